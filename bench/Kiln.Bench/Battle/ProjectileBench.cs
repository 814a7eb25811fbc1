using Game;
using KilnEngine;

namespace Kiln.Bench;

/// <summary>
/// One frame of 200 projectiles in flight, each launched from a template carrying effect triggers
/// (at its hit point and its finish, outside the timed frames) and moved along a parabolic curve of
/// its own by a C# path delegate, begun through the skill manager's delegate as a script would.
/// Against the same 200 curves sampled and the same transforms set in a bare loop, in a frame of
/// the same world: what the projectiles add to moving their objects.
/// </summary>
public static class ProjectileBench
{
    const int Count = 200;
    const float Dt = 1f / 30;
    const int FramesPerRun = 300;

    public static void Run()
    {
        BenchWorld.Start();
        var resident = new GameObject("Resident").AddComponent<ResidentObjectManager>().Transform;
        var rng = new Random(42);
        Vector3 At(float spread, float height) => new((float)(rng.NextDouble() * 2 - 1) * spread, height, (float)(rng.NextDouble() * 2 - 1) * spread);
        var curves = new CurveParabola[Count];
        var seconds = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var from = At(3, 1.5f);
            var to = At(6, 1) + new Vector3(8, 0, 0);
            curves[i] = new CurveParabola(from, to, (from + to) * 0.5f + new Vector3(0, 10, 0), 0.4f + (float)rng.NextDouble() * 0.6f);
            seconds[i] = 0.6f + (float)rng.NextDouble() * 0.8f;
        }

        // The projectiles: each begins a path that loops along its curve (no keepTime, nothing ends it).
        var template = Template();
        int begun = 0;
        SkillManager.BeginFlyerPathDel = (path, param, inst) =>
        {
            int i = begun++;
            var tran = path.Tran!;
            var curve = curves[i];
            float d = seconds[i];
            path.UpdatePathDel = t => tran.Position = curve.GetPos(t % d / d);
        };
        var param = new SkillPlayParam(1, new[] { 2 }, new[] { 2 });
        var flying = new SkillFlyerAsset[Count];
        for (int i = 0; i < Count; i++) flying[i] = template.Launch(curves[i].GetPos(0), Quaternion.Identity, param, null!);

        // The bare objects: the same hierarchy without the projectile, moved by the loop.
        var bareRoot = new GameObject("Bare");
        var bare = new Transform[Count];
        var flown = new float[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("orb");
            go.Transform.SetParent(bareRoot.Transform, false);
            new GameObject("glow").Transform.SetParent(go.Transform, false);
            bare[i] = go.Transform;
        }
        bool bareFirst = true;
        void BareFrame()
        {
            // As a projectile counts: 0 on its first frame, then the frame's delta added.
            float step = bareFirst ? 0 : Dt;
            bareFirst = false;
            for (int i = 0; i < Count; i++)
            {
                float t = flown[i] += step;
                bare[i].Position = curves[i].GetPos(t % seconds[i] / seconds[i]);
            }
            Engine.Step(Dt);
        }

        // One set active at a time: each case's frames step only its own objects.
        void Projectiles()
        {
            bareRoot.SetActive(false);
            resident.GameObject.SetActive(true);
            for (int f = 0; f < FramesPerRun; f++) Engine.Step(Dt);
        }
        void Bare()
        {
            resident.GameObject.SetActive(false);
            bareRoot.SetActive(true);
            for (int f = 0; f < FramesPerRun; f++) BareFrame();
        }

        // The outputs agree: after the same frames every projectile stands where its bare twin does.
        Projectiles();
        Bare();
        if (begun != Count) throw new InvalidOperationException($"{begun} of {Count} projectiles began their path");
        for (int i = 0; i < Count; i++)
        {
            var (a, b) = (flying[i].Transform.Position, bare[i].Position);
            if (!flying[i].IsAlive() || flying[i].IsFinished || (a - b).Magnitude > 1e-4f)
                throw new InvalidOperationException($"projectile {i} at {a}, its bare twin at {b}");
        }

        Measure.MedianOfRounds(15, 3, FramesPerRun, ("projectiles-200", Projectiles), ("projectiles-bare", Bare));
        SkillManager.BeginFlyerPathDel = null;
        Engine.Reset();
    }

    /// A projectile template as the demo's orb: a part its glow would follow, and effect triggers at its hit point and finish.
    static SkillFlyerAsset Template()
    {
        var root = GameObject.CreateTemplate("orb");
        var glow = GameObject.CreateTemplate("glow");
        glow.Transform.SetParent(root.Transform, false);
        var orb = root.AddComponent<SkillFlyerAsset>();
        orb.path = new SkillFlyerPath { pathTypeKey = "arc", speedScale = 1 };
        orb.hitFinish = true;
        orb.effects = new[]
        {
            new SkillFlyerEffectTrigger { eveType = SkillFlyerEvent.HitPoint, effectId = 1002, posType = SkillFlyerEffectTrigger.PosType.World, posAnchor = SkillPosAnchor.EachCenter },
            new SkillFlyerEffectTrigger { eveType = SkillFlyerEvent.Finish, effectId = 1001, posType = SkillFlyerEffectTrigger.PosType.Child, parant = glow.Transform },
        };
        return orb;
    }
}
