using System.Runtime.InteropServices;
using Raylib_cs;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace KilnEngine;

/// <summary>
/// Draws through rlgl into the Raylib window and into render textures (GLSL 330). Owns every GPU
/// copy it makes (programs, meshes, textures, targets) and frees them when their engine object is
/// destroyed or the window closes. Front faces wind clockwise as the camera sees them. It keeps
/// the state it last set (<see cref="DrawStateMemory"/>) and leaves out repeats; every change of
/// program, blend, depth, cull, stencil, texture unit or uniform goes through that memory, so
/// what it remembers is what GL holds.
/// </summary>
internal sealed unsafe partial class RaylibRenderBackend : IRenderBackend, IDisposable
{
    sealed class Program
    {
        public uint Id;
        public int[] Locations = Array.Empty<int>();
        public int BonesAt = -1;
        public UniformMemory Uniforms = null!;
    }

    sealed class GpuMesh
    {
        public uint Vao;
        public readonly List<uint> Buffers = new();
        // Each attribute's buffer by its location (0 where the mesh has none), and the indices'.
        public readonly uint[] Attributes = new uint[BoneWeightsAt + 1];
        public uint Indices;
        public int Version, VertexCount;
        public int[] Offsets = Array.Empty<int>(), Counts = Array.Empty<int>();
        public SubMeshKind[] Topologies = Array.Empty<SubMeshKind>();
        public bool HasNormals, HasTangents, HasUv, HasUv2, HasColors, HasBones;
    }

    sealed class GpuTexture
    {
        public uint Id;
        public int Version, Width, Height;
    }

    readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, RlRenderTexture> targets = new(ReferenceEqualityComparer.Instance);
    readonly List<Program> programs = new();
    readonly List<Mesh> goneMeshes = new();
    readonly List<Texture> goneTextures = new();
    readonly List<RenderTexture> goneTargets = new();
    int screenWidth, screenHeight;
    readonly DrawStateMemory state = new();

    /// <summary>State changes left out because GL held them already.</summary>
    internal SkippedChanges Skipped => state.Skipped;

    // rlgl's attribute locations for the names raylib binds when it links a program.
    const int PositionAt = 0, TexCoordAt = 1, NormalAt = 2, ColorAt = 3, TangentAt = 4, TexCoord2At = 5;
    const int BoneIdsAt = 7, BoneWeightsAt = 8;
    const string BoneIdsName = "vertexBoneIds", BoneWeightsName = "vertexBoneWeights", BoneMatricesName = "kiln_BoneMatrices";

    public RaylibRenderBackend()
    {
        Mesh.MeshDestroyed += OnMeshDestroyed;
        RenderTexture.Destroyed += OnTargetDestroyed;
    }

    void OnMeshDestroyed(Mesh m) { lock (goneMeshes) goneMeshes.Add(m); }
    void OnTargetDestroyed(RenderTexture t) { lock (goneTargets) goneTargets.Add(t); }

    // ---- programs ----

    public string? Build(ShaderVariant variant)
    {
        string vs = variant.StageSource(false), fs = variant.StageSource(true);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        // A program that fails to compile or link leaves raylib's default program in its place.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            return "the GLSL did not compile or link" + DriverMessage(vs, fs);
        if (!BoneAttributesInPlace(shader.Id))
        {
            Rlgl.UnloadShaderProgram(shader.Id);
            return "the skinning attributes were not linked at the places meshes keep them";
        }
        var uniforms = variant.Pass.Uniforms;
        var p = new Program
        {
            Id = shader.Id, Locations = new int[uniforms.Count], BonesAt = Raylib.GetShaderLocation(shader, BoneMatricesName),
            Uniforms = new UniformMemory(uniforms.Count),
        };
        for (int i = 0; i < uniforms.Count; i++) p.Locations[i] = Raylib.GetShaderLocation(shader, uniforms[i].Name);
        programs.Add(p);
        // Making a program may bind one; what GL holds is not known any more.
        state.ForgetBindings();
        variant.Program = p;
        return null;
    }

    // What the driver said of a program that did not build, for the log line: the stages are
    // compiled again on their own, since raylib keeps the driver's words on the console only.
    static string DriverMessage(string vs, string fs)
    {
        var said = new System.Text.StringBuilder();
        int pending = Gl.GetError();
        if (pending != 0) said.Append($"; GL error 0x{pending:X} was pending");
        foreach (var (type, stage, text) in new[] { (Gl.VertexShader, "vertex", vs), (Gl.FragmentShader, "fragment", fs) })
        {
            uint id = Gl.CreateShader(type);
            if (id == 0) { said.Append($"; no {stage} shader could be made (is a GL context current?)"); continue; }
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            int ok = 0, length = bytes.Length;
            fixed (byte* b = bytes)
            {
                byte* p = b;
                Gl.ShaderSource(id, 1, &p, &length);
            }
            Gl.CompileShader(id);
            Gl.GetShaderiv(id, Gl.CompileStatus, &ok);
            if (ok == 0)
            {
                var log = new byte[2048];
                int n = 0;
                fixed (byte* l = log) Gl.GetShaderInfoLog(id, log.Length, &n, l);
                said.Append($"; {stage} stage: {System.Text.Encoding.UTF8.GetString(log, 0, Math.Max(0, n)).Trim()}");
            }
            Gl.DeleteShader(id);
        }
        return said.Length == 0 ? " (both stages compile alone: the link failed)" : said.ToString();
    }

    // Meshes keep bone ids and weights at rlgl's locations for those names, which it binds as it
    // links; a program that reads them anywhere else could not draw our meshes.
    static bool BoneAttributesInPlace(uint id)
    {
        int ids = Gl.GetAttribLocation(id, BoneIdsName), weights = Gl.GetAttribLocation(id, BoneWeightsName);
        return (ids < 0 || ids == BoneIdsAt) && (weights < 0 || weights == BoneWeightsAt);
    }

    // ---- frame and cameras ----

    public void BeginFrame()
    {
        screenWidth = Raylib.GetRenderWidth();
        screenHeight = Raylib.GetRenderHeight();
        FreeDestroyed();
    }

    public void BeginCamera(in CameraSetup setup)
    {
        FlushBatch();
        // Between cameras rlgl and the GUI draw on their own: start from nothing known.
        state.Forget();
        if (setup.Target is { } target)
        {
            var rt = Target(target);
            Rlgl.EnableFramebuffer(rt.Id);
        }
        var r = setup.PixelRect;
        int x = (int)r.x, y = (int)r.y, w = (int)r.width, h = (int)r.height;
        Rlgl.Viewport(x, y, w, h);
        if (setup.Clear != CameraClearMode.Nothing)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            SetDepthWrite(true);
            if (setup.Clear == CameraClearMode.Color)
            {
                var c = RaylibDisplay.ToRl(setup.Background);
                Rlgl.ClearColor(c.R, c.G, c.B, c.A);
                Rlgl.ClearScreenBuffers();
            }
            else Gl.Clear(Gl.DepthBufferBit);
            Rlgl.DisableScissorTest();
        }
        SetDepthTestOn(true);
        Gl.FrontFace(Gl.Clockwise);
    }

    public void EndCamera(in CameraSetup setup)
    {
        Rlgl.DisableVertexArray();
        BackToBatchState();
        if (setup.Target != null) Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    // The state raylib's own 2D drawing expects: no program or textures of ours, alpha blending,
    // depth off but written, back faces culled, counter-clockwise fronts, no stencil.
    void BackToBatchState()
    {
        SetProgram(0);
        UnbindTextures();
        Gl.FrontFace(Gl.CounterClockwise);
        SetDepthTest(DepthTest.LessEqual);
        SetDepthTestOn(false);
        SetDepthWrite(true);
        SetCull(CullFaces.Back);
        SetBlend(BlendMode.Alpha);
        SetStencil(NoStencil);
    }

    public void EndFrame() { }

    // ---- drawing ----

    public void Draw(in DrawCall call)
    {
        if (call.Variant.Program is not Program program) return;
        var gm = Upload(call.Mesh);
        int sub = call.SubMesh;
        if ((uint)sub >= (uint)gm.Counts.Length || gm.Counts[sub] == 0) return;
        ApplyState(call.Variant.Pass.State);
        Uniforms(program, call.Variant, call.Values);
        if (call.BoneMatrices is { Length: > 0 } bones && program.BonesAt >= 0)
        {
            // The engine's matrices are stored column by column, as GL reads them.
            fixed (Matrix4x4* m = bones) Gl.UniformMatrix4fv(program.BonesAt, Math.Min(bones.Length, SkinnedMeshRenderer.MaxBones), 0, (float*)m);
        }
        Rlgl.EnableVertexArray(gm.Vao);
        DefaultAttributes(gm);
        Gl.DrawElements(gm.Topologies[sub] == SubMeshKind.Lines ? Gl.Lines : Gl.Triangles, gm.Counts[sub], Gl.UnsignedInt, gm.Offsets[sub] * 4);
        Rlgl.DisableVertexArray();
    }

    void Uniforms(Program program, ShaderVariant variant, DrawValues values)
    {
        SetProgram(program.Id);
        var uniforms = variant.Pass.Uniforms;
        int unit = 0;
        for (int i = 0; i < uniforms.Count; i++)
        {
            int loc = program.Locations[i];
            if (loc < 0) continue;
            var u = uniforms[i];
            values.Resolve(u.Id, out var v);
            SetUniform(program, i, loc, u, v, ref unit);
        }
    }

    // ---- full-screen passes ----

    public void Blit(in BlitCall call)
    {
        if (call.Variant.Program is not Program program) return;
        FlushBatch();
        state.Forget();
        var gm = Upload(FullScreen.Quad);
        if (call.Target is { } target) Rlgl.EnableFramebuffer(Target(target).Id);
        var r = call.PixelRect;
        Rlgl.Viewport((int)r.x, (int)r.y, (int)r.width, (int)r.height);
        ApplyState(call.Variant.Pass.State);
        // A full-screen pass covers every pixel once: no depth, no culling.
        SetDepthTestOn(false);
        SetDepthWrite(false);
        SetCull(CullFaces.Off);
        Uniforms(program, call.Variant, call.Values);
        Rlgl.EnableVertexArray(gm.Vao);
        DefaultAttributes(gm);
        Gl.DrawElements(Gl.Triangles, gm.Counts[0], Gl.UnsignedInt, 0);
        EndCamera(new CameraSetup(null!, call.Target, r, CameraClearMode.Nothing, default));
        if (call.Target != null) call.Target.MarkDrawn();
    }

    public bool SupportsFormat(RenderTargetFormat format)
    {
        // One- and two-channel colour targets came with GL 3.0; the window asks for 3.3 core, so
        // this holds unless the context is older.
        if (format == RenderTargetFormat.ARGB32) return true;
        glMajor ??= GlMajorVersion();
        return glMajor >= 3;
    }

    int? glMajor;

    static int GlMajorVersion()
    {
        var p = Gl.GetString(Gl.Version);
        if (p == 0) return 0;
        var text = Marshal.PtrToStringAnsi(p) ?? "";
        int i = 0, n = 0;
        while (i < text.Length && !char.IsDigit(text[i])) i++;
        while (i < text.Length && char.IsDigit(text[i])) n = n * 10 + (text[i++] - '0');
        return n;
    }

    /// <summary>Sets a pass's state; factors, when given, blend in place of the pass's own blend.</summary>
    void ApplyState(RenderState s, (BlendFactor Source, BlendFactor Destination)? factors = null)
    {
        if (factors is { } f) SetBlendFactors(f.Source, f.Destination); else SetBlend(s.Blend);
        SetDepthWrite(s.DepthWrite);
        SetDepthTest(s.DepthTest);
        SetCull(s.Cull);
    }

    // ---- state, through the memory ----

    /// <summary>Draws rlgl's batch; rlgl leaves no program and unit 0 empty after it, so the bindings are forgotten.</summary>
    void FlushBatch()
    {
        Rlgl.DrawRenderBatchActive();
        state.ForgetBindings();
    }

    void SetProgram(uint id)
    {
        if (!state.Program(id)) return;
        if (id == 0) Rlgl.DisableShader(); else Rlgl.EnableShader(id);
    }

    void SetBlend(BlendMode mode)
    {
        if (!state.Blend(mode)) return;
        if (mode == BlendMode.Off) { Rlgl.DisableColorBlend(); return; }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(mode switch
        {
            BlendMode.Additive => Raylib_cs.BlendMode.Additive,
            BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
            BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
            _ => Raylib_cs.BlendMode.Alpha,
        });
    }

    void SetBlendFactors(BlendFactor source, BlendFactor destination)
    {
        if (!state.BlendFactors(source, destination)) return;
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactors(Gl.Factor(source), Gl.Factor(destination), Gl.FuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
    }

    void SetDepthWrite(bool on)
    {
        if (!state.DepthWrite(on)) return;
        if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    void SetDepthTestOn(bool on)
    {
        if (!state.DepthTestOn(on)) return;
        if (on) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
    }

    void SetDepthTest(DepthTest test)
    {
        if (state.DepthTest(test)) Gl.DepthFunc(Gl.Compare(test));
    }

    void SetCull(CullFaces faces)
    {
        if (!state.Cull(faces)) return;
        if (faces == CullFaces.Off) { Rlgl.DisableBackfaceCulling(); return; }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(faces == CullFaces.Back ? RlglBackFace : RlglFrontFace);
    }

    // rlgl's numbers for the face culled.
    const int RlglFrontFace = 0, RlglBackFace = 1;

    void BindTexture(int unit, bool cube, uint id)
    {
        if (!state.Texture(unit, cube, id)) return;
        Rlgl.ActiveTextureSlot(unit);
        if (cube) Rlgl.EnableTextureCubemap(id); else Rlgl.EnableTexture(id);
    }

    /// <summary>Empties the units that may hold a texture of ours, and leaves unit 0 active, as rlgl expects.</summary>
    void UnbindTextures()
    {
        for (int i = DrawStateMemory.Units - 1; i >= 0; i--)
        {
            bool flat = state.MayHold(i, false), cube = state.MayHold(i, true);
            if (!flat && !cube) continue;
            Rlgl.ActiveTextureSlot(i);
            if (flat) { Rlgl.DisableTexture(); state.Texture(i, false, 0); }
            if (cube) { Rlgl.DisableTextureCubemap(); state.Texture(i, true, 0); }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    void SetUniform(Program program, int index, int loc, in ShaderUniform u, in ShaderValue v, ref int unit)
    {
        var vec = v.Vector;
        switch (u.Kind)
        {
            case UniformKind.Float:
            case UniformKind.Vec2:
            case UniformKind.Vec3:
            case UniformKind.Vec4:
                if (!program.Uniforms.Changed(index, u.Kind, v, 0, ref state.Skipped)) return;
                var type = u.Kind switch
                {
                    UniformKind.Float => ShaderUniformDataType.Float, UniformKind.Vec2 => ShaderUniformDataType.Vec2,
                    UniformKind.Vec3 => ShaderUniformDataType.Vec3, _ => ShaderUniformDataType.Vec4,
                };
                Rlgl.SetUniform(loc, &vec, (int)type, 1);
                break;
            case UniformKind.Int:
            {
                if (!program.Uniforms.Changed(index, u.Kind, v, 0, ref state.Skipped)) return;
                int i = (int)vec.x;
                Rlgl.SetUniform(loc, &i, (int)ShaderUniformDataType.Int, 1);
                break;
            }
            case UniformKind.Mat4:
            {
                if (!program.Uniforms.Changed(index, u.Kind, v, 0, ref state.Skipped)) return;
                var m = v.Kind == ShaderValueKind.Matrix ? v.Matrix : default;
                // The engine's matrices are stored column by column, as GL reads them.
                Gl.UniformMatrix4fv(loc, 1, 0, (float*)&m);
                break;
            }
            case UniformKind.Sampler2D:
            case UniformKind.SamplerCube:
            {
                bool cube = u.Kind == UniformKind.SamplerCube;
                uint id = TextureId(v.Texture, cube);
                int slot = unit++;
                BindTexture(slot, cube, id);
                if (!program.Uniforms.Changed(index, u.Kind, v, slot, ref state.Skipped)) return;
                Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
                break;
            }
        }
    }

    static void DefaultAttributes(GpuMesh gm)
    {
        // Attributes a mesh lacks read one constant value instead (rlgl wants the component count).
        if (!gm.HasNormals) { var n = new Vector4(0, 0, 1, 0); Rlgl.SetVertexAttributeDefault(NormalAt, &n, 2, 3); }
        if (!gm.HasTangents) { var t = new Vector4(1, 0, 0, 1); Rlgl.SetVertexAttributeDefault(TangentAt, &t, 3, 4); }
        if (!gm.HasUv) { var z = default(Vector4); Rlgl.SetVertexAttributeDefault(TexCoordAt, &z, 1, 2); }
        if (!gm.HasUv2) { var z = default(Vector4); Rlgl.SetVertexAttributeDefault(TexCoord2At, &z, 1, 2); }
        if (!gm.HasColors) { var w = new Vector4(1, 1, 1, 1); Rlgl.SetVertexAttributeDefault(ColorAt, &w, 3, 4); }
        if (!gm.HasBones)
        {
            var z = default(Vector4);
            Rlgl.SetVertexAttributeDefault(BoneIdsAt, &z, 3, 4);
            Rlgl.SetVertexAttributeDefault(BoneWeightsAt, &z, 3, 4);
        }
    }

    // ---- GPU copies ----

    GpuMesh Upload(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gm) && gm.Version == mesh.Version) return gm;
        // A mesh changed in place (a copy bent on the CPU each frame, a mesh a script rewrites)
        // keeps its buffers when their sizes hold: only the data goes up again.
        if (gm != null && SameLayout(gm, mesh))
        {
            Refill(gm, mesh);
            return gm;
        }
        if (gm != null) Free(gm);
        gm ??= new GpuMesh();
        gm.Version = mesh.Version;
        gm.VertexCount = mesh.Vertices.Length;
        gm.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(gm.Vao);
        Attribute(gm, PositionAt, mesh.Vertices.AsSpan(), 3);
        gm.HasNormals = Attribute(gm, NormalAt, mesh.Normals.AsSpan(), 3);
        gm.HasTangents = Attribute(gm, TangentAt, mesh.Tangents.AsSpan(), 4);
        gm.HasUv = Attribute(gm, TexCoordAt, mesh.Uv.AsSpan(), 2);
        gm.HasUv2 = Attribute(gm, TexCoord2At, mesh.Uv2.AsSpan(), 2);
        var colors = mesh.PackedColorsInto(ref colorScratch);
        gm.HasColors = colors.Length > 0;
        if (gm.HasColors)
        {
            fixed (Rgba32* p = colors)
            {
                uint vbo = Rlgl.LoadVertexBuffer(p, colors.Length * 4, false);
                gm.Buffers.Add(vbo);
                gm.Attributes[ColorAt] = vbo;
                Rlgl.SetVertexAttribute(ColorAt, 4, Gl.UnsignedByte, true, 0, 0);
                Rlgl.EnableVertexAttribute(ColorAt);
            }
        }
        gm.HasBones = false;
        if (mesh.BoneWeights.Length > 0)
        {
            BoneAttributes(mesh.BoneWeights, out var ids, out var ws);
            Attribute(gm, BoneIdsAt, ids, 4);
            gm.HasBones = Attribute(gm, BoneWeightsAt, ws, 4);
        }
        int subs = mesh.SubMeshCount;
        if (gm.Counts.Length != subs)
        {
            gm.Offsets = new int[subs];
            gm.Counts = new int[subs];
            gm.Topologies = new SubMeshKind[subs];
        }
        var all = AllIndices(gm, mesh);
        fixed (int* p = all) gm.Buffers.Add(gm.Indices = Rlgl.LoadVertexBufferElement(p, all.Length * 4, false));
        Rlgl.DisableVertexArray();
        meshes[mesh] = gm;
        return gm;
    }

    // Scratch for the data the GPU takes in another form than the mesh keeps it.
    Vector4[] boneIds = Array.Empty<Vector4>(), boneWeights = Array.Empty<Vector4>();
    int[] indexScratch = Array.Empty<int>();
    Rgba32[] colorScratch = Array.Empty<Rgba32>();

    void BoneAttributes(BoneWeight4[] weights, out ReadOnlySpan<Vector4> ids, out ReadOnlySpan<Vector4> ws)
    {
        if (boneIds.Length < weights.Length)
        {
            boneIds = new Vector4[weights.Length];
            boneWeights = new Vector4[weights.Length];
        }
        for (int i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            boneIds[i] = new Vector4(w.Bone0, w.Bone1, w.Bone2, w.Bone3);
            boneWeights[i] = new Vector4(w.Weight0, w.Weight1, w.Weight2, w.Weight3);
        }
        ids = boneIds.AsSpan(0, weights.Length);
        ws = boneWeights.AsSpan(0, weights.Length);
    }

    // Every sub-mesh's indices one after another (at least one, for an empty mesh), with each
    // sub-mesh's place, count and topology noted.
    ReadOnlySpan<int> AllIndices(GpuMesh gm, Mesh mesh)
    {
        int total = 0;
        for (int s = 0; s < gm.Counts.Length; s++)
        {
            gm.Offsets[s] = total;
            gm.Counts[s] = mesh.GetIndices(s).Length;
            gm.Topologies[s] = mesh.GetSubMeshKind(s);
            total += gm.Counts[s];
        }
        int n = Math.Max(total, 1);
        if (indexScratch.Length < n) indexScratch = new int[Math.Max(n, indexScratch.Length * 2)];
        for (int s = 0; s < gm.Counts.Length; s++) mesh.GetIndices(s).CopyTo(indexScratch, gm.Offsets[s]);
        if (total == 0) indexScratch[0] = 0;
        return indexScratch.AsSpan(0, n);
    }

    static bool SameLayout(GpuMesh gm, Mesh mesh)
    {
        int n = mesh.Vertices.Length;
        if (gm.Vao == 0 || gm.VertexCount != n || gm.Counts.Length != mesh.SubMeshCount) return false;
        if (gm.HasNormals != (mesh.Normals.Length > 0) || gm.HasTangents != (mesh.Tangents.Length > 0) || gm.HasUv != (mesh.Uv.Length > 0)
            || gm.HasUv2 != (mesh.Uv2.Length > 0) || gm.HasColors != mesh.HasColors || gm.HasBones != (mesh.BoneWeights.Length > 0))
            return false;
        // Attributes come whole or not at all (a mesh fits them to its vertices), so only the index counts remain.
        for (int s = 0; s < gm.Counts.Length; s++)
            if (gm.Counts[s] != mesh.GetIndices(s).Length) return false;
        return true;
    }

    void Refill(GpuMesh gm, Mesh mesh)
    {
        gm.Version = mesh.Version;
        Update(gm.Attributes[PositionAt], mesh.Vertices.AsSpan());
        if (gm.HasNormals) Update(gm.Attributes[NormalAt], mesh.Normals.AsSpan());
        if (gm.HasTangents) Update(gm.Attributes[TangentAt], mesh.Tangents.AsSpan());
        if (gm.HasUv) Update(gm.Attributes[TexCoordAt], mesh.Uv.AsSpan());
        if (gm.HasUv2) Update(gm.Attributes[TexCoord2At], mesh.Uv2.AsSpan());
        if (gm.HasColors) Update(gm.Attributes[ColorAt], mesh.PackedColorsInto(ref colorScratch));
        if (gm.HasBones)
        {
            BoneAttributes(mesh.BoneWeights, out var ids, out var ws);
            Update(gm.Attributes[BoneIdsAt], ids);
            Update(gm.Attributes[BoneWeightsAt], ws);
        }
        var all = AllIndices(gm, mesh);
        Rlgl.EnableVertexArray(gm.Vao);
        fixed (int* p = all) Rlgl.UpdateVertexBufferElements(gm.Indices, p, all.Length * 4, 0);
        Rlgl.DisableVertexArray();
    }

    static void Update<T>(uint vbo, ReadOnlySpan<T> data) where T : unmanaged
    {
        fixed (T* p = data) Rlgl.UpdateVertexBuffer(vbo, p, data.Length * sizeof(T), 0);
    }

    static bool Attribute<T>(GpuMesh gm, int location, ReadOnlySpan<T> data, int components) where T : unmanaged
    {
        if (data.Length == 0) return false;
        fixed (T* p = data)
        {
            uint vbo = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
            gm.Buffers.Add(vbo);
            gm.Attributes[location] = vbo;
            Rlgl.SetVertexAttribute((uint)location, components, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute((uint)location);
        }
        return true;
    }

    static void Free(GpuMesh gm)
    {
        Gl.UnloadVertexArray(gm.Vao);
        foreach (var b in gm.Buffers) Gl.UnloadVertexBuffer(b);
        gm.Buffers.Clear();
        Array.Clear(gm.Attributes);
        gm.Vao = gm.Indices = 0;
    }

    RlRenderTexture Target(RenderTexture t)
    {
        if (targets.TryGetValue(t, out var rt)) return rt;
        rt = Raylib.LoadRenderTexture(t.Width, t.Height);
        AttachDepthStencil(ref rt, t.Width, t.Height);
        Sampling(rt.Texture.Id, t);
        // Making a texture binds it on the active unit, and then none.
        state.ForgetBindings();
        targets[t] = rt;
        t.ReadBack = ReadBack;
        return rt;
    }

    void ReadBack(RenderTexture t, Rgba32[] into)
    {
        if (!targets.TryGetValue(t, out var rt)) return;
        FlushBatch();
        // GL hands rows bottom first, the engine's order.
        void* data = Rlgl.ReadTexturePixels(rt.Texture.Id, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8);
        state.ForgetBindings();
        if (data == null) return;
        new ReadOnlySpan<Rgba32>(data, t.Width * t.Height).CopyTo(into);
        Raylib.MemFree(data);
    }

    uint TextureId(Texture? tex, bool cube)
    {
        if (!tex.IsAlive()) tex = cube ? BuiltinTextures.BlackCube : BuiltinTextures.White;
        switch (tex)
        {
            case RenderTexture rt: return Target(rt).Texture.Id;
            case Texture2D t2: return Upload2D(t2);
            case Cubemap c: return UploadCube(c);
            default: return Rlgl.GetTextureIdDefault();
        }
    }

    uint Upload2D(Texture2D t)
    {
        if (textures.TryGetValue(t, out var g) && g.Version == t.Version && g.Width == t.Width && g.Height == t.Height) return g.Id;
        if (g != null) Rlgl.UnloadTexture(g.Id);
        // Rows go up bottom first, so v = 0 samples the bottom row, as uv (0, 0) means.
        fixed (Rgba32* p = t.RawPixels)
            g = new GpuTexture { Id = Rlgl.LoadTexture(p, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8, 1), Version = t.Version, Width = t.Width, Height = t.Height };
        Sampling(g.Id, t);
        textures[t] = g;
        state.ForgetBindings();
        return g.Id;
    }

    uint UploadCube(Cubemap c)
    {
        if (textures.TryGetValue(c, out var g) && g.Version == c.Version) return g.Id;
        if (g != null) Rlgl.UnloadTexture(g.Id);
        int n = c.Width;
        var all = new Rgba32[n * n * 6];
        // Cube faces are stored top row first on the GPU.
        for (int f = 0; f < 6; f++)
        {
            var face = c.RawFace(f);
            for (int y = 0; y < n; y++) face.Slice((n - 1 - y) * n, n).CopyTo(all.AsSpan(f * n * n + y * n, n));
        }
        fixed (Rgba32* p = all)
            g = new GpuTexture { Id = Rlgl.LoadTextureCubemap(p, n, PixelFormat.UncompressedR8G8B8A8, 1), Version = c.Version, Width = n, Height = n };
        textures[c] = g;
        state.ForgetBindings();
        return g.Id;
    }

    static void Sampling(uint id, Texture t)
    {
        int filter = t.Filter == TextureFilter.Point ? Gl.Nearest : Gl.Linear;
        int wrap = t.WrapMode == TextureWrap.Clamp ? Gl.ClampToEdge : Gl.Repeat;
        Rlgl.TextureParameters(id, Gl.TextureMagFilter, filter);
        Rlgl.TextureParameters(id, Gl.TextureMinFilter, filter);
        Rlgl.TextureParameters(id, Gl.TextureWrapS, wrap);
        Rlgl.TextureParameters(id, Gl.TextureWrapT, wrap);
    }

    void FreeDestroyed()
    {
        lock (goneMeshes)
        {
            foreach (var m in goneMeshes)
                if (meshes.Remove(m, out var gm)) Free(gm);
            goneMeshes.Clear();
        }
        lock (goneTargets)
        {
            foreach (var t in goneTargets)
                if (targets.Remove(t, out var rt)) Raylib.UnloadRenderTexture(rt);
            goneTargets.Clear();
        }
        foreach (var t in textures.Keys) if (t.IsDestroyed) goneTextures.Add(t);
        foreach (var t in goneTextures) if (textures.Remove(t, out var g)) Rlgl.UnloadTexture(g.Id);
        goneTextures.Clear();
        // A freed texture's id may come back for a new one: what the units hold is not known.
        state.ForgetBindings();
    }

    public void Dispose()
    {
        Mesh.MeshDestroyed -= OnMeshDestroyed;
        RenderTexture.Destroyed -= OnTargetDestroyed;
        foreach (var gm in meshes.Values) Free(gm);
        meshes.Clear();
        foreach (var g in textures.Values) Rlgl.UnloadTexture(g.Id);
        textures.Clear();
        foreach (var (t, rt) in targets) { Raylib.UnloadRenderTexture(rt); t.ReadBack = null; t.GpuNewer = false; }
        targets.Clear();
        foreach (var p in programs) Rlgl.UnloadShaderProgram(p.Id);
        programs.Clear();
        FreeUIBuffers();
    }
}
