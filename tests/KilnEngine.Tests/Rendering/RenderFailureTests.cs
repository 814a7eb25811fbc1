/*
 * Pins down two behaviours of the engine: a draw that throws costs a camera its picture but not
 * its after-render notice, and a renderer given a material list of unchanged length reuses its
 * storage. The first test swaps in a backend whose Draw can be made to throw while everything else
 * goes on to a recorder, then steps the engine and reads the listeners' calls, the log and the
 * recorded draws. The second test needs no frame and measures allocation directly on the renderer.
 */
using KilnEngine;

namespace KilnEngine.Tests.Rendering;

/// <summary>A camera whose drawing throws still tells its after-render listeners; a same-length material list is reused.</summary>
public sealed class RenderFailureTests : EngineTest
{
    sealed class FailingBackend : IRenderBackend
    {
        public readonly RecordingRenderBackend Inner = new();
        public bool Fail;
        public string? Build(ShaderVariant variant) => Inner.Build(variant);
        public void BeginFrame() => Inner.BeginFrame();
        public void BeginCamera(in CameraSetup setup) => Inner.BeginCamera(setup);
        public void Draw(in DrawCall call)
        {
            // Throws before forwarding, so a failed call leaves no draw in Inner.
            if (Fail) throw new InvalidOperationException("the device was lost");
            Inner.Draw(call);
        }
        public void EndCamera(in CameraSetup setup) => Inner.EndCamera(setup);
        public void EndFrame() => Inner.EndFrame();
        public void Blit(in BlitCall call) => Inner.Blit(call);
        public bool SupportsFormat(RenderTargetFormat format) => Inner.SupportsFormat(format);
    }

    sealed class Listener : Behaviour, ICameraRenderListener
    {
        public readonly List<string> Calls = new();
        public void OnCameraBeforeCull(Camera c) => Calls.Add(c.Name + ":cull");
        public void OnCameraBeforeRender(Camera c) => Calls.Add(c.Name + ":render");
        public void OnCameraAfterRender(Camera c) => Calls.Add(c.Name + ":after");
    }

    [Fact]
    public void A_failed_render_still_runs_after_render_and_the_next_camera_draws()
    {
        var backend = new FailingBackend { Fail = true };
        RenderWorld.Backend = backend;
        var first = Shapes.Camera("first", new Vector3(0, 0, -5), depth: 0);
        var second = Shapes.Camera("second", new Vector3(0, 0, -5), depth: 1);
        var l1 = first.GameObject.AddComponent<Listener>();
        var l2 = second.GameObject.AddComponent<Listener>();
        Shapes.Object("cube", Shapes.Cube(), new Material(ShaderLibrary.Unlit));
        Engine.Step(0.02f);
        Assert.Equal(new[] { "first:cull", "first:render", "first:after" }, l1.Calls);
        Assert.Equal(new[] { "second:cull", "second:render", "second:after" }, l2.Calls);
        // One cube drawn by two cameras fails twice, and each exception ends up in the log instead
        // of leaving Engine.Step.
        Assert.Equal(2, Logged.Count(e => e.Level == LogLevel.Exception && e.Message.Contains("the device was lost")));
        // The next frame draws normally once the backend recovers.
        backend.Fail = false;
        Engine.Step(0.02f);
        // One cube and two cameras make two draws; the failed frame added none to the recorder.
        Assert.Equal(2, backend.Inner.Draws.Count);
    }

    [Fact]
    public void Setting_shared_materials_of_the_same_length_allocates_nothing()
    {
        var r = Shapes.Object("cube", Shapes.Cube(), new Material(ShaderLibrary.Unlit)).GetComponent<MeshRenderer>()!;
        var a = new Material(ShaderLibrary.Unlit) { Name = "a" };
        var b = new Material(ShaderLibrary.Unlit) { Name = "b" };
        var list = new Material?[] { a, b, a };
        r.SharedMaterials = list;
        // The caller's array is now b, b, a while the renderer must still hold a, b, a.
        list[0] = b;
        // The renderer keeps its own copy of the list: changing the caller's array changes nothing.
        Assert.Same(a, r.SharedMaterial);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The renderer already holds three entries from the assignment above, so each pass can
        // copy into existing storage; only this thread's allocations are counted.
        for (int i = 0; i < 100; i++) r.SharedMaterials = list;
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, used);
        Assert.Same(b, r.SharedMaterial);
        // Going from three entries to one must drop the old tail: the list read back is a alone,
        // not a, b, a.
        r.SharedMaterials = new Material?[] { a };
        Assert.Equal(new Material?[] { a }, r.SharedMaterials);
    }
}
