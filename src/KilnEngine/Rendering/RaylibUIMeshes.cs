using System.Runtime.InteropServices;
using Raylib_cs;

namespace KilnEngine;

// The UI's meshes in the window: drawn through their material's shader ("UI/Standard" unless a
// modifier chose another) with the clip rectangle and the material's stencil state, which rlgl
// has no calls for, so the stencil goes straight to GL.
internal sealed unsafe partial class RaylibRenderBackend
{
    const int GlStencilTest = 0x0B90, GlStencilBufferBit = 0x400, GlKeep = 0x1E00;
    static readonly int[] glCompare = { 0x0207, 0x0200, 0x0201, 0x0202, 0x0203, 0x0204, 0x0205, 0x0206, 0x0207 };
    static readonly int[] glStencilOps = { 0x1E00, 0, 0x1E01, 0x1E02, 0x1E03, 0x150A, 0x8507, 0x8508 };

    [LibraryImport("libGL.so.1")] private static partial void glEnable(int cap);
    [LibraryImport("libGL.so.1")] private static partial void glDisable(int cap);
    [LibraryImport("libGL.so.1")] private static partial void glStencilFunc(int func, int reference, uint mask);
    [LibraryImport("libGL.so.1")] private static partial void glStencilOp(int fail, int zfail, int zpass);
    [LibraryImport("libGL.so.1")] private static partial void glStencilMask(uint mask);
    [LibraryImport("libGL.so.1")] private static partial void glClearStencil(int s);
    [LibraryImport("libGL.so.1")] private static partial void glColorMask(byte r, byte g, byte b, byte a);

    uint uiVao, uiPositions, uiUv0, uiUv1, uiColors, uiTangents, uiIndices;
    int uiCapacity, uiIndexCapacity;
    Vector3[] uiPos = new Vector3[256];
    Vector2[] uiTex0 = new Vector2[256], uiTex1 = new Vector2[256];
    Rgba32[] uiCol = new Rgba32[256];
    Vector4[] uiTan = new Vector4[256];
    readonly DrawValues uiValues = new();
    static readonly int MainTexId = ShaderProperties.IdOf("_MainTex"), ClipRectId = ShaderProperties.IdOf("_ClipRect"),
        ClipSoftnessId = ShaderProperties.IdOf("_ClipSoftness");
    static readonly int[] glBlendFactors = { 0, 1, 0x0300, 0x0301, 0x0306, 0x0302, 0x0303, 0x0304, 0x0305, 0x0307 };
    const int GlFuncAdd = 0x8006;

    /// <summary>Clears the stencil of the target being drawn, so the UI's masks start from nothing.</summary>
    internal void ClearStencil()
    {
        Rlgl.DrawRenderBatchActive();
        glStencilMask(0xFF);
        glClearStencil(0);
        glClear(GlStencilBufferBit);
    }

    /// <summary>Draws one UI mesh; <paramref name="mvp"/> takes its vertices to clip space, the viewport is the caller's.</summary>
    internal void DrawUIMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 mvp, Texture? texture, Material material, Color tint, in UIClip clip)
    {
        if (indices.Length == 0) return;
        var shader = material.ResolvedShader();
        if (shader == null || !shader.IsSupported || shader.PassCount == 0) shader = UIStandardShader.Shader;
        var pass = shader.Passes[0];
        var variant = pass.Variant(pass.KeywordMask(material));
        if (!RenderWorld.Ready(variant, this))
        {
            RenderWorld.Report(material, shader.ShaderName, variant, variant.BuildError ?? "it could not be built");
            return;
        }
        if (variant.Program is not Program program) return;
        // rlgl's own batch (text, fills) may hold earlier draws: they go first.
        Rlgl.DrawRenderBatchActive();
        UploadUI(vertices, indices, tint);
        var obj = uiValues.Object;
        obj.SetMatrix(RenderWorld.MvpId, mvp);
        obj.SetTexture(MainTexId, texture.IsAlive() ? texture : BuiltinTextures.White);
        obj.SetVector(ClipRectId, clip.Enabled
            ? new Vector4(clip.Rect.XMin, clip.Rect.YMin, clip.Rect.XMax, clip.Rect.YMax)
            : new Vector4(-1e7f, -1e7f, 1e7f, 1e7f));
        obj.SetVector(ClipSoftnessId, clip.Enabled ? new Vector4(clip.Softness.x, clip.Softness.y, 0, 0) : default);
        uiValues.Material = material;
        uiValues.Defaults = shader.Defaults;
        ApplyState(pass.State);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Factors from the material's integers (a model's picture, already multiplied by its alpha, blends with one).
        var blend = UIBlend.Of(material);
        if (!UIBlend.IsAlpha(blend))
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendFactors(glBlendFactors[(int)blend.Source], glBlendFactors[(int)blend.Destination], GlFuncAdd);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Custom);
        }
        var st = StencilState.Of(material);
        if (st.UsesStencil)
        {
            glEnable(GlStencilTest);
            glStencilFunc(glCompare[Math.Clamp((int)st.Compare, 0, 8)], st.Reference, (uint)st.ReadMask);
            glStencilOp(GlKeep, GlKeep, glStencilOps[Math.Clamp((int)st.Pass, 0, 7)]);
            glStencilMask((uint)st.WriteMask);
        }
        else glDisable(GlStencilTest);
        int cm = st.ColorMask;
        glColorMask((byte)((cm >> 3) & 1), (byte)((cm >> 2) & 1), (byte)((cm >> 1) & 1), (byte)(cm & 1));
        Uniforms(program, variant, uiValues);
        Rlgl.EnableVertexArray(uiVao);
        glDrawElements(GlTriangles, indices.Length, GlUnsignedInt, 0);
        Rlgl.DisableVertexArray();
        glColorMask(1, 1, 1, 1);
        glStencilMask(0xFF);
        glDisable(GlStencilTest);
        uiValues.Material = null;
        // Back to the state rlgl's batch expects.
        for (int i = 7; i >= 0; i--) { Rlgl.ActiveTextureSlot(i); Rlgl.DisableTexture(); }
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        // Inside a camera's drawing the renderers after it expect the camera's state again.
        if (UIRenderer.InCameraPass) { Rlgl.EnableDepthTest(); glFrontFace(GlCw); }
    }

    const int GlRenderbuffer = 0x8D41, GlDepth24Stencil8 = 0x88F0, GlFramebuffer = 0x8D40, GlDepthStencilAttachment = 0x821A;

    [LibraryImport("libGL.so.1")] private static partial void glGenRenderbuffers(int n, uint* ids);
    [LibraryImport("libGL.so.1")] private static partial void glDeleteRenderbuffers(int n, uint* ids);
    [LibraryImport("libGL.so.1")] private static partial void glBindRenderbuffer(int target, uint id);
    [LibraryImport("libGL.so.1")] private static partial void glRenderbufferStorage(int target, int format, int width, int height);
    [LibraryImport("libGL.so.1")] private static partial void glFramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);

    /// <summary>Gives a new target a depth and stencil buffer in place of raylib's depth-only one, so masks work in it.</summary>
    static void AttachDepthStencil(ref Raylib_cs.RenderTexture2D rt, int width, int height)
    {
        uint rb;
        glGenRenderbuffers(1, &rb);
        glBindRenderbuffer(GlRenderbuffer, rb);
        glRenderbufferStorage(GlRenderbuffer, GlDepth24Stencil8, width, height);
        glBindRenderbuffer(GlRenderbuffer, 0);
        Rlgl.EnableFramebuffer(rt.Id);
        glFramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, rb);
        Rlgl.DisableFramebuffer();
        uint old = rt.Depth.Id;
        // Unloading the target frees whatever buffer is attached then: the new one.
        if (old != 0) glDeleteRenderbuffers(1, &old);
        rt.Depth.Id = rb;
    }

    void UploadUI(ReadOnlySpan<UIVertex> v, ReadOnlySpan<int> ix, Color tint)
    {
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
            FreeUIBuffers();
            uiCapacity = Math.Max(n, Math.Max(uiCapacity * 2, 256));
            uiIndexCapacity = Math.Max(ix.Length, Math.Max(uiIndexCapacity * 2, 384));
            uiVao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(uiVao);
            uiPositions = Rlgl.LoadVertexBuffer(null, uiCapacity * sizeof(Vector3), true);
            Rlgl.SetVertexAttribute(PositionAt, 3, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(PositionAt);
            uiUv0 = Rlgl.LoadVertexBuffer(null, uiCapacity * sizeof(Vector2), true);
            Rlgl.SetVertexAttribute(TexCoordAt, 2, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(TexCoordAt);
            uiUv1 = Rlgl.LoadVertexBuffer(null, uiCapacity * sizeof(Vector2), true);
            Rlgl.SetVertexAttribute(TexCoord2At, 2, GlFloat, false, 0, 0);
            Rlgl.EnableVertexAttribute(TexCoord2At);
            uiColors = Rlgl.LoadVertexBuffer(null, uiCapacity * 4, true);
            Rlgl.SetVertexAttribute(ColorAt, 4, GlUnsignedByte, true, 0, 0);
            Rlgl.EnableVertexAttribute(ColorAt);
            uiTangents = Rlgl.LoadVertexBuffer(null, uiCapacity * sizeof(Vector4), true);
            Rlgl.SetVertexAttribute(TangentAt, 4, GlFloat, false, 0, 0);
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

    void FreeUIBuffers()
    {
        if (uiVao == 0) return;
        rlUnloadVertexArray(uiVao);
        rlUnloadVertexBuffer(uiPositions);
        rlUnloadVertexBuffer(uiUv0);
        rlUnloadVertexBuffer(uiUv1);
        rlUnloadVertexBuffer(uiColors);
        rlUnloadVertexBuffer(uiTangents);
        rlUnloadVertexBuffer(uiIndices);
        uiVao = 0;
    }
}
