using KilnEngine;
using KilnEngine.Testing;

namespace Game.Tests.battle;

/// The projectile feature's launch modes, a projectile's flight, hits and triggers, and the ends
/// of both.
public sealed class SkillFlyerTests : FlyerTest
{
    /// Stands in for a feature chained to the projectile feature's "Triggered": tells when it performed.
    sealed class Chained : SkillFeatureInst
    {
        readonly Func<string> say;
        public readonly List<string> Said = new();
        public Chained(SkillFeature f, int i, Func<string> say) : base(f, i) => this.say = say;
        protected override void performTrigger(SkillFeatureInst? source, SkillPlayParam param) => Said.Add(say());
    }

    static SkillFeatureFlyer Feature(SkillFlyerAsset orb, SkillFlyerLaunchType mode, float startDelay = 0) => new()
    {
        animTriggerData = new SkillAnimTriggerData { eventName = "begin", delayTime = startDelay },
        flyer = orb, launchType = mode, launchDelayTime = 1, posAnchor = SkillPosAnchor.EachCenter, posAnchorOffset = new Vector3(0, 1, 2),
        hasThrowTriggerPoints = true, throwTriggerPoints = new[] { new SkillAssetTriggerPoint { key = "SkillFeatureFlyerTriggered0" } },
    };

    [Theory]
    // mode, caster, targets, struck -> the launches (player>targets/struck/origin, "!" shielded, "=" the play's own parameter, @ seconds after the first),
    // and the seconds from the first launch (or the play's start) to its completion: the projectiles live a quarter second, the
    // steps are a second apart, and the play waits for the steps and the wait after the last
    [InlineData(SkillFlyerLaunchType.Normal, 1, new[] { 4, 7, 9 }, new[] { 7 }, "1>4,7,9/7/1!=@0 1>4,7,9/7/1!=@0 1>4,7,9/7/1!=@0", 0.75f)]
    [InlineData(SkillFlyerLaunchType.OneByOne, 1, new[] { 4, 7 }, new[] { 7 }, "1>4/-/1@0 1>7/7/1@1", 2.25f)]
    [InlineData(SkillFlyerLaunchType.Chain, 2, new[] { 4, 7, 9 }, new[] { 7, 9 }, "2>4/-/2@0 4>7/7/2@1 7>9/9/2@2", 3.25f)]
    [InlineData(SkillFlyerLaunchType.OneByOne, 1, new int[0], new int[0], "", 0.75f)]
    public void Each_mode_launches_with_its_steps_parameters_and_the_play_ends_after_the_last_step(SkillFlyerLaunchType mode, int caster, int[] targets, int[] struck, string launches, float completeAfter)
    {
        var orb = Orb(keepTime: 0.25f);
        var launched = new List<(SkillPlayParam param, Vector3 at, Quaternion rotation)>();
        SkillManager.BeginFlyerPathDel = (path, param, inst) => launched.Add((param, path.Tran!.Position, path.Tran.Rotation));
        // Each step asks for its anchors once, as it launches.
        var steps = new List<float>();
        var anchors = SkillManager.GetAnchorPosDel!;
        SkillManager.GetAnchorPosDel = (param, kind, list) =>
        {
            steps.Add(Time.Elapsed);
            return anchors(param, kind, list);
        };
        Chained? chainedInst = null;
        SkillFeatureInst.CreateForTests = (f, i) => f is SkillFeatureHitEvent ? chainedInst = new Chained(f, i, () => launched.Count + " launched") : null;
        var chained = new SkillFeatureHitEvent { animTriggerData = new SkillAnimTriggerData { eventName = "SkillFeatureFlyerTriggered0" } };
        var play = new SkillPlayParam(caster, targets, struck, -1, 1);
        float completed = -1, start = Time.Elapsed;
        SkillManager.PlayCompleteDel = _ => completed = Time.Elapsed;
        Player.Play(new SkillAsset { flyers = new[] { Feature(orb, mode) }, hitEvents = new[] { chained } }, play);
        Frames(16, Dt);

        float first = steps.Count > 0 ? steps[0] : start;
        Assert.Equal(launches, string.Join(" ", launched.Select((l, i) => $"{Describe(l.param)}{(ReferenceEquals(l.param, play) ? "=" : "")}@{steps[mode == SkillFlyerLaunchType.Normal ? 0 : i] - first}")));
        // Each from its anchor: the target's actor (turned a quarter round), the offset in its frame.
        foreach (var (param, at, rotation) in launched)
        {
            var anchor = Actors[param.TargetIdxs![mode == SkillFlyerLaunchType.Normal ? launched.FindIndex(l => l.at == at) : 0]];
            Assert.True((anchor.Position + new Vector3(2, 1, 0) - at).Magnitude < 1e-4f, $"{at} for {anchor.GameObject.Name}");
            Assert.Equal(anchor.Rotation, rotation);
            Assert.Equal(play.SkillId, param.SkillId);
        }
        // "Triggered" once, right after the first step.
        Assert.Equal(new[] { (targets.Length == 0 ? 0 : mode == SkillFlyerLaunchType.Normal ? 3 : 1) + " launched" }, chainedInst!.Said);
        Assert.Equal(completeAfter, completed - first);
    }

    [Theory]
    // start delay, frames before the stop -> launches
    [InlineData(0.5f, 1, 0)]  // the start was still pending: nothing launches
    [InlineData(0f, 2, 1)]    // after the first step: the routine ends with the play
    [InlineData(0f, 6, 2)]    // after the second
    public void A_stop_ends_the_steps_and_a_pending_start_launches_nothing(float startDelay, int framesBeforeStop, int launches)
    {
        int launched = 0;
        SkillManager.BeginFlyerPathDel = (_, _, _) => launched++;
        var orb = Orb(keepTime: 0.25f);
        var asset = new SkillAsset { flyers = new[] { Feature(orb, SkillFlyerLaunchType.OneByOne, startDelay) } };
        Player.Play(asset, new SkillPlayParam(1, new[] { 4, 5, 6 }, new int[0]));
        var inst = (SkillFeatureFlyerInst)Player.Instances[0];
        Frames(framesBeforeStop, Dt);
        Player.Stop();
        // The list the instance gave back serves the next taker; no later step may write to it.
        var handedBack = ListPool<SkillFlyerAsset>.Get();
        Frames(16, Dt);
        Assert.Equal(launches, launched);
        Assert.Empty(handedBack);
        Assert.Empty(inst.Flyers);
        Assert.Empty(Errors);
    }

    /// A projectile launched by hand from actor 1 at the given targets: player 2, origin 1.
    SkillFlyerAsset Launch(SkillFlyerAsset orb, int[] targets, int[] struck, out SkillFlyerPath path)
    {
        SkillFlyerPath? begun = null;
        SkillManager.BeginFlyerPathDel ??= (p, _, _) => begun = p;
        var copy = orb.Launch(Actors[1].Position, Quaternion.Identity, new SkillPlayParam(2, targets, struck, 1), null!);
        Frames(1, Dt);
        path = begun ?? copy.Path;
        return copy;
    }

    [Theory]
    // index, struck, hitFinish, dontHit -> hits heard (hitter>struck), effects shown for HitPoint (1001) and Hit (1002) at each target, finished a frame later
    [InlineData(0, new[] { 5 }, false, false, "1>4 1>5", 2, 2, false)]
    [InlineData(-3, new int[0], false, false, "1>4 1>5", 2, 0, false)]
    [InlineData(5, new[] { 5 }, false, false, "1>5", 2, 2, false)]
    [InlineData(5, new[] { 4 }, false, false, "1>5", 2, 0, false)]
    [InlineData(4, new[] { 4 }, true, false, "1>4", 2, 2, true)]
    [InlineData(0, new[] { 5 }, true, true, "", 0, 0, false)] // not even the finish
    public void A_hit_point_reports_its_targets_with_the_origin_as_hitter_and_fires_the_hit_events(int idx, int[] struck, bool hitFinish, bool dontHit,
        string hits, int hitPointEffects, int hitEffects, bool finishes)
    {
        var orb = Orb(hitFinish: hitFinish, dontHit: dontHit, triggers: new[] { On(SkillFlyerEvent.HitPoint, 1001), On(SkillFlyerEvent.Hit, 1002) });
        FinishEffect(1001);
        FinishEffect(1002);
        SkillManager.BeginFlyerPathDel = (_, _, _) => { };
        var copy = Launch(orb, new[] { 4, 5 }, struck, out var path);
        // The launch copied the template's records: the copy's own triggers hold its parameter.
        Assert.Equal((false, false, true), (ReferenceEquals(orb.effects![0], copy.effects![0]), ReferenceEquals(orb.path, copy.path), orb.effects[0].skillParam == null));
        Assert.Same(copy.SkillParam, copy.effects[1].skillParam);
        path.OnHitPoint(idx);
        Assert.Equal(hits, string.Join(" ", Hits));
        Assert.Equal((hitPointEffects, hitEffects), (Shown(1001), Shown(1002)));
        Frames(1, Dt);
        Assert.Equal(finishes, copy.IsFinished);
        Frames(1, Dt);
        Assert.Equal(finishes, !copy.IsAlive());
        // The shown effects went back with the projectile, or are still shown with it.
        Assert.Equal(finishes ? (0, 0) : (hitPointEffects, hitEffects), (Shown(1001), Shown(1002)));
        // A script that calls a finished projectile's hit point reaches nothing: its triggers are gone.
        if (finishes)
        {
            path.OnHitPoint(idx);
            copy.Terminate();
            Assert.Equal((hits, 0, 0), (string.Join(" ", Hits), Shown(1001), Shown(1002)));
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Delayed_triggers_die_with_their_projectile_and_effects_go_back_at_their_end_or_with_the_projectile()
    {
        var orb = Orb(pathEndFinish: true, triggers: new[]
        {
            On(SkillFlyerEvent.Begin, 1003, pos: SkillFlyerEffectTrigger.PosType.Child), // kept: follows the glow, goes back at destruction
            On(SkillFlyerEvent.HitPoint, 1002),                                            // ends at its "end" point, 0.75 s after it shows
            On(SkillFlyerEvent.HitPoint, 1001, delay: 0.5f),                               // due after the projectile is gone
            On(SkillFlyerEvent.Finish, 1001, delay: 0.25f),                                // a finish never waits
        });
        FinishEffect(1001);
        FinishEffect(1002, end: 0.75f);
        var trailed = GameObject.CreateTemplate("1003");
        trailed.AddComponent<TrailRenderer>().Lifetime = 10;
        Assets.Finish(ResManager.EffectIdToAssetId(1003), trailed);
        Attach = true;
        SkillFlyerPath? flown = null;
        SkillManager.BeginFlyerPathDel = (path, _, _) =>
        {
            flown = path;
            path.UpdatePathDel = t => path.Tran!.Position = new Vector3(10 + t * 8, 0, 0);
        };
        var copy = Launch(orb, new[] { 4, 5 }, new[] { 5 }, out _);
        Frames(3, Dt);
        var glow = copy.Transform.Find("glow")!;
        var trail = GameObject.FindFirst<TrailRenderer>()!;
        Assert.Equal((1, glow.Position, glow.Rotation), (Shown(1003), trail.Transform.Position, trail.Transform.Rotation));
        Assert.True(trail.PointCount > 1);

        flown!.OnHitPoint(0);
        // Attached at the struck actors' anchors, the offset in their frame.
        Assert.Equal(new[] { "actor4", "actor5" }, GameObject.FindAll<Transform>().Where(t => t.GameObject.Name == "1002").Select(t => t.Parent!.GameObject.Name).Order());
        flown.OnEnd();
        Frames(1, Dt); // finished: the Finish trigger's wait dies with the projectile
        Frames(1, Dt); // destroyed: the kept glow goes back, its trail cleared
        Assert.False(copy.IsAlive());
        Assert.Equal((0, 2, 0), (Shown(1003), Shown(1002), Shown(1001)));
        Assert.Equal(0, trail.PointCount);
        Frames(2, Dt); // the hit point's delayed trigger would be due now; its "end" releases 1002
        Assert.Equal((0, 0, 0), (Shown(1003), Shown(1002), Shown(1001)));
        Assert.Empty(Errors);
    }

    [Theory]
    // a script begins the path, keepTime -> the seconds given to UpdatePathDel, the frame the projectile finished on, the warning
    [InlineData(true, 2f, "0 0.25 0.5 0.75 1 1.25 1.5 1.75", 9, false)]
    [InlineData(false, 0.5f, "", 3, false)]
    [InlineData(false, 0f, "", 1, true)] // would live for ever, and the play launching it would never end
    [InlineData(false, -1f, "", 1, true)]
    public void A_projectile_gets_its_seconds_each_frame_and_finishes_by_keep_time_or_at_once_when_nothing_would_end_it(bool script, float keepTime,
        string calls, int finishedOn, bool warned)
    {
        var orb = Orb(keepTime: keepTime);
        var seen = new List<float>();
        if (script) SkillManager.BeginFlyerPathDel = (path, _, _) => path.UpdatePathDel = seen.Add;
        var copy = orb.Launch(Vector3.Zero, Quaternion.Identity, new SkillPlayParam(1, new[] { 2 }, new int[0]), null!);
        int frame = 0;
        while (!copy.IsFinished && frame < 20) { Frames(1, Dt); frame++; }
        Assert.Equal(calls, string.Join(" ", seen));
        Assert.Equal(finishedOn, frame);
        Assert.Equal(warned ? new[] { "SkillFlyerAsset orb: no script begins its path and it has no keepTime; it finishes on the next frame" } : new string[0],
            At(LogLevel.Warning));
    }

    [Fact]
    public void A_pooled_template_flies_copies_that_begin_anew_and_serve_again_only_once_their_play_let_them_go()
    {
        var orb = Orb(hitFinish: true);
        orb.GameObject.AddComponent<Vantor.PoolStrategy>();
        var flights = new List<(SkillFlyerAsset copy, SkillFlyerPath path, List<float> times)>();
        SkillManager.BeginFlyerPathDel = (path, _, _) =>
        {
            var times = new List<float>();
            path.UpdatePathDel = t => times.Add(t);
            flights.Add((path.Tran!.GetComponent<SkillFlyerAsset>()!, path, times));
        };
        var asset = new SkillAsset { flyers = new[] { Feature(orb, SkillFlyerLaunchType.Normal) } };
        var other = SkillAssetPlayer.GetOrCreate(AttackActor.Make("Other").GameObject);

        // Play A flies two copies; the first finishes at its hit while the second keeps A going.
        Player.Play(asset, new SkillPlayParam(1, new[] { 4, 5 }, new int[0]));
        Frames(2, Dt);
        flights[0].path.OnHitPoint(4);
        Frames(2, Dt);
        Assert.True(flights[0].copy.IsFinished && flights[0].copy.IsAlive() && !flights[0].copy.GameObject.ActiveSelf);
        // Play B's copy is a new one: A still lists its finished copy.
        other.Play(asset, new SkillPlayParam(2, new[] { 6 }, new int[0]));
        Frames(2, Dt);
        Assert.Equal(3, flights.Select(f => f.copy).Distinct().Count());
        flights[1].path.OnHitPoint(5);
        flights[2].path.OnHitPoint(6);
        Frames(3, Dt);
        Assert.False(Player.IsPlaying || other.IsPlaying);

        // Both plays let go: play C's two copies come from the pool and fly from their start again.
        Player.Play(asset, new SkillPlayParam(1, new[] { 7, 8 }, new int[0]));
        Frames(3, Dt);
        Assert.Equal(5, flights.Count);
        Assert.Equal(3, flights.Select(f => f.copy).Distinct().Count());
        foreach (var (copy, _, times) in flights.Skip(3))
        {
            Assert.Equal(new[] { 0f, Dt }, times);
            Assert.False(copy.IsFinished);
            Assert.Same(Resident, copy.Transform.Parent);
        }
        Assert.Equal(new[] { "1>4", "1>5", "2>6" }, Hits.Take(3));
        flights[3].path.OnHitPoint(0);
        Assert.Equal("1>7 1>8", string.Join(" ", Hits.Skip(3)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Terminate_hits_once_more_with_the_projectiles_in_flight_and_skips_those_that_finished()
    {
        var paths = new List<SkillFlyerPath>();
        SkillManager.BeginFlyerPathDel = (path, _, _) => paths.Add(path);
        var orb = Orb(hitFinish: true, pathEndFinish: true);
        var feature = Feature(orb, SkillFlyerLaunchType.Normal);
        feature.hasEndTrigger = true;
        feature.endTriggerData = new SkillAnimTriggerData { eventName = "stop" };
        Player.Play(new SkillAsset { flyers = new[] { feature } }, new SkillPlayParam(1, new[] { 4, 5 }, new[] { 5 }));
        Frames(2, Dt);
        paths[0].OnHitPoint(0);
        Frames(2, Dt); // the first finished by its hit
        Player.OnTriggerPoint("stop", null, null);
        Assert.Equal("1>4 1>5 1>4 1>5", string.Join(" ", Hits));
        var inst = (SkillFeatureFlyerInst)Player.Instances[0];
        Assert.Equal(new[] { true, false }, inst.Flyers.Select(f => f.IsFinished));
        Frames(2, Dt); // the second finishes at its path's end
        Assert.True(inst.Flyers.All(f => f.IsFinished));
        Assert.Empty(Errors);
    }
}
