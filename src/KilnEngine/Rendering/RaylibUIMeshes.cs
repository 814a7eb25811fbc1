using Raylib_cs;

namespace KilnEngine;

// The UI's meshes in the window: drawn through their material's shader ("UI/Standard" unless a
// modifier chose another) with the clip rectangle and the material's stencil state, which rlgl
// has no calls for, so the stencil goes straight to GL.
internal sealed unsafe partial class RaylibRenderBackend
{
    uint uiVao, uiPositions, uiUv0, uiUv1, uiColors, uiTangents, uiIndices;
    int uiCapacity, uiIndexCapacity;
    Vector3[] uiPos = new Vector3[256];
    Vector2[] uiTex0 = new Vector2[256], uiTex1 = new Vector2[256];
    Rgba32[] uiCol = new Rgba32[256];
    Vector4[] uiTan = new Vector4[256];
    readonly DrawValues uiValues = new();
    static readonly int MainTexId = ShaderProperties.IdOf("_Image"), ClipRectId = ShaderProperties.IdOf("_ClipRect"),
        ClipSoftnessId = ShaderProperties.IdOf("_ClipSoftness");

    // Stencil off, every bit and every colour channel written: what rlgl's drawing expects.
    static readonly StencilState NoStencil = new(0, StencilCompare.Always, StencilOp.Keep, 0xFF, 0xFF, 15);

    /// <summary>Clears the stencil of the target being drawn, so the UI's masks start from nothing.</summary>
    internal void ClearStencil()
    {
        FlushBatch();
        SetStencil(NoStencil);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.StencilBufferBit);
    }

    void SetStencil(in StencilState st)
    {
        if (st.UsesStencil)
        {
            if (state.StencilOn(true)) Gl.Enable(Gl.StencilTest);
            if (state.StencilFunc(Gl.Compare(st.Compare), st.Reference, st.ReadMask)) Gl.StencilFunc(Gl.Compare(st.Compare), st.Reference, (uint)st.ReadMask);
            if (state.StencilOp(Gl.Operation(st.Pass))) Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Operation(st.Pass));
            if (state.StencilWriteMask(st.WriteMask)) Gl.StencilMask((uint)st.WriteMask);
        }
        else if (state.StencilOn(false)) Gl.Disable(Gl.StencilTest);
        // Rendering off the stencil still writes through its mask when a clear comes: keep it whole then.
        if (!st.UsesStencil && state.StencilWriteMask(0xFF)) Gl.StencilMask(0xFF);
        int cm = st.ColorMask;
        if (state.ColorMask(cm)) Gl.ColorMask((byte)((cm >> 3) & 1), (byte)((cm >> 2) & 1), (byte)((cm >> 1) & 1), (byte)(cm & 1));
    }

    /// <summary>
    /// Draws one UI mesh; <paramref name="mvp"/> takes its vertices to clip space, the viewport is the
    /// caller's. A mesh of a kept draw list (<paramref name="list"/>) goes into that place's own
    /// buffers, which stay between frames: with <paramref name="same"/> it draws what they hold.
    /// <paramref name="onScreen"/> says the mesh goes over the window as the frame's overlay (no
    /// camera); such a group of kept meshes may come from its layer (see <see cref="OfferToLayer"/>).
    /// </summary>
    internal void DrawUIMesh(object? list, int place, bool same, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 mvp,
        Texture? texture, Material material, Color tint, in UIClip clip, bool insideCamera, bool onScreen)
    {
        UIPlace? kept = null;
        if (list != null)
        {
            var places = PlacesOf(list);
            places.Pass = uiPass;
            while (places.Places.Count <= place) places.Places.Add(new UIPlace());
            kept = places.Places[place];
            kept.Pass = uiPass;
            // New vertices for the place: until they are in, it holds nothing of the list's.
            if (!same) kept.Filled = false;
        }
        int count = same ? kept!.IndexCount : indices.Length;
        if (count == 0) return;
        var shader = material.ResolvedShader();
        if (shader == null || !shader.IsSupported || shader.PassCount == 0) shader = UIStandardShader.Shader;
        var pass = shader.Passes[0];
        var variant = pass.Variant(pass.KeywordMask(material));
        if (!RenderWorld.Ready(variant, this))
        {
            RenderWorld.Report(material, shader.ShaderName, variant, variant.BuildError ?? "it could not be built");
            BreakUILayer();
            return;
        }
        if (variant.Program is not Program program) { BreakUILayer(); return; }
        var blend = UIBlend.Of(material);
        if (onScreen && list != null && LayerDraw.Of(place, mvp, texture, material, shader, variant, blend, tint, clip) is { } draw)
        {
            if (OfferToLayer(list, draw, same)) return;
        }
        else BreakUILayer();
        DrawUIMeshNow(kept, same, count, vertices, indices, mvp, texture, material, shader, variant, program, blend, tint, clip, insideCamera, intoLayer: false);
    }

    void DrawUIMeshNow(UIPlace? kept, bool same, int count, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 mvp, Texture? texture,
        Material material, Shader shader, ShaderVariant variant, Program program, (BlendFactor Source, BlendFactor Destination) blend,
        Color tint, in UIClip clip, bool insideCamera, bool intoLayer)
    {
        // rlgl's own batch (text, fills) may hold earlier draws: they go first.
        FlushBatch();
        if (kept == null) UploadUI(vertices, indices, tint);
        else if (!same) UploadPlace(kept, vertices, indices, tint);
        var obj = uiValues.Object;
        obj.SetMatrix(RenderWorld.MvpId, mvp);
        obj.SetTexture(MainTexId, texture.IsAlive() ? texture : BuiltinTextures.White);
        obj.SetVector(ClipRectId, clip.Enabled
            ? new Vector4(clip.Rect.XMin, clip.Rect.YMin, clip.Rect.XMax, clip.Rect.YMax)
            : new Vector4(-1e7f, -1e7f, 1e7f, 1e7f));
        obj.SetVector(ClipSoftnessId, clip.Enabled ? new Vector4(clip.Softness.x, clip.Softness.y, 0, 0) : default);
        uiValues.Material = material;
        uiValues.Defaults = shader.Defaults;
        // The window serves every context: the values are those of the one drawing now.
        uiValues.Globals = EngineContext.Current.Renderer.Globals;
        // Factors from the material's integers (a model's picture, already multiplied by its alpha, blends with one).
        ApplyState(variant.Pass.State with { Cull = CullFaces.Off }, UIBlend.IsAlpha(blend) ? null : blend);
        if (intoLayer) LayerBlend(blend.Source);
        SetDepthTestOn(false);
        SetStencil(StencilState.Of(material));
        Uniforms(program, variant, uiValues);
        Rlgl.EnableVertexArray(kept?.Vao ?? uiVao);
        if (kept != null)
        {
            // The normal reads a constant, as in the shared buffers.
            var nrm = new Vector4(0, 0, -1, 0);
            Rlgl.SetVertexAttributeDefault(NormalAt, &nrm, 2, 3);
        }
        Gl.DrawElements(Gl.Triangles, count, Gl.UnsignedInt, 0);
        Rlgl.DisableVertexArray();
        uiValues.Material = null;
        // Back to the state rlgl's batch expects: text and fills may come between two meshes. The
        // memory leaves out what the next mesh would set again.
        SetStencil(NoStencil);
        BackToBatchState();
        // Inside a camera's drawing the renderers after it expect the camera's state again.
        if (insideCamera) { SetDepthTestOn(true); Gl.FrontFace(Gl.Clockwise); }
    }

    /// <summary>Gives a new target a depth and stencil buffer in place of raylib's depth-only one, so masks work in it.</summary>
    static void AttachDepthStencil(ref Raylib_cs.RenderTexture2D rt, int width, int height)
    {
        uint rb;
        Gl.GenRenderbuffers(1, &rb);
        Gl.BindRenderbuffer(Gl.Renderbuffer, rb);
        Gl.RenderbufferStorage(Gl.Renderbuffer, Gl.Depth24Stencil8, width, height);
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        Rlgl.EnableFramebuffer(rt.Id);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthStencilAttachment, Gl.Renderbuffer, rb);
        Rlgl.DisableFramebuffer();
        uint old = rt.Depth.Id;
        // Unloading the target frees whatever buffer is attached then: the new one.
        if (old != 0) Gl.DeleteRenderbuffers(1, &old);
        rt.Depth.Id = rb;
    }

    void UploadUI(ReadOnlySpan<UIVertex> v, ReadOnlySpan<int> ix, Color tint)
    {
        UIUploads++;
        int n = v.Length;
        if (uiPos.Length < n)
        {
            int size = Math.Max(n, uiPos.Length * 2);
            uiPos = new Vector3[size]; uiTex0 = new Vector2[size]; uiTex1 = new Vector2[size]; uiCol = new Rgba32[size]; uiTan = new Vector4[size];
        }
        for (int i = 0; i < n; i++)
        {
            var x = UIVertex.Tinted(v[i], tint);
            uiPos[i] = x.Position;
            uiTex0[i] = new Vector2(x.Uv0.x, x.Uv0.y);
            uiTex1[i] = new Vector2(x.Uv1.x, x.Uv1.y);
            uiCol[i] = x.Color;
            uiTan[i] = x.Tangent;
        }
        if (uiVao == 0 || uiCapacity < n || uiIndexCapacity < ix.Length)
        {
            // Only the shared buffers grow: the kept places stay as they are.
            FreeSharedUIBuffers();
            uiCapacity = Math.Max(n, Math.Max(uiCapacity * 2, 256));
            uiIndexCapacity = Math.Max(ix.Length, Math.Max(uiIndexCapacity * 2, 384));
            uiVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(uiVao);
            uiPositions = Rlgl.LoadVertexBuffer(null, uiCapacity * sizeof(Vector3), true);
            Rlgl.SetVertexAttribute(PositionAt, 3, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(PositionAt);
            uiUv0 = Rlgl.LoadVertexBuffer(null, uiCapacity * sizeof(Vector2), true);
            Rlgl.SetVertexAttribute(TexCoordAt, 2, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(TexCoordAt);
            uiUv1 = Rlgl.LoadVertexBuffer(null, uiCapacity * sizeof(Vector2), true);
            Rlgl.SetVertexAttribute(TexCoord2At, 2, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(TexCoord2At);
            uiColors = Rlgl.LoadVertexBuffer(null, uiCapacity * 4, true);
            Rlgl.SetVertexAttribute(ColorAt, 4, Gl.UnsignedByte, true, 0, 0);
            Rlgl.EnableVertexAttribute(ColorAt);
            uiTangents = Rlgl.LoadVertexBuffer(null, uiCapacity * sizeof(Vector4), true);
            Rlgl.SetVertexAttribute(TangentAt, 4, Gl.Float, false, 0, 0);
            Rlgl.EnableVertexAttribute(TangentAt);
            uiIndices = Rlgl.LoadVertexBufferElement(null, uiIndexCapacity * 4, true);
            Rlgl.DisableVertexArray();
        }
        fixed (Vector3* p = uiPos) Rlgl.UpdateVertexBuffer(uiPositions, p, n * sizeof(Vector3), 0);
        fixed (Vector2* p = uiTex0) Rlgl.UpdateVertexBuffer(uiUv0, p, n * sizeof(Vector2), 0);
        fixed (Vector2* p = uiTex1) Rlgl.UpdateVertexBuffer(uiUv1, p, n * sizeof(Vector2), 0);
        fixed (Rgba32* p = uiCol) Rlgl.UpdateVertexBuffer(uiColors, p, n * 4, 0);
        fixed (Vector4* p = uiTan) Rlgl.UpdateVertexBuffer(uiTangents, p, n * sizeof(Vector4), 0);
        Rlgl.EnableVertexArray(uiVao);
        fixed (int* p = ix) Rlgl.UpdateVertexBufferElements(uiIndices, p, ix.Length * 4, 0);
        Rlgl.DisableVertexArray();
        // The normal reads a constant: UI meshes carry one, but the UI shader never looks (the tangent picks rich text's images).
        var nrm = new Vector4(0, 0, -1, 0);
        Rlgl.SetVertexAttributeDefault(NormalAt, &nrm, 2, 3);
    }

    // One kept list's place: its vertices interleaved in one buffer, its indices in another, and
    // the UI pass that last drew it.
    sealed class UIPlace
    {
        public bool Filled;
        public uint Vao, Vertices, Indices;
        public int VertexCapacity, IndexCapacity, IndexCount;
        public long Pass;
    }

    // A kept list's places, and the UI pass that last drew any of them.
    sealed class UIListPlaces(object list)
    {
        public readonly object List = list;
        public readonly List<UIPlace> Places = new();
        public long Pass;
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct PlaceVertex
    {
        public Vector3 Position;
        public Vector2 Uv0, Uv1;
        public Rgba32 Color;
        public Vector4 Tangent;
    }

    // Usually one list: each context that draws UI into the window has its own.
    readonly List<UIListPlaces> uiLists = new();
    PlaceVertex[] placeVertices = new PlaceVertex[256];
    long uiPass;

    /// <summary>
    /// UI passes a list may go undrawn before its places are freed: several contexts may take turns
    /// drawing into the window, and each keeps its own list.
    /// </summary>
    const int UIListGrace = 8;

    /// <summary>UI meshes put into the GPU's buffers (a kept place's or the shared ones), counted from the backend's start.</summary>
    internal long UIUploads;

    /// <summary>GPU buffers and vertex arrays held for kept lists' places.</summary>
    internal int UIPlaceBuffers
    {
        get
        {
            int n = 0;
            foreach (var l in uiLists)
                foreach (var p in l.Places)
                    if (p.Vao != 0) n += 3;
            return n;
        }
    }

    /// <summary>Whether the place holds what <paramref name="list"/> put there last.</summary>
    internal bool HoldsUIPlace(object list, int place)
    {
        var l = FindPlaces(list);
        return l != null && place < l.Places.Count && l.Places[place].Filled && l.Places[place].Vao != 0;
    }

    UIListPlaces? FindPlaces(object list)
    {
        foreach (var l in uiLists)
            if (ReferenceEquals(l.List, list)) return l;
        return null;
    }

    UIListPlaces PlacesOf(object list)
    {
        var l = FindPlaces(list);
        if (l == null) uiLists.Add(l = new UIListPlaces(list));
        return l;
    }

    /// <summary>
    /// A UI pass is drawn. A list that drew in it frees the places it did not draw (their draws
    /// went: a graphic, a canvas, a whole group); a list that drew nothing for a while (its
    /// context's canvases or the context itself went) frees them all.
    /// </summary>
    internal void EndUIPass()
    {
        EndUILayers();
        for (int i = uiLists.Count - 1; i >= 0; i--)
        {
            var l = uiLists[i];
            if (l.Pass == uiPass)
            {
                int last = -1;
                for (int k = 0; k < l.Places.Count; k++)
                {
                    var p = l.Places[k];
                    if (p.Pass != uiPass) FreePlace(p);
                    else last = k;
                }
                l.Places.RemoveRange(last + 1, l.Places.Count - last - 1);
            }
            else if (uiPass - l.Pass >= UIListGrace)
            {
                foreach (var p in l.Places) FreePlace(p);
                uiLists.RemoveAt(i);
            }
        }
        uiPass++;
    }

    void UploadPlace(UIPlace p, ReadOnlySpan<UIVertex> v, ReadOnlySpan<int> ix, Color tint)
    {
        UIUploads++;
        int n = v.Length;
        if (placeVertices.Length < n) placeVertices = new PlaceVertex[Math.Max(n, placeVertices.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var x = UIVertex.Tinted(v[i], tint);
            placeVertices[i] = new PlaceVertex { Position = x.Position, Uv0 = new Vector2(x.Uv0.x, x.Uv0.y), Uv1 = new Vector2(x.Uv1.x, x.Uv1.y), Color = x.Color, Tangent = x.Tangent };
        }
        p.IndexCount = ix.Length;
        if (p.Vao == 0 || p.VertexCapacity < n || p.IndexCapacity < ix.Length)
        {
            FreePlace(p);
            p.VertexCapacity = Math.Max(n, 4);
            p.IndexCapacity = Math.Max(ix.Length, 6);
            p.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(p.Vao);
            p.Vertices = Rlgl.LoadVertexBuffer(null, p.VertexCapacity * sizeof(PlaceVertex), true);
            int stride = sizeof(PlaceVertex);
            Rlgl.SetVertexAttribute(PositionAt, 3, Gl.Float, false, stride, 0);
            Rlgl.EnableVertexAttribute(PositionAt);
            Rlgl.SetVertexAttribute(TexCoordAt, 2, Gl.Float, false, stride, 12);
            Rlgl.EnableVertexAttribute(TexCoordAt);
            Rlgl.SetVertexAttribute(TexCoord2At, 2, Gl.Float, false, stride, 20);
            Rlgl.EnableVertexAttribute(TexCoord2At);
            Rlgl.SetVertexAttribute(ColorAt, 4, Gl.UnsignedByte, true, stride, 28);
            Rlgl.EnableVertexAttribute(ColorAt);
            Rlgl.SetVertexAttribute(TangentAt, 4, Gl.Float, false, stride, 32);
            Rlgl.EnableVertexAttribute(TangentAt);
            p.Indices = Rlgl.LoadVertexBufferElement(null, p.IndexCapacity * 4, true);
            Rlgl.DisableVertexArray();
        }
        fixed (PlaceVertex* d = placeVertices) Rlgl.UpdateVertexBuffer(p.Vertices, d, n * sizeof(PlaceVertex), 0);
        Rlgl.EnableVertexArray(p.Vao);
        fixed (int* d = ix) Rlgl.UpdateVertexBufferElements(p.Indices, d, ix.Length * 4, 0);
        Rlgl.DisableVertexArray();
        p.Filled = true;
    }

    static void FreePlace(UIPlace p)
    {
        if (p.Vao == 0) return;
        Gl.UnloadVertexArray(p.Vao);
        Gl.UnloadVertexBuffer(p.Vertices);
        Gl.UnloadVertexBuffer(p.Indices);
        p.Vao = 0;
        p.Filled = false;
    }

    void FreeUIBuffers()
    {
        foreach (var l in uiLists)
            foreach (var p in l.Places) FreePlace(p);
        uiLists.Clear();
        FreeSharedUIBuffers();
        FreeUILayers();
    }

    void FreeSharedUIBuffers()
    {
        if (uiVao == 0) return;
        Gl.UnloadVertexArray(uiVao);
        Gl.UnloadVertexBuffer(uiPositions);
        Gl.UnloadVertexBuffer(uiUv0);
        Gl.UnloadVertexBuffer(uiUv1);
        Gl.UnloadVertexBuffer(uiColors);
        Gl.UnloadVertexBuffer(uiTangents);
        Gl.UnloadVertexBuffer(uiIndices);
        uiVao = 0;
    }
}
