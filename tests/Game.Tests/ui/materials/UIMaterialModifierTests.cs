/*
 * Checks that graphics with equal material keys draw with one shared, counted variant, and follows
 * a variant from creation through reuse to its return to the pool. Graphic builds an image from a
 * short provider text, UIRenderer.Render makes the modifiers pick their materials, and the tests
 * then compare MaterialForRendering with the modifier's counts. KeyOf rebuilds a graphic's key so
 * that its variant can be looked up. Variants, pool and draw backend are static, so they are reset
 * around the tests, and an edit to a provider shows only after another Render.
 */
using System.Globalization;
using KilnEngine;

namespace Game.Tests.ui.materials;

/// <summary>
/// Shared UI material variants: images with material-key providers and a modifier, drawn into the
/// headless backend. A provider list is written "gray:r,g,b,a", "gray-off:r,g,b,a" (disabled),
/// "clip:l,t,r,b", "model", "masked" (under a stencil mask) or "own" (the image's own "UI/Standard" material).
/// </summary>
public class UIMaterialModifierTests : GameTest
{
    readonly GameObject canvas;
    readonly HeadlessUIDrawBackend backend = new();

    public UIMaterialModifierTests()
    {
        // The display, the backend and an empty variant store are in place before the first
        // graphic exists. Variants left by another test would falsify the counts.
        new HeadlessDisplay().Open(800, 600, "test");
        UIRenderer.Backend = backend;
        UIMaterialModifier.ResetForTests();
        canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// The variant store is cleared after base.Dispose, so whatever the teardown itself hands back
    /// to it is cleared too.
    /// </summary>
    public override void Dispose()
    {
        UIRenderer.Backend = null;
        base.Dispose();
        UIMaterialModifier.ResetForTests();
    }

    /// <summary>
    /// The invariant culture keeps "." as the decimal point on machines whose own culture uses a
    /// comma, which is the separator here.
    /// </summary>
    static float[] Numbers(string s) => s.Split(',').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();

    Image Graphic(string providers)
    {
        var parent = canvas;
        // The mask is a parent object, so it is made before the image. In the loop below, "masked"
        // matches no case and passes without effect.
        if (providers.Contains("masked"))
        {
            parent = new GameObject("mask");
            parent.Transform.SetParent(canvas.Transform, false);
            parent.AddComponent<RectTransform>().SizeOffset = new Vector2(200, 200);
            parent.AddComponent<Image>();
            parent.AddComponent<StencilMask>();
        }
        var go = new GameObject("g");
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>().SizeOffset = new Vector2(50, 50);
        var image = go.AddComponent<Image>();
        foreach (var p in providers.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first colon: "clip:4,4,4,6" gives "clip" and "4,4,4,6", while a word
            // without a colon, such as "model", keeps its whole text and gets empty values.
            var (kind, values) = p.IndexOf(':') is int c and >= 0 ? (p[..c], p[(c + 1)..]) : (p, "");
            switch (kind)
            {
                case "gray" or "gray-off":
                    var n = Numbers(values);
                    var gray = go.AddComponent<UIGray>();
                    gray.maskColor = new Color(n[0], n[1], n[2], n[3]);
                    // For "gray-off" the colour is still set and the component then disabled, so a
                    // test can show that its values are ignored.
                    gray.Enabled = kind == "gray";
                    break;
                case "clip":
                    var s = Numbers(values);
                    go.AddComponent<UISoftClip>().size = new Vector4(s[0], s[1], s[2], s[3]);
                    break;
                case "model": go.AddComponent<UIModelShowRT>(); break;
                case "own": image.Material = new Material(UIStandardShader.Shader); break;
            }
        }
        // Added last, when the providers are already on the object.
        go.AddComponent<UIMaterialModifier>();
        return image;
    }

    public static TheoryData<string, string, bool, int> Pairs => new()
    {
        // No active provider: the graphics keep their material and no variant is made.
        { "gray-off:0,0,0,1", "", true, 0 },
        // Equal keys share one variant, also within the colour tolerance.
        { "gray:0,0,0,1", "gray:0,0,0,1", true, 1 },
        { "gray:0,0,0,1", "gray:0,0,0,1.000001", true, 1 },
        { "gray:1,0,0,1", "gray:0,0,0,1", false, 2 },
        // A switched-off feature's values are not compared.
        { "gray-off:1,0,0,1 clip:4,4,4,4", "gray-off:0,1,0,1 clip:4,4,4,4", true, 1 },
        { "clip:4,4,4,4", "clip:4,4,4,6", false, 2 },
        // Model show is a feature of its own: it writes only its switch, which keys compare.
        { "model", "clip:0,0,0,0", false, 2 },
        { "model", "model", true, 1 },
        // Under a mask the stencil values differ, and so do the variants.
        { "gray:0,0,0,1 masked", "gray:0,0,0,1", false, 2 },
        // A graphic's own "UI/Standard" material comes back as it is.
        { "gray:0,0,0,1 own", "gray:0,0,0,1", false, 1 },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Graphics_with_equal_keys_share_one_counted_variant(string first, string second, bool same, int variants)
    {
        var a = Graphic(first);
        var b = Graphic(second);
        // The materials are chosen while rendering, so the comparisons below need this pass first.
        UIRenderer.Render();
        Material ma = a.MaterialForRendering, mb = b.MaterialForRendering;
        // Identity is compared, not content: two equal but separate materials would count as not
        // shared.
        Assert.Equal(same, ReferenceEquals(ma, mb));
        Assert.Equal(variants, UIMaterialModifier.VariantCount);
        // An image with its own standard material holds no variant, which is why that pair expects
        // one variant for two graphics.
        if (first.Contains("own")) Assert.Same(a.Material, ma);
        if (variants == 0) Assert.Same(KilnEngine.Graphic.DefaultMaterial, ma);
        // Each graphic draws with the stencil values of its own base material.
        Assert.Equal(StencilState.Of(a.MaterialForRendering), backend.Meshes.First(m => ReferenceEquals(m.Material, ma)).Stencil);
        Assert.Equal(first.Contains("masked") ? 1 : 0, StencilState.Of(ma).Reference);
        // Both graphics hold the one variant, so its count is 2. Pairs without a variant have
        // nothing to look up and are left out.
        if (same && variants == 1) Assert.Equal(2, UIMaterialModifier.Find(KeyOf(a))!.refcount);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Builds the key from the graphic's present state: the providers write their parts into one
    /// key in turn, and the stencil and colour mask values come from the base material. Its callers
    /// pass only graphics outside a mask. The result follows later edits, so a key needed after a
    /// change must be taken before it.
    /// </summary>
    static MMTProcesserKey KeyOf(KilnEngine.Graphic g)
    {
        var key = new MMTProcesserKey();
        foreach (var p in g.GameObject.GetComponents<IMMTProcesser>()) p.GetKey(ref key);
        var st = StencilState.Of(g.Material);
        (key.stencilComp, key.stencil, key.stencilOp, key.stencilWriteMask, key.stencilReadMask, key.colorMask) =
            ((int)st.Compare, st.Reference, (int)st.Pass, st.WriteMask, st.ReadMask, st.ColorMask);
        return key;
    }

    [Fact]
    public void A_variant_lives_while_held_then_waits_in_the_pool_for_the_next_new_key()
    {
        var a = Graphic("gray:0.2,0.3,0.4,1");
        var b = Graphic("gray:0.2,0.3,0.4,1");
        UIRenderer.Render();
        var shared = a.MaterialForRendering;
        Assert.True(shared.IsKeywordEnabled("UI_GRAY"));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), shared.GetColor("_GrayMaskColor"));
        // DestroyNow takes effect at once, so the count can be read without stepping a frame.
        EngineObject.DestroyNow(a.GameObject);
        Assert.Equal(1, UIMaterialModifier.Find(KeyOf(b))!.refcount);
        EngineObject.DestroyNow(b.GameObject);
        // With its last holder gone the variant leaves the active set, but its material stays in
        // the pool.
        Assert.Equal((0, 1), (UIMaterialModifier.VariantCount, UIMaterialModifier.PooledCount));
        // The next new key takes the pooled material, rewritten for it.
        var c = Graphic("clip:1,2,3,4");
        UIRenderer.Render();
        Assert.Same(shared, c.MaterialForRendering);
        // The reused material was grey before; its old keyword must be switched off, or the new
        // graphic would draw both features.
        Assert.False(shared.IsKeywordEnabled("UI_GRAY"));
        Assert.True(shared.IsKeywordEnabled("UI_SOFT_CLIP"));
        Assert.Equal(new Vector4(1, 2, 3, 4), shared.GetVector("_SoftSize"));
        Assert.Equal(5, shared.GetInt("_SrcBlend"));
    }

    [Fact]
    public void A_changed_soft_edge_gives_the_old_variant_back_before_it_takes_the_new_one()
    {
        var a = Graphic("clip:4,0,0,0");
        UIRenderer.Render();
        var before = a.MaterialForRendering;
        // Taken before the edit, because KeyOf reads the live component and would give the new key
        // afterwards.
        var old = KeyOf(a);
        a.GetComponent<UISoftClip>()!.Left = 6;
        UIRenderer.Render();
        Assert.Null(UIMaterialModifier.Find(old));
        // The same material object comes back with new values. That works only because the old
        // variant reaches the pool before the new key asks for a material; in the other order a
        // second material would be made.
        Assert.Same(before, a.MaterialForRendering);
        Assert.Equal(6, a.MaterialForRendering.GetVector("_SoftSize").x);
        // An edit of the field itself is noticed on the next frame.
        a.GetComponent<UISoftClip>()!.size.w = 3;
        // Writing the field bypasses the Left property, so nothing marks the graphic as changed
        // until a frame step compares the values.
        Engine.Step(0.02f);
        UIRenderer.Render();
        Assert.Equal(new Vector4(6, 0, 0, 3), a.MaterialForRendering.GetVector("_SoftSize"));
        Assert.Equal(1, UIMaterialModifier.VariantCount);
        // Switched off, the provider's key is gone at the next rebuild and the graphic draws with its own.
        a.GetComponent<UISoftClip>()!.Enabled = false;
        UIRenderer.Render();
        Assert.Same(KilnEngine.Graphic.DefaultMaterial, a.MaterialForRendering);
        Assert.Equal(0, UIMaterialModifier.VariantCount);
    }

    [Fact]
    public void Model_show_blends_premultiplied_and_a_rich_text_key_fills_only_the_atlases_it_has()
    {
        var a = Graphic("model");
        UIRenderer.Render();
        var m = a.MaterialForRendering;
        Assert.True(m.IsKeywordEnabled("UI_MODEL_SHOW"));
        Assert.False(m.IsKeywordEnabled("UI_SOFT_CLIP"));
        // The blend takes the source colour as it is, with factor One, since premultiplied colour
        // already contains its alpha.
        Assert.Equal((BlendFactor.One, BlendFactor.OneMinusSourceAlpha), UIBlend.Of(m));

        var kept = new Texture2D(2, 2);
        var material = new Material(UIStandardShader.Shader);
        material.SetTexture("_AtlasTex2", kept);
        var first = new Texture2D(2, 2);
        // The key names only the first atlas. The second slot already holds a texture and must
        // keep it, and the third was never set and stays null.
        MMTToolkit.SetParam(new MMTProcesserKey { richTextOn = true, richTextAtlasTexture1 = first }, material);
        Assert.Equal((true, first, kept, (Texture?)null),
            (material.IsKeywordEnabled("UI_RICH_TEXT"), material.GetTexture("_AtlasTex1"), material.GetTexture("_AtlasTex2"), material.GetTexture("_AtlasTex3")));
    }

    [Fact]
    public void A_lost_variant_is_made_again_and_the_first_reference_goes_back()
    {
        var a = Graphic("gray:0,0,0,1");
        UIRenderer.Render();
        var lost = a.MaterialForRendering;
        EngineObject.DestroyNow(lost);
        // Destroying the material does not by itself rebuild the graphic, so it is marked dirty
        // before the next render.
        a.SetMaterialDirty();
        UIRenderer.Render();
        var again = a.MaterialForRendering;
        Assert.True(again.IsAlive());
        Assert.NotSame(lost, again);
        Assert.True(again.IsKeywordEnabled("UI_GRAY"));
        // The count is 1, not 2: the reference held on the lost material was given back when the
        // new one was taken. A leftover would keep the variant alive after the graphic is
        // destroyed below.
        Assert.Equal(1, UIMaterialModifier.Find(KeyOf(a))!.refcount);
        EngineObject.DestroyNow(a.GameObject);
        Assert.Equal(0, UIMaterialModifier.VariantCount);
    }

    [Fact]
    public void Without_a_UI_shader_one_error_is_logged_and_graphics_keep_their_material()
    {
        // The lookup is static, so it is kept here and put back in the finally block even if an
        // assertion fails. The replacement calls this local copy for other names; calling the
        // field would call itself without end.
        var lookup = ShaderHolder.engineLookup;
        ShaderHolder.engineLookup = name => name == UIMaterialModifier.StandardShaderName ? null : lookup(name);
        try
        {
            var a = Graphic("gray:0,0,0,1");
            var b = Graphic("clip:1,1,1,1");
            UIRenderer.Render();
            Assert.Same(KilnEngine.Graphic.DefaultMaterial, a.MaterialForRendering);
            Assert.Same(KilnEngine.Graphic.DefaultMaterial, b.MaterialForRendering);
            // Two graphics with different keys both fail to find the shader, yet one message is
            // logged.
            Assert.Equal("UIMaterialModifier: no shader \"UI/Standard\" was found; graphics keep their own materials.", Assert.Single(Errors));
            Assert.Equal(0, UIMaterialModifier.VariantCount);
        }
        finally { ShaderHolder.engineLookup = lookup; }
    }
}
