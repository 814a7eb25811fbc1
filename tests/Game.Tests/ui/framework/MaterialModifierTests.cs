/*
 * Checks which material an image is finally drawn with when a blur, greyscale or flash-mask
 * component sits on it, and how long the shared effect materials live. The components change what
 * MaterialForRendering returns, and UIMaterialCache holds one counted entry per distinct setting,
 * so tests read both sides. A released entry leaves the cache at once, but its material is checked
 * for destruction only after a frame. The last test drives the greyscale through a button's state
 * changes instead of setting its level by hand during the run.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.ui.framework;

/// <summary>The framework's blur, greyscale and flash-mask materials, shared per level through the static cache.</summary>
public sealed class MaterialModifierTests : GameTest
{
    readonly GameObject canvas;

    public MaterialModifierTests()
    {
        StartFirstScene();
        canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>().SizeOffset = new Vector2(400, 300);
        canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Without a parent the image goes directly under the canvas, outside any mask.
    /// </summary>
    Image Placed(string name, GameObject? parent = null)
    {
        var go = UiRect.Place(parent ?? canvas, name, 0, 0, 50, 50);
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// The two effects run in opposite directions: blur 0 and grey 255 mean no effect. The limits
    /// are tested on the full int before the level is narrowed to a byte, so blur 256 is not taken
    /// for 0 and still gets an effect material, with distance 0, and grey 256 counts as no effect.
    /// The grey keyword is on only for the partial level, 128, and off at 0.
    /// </summary>
    public static TheoryData<string, int, string?, float, bool> Levels => new()
    {
        // Which effect, its level, the shader drawn with (null: the base material), the float it sets, the keyword.
        { "blur", 0, null, 0, false },
        { "blur", 255, "UI/Blur", 0.05f, false },
        { "blur", 256, "UI/Blur", 0f, false },
        { "gray", 255, null, 0, false },
        { "gray", 128, "UI/Grayscale", 128 / 255f, true },
        { "gray", 0, "UI/Grayscale", 0, false },
        { "gray", 256, null, 0, false },
    };

    [Theory, MemberData(nameof(Levels))]
    public void A_level_picks_the_base_material_or_a_shared_effect_material(string effect, int level, string? shader, float value, bool keyword)
    {
        var image = Placed("g");
        if (effect == "blur") image.GameObject.AddComponent<UIBlur>().Blur = level;
        else image.GameObject.AddComponent<UIGrayscale>().GrayScale = level;
        var m = image.MaterialForRendering;
        if (shader == null)
        {
            // With no effect to draw, the component must not leave an entry in either cache.
            Assert.Same(image.Material, m);
            Assert.Empty(UIMaterialCache.Blurs);
            Assert.Empty(UIMaterialCache.Grayscales);
            return;
        }
        Assert.Equal(shader, m.ShaderName);
        Assert.NotNull(ShaderLibrary.Find(shader));
        Assert.Equal(value, m.GetFloat(effect == "blur" ? "_Distance" : "_GrayLerp"), 5);
        Assert.Equal(keyword, m.IsKeywordEnabled("GRAYSCALE_LERP"));
        var entry = Assert.Single(effect == "blur" ? UIMaterialCache.Blurs : UIMaterialCache.Grayscales);
        // The key holds the level as a byte, so blur 256 is stored under 0.
        Assert.Equal((byte)level, entry.Key.level);
        Assert.Equal(1, entry.Value.refCount);
    }

    [Fact]
    public void Graphics_at_one_level_share_a_material_which_goes_with_its_last_user_and_a_new_level_makes_its_own()
    {
        // Neither level is set, so both start at 0 and share one material.
        var a = Placed("a").GameObject.AddComponent<UIGrayscale>();
        var b = Placed("b").GameObject.AddComponent<UIGrayscale>();
        var shared = a.GetComponent<Image>()!.MaterialForRendering;
        Assert.Same(shared, b.GetComponent<Image>()!.MaterialForRendering);
        Assert.Equal(2, Assert.Single(UIMaterialCache.Grayscales).Value.refCount);

        // Disabling gives the reference back at once, without waiting for a frame, and the image
        // returns to its base material.
        b.Enabled = false;
        Assert.Equal(1, Assert.Single(UIMaterialCache.Grayscales).Value.refCount);
        Assert.Same(b.GetComponent<Image>()!.Material, b.GetComponent<Image>()!.MaterialForRendering);

        // The only user moves from 0 to 100: level 0 goes, level 100 comes at the next rebuild.
        a.GrayScale = 100;
        Assert.Empty(UIMaterialCache.Grayscales);
        // The frame does two things: it rebuilds the graphic with level 100 and completes the
        // destruction of the old material.
        Frames(1);
        Assert.False(shared.IsAlive());
        var hundred = a.GetComponent<Image>()!.MaterialForRendering;
        Assert.Equal(100 / 255f, hundred.GetFloat("_GrayLerp"), 5);
        Assert.Equal(100, Assert.Single(UIMaterialCache.Grayscales).Key.level);

        a.Enabled = false;
        Frames(1);
        Assert.Empty(UIMaterialCache.Grayscales);
        Assert.False(hundred.IsAlive());
    }

    [Fact]
    public void Under_masks_the_effect_material_keeps_the_stencil_so_each_mask_depth_has_its_own()
    {
        // Three images with the same blur level differ only in how many masks enclose them: one,
        // two or none.
        var outer = Placed("outer");
        outer.GetComponent<RectTransform>()!.SizeOffset = new Vector2(200, 200);
        outer.GameObject.AddComponent<StencilMask>();
        var inner = Placed("inner", outer.GameObject);
        inner.GameObject.AddComponent<StencilMask>();
        var once = Placed("once", outer.GameObject).GameObject.AddComponent<UIBlur>().GetComponent<Image>()!;
        var twice = Placed("twice", inner.GameObject).GameObject.AddComponent<UIBlur>().GetComponent<Image>()!;
        var free = Placed("free").GameObject.AddComponent<UIBlur>().GetComponent<Image>()!;
        Frames(1);
        var m1 = once.MaterialForRendering;
        var m2 = twice.MaterialForRendering;
        Assert.Equal("UI/Blur", m1.ShaderName);
        Assert.NotSame(m1, m2);
        Assert.NotSame(m1, free.MaterialForRendering);
        // The stencil value gains one bit per enclosing mask: 1 at depth one, then 1 + 2 = 3 at
        // depth two.
        Assert.Equal(new StencilState(1, StencilCompare.Equal, StencilOp.Keep, 1, 0, 15), StencilState.Of(m1));
        Assert.Equal(new StencilState(3, StencilCompare.Equal, StencilOp.Keep, 3, 0, 15), StencilState.Of(m2));
        Assert.False(StencilState.Of(free.MaterialForRendering).UsesStencil);
        // One entry for each of the three stencil states, although the level is the same.
        Assert.Equal(3, UIMaterialCache.Blurs.Count);
    }

    [Fact]
    public void The_flash_mask_sweeps_through_its_mask_texture_and_is_shared_per_texture_and_speed()
    {
        var mask = new Texture2D(4, 4);
        UIFlashMask Flash(string name, int speed)
        {
            var f = Placed(name).GameObject.AddComponent<UIFlashMask>();
            f.speed = speed;
            f.MaskTexture = mask;
            return f;
        }
        // Two components agree in texture and speed and the third differs in speed alone, so two
        // materials are expected for three users.
        var a = Flash("a", 50);
        var b = Flash("b", 50);
        var c = Flash("c", 200);
        var m = a.GetComponent<Image>()!.MaterialForRendering;
        Assert.Equal(UIEffectShaders.FlashMaskName, m.ShaderName);
        Assert.NotNull(ShaderLibrary.Find(UIEffectShaders.FlashMaskName));
        Assert.Same(mask, m.GetTexture("_MaskTex"));
        // The speed is set in hundredths: 50 reaches the shader as 0.5.
        Assert.Equal(0.5f, m.GetFloat("_Speed"), 5);
        Assert.Same(m, b.GetComponent<Image>()!.MaterialForRendering);
        Assert.NotSame(m, c.GetComponent<Image>()!.MaterialForRendering);
        Assert.Equal(2, UIMaterialCache.FlashMasks.Count);

        // Without a mask texture there is nothing to sweep: the base material.
        a.MaskTexture = null;
        Assert.Same(a.GetComponent<Image>()!.Material, a.GetComponent<Image>()!.MaterialForRendering);
        // The material had two users; clearing the texture on one gives back its reference, and
        // the other keeps the material alive.
        Assert.Equal(1, UIMaterialCache.FlashMasks.Values.First(e => ReferenceEquals(e.material, m)).refCount);
    }

    [Fact]
    public void A_button_transition_at_its_defaults_greys_only_the_disabled_button_not_the_selected_one()
    {
        var image = Placed("button");
        var button = image.GameObject.AddComponent<ButtonEx>();
        var gray = image.GameObject.AddComponent<UIGrayscale>();
        // 255 is the level without effect, so any grey seen later comes from the transition.
        gray.GrayScale = 255;
        var transition = image.GameObject.AddComponent<ButtonTransition>();
        transition.gryascale = gray;
        var raised = new List<string>();
        button.ToNormalEvent += () => raised.Add("normal");
        button.ToHighlightedEvent += () => raised.Add("highlighted");
        button.ToPressedEvent += () => raised.Add("pressed");
        button.ToDisabledEvent += () => raised.Add("disabled");
        var data = new PointerEventData(null);

        button.OnPointerEnter(data);
        Assert.Same(image.Material, image.MaterialForRendering);
        button.OnPointerDown(data);
        Assert.Same(image.Material, image.MaterialForRendering);
        button.OnPointerUp(data);
        button.OnPointerExit(data);
        button.OnSelect(new BaseEventData(null));
        Assert.Same(image.Material, image.MaterialForRendering);
        // Releasing over the button goes back to highlighted, and leaving it gives normal. Five
        // calls raise four events: selecting raises none.
        Assert.Equal(["highlighted", "pressed", "highlighted", "normal"], raised);

        button.Interactable = false;
        Assert.Equal("disabled", raised[^1]);
        var m = image.MaterialForRendering;
        Assert.Equal("UI/Grayscale", m.ShaderName);
        // The grey shader without its partial keyword is what level 0, full grey, gives in the
        // level table above.
        Assert.False(m.IsKeywordEnabled("GRAYSCALE_LERP"));
    }
}
