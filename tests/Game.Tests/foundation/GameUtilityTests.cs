/*
 * Tests the general utility classes: digests, camera and ray helpers, reboot, preferences, path
 * and text functions, and colour table sorting. Every test instance gets its own temporary folder.
 * Some tests redirect the static paths in Application, so the fields save the old values at
 * construction and Dispose puts them back. Tests that depend on frames, such as the reboot, drive
 * the engine by calling Engine.Step themselves.
 */
using KilnEngine;

namespace Game.Tests.Foundation;

public sealed class GameUtilityTests : GameTest
{
    readonly string dir = Directory.CreateTempSubdirectory("kiln-util-").FullName;
    /// <summary>
    /// Static state shared with other tests, captured before a test body can change it.
    /// </summary>
    readonly string userData = Application.UserDataFolder, dataPath = Application.DataPath;

    public override void Dispose()
    {
        // The static paths are restored first, so they no longer point into the folder when it is
        // deleted.
        Application.UserDataFolder = userData;
        Application.DataPath = dataPath;
        Directory.Delete(dir, true);
        base.Dispose();
    }

    [Fact]
    public void Digests_and_base64()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.StrMd5(""));
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", Util.StrMd5("hello"));
        string file = Path.Combine(dir, "f.txt");
        File.WriteAllText(file, "hello");
        // File.WriteAllText writes UTF-8 without a byte order mark, so the file holds the same
        // bytes as the string and the digests agree.
        Assert.Equal(Util.StrMd5("hello"), Util.FileMd5(file));

        // Failures are rethrown under one message prefix, and a null string given to StrMd5 gets
        // the same prefix as a missing file.
        var missing = Assert.ThrowsAny<Exception>(() => Util.FileMd5(Path.Combine(dir, "none")));
        Assert.StartsWith("md5file() fail, error:", missing.Message);
        Assert.StartsWith("md5file() fail, error:", Assert.ThrowsAny<Exception>(() => Util.StrMd5(null!)).Message);

        // The text goes through UTF-8: two characters of three bytes each make six bytes, which is
        // eight base64 characters without padding.
        Assert.Equal("5L2g5aW9", Util.EncodeB64("你好"));
        Assert.Equal("你好", Util.DecodeB64("5L2g5aW9"));
    }

    [Fact]
    public void Screen_to_world()
    {
        // Without a camera the answer is the fixed point (1, 1, 1), whatever the input.
        Assert.Equal(new Vector3(1, 1, 1), Util.ScreenToWorldPoint(null, new Vector3(5, 5, 5)));
        Assert.Equal(new Vector3(1, 1, 1), Util.ScreenToWorldPoint(null, Vector3.Zero));

        var cam = new GameObject("cam", typeof(Camera)).GetComponent<Camera>()!;
        cam.TargetTexture = new RenderTexture(200, 100);
        cam.FieldOfView = 90;
        cam.Transform.Position = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(1, 0, 10), Util.ScreenToWorldPoint(cam, new Vector3(100, 50, 10)));
        // The top right corner at distance 10: half height 10 * tan(45°), half width twice that.
        var corner = Util.ScreenToWorldPoint(cam, new Vector3(200, 100, 10));
        // The camera stands at x = 1, so the corner is 1 + 20 = 21 across and 10 up.
        Assert.Equal(new Vector3(21, 10, 10), corner);
        EngineObject.DestroyNow(cam.GameObject);
        // The reference itself is not null here, yet a destroyed camera must take the same
        // fallback as a missing one.
        Assert.Equal(new Vector3(1, 1, 1), Util.ScreenToWorldPoint(cam, new Vector3(100, 50, 10)));
    }

    [Fact]
    public void Ray_checks_by_layer_name()
    {
        // The wall is 0.5 deep and centred at z = 5, so its front face is at 4.75: a ray of length
        // 10 reaches it, one of length 4 stops short.
        var wall = new GameObject("wall") { Layer = Layers.ColliderScene };
        wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.5f);
        wall.Transform.Position = new Vector3(0, 0, 5);

        Assert.True(Util.IsRayCheckTarget(Vector3.Zero, new Vector3(0, 0, 7), "ColliderScene", 10));
        Assert.False(Util.IsRayCheckTarget(Vector3.Zero, new Vector3(0, 0, 7), "ColliderScene", 4));
        Assert.False(Util.IsRayCheckTarget(Vector3.Zero, new Vector3(0, 0, 7), "Water", 10));
        // An unknown layer name gives false, and so does a target equal to the origin, which
        // leaves the ray no direction.
        Assert.False(Util.IsRayCheckTarget(Vector3.Zero, new Vector3(0, 0, 7), "no such layer", 10));
        Assert.False(Util.IsRayCheckTarget(Vector3.Zero, Vector3.Zero, "ColliderScene", 10));
        // This ray climbs 3 over 7, so at the front face it is at 3 * 4.75 / 7, about 2.04, well
        // above the wall's top at 1.
        Assert.False(Util.IsRayCheckTarget(Vector3.Zero, new Vector3(0, 3, 7), "ColliderScene", 10));

        wall.SetActive(false);
        Assert.False(Util.IsRayCheckTarget(Vector3.Zero, new Vector3(0, 0, 7), "ColliderScene", 10));
    }

    [Fact]
    public void Reboot_loads_Start_alone_and_keeps_persistent_objects()
    {
        Scenes.AddSource(new OneScene("Start"));
        var kept = new GameObject("kept");
        EngineObject.KeepAcrossScenes(kept);
        var dropped = new GameObject("dropped");

        Util.Reboot();
        Assert.True(dropped.IsAlive()); // the load completes on a later frame
        Engine.Step(0.016f);
        Engine.Step(0.016f);

        Assert.False(dropped.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.Equal("Start", Scenes.ActiveScene.Name);
        // The count shows that Start replaced the earlier scene instead of being loaded beside it.
        Assert.Equal(1, Scenes.LoadedCount);
    }

    /// <summary>
    /// Answers for a single scene name; null tells the caller that this source does not have the
    /// scene.
    /// </summary>
    sealed class OneScene(string name) : ISceneSource
    {
        public SceneData? FindScene(string n) => n == name ? new SceneData { Name = name } : null;
    }

    [Fact]
    public void DeleteFloder_and_StopGame()
    {
        string folder = Path.Combine(dir, "gone");
        Directory.CreateDirectory(Path.Combine(folder, "sub"));
        File.WriteAllText(Path.Combine(folder, "sub", "x"), "x");
        Assert.True(Util.DeleteFloder(folder));
        Assert.False(Directory.Exists(folder));
        // Deleting a folder that is already gone still counts as success.
        Assert.True(Util.DeleteFloder(folder));

        Util.StopGame();
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Preferences_pass_through_to_the_platform_store()
    {
        // Must come before the first preference call, so that the values are written below the
        // temporary folder and DeleteAll touches nothing else.
        Application.UserDataFolder = dir;
        PlayerPrefs.SetInt("i", 3);
        PlayerPrefs.SetString("s", "v");
        PlayerPrefs.SetFloat("f", 1.5f);
        Assert.Equal((3, 0, 7), (PlayerPrefs.GetInt("i"), PlayerPrefs.GetInt("none"), PlayerPrefs.GetInt("none", 7)));
        Assert.Equal(("v", ""), (PlayerPrefs.GetString("s"), PlayerPrefs.GetString("none")));
        Assert.Equal(1.5f, PlayerPrefs.GetFloat("f", 0));
        // Prefs reads what PlayerPrefs wrote, so both work on one store.
        Assert.Equal(3, Prefs.GetInt("i"));
        PlayerPrefs.DeleteKey("i");
        Assert.False(PlayerPrefs.HasKey("i"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("s"));
    }

    [Fact]
    public void Colour_codes_and_distances()
    {
        Assert.Equal("[FFFFFF]", GameTools.ColorToBBCode(Color.White));
        // Channels are not clamped: 2 * 255 = 510 is 1FE in hex, which gives seven digits. 0.5 *
        // 255 = 127.5 is cut to 7F, and alpha is left out.
        Assert.Equal("[1FE7F00]", GameTools.ColorToBBCode(new Color(2f, 0.5f, 0f, 0f)));
        // True when the given length exceeds the distance between the points: 2 against about
        // 1.73. Equal lengths give false.
        Assert.True(GameTools.isDisLonger(2, Vector3.Zero, new Vector3(1, 1, 1)));
        Assert.False(GameTools.isDisLonger(1, Vector3.Zero, new Vector3(1, 0, 0)));
    }

    /// <summary>
    /// Strips the folder, then the last extension alone. The dot in "a.b/file" belongs to the
    /// folder and must not cut anything.
    /// </summary>
    [Theory]
    [InlineData("x/y/name.png", "name")]
    [InlineData("name.tar.gz", "name.tar")]
    [InlineData("a.b/file", "file")]
    [InlineData("dir/", "")]
    public void GetPathFileName(string path, string expected) => Assert.Equal(expected, GameTools.GetPathFileName(path));

    [Fact]
    public void GetPathForder()
    {
        // Cuts after the last separator of either kind and keeps it; a path with no separator
        // returns null and logs an error.
        Assert.Equal("a/", GameTools.GetPathForder("a/b\\c"));
        Assert.Equal("a\\b\\", GameTools.GetPathForder("a\\b\\c.txt"));
        Assert.Null(GameTools.GetPathForder("plain"));
        Assert.Equal(new[] { "Tool::GetPathForder error!invalid file path=plain" }, At(LogLevel.Error));
    }

    [Fact]
    public void A2RPath_is_relative_to_the_data_folder()
    {
        Application.DataPath = Path.Combine(dir, "Data");
        // The result starts with the data folder's own name, uses forward slashes and keeps the
        // space unescaped.
        Assert.Equal("Data/Sub Dir/x", GameTools.A2RPath(Path.Combine(dir, "Data", "Sub Dir", "x")));
    }

    [Fact]
    public void Hierarchy_helpers()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        var b = new GameObject("b");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a.Transform);
        Assert.Equal("b", GameTools.FindChildPath(b.Transform, a.Transform));
        Assert.Equal("a/b", GameTools.FindChildPath(b.Transform, root.Transform));
        // When the given root is not an ancestor, the path runs from the topmost object instead.
        Assert.Equal("root/a/b", GameTools.FindChildPath(b.Transform, new GameObject("other").Transform));
        Assert.Null(GameTools.FindChildPath(null, root.Transform));

        GameTools.setLayerRecursively(root, 12);
        GameTools.setLayerRecursively(null, 3);
        Assert.Equal(new[] { 12, 12, 12 }, new[] { root.Layer, a.Layer, b.Layer });
    }

    [Fact]
    public void Formatting_and_whole_words()
    {
        string first = GameTools.formatString("{0}+{1}", 1, 2);
        // An explicit object array is spread over the placeholders like separate arguments, and
        // null prints as nothing, which leaves the trailing space. Both strings are built before
        // either is compared, so a second call that disturbed the first result would show.
        string second = GameTools.formatString("{0:F1} {1} {2} {3}", new object[] { 1.26, "x", 'y', null! });
        Assert.Equal(("1+2", "1.3 x y "), (first, second));

        Assert.True(GameTools.IsWholeWordMatch("the cat sat", "cat"));
        Assert.False(GameTools.IsWholeWordMatch("concatenate", "cat"));
        Assert.Equal(2, GameTools.GetWholeWordMatchCount("cat, cat and concat", "cat"));
        // The word is literal text: pattern characters neither match more nor fail.
        Assert.False(GameTools.IsWholeWordMatch("abc", "a.c"));
        Assert.True(GameTools.IsWholeWordMatch("x a.c y", "a.c"));
        // The word may end in punctuation: "f(" counts although a letter follows it directly.
        Assert.Equal(1, GameTools.GetWholeWordMatchCount("f(x) g(x)", "f("));
    }

    [Fact]
    public void Colour_table_helpers()
    {
        Assert.Equal("red_", RVColorFormatInfo.RemoveNumber("red_12"));
        Assert.Equal(12, RVColorFormatInfo.GetNumberInt("red_12"));
        Assert.Equal(0, RVColorFormatInfo.GetNumberInt("blue"));
        Assert.Equal(0, RVColorFormatInfo.GetNumberInt(null));
        // Digits broken up by a dot give 0, not 1, 2 or 12.
        Assert.Equal(0, RVColorFormatInfo.GetNumberInt("v1.2"));
        var infos = new List<ColorFormatInfo>
        {
            new("b2", "b", 2, Color.White), new("a10", "a", 10, Color.White), new("b1", "b", 1, Color.White), new("a9", "a", 9, Color.White),
        };
        // Orders by the letter part and then by numeric value; plain text order would put a10
        // before a9.
        infos.Sort(RVColorFormatInfo.SortCompare);
        Assert.Equal(new[] { "a9", "a10", "b1", "b2" }, infos.Select(i => i.name));
    }
}
