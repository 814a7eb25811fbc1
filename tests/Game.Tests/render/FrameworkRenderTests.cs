/*
 * Checks what reaches the render backend once framework components have changed a camera's or
 * renderer's state. A recording backend takes the place of RenderWorld.Backend, Cam and Thing
 * build a small scene, Frames runs it, and the tests ask the recorder for the draws of one camera.
 * Failing is swapped in to show that temporary changes are undone even when a render throws. The
 * culling manager, the variant cache and the keyword names are shared across tests, so they are
 * reset before and after each one. The last test works on ShaderKeywords alone.
 */
using KilnEngine;
using Vantor;
using ShaderKeywords = Vantor.ShaderKeywords;

namespace Game.Tests.render;

/// Per-camera environment, custom culling and material variants, seen in the recorded draws.
public class FrameworkRenderTests : GameTest
{
    readonly RecordingRenderBackend rec = new();

    public FrameworkRenderTests()
    {
        RenderWorld.Backend = rec;
        CullingManager.Instance.ResetForTests();
        MaterialVariantCache.Instance.ResetForTests();
        ShaderKeywords.ResetNamesForTests();
    }

    public override void Dispose()
    {
        CullingManager.Instance.ResetForTests();
        MaterialVariantCache.Instance.ResetForTests();
        ShaderKeywords.ResetNamesForTests();
        base.Dispose();
    }

    static Mesh Cube()
    {
        // A single triangle in the plane z = 0 is enough, since the tests look at which draws
        // happen and with what values, not at shapes.
        var m = new Mesh { Vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) } };
        m.SetTriangles(new[] { 0, 1, 2 }, 0);
        return m;
    }

    static Camera Cam(string name, float depth)
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        // Standing at z = -5 and left unrotated, the camera sees objects at the origin, while
        // boxes at z = -20 or -30 lie behind it.
        cam.Transform.Position = new Vector3(0, 0, -5);
        cam.Depth = depth;
        return cam;
    }

    static MeshRenderer Thing(string name, Vector3 at, params Material[] mats)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<MeshFilter>().SharedMesh = Cube();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = mats;
        return r;
    }

    /// <summary>
    /// Only Draw throws, so the failure comes in the middle of a camera's render, when per-camera
    /// changes are already in force and have to be undone.
    /// </summary>
    sealed class Failing : IRenderBackend
    {
        public string? Build(ShaderVariant variant) => null;
        public void BeginFrame() { }
        public void BeginCamera(in CameraSetup setup) { }
        public void Draw(in DrawCall call) => throw new InvalidOperationException("lost");
        public void EndCamera(in CameraSetup setup) { }
        public void EndFrame() { }
        public void Blit(in BlitCall call) { }
        public bool SupportsFormat(RenderTargetFormat format) => true;
    }

    [Fact]
    public void A_camera_with_its_own_environment_draws_with_it_and_the_others_with_the_scene()
    {
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1);
        RenderSettings.Fog = false;
        // Depths 0, 1 and 2 put the special camera between two plain ones: a change made too early
        // would show in the first, one not undone in the last.
        var before = Cam("before", 0);
        var own = Cam("own", 1);
        var after = Cam("after", 2);
        var env = own.GameObject.AddComponent<CameraEnvLighting>();
        env.AmbientLight = new Color(0.8f, 0.1f, 0.1f, 1);
        env.AmbientIntensity = 1;
        env.Fog = true;
        Thing("thing", Vector3.Zero, new Material(ShaderLibrary.StandardLit));
        Frames(1);
        // Each entry holds a camera, the red part of its expected ambient light and the expected
        // fog x, which is 0 where fog is off.
        foreach (var (cam, ambient, fog) in new[] { (before, 0.2f, 0f), (own, 0.8f, 3f), (after, 0.2f, 0f) })
        {
            var d = Assert.Single(rec.DrawsOf(cam));
            Assert.Equal(ambient, d.Color("glstate_lightmodel_ambient").r, 3);
            Assert.Equal(fog, d.Vector("kiln_FogParams").x);
        }
        Assert.False(RenderSettings.Fog);
        // A change between frames reaches the next render only, and is undone after it.
        env.Fog = false;
        Frames(1);
        Assert.Equal(0f, rec.DrawsOf(own).Single().Vector("kiln_FogParams").x);
        // A render that fails still gives the scene its environment back.
        env.Fog = true;
        RenderWorld.Backend = new Failing();
        Frames(1);
        Assert.False(RenderSettings.Fog);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1), RenderSettings.AmbientLight);
    }

    [Fact]
    public void Custom_boxes_switch_a_renderer_off_for_the_culling_camera_only_and_restore_what_the_pass_switched_off()
    {
        var culling = Cam("culling", 0);
        culling.GameObject.AddComponent<Ashmoor.CullingCamera>();
        var plain = Cam("plain", 1);
        var mat = new Material(ShaderLibrary.Unlit);
        // Every renderer stands at the origin, in view of both cameras, so a missing draw can come
        // only from its custom boxes or from being switched off.
        VantorRenderer Framework(string name, params Bounds[] boxes)
        {
            var r = Thing(name, Vector3.Zero, mat);
            var v = r.GameObject.AddComponent<VantorRenderer>();
            v.materials = new[] { mat };
            v.SetCustomBounds(boxes);
            return v;
        }
        var behind = new Bounds(new Vector3(0, 0, -20), Vector3.One);
        // One visible box among several is enough to keep the renderer drawn; the next one has
        // both boxes behind the camera and is culled.
        var seen = Framework("one seen", behind, new Bounds(Vector3.Zero, Vector3.One));
        var hidden = Framework("all behind", behind, new Bounds(new Vector3(3, 0, -30), Vector3.One));
        var wasOff = Framework("was off", behind);
        // Switched off before the pass, so the restore must leave it off: only renderers the pass
        // itself disabled may come back on.
        wasOff.EngineRenderer!.Enabled = false;
        Frames(1);
        Assert.Equal(new[] { "one seen" }, rec.DrawsOf(culling).Select(d => d.ObjectName));
        // The names are sorted because the order of the draws is not under test here.
        Assert.Equal(new[] { "all behind", "one seen" }, rec.DrawsOf(plain).Select(d => d.ObjectName).Order());
        Assert.True(hidden.EngineRenderer!.Enabled);
        Assert.False(wasOff.EngineRenderer!.Enabled);
        // Cleared boxes are not tested again.
        hidden.ClearCustomBounds();
        Frames(1);
        Assert.Equal(new[] { "all behind", "one seen" }, rec.DrawsOf(culling).Select(d => d.ObjectName).Order());
        // A failed render still switches the renderers on again, and a destroyed one is skipped.
        hidden.SetCustomBounds(new[] { behind });
        RenderWorld.Backend = new Failing();
        Frames(1);
        Assert.True(hidden.EngineRenderer!.Enabled);
        Assert.Equal(3, CullingManager.Instance.RegisteredCount);
        // One switched off and destroyed before the restore is passed over.
        var gone = Framework("gone", behind);
        RenderWorld.Backend = rec;
        // Destroys the object after the culling camera has rendered but before its renderer is
        // switched on again. The IsAlive check keeps a later render from destroying it twice.
        Camera.AfterRender += c => { if (c == culling && gone.IsAlive()) EngineObject.DestroyNow(gone.GameObject); };
        Frames(1);
        Assert.True(gone.IsDestroyed);
        Assert.True(hidden.EngineRenderer!.Enabled);
        // The fourth registration went away with its object, which leaves the first three.
        Assert.Equal(3, CullingManager.Instance.RegisteredCount);
        Assert.DoesNotContain(Errors, e => e.StartsWith("CullingManager", StringComparison.Ordinal));
    }

    [Fact]
    public void Variants_are_shared_keep_or_set_the_queue_and_are_remade_once_destroyed()
    {
        Cam("cam", 0);
        var source = new Material(ShaderLibrary.Unlit) { Name = "src", RenderQueue = 2100 };
        // The object is inactive while materials and queue are set, so the component starts with
        // both in place. The null second material checks that an empty slot stays empty.
        VantorRenderer Framework(string name, int queue)
        {
            var r = Thing(name, Vector3.Zero, source);
            r.GameObject.SetActive(false);
            var v = r.GameObject.AddComponent<VantorRenderer>();
            v.materials = new Material?[] { source, null };
            v.renderQueue = queue;
            r.GameObject.SetActive(true);
            return v;
        }
        // A queue of -1 keeps the source's 2100, while 3000 replaces it. The first two agree in
        // source and queue and so share one variant; the third needs its own.
        var a = Framework("a", -1);
        var b = Framework("b", -1);
        var c = Framework("c", 3000);
        Frames(1);
        var va = a.EngineRenderer!.SharedMaterials;
        Assert.Same(va[0], b.EngineRenderer!.SharedMaterials[0]);
        Assert.NotSame(source, va[0]);
        Assert.Null(va[1]);
        Assert.Equal(2100, va[0]!.RenderQueue);
        Assert.Equal(3000, c.EngineRenderer!.SharedMaterial!.RenderQueue);
        Assert.Equal(HideFlags.DontSave, va[0]!.HideFlags);
        // The shared variant is destroyed behind the renderers' backs; the next frame must make
        // one replacement and hand it to both.
        EngineObject.DestroyNow(va[0]);
        Frames(1);
        var remade = a.EngineRenderer.SharedMaterial!;
        Assert.True(remade.IsAlive());
        Assert.NotSame(va[0], remade);
        Assert.Same(remade, b.EngineRenderer.SharedMaterial);
        // A named keyword switches on in the variant.
        ShaderKeywords.SetKeywordName(5, "LMA_SPECULAR_ON");
        // Only one renderer sets the bit, so it moves to a variant of its own and the other keeps
        // one without the keyword.
        a.SetKeyword(5);
        Frames(1);
        Assert.True(a.EngineRenderer.SharedMaterial!.IsKeywordEnabled("LMA_SPECULAR_ON"));
        Assert.False(b.EngineRenderer.SharedMaterial!.IsKeywordEnabled("LMA_SPECULAR_ON"));
    }

    [Fact]
    public void Keyword_bits_enumerate_in_order_and_numbers_outside_the_set_change_nothing()
    {
        var k = new ShaderKeywords();
        // Set out of order on purpose: enumeration must go by bit number, not by the order of the
        // calls.
        foreach (int bit in new[] { 31, 0, 5 }) k.SetKeyword(bit);
        var seen = new List<int>();
        foreach (int bit in k) seen.Add(bit);
        Assert.Equal(new[] { 0, 5, 31 }, seen);
        var before = k;
        // C# uses only the low five bits of an int shift count, so without a range check 32 and 64
        // would hit bit 0, 37 bit 5 and -1 bit 31. All three bits are set here, so an unchecked
        // toggle or unset would clear one.
        k.SetKeyword(32);
        k.SetKeyword(-1);
        k.ToggleKeyword(37);
        k.UnsetKeyword(64);
        Assert.Equal(before, k);
        Assert.False(k.HasKeyword(32));
        // Five errors: two sets, one toggle, one unset and the HasKeyword query, which reports a
        // bad number as well.
        Assert.Equal(5, Errors.Count(e => e.StartsWith("ShaderKeywords.", StringComparison.Ordinal) && e.EndsWith("is outside 0 to 31; nothing changed.", StringComparison.Ordinal)));
        var other = new ShaderKeywords();
        other.SetKeyword(7);
        k.Merge(other);
        Assert.True(k.HasKeyword(7) && k.HasKeyword(31));
        // Bits 0, 5 and 7 give 1 + 0x20 + 0x80 = 0xA1, and bit 31 adds 0x80000000. That is beyond
        // the positive int range, hence the unchecked cast.
        Assert.Equal(unchecked((int)0x800000A1), k.Keywords);
    }
}
