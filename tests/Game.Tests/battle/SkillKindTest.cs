using Game.Tests.assets.pools;
using KilnCamera;
using KilnEngine;

namespace Game.Tests.battle;

/// <summary>
/// The skill tests' actor and player with what the kinds reach: loads that wait until the test
/// finishes them, the object pool under a resident holder, two dummies as anchors, and a battle
/// camera (a virtual camera under a rig) the scripts' delegate hands out.
/// </summary>
public abstract class SkillKindTest : SkillTest
{
    // Made in the constructor, after the base's reset (an initializer would run before it).
    protected readonly FakeAssets Assets;
    protected readonly Game.GameObjectPool Pools;
    protected readonly Transform Left, Right, Rig;
    protected readonly VirtualCamera Camera;
    protected static readonly Vector3 CameraPosition = new(0, 1, -2);
    protected static readonly Quaternion CameraRotation = Quaternion.Euler(10, 0, 0);

    protected SkillKindTest()
    {
        Assets = new();
        Pools = TestPools.Make(new Game.GameObjectPool.PoolStrategy(0, 8, 0));
        Left = Dummy("Left", new Vector3(2, 0, 1), 90);
        Right = Dummy("Right", new Vector3(2, 0, -1), 45);
        Rig = new GameObject("Rig").Transform;
        Rig.Position = new Vector3(0, 4, -8);
        var cam = new GameObject("BattleCamera");
        cam.Transform.SetParent(Rig, false);
        cam.Transform.LocalPosition = CameraPosition;
        cam.Transform.LocalRotation = CameraRotation;
        Camera = cam.AddComponent<VirtualCamera>();
        Camera.Lens = new CameraLens(50, 0.3f, 1000, 5);
        SkillManager.GetVirtualCameraDel = () => Camera;
        // Anchors: both dummies, placed at (not attached to) unless a test says otherwise.
        SkillManager.GetAnchorPosDel = (param, kind, list) =>
        {
            list.Add(Left);
            if (kind != (int)SkillPosAnchor.EachRootS) list.Add(Right);
            return Attach;
        };
    }

    /// <summary>Whether the anchor delegate asks for attaching.</summary>
    protected bool Attach;

    static Transform Dummy(string name, Vector3 at, float yaw)
    {
        var t = new GameObject(name).Transform;
        t.Position = at;
        t.Rotation = Quaternion.Euler(0, yaw, 0);
        return t;
    }

    public override void Dispose()
    {
        Assets.Dispose();
        base.Dispose();
    }

    /// <summary>Answers the load of effect <paramref name="id"/>'s template: with an "end" point at that time, without time events (null), or failed.</summary>
    protected void FinishEffect(int id, float? end, bool timeEvents = true, string? error = null)
    {
        GameObject? t = null;
        if (error == null)
        {
            t = GameObject.CreateTemplate(id.ToString());
            if (timeEvents)
            {
                var events = t.AddComponent<TimeEvent>();
                events.timeEventDatas.Add(new TimeEvent.TimeEventData { key = "spark", time = 0.1f });
                if (end is { } e) events.timeEventDatas.Add(new TimeEvent.TimeEventData { key = "end", time = e });
            }
        }
        Assets.Finish(ResManager.EffectIdToAssetId(id), t, error);
    }

    /// <summary>The camera's pose and lens as one comparable text.</summary>
    protected string CameraState() =>
        $"{Camera.Transform.Parent?.GameObject.Name ?? "-"} {Camera.Transform.LocalPosition} {Camera.Transform.LocalRotation.EulerAngles} {Camera.Transform.LocalScale} fov {Camera.Lens.FieldOfView}";

    /// <summary>Active carriers the camera features left in the scene.</summary>
    protected static int CarriersInUse() =>
        GameObject.FindAll<Transform>().Count(t => t.GameObject.Name.StartsWith("SkillCamera", StringComparison.Ordinal) && t.GameObject.ActiveInHierarchy);
}
