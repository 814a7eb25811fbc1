using KilnEngine;

namespace Game.Tests.battle;

/// The renderer material effect: the swapped list, kept keywords, copied values, the clip and its
/// end, and the revert that gives the cache's instances back.
public sealed class RendererEffectTests : BuffTest
{
    RendererEffect Effect(GameObject actor) => actor.GetComponentInChildren<RendererEffect>()!;

    /// Registers and loads the named materials; each load is a copy source named like the material.
    Dictionary<string, Material> Loaded(params string[] names)
    {
        var protos = new Dictionary<string, Material>();
        foreach (var n in names.Where(n => n.Length > 0).Distinct())
        {
            ResourcePool<Material>.Instance.Register(n, null);
            FinishMaterial(n, protos[n] = Mat(n));
        }
        return protos;
    }

    [Theory]
    [InlineData(new string[0], "own0 own1")]
    [InlineData(new[] { "", "x" }, "own0 own1 x*")]
    [InlineData(new[] { "x", "" }, "x* own0 own1")]
    [InlineData(new[] { "x", "y", "x" }, "x* y* x*")]
    [InlineData(new[] { "gone", "x" }, "x*")] // a material whose load failed is left out
    public void A_play_shows_the_named_materials_as_cache_instances_among_the_own_ones(string[] names, string shown)
    {
        var actor = Actor();
        var protos = Loaded(names.Where(n => n != "gone").ToArray());
        if (names.Contains("gone"))
        {
            ResourcePool<Material>.Instance.Register("gone", null);
            FinishMaterial("gone", null, "ABItem Not Exit");
        }
        Effect(actor).Play(Data(names), null);
        var list = RendererOf(actor).SharedMaterials;
        // "*": an instance from the cache, named like its material but not the loaded one itself.
        Assert.Equal(shown, string.Join(" ", list.Select(m => m!.Name + (protos.ContainsValue(m) || m == Own0 || m == Own1 ? "" : "*"))));
        Assert.Equal(list.Length, list.Distinct().Count());
    }

    [Fact]
    public void A_kept_keyword_stays_on_in_every_later_play_and_values_are_copied_into_the_new_materials_only()
    {
        var actor = Actor();
        Own0.EnableKeyword("KW_RIM");
        Own0.SetFloat("_Shininess", 7);
        var table = new GameObject("types");
        table.AddComponent<ShaderPropertyType>().data = new ShaderPropertyTypeData { data = { ["_Shininess"] = ShaderPropertyType.Type.Float } };
        Loaded("x", "y");
        var effect = Effect(actor);
        effect.Play(Data(new[] { "", "x" }, keywords: new[] { "KW_RIM", "KW_OFF" }, block: new[] { "_Shininess", "_Unknown" }), null);
        var x = RendererOf(actor).SharedMaterials[2]!;
        Assert.True(x.IsKeywordEnabled("KW_RIM"));
        Assert.False(x.IsKeywordEnabled("KW_OFF"));
        Assert.Equal(7, x.GetFloat("_Shininess"));
        Assert.Equal(0, Own1.GetFloat("_Shininess")); // an own material is never written

        // Later data that no longer lists the keyword still gets it.
        effect.Play(Data(new[] { "y" }), null);
        Assert.True(RendererOf(actor).SharedMaterials[0]!.IsKeywordEnabled("KW_RIM"));
        Assert.Equal(new[] { "ShaderPropertyType:GetPropertyType GetERROR name=_Unknown" }, Errors);
    }

    [Fact]
    public void The_end_is_told_at_once_without_a_clip_and_after_the_clips_length_with_one()
    {
        var effect = Effect(Actor());
        var ends = new List<string>();
        effect.Play(Data(), c => ends.Add(c?.Name ?? "none"));
        Assert.Equal(new[] { "none" }, ends);

        ResourcePool<AnimationClip>.Instance.Register("flash", null);
        effect.Play(Data(clip: "flash"), c => ends.Add(c?.Name ?? "none"));
        Frames(2, Dt);
        Assert.Single(ends); // the clip is still loading: the play waits for it
        var flash = Clip("flash", 0.5f, ClipWrap.Once);
        FinishClip("flash", flash);
        Frames(1, Dt);
        var player = effect.GetComponent<ClipPlayer>()!;
        Assert.True(player.Enabled && player.IsPlayingState("flash"));
        Frames(1, Dt);
        Assert.Single(ends);
        Frames(1, Dt);
        Assert.Equal(new[] { "none", "flash" }, ends);
    }

    [Fact]
    public void Each_play_of_a_clip_is_told_its_end_once_though_a_later_play_began_before_it()
    {
        var effect = Effect(Actor());
        ResourcePool<AnimationClip>.Instance.Register("flash", null);
        FinishClip("flash", Clip("flash", 0.5f, ClipWrap.Once));
        var ends = new List<string>();
        effect.Play(Data(clip: "flash"), _ => ends.Add("first"));
        Frames(2, Dt);
        effect.Play(Data(clip: "flash"), _ => ends.Add("second"));
        for (int i = 0; i < 20 && ends.Count == 0; i++) Frames(1, Dt);
        Assert.Equal(new[] { "first" }, ends);
        Frames(10, Dt);
        Assert.Equal(new[] { "first", "second" }, ends);
        // Its waits ended, a third play is told once too, and the earlier ones never again.
        effect.Play(Data(clip: "flash"), _ => ends.Add("third"));
        Frames(10, Dt);
        Assert.Equal(new[] { "first", "second", "third" }, ends);
    }

    [Fact]
    public void A_play_of_an_inactive_object_is_an_error_naming_it_and_changes_nothing()
    {
        var actor = Actor();
        Loaded("x");
        var effect = Effect(actor);
        actor.SetActive(false);
        bool ended = false;
        effect.Play(Data(new[] { "x" }), _ => ended = true);
        Assert.Equal(new[] { "body未激活，无法播放！" }, Errors);
        Assert.Equal(new[] { Own0, Own1 }, RendererOf(actor).SharedMaterials);
        Assert.False(ended);
    }

    [Fact]
    public void Revert_puts_the_own_materials_back_stops_the_clip_and_gives_the_instances_back()
    {
        var actor = Actor();
        Loaded("x");
        ResourcePool<AnimationClip>.Instance.Register("pulse", null);
        FinishClip("pulse", Clip("pulse", 1, ClipWrap.Loop));
        var effect = Effect(actor);
        effect.Play(Data(new[] { "x" }, "pulse"), null);
        var shown = RendererOf(actor).SharedMaterials[0]!;
        // A second play takes its own instance; the first goes back once it is no longer shown.
        effect.Play(Data(new[] { "x" }, "pulse"), null);
        var second = RendererOf(actor).SharedMaterials[0]!;
        Assert.True(ResourcePool<Material>.Instance.Get("x", out var reused, true));
        Assert.Same(shown, reused);
        ResourcePool<Material>.Instance.Release(reused!);

        // Part way into the pulse, reverted: the next play of the clip starts it from its start.
        var clips = effect.GetComponent<ClipPlayer>()!;
        Frames(3, Dt);
        Assert.True(clips["pulse"]!.Time > 0);
        effect.Revert(false);
        Assert.Equal(new[] { Own0, Own1 }, RendererOf(actor).SharedMaterials);
        Assert.False(clips.Enabled);
        Assert.True(ResourcePool<Material>.Instance.Get("x", out var back, true));
        Assert.Same(second, back);
        ResourcePool<Material>.Instance.Release(back!);
        effect.Play(Data(new[] { "x" }, "pulse"), null);
        Assert.True(clips.Enabled && clips.IsPlayingState("pulse"));
        Assert.Equal((0f, 1), (clips["pulse"]!.Time, clips.ClipCount));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_renderer_the_component_is_gone()
    {
        var go = new GameObject("bare");
        var effect = go.AddComponent<RendererEffect>();
        Frames(1, Dt);
        Assert.True(effect.IsDestroyed);
        Assert.Null(go.GetComponent<RendererEffect>());
        // With one it keeps the renderer and its own materials.
        var kept = Effect(Actor());
        Assert.Same(RendererOf(kept.GameObject.Transform.Parent!.GameObject), kept.Renderer);
        Assert.Equal(new[] { Own0, Own1 }, kept.DefaultMaterials);
    }
}
