namespace KilnEngine.Tests.Rays;

public class Polygon2DColliderTests : EngineTest
{
    // A "U": 0..3 wide, 0..3 high, with the notch 1..2 wide cut down to y = 1.
    static readonly Vector2[] U = { new(0, 0), new(3, 0), new(3, 3), new(2, 3), new(2, 1), new(1, 1), new(1, 3), new(0, 3) };

    [Theory]
    [InlineData(0.5f, 2.5f, true)]   // left arm
    [InlineData(2.5f, 2.5f, true)]   // right arm
    [InlineData(1.5f, 0.5f, true)]   // the base under the notch
    [InlineData(1.5f, 2f, false)]    // inside the notch: in the outline's box, outside the shape
    [InlineData(1.5f, 1f, false)]    // on the notch's floor, level with two corners
    [InlineData(-0.5f, 1f, false)]   // left of everything, level with corners
    [InlineData(3.5f, 1.5f, false)]
    public void A_concave_outline_tests_world_points(float x, float y, bool inside)
    {
        var go = new GameObject("poly");
        var p = go.AddComponent<Polygon2DCollider>();
        p.Points = U;
        // Moved and doubled: the test point is taken into the object's space first.
        go.Transform.Position = new Vector3(10, 20, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(inside, p.Overlaps(new Vector2(10 + 2 * x, 20 + 2 * y)));
        p.Enabled = false;
        Assert.False(p.Overlaps(new Vector2(10 + 2 * x, 20 + 2 * y)));
    }

    [Fact]
    public void The_offset_shifts_the_outline_and_an_inactive_object_overlaps_nothing()
    {
        var go = new GameObject("poly");
        var p = go.AddComponent<Polygon2DCollider>();
        p.Points = U;
        p.Offset = new Vector2(5, 0);
        Assert.True(p.Overlaps(new Vector2(5.5f, 2.5f)));
        Assert.False(p.Overlaps(new Vector2(0.5f, 2.5f)));
        go.SetActive(false);
        Assert.False(p.Overlaps(new Vector2(5.5f, 2.5f)));
    }
}
