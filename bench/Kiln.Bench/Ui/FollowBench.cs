/*
 * Both ways of placing share one scene, so they can be compared before they are timed. Move
 * advances a shared frame counter and puts every target where Place says for that frame; after it,
 * either Engine.Step lets the follow components place their plates, or PosSceneToUI is called for
 * each direct rect. Run checks once that the two sets of rects agree and throws if they do not, so
 * no times are reported for placements that differ.
 */
using KilnEngine;

namespace Kiln.Bench;

/// <summary>
/// 100 name plates following 100 moving targets for one frame (each plate with its off-screen and
/// active judges on the framework scheduler), against 100 direct placements through the UI
/// manager for the same points. The targets move every frame, so no placement repeats.
/// </summary>
public static class FollowBench
{
    const int Plates = 100;

    public static void Run()
    {
        BenchWorld.Start();
        new HeadlessDisplay().Open(800, 600, "bench");
        new GameObject("LuaManager").AddComponent<Game.LuaManager>();
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 10, -20);
        camera.Transform.EulerAngles = new Vector3(25, 0, 0);
        var ui = new GameObject("UI");
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();
        var manager = ui.AddComponent<Game.UIManager>();

        var targets = new Transform[Plates];
        var plates = new RectTransform[Plates];
        var direct = new RectTransform[Plates];
        var offset = new Vector3(0, 2.2f, 0);
        for (int i = 0; i < Plates; i++)
        {
            targets[i] = new GameObject("Folk" + i).Transform;
            targets[i].Position = Place(i, 0);
            plates[i] = Rect(ui, "Plate" + i);
            var follow = plates[i].GameObject.AddComponent<Game.UIFollowTarget>();
            follow.Target = targets[i];
            follow.Offset = offset;
            direct[i] = Rect(ui, "Direct" + i);
        }
        // Captured by Move and shared by both timed cases: it is never set back, so the second
        // case carries on from where the first one left the targets.
        int frame = 0;
        void Move()
        {
            frame++;
            for (int i = 0; i < Plates; i++) targets[i].Position = Place(i, frame);
        }
        for (int i = 0; i < 10; i++) { Move(); Engine.Step(1f / 60); }

        // The same placements both ways.
        Move();
        Engine.Step(1f / 60);
        // The targets have not moved since the step above, so both ways work from the same 100
        // points.
        for (int i = 0; i < Plates; i++) manager.PosSceneToUI(direct[i], targets[i].TransformPoint(offset));
        // The limit is on the squared distance: 1e-6 lets a pair differ by 0.001 units.
        for (int i = 0; i < Plates; i++)
            if ((plates[i].Transform.Position - direct[i].Transform.Position).SqrMagnitude > 1e-6f)
                throw new InvalidOperationException($"plate {i} stands at {plates[i].Transform.Position}, the direct placement at {direct[i].Transform.Position}");

        const int ops = 2_000;
        Measure.BestOfRounds(5, ops,
            ("nameplates-100", () =>
            {
                for (int n = 0; n < ops; n++)
                {
                    Move();
                    Engine.Step(1f / 60);
                }
            }),
            ("pos-scene-to-ui-100", () =>
            {
                // No engine step here, so this case times only the moves and the direct calls,
                // while the other pays for the whole frame.
                for (int n = 0; n < ops; n++)
                {
                    Move();
                    for (int i = 0; i < Plates; i++) manager.PosSceneToUI(direct[i], targets[i].TransformPoint(offset));
                }
            }));
        Engine.Reset();
    }

    // Townsfolk milling about a square in front of the camera, each on its own small circle.
    static Vector3 Place(int i, int frame)
    {
        // Neighbours are 7 * 0.05 = 0.35 radians apart on their circles, and each frame turns them
        // by 0.05.
        float a = (frame + i * 7) * 0.05f;
        // Ten columns 3 apart, centred on x = 0, and ten rows going back from z = 0: target 57
        // circles around x = 7 * 3 - 13.5 = 7.5, z = 5 * 3 = 15.
        return new Vector3(i % 10 * 3 - 13.5f + MathF.Cos(a), 0, i / 10 * 3 + MathF.Sin(a));
    }

    static RectTransform Rect(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeOffset = new Vector2(80, 20);
        return rt;
    }
}
