/*
 * Draws an editor grid fitted to ground geometry in a real window and judges the saved picture.
 * Both tests open a display, build a scene from a `Ground` quad with a collider, fit a
 * `TestSceneGrid` to it, step three frames and pass a picture path only on the third. The slope
 * test then checks the camera pose and compares the picture with a reference; the flat test
 * projects every cell centre to the screen and reads the pixels around it. The display is disposed
 * before the picture is read, and the file is deleted after the check.
 */
using KilnCamera;
using KilnEngine;
using KilnEngine.Testing;
using Vantor;

namespace Game.Tests.world;

/// A slope seen through a free-look virtual camera, with the editor grid fitted to it and coloured
/// by height, drawn in a real window (Xvfb) and compared with a reference image; on a flat floor
/// the cells cover the floor everywhere, never fighting it for depth.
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
        // Both triangles wind the same way: the cross product of the edges 0-2 and 0-1 is (-40,
        // 100, 0), and of 0-3 and 0-2 the same, so it points up. Reversing the order would turn
        // both over.
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 }, 0);
        // Only positions were given above, so the normals that the lighting needs have to be
        // computed here, after the triangles are known.
        mesh.RecalculateNormals();
        return mesh;
    }

    /// Grey lit ground on the grid's ground layer (8), with a collider of its mesh for the fit.
    static void Ground(string name, Mesh mesh)
    {
        var ground = new GameObject(name) { Layer = 8 };
        ground.AddComponent<MeshFilter>().SharedMesh = mesh;
        var grey = new Material(ShaderLibrary.StandardLit) { Name = "grey" };
        grey.SetColor("_Color", new Color(0.6f, 0.6f, 0.6f, 1));
        ground.AddComponent<MeshRenderer>().SharedMaterial = grey;
        // The collider takes the same mesh as the filter, so the heights the fit samples are the
        // heights that get drawn.
        ground.AddComponent<MeshCollider>().Mesh = mesh;
    }

    /// <summary>
    /// Exercises the chain from the orbit camera's pose through the follower to the main camera and
    /// the picture. The pose is asserted before the image, so a camera that was not moved shows up
    /// as a distance and not as a vague picture difference.
    /// </summary>
    [Fact]
    public void The_fitted_grid_on_a_slope_seen_through_a_free_look_camera_matches_its_reference()
    {
        // The process id and a fresh GUID keep test runs that share the temp folder from
        // overwriting each other's picture.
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

            Ground("slope", Slope());

            var grid = new GameObject("grid");
            // Six cells of size 1 from -3 reach to 3 on both axes, well inside the slope's -5 to
            // 5, so every cell corner has ground below it.
            grid.Transform.Position = new Vector3(-3, 0, -3);
            var g = grid.AddComponent<TestSceneGrid>();
            g.SetSize(6, 6);
            g.CellSize = new Vector2(1, 1);
            g.Initialize();
            g.FitToGround();
            // Heights are relative to the grid, which stands at 0, so the sign follows x: the row
            // starting at x -3 has -1.2 and turns blue, the one starting at x 1 has 0.4 and turns
            // red. The fit has to come first for the colours to depend on it.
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
            // Holds only if the follower copied the pose, as the main camera began more than 100
            // units away. The 50 below is the first value of the virtual camera's lens.
            Assert.True((cam.Transform.Position - look.Transform.Position).Magnitude < 1e-3f);
            Assert.Equal(50f, cam.FieldOfView);
        }
        finally { display.Dispose(); }
        // Two percent of 200 x 150 pixels is 600, the number that may be off by more than the
        // channel tolerance before the test fails.
        try { ImageCompare.AssertMatches(shot, "grid-freelook.png", channelTolerance: 40, maxBadFraction: 0.02); }
        finally { File.Delete(shot); }
    }

    [WindowFact]
    public void Cells_fitted_to_a_flat_floor_cover_it_at_every_pixel()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-grid-flat-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 400, 300, "grid on a floor");
        // Declared outside the block because the points are projected while the camera exists but
        // used after the display is gone.
        var centres = new List<Vector3>();
        try
        {
            // Seen as the model preview sees its floor: low, from a few metres.
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 2.6f, 5.4f);
            cam.Transform.EulerAngles = new Vector3(16.5f, 180, 0);
            cam.FieldOfView = 45;
            cam.NearClipPlane = 0.1f;
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.2f, 1);
            new GameObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(45, 150, 0);

            // One quad, its diagonal across the cells' own.
            var mesh = new Mesh { Vertices = new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) } };
            mesh.SetTriangles(new[] { 0, 3, 1, 1, 3, 2 }, 0);
            mesh.RecalculateNormals();
            Ground("floor", mesh);

            var grid = new GameObject("grid");
            // Nine cells of 0.5 span 4.5, so starting at -2.25 centres the grid on the origin. The
            // fit brings the cells from 0.02 down to the floor's own height, which is what makes
            // the depth contest possible.
            grid.Transform.Position = new Vector3(-2.25f, 0.02f, -2.25f);
            var g = grid.AddComponent<TestSceneGrid>();
            g.SetSize(9, 9);
            g.Initialize();
            g.FitToGround();
            g.FillGridColor(_ => new Color(0.1f, 0.4f, 1, 0.7f));

            for (int i = 0; i < 3; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(i == 2 ? shot : null);
            }
            // A centre lies half a cell, 0.25, past the cell's first corner: index 0 gives -2.0
            // and index 8 gives 2.0. The height is the floor's 0, not the grid's 0.02.
            for (int r = 0; r < 9; r++)
                for (int c = 0; c < 9; c++)
                    centres.Add(cam.WorldToScreenPoint(new Vector3(-2.25f + 0.5f * r + 0.25f, 0, -2.25f + 0.5f * c + 0.25f)));
        }
        finally { display.Dispose(); }
        try
        {
            // Around each cell's centre the cell's blue lies over the grey; bare grey means the floor won.
            var px = PngDecoder.DecodeRgba(File.ReadAllBytes(shot), out int w, out _);
            var bare = new List<string>();
            foreach (var at in centres)
                for (int dy = -2; dy <= 2; dy++)
                    for (int dx = -2; dx <= 2; dx++)
                    {
                        // Four bytes per pixel in the order red, green, blue, alpha; `i` is the
                        // red byte and `i + 2` the blue one. The 5 x 5 block around each of 81
                        // centres makes 2025 reads.
                        int x = (int)at.x + dx, y = (int)at.y + dy, i = (y * w + x) * 4;
                        // Grey has equal red and blue, so its difference is 0. With plain alpha
                        // blending the cell colour adds (1 - 0.1) * 0.7 = 0.63 of the range, about
                        // 160, which leaves a wide margin over 60.
                        if (px[i + 2] < px[i] + 60) bare.Add($"({x}, {y}) {px[i]},{px[i + 1]},{px[i + 2]}");
                    }
            Assert.True(bare.Count == 0, $"{bare.Count} of {centres.Count * 25} pixels show the floor through the cells: {string.Join("; ", bare.Take(8))}");
        }
        finally { File.Delete(shot); }
    }
}
