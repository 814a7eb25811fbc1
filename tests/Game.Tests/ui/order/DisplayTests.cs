/*
 * Checks a component that shows a 3D model inside the UI by letting a camera render it into a
 * pooled texture, which a raw image then displays. The constructor sets up the display on an
 * inactive object and activates it, and Stage supplies a fresh model and camera. Display adopts
 * both as children and connects layer, texture and lighting, after which OnDrag turns the model.
 * The tests also cover missing arguments and the return of the texture to the pool on destruction.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.ui.order;

/// <summary>The model display: a camera rendering one layer into a temporary texture a raw image shows, turned by drags.</summary>
public sealed class DisplayTests : GameTest
{
    const int Layer = 20;
    readonly UI3DDisplay display;
    readonly RawImage image;

    public DisplayTests()
    {
        StartFirstScene();
        var go = new GameObject("ModelView");
        go.AddComponent<RectTransform>();
        image = go.AddComponent<RawImage>();
        // The object stays inactive while the fields are filled in, so the display sees them all
        // when it is activated.
        go.SetActive(false);
        display = go.AddComponent<UI3DDisplay>();
        display.displayLayer = Layer;
        display.resolutionX = 128;
        display.resolutionY = 96;
        display.ambientMode = AmbientMode.Flat;
        display.ambientLight = new Color(0.3f, 0.2f, 0.1f, 1);
        display.fog = true;
        go.SetActive(true);
    }

    public override void Dispose()
    {
        RenderWorld.Backend = null;
        base.Dispose();
    }

    /// <summary>
    /// Camera and camera object are handed over switched off, so a test can see Display switch on
    /// both. The model stands away from the origin to reveal an unwanted move, and its child shows
    /// whether the layer reaches descendants.
    /// </summary>
    static (GameObject model, Camera camera) Stage()
    {
        var model = new GameObject("Model");
        model.Transform.Position = new Vector3(5, 0, 0);
        new GameObject("Arm").Transform.SetParent(model.Transform, false);
        var camObject = new GameObject("ModelCamera");
        camObject.Transform.Position = new Vector3(5, 1, -3);
        var camera = camObject.AddComponent<Camera>();
        camera.Enabled = false;
        camObject.SetActive(false);
        return (model, camera);
    }

    [Fact]
    public void Display_renders_the_model_on_its_layer_into_a_texture_the_image_shows_and_keeps_it_for_the_next_model()
    {
        Assert.False(image.Enabled);
        var (model, camera) = Stage();
        display.Display(model, camera);
        var rt = display.RenderTexture!;
        Assert.Equal((128, 96), (rt.Width, rt.Height));
        Assert.Same(rt, image.Texture);
        Assert.Same(rt, camera.TargetTexture);
        // The culling mask has one bit per layer; only bit 20 is set, so the camera sees the
        // display layer and nothing else.
        Assert.Equal(1 << Layer, camera.CullingMask);
        Assert.Equal(new[] { Layer, Layer }, new[] { model.Layer, model.Transform.GetChild(0).GameObject.Layer });
        Assert.True(camera.Enabled && camera.GameObject.ActiveSelf && image.Enabled);
        Assert.Equal((display.Transform, display.Transform), (model.Transform.Parent, camera.Transform.Parent));
        // The model has a new parent by now, yet its world position must be the one Stage gave it.
        Assert.Equal(new Vector3(5, 0, 0), model.Transform.Position);
        var env = camera.GetComponent<CameraEnvLighting>()!;
        Assert.Equal((AmbientMode.Flat, new Color(0.3f, 0.2f, 0.1f, 1), true), (env.ambientMode, env.ambientLight, env.fog));

        // A resolution changed after the first call has no effect on the existing texture: the
        // second model is rendered into the same 128 x 96 one.
        display.resolutionX = 512;
        var (other, otherCamera) = Stage();
        display.Display(other, otherCamera);
        Assert.Same(rt, display.RenderTexture);
        Assert.Same(rt, otherCamera.TargetTexture);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The angle is -(speed * dx * dt) degrees: 10 * 20 * 0.02 gives -4, and 10 * -5 * 0.1 gives 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 0.02f, -4f)]
    [InlineData(10f, -5f, 0.1f, 5f)]
    [InlineData(0f, 20f, 0.02f, 0f)] // turning off
    public void A_horizontal_drag_turns_the_model_about_its_own_up_axis(float speed, float dx, float dt, float degrees)
    {
        var (model, camera) = Stage();
        // The tilt separates the model's own up axis from the world's. Multiplying the turn on the
        // right, as in the expected value, applies it about the tilted axis.
        model.Transform.Rotation = Quaternion.Euler(0, 0, 30);
        display.Display(model, camera);
        display.dragSpeed = speed;
        // Sets the frame time that the drag is scaled by, so it must come before OnDrag.
        Frames(1, dt);
        // The vertical part of 7 must have no influence on the result.
        display.OnDrag(new PointerEventData(null) { Delta = new Vector2(dx, 7) });
        var expected = Quaternion.Euler(0, 0, 30) * Quaternion.Euler(0, degrees, 0);
        Assert.True(Quaternion.Angle(expected, model.Transform.Rotation) < 0.01f, $"turned to {model.Transform.EulerAngles}");
    }

    [Fact]
    public void Without_a_model_or_a_camera_display_is_one_error_naming_it_and_changes_nothing()
    {
        var (model, camera) = Stage();
        display.Display(null, camera);
        display.Display(model, null);
        Assert.Equal(2, Errors.Count());
        Assert.All(Errors, e => Assert.Contains("ModelView", e));
        Assert.Null(display.RenderTexture);
        Assert.False(image.Enabled);
        Assert.Null(camera.TargetTexture);
        Assert.Null(model.Transform.Parent);
        display.OnDrag(new PointerEventData(null) { Delta = new Vector2(20, 0) }); // no model: nothing turns
        Assert.Equal(Quaternion.Identity, model.Transform.Rotation);
    }

    [Fact]
    public void Destroying_the_display_gives_its_texture_back_to_be_freed_and_takes_model_and_camera_with_it()
    {
        RenderWorld.Backend = new RecordingRenderBackend(); // the pool ages its free targets as frames are drawn
        var (model, camera) = Stage();
        display.Display(model, camera);
        var rt = display.RenderTexture!;
        Assert.Equal(1, RenderTargetPool.InUseCount);
        // Destroy takes effect with the frame that follows, so the pool's count is checked only
        // after it.
        EngineObject.Destroy(display.GameObject);
        Frames(1);
        Assert.Equal(0, RenderTargetPool.InUseCount);
        // A free target is kept for a number of idle frames; one frame more than that must free
        // it.
        Frames(RenderTargetPool.IdleFramesKept + 1);
        Assert.True(rt.IsDestroyed);
        Assert.True(model.IsDestroyed && camera.IsDestroyed);
        Assert.Empty(Errors);
    }
}
