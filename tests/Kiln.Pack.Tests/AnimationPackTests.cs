/*
 * Packs a small animation bundle into a test folder and checks both that it loads and plays and
 * that broken content is refused. Both tests start from Fixture, which writes three clips, a
 * controller and an override controller. The first loads the bundle and advances an animator by
 * hand; the second spoils one file before packing and reads the exception.
 */
using Kiln.Pack;
using KilnEngine;

namespace Kiln.Pack.Tests;

public sealed class AnimationPackTests : PackFolderTest
{
    public AnimationPackTests() : base("kiln-pack-anim") { }

    /// <summary>
    /// Fixture makes the other clips by replacing the text of the last key, so that key must keep
    /// this exact spelling. Its value is 2 here, 5 in run and 9 in dash, which lets a pose show
    /// which clip moved the arm.
    /// </summary>
    const string Idle = """{"length": 1, "wrap": "Loop", "curves": [{"path": "Arm", "property": "position.y", "keys": [[0, 0, 2, 2], [1, 2, 2, 2]]}]}""";
    const string Machine = """
    {"parameters": [{"name": "run", "type": "Bool"}],
     "layers": [{"name": "Base", "states": [{"name": "Idle", "clip": "idle"}, {"name": "Run", "clip": "run"}],
                 "transitions": [{"from": "Idle", "to": "Run", "conditions": [{"parameter": "run", "mode": "If"}]}]}]}
    """;

    void Fixture()
    {
        Put("actor/bundle.json", "{}");
        Put("actor/anim/idle.anim.json", Idle);
        Put("actor/anim/run.anim.json", Idle.Replace("[1, 2, 2, 2]", "[1, 5, 2, 2]"));
        Put("actor/anim/dash.anim.json", Idle.Replace("[1, 2, 2, 2]", "[1, 9, 2, 2]"));
        Put("actor/hero.controller.json", Machine);
        Put("actor/hero_fast.controller.json", """{"base": "hero", "overrides": [{"clip": "run", "with": "dash"}]}""");
    }

    [Fact]
    public void Clips_controllers_and_override_controllers_pack_and_load()
    {
        Fixture();
        ContentPacker.Pack(Content, Out);
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(Out, "actor")))!;
        var hero = bundle.LoadAsset<AnimatorController>("hero")!;
        Assert.Equal(new[] { "idle", "run" }, hero.AnimationClips.Select(c => c.Name));
        var fast = Assert.IsType<AnimatorOverrideController>(bundle.LoadAsset<AnimatorController>("hero_fast"));
        Assert.Same(hero, fast.BaseController);
        Assert.Equal("dash", fast["run"]!.Name);

        var go = GameObject.CreateTemplate("Actor");
        var arm = GameObject.CreateTemplate("Arm");
        arm.Transform.SetParent(go.Transform, false);
        var anim = go.AddComponent<Animator>();
        anim.Controller = fast;
        // The state name comes from the base controller, while the override swaps the clip under
        // it from run to dash.
        anim.Play("Run");
        // Two steps of 0.25 are taken, but the pose expected below is the one at 0.25, not 0.5:
        // only one of them counts towards the clip's time.
        anim.Advance(0.25f);
        anim.Advance(0.25f);
        Assert.Equal(fast["run"]!.Curves[0].Curve.Evaluate(0.25f), arm.Transform.LocalPosition.y, 4);
        // Rules out the base controller's own run clip, the second in its list, as the source of
        // the pose.
        Assert.NotEqual(hero.AnimationClips[1].Curves[0].Curve.Evaluate(0.25f), arm.Transform.LocalPosition.y, 2);
    }

    [Theory]
    [InlineData("actor/hero.controller.json", "\"clip\": \"run\"", "\"clip\": \"walk\"", "state 'Run' names the missing clip 'walk'")]
    [InlineData("actor/hero.controller.json", "\"parameter\": \"run\"", "\"parameter\": \"speed\"", "the unknown parameter 'speed'")]
    [InlineData("actor/hero_fast.controller.json", "\"with\": \"dash\"", "\"with\": \"sprint\"", "references missing asset 'sprint'")]
    [InlineData("actor/hero_fast.controller.json", "\"base\": \"hero\"", "\"base\": \"villain\"", "references missing asset 'villain'")]
    [InlineData("actor/anim/idle.anim.json", "position.y", "position.q", "'position.q' is not an animatable property")]
    [InlineData("actor/anim/idle.anim.json", "\"Loop\"", "\"Sometimes\"", "is not a wrap mode")]
    public void Broken_animation_content_names_the_file_and_what(string file, string from, string to, string what)
    {
        // The replacement must really occur in the file: were the text not found, the content
        // would stay valid, Pack would not throw and the case would fail.
        Fixture();
        var path = Path.Combine(Content, "bundles", file);
        File.WriteAllText(path, File.ReadAllText(path).Replace(from, to));
        var e = Assert.Throws<PackException>(() => ContentPacker.Pack(Content, Out));
        Assert.Equal(path, e.File);
        Assert.Contains(what, e.Message);
    }
}
