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
}
