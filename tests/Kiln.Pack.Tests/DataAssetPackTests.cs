/*
 * Packs data assets written as JSON and checks that valid ones load with their values intact and
 * that invalid ones are refused with the path of the field at fault. Fixture lays out one bundle
 * holding a skill asset and the material, texture and templates it can refer to. The first test
 * loads that bundle and compares fields, the second alters one piece of the skill text and reads
 * the packer's error output, and the last checks a reference from one data asset to another in a
 * different bundle.
 */
using Game;
using KilnEngine;

namespace Kiln.Pack.Tests;

/// <summary>Data assets are checked against their registered type, field by field, with the field's path in the error.</summary>
public sealed class DataAssetPackTests : PackFolderTest
{
    public DataAssetPackTests() : base("kiln-pack-data") { }

    /// <summary>
    /// Used both to write the asset and to build the path expected in the error text, so the two
    /// cannot drift apart.
    /// </summary>
    const string File_ = "actor/skill/demo/slash.asset/slash.asset.json";

    // One feature of every kind, with each kind's own fields.
    const string Skill = """
        {"type": "Game.SkillAsset", "fields": {
          "time": 1.5, "needSyncDir": true, "isForceComplete": true,
          "forceCompleteTriggerData": {"eventName": "Anim_end_", "delayTime": 0.2},
          "triggerPoints": [{"type": "Anim", "param1": "hit", "param2": "1"}, {"type": 0, "param1": "end", "key": "finish"}],
          "anims": [{"animTriggerData": {"eventName": "begin"}, "animName": "Attack", "animSpeedScale": 1.5, "completeImmediately": true, "crossFadeTime": 0.1}],
          "effects": [{"animTriggerData": {"eventName": "Anim_hit_1", "delayTime": 0.1}, "effectId": 1001, "posAnchor": "EachCenter", "posAnchorOffset": [0, 1, 0],
                       "hasThrowTriggerPoints": true, "throwTriggerPoints": [{"param1": "x", "key": "SkillFeatureEffectTriggered0"}]}],
          "flyers": [{"flyer": {"asset": "actor/skill/demo/slash.asset", "name": "orb"}, "posAnchor": "AtkerHandR", "launchType": "Chain", "launchDelayTime": 0.25}],
          "cameraEffects": [{"type": "Shake", "shakeCurve": {"keys": [{"time": 0, "value": 1}]}, "shakeDirectionStrength": [0, 0.2, 0], "shakeSpeed": 8, "shakeDuration": 0.3}],
          "cameraAnims": [{"animName": "anim/cam.anim", "posAnchor": "ZeroPoint"}],
          "luaFunctions": [{"functionName": "OnSlash", "functionParams": ["a", "b"]}],
          "materials": [{"material": {"asset": "actor/skill/demo/slash.asset", "name": "ghost.mat"}, "changeType": "Add", "customPos": true}],
          "hitEvents": [{"triggerMode": "AllTarget", "triggerIfHit": true, "hasEndTrigger": true, "endTriggerData": {"eventName": "finish", "delayTime": 0}}],
          "audioPlays": [{"audioItem": "audio/sfx/slash.asset"}],
          "animName": "Attack", "errorIgnore": 6
        }}
        """;

    /// <summary>
    /// Only the skill text varies between callers. The files around it stay the same, so an error
    /// in the altered cases comes from the replaced text.
    /// </summary>
    void Fixture(string skill = Skill)
    {
        Put("actor/skill/demo/slash.asset/bundle.json", "{}");
        Put("actor/skill/demo/slash.asset/ghost.mat.json", """{"shader": "UI/Standard"}""");
        // A one-pixel texture that the valid skill never uses; it is the wrong-typed target in the
        // material and flyer cases.
        Put("actor/skill/demo/slash.asset/look.png", PngEncoder.Encode(new Rgba32[1], 1, 1));
        // The first effect leaves out its delay and the second its anchor, so the load test also
        // sees the defaults. The second refers to object 2, the child named glow.
        Put("actor/skill/demo/slash.asset/orb.prefab.json", """
            {"name": "orb", "objects": [
              {"id": 1, "name": "orb", "components": [{"type": "Game.SkillFlyerAsset", "fields": {
                "path": {"speedScale": 2, "pathTypeKey": "arc", "pathParams": ["1.5"]}, "keepTime": 3, "hitFinish": true,
                "effects": [{"eveType": "HitPoint", "effectId": 1002, "posType": "World", "posAnchor": "EachCenter"},
                            {"eveType": "Begin", "delay": 0.5, "effectId": 1001, "posType": "Child", "parant": {"ref": 2}}]}}]},
              {"id": 2, "name": "glow", "parent": 1}]}
            """);
        // The projectile component sits below the root: not a projectile template.
        Put("actor/skill/demo/slash.asset/plain.prefab.json", """
            {"name": "plain", "objects": [{"id": 1, "name": "plain"}, {"id": 2, "name": "inner", "parent": 1, "components": [{"type": "Game.SkillFlyerAsset"}]}]}
            """);
        Put(File_, skill);
    }

    [Fact]
    public void A_whole_skill_asset_packs_and_loads_with_every_kinds_fields()
    {
        Fixture();
        ContentPacker.Pack(Content, Out);
        // The packed bundle is one file whose path under the output folder mirrors the bundle's
        // source folder.
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Out, "actor", "skill", "demo", "slash.asset"))!;
        var skill = bundle.LoadAsset<SkillAsset>("slash")!;
        Assert.Equal((1.5f, true, true, "Anim_end_", 0.2f, 6), (skill.Time, skill.NeedSyncDir, skill.IsForceComplete, skill.ForceCompleteTriggerData.eventName, skill.ForceCompleteTriggerData.delayTime, skill.errorIgnore));
        // The first point has no key of its own, so its key is made from its type and parameters:
        // Anim, hit and 1 give Anim_hit_1. The second states its key, and finish is used as
        // written.
        Assert.Equal(new[] { "Anim_hit_1", "finish" }, skill.triggerPoints.Select(p => p.Key));
        Assert.Equal(("Attack", 1.5f, true, 0.1f), (skill.anims[0].AnimName, skill.anims[0].AnimSpeedScale, skill.anims[0].CompleteImmediately, skill.anims[0].CrossFadeTime));
        var effect = skill.effects[0];
        Assert.Equal((1001, SkillPosAnchor.EachCenter, new Vector3(0, 1, 0), "Anim_hit_1", 0.1f), (effect.EffectId, effect.PosAnchor, effect.PosAnchorOffset, effect.TriggerPointKey, effect.DelayTime));
        Assert.Equal("SkillFeatureEffectTriggered0", Assert.Single(effect.throwTriggerPoints).Key);
        Assert.Equal((SkillPosAnchor.AtkerHandR, SkillFlyerLaunchType.Chain, 0.25f), (skill.flyers[0].PosAnchor, skill.flyers[0].LaunchType, skill.flyers[0].LaunchDelayTime));
        var orb = skill.flyers[0].Flyer!;
        // The JSON names a template, but the field holds a component: the reference resolves to
        // the SkillFlyerAsset on the template's root, the same instance that loading the template
        // gives.
        Assert.Same(bundle.LoadAsset<GameObject>("orb")!.GetComponent<SkillFlyerAsset>(), orb);
        Assert.Equal((2f, "arc", "1.5", 3f, true), (orb.Path.SpeedScale, orb.Path.PathTypeKey, orb.Path.PathParams.Single(), orb.keepTime, orb.hitFinish));
        // The 0 and EachRoot in these rows are written nowhere in the JSON; they are the values of
        // fields left out.
        Assert.Equal(new[] { (SkillFlyerEvent.HitPoint, 1002, SkillFlyerEffectTrigger.PosType.World, 0f, "EachCenter"), (SkillFlyerEvent.Begin, 1001, SkillFlyerEffectTrigger.PosType.Child, 0.5f, "EachRoot") },
            orb.effects!.Select(e => (e.EventType, e.effectId, e.posType, e.Delay, e.posAnchor.ToString())));
        // The number in the reference is an object id within the template, resolved on load to the
        // object with id 2.
        Assert.Equal("glow", orb.effects![1].parant!.GameObject.Name);
        var shake = skill.cameraEffects[0];
        Assert.Equal((1f, 0.2f, 8f, 0.3f), (shake.ShakeCurve.Evaluate(0), shake.ShakeDirectionStrength.y, shake.ShakeSpeed, shake.ShakeDuration));
        Assert.Equal(("anim/cam.anim", SkillPosAnchor.ZeroPoint), (skill.cameraAnims[0].AnimName, skill.cameraAnims[0].PosAnchor));
        Assert.Equal(new[] { "a", "b" }, skill.luaFunctions[0].FunctionParams);
        // The reference is written as ghost.mat, while the loaded material is named ghost, without
        // the extension.
        Assert.Equal(("ghost", SkillFeatureMaterial.ChangeType.Add, true), (skill.materials[0].Material?.Name, skill.materials[0].ChgType, skill.materials[0].CustomPos));
        var hit = skill.hitEvents[0];
        // The end key comes from the eventName inside endTriggerData.
        Assert.Equal((SkillFeatureHitEvent.Mode.AllTarget, true, true, "finish"), (hit.TriggerMode, hit.TriggerIfHit, hit.HasEndTrigger, hit.EndTriggerPointKey));
        Assert.Equal("audio/sfx/slash.asset", skill.audioPlays[0].AudioItem);
    }

    /// <summary>
    /// The expected message begins with the path down to the field, with list positions counted
    /// from zero: effects[0].posAnchor is the anchor of the first effect. A missing asset is the
    /// exception, as its message names the asset and no field. The plain template fails although
    /// its child has the component, because only the root object counts.
    /// </summary>
    [Theory]
    [InlineData("\"effects\": [", "\"effect\": [", "effect: Game.SkillAsset has no stored field 'effect'")]
    [InlineData("\"posAnchor\": \"EachCenter\"", "\"posAnchr\": \"EachCenter\"", "effects[0].posAnchr: Game.SkillFeatureEffect has no stored field 'posAnchr'")]
    [InlineData("\"posAnchor\": \"EachCenter\"", "\"posAnchor\": \"Centre\"", "effects[0].posAnchor: 'Centre' is not a value of Game.SkillPosAnchor")]
    [InlineData("\"launchType\": \"Chain\"", "\"launchType\": true", "flyers[0].launchType: expected a value of Game.SkillFlyerLaunchType")]
    [InlineData("\"param2\": \"1\"}", "\"param2\": \"1\", \"keyCache\": \"Anim_hit_1\"}", "triggerPoints[0].keyCache: not content: Game.SkillAssetTriggerPoint makes 'keyCache' at run time")]
    [InlineData("\"audioItem\":", "\"inited\": true, \"audioItem\":", "audioPlays[0].inited: not content")]
    [InlineData("\"time\": 1.5", "\"time\": \"long\"", "time: expected a number, got \"long\"")]
    [InlineData("\"effectId\": 1001", "\"effectId\": 10.5", "effects[0].effectId: expected a whole number")]
    [InlineData("\"shakeDirectionStrength\": [0, 0.2, 0]", "\"shakeDirectionStrength\": [0, 0.2]", "cameraEffects[0].shakeDirectionStrength: expected 3 numbers")]
    [InlineData("\"functionParams\": [\"a\", \"b\"]", "\"functionParams\": [\"a\", 2]", "luaFunctions[0].functionParams[1]: expected text, got 2")]
    [InlineData("\"name\": \"ghost.mat\"", "\"name\": \"look.png\"", "materials[0].material: 'look.png' in bundle 'actor/skill/demo/slash.asset' is a KilnEngine.Texture2D, not a KilnEngine.Material")]
    [InlineData("\"name\": \"ghost.mat\"", "\"name\": \"gone.mat\"", "references missing asset 'gone.mat'")]
    [InlineData("\"name\": \"orb\"", "\"name\": \"plain\"", "flyers[0].flyer: the template 'plain' in bundle 'actor/skill/demo/slash.asset' has no Game.SkillFlyerAsset on its root object")]
    [InlineData("\"name\": \"orb\"", "\"name\": \"look.png\"", "flyers[0].flyer: 'look.png' in bundle 'actor/skill/demo/slash.asset' is a KilnEngine.Texture2D, not a Game.SkillFlyerAsset")]
    [InlineData("\"Game.SkillAsset\"", "\"Game.SkilAsset\"", "\"type\": 'Game.SkilAsset' is not a registered data asset type")]
    public void A_field_that_the_game_would_not_read_as_written_is_an_error_at_its_path(string from, string to, string message)
    {
        // Guards the case itself: if an edit to Skill removes the text to replace, the failure
        // shows up here and not as a puzzling successful pack.
        Assert.Contains(from, Skill);
        Fixture(Skill.Replace(from, to));
        // Goes through the packer's exit code and error stream, not an exception, so the full
        // printed line is checked: tool prefix, file path, field path, then reason.
        var (code, stderr) = RunPacker();
        Assert.Equal(1, code);
        Assert.Contains($"kiln-pack: error: {Path.Combine(Content, "bundles", File_)}: {message}", stderr);
    }

    [Fact]
    public void A_reference_to_a_data_asset_must_be_of_the_fields_type()
    {
        Put("audio/mixer/bundle.json", "{}");
        Put("audio/mixer/Master.asset.json", """{"type": "KilnEngine.MixerGroup", "fields": {"volume": 1}}""");
        Put("audio/mixer/Stun.asset.json", """{"type": "Game.BuffAsset", "fields": {}}""");
        Put("audio/sfx/bundle.json", "{}");
        Put("audio/sfx/hit.asset.json", """{"type": "Vantor.AudioItem", "fields": {"outputAudioMixerGroup": {"asset": "audio/mixer", "name": "Master.asset"}}}""");
        // With Master, a MixerGroup, the reference is accepted. This call must pass without
        // throwing, so that the later failure can only come from the changed reference.
        ContentPacker.Pack(Content, Out);
        // Overwrites the same asset to point at Stun, which exists in the same bundle but has
        // another data asset type; the error is therefore about type, not a missing asset.
        Put("audio/sfx/hit.asset.json", """{"type": "Vantor.AudioItem", "fields": {"outputAudioMixerGroup": {"asset": "audio/mixer", "name": "Stun.asset"}}}""");
        // A second output folder keeps this run apart from what the first one wrote.
        var e = Assert.Throws<PackException>(() => ContentPacker.Pack(Content, Path.Combine(root, "out2")));
        Assert.EndsWith("outputAudioMixerGroup: 'Stun.asset' in bundle 'audio/mixer' is a Game.BuffAsset, not a KilnEngine.MixerGroup", e.Message);
    }
}
