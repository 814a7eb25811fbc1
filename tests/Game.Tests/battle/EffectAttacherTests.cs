/*
 * Exercises EffectAttacher, which gives each of its entries an effect object, hangs it under a
 * bone or the actor, and hands it back to the pool when it is replaced or cleaned. A test builds
 * entries with Entry, passes them to Attacher, which also activates the actor, and then steps
 * frames. Calling LoadedEffect first makes a template available up front; otherwise the test
 * answers the load itself with Assets.Finish and so controls when, and in which order, the answers
 * arrive. Cached then tells how many objects of an id lie in the pool.
 */
using KilnEngine;

namespace Game.Tests.battle;

public class EffectAttacherTests : BattleEffectTest
{
    readonly GameObject actor;
    readonly Transform hand;

    public EffectAttacherTests()
    {
        actor = new GameObject("Actor");
        // Stays inactive until Attacher has assigned the entries, so the component cannot be
        // enabled without them.
        actor.SetActive(false);
        hand = new GameObject("Hand").Transform;
        hand.SetParent(actor.Transform, false);
    }

    /// <summary>
    /// Adds the component, fills it and only then activates the actor; that order lets the first
    /// enable see the entries.
    /// </summary>
    EffectAttacher Attacher(params EffectAttacher.Data[] entries)
    {
        var a = actor.AddComponent<EffectAttacher>();
        a.m_Data = entries;
        actor.SetActive(true);
        return a;
    }

    /// <summary>
    /// Without a parent the object hangs on the actor itself. The offset is not zero, so a test can
    /// tell that it was applied.
    /// </summary>
    static EffectAttacher.Data Entry(string key, int id, Transform? parent = null, bool visible = true) =>
        new() { key = key, effectId = id, parent = parent, visible = visible, offset = new Vector3(0, 0.5f, 0) };

    /// <summary>
    /// The four entries are four cases: a bone as parent, no parent, id 0, which is not requested,
    /// and a hidden entry, which is not requested yet.
    /// </summary>
    [Fact]
    public void Visible_entries_load_at_the_first_frame_and_hang_under_their_bone_with_their_offset()
    {
        var a = Attacher(Entry("glow", 1001, hand), Entry("aura", 1002), Entry("none", 0), Entry("later", 1003, visible: false));
        Assert.Empty(Assets.Loads); // nothing before the first frame
        Frames(1, Dt);
        Assert.Equal([Effect(1001), Effect(1002)], Assets.Loads.Select(l => l.Id));
        Assets.Finish(Effect(1001), EffectTemplate(1001));
        Assets.Finish(Effect(1002), EffectTemplate(1002));
        Frames(1, Dt);
        var glow = a.m_Data[0].obj!;
        Assert.Same(hand, glow.Transform.Parent);
        Assert.Equal(new Vector3(0, 0.5f, 0), glow.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, glow.Transform.LocalRotation);
        Assert.True(glow.ActiveSelf);
        Assert.Same(actor.Transform, a.m_Data[1].obj!.Transform.Parent);
        Assert.Null(a.m_Data[2].obj);
        Assert.Null(a.m_Data[3].obj);
        // The hidden entry loads once it is shown.
        a.SetVisible("later", true);
        // SetVisible asks for the load within the call; no frame has passed since.
        Assert.Equal(1, Assets.CountOf(Effect(1003)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Change_data_with_the_same_id_does_nothing_and_a_stale_answer_goes_back_to_the_pool()
    {
        LoadedEffect(1001);
        var a = Attacher(Entry("glow", 1001, hand));
        Frames(1, Dt);
        var first = a.m_Data[0].obj!;
        a.ChangeData("glow", 1001);
        Assert.Same(first, a.m_Data[0].obj);

        // Two changes before either load answers: only the second is attached.
        a.ChangeData("glow", 1002);
        a.ChangeData("glow", 1003);
        // The object of 1001 went back when it was replaced, without waiting for the new effect to
        // load.
        Assert.Equal(1, Cached(1001));
        // The answers come in reverse order. If the last answer simply won, 1002 would replace
        // 1003 here.
        Assets.Finish(Effect(1003), EffectTemplate(1003));
        Assets.Finish(Effect(1002), EffectTemplate(1002));
        Frames(1, Dt);
        Assert.Equal("1003", a.m_Data[0].obj!.Name);
        Assert.Same(hand, a.m_Data[0].obj!.Transform.Parent);
        Assert.Equal(1, Cached(1002));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Hiding_and_showing_keeps_the_object_and_cleaning_gives_it_back()
    {
        LoadedEffect(1001);
        LoadedEffect(1002);
        // Two entries share the key "glow" but not the id, so calls by key have to reach both.
        var a = Attacher(Entry("glow", 1001, hand), Entry("aura", 1002), Entry("glow", 1002));
        Frames(1, Dt);
        var glow = a.m_Data[0].obj!;
        a.SetVisible("glow", false);
        Assert.False(glow.ActiveSelf);
        Assert.False(a.m_Data[2].obj!.ActiveSelf);
        a.SetAllVisible(true);
        Assert.Same(glow, a.m_Data[0].obj);
        Assert.True(glow.ActiveSelf);
        Assert.Equal(2, Assets.Loads.Count); // the two templates, nothing loaded again
        // Hidden objects stay with their entries and are not pooled.
        Assert.Equal((0, 0), (Cached(1001), Cached(1002)));

        a.CleanData("glow");
        Assert.Equal(["aura"], a.m_Data.Select(d => d.key));
        Assert.Equal((1, 1), (Cached(1001), Cached(1002)));
        a.CleanData("");
        Assert.Empty(a.m_Data);
        // Both objects of 1002 are back: the one of the second "glow" entry and now that of
        // "aura".
        Assert.Equal(2, Cached(1002));
        Assert.Empty(a.getEditorObject());
    }

    [Fact]
    public void Clear_all_gives_back_and_restores_visibility_without_loading_until_the_next_refresh()
    {
        LoadedEffect(1001);
        var a = Attacher(Entry("glow", 1001, hand), Entry("", 1001));
        Frames(1, Dt);
        a.SetVisible("glow", false);
        // Unlike CleanData, this keeps the entries in m_Data and drops only their objects.
        a.ClearAllData();
        Assert.Null(a.m_Data[0].obj);
        Assert.True(a.m_Data[0].visible);   // back to its value at creation
        Assert.NotNull(a.m_Data[1].obj);    // entries without a key are left alone
        Assert.Equal(1, Cached(1001));
        Frames(2, Dt);
        Assert.Null(a.m_Data[0].obj);
        // The template is already loaded, so the object exists as soon as the call returns.
        a.SetVisible("glow", true);
        Assert.NotNull(a.m_Data[0].obj);
    }

    [Fact]
    public void A_failed_load_is_one_error_naming_the_asset_and_the_actor_and_a_late_answer_after_destroy_goes_back()
    {
        var a = Attacher(Entry("bad", 9999), Entry("late", 1001));
        Frames(1, Dt);
        Assets.Finish(Effect(9999), null, "no such bundle");
        Frames(1, Dt);
        Assert.Contains("EffectAttacher ERROR,eff load Failed,assetId=effect/9999.prefab: 9999,myName=Actor", Errors);
        // Only the component is destroyed; the actor lives on and the load of 1001 is still
        // pending.
        EngineObject.DestroyNow(a);
        Assets.Finish(Effect(1001), EffectTemplate(1001));
        Frames(1, Dt);
        Assert.Equal(1, Cached(1001));
        // The actor's one child is the hand.
        Assert.Equal((0, 1), (hand.ChildCount, actor.Transform.ChildCount)); // nothing hangs on the actor
    }

    [Fact]
    public void A_fixed_level_reaches_the_filters_of_loaded_and_arriving_objects()
    {
        GameObject Filtered(int id)
        {
            var t = EffectTemplate(id);
            t.AddComponent<EffectLevelFilter>();
            return t;
        }
        // 1001 is attached before the level is set and 1002 arrives after it, which covers both
        // ways the level reaches a filter.
        LoadedEffect(1001, Filtered(1001));
        var a = Attacher(Entry("glow", 1001, hand), Entry("aura", 1002));
        Frames(1, Dt);
        a.FixedLevel = EffectLevelFilter.LevelType.Low;
        Assert.Equal(EffectLevelFilter.LevelType.Low, a.m_Data[0].obj!.GetComponent<EffectLevelFilter>()!.FixedLevel);
        Assets.Finish(Effect(1002), Filtered(1002));
        Frames(1, Dt);
        Assert.Equal(EffectLevelFilter.LevelType.Low, a.m_Data[1].obj!.GetComponent<EffectLevelFilter>()!.FixedLevel);
    }
}
