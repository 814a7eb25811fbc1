/*
 * Checks which cameras render, what each one draws and in what order, without reading pixels. The
 * constructor installs a RecordingRenderBackend in RenderWorld, tests build scenes with Shapes,
 * and Frame steps the engine once so that the recorder holds the cameras and draws to compare.
 * Rendering on demand goes through Camera.Render instead, and the coordinate tests need no frame
 * at all.
 */
using KilnEngine.Testing;
using KilnEngine;

namespace KilnEngine.Tests.Rendering;

/// <summary>Cameras, culling and draw order, through the recording backend.</summary>
public sealed class CameraTests : EngineTest
{
    readonly RecordingRenderBackend rec = new();

    /// <summary>
    /// xUnit builds a new instance per test case, so each test installs its own recorder before it
    /// creates any camera.
    /// </summary>
    public CameraTests() => RenderWorld.Backend = rec;

    static void Frame() => Engine.Step(0.02f);

    static Material Lit(string name, int queue = -1) => new(ShaderLibrary.StandardLit) { Name = name, RenderQueue = queue };

    /// <summary>
    /// Logs the camera's name and the phase into one shared list, so the order across several
    /// cameras can be compared as a whole.
    /// </summary>
    sealed class Listener : Behaviour, ICameraRenderListener
    {
        static readonly FlowJournal journal = new();
        public static List<string> Calls => journal.Entries;
        public void OnCameraBeforeCull(Camera c) => Calls.Add(c.Name + ":cull");
        public void OnCameraBeforeRender(Camera c) => Calls.Add(c.Name + ":render");
        public void OnCameraAfterRender(Camera c) => Calls.Add(c.Name + ":after");
    }

    [Fact]
    public void Cameras_draw_in_depth_order_each_seeing_its_mask_and_calling_its_listeners_in_order()
    {
        Listener.Calls.Clear();
        var late = Shapes.Camera("late", new Vector3(0, 0, -5), depth: 2);
        var early = Shapes.Camera("early", new Vector3(0, 0, -5), depth: -1);
        var mid = Shapes.Camera("mid", new Vector3(0, 0, -5), depth: 0);
        late.GameObject.AddComponent<Listener>();
        early.GameObject.AddComponent<Listener>();
        // Leaves only layer 3 visible, so this camera draws "three" while the others see both
        // cubes.
        early.CullingMask = 1 << 3;
        Shapes.Object("default", Shapes.Cube(), Lit("a"));
        Shapes.Object("three", Shapes.Cube(), Lit("b")).Layer = 3;
        Camera.BeforeRender += c => Listener.Calls.Add(c.Name + ":event");
        Frame();
        Assert.Equal(new[] { "early", "mid", "late" }, rec.Cameras.Select(c => c.Setup.Camera.Name));
        Assert.Equal(new[] { "three" }, rec.DrawsOf(early).Select(d => d.ObjectName));
        Assert.Equal(new[] { "default", "three" }, rec.DrawsOf(mid).Select(d => d.ObjectName).Order());
        // The static event comes between a camera's cull and render calls and fires for every
        // camera. "mid" has no Listener on its object, so the event is its only entry.
        Assert.Equal(new[] { "early:cull", "early:event", "early:render", "early:after", "mid:event", "late:cull", "late:event", "late:render", "late:after" }, Listener.Calls);
        // A changed depth must count in the next frame: -1, 2, 5 now puts "mid" last, and
        // GetEnabled must give the same order.
        mid.Depth = 5;
        Frame();
        Assert.Equal(new[] { "early", "late", "mid" }, rec.Cameras.Select(c => c.Setup.Camera.Name));
        var all = new List<Camera>();
        Camera.GetEnabled(all);
        Assert.Equal(new[] { early, late, mid }, all);
    }

    [Fact]
    public void A_disabled_camera_renders_on_demand_into_its_target()
    {
        var cam = Shapes.Camera("probe", new Vector3(0, 0, -5));
        var target = new RenderTexture(32, 16);
        cam.TargetTexture = target;
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        cam.Enabled = false;
        Shapes.Object("box", Shapes.Cube(), Lit("a"));
        Frame();
        // The engine's own frame passes over a disabled camera; only the explicit Render call
        // below draws it.
        Assert.Empty(rec.Cameras);
        rec.KeepFrames = true;
        cam.Render();
        var only = Assert.Single(rec.Cameras);
        Assert.Same(target, only.Setup.Target);
        // The viewport is the right half of a 32 by 16 target, which gives 16 by 16 pixels
        // starting at x = 16, and so an aspect of 1.
        Assert.Equal(new Rect(16, 0, 16, 16), only.Setup.PixelRect);
        Assert.Equal(1f, cam.Aspect);
        Assert.Same(target, Assert.Single(rec.Draws).Target);
        Assert.Equal(1, target.DrawCount);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        var a = Shapes.Camera("a", Vector3.Zero);
        var b = Shapes.Camera("b", Vector3.Zero);
        Assert.Null(Camera.Main);
        b.Tag = "MainCamera";
        Assert.Same(b, Camera.Main);
        a.Tag = "MainCamera";
        // "b" was tagged first, yet "a" wins as soon as it has the tag, so the order of the
        // cameras decides and not the order of tagging.
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
    }

    [Theory]
    [InlineData(false, 0.25f, 0.75f, 10f)]
    [InlineData(false, 0.9f, 0.1f, 2f)]
    [InlineData(true, 0.3f, 0.6f, 4f)]
    public void World_screen_and_viewport_points_convert_both_ways(bool ortho, float vx, float vy, float z)
    {
        var cam = Shapes.Camera("cam", new Vector3(1, 2, -3));
        cam.TargetTexture = new RenderTexture(400, 200);
        cam.Transform.EulerAngles = new Vector3(10, 30, 0);
        cam.Orthographic = ortho;
        cam.Viewport = new Rect(0.1f, 0.2f, 0.5f, 0.5f);
        // z is the depth in front of the camera, and the way back must return it along with x and
        // y.
        var world = cam.ViewportToWorldPoint(new Vector3(vx, vy, z));
        var back = cam.WorldToViewportPoint(world);
        Assert.Equal(vx, back.x, 3);
        Assert.Equal(vy, back.y, 3);
        Assert.Equal(z, back.z, 3);
        var screen = cam.WorldToScreenPoint(world);
        // On the 400 by 200 target the viewport starts at 0.1 * 400 = 40 and 0.2 * 200 = 40 and
        // spans 200 by 100 pixels, so vx = 0.25 lands at 90.
        Assert.Equal(40 + vx * 200, screen.x, 2);
        Assert.Equal(40 + vy * 100, screen.y, 2);
        Assert.True((cam.ScreenToWorldPoint(screen) - world).Magnitude < 1e-3f);
        var ray = cam.ScreenPointToRay(screen);
        var toWorld = (world - ray.Origin).Normalized;
        // Both vectors have length 1, so this allows an angle of about 0.8 degrees. Measuring from
        // the ray's own origin keeps the check valid for orthographic cameras, whose rays need not
        // start at one point.
        Assert.True(Vector3.Dot(toWorld, ray.Direction) > 0.9999f);
    }

    [Fact]
    public void Objects_outside_the_frustum_are_culled_and_the_rest_sorted_by_queue_material_and_distance()
    {
        Shapes.Camera("cam", Vector3.Zero);
        var shared = Lit("shared");
        var other = Lit("other");
        var glass = Lit("glass", 3000);
        var sky = Lit("sky", 1000);
        GameObject At(string name, float z, Material m, float x = 0)
        {
            var go = Shapes.Object(name, Shapes.Cube(), m);
            go.Transform.Position = new Vector3(x, 0, z);
            return go;
        }
        // This one and "far-left" lie outside the view of a camera at the origin looking along +z,
        // and must be missing from the draws.
        At("behind", -5, shared);
        At("far-left", 5, shared, x: -100);
        At("shared-far", 20, shared);
        At("shared-near", 4, shared);
        At("other-near", 3, other);
        At("glass-near", 2, glass);
        At("glass-far", 9, glass);
        At("sky", 50, sky);
        var gone = At("disabled", 6, shared);
        // Only the renderer is switched off; the object stays active and in view, so the flag
        // alone must keep it from being drawn.
        gone.GetComponent<MeshRenderer>()!.Enabled = false;
        Frame();
        // Opaque: queue, then material (in creation order here), then front to back; transparent: back to front.
        var names = rec.Draws.Select(d => d.ObjectName).ToArray();
        // "other-near" at 3 is closer than both shared cubes but is not drawn between them,
        // because material outranks distance. Which material leads follows the instance ids, so
        // both outcomes are spelled out. "sky" comes first through its queue of 1000 despite being
        // farthest away.
        var opaque = new[] { "sky" }.Concat(shared.InstanceId < other.InstanceId ? new[] { "shared-near", "shared-far", "other-near" } : new[] { "other-near", "shared-near", "shared-far" });
        Assert.Equal(opaque.Concat(new[] { "glass-far", "glass-near" }), names);
    }
}
