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

        protected override void Draw(IUIDrawTarget target, ReadOnlySpan<Vector3> worldCorners, Camera? camera)
        {
            Walks++;
            base.Draw(target, worldCorners, camera);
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

    /// <summary>A backend that keeps every place it was given and records which came as the same as last pass.</summary>
    sealed class KeepingBackend : IUIDrawBackend
    {
        public readonly List<(int place, bool same, int indices)> Draws = new();
        readonly Dictionary<int, int> held = new();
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
            if (!same) held[place] = indices.Length;
            Draws.Add((place, same, held[place]));
            return true;
        }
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
        Assert.Equal(new[] { (0, true, 6), (1, true, 6), (2, true, 6) }, keeping.Draws);

        images[1].SetVerticesDirty();   // rebuilt: new vertices, even if they look the same
        Frames(1);
        Assert.Equal(new[] { (0, true, 6), (1, false, 6), (2, true, 6) }, keeping.Draws);
        images[2].Tint = new Color(1, 1, 1, 0.5f);   // the tint goes into the vertices
        Frames(1);
        Assert.Equal(new[] { (0, true, 6), (1, true, 6), (2, false, 6) }, keeping.Draws);
        images[0].RectTransform!.AnchorOffset = new Vector2(-30, 0);   // moved: placed anew in the canvas
        Frames(1);
        Assert.Equal(new[] { (0, false, 6), (1, true, 6), (2, true, 6) }, keeping.Draws);
        Frames(2);
        Assert.All(keeping.Draws, d => Assert.True(d.same));

        // A pass to another backend, which changes a graphic: back at the first, that place is
        // not the same as what the first backend holds, though the pass before drew it so.
        var other = new KeepingBackend();
        UIRenderer.Backend = other;
        Frames(1);
        images[1].SetVerticesDirty();
        Frames(1);
        UIRenderer.Backend = keeping;
        Frames(1);
        Assert.All(keeping.Draws, d => Assert.False(d.same));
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
}
