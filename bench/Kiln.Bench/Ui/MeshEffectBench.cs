using Game;
using KilnEngine;

namespace Kiln.Bench;

/// <summary>
/// A 100-character text rebuilt each op in the UI's frame step, given in turn two strings: with the
/// eight-copy outline, with the vertical gradient, and bare (the baseline, laid out and built the
/// same way). Each case has its own canvas under a canvas group of alpha 0: the rebuild runs as in
/// any frame and the drawing then skips the text, so the cases time the rebuild (the draw path is
/// canvas-rebuild-1k's).
/// </summary>
public static class MeshEffectBench
{
    public static void Run()
    {
        BenchWorld.Start();
        new HeadlessDisplay().Open(800, 600, "bench");
        var backend = new HeadlessUIDrawBackend { KeepCopies = false };
        UIRenderer.Backend = backend;
        string[] values = { Line(1), Line(2) };

        var bare = Label("bare", values[0]);
        var outlined = Label("outline", values[0]);
        var outline = outlined.GameObject.AddComponent<UIOutline8>();
        outline.EffectColor = new Color(0, 0, 0, 0.8f);
        outline.EffectDistance = new Vector2(1, -1);
        var graded = Label("gradient", values[0]);
        var gradient = graded.GameObject.AddComponent<UIGraphicGradient>();
        gradient.topColor = new Color(1, 0.9f, 0.3f, 1);
        gradient.buttomColor = new Color(0.9f, 0.3f, 0.1f, 1);
        var all = new[] { bare, outlined, graded };

        // Outputs agree: the outline ends with the bare mesh and holds eight copies before it; the gradient keeps every position.
        foreach (var v in values)
        {
            foreach (var t in all) t.Value = v;
            UIRenderer.Render();
            var plain = bare.MeshVertices.ToArray();
            int n = bare.MeshIndices.Length;
            if (plain.Length != 100 * 4) throw new InvalidOperationException($"{plain.Length / 4} quads, 100 expected");
            var o = outlined.MeshVertices;
            if (o.Length != 9 * n) throw new InvalidOperationException($"outline: {o.Length} vertices, {9 * n} expected");
            var stream = new List<UIVertex>();
            for (int i = 0; i < n; i++) stream.Add(plain[bare.MeshIndices[i]]);
            for (int i = 0; i < n; i++)
                if (o[8 * n + i].Position != stream[i].Position || !o[8 * n + i].Color.Equals(stream[i].Color))
                    throw new InvalidOperationException($"outline entry {8 * n + i} differs from the text");
            var g = graded.MeshVertices;
            for (int i = 0; i < n; i++)
                if (g[i].Position != stream[i].Position) throw new InvalidOperationException($"gradient entry {i} moved");
        }

        const int ops = 2_000;
        int turn = 0;
        Action Case(Text text) => () =>
        {
            for (int i = 0; i < ops; i++)
            {
                text.Value = values[turn++ & 1];
                UIRenderer.Render();
            }
        };
        Measure.MedianOfRounds(7, 3, ops,
            ("outline8-rebuild", Case(outlined)),
            ("gradient-rebuild", Case(graded)),
            ("text-rebuild", Case(bare)));
        UIRenderer.Backend = null;
        Engine.Reset();
    }

    static Text Label(string name, string value)
    {
        var canvas = new GameObject(name + " canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // Rebuilt, not drawn: what is timed is the mesh and its effects.
        canvas.AddComponent<CanvasGroup>().Alpha = 0;
        var go = new GameObject(name);
        go.Transform.SetParent(canvas.Transform, false);
        go.AddComponent<RectTransform>().SizeOffset = new Vector2(760, 200);
        var text = go.AddComponent<Text>();
        text.FontSize = 18;
        text.Wrap = true;
        text.Value = value;
        return text;
    }

    // 100 characters of Latin and CJK letters without spaces or line breaks, so each draws a quad.
    static string Line(int seed)
    {
        var r = new Random(seed);
        const string letters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789开始游戏设置返回确定";
        return string.Concat(Enumerable.Range(0, 100).Select(_ => letters[r.Next(letters.Length)]));
    }
}
