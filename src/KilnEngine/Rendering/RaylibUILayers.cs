using Raylib_cs;

namespace KilnEngine;

// Layers of still overlay canvases. A software rasterizer pays for every pixel of every UI quad
// each frame, even when nothing moved; so a drawing group of kept meshes that drew the very same
// draws two passes running is drawn once more into a picture of its own (premultiplied by alpha)
// and, while its draws stay the same, the frame takes that picture with one quad. The "over"
// operator is associative: drawing the meshes into a clear layer, colour by source alpha and
// alpha by one, gives the layer's colour C and coverage A with
// frame' = C + (1 - A) * frame, what drawing them one by one onto the frame gives (but for 8-bit
// rounding). So only draws that blend that way may go in: plain alpha, or premultiplied
// (one, one minus source alpha), no stencil, all colour channels written.
internal sealed unsafe partial class RaylibRenderBackend
{
    // What one kept mesh of a group drew with: a layer holds only while each of these stays.
    readonly struct LayerDraw
    {
        public readonly int Place;
        public readonly Matrix4x4 Mvp;
        public readonly Texture? Texture;
        public readonly Material Material;
        public readonly ShaderVariant Variant;
        public readonly Color Tint;
        public readonly UIClip Clip;
        // The material's version, the versions of the pictures its textures hold, and the global
        // values' version when the pass reads any of them.
        public readonly long Inputs;
        public readonly bool Premultiplied;

        LayerDraw(int place, in Matrix4x4 mvp, Texture? texture, Material material, ShaderVariant variant, Color tint, in UIClip clip, long inputs, bool premultiplied)
        {
            Place = place; Mvp = mvp; Texture = texture; Material = material; Variant = variant; Tint = tint; Clip = clip;
            Inputs = inputs; Premultiplied = premultiplied;
        }

        /// <summary>The draw as a layer keeps it, or null when it cannot go into one.</summary>
        public static LayerDraw? Of(int place, in Matrix4x4 mvp, Texture? texture, Material material, Shader shader, ShaderVariant variant,
            (BlendFactor Source, BlendFactor Destination) blend, Color tint, in UIClip clip)
        {
            // Other shaders may change with time (a sweep on the level clock) without any value changing.
            if (!ReferenceEquals(shader, UIStandardShader.Shader)) return null;
            if (blend.Destination != BlendFactor.OneMinusSourceAlpha || blend.Source is not (BlendFactor.SourceAlpha or BlendFactor.One)) return null;
            var stencil = StencilState.Of(material);
            if (stencil.UsesStencil || stencil.ColorMask != 15) return null;
            // A target's picture changes as its camera draws, unseen here; a destroyed texture
            // draws as white from the moment it goes, which no version tells.
            if (texture != null && (!texture.IsAlive() || texture is not Texture2D)) return null;
            long inputs = material.Version + (texture is Texture2D t ? t.Version : 0);
            var globals = EngineContext.Current.Renderer.Globals;
            bool readsGlobals = false;
            var uniforms = variant.Pass.Uniforms;
            for (int i = 0; i < uniforms.Count; i++)
            {
                var u = uniforms[i];
                if (u.Id == RenderWorld.MvpId || u.Id == MainTexId || u.Id == ClipRectId || u.Id == ClipSoftnessId) continue;
                if (!material.Values.TryGet(u.Id, out var v))
                {
                    if (!globals.TryGet(u.Id, out v)) continue;
                    readsGlobals = true;
                }
                if (v.Kind != ShaderValueKind.Texture || v.Texture is null) continue;
                if (!v.Texture.IsAlive() || v.Texture is not Texture2D held) return null;
                inputs += held.Version;
            }
            // Versions only grow, so a sum moves whenever one of them does.
            if (readsGlobals) inputs += (long)globals.Version << 32;
            return new LayerDraw(place, mvp, texture, material, variant, tint, clip, inputs, blend.Source == BlendFactor.One);
        }

        public bool SameAs(in LayerDraw o) =>
            Place == o.Place && Mvp.Equals(o.Mvp) && ReferenceEquals(Texture, o.Texture) && ReferenceEquals(Material, o.Material)
            && ReferenceEquals(Variant, o.Variant) && Tint.Equals(o.Tint) && Clip == o.Clip && Inputs == o.Inputs && Premultiplied == o.Premultiplied;
    }

    // A drawing group's layer, known by its list and first place: the draws of the group's last
    // pass, and the picture once they held for a pass.
    sealed class UILayer(object list, int first)
    {
        public readonly object List = list;
        public readonly int First = first;
        public LayerDraw[] Draws = new LayerDraw[8];
        public int Count, Width, Height;
        public RenderTexture2D Picture;
        public long Pass;
        public bool Ready => Picture.Id != 0;
    }

    readonly List<UILayer> uiLayers = new();
    // The group being drawn: its draws so far, whether its layer stood in for all of them (not
    // drawn yet), whether all kept their vertices, and whether the group may still use a layer.
    bool groupOpen, groupLayerable, groupSkipping, groupSame;
    object? groupList;
    UILayer? groupLayer;
    LayerDraw[] groupDraws = new LayerDraw[8];
    int groupCount;
    uint layerProgram;
    int layerPictureAt;

    /// <summary>Layers whose pictures stood in for their group's meshes, counted from the backend's start.</summary>
    internal long UILayerDraws;

    /// <summary>Pictures held for still groups (each a target the window's size).</summary>
    internal int UILayerPictures
    {
        get
        {
            int n = 0;
            foreach (var l in uiLayers) if (l.Ready) n++;
            return n;
        }
    }

    /// <summary>A drawing group of the UI starts (the one before ends): its stencil is cleared, and over the screen it may use a layer.</summary>
    internal void BeginUIGroup(bool insideCamera)
    {
        EndUIGroup();
        groupOpen = true;
        groupLayerable = !insideCamera;
        groupSkipping = true;
        groupSame = true;
        groupList = null;
        groupLayer = null;
        groupCount = 0;
        ClearStencil();
    }

    /// <summary>Something the layer cannot keep comes in the group: what it stood in for so far is drawn, and the group draws directly.</summary>
    internal void BreakUILayer()
    {
        if (!groupOpen) return;
        DrawSkipped(groupCount);
        groupLayerable = false;
    }

    // A kept mesh that may go into a layer (with new vertices when not the same as last pass):
    // true when the group's layer stands in for it.
    bool OfferToLayer(object list, in LayerDraw draw, bool same)
    {
        if (!groupOpen || !groupLayerable) return false;
        if (groupCount == 0)
        {
            groupList = list;
            groupLayer = FindLayer(list, draw.Place);
        }
        else if (!ReferenceEquals(list, groupList)) { BreakUILayer(); return false; }
        Record(draw);
        groupSame &= same;
        if (!groupSkipping) return false;
        var l = groupLayer;
        if (same && l != null && l.Ready && groupCount <= l.Count && l.Width == Screen.Width && l.Height == Screen.Height
            && l.Draws[groupCount - 1].SameAs(draw))
            return true;
        DrawSkipped(groupCount - 1);
        return false;
    }

    void Record(in LayerDraw draw)
    {
        if (groupDraws.Length == groupCount) Array.Resize(ref groupDraws, groupCount * 2);
        groupDraws[groupCount++] = draw;
    }

    // The first draws the layer stood in for go now, directly; from here the group draws directly.
    void DrawSkipped(int skipped)
    {
        if (!groupSkipping) return;
        groupSkipping = false;
        for (int i = 0; i < skipped; i++) DrawKept(groupDraws[i], intoLayer: false);
    }

    void DrawKept(in LayerDraw d, bool intoLayer)
    {
        var kept = FindPlaces(groupList!)!.Places[d.Place];
        DrawUIMeshNow(kept, true, kept.IndexCount, default, default, d.Mvp, d.Texture, d.Material, UIStandardShader.Shader, d.Variant,
            (Program)d.Variant.Program!, d.Premultiplied ? (BlendFactor.One, BlendFactor.OneMinusSourceAlpha) : (BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha),
            d.Tint, d.Clip, insideCamera: false, intoLayer);
    }

    // The group ends: its layer takes the screen, or the layer learns this pass's draws, and once
    // they held for a pass draws them into its picture.
    void EndUIGroup()
    {
        if (!groupOpen) return;
        groupOpen = false;
        if (!groupLayerable || groupCount == 0) return;
        var l = groupLayer;
        if (l == null) uiLayers.Add(l = groupLayer = new UILayer(groupList!, groupDraws[0].Place));
        l.Pass = uiPass;
        int w = Screen.Width, h = Screen.Height;
        if (groupSkipping && l.Ready && groupCount == l.Count && l.Width == w && l.Height == h)
        {
            groupSkipping = false;
            DrawLayer(l);
            return;
        }
        // Fewer draws than the layer's: what it stood in for is drawn after all.
        DrawSkipped(groupCount);
        // The picture is laid pixel for pixel over the window: only where the screen is the window's size.
        bool still = groupSame && groupCount == l.Count && l.Width == w && l.Height == h && w == Raylib.GetRenderWidth() && h == Raylib.GetRenderHeight();
        for (int i = 0; still && i < groupCount; i++) still = l.Draws[i].SameAs(groupDraws[i]);
        if (still)
        {
            if (!l.Ready) MakePicture(l);
            return;
        }
        FreeLayer(l);
        (l.Draws, groupDraws) = (groupDraws, l.Draws);
        l.Count = groupCount;
        l.Width = w;
        l.Height = h;
    }

    UILayer? FindLayer(object list, int first)
    {
        foreach (var l in uiLayers)
            if (ReferenceEquals(l.List, list) && l.First == first) return l;
        return null;
    }

    // Draws the layer's draws into its picture, cleared to nothing, the window's size.
    void MakePicture(UILayer l)
    {
        FlushBatch();
        l.Picture = Raylib.LoadRenderTexture(l.Width, l.Height);
        state.ForgetBindings();
        Rlgl.EnableFramebuffer(l.Picture.Id);
        Rlgl.Viewport(0, 0, l.Width, l.Height);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        for (int i = 0; i < l.Count; i++) DrawKept(l.Draws[i], intoLayer: true);
        FlushBatch();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, l.Width, l.Height);
        // The layer's blend went past the memory.
        state.Forget();
        BackToBatchState();
    }

    // Into a layer colour blends as the draw asks, alpha as coverage: one, one minus source alpha.
    void LayerBlend(BlendFactor source)
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendFactorsSeparate(Gl.Factor(source), Gl.OneMinusSourceAlpha, Gl.One, Gl.OneMinusSourceAlpha, Gl.FuncAdd, Gl.FuncAdd);
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        state.Forget();
    }

    const string LayerVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    // Pixel for pixel: the picture is the window's size, so no filtering comes between.
    const string LayerFragment = """
        #version 330
        uniform sampler2D picture;
        out vec4 finalColor;
        void main() { finalColor = texelFetch(picture, ivec2(gl_FragCoord.xy), 0); }
        """;

    // The layer's picture over the frame: premultiplied, so one and one minus its alpha.
    void DrawLayer(UILayer l)
    {
        if (layerProgram == 0)
        {
            var s = Raylib.LoadShaderFromMemory(LayerVertex, LayerFragment);
            layerProgram = s.Id;
            layerPictureAt = Raylib.GetShaderLocation(s, "picture");
            state.ForgetBindings();
        }
        UILayerDraws++;
        FlushBatch();
        var gm = Upload(FullScreen.Quad);
        // A blend change draws rlgl's batch, which leaves no program or texture bound: it goes first.
        SetBlendFactors(BlendFactor.One, BlendFactor.OneMinusSourceAlpha);
        SetProgram(layerProgram);
        int unit = 0;
        Rlgl.SetUniform(layerPictureAt, &unit, (int)ShaderUniformDataType.Int, 1);
        BindTexture(0, false, l.Picture.Texture.Id);
        SetDepthTestOn(false);
        SetCull(CullFaces.Off);
        SetStencil(NoStencil);
        Rlgl.EnableVertexArray(gm.Vao);
        Gl.DrawElements(Gl.Triangles, gm.Counts[0], Gl.UnsignedInt, 0);
        Rlgl.DisableVertexArray();
        BackToBatchState();
    }

    static void FreeLayer(UILayer l)
    {
        if (!l.Ready) return;
        Raylib.UnloadRenderTexture(l.Picture);
        l.Picture = default;
    }

    /// <summary>
    /// The pass ends: the last group ends, and layers whose group did not draw in it go (the
    /// canvas or its list went, or the groups moved), with their pictures.
    /// </summary>
    void EndUILayers()
    {
        EndUIGroup();
        for (int i = uiLayers.Count - 1; i >= 0; i--)
        {
            var l = uiLayers[i];
            if (l.Pass == uiPass) continue;
            var list = FindPlaces(l.List);
            // Another context's list that skipped a pass keeps its layers as it keeps its places.
            if (list != null && list.Pass != uiPass && uiPass - list.Pass < UIListGrace) continue;
            FreeLayer(l);
            uiLayers.RemoveAt(i);
        }
    }

    void FreeUILayers()
    {
        foreach (var l in uiLayers) FreeLayer(l);
        uiLayers.Clear();
        groupOpen = false;
        if (layerProgram != 0) Rlgl.UnloadShaderProgram(layerProgram);
        layerProgram = 0;
    }
}
