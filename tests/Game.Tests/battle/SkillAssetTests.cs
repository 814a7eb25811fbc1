/*
 * Checks how skill asset records answer when read and in what order an asset hands out its
 * features and trigger points. One theory runs a table of small delegates, each building a record
 * and reading it back. The other builds an asset in one of three shapes, flattens both walks into
 * strings, then initialises the asset and watches which features are still waiting. Asset loads go
 * to a fake that each test creates and disposes, so a load can be left unanswered on purpose.
 */
using Game.Tests.assets.pools;

namespace Game.Tests.battle;

/// <summary>The asset's records: trigger point keys, play parameters, error bits, and the order the asset is walked in.</summary>
public class SkillAssetTests : GameTest
{
    // Made in the constructor, after the base's reset (an initializer would run before it).
    readonly FakeAssets assets;

    public SkillAssetTests()
    {
        assets = new();
        StartFirstScene();
    }

    /// <summary>
    /// The fake goes first, while what the base set up still stands; the base teardown comes last.
    /// </summary>
    public override void Dispose()
    {
        assets.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each row is a label, a delegate and the expected value. The delegate runs inside the test,
    /// after the constructor's setup, and several readings are returned as a tuple, which compares
    /// by value. In the error bits row the mask 0b10 has only bit 1 set: 33 and -31 both reduce to
    /// 1 modulo 32 and hit it, while 32 reduces to 0 and misses.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?> Cases => new()
    {
        { "derived key", () => new SkillAssetTriggerPoint { param1 = "attack" }.Key, "Anim_attack_" },
        { "explicit key wins", () => new SkillAssetTriggerPoint { param1 = "attack", param2 = "x", key = "hit1" }.Key, "hit1" },
        { "missing texts give empty parts", () => new SkillAssetTriggerPoint { param1 = null!, param2 = null! }.Key, "Anim__" },
        { "derived once", () => { var p = new SkillAssetTriggerPoint { param1 = "attack" }; _ = p.Key; p.param1 = "cast"; return p.Key; }, "Anim_attack_" },
        { "written key", () => { var p = new SkillAssetTriggerPoint { param1 = "attack" }; _ = p.Key; p.Key = "k"; return (p.key, p.Key); }, ("k", "k") },
        { "origin -1 is the caster, 0 shows effects", () => { var p = new SkillPlayParam(3, new[] { 4 }, new int[0], -1, 0); return (p.OriginIdx, p.ShiledEffect); }, (3, false) },
        { "only 1 hides effects", () => (new SkillPlayParam(3, null, null, 5, 2).ShiledEffect, new SkillPlayParam(3, null, null, 5, 1).ShiledEffect, new SkillPlayParam(3, null, null, 5, 1).OriginIdx), (false, true, 5) },
        { "error bits wrap at 32", () => { var a = new SkillAsset { errorIgnore = 0b10 }; return (a.IsErrorIgnore(33), a.IsErrorIgnore(1), a.IsErrorIgnore(32), a.IsErrorIgnore(-31)); }, (true, true, false, true) },
        { "begin key", () => (SkillAssetTriggerPoint.BeginPointKey, SkillAssetTriggerPoint.BeginPointKeyDescribe, SkillFeatureCommonTriggerKey.Triggered), ("begin", "起始", "Triggered") },
    };

    /// <summary>
    /// The failure message is built even when the check passes, so the delegate runs twice per row;
    /// a row must create its own record and give the same answer each time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Records_read_as_the_content_and_the_scripts_expect(string name, Func<object?> actual, object? expected) =>
        Assert.True(Equals(expected, actual()), $"{name}: {actual()}");

    /// <summary>
    /// "missing" nulls the feature arrays, "empty" leaves them as a new asset has them, and "full"
    /// fills them. All three keep the asset's own point "own".
    /// </summary>
    static SkillAsset Asset(string shape)
    {
        var a = new SkillAsset { triggerPoints = new[] { new SkillAssetTriggerPoint { key = "own" } } };
        if (shape == "missing")
        {
            a.anims = null!; a.effects = null!; a.flyers = null!; a.cameraEffects = null!; a.cameraAnims = null!;
            a.luaFunctions = null!; a.materials = null!; a.hitEvents = null!; a.audioPlays = null!;
        }
        if (shape != "full") return a;
        static SkillAssetTriggerPoint[] Throws(string key) => new[] { new SkillAssetTriggerPoint { key = key } };
        a.anims = new[] { new SkillFeatureAnim(), new SkillFeatureAnim { hasThrowTriggerPoints = true, throwTriggerPoints = Throws("anim1") } };
        // Has points but leaves hasThrowTriggerPoints unset, so the key "not thrown" must stay out
        // of the walk.
        a.effects = new[] { new SkillFeatureEffect { throwTriggerPoints = Throws("not thrown") } };
        a.flyers = new[] { new SkillFeatureFlyer() };
        a.cameraEffects = new[] { new SkillFeatureCameraEffect() };
        a.cameraAnims = new[] { new SkillFeatureCameraAnim() };
        a.luaFunctions = new[] { new SkillFeatureLuaFunction() };
        a.materials = new[] { new SkillFeatureMaterial() };
        a.hitEvents = new[] { new SkillFeatureHitEvent(), new SkillFeatureHitEvent { hasThrowTriggerPoints = true, throwTriggerPoints = Throws("hit1") } };
        a.audioPlays = new[] { new SkillFeatureAudioPlay() };
        return a;
    }

    [Theory]
    [InlineData("missing", "", "own")]
    [InlineData("empty", "", "own")]
    [InlineData("full", "Anim0 Anim1 Effect0 Flyer0 CameraEffect0 CameraAnim0 LuaFunction0 Material0 HitEvent0 HitEvent1 AudioPlay0", "own anim1 hit1")]
    public void Features_are_visited_array_by_array_and_points_after_the_assets_own(string shape, string features, string points)
    {
        var asset = Asset(shape);
        var seen = new List<string>();
        // Cuts the common type name prefix and adds the index within the array, so the second
        // SkillFeatureAnim reads "Anim1" and numbering restarts at 0 for the next array.
        asset.ForeachFeature((f, i) => seen.Add(f.GetType().Name["SkillFeature".Length..] + i));
        Assert.Equal(features, string.Join(" ", seen));
        var keys = new List<string>();
        asset.ForeachTriggerPoint(p => keys.Add(p.Key));
        Assert.Equal(points, string.Join(" ", keys));
        asset.Init();
        // The camera clip's load is never answered here: ready after the frame wait. (Without an
        // object pool the effect is ready at once, its error logged.)
        string Waiting()
        {
            var waiting = new List<string>();
            // Inited is read afresh on each call, so the same helper serves before and after the
            // frame step.
            asset.ForeachFeature((f, i) => { if (!f.Inited) waiting.Add(f.GetType().Name["SkillFeature".Length..] + i); });
            return string.Join(" ", waiting);
        }
        Assert.Equal(shape == "full" ? "CameraAnim0" : "", Waiting());
        Frames(1);
        Assert.Equal("", Waiting());
    }
}
