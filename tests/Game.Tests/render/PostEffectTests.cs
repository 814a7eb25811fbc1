/*
 * Checks the full-screen effects by the blits they leave in the recorder. Each test puts effects
 * on a camera from CameraOn, sets them up, runs frames and then reads passes, targets and shader
 * values, with BlitsOf picking the blits of one shader. A chain starts from the picture the camera
 * drew, runs through the effects in component order with pooled targets in between, and ends in
 * the camera's own target. An InUseCount of 0 after a frame shows that the borrowed targets were
 * given back.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.render;

/// The four full-screen effects on a recorded camera: passes, target sizes, values, chain order and the pool.
public class PostEffectTests : RenderTestScene
{
    [Fact]
    public void Bloom_with_defaults_on_1920_by_1080_reduces_to_480_by_270_and_spreads_the_blur_per_iteration()
    {
        var cam = CameraOn("main", 1920, 1080);
        var bloom = cam.GameObject.AddComponent<PostEffectBloom>();
        bloom.blurIterations = 2;
        Frames(1);
        var blits = BlitsOf(PostEffectBloom.ShaderName).ToList();
        // Pass 2 reduces the picture, each of the two iterations runs the pair 4 and 5, and pass 0
        // combines the result with the full picture.
        Assert.Equal(new[] { 2, 4, 5, 4, 5, 0 }, blits.Select(b => b.Pass));
        // The sides are divided by 4: 1920 / 4 = 480 and 1080 / 4 = 270. The sixth blit is left
        // out because it writes the full-size output.
        Assert.All(blits.Take(5), b => Assert.Equal((480, 270), (b.Target!.Width, b.Target.Height)));
        // The z value is the blur spread, the same for both passes of an iteration: 1 in the
        // first, 2 in the second.
        Assert.Equal(new[] { 1f, 1f, 2f, 2f }, blits.Skip(1).Take(4).Select(b => b.Values["_Parameter"].Vector.z));
        Assert.Equal(new Vector4(0.25f, bloom.intensity, 0, 0), blits[0].Values["_Parameter"].Vector);
        // The last pass writes the camera's own target, reading the blurred picture as _Bloom.
        Assert.Same(cam.TargetTexture, blits[5].Target);
        Assert.Same(blits[4].Target, blits[5].Values["_Bloom"].Texture);
        Assert.Equal(0, RenderTargetPool.InUseCount);
    }

    /// <summary>
    /// The first pass number follows the down-sample quality (1, 2 or 3), the middle pair the blur
    /// quality (4, 5 or 6, 7), and 0 closes the chain. The iteration count is left at its default,
    /// which gives one pair.
    /// </summary>
    [Theory]
    [InlineData(PostEffectBloom.DownSampleQuality.Low, PostEffectBloom.BlurQuality.Low, new[] { 1, 4, 5, 0 })]
    [InlineData(PostEffectBloom.DownSampleQuality.Middle, PostEffectBloom.BlurQuality.Low, new[] { 2, 4, 5, 0 })]
    [InlineData(PostEffectBloom.DownSampleQuality.High, PostEffectBloom.BlurQuality.Low, new[] { 3, 4, 5, 0 })]
    [InlineData(PostEffectBloom.DownSampleQuality.Middle, PostEffectBloom.BlurQuality.High, new[] { 2, 6, 7, 0 })]
    [InlineData(PostEffectBloom.DownSampleQuality.Low, PostEffectBloom.BlurQuality.High, new[] { 1, 6, 7, 0 })]
    public void Bloom_quality_settings_pick_their_passes(PostEffectBloom.DownSampleQuality down, PostEffectBloom.BlurQuality blur, int[] passes)
    {
        var cam = CameraOn("main", 64, 32);
        var bloom = cam.GameObject.AddComponent<PostEffectBloom>();
        bloom.downSampleQuality = down;
        bloom.blurQuality = blur;
        Frames(1);
        Assert.Equal(passes, BlitsOf(PostEffectBloom.ShaderName).Select(b => b.Pass));
    }

    [Fact]
    public void Radial_blur_focuses_on_a_world_point_through_its_camera()
    {
        var cam = CameraOn("main", 200, 100);
        var radial = cam.GameObject.AddComponent<PostEffectRadialBlur>();
        // Starts from a viewport point and goes out to the world, so the effect has to come back
        // to the same 0.25 and 0.75; the depth of 10 drops out.
        var point = cam.ViewportToWorldPoint(new Vector3(0.25f, 0.75f, 10));
        radial.SetFocusWorldPosition(point);
        Assert.Equal(0.25f, radial.FocusX, 4);
        Assert.Equal(0.75f, radial.FocusY, 4);
    }

    [Fact]
    public void Disabling_an_effect_destroys_its_material()
    {
        var cam = CameraOn("main", 64, 32);
        var bloom = cam.GameObject.AddComponent<PostEffectBloom>();
        Frames(1);
        var mat = BlitsOf(PostEffectBloom.ShaderName).First().Material!;
        // Masked because the material may carry other flags besides this one.
        Assert.Equal(HideFlags.DontSave, mat.HideFlags & HideFlags.DontSave);
        bloom.Enabled = false;
        // Checked before another frame runs: disabling itself must destroy the material, or it
        // would stay behind unused.
        Assert.True(mat.IsDestroyed);
        bloom.Enabled = true;
        Frames(1);
        // First can find the new material only if the recorder has dropped the blits of the
        // earlier frame.
        Assert.NotSame(mat, BlitsOf(PostEffectBloom.ShaderName).First().Material);
    }

    [Fact]
    public void Two_effects_run_in_component_order_the_second_reading_the_first_ones_output()
    {
        var cam = CameraOn("main", 200, 100);
        cam.GameObject.AddComponent<PostEffectGaussianBlur>();
        var radial = cam.GameObject.AddComponent<PostEffectRadialBlur>();
        radial.FocusX = 0.25f;
        Frames(1);
        var gauss = BlitsOf(PostEffectGaussianBlur.ShaderName).ToList();
        var rad = Assert.Single(BlitsOf(PostEffectRadialBlur.ShaderName));
        Assert.Equal(new[] { 0, 1, 2, 1, 2 }, gauss.Select(b => b.Pass));
        Assert.True(Recorder.Blits.IndexOf(gauss[^1]) < Recorder.Blits.IndexOf(rad));
        Assert.NotNull(gauss[^1].Target);
        // The first effect ends in an intermediate target that the second reads as its source;
        // only the last effect in the chain writes the camera's output.
        Assert.Same(gauss[^1].Target, rad.Source);
        Assert.Same(cam.TargetTexture, rad.Target);
        Assert.Equal(0.25f, rad.Values["_FocusX"].Float);
        Assert.Equal(6f, rad.Values["_IterationNum"].Float);
        // The first effect read what the camera drew.
        var drawnInto = Recorder.Cameras.Single(c => ReferenceEquals(c.Setup.Camera, cam)).Setup.Target;
        Assert.Same(drawnInto, gauss[0].Source);
    }

    [Fact]
    public void A_camera_without_effects_draws_straight_into_its_output()
    {
        var cam = CameraOn("main", 64, 32);
        Frames(1);
        Assert.Empty(Recorder.Blits);
        Assert.Same(cam.TargetTexture, Recorder.Cameras.Single().Setup.Target);
        // Count, unlike InUseCount, also covers idle targets, so 0 means that the pool was never
        // asked for one.
        Assert.Equal(0, RenderTargetPool.Count);
    }

    [Fact]
    public void An_unsupported_effect_copies_the_picture_and_switches_itself_off()
    {
        // Replaces the support check, so the unsupported path runs whatever the machine can do.
        PostEffectsBase.supportedOverride = () => false;
        var cam = CameraOn("main", 64, 32);
        var bloom = cam.GameObject.AddComponent<PostEffectBloom>();
        Frames(1);
        // The plain copy matters: without it the picture would not reach the camera's output in
        // the frame where the effect gives up.
        var copy = Assert.Single(Recorder.Blits);
        Assert.Equal(FullScreen.CopyShaderName, copy.Shader.ShaderName);
        Assert.Same(cam.TargetTexture, copy.Target);
        Assert.False(bloom.Enabled);
        Assert.Contains(At(LogLevel.Warning), m => m.Contains("PostEffectBloom") && m.Contains("not supported"));
    }

    [Fact]
    public void Over_100_frames_the_pool_holds_a_constant_number_of_targets()
    {
        var cam = CameraOn("main", 160, 90);
        cam.GameObject.AddComponent<PostEffectBloom>();
        cam.GameObject.AddComponent<PostEffectGaussianBlur>();
        cam.GameObject.AddComponent<PostEffectRadialBlur>();
        // The first frames let the pool grow to its working size; counting from the first one
        // could mistake that growth for a leak.
        Frames(3);
        int held = RenderTargetPool.Count;
        Assert.True(held > 0);
        for (int i = 0; i < 100; i++)
        {
            Frames(1);
            Assert.Equal(held, RenderTargetPool.Count);
        }
        Assert.Equal(0, RenderTargetPool.InUseCount);
    }

    [Fact]
    public void Gaussian_blur_with_no_iterations_copies_the_reduced_picture_into_the_destination_and_gives_its_target_back()
    {
        var cam = CameraOn("main", 100, 50);
        cam.GameObject.AddComponent<PostEffectGaussianBlur>().blurIteration = 0;
        Frames(1);
        // Without iterations only the reducing pass of the blur shader runs, and the ordinary copy
        // shader brings its result to the output.
        var reduce = Assert.Single(BlitsOf(PostEffectGaussianBlur.ShaderName));
        var copy = Assert.Single(BlitsOf(FullScreen.CopyShaderName));
        Assert.Same(reduce.Target, copy.Source);
        Assert.Same(cam.TargetTexture, copy.Target);
        Assert.Equal(0, RenderTargetPool.InUseCount);
    }

    /// <summary>
    /// Divisors of 0 and -2 count as 1, so 3 × 2 and 8 × 4 keep their size. A divisor of 5 would
    /// bring 3 × 2 down to 0 × 0 by whole-number division, and each side is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 2, 3, 2)]
    [InlineData(5, 3, 2, 1, 1)]
    [InlineData(-2, 8, 4, 8, 4)]
    public void Effect_divisors_and_reduced_sides_are_at_least_1(int divisor, int w, int h, int expectW, int expectH)
    {
        var cam = CameraOn("main", w, h);
        cam.GameObject.AddComponent<PostEffectGaussianBlur>().downSample = divisor;
        var go2 = CameraOn("second", w, h);
        go2.GameObject.AddComponent<PostEffectBloom>().downSampleMultiple = divisor;
        go2.GameObject.AddComponent<PostEffectDepthOfField>().downSampleMultiple = divisor;
        Frames(1);
        Assert.Equal((expectW, expectH), (BlitsOf(PostEffectGaussianBlur.ShaderName).First().Target!.Width, BlitsOf(PostEffectGaussianBlur.ShaderName).First().Target!.Height));
        var bloomDown = BlitsOf(PostEffectBloom.ShaderName).First();
        Assert.Equal((expectW, expectH), (bloomDown.Target!.Width, bloomDown.Target.Height));
        // Depth of field runs pass 0 before it reduces the picture, so the reducing blit is found
        // by its pass number and not by its place.
        var dofDown = BlitsOf(PostEffectDepthOfField.ShaderName).First(b => b.Pass == 1);
        Assert.Equal((expectW, expectH), (dofDown.Target!.Width, dofDown.Target.Height));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Depth_of_field_turns_on_the_depth_picture_and_reads_it_in_its_first_pass()
    {
        var cam = CameraOn("main", 80, 40);
        cam.FarClipPlane = 100;
        var dof = cam.GameObject.AddComponent<PostEffectDepthOfField>();
        dof.focusDistance = 20;
        dof.blendDistance = 10;
        Box("near", new Vector3(0, 0, 5));
        Frames(1);
        Assert.Equal(CameraPictures.Depth, cam.CameraPictures);
        var blits = BlitsOf(PostEffectDepthOfField.ShaderName).ToList();
        // Passes run in this order, not by number: pass 2 comes last because it needs the results
        // of the others.
        Assert.Equal(new[] { 0, 1, 3, 4, 2 }, blits.Select(b => b.Pass));
        // The first pass has no source picture, as it works from the depth texture alone.
        Assert.Null(blits[0].Source);
        // Distances are passed as fractions of the far plane at 100: focus 20 / 100 = 0.2 and
        // blend 10 / 100 = 0.1.
        Assert.Equal(0.2f, blits[0].Values["_focusDis01"].Float, 5);
        Assert.Equal(0.1f, blits[0].Values["_blendDis01"].Float, 5);
        Assert.NotNull(blits[0].Values["kiln_CameraDepthTexture"].Texture);
        Assert.Same(blits[0].Target, blits[4].Values["_CoCTex"].Texture);
        // The depth picture was drawn with the depth shader before the colour picture.
        var depthCam = Recorder.Cameras[0];
        // Being first in the recorder, the depth render has filled the texture before the effect
        // reads it.
        Assert.Same(blits[0].Values["kiln_CameraDepthTexture"].Texture, depthCam.Setup.Target);
        Assert.Equal(ShaderLibrary.DepthShaderName, Recorder.Draws[depthCam.FirstDraw].Shader.ShaderName);
        dof.Enabled = false;
        // Switching the effect off takes back its request at once, so the camera does not go on
        // drawing a depth picture nobody reads.
        Assert.Equal(CameraPictures.None, cam.CameraPictures);
    }
}
