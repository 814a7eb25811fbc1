namespace KilnEngine.Tests.UI;

/// <summary>The kept draw list: still frames send it again without walking the graphics; a change walks once.</summary>
public sealed class KeptDrawListTests : UITestBase
{
    readonly HeadlessUIDrawBackend backend = new();

    public KeptDrawListTests() => UIRenderer.Backend = backend;

    public override void Dispose()
    {
        UIRenderer.Backend = null;
        base.Dispose();
    }

    /// <summary>An image that counts the walks that reach it.</summary>
    sealed class CountedImage : Image
    {
        public int Walks;

        protected override void Draw(IUIDrawTarget target, Camera? camera)
        {
            Walks++;
            base.Draw(target, camera);
        }
    }

    [Fact]
    public void A_still_overlay_canvas_sends_its_kept_draws_and_walks_again_only_after_a_change()
    {
        var counted = Rect("counted", CanvasObject, 0, 0, 100, 50).AddComponent<CountedImage>();
        Box("other", CanvasObject, 120, 0, 40, 40);
        Frames(3);
        int walks = counted.Walks;
        Frames(5);
        Assert.Equal(walks, counted.Walks);
        Assert.Equal(2, backend.Meshes.Count);

        counted.Tint = new Color(1, 0, 0, 1);
        Frames(3);
        Assert.Equal(walks + 1, counted.Walks);
        Assert.Equal(2, backend.Meshes.Count);
    }

    // A move walks the kept canvas again only when its change walk reaches a rectangle: a 3D scene
    // animating behind the UI leaves it kept.
    [Theory]
    [InlineData("a 3D object turns", false)]
    [InlineData("a 3D object with a 3D child moves", false)]
    [InlineData("a plain object holding the image moves", true)]
    [InlineData("the image turns", true)]
    public void Only_a_move_that_reaches_a_rectangle_walks_a_kept_canvas_again(string change, bool walks)
    {
        var holder = new GameObject("holder");
        holder.Transform.SetParent(CanvasObject.Transform, false);
        var counted = Rect("counted", holder, 0, 0, 100, 50).AddComponent<CountedImage>();
        var cube = new GameObject("cube").Transform;
        new GameObject("cube child").Transform.SetParent(cube, false);
        Frames(3);
        int before = counted.Walks;
        for (int frame = 1; frame <= 3; frame++)
        {
            switch (change)
            {
                case "a 3D object turns": cube.Rotation = Quaternion.Euler(0, frame * 10, 0); break;
                case "a 3D object with a 3D child moves": cube.Position = new Vector3(frame, 0, 0); break;
                case "a plain object holding the image moves": holder.Transform.LocalPosition = new Vector3(frame, 0, 0); break;
                case "the image turns": counted.Transform.LocalRotation = Quaternion.Euler(0, 0, frame); break;
            }
            Frames(1);
        }
        Assert.Equal(before + (walks ? 3 : 0), counted.Walks);
    }

    /// <summary>
    /// A backend that keeps a copy of every place it was given, as a window's vertex buffers do, and
    /// records what each pass drew from them and which places came as the same as last pass.
    /// </summary>
    sealed class KeepingBackend : IUIDrawBackend
    {
        public readonly record struct Drawn(int At, bool Same, UIVertex[] Vertices, int[] Indices, Matrix4x4 Place, Texture? Texture, Material Material, Color Tint, UIClip Clip);

        public readonly List<Drawn> Draws = new();
        readonly Dictionary<int, (UIVertex[] v, int[] ix)> held = new();
        public bool MergesDraws => true;
        public bool KeepsMeshes => true;
        public void BeginPass() => Draws.Clear();
        public void BeginGroup(bool insideCameraDrawing) { }
        public void EndPass() { }
        public void Close() { }
        public void FillQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Color color) { }
        public void DrawTexturedQuad(ReadOnlySpan<Vector3> worldCorners, Camera? camera, Texture texture, Color color) { }
        public void DrawMesh(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld, Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip) =>
            throw new InvalidOperationException("kept list meshes come by place");

        public bool DrawListMesh(object list, int place, bool same, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, in Matrix4x4 localToWorld,
            Texture? texture, Material material, Camera? camera, Color tint, in UIClip clip)
        {
            if (same && !held.ContainsKey(place)) return false;
            if (!same) held[place] = (vertices.ToArray(), indices.ToArray());
            var (v, ix) = held[place];
            Draws.Add(new Drawn(place, same, v, ix, localToWorld, texture, material, tint, clip));
            return true;
        }

        /// <summary>Each draw of the last pass as its place, whether it came as the same, and its index count.</summary>
        public (int place, bool same, int indices)[] Places => Draws.Select(d => (d.At, d.Same, d.Indices.Length)).ToArray();
    }

    [Fact]
    public void Only_the_places_whose_graphics_changed_come_again_with_their_vertices()
    {
        var keeping = new KeepingBackend();
        UIRenderer.Backend = keeping;
        var images = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            images[i] = Box("b" + i, CanvasObject, i * 60, 0, 40, 40).GetComponent<Image>()!;
            // Each its own material, so no two merge into one draw.
            images[i].Material = new Material(UIStandardShader.Shader);
        }
        Frames(2);
        Assert.Equal(new[] { (0, true, 6), (1, true, 6), (2, true, 6) }, keeping.Places);

        images[1].SetVerticesDirty();   // rebuilt: new vertices, even if they look the same
        Frames(1);
        Assert.Equal(new[] { (0, true, 6), (1, false, 6), (2, true, 6) }, keeping.Places);
        images[2].Tint = new Color(1, 1, 1, 0.5f);   // the tint goes into the vertices
        Frames(1);
        Assert.Equal(new[] { (0, true, 6), (1, true, 6), (2, false, 6) }, keeping.Places);
        images[0].RectTransform!.AnchorOffset = new Vector2(-30, 0);   // moved: placed anew in the canvas
        Frames(1);
        Assert.Equal(new[] { (0, false, 6), (1, true, 6), (2, true, 6) }, keeping.Places);
        Frames(2);
        Assert.All(keeping.Draws, d => Assert.True(d.Same));

        // A pass to another backend, which changes a graphic: back at the first, that place is
        // not the same as what the first backend holds, though the pass before drew it so.
        var other = new KeepingBackend();
        UIRenderer.Backend = other;
        Frames(1);
        images[1].SetVerticesDirty();
        Frames(1);
        UIRenderer.Backend = keeping;
        Frames(1);
        Assert.All(keeping.Draws, d => Assert.False(d.Same));
    }

    // A draw's vertices are placed in the root canvas's space by the canvas's inverse times the
    // graphic's matrix, each vertex as TransformAffine places it, to the bit; odd turns and
    // scales make any other grouping of the sums show.
    [Fact]
    public void Vertices_are_placed_in_the_canvas_as_the_matrices_multiply_to_the_bit()
    {
        var keeping = new KeepingBackend();
        UIRenderer.Backend = keeping;
        var turned = Rect("turned", CanvasObject, 13.7f, -41.3f, 100, 60);
        turned.Transform.LocalRotation = Quaternion.Euler(0, 0, 33.3f);
        turned.Transform.LocalScale = new Vector3(1.7f, -0.3f, 1);
        var image = Box("image", turned, 3.1f, 7.9f, 37.3f, 21.1f).GetComponent<Image>()!;
        image.Transform.LocalRotation = Quaternion.Euler(0, 0, -71.9f);
        image.Transform.LocalScale = new Vector3(0.77f, 1.31f, 1);
        var label = Rect("label", turned, -20.5f, 3.3f, 80, 30).AddComponent<Text>();
        label.Value = "Ag";
        label.Transform.LocalRotation = Quaternion.Euler(0, 0, 12.7f);
        Frames(1);

        var toCanvas = CanvasObject.Transform.WorldToLocalMatrix;
        var drawn = keeping.Draws.SelectMany(d => d.Vertices).Select(v => v.Position).ToList();
        var expected = new[] { (Graphic)image, label }
            .SelectMany(g => g.MeshVertices.ToArray().Select(v => (toCanvas * g.Transform.LocalToWorldMatrix).TransformAffine(v.Position)))
            .ToList();
        Assert.Equal(expected.Count, drawn.Count);
        static (int, int, int) Bits(Vector3 p) => (BitConverter.SingleToInt32Bits(p.x), BitConverter.SingleToInt32Bits(p.y), BitConverter.SingleToInt32Bits(p.z));
        Assert.Equal(expected.Select(Bits).Order(), drawn.Select(Bits).Order());
    }

    // Joined draws copy vertices under a white tint as they are: that is only the same draw when
    // tinting white changes no vertex, for every 8-bit channel value and either tangent kind.
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_white_tint_leaves_every_vertex_as_it_is(float tangentX)
    {
        for (int b = 0; b < 256; b++)
        {
            var v = UIVertex.Simple;
            v.Color = new Rgba32((byte)b, (byte)(255 - b), (byte)(b / 2), (byte)b);
            v.Tangent = new Vector4(tangentX, 0.25f, b / 255f, -1);
            var t = UIVertex.Tinted(v, Color.White);
            Assert.Equal((v.Color.r, v.Color.g, v.Color.b, v.Color.a), (t.Color.r, t.Color.g, t.Color.b, t.Color.a));
            Assert.Equal(v.Tangent, t.Tangent);
        }
    }

    public static TheoryData<string, bool> ListChanges => new()
    {
        { "moved", true },
        { "moved, a row hidden and shown again", true },
        { "moved, a row's mesh rebuilt", true },
        { "a label's text changed to as many letters", true },
        { "a row hidden", false },
        { "another row shown in a hidden one's place", false },
        { "moved until rows leave the clip", false },
        { "a row moved to the end of its siblings", false },
        { "a label moved onto the next row", false },
        { "a row tinted", false },
    };

    // A clipped list of rows, each an image with a label, changed after it settled: the draws the
    // backend then holds are what a list made from nothing draws, bit for bit, whether the kept
    // batches only took new places or were made again.
    [Theory]
    [MemberData(nameof(ListChanges))]
    public void A_changed_list_draws_what_a_list_made_anew_draws(string change, bool batchesKept)
    {
        var holding = new KeepingBackend();
        UIRenderer.Backend = holding;
        var view = Rect("view", CanvasObject, 0, 0, 200, 160);
        view.AddComponent<RectClip>();
        var content = Rect("content", view, 0, 0, 200, 400).GetComponent<RectTransform>()!;
        var rows = new GameObject[8];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = Box("row" + i, content.GameObject, 0, 65 - i * 30, 200, 30);
            var label = Rect("label", rows[i], 0, 0, 180, 24).AddComponent<Text>();
            label.Value = "row " + i;
            label.Color = new Color(0.1f, 0.1f, 0.1f, 1);
        }
        rows[7].SetActive(false);
        Frames(3);
        int keptBefore = UIRenderer.BatchesKeptCount;

        switch (change)
        {
            case "moved":
                content.AnchorOffset = new Vector2(0, 3);
                break;
            case "moved, a row hidden and shown again":
                content.AnchorOffset = new Vector2(0, 3);
                rows[2].SetActive(false);
                rows[2].SetActive(true);
                break;
            case "moved, a row's mesh rebuilt":
                content.AnchorOffset = new Vector2(0, 3);
                rows[3].GetComponentInChildren<Text>()!.SetVerticesDirty();
                break;
            case "a label's text changed to as many letters":
                rows[3].GetComponentInChildren<Text>()!.Value = "row 9";
                break;
            case "a row hidden":
                rows[2].SetActive(false);
                break;
            case "another row shown in a hidden one's place":
                rows[2].SetActive(false);
                rows[7].GetComponent<RectTransform>()!.AnchorOffset = new Vector2(0, 65 - 2 * 30);
                rows[7].SetActive(true);
                break;
            case "moved until rows leave the clip":
                content.AnchorOffset = new Vector2(0, 75);
                break;
            case "a row moved to the end of its siblings":
                rows[0].Transform.SetAsLastSibling();
                break;
            case "a label moved onto the next row":
                rows[1].GetComponentInChildren<Text>()!.RectTransform!.AnchorOffset = new Vector2(0, -20);
                break;
            case "a row tinted":
                rows[4].GetComponent<Image>()!.Tint = new Color(1, 0.5f, 0.5f, 1);
                break;
        }
        Frames(1);
        Assert.Equal(batchesKept, UIRenderer.BatchesKeptCount == keptBefore + 1);
        var kept = holding.Draws.ToArray();

        // Another backend holds nothing of the kept list: the pass makes it anew and sends every place.
        var fresh = new KeepingBackend();
        UIRenderer.Backend = fresh;
        UIRenderer.Render();
        Assert.NotEmpty(fresh.Draws);
        Assert.Equal(fresh.Draws.Count, kept.Length);
        for (int i = 0; i < kept.Length; i++)
        {
            var (a, b) = (kept[i], fresh.Draws[i]);
            Assert.Equal(b.Vertices, a.Vertices);
            Assert.Equal(b.Indices, a.Indices);
            Assert.Equal((b.Place, b.Texture, b.Material, b.Tint, b.Clip), (a.Place, a.Texture, a.Material, a.Tint, a.Clip));
        }
    }
}
