using KilnEngine;
using KilnEngine.Testing;

namespace Game.Tests.World;

/// <summary>
/// The test level in a real window (the test script runs under Xvfb): a real click sent with
/// xdotool on a ground point gives that point from the pointer query, snapped to the mesh.
/// </summary>
public class TouchWindowTests : GameTest
{
    const int Width = 600, Height = 400; // fits inside the smallest Xvfb screen

    [WindowFact]
    public void A_real_click_on_the_ground_gives_that_point_snapped_to_the_mesh()
    {
        SceneTouchHelper.ResetForTests();
        string title = "kiln-touch-" + Environment.ProcessId;
        var display = new RaylibDisplay { ShowConsole = false };
        WindowOpen.Open(display, Width, Height, title);
        var answers = new List<(bool hit, Vector3 pos, string? obj)>();
        // Open ground, where the mesh lies right on it; and beside the wall, where the mesh keeps the
        // agent's radius away, so the answer moves out to x -0.55.
        var targets = new[] { new Vector3(-3, 0, -4), new Vector3(-0.4f, 0, -2) };
        try
        {
            NavTestLevel.Load();
            var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            camera.Transform.Position = new Vector3(-2, 15, -3);
            camera.Transform.Rotation = Quaternion.LookRotation(Vector3.Down, Vector3.Forward);
            SceneTouchHelper.AddLayer(LayerMask.NameToLayer("ColliderScene"));
            var points = targets.Select(t => camera.WorldToScreenPoint(t)).ToArray();

            var driver = new WindowDriver();
            driver.Run(() =>
            {
                string window = WindowDriver.Find(title);
                // Window pixels count from the top left, screen points from the bottom left.
                foreach (var p in points) driver.Press(window, (int)MathF.Round(p.x), Height - (int)MathF.Round(p.y));
            }, () =>
            {
                display.PollInput();
                display.BeginFrame();
                Engine.Step(1f / 60f);
                if (SceneTouchHelper.IsTouching())
                {
                    bool hit = SceneTouchHelper.Raycast(out var pos, out var obj);
                    lock (answers) answers.Add((hit, pos, obj?.Name));
                }
                display.EndFrame(null);
            }, TimeSpan.FromSeconds(60));
        }
        finally
        {
            display.Dispose();
            SceneTouchHelper.ResetForTests();
        }

        Assert.Equal(2, answers.Count);
        Assert.All(answers, a => Assert.True(a.hit));
        Assert.All(answers, a => Assert.Equal("GroundSouth", a.obj));
        // A pixel is about 0.04 wide on the ground at this height.
        Assert.Equal(-3f, answers[0].pos.x, 0.1f);
        Assert.Equal(-4f, answers[0].pos.z, 0.1f);
        Assert.Equal(0f, answers[0].pos.y, 0.15f);
        Assert.Equal(-0.55f, answers[1].pos.x, 0.12f);
        Assert.Equal(-2f, answers[1].pos.z, 0.1f);
        Assert.Empty(Errors);
    }
}
