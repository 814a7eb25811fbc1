using KilnEngine;

namespace Game.Tests.ui.batching;

/// <summary>
/// The batching tools against canvases described as text, one graphic per entry:
/// "Name x,y,w,h texture" (centre offsets from the parent, a texture name or "-" for none) with the
/// options "m2" (another material), "clip=Name" (under a rectangular clip of that name), "nested"
/// (in a nested canvas) and "sorted" (in a nested canvas that overrides sorting). Each prediction
/// is checked against the draws the batcher itself sends to a backend that merges them.
/// </summary>
public sealed class BatchingTests : GameTest
{
    readonly HeadlessUIDrawBackend backend = new() { KeepCopies = false };
    readonly GameObject root;
    readonly Dictionary<string, Texture2D> textures = new();
    readonly Dictionary<string, GameObject> clips = new();
    readonly Dictionary<string, Graphic> graphics = new();
    readonly Material other = new(UIStandardShader.Shader) { Name = "other" };
    GameObject? nested, sorted;

    public BatchingTests()
    {
        new HeadlessDisplay().Open(800, 600, "test");
        UIRenderer.Backend = backend;
        StartFirstScene();
        root = new GameObject("Root");
        root.AddComponent<RectTransform>().SizeOffset = new Vector2(800, 600);
        root.AddComponent<Canvas>();
    }

    public override void Dispose()
    {
        UIRenderer.Backend = null;
        base.Dispose();
    }

    void Build(string layout)
    {
        foreach (var entry in layout.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var w = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var n = w[1].Split(',').Select(float.Parse).ToArray();
            var parent = root;
            foreach (var opt in w.Skip(3))
            {
                if (opt.StartsWith("clip=")) parent = Clip(opt[5..]);
                else if (opt == "nested") parent = nested ??= Nested("Nested", false);
                else if (opt == "sorted") parent = sorted ??= Nested("Sorted", true);
            }
            var go = UiRect.Place(parent, w[0], n[0], n[1], n[2], n[3]);
            var image = go.AddComponent<RawImage>();
            if (w[2] != "-")
            {
                if (!textures.TryGetValue(w[2], out var tex)) textures[w[2]] = tex = new Texture2D(4, 4) { Name = w[2] };
                image.Texture = tex;
            }
            if (w.Contains("m2")) image.Material = other;
            graphics[w[0]] = image;
        }
        Frames(1);
    }

    GameObject Clip(string name)
    {
        if (clips.TryGetValue(name, out var c)) return c;
        // Clips side by side, each a half of the canvas.
        c = UiRect.Place(root, name, clips.Count == 0 ? -200 : 200, 0, 400, 600);
        c.AddComponent<RectClip>();
        return clips[name] = c;
    }

    GameObject Nested(string name, bool overrides)
    {
        var go = UiRect.Place(root, name, 0, 0, 800, 600);
        go.AddComponent<Canvas>().OverrideSorting = overrides;
        return go;
    }

    /// <summary>Steps frames until the collectors have reported and gone.</summary>
    void Measure(Func<bool> ready)
    {
        for (int i = 0; i < 5 && !ready(); i++) Frames(1);
        Assert.True(ready());
        Frames(2);
        Assert.Empty(GameObject.FindAll<UIGraphicRectCollector>());
    }

    /// <summary>The draw calls the batcher sends for the whole canvas tree.</summary>
    int DrawnCalls()
    {
        Frames(1);
        return backend.DrawCount;
    }

    public static TheoryData<string, string[]> LoggedCases => new()
    {
        // Overlapping, different textures: two batches of one graphic each.
        { "A 0,0,100,100 t1; B 50,0,100,100 t2", ["0:A", "1:B"] },
        // Not overlapping, same texture: one batch; one of 0 width drops out.
        { "A 0,0,100,100 t1; B 300,0,100,100 t1; Z 0,0,0,100 t2", ["0:A B"] },
        // G overlaps A (index 0) and D (index 2), both with other textures: index 3, after them.
        { "A 0,150,100,100 t1; B 400,-200,100,100 t2; C 470,-130,100,100 t1; D 550,-60,100,100 t2; G 275,55,550,190 t3",
          ["0:A", "1:B", "2:C", "3:D", "4:G"] },
        // The nested canvas's graphic is not listed; the rotated-free bounds of the others decide.
        { "A 0,0,100,100 t1; N 0,0,100,100 t2 nested; B 200,0,100,100 t1", ["0:A B"] },
        // A different material counts like a different texture.
        { "A 0,0,100,100 t1; B 50,0,100,100 t1 m2; C 300,0,50,50 t1", ["0:A C", "1:B"] },
    };

    [Theory, MemberData(nameof(LoggedCases))]
    public void The_depth_check_logs_each_batch_with_its_graphics_in_order(string layout, string[] batches)
    {
        Build(layout);
        var first = graphics.Values.First(g => g.Canvas == root.GetComponent<Canvas>());
        var check = first.GameObject.AddComponent<UIBatchingDepthCheck>();
        Measure(() => Errors.Any());
        var expected = new List<string>();
        foreach (var b in batches)
        {
            var parts = b.Split(':');
            expected.Add($"===========BatchingIndex-[[{parts[0]}]]===BEGIN=============");
            var names = parts[1].Split(' ');
            for (int k = 0; k < names.Length; k++) expected.Add($"idx=={k}||NAME={names[k]}");
        }
        Assert.Equal(expected, Errors);
        Assert.NotNull(check.batchingInfo);
        // Without nested canvases the batcher draws as many calls as the check logs batches.
        if (nested == null) Assert.Equal(batches.Length, DrawnCalls());
    }

    [Fact]
    public void A_rotated_graphic_is_measured_by_the_bounds_of_its_turned_corners()
    {
        // A 100-wide square reaches 50 to each side, turned 45 degrees 70.7: only then it overlaps B from 60.
        Build("A 0,0,100,100 t1; B 80,0,40,40 t2");
        var canvas = root.GetComponent<Canvas>()!;
        var upright = new CanvasBatchingData(canvas, null);
        Measure(upright.IsReady);
        Assert.Equal(0, upright.GraphicBatchingDepth[graphics["B"]]);

        graphics["A"].Transform.LocalRotation = Quaternion.Euler(0, 0, 45);
        Frames(1);
        var turned = new CanvasBatchingData(canvas, null);
        Measure(turned.IsReady);
        Assert.Equal(1, turned.GraphicBatchingDepth[graphics["B"]]);
        Assert.Equal([graphics["A"]], turned.IntersectGraphics[graphics["B"]]);
        Assert.Equal(2, DrawnCalls());
    }

    public static TheoryData<string, string, int> SimulatedCases => new()
    {
        // Overlapping with different textures: index 1 above 0, two calls.
        { "A 0,0,100,100 t1; B 50,0,100,100 t2", "A=0 B=1", 2 },
        // Apart with the same texture: both 0, one call; under different clips two.
        { "A 0,0,100,100 t1; B 300,0,100,100 t1", "A=0 B=0", 1 },
        { "A 0,0,100,100 t1 clip=L; B 0,0,100,100 t1 clip=R", "A=0 B=0", 2 },
        // Touching at an edge is no overlap.
        { "A 0,0,100,100 t1; B 100,0,100,100 t2; C 200,0,100,100 t1", "A=0 B=0 C=0", 2 },
        // The largest index of all overlapping lower graphics wins, not the nearest one's: C overlaps
        // B (index 1) and the nearer D (index 0, apart from B), so C goes above B.
        { "A 0,0,100,100 t1; B 50,0,100,100 t2; D 300,0,100,100 t1; C 190,0,200,100 t1", "A=0 B=1 D=0 C=2", 3 },
        // A nested canvas that overrides sorting is left out; its draw is its own group's.
        { "A 0,0,100,100 t1; S 50,0,100,100 t2 sorted", "A=0", 2 },
    };

    [Theory, MemberData(nameof(SimulatedCases))]
    public void The_simulator_gives_batch_indices_and_draw_calls_as_the_batcher_draws(string layout, string indices, int calls)
    {
        Build(layout);
        var data = new CanvasBatchingData(root.GetComponent<Canvas>()!, null);
        Measure(data.IsReady);
        foreach (var pair in indices.Split(' '))
        {
            var (name, idx) = (pair.Split('=')[0], int.Parse(pair.Split('=')[1]));
            Assert.Equal(idx, data.GraphicBatchingDepth[graphics[name]]);
        }
        Assert.DoesNotContain(graphics.Values, g => g.GameObject.Name == "S" && data.GraphicBatchingDepth.ContainsKey(g));
        int sortedCalls = sorted != null ? 1 : 0;
        Assert.Equal(calls - sortedCalls, data.DCCount);
        Assert.Equal(calls, DrawnCalls());
        Assert.True(data.Valid());
        EngineObject.DestroyNow(graphics["A"].GameObject);
        Assert.False(data.Valid());
    }

    [Fact]
    public void A_canvas_without_graphics_is_ready_at_once_with_no_draw_calls()
    {
        Frames(1);
        var data = new CanvasBatchingData(root.GetComponent<Canvas>()!, null);
        Assert.True(data.IsReady());
        Assert.Equal(0, data.DCCount);
        Assert.Empty(data.Batchings!);
    }

    [Fact]
    public void A_nested_canvas_between_runs_is_numbered_in_depth_order_and_its_graphics_are_not_the_parents()
    {
        Build("A 0,0,100,100 t1; N1 0,0,50,50 t2 nested; N2 300,0,50,50 t2 nested; B 0,0,100,100 t3");
        var data = new CanvasBatchingData(root.GetComponent<Canvas>()!, null);
        Measure(data.IsReady);
        Assert.Equal(3, data.Batchings!.Count);
        var inner = Assert.IsType<CanvasBatchingData>(data.Batchings[1]);
        Assert.Same(nested!.GetComponent<Canvas>(), inner.Canvas);
        Assert.Equal(0, data.DcIndex(graphics["A"]));
        Assert.Equal(1, inner.DcStartI);
        Assert.Equal(1, inner.DcIndex(graphics["N2"]));
        Assert.Equal(2, data.DcIndex(graphics["B"]));
        Assert.Equal(3, data.DCCount);
        Assert.Equal(3, DrawnCalls());
        Assert.Empty(Errors);

        Assert.Equal(-1, data.DcIndex(graphics["N1"]));
        Assert.Equal(["Get DcIndex(Graphic) ERROR"], Errors);
        Assert.Same(graphics["N1"], Logged.Last(e => e.Level == LogLevel.Error).Context);
    }

    [Fact]
    public void The_bench_entry_simulates_every_root_canvas_and_logs_its_draw_calls()
    {
        Build("A 0,0,100,100 t1; B 50,0,100,100 t2; N 300,0,50,50 t1 nested");
        var second = new GameObject("Second");
        second.AddComponent<RectTransform>().SizeOffset = new Vector2(100, 100);
        second.AddComponent<Canvas>();
        Frames(1);
        var all = UIBatchingReport.SimulateAll();
        Assert.Equal(2, all.Count);
        Frames(3);
        Assert.Equal(["UI batching: canvas Root draws in 3 draw calls", "UI batching: canvas Second draws in 0 draw calls"], Errors.Order());
        Assert.Equal(3, DrawnCalls());
    }

    // Rows overlapping their neighbours, three textures in turn, a backdrop under all and a banner
    // over a band of them: with 90 rows enough draws that the batcher looks its overlaps up by area,
    // with 24 few enough that it tests every earlier draw.
    [Theory]
    [InlineData(90)]
    [InlineData(24)]
    public void A_canvas_of_many_overlapping_graphics_draws_as_predicted(int rows)
    {
        var layout = new List<string> { "Back 0,0,780,580 t1" };
        for (int i = 0; i < rows; i++) layout.Add($"G{i} {i % 10 * 70 - 315},{i / 10 * 50 - 200},80,70 t{i % 3 + 1}");
        layout.Add("Banner 0,0,700,60 t2 m2");
        layout.Add("Over 0,10,100,40 t2");
        Build(string.Join(";", layout));
        var data = new CanvasBatchingData(root.GetComponent<Canvas>()!, null);
        Measure(data.IsReady);
        Assert.Equal(0, data.GraphicBatchingDepth[graphics["Back"]]);
        Assert.True(data.GraphicBatchingDepth[graphics["Over"]] > data.GraphicBatchingDepth[graphics["Banner"]]);
        Assert.Equal(data.DCCount, DrawnCalls());
        Assert.True(data.DCCount < 40, data.DCCount + " calls");
    }
}
