/*
 * Tests two shadow makers: a light camera that publishes its map and matrix as shader globals, and
 * a quad that gives the same kind of values to its own material. Rig and QuadWithCamera build the
 * scenes with the object switched off, set the fields and then activate it, because enabling is
 * what creates the map and publishes. Tests then run frames, which do the fitting and the matrix
 * updates, and read the globals, the camera or the recorded draws.
 */
using KilnEngine;
using KilnEngine.Tests.Rendering;
using Lumora;

namespace Game.Tests.render;

/// The global shadow camera's fit, publishing, map and culling masks; the shadow quad's map and matrix.
public class ShadowMapTests : RenderTestScene
{
    static Matrix4x4 PublishedMatrix => ShaderGlobals.GetMatrix(ShaderPropertyIds.Get("LMA_GShadowViewProjectionMatrix"));

    /// An orthographic view camera (size 10, aspect 2: a 40 x 20 view) and a light camera facing the same way.
    (Camera view, Camera light, ShadowDepthSampleCamera shadow) Rig(bool autoPos, float scale = 1f, bool enabled = true)
    {
        // The size is half the height, so the view is 20 high and, at 200 by 100 pixels, 40 wide.
        // Its depth is 31 - 1 = 30.
        var view = CameraOn("view", 200, 100);
        view.Orthographic = true;
        view.OrthographicSize = 10;
        view.NearClipPlane = 1;
        view.FarClipPlane = 31;
        // Created inactive so that the shadow component does not enable before its fields are set.
        var light = CameraOn("light", 64, 64, active: false);
        // With no target of its own, any target seen later was set by the shadow component.
        light.TargetTexture = null;
        light.Orthographic = true;
        light.Transform.Position = new Vector3(0, 0, -10);
        var shadow = light.GameObject.AddComponent<ShadowDepthSampleCamera>();
        shadow.autoPos = autoPos;
        shadow.cameraSizeScale = scale;
        shadow.viewCamera = view;
        shadow.Enabled = enabled;
        light.GameObject.SetActive(true);
        return (view, light, shadow);
    }

    /// <summary>
    /// The box is 40 by 20, so the aspect is 40 / 20 = 2 and the size is 20 / 2 = 10, or 10 * 1.2 =
    /// 12 with the larger scale. The scale leaves the aspect and the depth of 30 alone.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(1.2f, 12f)]
    public void A_40_by_20_light_space_box_gives_aspect_2_and_its_half_height_times_the_scale(float scale, float size)
    {
        var (_, light, _) = Rig(autoPos: true, scale);
        Frames(1);
        Assert.Equal(2f, light.Aspect, 4);
        Assert.Equal(size, light.OrthographicSize, 4);
        Assert.Equal(0f, light.NearClipPlane);
        Assert.Equal(30f, light.FarClipPlane, 4);
        // Moved to the middle of the box's near face, rotation kept.
        Assert.Equal(new Vector3(0, 0, 1), light.Transform.Position);
        // The matrix must be taken after the camera has been moved and resized; one taken earlier
        // would not match the camera's final state.
        Assert.Equal(light.DeviceProjectionMatrix(true) * light.ViewMatrix, PublishedMatrix);
    }

    /// <summary>
    /// The count rises once at the start and once for the move, although three frames follow the
    /// move.
    /// </summary>
    [Fact]
    public void Without_auto_fit_a_move_republishes_once_and_stillness_publishes_nothing()
    {
        var (_, light, shadow) = Rig(autoPos: false);
        Frames(1);
        Assert.Equal(1, shadow.publishCount);
        Frames(3);
        Assert.Equal(1, shadow.publishCount);
        light.Transform.Position = new Vector3(3, 0, -10);
        Frames(3);
        Assert.Equal(2, shadow.publishCount);
        Assert.Equal(light.DeviceProjectionMatrix(true) * light.ViewMatrix, PublishedMatrix);
    }

    /// <summary>
    /// The fit is triggered by the view camera's movement and not by its lens, so a changed size or
    /// far plane waits until the next turn.
    /// </summary>
    [Fact]
    public void With_auto_fit_a_view_turn_refits_and_a_field_of_view_change_alone_does_not()
    {
        var (view, light, shadow) = Rig(autoPos: true);
        Frames(2);
        Assert.Equal(1, shadow.publishCount);
        view.OrthographicSize = 20;
        view.FarClipPlane = 100;
        Frames(2);
        Assert.Equal(1, shadow.publishCount);
        Assert.Equal(10f, light.OrthographicSize, 4);
        view.Transform.Rotation = Quaternion.Euler(0, 0, 90);
        Frames(1);
        Assert.Equal(2, shadow.publishCount);
        // The turn picks up the size of 20 set before it: the view is now 80 by 40, and a quarter
        // turn about z makes it 40 wide and 80 high, so half the height is 40.
        Assert.Equal(40f, light.OrthographicSize, 3);
    }

    [Fact]
    public void A_size_set_while_disabled_applies_at_enable()
    {
        var (_, light, shadow) = Rig(autoPos: false, enabled: false);
        // While disabled only the numbers are kept; no map is taken from the pool.
        shadow.SetSize(512, 256);
        Assert.Null(shadow.Map);
        Assert.Null(light.TargetTexture);
        shadow.Enabled = true;
        Assert.Equal((512, 256), (shadow.Map!.Width, shadow.Map.Height));
        Assert.Same(shadow.Map, light.TargetTexture);
        Assert.Same(shadow.Map, ShaderGlobals.GetTexture(ShaderPropertyIds.Get("LMA_GShadowMap")));
        shadow.SetSize(128, 64);
        Assert.Equal((128, 64), (shadow.Map!.Width, shadow.Map.Height));
        // Resizing must hand the old map back, or two would be in use.
        Assert.Equal(1, RenderTargetPool.InUseCount);
    }

    /// <summary>
    /// One bad side rejects the whole call, and the 1024 by 1024 map made at enable stays in place.
    /// </summary>
    [Theory]
    [InlineData(0, 256)]
    [InlineData(512, -1)]
    public void A_size_side_below_1_is_an_error_naming_the_values_and_keeps_the_map(int w, int h)
    {
        var (_, _, shadow) = Rig(autoPos: false);
        var map = shadow.Map;
        shadow.SetSize(w, h);
        Assert.Same(map, shadow.Map);
        Assert.Equal((1024, 1024), (map!.Width, map.Height));
        Assert.Contains(Errors, e => e.Contains($"SetSize({w}, {h})"));
    }

    [Fact]
    public void Enabling_publishes_map_strength_softness_and_keyword_and_disabling_turns_them_off()
    {
        var (_, _, shadow) = Rig(autoPos: false, enabled: false);
        // The fields are set while disabled and reach the shader at enable; the ShadowStrength
        // property used further down publishes at once.
        shadow.shadowStrength = 0.7f;
        shadow.softClip = 0.02f;
        shadow.Enabled = true;
        Assert.True(ShaderGlobals.IsKeywordEnabled("LMA_SHADOW_ON"));
        Assert.Equal(0.7f, ShaderGlobals.GetFloat(ShaderPropertyIds.Get("LMA_GShadowStrength")));
        Assert.Equal(0.02f, ShaderGlobals.GetFloat(ShaderPropertyIds.Get("LMA_GShadowSoftClip")));
        shadow.ShadowStrength = 0.4f;
        Assert.Equal(0.4f, ShaderGlobals.GetFloat(ShaderPropertyIds.Get("LMA_GShadowStrength")));
        shadow.Enabled = false;
        Assert.False(ShaderGlobals.IsKeywordEnabled("LMA_SHADOW_ON"));
        Assert.Null(ShaderGlobals.GetTexture(ShaderPropertyIds.Get("LMA_GShadowMap")));
        Assert.Null(shadow.GetComponent<Camera>()!.TargetTexture);
        // Disabling also returns the map to the pool, after the camera and the global have let go
        // of it.
        Assert.Equal(0, RenderTargetPool.InUseCount);
    }

    [Fact]
    public void The_light_camera_draws_everything_with_the_depth_shader_into_the_map()
    {
        var (_, light, shadow) = Rig(autoPos: false);
        Box("caster", new Vector3(0, 0, 5));
        Frames(1);
        var draws = Recorder.DrawsOf(light).ToList();
        Assert.NotEmpty(draws);
        // The box has a material of its own, so this shader can only come from the camera's
        // override.
        Assert.All(draws, d => Assert.Equal("Lumora/CameraDepth", d.Shader.ShaderName));
        Assert.Same(shadow.Map, draws[0].Target);
        Assert.Equal(RenderTargetFormat.RG16, shadow.Map!.Format);
        Assert.Equal(0, shadow.Map.DepthBits);
    }

    // The demo's character is skinned: its depth draws must bend it on the GPU as its own pass
    // does, not hand the window a copy bent on the CPU and uploaded every frame.
    [Theory]
    [InlineData(false, "Lumora/CameraDepth")]
    [InlineData(true, "Lumora/CameraDepthSimple")]
    public void A_skinned_caster_is_drawn_into_the_map_by_the_depth_shaders_skinning_variant(bool quad, string shaderName)
    {
        Camera mapCamera;
        if (quad) QuadWithCamera(out mapCamera);
        else mapCamera = Rig(autoPos: false).light;
        var arm = Shapes.SkinnedArm(ShaderLibrary.StandardLit, new Vector3(0, 0, 2));
        Frames(1);
        // Other objects may be drawn by the same camera, so the draws are narrowed to the arm,
        // which must appear once.
        var d = Assert.Single(Recorder.DrawsOf(mapCamera), d => d.Renderer == arm);
        Assert.Equal(shaderName, d.Shader.ShaderName);
        Assert.Equal(new[] { ShaderPass.SkinnedKeyword }, d.Keywords);
        // The shared mesh itself is drawn together with its bone matrices; a mesh bent on the CPU
        // would be a different object.
        Assert.Same(arm.SharedMesh, d.Mesh);
        Assert.Equal(arm.BoneMatrices.ToArray(), d.BoneMatrices);
    }

    [Fact]
    public void A_device_without_two_channel_targets_gets_a_four_channel_map()
    {
        // Must come before Rig, since the format is chosen when enabling creates the map.
        Recorder.UnsupportedFormats.Add(RenderTargetFormat.RG16);
        var (_, _, shadow) = Rig(autoPos: false);
        Assert.Equal(RenderTargetFormat.ARGB32, shadow.Map!.Format);
    }

    [Fact]
    public void Culling_masks_add_and_remove_exactly_the_named_layers()
    {
        LayerMask.SetLayerName(8, "Eight");
        LayerMask.SetLayerName(9, "Nine");
        var (_, light, shadow) = Rig(autoPos: false);
        light.CullingMask = 1;
        shadow.AddCullingMask(new[] { 8, 9 });
        // The numbers are layer indices, each turned into one bit: 1 + 256 + 512 = 769. Bit 0, set
        // before, must survive both calls.
        Assert.Equal(1 | 1 << 8 | 1 << 9, light.CullingMask);
        shadow.RemoveCullingMask(new[] { 8, 9 });
        Assert.Equal(1, light.CullingMask);
    }

    [Fact]
    public void The_mix_switch_turns_its_keyword_on_and_off()
    {
        var (_, _, shadow) = Rig(autoPos: false);
        shadow.SetShadowMixEnable(true);
        Assert.True(ShaderGlobals.IsKeywordEnabled("LMA_SHADOW_MIX_ON"));
        shadow.SetShadowMixEnable(false);
        Assert.False(ShaderGlobals.IsKeywordEnabled("LMA_SHADOW_MIX_ON"));
    }

    [Fact]
    public void A_missing_depth_shader_is_one_error_naming_it()
    {
        // Hides one shader from the lookup before the component enables; other names still
        // resolve.
        ShaderHolder.engineLookup = name => name == "Lumora/CameraDepth" ? null : ShaderLibrary.Find(name);
        var (_, light, shadow) = Rig(autoPos: false);
        shadow.Enabled = false;
        shadow.Enabled = true;
        Frames(2);
        // The shader is looked for again at the second enable, yet the error may appear only once.
        Assert.Single(Errors, e => e.Contains("\"Lumora/CameraDepth\""));
        Assert.Null(light.OverrideShader);
    }

    GameObject QuadWithCamera(out Camera quadCam, bool withRenderer = true, bool withCamera = true)
    {
        quadCam = CameraOn("quadCam", 32, 32);
        quadCam.TargetTexture = null;
        quadCam.Orthographic = true;
        quadCam.Transform.Position = new Vector3(0, 5, 0);
        // The camera looks straight down, so the vertical axis cannot serve as its up direction
        // and forward is given instead.
        quadCam.Transform.Rotation = Quaternion.LookRotation(Vector3.Down, Vector3.Forward);
        var quad = withRenderer ? Box("quad", Vector3.Zero) : new GameObject("quad");
        // Switched off while the component is added, so that it enables with its camera already
        // assigned.
        quad.SetActive(false);
        var c = quad.AddComponent<ShadowCasterQuad>();
        if (withCamera) c.cam = quadCam;
        quad.SetActive(true);
        return quad;
    }

    [Fact]
    public void The_shadow_quad_gives_its_camera_a_map_and_its_material_the_map_values_and_matrix()
    {
        var quad = QuadWithCamera(out var quadCam);
        var c = quad.GetComponent<ShadowCasterQuad>()!;
        var mat = c.QuadMaterial!;
        // The component must work on the renderer's own material instance; values set on another
        // copy would not show on the quad.
        Assert.Same(quad.GetComponent<MeshRenderer>()!.Material, mat);
        Assert.Same(c.Map, quadCam.TargetTexture);
        Assert.Equal((RenderTargetFormat.R8, 24, 1024), (c.Map!.Format, c.Map.DepthBits, c.Map.Width));
        Assert.Same(c.Map, mat.GetTexture("LMA_ShadowMap"));
        Assert.Equal(0.5f, mat.GetFloat("LMA_ShadowStrength"));
        Assert.Equal("Lumora/CameraDepthSimple", quadCam.OverrideShader!.ShaderName);
        Frames(1);
        var expected = quadCam.DeviceProjectionMatrix(true) * quadCam.ViewMatrix;
        // The matrix goes to the material and not to a global, and is read after a frame because
        // it follows the camera.
        Assert.Equal(expected, mat.GetMatrix(ShaderPropertyIds.Get("LMA_ShadowViewProjectionMatrix")));
        c.ShadowStrength = 0.9f;
        Assert.Equal(0.9f, mat.GetFloat("LMA_ShadowStrength"));
        c.Enabled = false;
        Assert.Null(mat.GetTexture("LMA_ShadowMap"));
        Assert.Null(quadCam.TargetTexture);
    }

    [Theory]
    [InlineData(false, true, "a mesh renderer")]
    [InlineData(true, false, "a camera")]
    [InlineData(false, false, "a mesh renderer and a camera")]
    public void A_shadow_quad_missing_its_renderer_or_camera_is_one_error_naming_it_and_does_nothing(bool renderer, bool camera, string missing)
    {
        var quad = QuadWithCamera(out var quadCam, renderer, camera);
        Frames(2);
        // Switching off and on again must not repeat the error, which the comparison with the
        // whole error list proves.
        quad.GetComponent<ShadowCasterQuad>()!.Enabled = false;
        quad.GetComponent<ShadowCasterQuad>()!.Enabled = true;
        Assert.Equal(new[] { $"ShadowCasterQuad on quad needs {missing}; it does nothing." }, Errors);
        Assert.Null(quadCam.TargetTexture);
    }
}
