/*
 * Checks two sources of global shader values: AdditionLight, which publishes a colour and a
 * direction for its slot, and TopLightProjector, which publishes a matrix from world to projector
 * space. The tests set components or call the static setters, run a frame where the projector has
 * to follow its target, and read the result through Global and TopMatrix. The projector and both
 * playing flags are static, so the constructor resets the projector and Dispose turns the flags on
 * again.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.render;

/// Extra lights' global values and the top-light projector's matrix.
public class LightAndTopLightTests : RenderTestScene
{
    static Vector4 Global(string name) => ShaderGlobals.GetVector(ShaderPropertyIds.Get(name));
    static Matrix4x4 TopMatrix => ShaderGlobals.GetMatrix(ShaderPropertyIds.Get("LMA_SceneTopLightWorld2ProjectorMatrix"));

    public LightAndTopLightTests() => TopLightProjector.ResetForTests();

    public override void Dispose()
    {
        // One test turns this static flag off; left that way, later tests could not make a
        // projector.
        TopLightProjector.playing = true;
        AdditionLight.playing = true;
        base.Dispose();
    }

    [Fact]
    public void An_extra_light_publishes_colour_times_intensity_and_its_direction_and_disabled_a_black_colour()
    {
        var go = new GameObject("extra");
        // Inactive until everything is set, so the first values published already use this colour,
        // intensity and slot.
        go.SetActive(false);
        var light = go.AddComponent<AdditionLight>();
        light.color = new Color(0.5f, 0.5f, 0.5f, 1);
        light.intensity = 2;
        light.layer = AdditionLight.LightLayer.Light2;
        go.Transform.Rotation = Quaternion.LookRotation(Vector3.Down, Vector3.Forward);
        go.SetActive(true);
        // Intensity multiplies all four channels: 0.5 × 2 = 1 for the colour and 1 × 2 = 2 for
        // alpha.
        Assert.Equal(new Vector4(1, 1, 1, 2), Global("LMA_GAdditionLightColor2"));
        var dir = Global("LMA_GAdditionLightDir2");
        // The light looks down but the published direction points up, back towards the light.
        // Rounding removes the small errors of the rotation.
        Assert.Equal(new Vector4(0, 1, 0, 0), new Vector4(MathF.Round(dir.x, 5), MathF.Round(dir.y, 5), MathF.Round(dir.z, 5), dir.w));
        light.Enabled = false;
        Assert.Equal(new Vector4(0, 0, 0, 1), Global("LMA_GAdditionLightColor2"));
        Assert.Equal(dir, Global("LMA_GAdditionLightDir2"));
        // The property publishes at once, without a frame, and does so even while the light is
        // disabled: 0.5 × 1 = 0.5.
        light.Intensity = 1;
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1), Global("LMA_GAdditionLightColor2"));
    }

    [Theory]
    [InlineData(true, "0 0 0 1")]   // the old slot goes dark
    [InlineData(false, "0 0 1 1")]  // unless another light shines there
    public void An_extra_light_moved_to_another_slot_leaves_its_old_slot_dark(bool alone, string oldSlot)
    {
        AdditionLight Light(string name, Color c)
        {
            var l = new GameObject(name).AddComponent<AdditionLight>();
            l.Color = c;
            return l;
        }
        var red = Light("red", new Color(1, 0, 0, 1));
        // Both lights start in slot 0, so when red leaves, blue is still there to fill it and the
        // slot must turn blue, not black.
        if (!alone) Light("blue", new Color(0, 0, 1, 1));
        if (alone) Assert.Equal(new Vector4(1, 0, 0, 1), Global("LMA_GAdditionLightColor0"));
        red.Layer = AdditionLight.LightLayer.Light3;
        Assert.Equal(new Vector4(1, 0, 0, 1), Global("LMA_GAdditionLightColor3"));
        var v = Global("LMA_GAdditionLightColor0");
        Assert.Equal(oldSlot, $"{v.x} {v.y} {v.z} {v.w}");
    }

    [Fact]
    public void Extra_lights_fill_and_clean_a_renderer_block_and_a_point_light_writes_nothing()
    {
        var box = Box("box", Vector3.Zero);
        var block = box.AddComponent<RendererMaterialPropertyBlock>();
        var light = new GameObject("extra").AddComponent<AdditionLight>();
        light.layer = AdditionLight.LightLayer.Light1;
        light.FillMaterialPropertyBlock(block);
        // The dictionary can be null, which counts as the property being absent.
        Assert.True((block.globalData.colorPropertys?.ContainsKey(ShaderPropertyIds.Get("LMA_GAdditionLightColor1")) ?? false));
        AdditionLight.CleanMaterialPropertyBlock(1, block);
        Assert.False((block.globalData.colorPropertys?.ContainsKey(ShaderPropertyIds.Get("LMA_GAdditionLightColor1")) ?? false));
        var point = new GameObject("point").AddComponent<Light>();
        point.Type = LightType.Point;
        LightExtension.FillMaterialPropertyBlock(point, block);
        Assert.False((block.globalData.colorPropertys?.ContainsKey(ShaderPropertyIds.Get("_LightColor0")) ?? false));
        // The same light and block are used again with only the type changed, which shows that the
        // type decides whether anything is written.
        point.Type = LightType.Directional;
        LightExtension.FillMaterialPropertyBlock(point, block);
        Assert.True((block.globalData.colorPropertys?.ContainsKey(ShaderPropertyIds.Get("_LightColor0")) ?? false));
    }

    [Fact]
    public void The_top_light_follows_its_object_and_maps_half_the_range_along_local_x_to_1()
    {
        var target = new GameObject("hero");
        target.Transform.Position = new Vector3(10, 0, 5);
        TopLightProjector.SetEnable(true);
        TopLightProjector.SetRange(15);
        TopLightProjector.SetPosTracking(target);
        Frames(1);
        var p = TopLightProjector.Instance!;
        Assert.Equal(new Vector3(10, 0, 5), p.Transform.Position);
        Assert.Equal("P_TopLightProjector", p.GameObject.Name);
        // Half of the range of 15 is 7.5. A point that far along the projector's own x axis lies
        // on the edge, so x maps to 1 and y stays 0.
        var world = p.Transform.Position + p.Transform.Right * 7.5f;
        var mapped = TopMatrix.TransformAffine(world);
        Assert.Equal(1f, mapped.x, 4);
        Assert.Equal(0f, mapped.y, 4);
    }

    [Fact]
    public void A_move_under_the_threshold_publishes_nothing_and_SetRange_forces_a_new_matrix()
    {
        var target = new GameObject("hero");
        TopLightProjector.SetEnable(true);
        TopLightProjector.SetPosTracking(target);
        Frames(1);
        // A marker the projector would not produce itself: if it is still there after the frame,
        // nothing was published.
        var sentinel = Matrix4x4.Scale(new Vector3(7, 7, 7));
        ShaderParamHandler.SetGlobalMatrix("LMA_SceneTopLightWorld2ProjectorMatrix", sentinel);
        target.Transform.Position = new Vector3(1e-6f, 0, 0);
        Frames(1);
        Assert.Equal(sentinel, TopMatrix);
        TopLightProjector.SetRange(30);
        Frames(1);
        // Half the range must map to 1, so the scale is 2 / range; with 30, a point 15 units out
        // gives 15 × 2 / 30 = 1.
        Assert.Equal(2f / 30f, TopMatrix.m00, 6);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    public void A_range_of_0_or_less_is_a_warning_and_keeps_the_range(float range)
    {
        TopLightProjector.SetEnable(true);
        TopLightProjector.SetRange(range);
        // No range was set before the refused call, so 15 is the value the projector starts with.
        Assert.Equal(15f, TopLightProjector.Instance!.Range);
        Assert.Single(At(LogLevel.Warning), w => w.Contains($"SetRange({range})"));
    }

    [Fact]
    public void Disabling_the_top_light_publishes_the_identity_and_intensity_and_power_are_published_without_a_projector()
    {
        TopLightProjector.SetIntensity(0.8f);
        TopLightProjector.SetPower(3);
        // The two setters write straight to the globals and must not create a projector on the
        // way.
        Assert.Null(TopLightProjector.Instance);
        Assert.Equal(0.8f, ShaderGlobals.GetFloat(ShaderPropertyIds.Get("LMA_SceneTopLightIntensity")));
        Assert.Equal(3f, ShaderGlobals.GetFloat(ShaderPropertyIds.Get("LMA_SceneTopLightPower")));
        // The matrix is zeroed first, so an identity found afterwards must come from the
        // SetEnable(false) call.
        ShaderParamHandler.SetGlobalMatrix("LMA_SceneTopLightWorld2ProjectorMatrix", Matrix4x4.Zero);
        TopLightProjector.SetEnable(false);
        Assert.Equal(Matrix4x4.Identity, TopMatrix);
    }

    [Fact]
    public void Outside_play_nothing_is_made_or_changed()
    {
        TopLightProjector.playing = false;
        TopLightProjector.SetEnable(true);
        TopLightProjector.SetRange(20);
        TopLightProjector.SetPosTracking(new GameObject("hero"));
        Assert.Null(TopLightProjector.Instance);
    }
}
