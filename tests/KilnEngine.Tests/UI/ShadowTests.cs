/*
 * Reads an Image's mesh after a frame to check what Shadow and Outline add to it. The vertex count
 * tells the cases apart: a plain image has 4 vertices, while an effect turns the mesh into a
 * triangle list of 6 for each copy and 6 for the image itself. Copies fill the front of the array
 * and the image's own vertices the end, which is how the tests slice it. A headless backend stands
 * in for drawing during each test.
 */
namespace KilnEngine.Tests.UI;

/// <summary>The shadow and outline effects: copies of the graphic's mesh drawn under it.</summary>
public class ShadowTests : UITestBase
{
    readonly HeadlessUIDrawBackend backend = new();

    public ShadowTests() => UIRenderer.Backend = backend;

    public override void Dispose()
    {
        // The backend is static and would outlive this test, so it is cleared before the base
        // class tears down.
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
        // One shadow gives 12 vertices and an outline's four copies give 30; the last six are the
        // image itself.
        Assert.Equal(6 * (copies + 1), v.Length);
        var own = v[^6..];
        for (int c = 0; c < copies; c++)
            for (int i = 0; i < 6; i++)
            {
                var copy = v[c * 6 + i];
                // Absolute distances let one check serve both effects, as an outline's copies may
                // lie on either side of the image.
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
        // Nothing else marks the image as changed here, so enabling the effect must itself cause
        // the rebuild from 4 vertices to 12.
        shadow.Enabled = true;
        Engine.Step(0.02f);
        Assert.Equal(12, image.MeshVertices.Length);
    }

    [Theory]
    // Effect alpha 128 over a vertex alpha of 128: scaled (rounded down) or the effect's own.
    [InlineData(true, 64)]
    [InlineData(false, 128)]
    public void The_copy_takes_the_effect_alpha_scaled_by_the_vertex_alpha_only_while_asked(bool useGraphicAlpha, int expectedAlpha)
    {
        var box = Box("box", CanvasObject, 0, 0, 100, 50);
        var image = box.GetComponent<Image>()!;
        image.Color = new Color(1, 1, 1, 0.5f);
        var shadow = box.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 1, 0.5f);
        shadow.UseGraphicAlpha = useGraphicAlpha;
        Engine.Step(0.02f);
        var v = image.MeshVertices.ToArray();
        Assert.Equal(12, v.Length);
        // With scaling, 128 * 128 / 255 is 64.25 and becomes 64; without it the copy keeps the
        // effect's 128. The image's own vertices are the same either way.
        Assert.All(v[..6], c => Assert.Equal(new Rgba32(0, 0, 255, (byte)expectedAlpha), c.Color));
        Assert.All(v[6..], c => Assert.Equal(new Rgba32(255, 255, 255, 128), c.Color));
    }

    [Fact]
    public void An_effect_added_at_run_time_unsaved_changes_the_mesh_but_not_the_copies_and_its_removal_rebuilds()
    {
        var box = Box("box", CanvasObject, 0, 0, 100, 50);
        var image = box.GetComponent<Image>()!;
        var shadow = box.AddComponent<Shadow>();
        // The flag keeps the component out of clones and captured scene data, yet it still works
        // on the live object, hence the 12 vertices below.
        shadow.HideFlags = HideFlags.DontSave;
        Engine.Step(0.02f);
        Assert.Equal(12, image.MeshVertices.Length);

        var copy = EngineObject.Instantiate(box, CanvasObject.Transform);
        Assert.Null(copy.GetComponent<Shadow>());
        // The Image did come across, so the missing Shadow is due to its flag and not to a failed
        // copy.
        Assert.NotNull(copy.GetComponent<Image>());
        Assert.DoesNotContain(SceneBuilder.Capture(box).Single().Components, c => c.Type.Contains("Shadow"));

        // The destroyed effect must also trigger a rebuild; the mesh is read after two frames and
        // must be back to the plain 4 vertices.
        EngineObject.Destroy(shadow);
        Engine.Step(0.02f);
        Engine.Step(0.02f);
        Assert.Equal(4, image.MeshVertices.Length);
    }
}
