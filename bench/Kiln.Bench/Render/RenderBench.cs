using System.Diagnostics;
using KilnEngine;
using Raylib_cs;
using Mesh = KilnEngine.Mesh;
using Material = KilnEngine.Material;
using Camera = KilnEngine.Camera;

namespace Kiln.Bench;

/// <summary>
/// The renderer: a frame of 2,000 mesh renderers with 3 materials through the GL backend, beside
/// the same meshes drawn by a bare raylib loop in the same window; the warm variant lookup; the
/// frame step of 1,000 unchanged override blocks. The window cases need a display: without one
/// the group runs itself again under xvfb-run.
/// </summary>
public static unsafe class RenderBench
{
    const int Count = 2000;

    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Environment.GetEnvironmentVariable("KILN_BENCH_XVFB") == null)
        {
            ReRunUnderXvfb();
            return;
        }
        VariantLookup();
        FrameworkRendererBench.Run();
        BlockFrameUnchanged();
        Draw2k();
        CanvasInWindow();
        DemoInWindow();
        Effects();
    }

    /// <summary>The demo town's frame through the window's GL backends: clear, the step (scene and UI), swap.</summary>
    static void DemoInWindow()
    {
        BenchWorld.Start();
        var display = new RaylibDisplay { ShowConsole = false };
        display.Open(1280, 720, "demo bench");
        try
        {
            DemoBench.RunInWindow(() =>
            {
                display.BeginFrame();
                Engine.Step(1f / 60);
                display.EndFrame(null);
            });
        }
        finally
        {
            display.Dispose();
            Engine.Reset();
        }
    }

    /// <summary>The canvas cases through the window's GL backend: clear, the UI, swap.</summary>
    static void CanvasInWindow()
    {
        BenchWorld.Start();
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new KilnEngine.Color(0, 0, 0, 1) };
        display.Open(800, 600, "canvas bench");
        try
        {
            void Frame(bool read)
            {
                display.BeginFrame();
                UIRenderer.Render();
                if (read) Screen("canvas");
                display.EndFrame(null);
            }
            CanvasBench.RunInWindow(() => Frame(false), () => { Frame(true); return shots["canvas"]; });
        }
        finally
        {
            display.Dispose();
            Engine.Reset();
        }
    }

    /// <summary>
    /// Whole window frames at 800 x 450 (clear, draw, swap): one camera through bloom (1 iteration)
    /// then radial blur via the effect hook and the pool; the same passes as bare blits between
    /// fixed targets; and one full-screen copy through a material.
    /// </summary>
    static void Effects()
    {
        BenchWorld.Start();
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new KilnEngine.Color(0, 0, 0, 1) };
        display.Open(800, 450, "effect bench");
        try
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "shaders");
            foreach (var name in new[] { "postEffectBloom", "postEffectRadialBlur" })
            {
                var text = File.ReadAllText(Path.Combine(dir, name + ".shader"));
                ShaderLibrary.Add(new KilnEngine.Shader(text.Split('\n')[0].Split('"')[1], text));
            }
            var mesh = Cube();
            var lit = new Material(ShaderLibrary.StandardLit);
            for (int i = 0; i < 50; i++)
            {
                var go = new GameObject("r" + i);
                go.Transform.Position = Place(i * 40);
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                go.AddComponent<MeshRenderer>().SharedMaterial = lit;
            }
            var sun = new GameObject("sun");
            sun.Transform.EulerAngles = new KilnEngine.Vector3(50, 30, 0);
            sun.AddComponent<Light>();

            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<Camera>();
            camGo.AddComponent<Lumora.PostEffectBloom>().blurIterations = 1;
            camGo.AddComponent<Lumora.PostEffectRadialBlur>();
            void ChainFrame()
            {
                display.BeginFrame();
                RenderWorld.RenderFrame();
                display.EndFrame(null);
            }

            // The same passes by hand: fixed targets, no pool, no hook; a camera of its own, drawn on demand.
            var passCam = new GameObject("passes").AddComponent<Camera>();
            passCam.Enabled = false;
            var bloomMat = new Material(ShaderLibrary.Find("Lumora/PostEffectBloom"));
            var radialMat = new Material(ShaderLibrary.Find("Lumora/PostEffectRadialBlur"));
            radialMat.SetFloat("_IterationNum", 6);
            radialMat.SetFloat("_Intensity", 0.13f);
            radialMat.SetFloat("_FocusX", 0.5f);
            radialMat.SetFloat("_FocusY", 0.5f);
            var picture = new RenderTexture(800, 450);
            var combined = new RenderTexture(800, 450, 0, RenderTargetFormat.ARGB32);
            var a = new RenderTexture(200, 112, 0, RenderTargetFormat.ARGB32);
            var b = new RenderTexture(200, 112, 0, RenderTargetFormat.ARGB32);
            int parameter = ShaderProperties.IdOf("_Parameter"), bloomTex = ShaderProperties.IdOf("_Bloom");
            void PassesFrame()
            {
                display.BeginFrame();
                passCam.TargetTexture = picture;
                passCam.Render();
                bloomMat.SetVector(parameter, new KilnEngine.Vector4(0.25f, 0.75f, 0, 0));
                FullScreen.Blit(picture, a, bloomMat, 2);
                bloomMat.SetVector(parameter, new KilnEngine.Vector4(0.25f, 0.75f, 1, 0));
                FullScreen.Blit(a, b, bloomMat, 4);
                FullScreen.Blit(b, a, bloomMat, 5);
                bloomMat.SetTexture(bloomTex, a);
                FullScreen.Blit(picture, combined, bloomMat, 0);
                FullScreen.Blit(combined, null, radialMat);
                display.EndFrame(null);
            }

            var copy = new Material(ShaderLibrary.Copy);
            void BlitFrame()
            {
                display.BeginFrame();
                FullScreen.Blit(picture, null, copy);
                display.EndFrame(null);
            }

            // Long enough for the tiered JIT to settle, so the timed rounds see the final code.
            for (int i = 0; i < 300; i++) { ChainFrame(); PassesFrame(); BlitFrame(); }
            Measure.BestOfRounds(5, 40,
                ("effect-chain", () => { for (int i = 0; i < 40; i++) ChainFrame(); }),
                ("effect-passes", () => { for (int i = 0; i < 40; i++) PassesFrame(); }),
                ("blit", () => { for (int i = 0; i < 40; i++) BlitFrame(); }));
        }
        finally
        {
            display.Dispose();
            Engine.Reset();
        }
    }

    static void ReRunUnderXvfb()
    {
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Environment.ProcessPath!, typeof(RenderBench).Assembly.Location, "render" }) psi.ArgumentList.Add(a);
        if (Environment.ProcessPath!.EndsWith("Kiln.Bench", StringComparison.Ordinal)) psi.ArgumentList.RemoveAt(4); // the apphost runs itself
        psi.Environment["KILN_BENCH_XVFB"] = "1";
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        // The child's failure (a pair whose outputs differ) is the group's.
        Environment.ExitCode = p.ExitCode;
    }

    static Mesh Cube()
    {
        var verts = new List<KilnEngine.Vector3>();
        var normals = new List<KilnEngine.Vector3>();
        var tris = new List<int>();
        foreach (var n in new[] { KilnEngine.Vector3.Right, KilnEngine.Vector3.Left, KilnEngine.Vector3.Up, KilnEngine.Vector3.Down, KilnEngine.Vector3.Forward, KilnEngine.Vector3.Back })
        {
            var up = MathF.Abs(n.y) > 0.5f ? KilnEngine.Vector3.Forward : KilnEngine.Vector3.Up;
            var right = KilnEngine.Vector3.Cross(n, up);
            int b = verts.Count;
            var c = n * 0.5f;
            verts.AddRange(new[] { c - right * 0.5f - up * 0.5f, c - right * 0.5f + up * 0.5f, c + right * 0.5f + up * 0.5f, c + right * 0.5f - up * 0.5f });
            for (int i = 0; i < 4; i++) normals.Add(n);
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new Mesh { Vertices = verts.ToArray() };
        m.Normals = normals.ToArray();
        m.Triangles = tris.ToArray();
        return m;
    }

    static KilnEngine.Vector3 Place(int i) => new((i % 50 - 25) * 0.6f, (i / 50 % 8 - 4) * 0.6f, 4 + i / 400 * 1.5f);

    // A draw finds its material's variant: the keyword mask of the material for the pass (kept per
    // material until keywords change) and the variant for that mask. The baseline is what one would
    // write knowing every material's mask already: one dictionary lookup. 64 materials with
    // different keyword sets, drawn in a shuffled order; both must find the same variants first.
    static void VariantLookup()
    {
        BenchWorld.Start();
        var shader = ShaderLibrary.StandardLit;
        var pass = shader.Passes[0];
        var known = pass.Keywords.Where(k => k != ShaderPass.SkinnedKeyword).Take(6).ToArray();
        var mats = new Material[64];
        for (int i = 0; i < mats.Length; i++)
        {
            mats[i] = new Material(shader);
            for (int b = 0; b < known.Length; b++) if ((i >> b & 1) != 0) mats[i].EnableKeyword(known[b]);
        }
        var rng = new Random(38);
        var order = Enumerable.Range(0, 4096).Select(_ => rng.Next(mats.Length)).ToArray();
        var masks = mats.Select(m => pass.KeywordMask(m)).ToArray();
        var variants = new Dictionary<ulong, ShaderVariant>();
        foreach (var m in masks) variants[m] = pass.Variant(m);
        Outputs.Agree("variant-lookup/variant-lookup-bare", order.Select(i => pass.Variant(pass.KeywordMask(mats[i]))).ToArray(), order.Select(i => variants[masks[i]]).ToArray(),
            ReferenceEquals, v => v.ToString());
        const int ops = 1 << 20;
        object? last = null;
        Measure.MedianOfRounds(9, ops,
            ("variant-lookup", () => { for (int k = 0; k < ops; k++) last = pass.Variant(pass.KeywordMask(mats[order[k & 4095]])); }),
            ("variant-lookup-bare", () => { for (int k = 0; k < ops; k++) last = variants[masks[order[k & 4095]]]; }));
        GC.KeepAlive(last);
        Engine.Reset();
    }

    static void BlockFrameUnchanged()
    {
        BenchWorld.Start();
        var mesh = Cube();
        var mat = new Material(ShaderLibrary.Unlit);
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("b" + i);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
            var block = go.AddComponent<Lumora.RendererMaterialPropertyBlock>();
            block.SetColor("_Color", new KilnEngine.Color(1, 0, 0, 1), -1);
            block.SetFloat("_AlphaCutoff", 0.5f, 0);
        }
        Engine.Step(1f / 60);
        Measure.Case("block-frame-unchanged", 5_000, () => Engine.Step(1f / 60));
        Engine.Reset();
    }

    /// <summary>
    /// 2,000 lit cubes in 3 materials, whole window frames (clear, draw, swap), in two scenes: the
    /// first half out of view (culled), then every cube in view. The baseline is the bare GL loop:
    /// the same frustum test on each cube's world bounds, the same lit shader program with its
    /// per-frame values set once, the cubes drawn in the order of their array.
    /// </summary>
    static void Draw2k()
    {
        Draw2kScene("draw-2k", "raylib-draw-2k", i => Place(i));
        Draw2kScene("draw-2k-all", "raylib-draw-2k-all", i => Place(i) + new KilnEngine.Vector3(0, 0, 16));
    }

    static unsafe void Draw2kScene(string ours, string baseline, Func<int, KilnEngine.Vector3> place)
    {
        BenchWorld.Start();
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new KilnEngine.Color(0, 0, 0, 1) };
        display.Open(800, 450, "render bench");
        try
        {
            var mesh = Cube();
            var colors = new[] { new KilnEngine.Color(1, 0.2f, 0.2f, 1), new KilnEngine.Color(0.2f, 1, 0.2f, 1), new KilnEngine.Color(0.2f, 0.2f, 1, 1) };
            var mats = colors.Select(c => { var m = new Material(ShaderLibrary.StandardLit); m.SetColor("_Color", c); return m; }).ToArray();
            var camGo = new GameObject("cam");
            var cam = camGo.AddComponent<Camera>();
            cam.ClearMode = CameraClearMode.Color;
            cam.BackgroundColor = new KilnEngine.Color(0, 0, 0, 1);
            var sun = new GameObject("sun");
            sun.Transform.EulerAngles = new KilnEngine.Vector3(50, 30, 0);
            var light = sun.AddComponent<Light>();
            var scale = new KilnEngine.Vector3(0.4f, 0.4f, 0.4f);
            for (int i = 0; i < Count; i++)
            {
                var go = new GameObject("r" + i);
                go.Transform.Position = place(i);
                go.Transform.LocalScale = scale;
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                go.AddComponent<MeshRenderer>().SharedMaterial = mats[i % 3];
            }

            // The baseline's own GPU copy of the cube, its own program from the same lit source, and
            // the cubes' placements as a bare array.
            var bare = new BareLitCubes(mesh, ShaderLibrary.StandardLit.Passes[0].Variant(0));
            var models = Enumerable.Range(0, Count).Select(i => KilnEngine.Matrix4x4.TRS(place(i), KilnEngine.Quaternion.Identity, scale)).ToArray();
            var localBounds = mesh.Bounds;

            void KilnFrame(bool read = false)
            {
                display.BeginFrame();
                RenderWorld.RenderFrame();
                if (read) Screen(ours);
                display.EndFrame(null);
            }
            int drawn = 0;
            void RaylibFrame(bool read = false)
            {
                display.BeginFrame();
                drawn = bare.Draw(cam, light, models, localBounds, mats);
                if (read) Screen(baseline);
                display.EndFrame(null);
            }
            KilnFrame(read: true);
            RaylibFrame(read: true);
            Outputs.Agree($"{ours}/{baseline}", shots[ours], shots[baseline], (a, b) => Math.Abs(a - b) <= 2, v => v.ToString());
            Console.Error.WriteLine($"{ours}: {drawn} of {Count} cubes in view");
            Measure.MedianOfRounds(5, 40, (ours, () => { for (int i = 0; i < 40; i++) KilnFrame(); }), (baseline, () => { for (int i = 0; i < 40; i++) RaylibFrame(); }));
            bare.Dispose();
        }
        finally
        {
            display.Dispose();
            Engine.Reset();
        }
    }

    static readonly Dictionary<string, byte[]> shots = new();

    // The window's pixels as they stand before the swap.
    static void Screen(string name)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>((void*)image.Data, bytes.Length).CopyTo(bytes);
        Raylib.UnloadImage(image);
        shots[name] = bytes;
    }

}
