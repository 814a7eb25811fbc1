using KilnEngine;
using KilnEngine.Testing;
using KilnEngine.Tests.Rendering;
using Lumora;

namespace Game.Tests.render;

/// Shadows and full-screen effects drawn by the demo's own GLSL in a real window (Xvfb).
public class EffectWindowTests : RenderTestScene
{
    const int W = 240, H = 180;
    byte[] pixels = Array.Empty<byte>();

    public EffectWindowTests() => RenderWorld.Backend = null;

    static void NextScene()
    {
        Engine.Reset();
        RenderWorld.Backend = null;
        LoadShaders();
    }

    /// Brightness (0..255, mean of r, g, b) at a pixel counted from the bottom left.
    float Lum(int x, int y)
    {
        int i = (Math.Clamp(y, 0, H - 1) * W + Math.Clamp(x, 0, W - 1)) * 4;
        return (pixels[i] + pixels[i + 1] + pixels[i + 2]) / 3f;
    }

    float LumAt(Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return Lum((int)s.x, (int)s.y);
    }

    /// Draws a few frames into the window and keeps the last one's pixels (and PNG when named).
    string Shoot(Action build, string name)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-{name}-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, W, H, name);
        try
        {
            build();
            for (int i = 0; i < 3; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(i == 2 ? shot : null);
            }
        }
        finally { display.Dispose(); }
        pixels = PngDecoder.DecodeRgba(File.ReadAllBytes(shot), out int w, out int h);
        Assert.Equal((W, H), (w, h));
        return shot;
    }

    static Material Lit(Color c)
    {
        var m = new Material(ShaderLibrary.StandardLit);
        m.SetColor("_Color", c);
        return m;
    }

    static Material Flat(Color c)
    {
        var m = new Material(ShaderLibrary.Unlit);
        m.SetColor("_Color", c);
        return m;
    }

    static GameObject Floor(float size, Material mat)
    {
        var floor = Shapes.Object("floor", Shapes.Quad(), mat);
        floor.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        floor.Transform.LocalScale = new Vector3(size, size, 1);
        return floor;
    }

    static GameObject Block(string name, Vector3 at, Vector3 size, Material mat)
    {
        var go = Shapes.Object(name, Shapes.Cube(), mat);
        go.Transform.Position = at;
        go.Transform.LocalScale = size;
        return go;
    }

    Camera ViewCamera()
    {
        var cam = Shapes.Camera("main", new Vector3(0, 7, -6));
        cam.Transform.Rotation = Quaternion.Euler(50, 0, 0);
        cam.Tag = "MainCamera";
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        return cam;
    }

    /// A white lit floor 12 across under a sun straight above, receiving the global shadow, seen by the view camera.
    Camera ShadowedFloor()
    {
        var cam = ViewCamera();
        Shapes.Sun(new Vector3(90, 0, 0), Color.White, 0.8f);
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1);
        RenderSettings.AmbientIntensity = 1;
        ShaderGlobals.EnableKeyword("LMA_RECEIVE_SHADOW");
        Floor(12, Lit(new Color(1, 1, 1, 1)));
        return cam;
    }

    /// The light camera straight above, the same direction as the sun, drawing the global shadow map at strength 0.6.
    static void LightCamera(int cullingMask, Action<ShadowDepthSampleCamera> setup)
    {
        var lightGo = new GameObject("light");
        lightGo.SetActive(false);
        LookingDown(lightGo, new Vector3(0, 10, 0), 6, 20, new Color(1, 1, 1, 1), cullingMask);
        var shadow = lightGo.AddComponent<ShadowDepthSampleCamera>();
        shadow.autoPos = false;
        shadow.shadowStrength = 0.6f;
        setup(shadow);
        lightGo.SetActive(true);
    }

    /// An orthographic camera looking straight down from a point, drawn before the view camera.
    static Camera LookingDown(GameObject go, Vector3 at, float size, float far, Color background, int cullingMask)
    {
        go.Transform.Position = at;
        go.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = size;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = far;
        cam.Depth = -1;
        cam.BackgroundColor = background;
        cam.CullingMask = cullingMask;
        return cam;
    }

    /// A 2 by 2 shadow quad on the floor at (3, -1), layer 11, at strength 0.8 with a hard edge; its
    /// camera straight above draws layer 12 into the quad's local map.
    static void ShadowQuad()
    {
        var quadCam = LookingDown(new GameObject("quadCam"), new Vector3(3, 5, -1), 1, 10, new Color(0, 0, 0, 1), 1 << 12);
        var quad = Shapes.Object("quad", Shapes.Quad(), new Material(ShaderLibrary.Find("Lumora/ShadowCasterQuad")));
        quad.Layer = 11;
        quad.SetActive(false);
        quad.Transform.Position = new Vector3(3, 0.02f, -1);
        quad.Transform.Rotation = Quaternion.Euler(90, 0, 0);
        quad.Transform.LocalScale = new Vector3(2, 2, 1);
        var casterQuad = quad.AddComponent<ShadowCasterQuad>();
        casterQuad.cam = quadCam;
        casterQuad.shadowStrength = 0.8f;
        casterQuad.softClip = 0.0f;
        quad.SetActive(true);
    }

    [WindowFact]
    public void An_L_shaped_caster_darkens_the_floor_under_it_by_the_strength_and_the_quad_shows_its_local_shadow()
    {
        Camera cam = null!;
        var shot = Shoot(() =>
        {
            cam = ShadowedFloor();
            var red = Flat(new Color(0.8f, 0.1f, 0.1f, 1));
            // The L seen from above: a bar along x at z = 0 and an arm along +z at x = -1, held 1.5 over the floor.
            Block("bar", new Vector3(0, 1.5f, 0), new Vector3(2.5f, 0.3f, 0.5f), red);
            Block("arm", new Vector3(-1, 1.5f, 1.25f), new Vector3(0.5f, 0.3f, 2f), red);
            LightCamera(~(1 << 11), _ => { });
            // A shadow quad on layer 11 with its own camera, under a small green block on layer 12.
            ShadowQuad();
            var green = Block("green", new Vector3(3.4f, 1.2f, -1), new Vector3(0.4f, 0.2f, 0.4f), Flat(new Color(0.1f, 0.8f, 0.1f, 1)));
            green.Layer = 12;
        }, "shadow");
        float lit = LumAt(cam, new Vector3(1.2f, 0, 1.0f));
        float underBar = LumAt(cam, new Vector3(0.3f, 0, 0f));
        float underArm = LumAt(cam, new Vector3(-1f, 0, 1.0f));
        float mirrored = LumAt(cam, new Vector3(1f, 0, 1.0f));
        Assert.True(lit > 150, $"lit floor {lit}");
        // Strength 0.6 keeps 40 % of the direct light: (0.2 + 0.8 * 0.4) / (0.2 + 0.8) of the lit floor.
        Assert.InRange(underBar / lit, 0.42f, 0.62f);
        Assert.InRange(underArm / lit, 0.42f, 0.62f);
        // The arm's shadow is on its own side, not mirrored.
        Assert.True(mirrored > lit * 0.9f, $"mirrored side {mirrored} against {lit}");
        // The local shadow under the green block: at its position, not outside the quad's middle.
        float local = LumAt(cam, new Vector3(3.4f, 0.02f, -1f));
        float quadFree = LumAt(cam, new Vector3(2.5f, 0.02f, -1f));
        Assert.True(local < quadFree * 0.5f, $"local shadow {local} against {quadFree}");
        ImageCompare.AssertMatches(shot, "shadows.png", channelTolerance: 40, maxBadFraction: 0.02);
        File.Delete(shot);
    }

    [WindowFact]
    public void A_shadow_edge_fades_over_a_few_texels_of_a_coarse_map_rather_than_stepping()
    {
        Camera cam = null!;
        Shoot(() =>
        {
            cam = ShadowedFloor();
            // A slab turned 30 degrees, so its shadow's edges run across the map's texels.
            Block("slab", new Vector3(0, 1.5f, 0.5f), new Vector3(2, 0.3f, 2), Flat(new Color(0.8f, 0.1f, 0.1f, 1)))
                .Transform.Rotation = Quaternion.Euler(0, 30, 0);
            // 64 texels over 12 m: each a fifth of a metre, several pixels of the view.
            LightCamera(-1, shadow => shadow.SetSize(64, 64));
        }, "shadow-edge");
        // Across the floor in front of the slab's shadow, two edges on the way.
        float lit = LumAt(cam, new Vector3(-3f, 0, -0.9f)), dark = LumAt(cam, new Vector3(0, 0, -0.4f));
        Assert.True(dark < lit * 0.7f, $"shadow {dark} against lit {lit}");
        int between = 0, samples = 0;
        for (float x = -3; x <= 3; x += 0.02f, samples++)
        {
            float b = LumAt(cam, new Vector3(x, 0, -0.4f));
            if (b > dark + (lit - dark) * 0.15f && b < lit - (lit - dark) * 0.15f) between++;
        }
        Assert.True(between >= 16, $"{between} of {samples} samples lie between lit ({lit}) and shadowed ({dark})");
    }

    // A skinned arm bent a quarter at its joint, so its upper box reaches out to the left: the
    // global shadow map and a shadow quad's local map hold it as bent, drawn by each depth shader's
    // skinning variant, and the picture is the one the meshes bent on the CPU made.
    [WindowFact]
    public void A_bent_skinned_arm_casts_its_bent_shadow_into_the_global_map_and_a_shadow_quad()
    {
        Camera cam = null!;
        var shot = Shoot(() =>
        {
            cam = ShadowedFloor();
            var lit = Lit(new Color(0.8f, 0.1f, 0.1f, 1));
            Shapes.SkinnedArm(ShaderLibrary.StandardLit, new Vector3(0, 1.5f, 0)).SharedMaterial = lit;
            LightCamera(~(1 << 11 | 1 << 12), _ => { });
            ShadowQuad();
            // Half the size over the quad: the upper box then lies over x 3 to 3.5.
            var small = Shapes.SkinnedArm(ShaderLibrary.StandardLit, new Vector3(3.5f, 1, -1));
            small.SharedMaterial = lit;
            small.Transform.Parent!.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            foreach (var t in small.Transform.Parent.GetComponentsInChildren<Transform>()) t.GameObject.Layer = 12;
        }, "skinned-shadow");
        Assert.Empty(Errors);
        float litFloor = LumAt(cam, new Vector3(2f, 0, 1.5f));
        Assert.True(litFloor > 150, $"lit floor {litFloor}");
        // Under the bent upper box only (the unbent arm stands over x -0.5 to 0.5).
        Assert.InRange(LumAt(cam, new Vector3(-0.8f, 0, 0)) / litFloor, 0.42f, 0.62f);
        Assert.InRange(LumAt(cam, new Vector3(0.3f, 0, 0)) / litFloor, 0.42f, 0.62f);
        Assert.True(LumAt(cam, new Vector3(-1.3f, 0, 0)) > litFloor * 0.9f, "beyond the bent box's end");
        // The small arm's local shadow under its bent box, on the quad.
        float local = LumAt(cam, new Vector3(3.1f, 0.02f, -1.2f)), quadFree = LumAt(cam, new Vector3(2.3f, 0.02f, -1.2f));
        Assert.True(local < quadFree * 0.5f, $"local shadow {local} against {quadFree}");
        ImageCompare.AssertMatches(shot, "skinned-shadows.png", channelTolerance: 24, maxBadFraction: 0.005);
        File.Delete(shot);
    }

    void GlowScene(bool bloom, out Camera cam)
    {
        var c = Shapes.Camera("main", new Vector3(0, 0, -5));
        c.BackgroundColor = new Color(0, 0, 0, 1);
        if (bloom)
        {
            var b = c.GameObject.AddComponent<PostEffectBloom>();
            b.threshhold = 0.5f;
            b.intensity = 1.5f;
            b.blurSpread = 1.5f;
            b.blurIterations = 2;
        }
        var glow = Shapes.Object("gem", Shapes.Quad(), Flat(new Color(1, 1, 1, 1)));
        glow.Transform.LocalScale = new Vector3(1, 1, 1);
        var dull = Shapes.Object("dull", Shapes.Quad(), Flat(new Color(0.4f, 0.4f, 0.4f, 1)));
        dull.Transform.Position = new Vector3(-2, 0, 0);
        cam = c;
    }

    [WindowFact]
    public void Bloom_makes_the_bright_part_glow_beyond_its_edge_and_nothing_glows_without_it()
    {
        GlowScene(false, out var cam);
        Shoot(() => { }, "nobloom");
        float edgeOff = LumAt(cam, new Vector3(0.62f, 0, 0));
        float dullOff = LumAt(cam, new Vector3(-2.62f, 0, 0));
        NextScene();
        GlowScene(true, out cam);
        var shot = Shoot(() => { }, "bloom");
        float edgeOn = LumAt(cam, new Vector3(0.62f, 0, 0));
        float dullOn = LumAt(cam, new Vector3(-2.62f, 0, 0));
        float inside = LumAt(cam, Vector3.Zero);
        Assert.True(edgeOff < 5, $"no glow without bloom: {edgeOff}");
        Assert.True(edgeOn > 25, $"glow beyond the bright edge: {edgeOn}");
        // Below the threshold nothing glows.
        Assert.True(dullOn < 5 && dullOff < 5, $"dull part {dullOn}, {dullOff}");
        Assert.True(inside > 250, $"inside {inside}");
        ImageCompare.AssertMatches(shot, "bloom.png", channelTolerance: 40, maxBadFraction: 0.02);
        File.Delete(shot);
    }

    /// A white quad on black: how far its sharp edge spreads.
    float EdgeSpread(Action<Camera> addEffect, out float farEdge) => EdgeSpread(addEffect, out farEdge, out _, out _, out _);

    float EdgeSpread(Action<Camera> addEffect, out float farEdge, out float outerEdge) => EdgeSpread(addEffect, out farEdge, out outerEdge, out _, out _);

    float EdgeSpread(Action<Camera> addEffect, out float farEdge, out float outerEdge, out float nearInside, out float farInside)
    {
        Camera cam = null!;
        Shoot(() =>
        {
            cam = Shapes.Camera("main", new Vector3(0, 0, -5));
            cam.BackgroundColor = new Color(0, 0, 0, 1);
            cam.FarClipPlane = 40;
            var near = Shapes.Object("near", Shapes.Quad(), Flat(new Color(1, 1, 1, 1)));
            near.Transform.Position = new Vector3(-1, 0, 0);
            var far = Shapes.Object("far", Shapes.Quad(), Flat(new Color(1, 1, 1, 1)));
            far.Transform.Position = new Vector3(6, 0, 25);
            far.Transform.LocalScale = new Vector3(5, 5, 1);
            addEffect(cam);
        }, "blur");
        // Just outside each quad's right edge.
        farEdge = LumAt(cam, new Vector3(8.5f + 0.6f, 0, 25));
        // Outside the near quad's left edge, the side away from the picture's middle.
        outerEdge = LumAt(cam, new Vector3(-1.5f - 0.08f, 0, 0));
        // Just inside each quad's right edge.
        nearInside = LumAt(cam, new Vector3(-0.5f - 0.04f, 0, 0));
        farInside = LumAt(cam, new Vector3(8.5f - 0.4f, 0, 25));
        return LumAt(cam, new Vector3(-0.5f + 0.08f, 0, 0));
    }

    [WindowFact]
    public void Each_blur_spreads_a_sharp_edge_and_depth_of_field_keeps_the_near_object_sharp_and_blurs_the_far_one()
    {
        float sharp = EdgeSpread(_ => { }, out float sharpFar, out float sharpOuter);
        NextScene();
        float gauss = EdgeSpread(c => c.GameObject.AddComponent<PostEffectGaussianBlur>().downSample = 2, out _);
        NextScene();
        EdgeSpread(c =>
        {
            var r = c.GameObject.AddComponent<PostEffectRadialBlur>();
            r.Intensity = 0.3f;
        }, out _, out float radial);
        NextScene();
        EdgeSpread(_ => { }, out _, out _, out float sharpNearInside, out float sharpFarInside);
        NextScene();
        float dofNear = EdgeSpread(c =>
        {
            var d = c.GameObject.AddComponent<PostEffectDepthOfField>();
            d.focusDistance = 5;
            d.blendDistance = 8;
            d.blurIterations = 2;
            d.downSampleMultiple = 2;
        }, out float dofFar, out _, out float dofNearInside, out float dofFarInside);
        Assert.True(sharp < 5 && sharpFar < 5 && sharpOuter < 5, $"sharp edges {sharp}, {sharpFar}, {sharpOuter}");
        Assert.True(gauss > 20, $"gaussian blur spreads the edge: {gauss}");
        Assert.True(radial > 20, $"radial blur smears the edge away from the focus: {radial}");
        Assert.True(sharpNearInside > 250 && sharpFarInside > 250, $"sharp insides {sharpNearInside}, {sharpFarInside}");
        // In focus the near quad keeps its edge; the far one's edge is soft on both sides.
        Assert.True(dofNearInside > 245, $"the near object in focus stays sharp: {dofNearInside}");
        Assert.True(dofFarInside < 225, $"the far object is blurred inside its edge: {dofFarInside}");
        Assert.True(dofFar > 20, $"the far object is blurred beyond its edge: {dofFar}");
        Assert.True(dofNear < 128, $"little spills past the near edge: {dofNear}");
    }
}
