/*
 * Checks the meshes that UI graphics build, and the rectangles that place them, by comparing exact
 * numbers. The usual path is to put boxes under the base class's canvas, step the engine or
 * refresh the canvases, then read the graphic, the rect transform or the draws held by the
 * headless backend. The mesh tests share static state: the renderer's backend, set before each
 * test and cleared after it, and the modifiers' journal and material, which the test using them
 * resets first. Screen positions follow from an 800 x 600 canvas with its centre at (400, 300).
 */
using KilnEngine.Testing;
namespace KilnEngine.Tests.UI;

/// <summary>Graphic rebuilds, modifiers and the meshes images build.</summary>
public class GraphicMeshTests : UITestBase
{
    readonly HeadlessUIDrawBackend backend = new();

    public GraphicMeshTests() => UIRenderer.Backend = backend;

    public override void Dispose()
    {
        // The backend is static and would outlive this test, so it is let go here, before the base
        // class takes its own set-up down.
        UIRenderer.Backend = null;
        base.Dispose();
    }

    /// <summary>
    /// Static because the engine makes the modifiers through AddComponent, so they hold no
    /// reference to the test. Entries therefore outlive a test and have to be cleared before use.
    /// </summary>
    static readonly FlowJournal journal = new();
    static List<string> calls => journal.Entries;

    /// <summary>
    /// Logs its enabled state and the vertex count it was handed, then adds four vertices of its
    /// own, so its place in the order shows in the numbers of whatever runs after it.
    /// </summary>
    public sealed class First : Behaviour, IMeshModifier, IMaterialModifier
    {
        public void ModifyMesh(UIMeshBuilder mesh)
        {
            calls.Add("first " + Enabled + " " + mesh.VertexCount);
            // Each modifier sees what the one before it left: add a quad for the next to count.
            mesh.AddQuad(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One, new Rgba32(1, 2, 3, 4));
        }

        public Material GetModifiedMaterial(Material baseMaterial)
        {
            calls.Add("first material");
            // Made on the first call and kept, so later calls return the same object and the test
            // can compare by reference.
            return Variant ??= new Material(baseMaterial.Shader);
        }

        public static Material? Variant;
    }

    /// <summary>
    /// Leaves mesh and material as they came and only logs them. The material entry says whether
    /// First had already run: True would mean it was handed First's variant.
    /// </summary>
    public sealed class Second : MeshEffectBase, IMaterialModifier
    {
        public override void ModifyMesh(UIMeshBuilder mesh) => calls.Add("second " + Enabled + " " + mesh.VertexCount);

        public Material GetModifiedMaterial(Material baseMaterial)
        {
            calls.Add("second material " + ReferenceEquals(baseMaterial, First.Variant));
            return baseMaterial;
        }
    }

    /// <summary>
    /// Second is added before First, so it runs first in both passes though it is disabled. It sees
    /// the image's own 4 vertices and adds none, so First also sees 4, and its quad brings the mesh
    /// to 8. Second's material entry says False because First has not yet made its variant, and
    /// First, being last, decides the material that is drawn.
    /// </summary>
    [Fact]
    public void Mesh_and_material_modifiers_run_in_component_order_disabled_ones_included_each_on_the_previous_result()
    {
        calls.Clear();
        First.Variant = null;
        var box = Box("box", CanvasObject, 0, 0, 100, 50);
        var second = box.AddComponent<Second>();
        box.AddComponent<First>();
        second.Enabled = false;
        Engine.Step(0.02f);
        Assert.Equal(new[] { "second False 4", "first True 4", "second material False", "first material" }, calls);
        Assert.Same(First.Variant, box.GetComponent<Image>()!.MaterialForRendering);
        Assert.Equal(8, box.GetComponent<Image>()!.MeshVertices.Length);
    }

    /// <summary>
    /// The x and y given are the box's centre, 400 + 20.4 and 300 + 30.6. Half the 50 x 40 size
    /// comes off for the corner: (395.4, 310.6) as placed, (395, 311) when pixel perfect. It is the
    /// corner that is rounded, not the size.
    /// </summary>
    [Theory]
    [InlineData(false, 420.4f, 330.6f)]
    [InlineData(true, 420f, 331f)]
    public void A_pixel_perfect_canvas_draws_each_graphic_with_its_corner_on_a_whole_pixel(bool pixelPerfect, float x, float y)
    {
        var child = new GameObject("Nested");
        child.Transform.SetParent(CanvasObject.Transform, false);
        child.AddComponent<RectTransform>();
        child.AddComponent<Canvas>(); // a nested canvas draws as its root says
        Box("box", child, 20.4f, 30.6f, 50, 40);
        Canvas.PixelPerfect = pixelPerfect;
        Engine.Step(0.02f);
        Assert.Equal(pixelPerfect, child.GetComponent<Canvas>()!.PixelPerfect);
        // The smallest x + y picks the bottom left corner whatever order the backend lists them
        // in. Single also fails the test if anything besides the box was drawn.
        var corner = backend.Quads.Single().corners.MinBy(c => c.x + c.y);
        Assert.Equal((x - 25, y - 20), (corner.x, corner.y));
    }

    /// <summary>
    /// The counter is static and runs on across tests, so only differences from a reading taken
    /// after the first build are compared.
    /// </summary>
    [Fact]
    public void Only_marked_graphics_rebuild_and_each_once_however_often_it_was_marked()
    {
        var boxes = Enumerable.Range(0, 5).Select(i => Box("b" + i, CanvasObject, i * 10, 0, 10, 10).GetComponent<Image>()!).ToArray();
        Engine.Step(0.02f);
        int before = Graphic.RebuildCount;
        Engine.Step(0.02f);
        Assert.Equal(before, Graphic.RebuildCount);
        boxes[1].Color = Color.Red;
        // The colour change and this call both mark box 1, yet it adds one rebuild. With box 3
        // that makes two.
        boxes[1].SetVerticesDirty();
        boxes[3].SetVerticesDirty();
        Engine.Step(0.02f);
        Assert.Equal(before + 2, Graphic.RebuildCount);
        // A size change is seen at the next draw.
        boxes[0].RectTransform!.SizeOffset = new Vector2(20, 10);
        Engine.Step(0.02f);
        Assert.Equal(before + 3, Graphic.RebuildCount);
        // The colour may sit in the draw's tint or in the vertices; the product of the two is what
        // reaches the screen, so that is compared. Mesh 1 belongs to the second box, as draws are
        // listed in hierarchy order.
        Assert.Equal(Color.Red, backend.Meshes[1].Tint * (Color)boxes[1].MeshVertices[0].Color);
    }

    /// <summary>
    /// The absolute depth counts on through the nested canvas, a to e as 0 to 4, while the relative
    /// depth starts again at 0 inside it: c and d are 0 and 1, and e goes on from b with 2. Both
    /// runs expect the same numbers, so overriding the sorting must not change either count.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Graphics_tell_their_depth_over_the_root_canvas_and_within_their_own(bool nestedOverridesSorting)
    {
        var a = Box("a", CanvasObject, 0, 0, 10, 10);
        var b = Box("b", CanvasObject, 0, 0, 10, 10);
        var nested = Rect("nested", CanvasObject, 0, 0, 50, 50);
        var inner = nested.AddComponent<Canvas>();
        inner.OverrideSorting = nestedOverridesSorting;
        var c = Box("c", nested, 0, 0, 10, 10);
        var hidden = Box("hidden", nested, 0, 0, 10, 10);
        // A disabled graphic takes no number and reports -1, so d follows c directly in both
        // counts.
        hidden.GetComponent<Image>()!.Enabled = false;
        var d = Box("d", nested, 0, 0, 10, 10);
        var e = Box("e", CanvasObject, 0, 0, 10, 10);
        Engine.Step(0.02f);
        var graphics = new[] { a, b, c, d, e }.Select(g => g.GetComponent<Image>()!).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, graphics.Select(g => g.AbsoluteDepth));
        Assert.Equal(new[] { 0, 1, 0, 1, 2 }, graphics.Select(g => g.RelativeDepth));
        Assert.Equal(-1, hidden.GetComponent<Image>()!.AbsoluteDepth);
    }

    // Canvases that sort on their own, one inside the other, draw in groups of their own: the
    // numbers over the root still follow the hierarchy through them, each canvas counts its own
    // from 0, and a graphic's drawing place counts within its group.
    [Fact]
    public void Depths_follow_the_hierarchy_through_canvases_that_sort_on_their_own()
    {
        var a = Box("a", CanvasObject, 0, 0, 10, 10);
        var outer = Rect("outer", CanvasObject, 0, 0, 50, 50);
        outer.AddComponent<Canvas>().OverrideSorting = true;
        var b = Box("b", outer, 0, 0, 10, 10);
        var inner = Rect("inner", outer, 0, 0, 50, 50);
        inner.AddComponent<Canvas>().OverrideSorting = true;
        var c = Box("c", inner, 0, 0, 10, 10);
        var d = Box("d", outer, 0, 0, 10, 10);
        var off = Rect("off", CanvasObject, 0, 0, 50, 50);
        // A graphic under a disabled canvas is left out too: hidden reports -1 and e still gets 4.
        off.AddComponent<Canvas>().Enabled = false;
        var hidden = Box("hidden", off, 0, 0, 10, 10);
        var e = Box("e", CanvasObject, 0, 0, 10, 10);
        Engine.Step(0.02f);
        var graphics = new[] { a, b, c, d, e }.Select(g => g.GetComponent<Image>()!).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, graphics.Select(g => g.AbsoluteDepth));
        // The root counts a and e, outer counts b and d, inner counts c alone. The inner canvas
        // between b and d does not break outer's count, so d is 1.
        Assert.Equal(new[] { 0, 0, 0, 1, 1 }, graphics.Select(g => g.RelativeDepth));
        Assert.Equal(new[] { 0, 0, 0, 1, 1 }, graphics.Select(g => g.Depth));
        Assert.Equal(-1, hidden.GetComponent<Image>()!.AbsoluteDepth);
    }

    /// <summary>
    /// The border is given as left 20, bottom 10, right 30, top 15. On a 200 x 60 rectangle around
    /// the origin the cuts fall at x = -100 + 20 = -80 and 100 - 30 = 70, and at y = -30 + 10 = -20
    /// and 30 - 15 = 15.
    /// </summary>
    [Fact]
    public void A_sliced_image_builds_its_patches_by_columns_from_the_left_and_the_bottom()
    {
        var tex = new Texture2D(100, 60);
        var box = Box("sliced", CanvasObject, 0, 0, 200, 60);
        var image = box.GetComponent<Image>()!;
        image.Sprite = new Sprite(tex, new Rect(0, 0, 100, 60), new Vector2(0.5f, 0.5f), 100f, new Vector4(20, 10, 30, 15));
        image.Kind = ImageKind.Sliced;
        Engine.Step(0.02f);
        var list = new List<UIVertex>();
        var builder = new UIMeshBuilder();
        // The image's mesh is copied into a builder because the triangle stream spells out three
        // vertices per triangle, so the check does not depend on which vertices the patches share.
        foreach (var v in image.MeshVertices) builder.AddVertex(v);
        for (int i = 0; i + 2 < image.MeshIndices.Length; i += 3)
            builder.AddTriangle(image.MeshIndices[i], image.MeshIndices[i + 1], image.MeshIndices[i + 2]);
        builder.GetTriangleStream(list);
        // Nine patches of two triangles, three vertices each.
        Assert.Equal(54, list.Count);
        float[] xs = { -100, -80, 70, 100 }, ys = { -30, -20, 15, 30 };
        for (int patch = 0; patch < 9; patch++)
        {
            // Patches go up a column before moving right: patch 5 is column 1, row 2, the top of
            // the middle column.
            int col = patch / 3, row = patch % 3;
            // Triangle order of one patch: bottom left, top left, top right, top right, bottom right, bottom left.
            var expected = new[]
            {
                (xs[col], ys[row]), (xs[col], ys[row + 1]), (xs[col + 1], ys[row + 1]),
                (xs[col + 1], ys[row + 1]), (xs[col + 1], ys[row]), (xs[col], ys[row]),
            };
            for (int k = 0; k < 6; k++)
                Assert.Equal(expected[k], (list[patch * 6 + k].Position.x, list[patch * 6 + k].Position.y));
        }
        // Borders keep their texture part: the left column ends at u = 20 / 100.
        Assert.Equal(0.2f, list[2].Uv0.x, 5);
        // Vertex 20 is the third of patch 3, the top right of the middle column's lowest patch,
        // where the right border begins: u = (100 - 30) / 100.
        Assert.Equal(0.7f, list[20].Uv0.x, 5);
    }

    [Fact]
    public void The_triangle_stream_round_trips_through_the_builder()
    {
        var b = new UIMeshBuilder();
        b.AddQuad(new Vector2(0, 0), new Vector2(2, 1), Vector2.Zero, Vector2.One, new Rgba32(9, 9, 9, 9));
        var stream = new List<UIVertex>();
        b.GetTriangleStream(stream);
        // Reversing swaps the winding and makes the result differ from the input: the second
        // vertex is now the bottom right (2, 0), where the quad had its top left.
        stream.Reverse();
        b.AddTriangleStream(stream);
        // The stream replaces what the builder held. Were it appended to the quad's 4 vertices,
        // there would be 10.
        Assert.Equal((6, 6), (b.VertexCount, b.IndexCount));
        Assert.Equal(new Vector3(0, 0, 0), b.GetVertex(0).Position);
        Assert.Equal(new Vector3(2, 0, 0), b.GetVertex(1).Position);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, b.Indices.ToArray());

        // Quads written over a streamed mesh, then a longer stream: every index is the stream's own again.
        b.Clear();
        b.AddQuad(new Vector2(0, 0), new Vector2(1, 1), Vector2.Zero, Vector2.One, new Rgba32(9, 9, 9, 9));
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, b.Indices.ToArray());
        // Doubled to 12 vertices, so the new stream runs past both the quad's indices and the
        // first stream's.
        stream.AddRange(stream.ToArray());
        b.AddTriangleStream(stream);
        Assert.Equal(Enumerable.Range(0, 12), b.Indices.ToArray());
    }

    /// <summary>
    /// The box spans x -50..50 and y -25..25. Origin 0 fills from the left or bottom, origin 1 from
    /// the right or top: a horizontal 0.25 is 25 wide, so -50..-25 or 25..50. Vertices 0 and 2 are
    /// the bottom left and top right of the filled part.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, -50, -25, -25, 25)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 25, -25, 50, 25)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, -50, -25, 50, 0)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, -50, 0, 50, 25)]
    public void A_filled_image_shows_its_amount_from_its_origin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var image = Box("fill", CanvasObject, 0, 0, 100, 50).GetComponent<Image>()!;
        image.Kind = ImageKind.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        Engine.Step(0.02f);
        var v = image.MeshVertices;
        Assert.Equal((x0, y0), (v[0].Position.x, v[0].Position.y));
        Assert.Equal((x1, y1), (v[2].Position.x, v[2].Position.y));
    }

    /// <summary>
    /// Mesh 1 is the inner box, drawn after its parent. Its tint is 0.5 x 0.5 = 0.25, then its own
    /// 0.5 alone once the parents are ignored. That switch comes after a draw, so the next step has
    /// to pick it up.
    /// </summary>
    [Fact]
    public void Group_alpha_multiplies_down_to_the_draw_and_stops_at_a_group_that_ignores_its_parents()
    {
        var outer = Box("outer", CanvasObject, 0, 0, 100, 100);
        var inner = Box("inner", outer, 0, 0, 50, 50);
        outer.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var g = inner.AddComponent<CanvasGroup>();
        g.Alpha = 0.5f;
        Engine.Step(0.02f);
        Assert.Equal(0.25f, backend.Meshes[1].Tint.a, 5);
        g.IgnoresParents = true;
        Engine.Step(0.02f);
        Assert.Equal(0.5f, backend.Meshes[1].Tint.a, 5);
    }

    /// <summary>
    /// The box itself is not touched after the first draw; adding and destroying the group above it
    /// must be enough to change its tint.
    /// </summary>
    [Fact]
    public void A_group_dims_from_when_it_is_added_until_it_is_gone()
    {
        Box("b", CanvasObject, 0, 0, 100, 100);
        Engine.Step(0.02f);
        Assert.Equal(1f, backend.Meshes[0].Tint.a, 5);
        var group = CanvasObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        Engine.Step(0.02f);
        Assert.Equal(0.5f, backend.Meshes[0].Tint.a, 5);
        EngineObject.DestroyNow(group);
        Engine.Step(0.02f);
        Assert.Equal(1f, backend.Meshes[0].Tint.a, 5);
    }

    /// <summary>
    /// 64 x 32 pixels at 200 per unit, against a canvas reference of 100, halve to 32 x 16. No step
    /// is needed, since SetNativeSize writes the size at once.
    /// </summary>
    [Fact]
    public void Native_size_takes_the_sprite_pixels_over_the_canvas_reference()
    {
        var image = Box("n", CanvasObject, 0, 0, 10, 10).GetComponent<Image>()!;
        image.Sprite = new Sprite(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), 200f);
        image.SetNativeSize();
        Assert.Equal(new Vector2(32, 16), image.RectTransform!.SizeOffset);
        Assert.Equal((32f, 16f), (image.PreferredWidth, image.PreferredHeight));
    }
}

/// <summary>Offsets, edge placement and the size-changed notice of rect transforms.</summary>
public class RectTransformAdditionTests : UITestBase
{
    /// <summary>
    /// Counts the size notices its object receives.
    /// </summary>
    sealed class SizeProbe : UIBehaviour
    {
        public int Calls;
        protected override void OnRectSizeChanged() => Calls++;
    }

    /// <summary>
    /// With the anchors on the parent's two corners, the offsets are the distances from them: (0 +
    /// 10, 0 + 20) and (800 - 30, 600 - 40). Corner 0 is the bottom left, corner 2 the top right.
    /// </summary>
    [Fact]
    public void Offsets_move_the_corners_against_their_anchors()
    {
        var rt = Box("b", CanvasObject, 0, 0, 100, 50).GetComponent<RectTransform>()!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        Canvas.RefreshAll();
        var c = new Vector3[4];
        rt.FillWorldCorners(c);
        Assert.Equal(new Vector3(10, 20, 0), c[0]);
        Assert.Equal(new Vector3(770, 560, 0), c[2]);
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);
    }

    /// <summary>
    /// From the right edge the inset is taken off the far side: 800 - 10 = 790, and 100 less is
    /// 690.
    /// </summary>
    [Theory]
    [InlineData(RectEdge.Left, 10, 100, 10, 110)]
    [InlineData(RectEdge.Right, 10, 100, 690, 790)]
    public void Placing_from_a_parent_edge_sets_inset_and_size_on_that_axis(RectEdge edge, float inset, float size, float x0, float x1)
    {
        var rt = Box("b", CanvasObject, 0, 0, 40, 40).GetComponent<RectTransform>()!;
        rt.PlaceAtParentEdge(edge, inset, size);
        Canvas.RefreshAll();
        var c = new Vector3[4];
        rt.FillWorldCorners(c);
        Assert.Equal((x0, x1), (c[0].x, c[2].x));
    }

    [Fact]
    public void A_size_change_is_told_once_when_laid_out_and_marks_the_graphic()
    {
        var go = Box("b", CanvasObject, 0, 0, 40, 40);
        var probe = go.AddComponent<SizeProbe>();
        Canvas.RefreshAll();
        // The first layout is not told as a change.
        Assert.Equal(0, probe.Calls);
        go.GetComponent<RectTransform>()!.SizeOffset = new Vector2(60, 40);
        Canvas.RefreshAll();
        // The second refresh finds the size already told and must add no call.
        Canvas.RefreshAll();
        Assert.Equal(1, probe.Calls);
    }

    // A stretched leaf two levels under a sized rectangle, its rectangle read once (so it is kept),
    // then one change above or on it: the rectangle read again is the one the change makes.
    [Theory]
    [InlineData("top resized", 280, 90, 0.5f, 0.5f)]
    [InlineData("middle anchors narrowed", 120, 90, 0.5f, 0.5f)]
    [InlineData("middle offsets moved", 190, 80, 0.5f, 0.5f)]
    [InlineData("leaf anchors narrowed", 80, 90, 0.5f, 0.5f)]
    [InlineData("leaf pivot moved", 180, 90, 0f, 1f)]
    [InlineData("leaf moved under another rectangle", 380, 40, 0.5f, 0.5f)]
    [InlineData("middle rect transform gone", -20, -10, 0.5f, 0.5f)]
    [InlineData("middle placed at a parent edge", 180, 20, 0.5f, 0.5f)]
    public void A_kept_rectangle_follows_every_change_that_sizes_it(string change, float w, float h, float px, float py)
    {
        var top = Rect("top", CanvasObject, 0, 0, 240, 120);
        var middle = Rect("middle", top, 0, 0, -40, -20);
        var leaf = Rect("leaf", middle, 0, 0, -20, -10);
        var other = Rect("other", CanvasObject, 0, 0, 400, 50);
        var mid = middle.GetComponent<RectTransform>()!;
        mid.AnchorMin = Vector2.Zero;
        mid.AnchorMax = Vector2.One;
        var rt = leaf.GetComponent<RectTransform>()!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // Middle is 240 - 40 by 120 - 20, so leaf is 200 - 20 by 100 - 10. This read is also what
        // makes the rectangle kept before the change.
        Assert.Equal(new Rect(-90, -45, 180, 90), rt.Rect);

        switch (change)
        {
            case "top resized": top.GetComponent<RectTransform>()!.SizeOffset = new Vector2(340, 120); break;
            case "middle anchors narrowed": mid.AnchorMax = new Vector2(0.75f, 1); break;
            // The lower left offset was (20, 10), half the negative size. Now middle is 240 - 10 -
            // 20 = 210 wide and 120 - 20 - 10 = 90 high, so leaf is 190 x 80.
            case "middle offsets moved": mid.OffsetMin = new Vector2(10, 20); break;
            case "leaf anchors narrowed": rt.AnchorMax = new Vector2(0.5f, 1); break;
            case "leaf pivot moved": rt.Pivot = new Vector2(0, 1); break;
            case "leaf moved under another rectangle": leaf.Transform.SetParent(other.Transform, false); break;
            // Without its rect transform middle gives the leaf no size to stretch over, which
            // leaves the bare size offset, -20 x -10.
            case "middle rect transform gone": EngineObject.DestroyNow(mid); break;
            case "middle placed at a parent edge": mid.PlaceAtParentEdge(RectEdge.Top, 0, 30); break;
        }

        // A rectangle is measured from its pivot, so its low corner lies at minus the pivot times
        // the size. It is read with no refresh in between.
        Assert.Equal(new Rect(-px * w, -py * h, w, h), rt.Rect);
    }

    /// <summary>
    /// The image must neither hold on to the destroyed rect transform nor remember that there was
    /// none: the null read in the middle would expose a kept answer.
    /// </summary>
    [Fact]
    public void A_graphic_finds_the_rect_transform_that_replaces_its_first()
    {
        var go = Box("b", CanvasObject, 0, 0, 40, 40);
        var image = go.GetComponent<Image>()!;
        EngineObject.DestroyNow(go.GetComponent<RectTransform>());
        Assert.Null(image.RectTransform);
        var second = go.AddComponent<RectTransform>();
        second.SizeOffset = new Vector2(30, 10);
        Assert.Same(second, image.RectTransform);
        Assert.Equal(30f, image.RectTransform!.Rect.width);
    }
}
