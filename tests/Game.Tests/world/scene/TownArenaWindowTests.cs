using System.Runtime.CompilerServices;
using Kiln.Pack;
using KilnEngine;
using KilnEngine.Testing;
using Vantor;

namespace Game.Tests.world.scene;

/// The demo's town and battle arena, packed from content/, loaded through the scene manager and drawn
/// in a real window (Xvfb): each against its reference image, and the town again after the arena.
public class TownArenaWindowTests : GameTest
{
    const int Width = 600, Height = 340; // room for the town's panel beside the square
    const string Cdn = "http://demo-levels.test";

    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", "..", ".."));

    [WindowFact]
    public void The_town_and_the_arena_draw_as_their_references_when_switched()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"kiln-town-arena-{Environment.ProcessId}-{Guid.NewGuid():N}");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        try
        {
            var manager = DemoLevels.Start(Path.Combine(RepoRoot(), "content"), Path.Combine(dir, "out"), Cdn, done => StepUntil(done));

            WindowOpen.Open(display, Width, Height, "town and arena");
            // The picture once the scene answered and all its levels are in.
            string Shot(string scene, string lastLevel)
            {
                string? answer = null;
                manager.LoadScene(scene, e => answer = e);
                string path = Path.Combine(dir, scene + ".png");
                for (int i = 0, settled = 0; settled < 3; i++)
                {
                    Assert.True(i < 600, $"{scene} did not load");
                    if (answer != null && Scenes.GetSceneByName(lastLevel).IsLoaded) settled++;
                    display.BeginFrame();
                    Engine.Step(1f / 60f);
                    display.EndFrame(settled == 3 ? path : null);
                }
                Assert.Equal("", answer);
                return path;
            }
            string town = Shot("Town", "town_props");
            ImageCompare.AssertMatches(town, "town.png", channelTolerance: 40, maxBadFraction: 0.02);
            AssertGroundUpToTheFog(town, Camera.Main!, GameObject.Find("Panel")!.GetComponent<RectTransform>()!);
            // Frames of the town as it stands, without loading anything.
            string Frame(string name, int frames)
            {
                string path = Path.Combine(dir, name);
                for (int i = 0; i < frames; i++)
                {
                    display.BeginFrame();
                    Engine.Step(1f / 30f);
                    display.EndFrame(i == frames - 1 ? path : null);
                }
                return path;
            }
            // Rows of the townsfolk list cut by its upper and lower edges change nothing outside its frame
            // (the list's rows come from the town's script, which does not run here: two copies of its row stand in).
            var view = GameObject.FindAll<ScrollLayoutGroup>().Single().scrollRect!;
            var empty = Frame("list-empty.png", 2);
            var template = view.Content!.Transform.GetChild(0).GameObject;
            var frameHeight = view.RectTransform!.Rect.height;
            var rows = new[] { 0f, frameHeight }.Select(edge =>
            {
                var row = GameObject.Instantiate(template, view.Content.Transform);
                row.SetActive(true);
                var rt = row.GetComponent<RectTransform>()!;
                rt.AnchorOffset = new Vector2(rt.Rect.width / 2 + 4, -edge);
                return row;
            }).ToList();
            var cut = Frame("list-cut.png", 2);
            AssertSameAround(empty, cut, view.RectTransform!);
            foreach (var row in rows) GameObject.Destroy(row);
            // The quality levels: Low draws without shadows and bloom, High with both.
            Lumora.Quality.CurrentQuality = "Low";
            var low = Frame("town-low.png", 3);
            ImageCompare.AssertMatches(low, "town-low.png", channelTolerance: 40, maxBadFraction: 0.02);
            // Bloom at High brightens only what passes its threshold: elsewhere High draws as Middle
            // (the character held still between the two).
            Time.Scale = 0;
            Lumora.Quality.CurrentQuality = "Middle";
            var middle = Frame("town-middle.png", 3);
            Lumora.Quality.CurrentQuality = "High";
            var high = Frame("town-high.png", 3);
            Time.Scale = 1;
            AssertAlikeOutsideGlow(middle, high, Lumora.Quality.GetQualitySetting("High")!.Bloom!.threshhold);
            ImageCompare.AssertMatches(high, "town-high.png", channelTolerance: 40, maxBadFraction: 0.02);
            Assert.True(ImageCompare.DifferentFraction(low, high) > 0.005, "Low and High draw alike");
            Lumora.Quality.CurrentQuality = "Middle";
            // The character walked to a point beside the well, the camera following.
            var hero = GameObject.FindWithTag("MainRole")!.GetComponent<TownHero>()!;
            Assert.True(hero.WalkTo(new Vector3(4f, 0, -3f)));
            ImageCompare.AssertMatches(Frame("town-walked.png", 90), "town-walked.png", channelTolerance: 40, maxBadFraction: 0.02);
            Assert.False(hero.Walking);
            ImageCompare.AssertMatches(Shot("BattleArena", "battle_arena"), "battle_arena.png", channelTolerance: 40, maxBadFraction: 0.02);
            Assert.Equal("battle_arena", SceneManager.MainCamera!.GameObject.Scene.Name);
            // Back in the town, which was only hidden: the picture it was left with, the character where it walked to.
            File.Delete(town);
            ImageCompare.AssertMatches(Shot("Town", "town_props"), "town-walked.png", channelTolerance: 40, maxBadFraction: 0.02);
            Assert.DoesNotContain(Errors, e => e.Contains("Material", StringComparison.Ordinal));
        }
        finally
        {
            display.Dispose();
            DemoLevels.Stop(dir);
        }
    }

    /// <summary>
    /// No bare sky where the ground ought to be: every pixel whose view ray meets the ground's level
    /// nearer than four fifths of the fog's end (where fogged grass still differs from the sky) shows
    /// something other than the sky's colour (the panel over the world left out).
    /// </summary>
    static void AssertGroundUpToTheFog(string shot, Camera cam, RectTransform panel)
    {
        var px = PngDecoder.DecodeRgba(File.ReadAllBytes(shot), out int w, out int h);
        var corners = new Vector3[4];
        panel.FillWorldCorners(corners);
        var sky = (Rgba32)cam.BackgroundColor;
        float reach = RenderSettings.FogEndDistance * 0.8f;
        var bare = new List<string>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (x >= corners[0].x - 1 && x <= corners[2].x && y >= corners[0].y - 1 && y <= corners[2].y) continue;
                var ray = cam.ScreenPointToRay(new Vector3(x + 0.5f, y + 0.5f, 0));
                if (ray.Direction.y >= 0 || -ray.Origin.y / ray.Direction.y > reach) continue;
                int i = (y * w + x) * 4;
                if (Math.Abs(px[i] - sky.r) <= 10 && Math.Abs(px[i + 1] - sky.g) <= 10 && Math.Abs(px[i + 2] - sky.b) <= 10)
                    bare.Add($"({x}, {h - 1 - y})");
            }
        Assert.True(bare.Count == 0, $"{bare.Count} pixels show the sky where the ground lies within the fog, from the top left: {string.Join(" ", bare.Take(8))}");
    }

    /// <summary>
    /// The picture with bloom is within 8 per channel of the one without, except within the glow's
    /// reach (40 pixels) of what passes the threshold there (a luminance at or over it), which is a
    /// highlight: under a fiftieth of the picture.
    /// </summary>
    static void AssertAlikeOutsideGlow(string without, string with, float threshold)
    {
        const int Reach = 40;
        var a = PngDecoder.DecodeRgba(File.ReadAllBytes(without), out int w, out int h);
        var b = PngDecoder.DecodeRgba(File.ReadAllBytes(with), out _, out _);
        var glow = new bool[w * h];
        int passing = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (0.2126f * a[i] + 0.7152f * a[i + 1] + 0.0722f * a[i + 2] < threshold * 255) continue;
                passing++;
                for (int gy = Math.Max(0, y - Reach); gy < Math.Min(h, y + Reach + 1); gy++)
                    Array.Fill(glow, true, gy * w + Math.Max(0, x - Reach), Math.Min(w, x + Reach + 1) - Math.Max(0, x - Reach));
            }
        Assert.True(passing < w * h / 50, $"{passing} of {w * h} pixels pass the bloom's threshold");
        var brighter = new List<string>();
        for (int p = 0; p < w * h; p++)
        {
            if (glow[p]) continue;
            int i = p * 4;
            if (Math.Abs(a[i] - b[i]) > 8 || Math.Abs(a[i + 1] - b[i + 1]) > 8 || Math.Abs(a[i + 2] - b[i + 2]) > 8)
                brighter.Add($"({p % w}, {h - 1 - p / w}) {a[i]},{a[i + 1]},{a[i + 2]} to {b[i]},{b[i + 1]},{b[i + 2]}");
        }
        Assert.True(brighter.Count == 0, $"{brighter.Count} pixels outside the glow changed with bloom, from the top left: {string.Join("; ", brighter.Take(6))}");
    }

    /// <summary>Two pictures agree in a band of 24 pixels around an overlay rectangle (the rectangle itself and a pixel of its edge left out).</summary>
    static void AssertSameAround(string a, string b, RectTransform frame)
    {
        var corners = new Vector3[4];
        frame.FillWorldCorners(corners);
        var pa = PngDecoder.DecodeRgba(File.ReadAllBytes(a), out int w, out int h);
        var pb = PngDecoder.DecodeRgba(File.ReadAllBytes(b), out _, out _);
        int x0 = (int)corners[0].x, y0 = (int)corners[0].y, x1 = (int)MathF.Ceiling(corners[2].x), y1 = (int)MathF.Ceiling(corners[2].y);
        var changed = new List<string>();
        for (int y = Math.Max(0, y0 - 24); y < Math.Min(h, y1 + 24); y++)
            for (int x = Math.Max(0, x0 - 24); x < Math.Min(w, x1 + 24); x++)
            {
                if (x >= x0 - 1 && x <= x1 && y >= y0 - 1 && y <= y1) continue;
                int i = (y * w + x) * 4;
                if (Math.Abs(pa[i] - pb[i]) + Math.Abs(pa[i + 1] - pb[i + 1]) + Math.Abs(pa[i + 2] - pb[i + 2]) > 12)
                    changed.Add($"({x}, {h - 1 - y})");
            }
        Assert.True(changed.Count == 0, $"{changed.Count} pixels outside the list's frame changed with its scroll, from the top left: {string.Join(" ", changed.Take(10))}");
    }
}
