using KilnCamera;
using KilnEngine;
using KilnEngine.Testing;
using Vantor;

namespace Game.Tests.world;

/// A slope seen through a free-look virtual camera, with the editor grid fitted to it and coloured
/// by height, drawn in a real window (Xvfb) and compared with a reference image.
public sealed class GridWindowTests : GameTest
{
    const int Width = 200, Height = 150;

    static Mesh Slope()
    {
        // 10 x 10 around the origin, rising 0.4 per unit of x.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-5, -2, -5), new Vector3(5, 2, -5), new Vector3(5, 2, 5), new Vector3(-5, -2, 5) },
        };
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 }, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    [Fact]
    public void The_fitted_grid_on_a_slope_seen_through_a_free_look_camera_matches_its_reference()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-grid-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, Width, Height, "grid");
        try
        {
            var main = new GameObject("Main Camera") { Tag = "MainCamera" };
            var cam = main.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.2f, 1);
            main.AddComponent<CameraFollower>();
            // Placed far off: only the follower brings it to the virtual camera's pose.
            main.Transform.Position = new Vector3(100, 100, 100);

            var sun = new GameObject("sun").AddComponent<Light>();
            sun.Transform.EulerAngles = new Vector3(50, -30, 0);
            RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f, 1);

            var slope = new GameObject("slope") { Layer = 8 };
            var mesh = Slope();
            slope.AddComponent<MeshFilter>().SharedMesh = mesh;
            var grey = new Material(ShaderLibrary.StandardLit) { Name = "grey" };
            grey.SetColor("_Color", new Color(0.6f, 0.6f, 0.6f, 1));
            slope.AddComponent<MeshRenderer>().SharedMaterial = grey;
            slope.AddComponent<MeshCollider>().Mesh = mesh;

            var grid = new GameObject("grid");
            grid.Transform.Position = new Vector3(-3, 0, -3);
            var g = grid.AddComponent<TestSceneGrid>();
            g.SetSize(6, 6);
            g.CellSize = new Vector2(1, 1);
            g.Initialize();
            g.FitToGround();
            g.FillGridColor(cell => cell.HeightLT > 0 ? new Color(1, 0.2f, 0.1f, 0.7f) : new Color(0.1f, 0.4f, 1, 0.7f));

            var target = new GameObject("target").Transform;
            var look = new GameObject("free look").AddComponent<OrbitCamera>();
            look.Follow = target;
            look.Top = new Orbit(9, 4);
            look.Middle = new Orbit(6, 9);
            look.Bottom = new Orbit(1, 10);
            look.XAxis.InputName = "";
            look.YAxis.InputName = "";
            look.XAxis.Value = 30;
            look.YAxis.Value = 0.6f;
            look.Lens = new CameraLens(50, 0.3f, 100, 5);

            for (int i = 0; i < 3; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(i == 2 ? shot : null);
            }
            Assert.True((cam.Transform.Position - look.Transform.Position).Magnitude < 1e-3f);
            Assert.Equal(50f, cam.FieldOfView);
        }
        finally { display.Dispose(); }
        try { ImageCompare.AssertMatches(shot, "grid-freelook.png", channelTolerance: 40, maxBadFraction: 0.02); }
        finally { File.Delete(shot); }
    }
}
