/*
 * Drives render targets, blits, image effects, override shaders and draw notices through a
 * recording backend, so results are read from recorded blits, draws and cameras and not from
 * pixels. The constructor installs the recorder before a test body runs, and each test then builds
 * its scene, steps frames and inspects what was recorded. Pool tests also depend on the count of
 * targets the pool holds, so they check that everything taken was given back.
 */
using KilnEngine;

namespace KilnEngine.Tests.Rendering;

/// <summary>Temporary targets, full-screen passes, the image-effect hook, replacement shaders, frustum corners and the about-to-draw notice.</summary>
public sealed class RenderTargetTests : EngineTest
{
    readonly RecordingRenderBackend rec = new();

    public RenderTargetTests() => RenderWorld.Backend = rec;

    /// <summary>
    /// Pass A declares the texel size and _Amount, so a recorded blit of pass 0 can be asked for
    /// both; pass B declares the image alone. The tests set _Amount to something other than its
    /// default of 0.5, which shows that a value came from the material.
    /// </summary>
    const string TwoPassEffect = """
Shader "Test/Effect"
@property _Amount float 0.5
@pass A
@vertex
in vec3 vertexPosition;
void main() { gl_Position = vec4(vertexPosition, 1.0); }
@fragment
uniform sampler2D _Image;
uniform vec4 _ImageTexelSize;
uniform float _Amount;
out vec4 c;
void main() { c = vec4(_Amount); }
@pass B
@vertex
in vec3 vertexPosition;
void main() { gl_Position = vec4(vertexPosition, 1.0); }
@fragment
uniform sampler2D _Image;
out vec4 c;
void main() { c = vec4(1.0); }
""";

    /// <summary>
    /// Records the pair of targets it was handed and then draws pass 0 from one to the other, so a
    /// test can follow how one effect's output becomes the next one's input.
    /// </summary>
    sealed class Invert : Behaviour, IImageEffect
    {
        public Material? Material;
        public readonly List<(RenderTexture src, RenderTexture? dst)> Calls = new();
        public void ProcessImage(RenderTexture source, RenderTexture? destination)
        {
            Calls.Add((source, destination));
            FullScreen.Blit(source, destination, Material, 0);
        }
    }

    sealed class Notified : Behaviour, IRendererDrawListener
    {
        public readonly List<string> Cameras = new();
        public void OnAboutToDraw(Camera camera) => Cameras.Add(camera.Name);
    }

    [Fact]
    public void The_pool_reuses_a_target_of_the_same_kind_and_frees_one_unused_for_a_few_frames()
    {
        var a = RenderTargetPool.Take(64, 32, 0, RenderTargetFormat.RG16, TextureFilter.Point);
        Assert.Equal((64, 32, 0, RenderTargetFormat.RG16, TextureFilter.Point), (a.Width, a.Height, a.DepthBits, a.Format, a.Filter));
        RenderTargetPool.GiveBack(a);
        Assert.Same(a, RenderTargetPool.Take(64, 32, 0, RenderTargetFormat.RG16, TextureFilter.Point));
        // Each of these differs from a in one respect: depth bits, format, filter, then width.
        // Since a is still taken, none could be a in any case, but the count of five shows that
        // each got its own target.
        var other = new[]
        {
            RenderTargetPool.Take(64, 32, 16, RenderTargetFormat.RG16, TextureFilter.Point),
            RenderTargetPool.Take(64, 32, 0, RenderTargetFormat.R8, TextureFilter.Point),
            RenderTargetPool.Take(64, 32, 0, RenderTargetFormat.RG16, TextureFilter.Bilinear),
            RenderTargetPool.Take(32, 32, 0, RenderTargetFormat.RG16, TextureFilter.Point),
        };
        Assert.All(other, t => Assert.NotSame(a, t));
        Assert.Equal(5, RenderTargetPool.Count);
        foreach (var t in other) RenderTargetPool.GiveBack(t);
        RenderTargetPool.GiveBack(a);
        // Idle time starts when the targets are given back. They survive exactly IdleFramesKept
        // frames, and the one frame after that destroys all five.
        Frames(RenderTargetPool.IdleFramesKept);
        Assert.Equal(5, RenderTargetPool.Count);
        Frames(1);
        Assert.Equal(0, RenderTargetPool.Count);
        Assert.True(a.IsDestroyed);
        Assert.Empty(Logged);
    }

    [Fact]
    public void A_target_given_back_twice_or_never_taken_is_logged_and_ignored()
    {
        var a = RenderTargetPool.Take(8, 8);
        RenderTargetPool.GiveBack(a);
        RenderTargetPool.GiveBack(a);
        var own = new RenderTexture(8, 8) { Name = "own" };
        RenderTargetPool.GiveBack(own);
        Assert.Equal(new[] { "Render target \"Temporary 8x8\" was given back twice; ignored.", "Render target \"own\" was given back but never taken from the pool; ignored." },
            Logged.Select(e => e.Message));
        // Only the 8 by 8 target belongs to the pool. The second return must not push the in-use
        // count below zero, and the foreign target is neither adopted nor destroyed.
        Assert.Equal(1, RenderTargetPool.Count);
        Assert.Equal(0, RenderTargetPool.InUseCount);
        Assert.False(own.IsDestroyed);
    }

    [Fact]
    public void A_blit_draws_the_source_through_one_pass_or_all_of_them_and_without_a_material_copies()
    {
        var mat = new Material(new Shader("Test/Effect", TwoPassEffect));
        mat.SetFloat("_Amount", 0.25f);
        var src = new RenderTexture(40, 20);
        var dst = new RenderTexture(10, 5);
        // Naming a pass draws that one alone, leaving the pass out draws 0 and then 1, and leaving
        // the material out draws the copy shader: four blits from three calls.
        FullScreen.Blit(src, dst, mat, 1);
        FullScreen.Blit(src, dst, mat);
        FullScreen.Blit(src, null);
        Assert.Equal(new[] { ("Test/Effect", 1), ("Test/Effect", 0), ("Test/Effect", 1), (FullScreen.CopyShaderName, 0) }, rec.Blits.Select(b => (b.Shader.ShaderName, b.Pass)));
        // Index 1 is pass 0 of the second call, the first recorded blit whose pass declares
        // _Amount and the texel size.
        var first = rec.Blits[1];
        Assert.Same(src, first.Values["_Image"].Texture);
        // The texel size describes the source, 40 by 20, not the 10 by 5 destination: one over
        // width, one over height, width, height.
        Assert.Equal(new Vector4(1f / 40, 1f / 20, 40, 20), first.Values["_ImageTexelSize"].Vector);
        Assert.Equal(0.25f, first.Values["_Amount"].Float);
        Assert.Equal(new Rect(0, 0, 10, 5), first.PixelRect);
        // A null destination stands for the screen, so the rectangle is the whole screen and not
        // the size of a texture.
        Assert.Null(rec.Blits[3].Target);
        Assert.Equal(new Rect(0, 0, Screen.Width, Screen.Height), rec.Blits[3].PixelRect);
    }

    [Fact]
    public void Effects_run_in_component_order_into_the_cameras_output_and_disabled_ones_are_skipped()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        // The right half of the screen: the effects' source must then be half the screen's width
        // at full height, which is checked below.
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        var mat = new Material(new Shader("Test/Effect", TwoPassEffect));
        var first = go.AddComponent<Invert>();
        var off = go.AddComponent<Invert>();
        var last = go.AddComponent<Invert>();
        first.Material = off.Material = last.Material = mat;
        off.Enabled = false;
        Frames(1);
        var (src1, dst1) = Assert.Single(first.Calls);
        var (src2, dst2) = Assert.Single(last.Calls);
        Assert.Empty(off.Calls);
        // With effects present the camera draws into a target of its own, and the first effect
        // receives that same target as its source.
        Assert.Same(rec.Cameras.Single().Setup.Target, src1);
        Assert.Equal((Screen.Width / 2, Screen.Height), (src1.Width, src1.Height));
        // The enabled effects form a chain across the disabled one between them: the first writes
        // what the last reads, and the last gets null, the screen.
        Assert.Same(dst1, src2);
        Assert.Null(dst2);
        // The screen output keeps the camera's rectangle.
        Assert.Equal(cam.PixelRect, rec.Blits[^1].PixelRect);
        // The camera's target and the one between the effects came from the pool and must both be
        // back once the frame ends.
        Assert.Equal(0, RenderTargetPool.InUseCount);
    }

    [Fact]
    public void A_replacement_shader_draws_every_object_with_the_objects_own_values()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        var replacement = new Shader("Test/Effect", TwoPassEffect);
        var mat = new Material(ShaderLibrary.Unlit);
        // The replacement's default is 0.5, so reading 0.75 from a draw proves the object's own
        // material supplied the value.
        mat.SetFloat("_Amount", 0.75f);
        var box = new GameObject("box");
        box.AddComponent<MeshFilter>().SharedMesh = Shapes.Cube();
        box.AddComponent<MeshRenderer>().SharedMaterial = mat;
        box.Transform.Position = new Vector3(0, 0, 5);
        cam.SetOverrideShader(replacement);
        Frames(1);
        // One box gives two draws because the replacement has two passes; after the reset the same
        // box gives one.
        Assert.Equal(new[] { "Test/Effect", "Test/Effect" }, rec.Draws.Select(d => d.Shader.ShaderName));
        Assert.Equal(0.75f, rec.Draws[0].Float("_Amount"));
        cam.ResetOverrideShader();
        Frames(1);
        Assert.Equal(ShaderLibrary.UnlitName, Assert.Single(rec.Draws).Shader.ShaderName);
        // Passing a tag name as well produces a warning that names the tag.
        cam.SetOverrideShader(replacement, "RenderType");
        Assert.Contains(Logged, e => e.Level == LogLevel.Warning && e.Message.Contains("RenderType"));
    }

    [Fact]
    public void A_renderers_components_hear_per_camera_that_it_is_about_to_be_drawn()
    {
        var a = new GameObject("a").AddComponent<Camera>();
        var b = new GameObject("b").AddComponent<Camera>();
        b.Depth = 1;
        var box = new GameObject("box");
        box.AddComponent<MeshFilter>().SharedMesh = Shapes.Cube();
        box.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.Unlit);
        box.Transform.Position = new Vector3(0, 0, 5);
        var heard = box.AddComponent<Notified>();
        // Camera b still renders but its mask takes no layer, so the box is never about to be
        // drawn by it and hears only from a.
        b.CullingMask = 0;
        Frames(1);
        Assert.Equal(new[] { "a" }, heard.Cameras);
    }

    /// <summary>
    /// In perspective the half height grows with distance: 10 times the tangent of 30 degrees is
    /// 5.773503, half of a 60 degree vertical field of view. In orthographic it is
    /// OrthographicSize, 3, at any distance.
    /// </summary>
    [Theory]
    [InlineData(false, 10f, 5.773503f)]
    [InlineData(true, 10f, 3f)]
    public void Frustum_corners_lie_at_the_distance_in_the_cameras_local_space(bool ortho, float distance, float halfHeight)
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.OrthographicSize = 3;
        cam.Aspect = 2;
        var corners = new Vector3[4];
        cam.FrustumCorners(new Rect(0, 0, 1, 1), distance, corners);
        // Corner 0 is lower left, 1 upper left and 2 on the right. With an aspect of 2 the half
        // width is twice the half height, so 11.547 in the perspective case.
        Assert.Equal(-2 * halfHeight, corners[0].x, 2);
        Assert.Equal(-halfHeight, corners[0].y, 2);
        Assert.Equal(halfHeight, corners[1].y, 2);
        Assert.Equal(2 * halfHeight, corners[2].x, 2);
        Assert.All(corners, c => Assert.Equal(distance, c.z));
        // The corners project back onto the viewport's corners.
        var world = cam.Transform.LocalToWorldMatrix.TransformAffine(corners[2]);
        // Corner 2 must come back as (1, 1), which also fixes it as the upper right corner.
        var vp = cam.WorldToViewportPoint(world);
        Assert.Equal(1f, vp.x, 3);
        Assert.Equal(1f, vp.y, 3);
    }

    [Fact]
    public void Formats_are_answered_by_the_backend()
    {
        rec.UnsupportedFormats.Add(RenderTargetFormat.R8);
        Assert.False(RenderTexture.SupportsFormat(RenderTargetFormat.R8));
        Assert.True(RenderTexture.SupportsFormat(RenderTargetFormat.RG16));
    }
}
