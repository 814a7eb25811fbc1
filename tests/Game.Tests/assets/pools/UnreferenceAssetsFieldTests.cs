/*
 * Checks how asset fields that store only a string key turn it into an asset through a static
 * loader delegate. The constructor swaps in a fake loader that records each key and callback in
 * loads, so nothing finishes until a test calls the callback itself. Dispose clears the delegate
 * again, because it is static and would otherwise keep feeding this instance's list.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.assets.pools;

public class UnreferenceAssetsFieldTests : GameTest
{
    readonly List<(string key, Action<EngineObject?> done)> loads = new();

    public UnreferenceAssetsFieldTests() =>
        UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc = (key, done) => loads.Add((key, done));

    public override void Dispose()
    {
        UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc = null;
        base.Dispose();
    }

    static F WithKey<F>(F field, string key) where F : class
    {
        // The lookup goes through BaseType because reflection on a derived type does not return
        // private fields of its base. It works only for fields whose direct base declares
        // assetKey.
        var fi = field.GetType().BaseType!.GetField("assetKey", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        fi.SetValue(field, key);
        return field;
    }

    [Fact]
    public void Three_requests_before_the_load_share_one_load_and_are_answered_in_order()
    {
        var field = WithKey(new UnreferenceMaterialField(), "Material/Glow.mat");
        var got = new List<(int, Material?)>();
        // A for loop has one variable for all rounds, so each callback needs its own copy to
        // record 0, 1 and 2.
        for (int i = 0; i < 3; i++) { int n = i; field.GetAsset(m => got.Add((n, m))); }
        var (key, done) = Assert.Single(loads);
        Assert.Equal("Material/Glow.mat", key);
        var glow = new Material("UI/Standard");
        done(glow);
        Assert.Equal(new (int, Material?)[] { (0, glow), (1, glow), (2, glow) }, got);

        // The finished asset is kept: this request is answered inside the call, without a second
        // load.
        field.GetAsset(m => got.Add((3, m)));
        Assert.Equal((3, glow), got[^1]);
        Assert.Single(loads);
    }

    [Fact]
    public void An_empty_key_or_no_loader_answers_none_at_once_and_a_failed_load_is_tried_again()
    {
        Material? seen = new Material("x");
        new UnreferenceMaterialField().GetAsset(m => seen = m);
        Assert.Null(seen);
        Assert.Empty(loads);

        var field = WithKey(new UnreferenceTexturelField(), "tex/a.png");
        int answers = 0;
        field.GetAsset(t => { answers++; Assert.Null(t); });
        // The mismatched type reaches the first callback as null and is not kept, so the next
        // request starts load number two, which stays unanswered and leaves answers at 1.
        loads[0].done(new Material("not a texture")); // another type counts as none
        field.GetAsset(_ => answers++);
        Assert.Equal(2, loads.Count);
        Assert.Equal(1, answers);

        UnreferenceAssetFieldFuncs.SerializeStringToAssetFunc = null;
        WithKey(new UnreferenceTexturelField(), "tex/b.png").GetAsset(t => { answers++; Assert.Null(t); });
        Assert.Equal(2, answers);
    }

    sealed class Holder : DataAsset
    {
        public UnreferenceMaterialField glow = new();
    }

    [Fact]
    public void The_key_is_stored_in_content()
    {
        ContentTypes.Register<Holder>();
        var fields = new System.Text.Json.Nodes.JsonObject { ["glow"] = new System.Text.Json.Nodes.JsonObject { ["assetKey"] = "material/glow.mat" } };
        var h = new Holder();
        ContentSerializer.Populate(h, fields, new ResolveContext());
        Assert.Equal("material/glow.mat", h.glow.AssetKey);
        Assert.False(h.glow.IsEmpty);
        Assert.True(new UnreferenceCubmapField().IsEmpty);
    }
}
