namespace KilnEngine.Tests.UI;

/// <summary>The shadow and outline effects: copies of the graphic's mesh drawn under it.</summary>
public class ShadowTests : UITestBase
{
    readonly HeadlessUIDrawBackend backend = new();

    public ShadowTests() => UIRenderer.Backend = backend;

    public override void Dispose()
    {
        UIRenderer.Backend = null;
        base.Dispose();
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 4)]
    public void Copies_come_first_offset_and_tinted_and_the_graphic_follows_unchanged(bool outline, int copies)
    {
        var box = Box("box", CanvasObject, 0, 0, 100, 50);
        var image = box.GetComponent<Image>()!;
        image.Color = new Color(1, 1, 1, 0.5f);
        Shadow effect = outline ? box.AddComponent<Outline>() : box.AddComponent<Shadow>();
        effect.EffectColor = new Color(1, 0, 0, 1);
        effect.EffectDistance = new Vector2(2, -3);
        Engine.Step(0.02f);

        var v = image.MeshVertices.ToArray();
        Assert.Equal(6 * (copies + 1), v.Length);
        var own = v[^6..];
        for (int c = 0; c < copies; c++)
            for (int i = 0; i < 6; i++)
            {
                var copy = v[c * 6 + i];
                Assert.Equal(2f, Math.Abs(copy.Position.x - own[i].Position.x), 3);
                Assert.Equal(3f, Math.Abs(copy.Position.y - own[i].Position.y), 3);
                Assert.Equal((255, 0, 0), (copy.Color.r, copy.Color.g, copy.Color.b));
                Assert.Equal(own[i].Color.a, copy.Color.a);  // the graphic's own transparency is kept
            }
        Assert.All(own, o => Assert.Equal((255, 255, 255), (o.Color.r, o.Color.g, o.Color.b)));
    }

    [Fact]
    public void A_disabled_shadow_leaves_the_mesh_alone_and_enabling_it_rebuilds()
    {
        var box = Box("box", CanvasObject, 0, 0, 100, 50);
        var image = box.GetComponent<Image>()!;
        var shadow = box.AddComponent<Shadow>();
        shadow.Enabled = false;
        Engine.Step(0.02f);
        Assert.Equal(4, image.MeshVertices.Length);
        shadow.Enabled = true;
        Engine.Step(0.02f);
        Assert.Equal(12, image.MeshVertices.Length);
    }
}
