using KilnCamera;
using KilnEngine;

namespace Kiln.Bench;

/// <summary>
/// 1,000 billboards facing their camera for one frame, beside setting 1,000 forward directions
/// directly; one frame of the main camera's follower choosing among ten virtual cameras.
/// </summary>
public static class CameraBench
{
    const int Count = 1000;

    public static void Run()
    {
        Billboards();
        Follow();
        Engine.Reset();
    }

    static void Billboards()
    {
        BenchWorld.Start();
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -20);
        var rng = new Random(29);
        var boards = new Transform[Count];
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("board" + i);
            go.Transform.Position = new Vector3((float)rng.NextDouble() * 40 - 20, 0, (float)rng.NextDouble() * 40);
            go.AddComponent<Game.FaceToCamera>();
            boards[i] = go.Transform;
        }
        var plain = new Transform[Count];
        for (int i = 0; i < Count; i++) plain[i] = new GameObject("plain" + i).Transform;
        var camT = cam.Transform;
        // The camera turns a little every frame, as a followed camera does: each frame's rotation is new.
        int frame = 0;
        void Turn() => camT.EulerAngles = new Vector3(15, 10 + frame++ % 600 * 0.05f, 0);
        // The bare loop: the camera's rotation worked out once a frame and set on every transform.
        void Forward()
        {
            var facing = Quaternion.LookRotation(-camT.Forward);
            for (int i = 0; i < plain.Length; i++) plain[i].Rotation = facing;
        }
        Turn();
        Engine.Step(1f / 60); // starts, and the shared camera list is built
        Turn();
        Engine.Step(1f / 60);
        Forward();
        Outputs.Agree("billboards-1k/forward-1k", boards.Select(b => b.Rotation).ToArray(), plain.Select(p => p.Rotation).ToArray(),
            (a, b) => MathF.Abs(Quaternion.Dot(a, b)) > 1 - 1e-6f);
        const int frames = 2_000;
        Measure.MedianOfRounds(5, frames,
            ("billboards-1k", () => { for (int f = 0; f < frames; f++) { Turn(); Engine.Step(1f / 60); } }),
            ("forward-1k", () => { for (int f = 0; f < frames; f++) { Turn(); Forward(); } }));
        // The frame step without billboards, to read the billboards' own share.
        foreach (var b in GameObject.FindAll<Game.FaceToCamera>()) b.Enabled = false;
        Engine.Step(1f / 60);
        Measure.Case("frame-without-billboards", 20_000, () => Engine.Step(1f / 60));
    }

    static void Follow()
    {
        BenchWorld.Start();
        var main = new GameObject("Main Camera") { Tag = "MainCamera" };
        main.AddComponent<Camera>();
        main.AddComponent<CameraFollower>().BlendTime = 0.5f;
        var target = new GameObject("target").Transform;
        var cams = new VirtualCamera[10];
        for (int i = 0; i < cams.Length; i++)
        {
            var v = new GameObject("vcam" + i).AddComponent<VirtualCamera>();
            v.Priority = i;
            v.Follow = target;
            v.LookAt = target;
            v.FollowOffset = new Vector3(i, 3, -8);
            v.FollowDamping = 0.3f;
            cams[i] = v;
        }
        Engine.Step(1f / 60);
        int n = 0;
        // Each frame the target moves and every 30th the top priority changes hands, so blends run too.
        Measure.Case("follow-frame", 200_000, () =>
        {
            n++;
            target.Position = new Vector3(n % 100 * 0.1f, 0, 0);
            if (n % 30 == 0) cams[n / 30 % cams.Length].Priority = 100 + n;
            Engine.Step(1f / 60);
        });
    }
}
