/*
 * Checks, on skill assets built by hand, which hits a hit event tells and which frozen copies a
 * material feature makes of an actor, how those look and when they go. The constructor routes told
 * hits into a list and gives the scripts' lookup one actor, index 1. A test then plays an asset,
 * steps frames so that triggers and copies take effect, and reads that list or searches the scene
 * for root objects named after the actor. Chained features show whether a "Triggered" key was
 * thrown.
 */
using KilnEngine;
using KilnEngine.Testing;
using Vantor;

namespace Game.Tests.battle;

/// <summary>The hit event kind's modes, and the material kind's after-images of an actor with two own materials.</summary>
public sealed class SkillHitMaterialTests : SkillKindTest
{
    /// <summary>
    /// Filled through HitEventDel in the order the hits are told, so the tests compare order as
    /// well as content.
    /// </summary>
    readonly List<string> hits = new();
    readonly GameObject hero;
    /// <summary>
    /// Names must stay free of spaces, because Shown cuts each material name at its first space.
    /// </summary>
    readonly Material own0 = new(ShaderLibrary.Unlit) { Name = "own0" }, own1 = new(ShaderLibrary.Unlit) { Name = "own1" };
    readonly Material skill = new(ShaderLibrary.Unlit) { Name = "skill" };

    /// <summary>
    /// xUnit builds a new instance for each test case, so the list, the actor and the delegates
    /// start afresh every time.
    /// </summary>
    public SkillHitMaterialTests()
    {
        SkillManager.HitEventDel = (hiter, behiter) => hits.Add($"{hiter}>{behiter}");
        // An actor as the scripts know it: an animated root and a body marked for material effects.
        hero = AttackActor.Make("Hero").GameObject;
        hero.Transform.Position = new Vector3(-2, 0, 0);
        // The quarter turn gives the actor a heading of its own to compare a copy's with, and the
        // attack then carries it along x, which is where the freeze test measures.
        hero.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        var body = new GameObject("body");
        body.Transform.SetParent(hero.Transform, false);
        body.AddComponent<MeshFilter>();
        body.AddComponent<MeshRenderer>().SharedMaterials = new[] { own0, own1 };
        body.AddComponent<RendererEffect>();
        // Index 1 alone leads to an actor; another index, such as 7 below, yields null and drives
        // the case without an after-image.
        SkillManager.GetGameObjectByIndexDel = i => i == 1 ? hero : null!;
    }

    [Theory]
    // mode, the instance's index, targets -> hits told, as attacker>target
    [InlineData(SkillFeatureHitEvent.Mode.One, 3, "2 3", "1>3")]      // past the end: the last target
    [InlineData(SkillFeatureHitEvent.Mode.One, 0, "2 3", "1>2")]
    [InlineData(SkillFeatureHitEvent.Mode.One, 0, "", "")]
    [InlineData(SkillFeatureHitEvent.Mode.AllTarget, 0, "2 3", "1>2 1>3")]
    [InlineData(SkillFeatureHitEvent.Mode.AllTarget, 0, "", "")]
    [InlineData(SkillFeatureHitEvent.Mode.Self, 1, "2 3", "1>1")]
    [InlineData(SkillFeatureHitEvent.Mode.None, 0, "2 3", "")]
    public void A_hit_event_strikes_the_targets_its_mode_names_and_always_throws(SkillFeatureHitEvent.Mode mode, int index, string targets, string told)
    {
        // The event under test must sit at the given index, so the slots before it are filled with
        // events waiting for a key that is not fired. Index 3 with targets "2 3" lies past both,
        // and mode One falls back to the last, giving "1>3".
        var events = new SkillFeatureHitEvent[index + 1];
        for (int i = 0; i <= index; i++) events[i] = Feature<SkillFeatureHitEvent>(i == index ? "begin" : "never");
        events[index].triggerMode = mode;
        events[index].hasThrowTriggerPoints = true;
        events[index].throwTriggerPoints = new[] { new SkillAssetTriggerPoint { key = "SkillFeatureHitEventTriggered" } };
        var chained = Feature<SkillFeatureLuaFunction>("SkillFeatureHitEventTriggered");
        // Targets, not the struck: nobody was struck.
        var param = new SkillPlayParam(1, targets.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray(), new int[0]);
        Player.Play(new SkillAsset { hitEvents = events, luaFunctions = new[] { chained } }, param);
        // The Lua function's instance comes ahead of those of the hit events, so 0 is the chained
        // one even when the asset holds four hit events.
        var after = Inst(0);
        Step(2);
        Assert.Equal(told, string.Join(" ", hits));
        Assert.True(after.Triggered);
    }

    /// <summary>
    /// An end key that does not come keeps the instance open and its copy in the scene; with a null
    /// end the instance is complete once it has performed.
    /// </summary>
    SkillFeatureMaterial After(SkillFeatureMaterial.ChangeType change, string key = "begin", string? end = null) 
    {
        var f = Feature<SkillFeatureMaterial>(key, 0, end);
        (f.material, f.changeType) = (skill, change);
        return f;
    }

    /// <summary>
    /// The actor itself matches too, so a count is the copies plus one, and tests wanting only the
    /// copy must exclude it.
    /// </summary>
    static GameObject[] Copies() => GameObject.FindAll<Transform>().Where(t => t.GameObject.Name.StartsWith("Hero") && t.Parent == null).Select(t => t.GameObject).ToArray();

    /// <summary>
    /// Keeps the part of each name before the first space, so a suffix added to a material's name
    /// does not matter.
    /// </summary>
    static string Shown(GameObject actor) => string.Join(" ", actor.GetComponentInChildren<MeshRenderer>()!.SharedMaterials!.Select(m => m!.Name.Split(' ')[0]));

    [Theory]
    [InlineData(SkillFeatureMaterial.ChangeType.Replace, "skill")]
    [InlineData(SkillFeatureMaterial.ChangeType.Add, "own0 own1 skill")]
    public void An_after_image_freezes_where_the_actor_stands_in_the_skill_material(SkillFeatureMaterial.ChangeType change, string shown)
    {
        var player = SkillAssetPlayer.GetOrCreate(hero);
        player.Play(new SkillAsset { materials = new[] { After(change, end: "never") } }, Param()); // held open
        hero.GetComponent<Animator>()!.SetTrigger("attack");
        Step(3);
        var copy = Assert.Single(Copies(), c => c != hero);
        Assert.Equal(shown, Shown(copy));
        Assert.Equal("own0 own1", Shown(hero));
        // Made at the end of frame 1 where the actor stood; the actor's attack moves it on, the copy stays.
        Assert.False(copy.GetComponent<Animator>()!.Enabled);
        var at = copy.Transform.Position;
        // Without real movement by the actor, a copy that stayed put would prove nothing.
        Assert.True(hero.Transform.Position.x - at.x > 0.1f, $"{hero.Transform.Position} {at}");
        Step(3);
        Assert.Equal(at, copy.Transform.Position);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Every_copy_goes_when_the_instance_ends_or_is_released_and_scripts_reach_the_copies_blocks()
    {
        var player = SkillAssetPlayer.GetOrCreate(hero);
        var asset = new SkillAsset { materials = new[] { After(SkillFeatureMaterial.ChangeType.Add, end: "done"), After(SkillFeatureMaterial.ChangeType.Add, end: "never") } };
        player.Play(asset, Param());
        player.OnTriggerPoint("begin", null, null); // both start twice: two copies each
        Step(1);
        var (ended, released) = ((SkillFeatureMaterialInst)player.Instances[0], (SkillFeatureMaterialInst)player.Instances[1]);
        // The actor plus two instances with two copies each: 1 + 2 * 2 = 5.
        Assert.Equal(5, Copies().Length);
        released.ForeachBlock(b => b.SetFloat("_Fade", 0.5f));
        Assert.Equal(2, Copies().Count(c => c.GetComponentInChildren<MeshRenderer>()!.HasOverrides())); // the released one's two
        player.OnTriggerPoint("done", null, null);
        Step(1);
        // Ending the first instance takes its two copies, leaving the actor and the two of the
        // instance still open.
        Assert.Equal(3, Copies().Length);
        Assert.Null(ended.Imposter);
        // The second instance's end key has not come, so the stop has to release its copies.
        player.Stop();
        Step(1);
        Assert.Equal(new[] { hero }, Copies());
    }

    [Fact]
    public void A_copy_at_an_anchor_faces_as_the_actor_and_without_an_actor_no_copy_is_made()
    {
        // With customPos the copy stands at the anchor, one unit along the anchor's own z, while
        // its heading still comes from the actor.
        var f = After(SkillFeatureMaterial.ChangeType.Add);
        (f.customPos, f.posAnchor, f.posAnchorOffset) = (true, SkillPosAnchor.EachRootS, new Vector3(0, 0, 1));
        var player = SkillAssetPlayer.GetOrCreate(hero);
        player.Play(new SkillAsset { materials = new[] { f } }, Param());
        Step(1);
        var copy = Assert.Single(Copies(), c => c != hero);
        Assert.Equal((Left.TransformPoint(new Vector3(0, 0, 1)).ToString(), hero.Transform.Forward.ToString()), (copy.Transform.Position.ToString(), copy.Transform.Forward.ToString()));
        player.Stop();

        f.hasThrowTriggerPoints = true;
        f.throwTriggerPoints = new[] { new SkillAssetTriggerPoint { key = "SkillFeatureMaterialTriggered" } };
        // Caster 7 has no scene object. The hit event listens for the material's "Triggered",
        // showing that the key is thrown although no copy was made.
        player.Play(new SkillAsset { materials = new[] { f }, hitEvents = new[] { Feature<SkillFeatureHitEvent>("SkillFeatureMaterialTriggered") } }, new SkillPlayParam(7, new[] { 2 }, new[] { 2 }));
        var chained = player.Instances[1];
        Step(2);
        Assert.Equal(new[] { hero }, Copies());
        Assert.Equal(new[] { "SkillFeatureMaterial 0: the scripts gave no scene object for actor 7; no after-image is made." }, Errors);
        Assert.True(chained.Triggered);
    }

    [Fact]
    public void Attached_effects_are_not_shown_on_the_copy_and_come_back_on_the_actor_as_they_were()
    {
        var hand = hero.Transform.GetChild(0);
        var attacher = hero.AddComponent<EffectAttacher>();
        // One shown and one hidden record, so that restoring them all to the same state would be
        // noticed.
        attacher.m_Data = new[]
        {
            new EffectAttacher.Data { key = "glow", effectId = 1001, parent = hand },
            new EffectAttacher.Data { key = "spare", effectId = 1002, parent = hand, visible = false },
        };
        Step(1);
        // The end point at 5 s lies beyond the few frames run here, so the glow does not end by
        // itself during the test.
        FinishEffect(1001, 5);
        Step(1);
        var glow = attacher.m_Data[0].obj!;
        var player = SkillAssetPlayer.GetOrCreate(hero);
        player.Play(new SkillAsset { materials = new[] { After(SkillFeatureMaterial.ChangeType.Add, end: "never") } }, Param());
        Step(3);
        var copy = Assert.Single(Copies(), c => c != hero);
        // The hidden glow is copied as it was then: hidden.
        Assert.DoesNotContain(copy.GetComponentsInChildren<Transform>(), t => t.GameObject.Name.StartsWith("100", StringComparison.Ordinal));
        Assert.All(copy.GetComponent<EffectAttacher>()!.m_Data, d => Assert.Null(d.obj));
        Assert.True(glow.ActiveSelf);
        Assert.Same(glow, attacher.m_Data[0].obj);
        Assert.Equal((true, false), (attacher.m_Data[0].visible, attacher.m_Data[1].visible));
        // The spare was hidden throughout; showing it, even while the others are restored, would
        // have asked for its asset.
        Assert.Equal(0, Assets.CountOf(ResManager.EffectIdToAssetId(1002)));
    }
}
