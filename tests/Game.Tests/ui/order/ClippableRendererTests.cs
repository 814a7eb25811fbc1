/*
 * Checks what mesh renderers get when they sit below a RectClip: a shader keyword and a clip
 * rectangle, read back from the draws that a recording backend captured. The constructor builds a
 * camera canvas with a clip over its left half. Each test then hangs quads below the clip or
 * beside it, adds the component that applies the clipping, runs a frame and inspects the recorded
 * draw of the renderer. A frame has to run between a change and the check, because the state is
 * read from what was drawn. Both backends are static, so Dispose clears them for the next test.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.ui.order;

/// <summary>
/// Non-UI renderers inside a rectangular clip, seen in the recorded draws of a camera canvas
/// (800 x 600): the keyword in their materials, "_ClipRect" in device coordinates of the canvas's camera.
/// </summary>
public sealed class ClippableRendererTests : GameTest
{
    readonly RecordingRenderBackend recorder = new();
    readonly Camera camera;
    readonly Canvas root;
    readonly RectClip clip;
    readonly Material shared;
    /// <summary>
    /// Ordered as min x, min y, max x, max y. The clip covers pixels 0 to 400 of 800, which is -1
    /// to 0 in device x, and the whole height, -1 to 1 in y.
    /// </summary>
    static readonly Vector4 LeftHalf = new(-1, -1, 0, 1);

    public ClippableRendererTests()
    {
        StartFirstScene();
        new HeadlessDisplay().Open(800, 600, "clip");
        RenderWorld.Backend = recorder;
        UIRenderer.Backend = new HeadlessUIDrawBackend();
        camera = new GameObject("Camera").AddComponent<Camera>();
        var rootObject = new GameObject("Root");
        rootObject.AddComponent<RectTransform>();
        root = rootObject.AddComponent<Canvas>();
        root.Mode = CanvasMode.InFrontOfCamera;
        root.WorldCamera = camera;
        // The quads are placed 9 in front of the camera, so they stand just before this plane and
        // inside the view.
        root.PlaneDistance = 10;
        // The left half of the canvas.
        var clipObject = Ui(rootObject, "Clip");
        var crt = clipObject.GetComponent<RectTransform>()!;
        crt.AnchorMin = Vector2.Zero;
        crt.AnchorMax = new Vector2(0.5f, 1);
        // With no size offset the rect is exactly the span between its anchors, 400 x 600 of the
        // canvas, and this is what makes LeftHalf end at x = 0.
        crt.SizeOffset = Vector2.Zero;
        clip = clipObject.AddComponent<RectClip>();
        shared = new Material(ShaderLibrary.Find(ShaderLibrary.UnlitName));
    }

    public override void Dispose()
    {
        // The backends are static and would outlive this test, so they are cleared before the base
        // class tears the scene down.
        RenderWorld.Backend = null;
        UIRenderer.Backend = null;
        base.Dispose();
    }

    static GameObject Ui(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<RectTransform>();
        return go;
    }

    /// <summary>
    /// Builds a 2 x 2 square from two triangles that share the diagonal from vertex 0 to vertex 2,
    /// and gives it the shared material, so a test can tell whether the renderer later got a copy.
    /// </summary>
    MeshRenderer Quad(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var mesh = new Mesh { Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) } };
        mesh.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        // Set as a world position and after parenting, so the quad lands in view wherever its
        // parent stands.
        go.Transform.Position = camera.Transform.Position + new Vector3(0, 0, 9);
        return r;
    }

    /// <summary>
    /// Single makes this a check as well: it throws when the renderer was not drawn, and also when
    /// more than one recorded draw belongs to it.
    /// </summary>
    RecordedDraw DrawOf(Renderer r) => recorder.Draws.Single(d => d.Renderer == r);

    /// <summary>
    /// Compares to three decimals, since the rectangle has been through a floating-point
    /// projection.
    /// </summary>
    static void AssertClip(Vector4 expected, Vector4 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.z, actual.z, 3);
        Assert.Equal(expected.w, actual.w, 3);
    }

    [Fact]
    public void A_left_half_clip_gives_x_from_minus_one_to_zero_and_switches_without_collecting_again()
    {
        var holder = Ui(clip.GameObject, "Effect");
        var r = Quad(holder, "Quad");
        var clippable = holder.AddComponent<ClippableRenderer>();
        Frames(1);
        var draw = DrawOf(r);
        Assert.Contains(RendererUIClip.Keyword, draw.Keywords);
        AssertClip(LeftHalf, draw.Vector(RendererUIClip.Property));
        // The rectangle comes from the renderer's overrides and not from the material, so it can
        // change without touching a material.
        Assert.Equal(ValueSource.RendererOverride, draw.Source(RendererUIClip.Property));
        // The renderer's own copy carries the keyword; the shared material stays as it was.
        var own = r.Material!;
        Assert.NotSame(shared, own);
        Assert.False(shared.IsKeywordEnabled(RendererUIClip.Keyword));

        // Switching the clip off has to reach the renderer within one frame, and the component
        // then reports that it no longer culls.
        clip.Enabled = false;
        Frames(1);
        Assert.DoesNotContain(RendererUIClip.Keyword, DrawOf(r).Keywords);
        Assert.False(clippable.CullEnabled);
        clip.Enabled = true;
        Frames(1);
        Assert.Contains(RendererUIClip.Keyword, DrawOf(r).Keywords);
        // The same material instance after off and on shows that only the keyword was toggled; a
        // second collection would have made another copy.
        Assert.Same(own, r.Material);
        Assert.Same(clip, clippable.ParentMask);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The component sits on the row and is added while only the first quad exists, so both later
    /// arrivals have to be noticed through changes in the hierarchy below it.
    /// </summary>
    [Fact]
    public void A_renderer_placed_below_later_is_clipped_from_the_frame_it_arrives()
    {
        var row = Ui(clip.GameObject, "Row");
        var first = Quad(row, "First");
        row.AddComponent<ClippableRenderer>();
        Frames(1);

        // An effect taken from a pool: made elsewhere, inactive, then parented into the row.
        var effect = new GameObject("Effect");
        effect.SetActive(false);
        var later = Quad(effect, "Later");
        effect.Transform.SetParent(row.Transform, false);
        effect.SetActive(true);
        Frames(1);
        var draw = DrawOf(later);
        Assert.Contains(RendererUIClip.Keyword, draw.Keywords);
        AssertClip(LeftHalf, draw.Vector(RendererUIClip.Property));
        // Picking up the newcomer must not drop the renderer that was already covered.
        Assert.Contains(RendererUIClip.Keyword, DrawOf(first).Keywords);

        // A clone made straight under the row is covered too.
        var clone = EngineObject.Instantiate(effect, row.Transform);
        Frames(1);
        // The renderer sits on the child "Later" of the cloned effect, so it is looked up below
        // the clone's root.
        var cloned = clone.GetComponentInChildren<MeshRenderer>()!;
        Assert.Contains(RendererUIClip.Keyword, DrawOf(cloned).Keywords);
        AssertClip(LeftHalf, DrawOf(cloned).Vector(RendererUIClip.Property));
    }

    [Fact]
    public void The_rectangle_is_written_again_when_the_camera_alone_moves_or_changes_its_lens()
    {
        // A world canvas: the camera's view of it changes with the camera.
        root.Mode = CanvasMode.WorldSpace;
        var rt = root.GetComponent<RectTransform>()!;
        // A canvas of 8 x 6 centred on (0, 0, 10) spans x -4 to 4 and y -3 to 3, so its left half
        // has the corners (-4, -3) and (0, 3) that Expected projects.
        rt.SizeOffset = new Vector2(8, 6);
        root.Transform.Position = new Vector3(0, 0, 10);
        var holder = Ui(clip.GameObject, "Effect");
        var r = Quad(holder, "Quad");
        var clippable = holder.AddComponent<ClippableRenderer>();
        // The clip hands its rectangle over once; no UI pass runs after that.
        UIRenderer.Backend = null;
        Frames(1);
        IClippable c = clippable;
        // Hands over the left half directly: x from -4 with width 4 ends at 0, y from -3 with
        // height 6 ends at 3. From here on only the camera changes.
        c.SetClipRect(new Rect(-4, -3, 4, 6), true);
        Frames(1);
        var before = DrawOf(r).Vector(RendererUIClip.Property);
        AssertClip(Expected(), before);

        camera.Transform.Position = new Vector3(1, 0.5f, 0);
        Frames(1);
        var moved = DrawOf(r).Vector(RendererUIClip.Property);
        // Guards the next check: the move must really change the rectangle, otherwise a stale
        // value could pass.
        Assert.NotEqual(before, moved);
        AssertClip(Expected(), moved);

        camera.FieldOfView = 40;
        Frames(1);
        AssertClip(Expected(), DrawOf(r).Vector(RendererUIClip.Property));

        // Projects two opposite corners of the clip with the camera as it is at the time of the
        // call, then maps viewport 0 to 1 onto device -1 to 1 by 2v - 1, so 0.5 becomes 0. Two
        // corners are enough because neither the camera nor the canvas is rotated.
        Vector4 Expected()
        {
            var min = camera.WorldToViewportPoint(new Vector3(-4, -3, 10));
            var max = camera.WorldToViewportPoint(new Vector3(0, 3, 10));
            return new Vector4(2 * min.x - 1, 2 * min.y - 1, 2 * max.x - 1, 2 * max.y - 1);
        }
    }

    [Fact]
    public void Outside_every_clip_nothing_is_collected_and_an_overlay_root_gets_the_keyword_without_a_rectangle()
    {
        var free = Ui(root.GameObject, "Free");
        var r = Quad(free, "Quad");
        var outside = free.AddComponent<ClippableRenderer>();
        Frames(1);
        Assert.False(outside.CullEnabled);
        // The renderer still holds the very instance that Quad gave it, and no property block
        // component was added, so a component outside a clip leaves its renderers untouched.
        Assert.Same(shared, r.SharedMaterial);
        Assert.Null(r.GetComponent<RendererMaterialPropertyBlock>());

        // An overlay canvas has no camera to express the rectangle in, so the keyword is expected
        // alone and the renderer has no overrides.
        root.Mode = CanvasMode.OverScreen;
        var holder = Ui(clip.GameObject, "Effect");
        var inside = Quad(holder, "Inside");
        var overlay = holder.AddComponent<ClippableRenderer>();
        Frames(1);
        Assert.True(overlay.CullEnabled);
        Assert.True(inside.Material!.IsKeywordEnabled(RendererUIClip.Keyword));
        Assert.False(inside.HasOverrides());
    }

    [Fact]
    public void The_puppetry_twin_also_covers_the_material_lists_of_sprite_meshes()
    {
        var holder = Ui(clip.GameObject, "Puppet");
        var r = Quad(holder, "Body");
        var own = new Material(ShaderLibrary.Find(ShaderLibrary.UnlitName)) { Name = "puppet" };
        var sprite = r.GameObject.AddComponent<SpriteMesh>();
        // The renderer itself holds the shared material while the sprite mesh lists another one.
        // The draw must use the listed one.
        sprite.materials = new Material?[] { own };
        holder.AddComponent<ClippablePuppetryRenderer>();
        Frames(1);
        // Here the keyword is set on the listed material itself, and the draw uses that same
        // instance, unlike the plain component, which leaves the shared material alone and works
        // on the renderer's copy.
        Assert.True(own.IsKeywordEnabled(RendererUIClip.Keyword));
        var draw = DrawOf(r);
        Assert.Same(own, draw.Material);
        Assert.Contains(RendererUIClip.Keyword, draw.Keywords);
        AssertClip(LeftHalf, draw.Vector(RendererUIClip.Property));
    }
}
