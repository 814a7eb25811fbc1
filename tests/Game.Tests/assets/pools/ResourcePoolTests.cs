/*
 * Checks ResourcePool, which loads one asset per name, counts its registrations and evicts entries
 * nobody holds when it is full. Register starts or joins a load and its callbacks run on a later
 * frame; Get then gives the asset itself or a pooled copy, and Release takes copies back.
 */
using KilnEngine;

namespace Game.Tests.assets.pools;

public class ResourcePoolTests : PoolTest
{
    sealed class TestBuff : BuffAsset { }

    /// <summary>
    /// The limit of 10 is soft: held entries are not evicted, so the count can go above it.
    /// </summary>
    readonly ResourcePool<BuffAsset> buffs = new(10);

    /// <summary>
    /// Must match the naming rule for buffs, or Finish would find no pending load under the id.
    /// </summary>
    static string Bundle(string name) => "actor/buff/" + name.ToLowerInvariant() + ".asset";

    void Finish(string name, EngineObject? obj, string? error = null) => Assets.Finish(ResManager.PathToAssetID(Bundle(name)), obj, error);

    static BuffAsset Buff(string name) => new TestBuff { Name = name };

    [Fact]
    public void One_load_per_name_callbacks_after_the_load_and_copies_come_back_for_reuse()
    {
        var got = new List<BuffAsset>();
        buffs.Register("Stun", got.Add);
        buffs.Register("Stun", got.Add);
        Assert.False(buffs.ContainsKey("Stun"));
        // Until the load is done Get returns false, even though the entry is already registered.
        Assert.False(buffs.Get("Stun", out _, false));
        var stun = Buff("Stun");
        Finish("Stun", stun);
        Assert.Equal(ResManager.PathToAssetID("actor/buff/stun.asset"), Assert.Single(Assets.Loads).Id);
        Frames(1, Dt);
        Assert.Equal(new[] { stun, stun }, got);

        // The last argument chooses between the shared asset, with false, and a separate copy,
        // with true.
        Assert.True(buffs.Get("Stun", out var itself, false));
        Assert.Same(stun, itself);
        buffs.Release(stun); // the asset itself: nothing
        Assert.True(buffs.Get("Stun", out var c1, true));
        Assert.True(buffs.Get("Stun", out var c2, true));
        Assert.NotSame(c1, c2);
        Assert.NotSame(stun, c1);
        Assert.Equal("Stun", c1!.Name);
        buffs.Release(c1);
        buffs.Release(c1); // twice: refused, so it is never handed out twice
        Assert.Single(Errors);
        Assert.True(buffs.Get("Stun", out var again, true));
        Assert.Same(c1, again);
        // Both earlier copies are out again, so a new one has to be made.
        Assert.True(buffs.Get("Stun", out var fresh, true));
        Assert.NotSame(c1, fresh);
    }

    /// <summary>
    /// All ten older entries are held, so the eleventh finds nothing to evict. It must stay even
    /// so, or its finished load would have no entry to go to.
    /// </summary>
    [Fact]
    public void The_entry_being_registered_is_never_evicted_by_its_own_store()
    {
        for (int i = 0; i < 10; i++) buffs.Register("b" + i, null);
        buffs.Register("b10", null);
        Assert.Equal(11, buffs.Count);
        Assert.True(buffs.Holds("b10"));
        Finish("b10", Buff("b10"));
        Assert.True(buffs.ContainsKey("b10"));
        Assert.Equal(11, Assets.Loads.Count);
    }

    /// <summary>
    /// Only b3 has no holder, so it makes way and the count stays at 10.
    /// </summary>
    [Fact]
    public void An_unheld_entry_is_evicted_for_a_new_one()
    {
        for (int i = 0; i < 10; i++) buffs.Register("b" + i, null);
        buffs.Unregister("b3");
        buffs.Register("new", null);
        Assert.False(buffs.Holds("b3"));
        Assert.True(buffs.Holds("new"));
        Assert.Equal(10, buffs.Count);
    }

    /// <summary>
    /// Only the second unregister is logged; an absent name passes silently. If the count had sunk
    /// to -1, the next registration would bring it to 0 and the ten that follow could evict a held
    /// entry.
    /// </summary>
    [Fact]
    public void Unbalanced_unregisters_are_logged_and_cannot_make_a_held_entry_evictable()
    {
        buffs.Register("held", null);
        buffs.Unregister("held");
        buffs.Unregister("held");
        buffs.Unregister("absent");
        Assert.Single(Errors);
        buffs.Register("held", null);
        for (int i = 0; i < 10; i++) buffs.Register("b" + i, null);
        Assert.True(buffs.Holds("held"));
    }

    /// <summary>
    /// Covers the three moments at which a registration can learn of a failure: while it waits,
    /// after the load has failed, and when no load can start at all.
    /// </summary>
    [Fact]
    public void A_failed_load_or_a_type_without_a_rule_is_told_to_the_registration_and_never_called_with_an_asset()
    {
        int calls = 0;
        var failures = new List<string>();
        buffs.Register("Broken", _ => calls++, failures.Add);
        buffs.Register("Broken", _ => calls++); // a registration that asks for no notice just stops waiting
        Assert.False(buffs.HasFailed("Broken"));
        Finish("Broken", null, "ABItem Not Exit");
        Frames(3, Dt);
        Assert.False(buffs.ContainsKey("Broken"));
        Assert.True(buffs.HasFailed("Broken"));
        // A registration made after the failure is told at once.
        buffs.Register("Broken", _ => calls++, failures.Add);
        var sprites = new ResourcePool<Sprite>(10);
        sprites.Register("coin", _ => calls++, failures.Add);
        Frames(3, Dt);
        Assert.Equal(0, calls);
        Assert.Equal(new[] { "ABItem Not Exit", "ABItem Not Exit", "No bundle name rule for Sprite: coin" }, failures);
        // The single load also shows that registering a failed name again does not retry it.
        Assert.Single(Assets.Loads); // nothing is loaded for a sprite
        Assert.False(sprites.Get("coin", out _, false));
    }
}
