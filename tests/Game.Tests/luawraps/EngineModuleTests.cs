using KilnEngine;
using KilnLua;

namespace Game.Tests.luawraps;

/// <summary>The engine, rendering, camera, runtime-library, mini-game and crash-reporter modules, from Lua.</summary>
public sealed class EngineModuleTests : GameTest
{
    readonly LuaState lua;

    public EngineModuleTests()
    {
        StartFirstScene();
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
        lua.DoString("""
            -- functions: the table's own function fields, the frame's lookup metamethods left out;
            -- variables: the names of its getter and setter tables.
            local frame = { __index = true, __newindex = true, __call = true, __gc = true }
            function Count(path)
              local t = _G
              for part in string.gmatch(path, "[^%.]+") do t = rawget(t, part); if t == nil then return -1, -1 end end
              local f, v, seen = 0, 0, {}
              for k, x in pairs(t) do
                if type(x) == "function" and not frame[k] then f = f + 1 end
              end
              for _, tab in ipairs({ rawget(t, ".get") or {}, rawget(t, ".set") or {} }) do
                for k in pairs(tab) do if not seen[k] then seen[k] = true; v = v + 1 end end
              end
              return f, v
            end
            """, "count");
    }

    string Error(string code) => Assert.Throws<LuaException>(() => lua.DoString(code, "t")).Message;

    // Path, functions and variables as the interface declares them; "+n" in the comment: callback
    // constructors of the registry that share the type's table.
    public static TheoryData<string, int, int> Declared => new()
    {
        { "KilnEngine.Log", 4, 0 },
        { "KilnEngine.Component", 5, 2 },
        { "KilnEngine.Transform", 10, 11 },
        { "KilnEngine.Material", 3, 1 },
        { "KilnEngine.MaterialPropertyBlock", 1, 0 },
        { "KilnEngine.Camera", 4 + 1, 4 },             // +1 camera callback
        { "KilnEngine.SoundListener", 2, 0 },
        { "KilnEngine.GameObject", 30, 5 },
        { "KilnEngine.Application", 2 + 3, 8 },        // the low-memory constructor is its own; +3 others
        { "KilnEngine.DeviceInfo", 1, 3 },
        { "KilnEngine.Physics", 1 + 1, 0 },            // +1 contact callback
        { "KilnEngine.Collider", 2, 1 },
        { "KilnEngine.Time", 0, 8 },
        { "KilnEngine.Texture2D", 7, 0 },
        { "KilnEngine.ImageDecoding", 1, 0 },
        { "KilnEngine.Screen", 0, 2 },
        { "KilnEngine.Animator", 12, 3 },
        { "KilnEngine.Input", 1, 2 },
        { "KilnEngine.SkinnedMeshRenderer", 2, 0 },
        { "KilnEngine.AnimatorController", 2, 0 },
        { "KilnEngine.AnimationBlendMode", 1, 1 },
        { "KilnEngine.QualitySettings", 2, 9 },
        { "KilnEngine.RenderSettings", 1, 2 },
        { "KilnEngine.RenderTexture", 4, 0 },
        { "KilnEngine.AssetHousekeeping", 1, 0 },
        { "KilnEngine.Clipboard", 0, 1 },
        { "KilnEngine.NetworkReachability", 1, 1 },
        { "KilnEngine.WebForm", 1, 0 },
        { "KilnEngine.Rect", 3, 3 },
        { "KilnEngine.RectTransform", 4 + 1, 8 },      // +1 driven-properties callback
        { "KilnEngine.CanvasGroup", 2, 1 },
        { "KilnEngine.Padding", 1, 1 },
        { "KilnEngine.UIRectUtility", 1, 0 },
        { "KilnEngine.AssetBundleManifest", 2, 0 },
        { "KilnEngine.Sprite", 2, 0 },
        { "KilnEngine.TextureFormat", 1, 2 },
        { "KilnEngine.RenderTargetFormat", 1, 1 },
        { "KilnEngine.Behaviour", 2, 2 },
        { "KilnEngine.AudioBehaviour", 2, 0 },
        { "KilnEngine.Texture", 2, 0 },
        { "KilnEngine.Renderer", 2, 1 },
        { "KilnEngine.AnimatorOverrideController", 3, 1 },
        { "KilnEngine.TrackedReference", 2, 0 },
        { "KilnEngine.ScriptBehaviour", 2, 0 },
        { "KilnEngine.AsyncOperation", 1, 1 },
        { "KilnEngine.DataAsset", 2, 0 },
        { "KilnEngine.GlideJoyMaterialsCured", 3, 0 },
        { "KilnEngine.AI.Navigation", 0 + 1, 0 },     // +1 pre-update callback
        { "KilnEngine.AI.NavAgent", 6, 4 },
        { "KilnEngine.AI.NavPath", 2, 1 },
        { "KilnEngine.AI.NavHit", 2, 0 },
        { "KilnEngine.Networking.WebRequest", 3, 2 },
        { "KilnEngine.Networking.DownloadHandler", 1, 2 },
        { "KilnEngine.Networking.WebRequestOperation", 1, 1 },
        { "KilnEngine.UI.Outline", 2, 0 },
        { "KilnEngine.UI.MaskableGraphic", 2, 0 },
        { "KilnEngine.UI.Shadow", 2, 1 },
        { "KilnEngine.UI.MeshEffectBase", 2, 0 },
        { "KilnEngine.UI.InputField.ChangeEvent", 1, 0 },
        { "KilnEngine.UI.ScrollView.ScrollViewEvent", 1, 0 },
        { "KilnEngine.U2D.SpriteAtlas", 2, 0 },
        { "KilnEngine.Profiling.Profiler", 1, 0 },
        { "KilnEngine.SceneManagement.Scene", 3, 1 },
        { "KilnEngine.EventSystems.UIBehaviour", 3, 0 },
        { "KilnEngine.Events.StringEvent", 2, 0 },
        { "KilnEngine.Events.EventBase", 1, 0 },
        { "KilnEngine.Events.Vector2Event", 2, 0 },
        { "Lumora.Quality", 3, 4 },
        { "Lumora.PostEffectDepthOfField", 2, 0 },
        { "Lumora.PostEffectRadialBlur", 2, 0 },
        { "Lumora.PostEffectGaussianBlur", 2, 0 },
        { "Lumora.ShadowDepthSampleCamera", 6, 1 },
        { "Lumora.PostEffectsBase", 2, 0 },
        { "CrashReporter", 4 + 1, 0 },                 // +1 log callback
        { "KilnCamera.LensSettings", 2, 1 },
        { "KilnCamera.VirtualCamera", 2 + 2, 3 },      // +2 pipeline callbacks
        { "KilnCamera.TrackedDolly", 2, 0 },
        { "KilnCamera.FreeLookCamera", 2 + 2, 0 },     // +2 rig callbacks
        { "KilnCamera.VirtualCameraBase", 2, 1 },
        { "KilnCamera.CameraComponentBase", 2, 0 },
        { "System.GC", 1, 0 },
        { "System.IO.File", 3, 0 },
        { "System.IO.Directory", 0, 0 },
        { "System.IO.Path", 0, 0 },
        { "MiniGame.MiniGameSDK", 8, 0 },
        { "MiniGame.SetClipboardDataOption", 2, 1 },
        { "MiniGame.ShareAppMessageOption", 2, 1 },
        { "MiniGame.LaunchOptionsGame", 1, 1 },
        { "MiniGame.MiniGameBase", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Declared))]
    public void EveryTypeHasItsDeclaredFunctionsAndVariables(string path, int functions, int variables)
    {
        lua.DoString($"f, v = Count('{path}')", "t");
        Assert.Equal((functions, variables), ((int)lua.GetGlobal<double>("f"), (int)lua.GetGlobal<double>("v")));
    }

    [Theory]
    [InlineData("KilnEngine.UI.Image")]
    [InlineData("KilnEngine.UI.RawImage")]
    [InlineData("KilnEngine.UI.Text")]
    [InlineData("KilnEngine.UI.Toggle")]
    [InlineData("KilnEngine.UI.Slider")]
    [InlineData("KilnEngine.UI.Scrollbar")]
    [InlineData("KilnEngine.UI.ContentSizeFitter")]
    [InlineData("KilnEngine.UI.ScrollView")]
    [InlineData("KilnEngine.UI.ToggleGroup")]
    [InlineData("KilnEngine.UI.LayoutElement")]
    [InlineData("KilnEngine.UI.Selectable")]
    [InlineData("KilnEngine.UI.Graphic")]
    [InlineData("KilnEngine.UI.LayoutGroup")]
    [InlineData("KilnEngine.UI.InputField")]
    public void TheToolkitControlsHaveTwoOrThreeFunctionsAndAtMostFiveVariables(string path)
    {
        lua.DoString($"f, v = Count('{path}')", "t");
        double f = lua.GetGlobal<double>("f"), v = lua.GetGlobal<double>("v");
        Assert.InRange(f, 2, 3 + (path.EndsWith("InputField") ? 1 : 0)); // +1 validate-input callback
        Assert.InRange(v, 0, 5);
    }

    [Fact]
    public void GetPositionExNeedsItsThreePlaceholders()
    {
        Assert.Contains("no overload for method takes '2' arguments",
            Error("local o = KilnEngine.GameObject.New('a'); o:GetPositionEx(0)"));
        lua.DoString("""
            local o = KilnEngine.GameObject.New('a')
            o.Transform.Position = { x = 1, y = 2, z = 3 }
            x, y, z = o:GetPositionEx(0, 0, 0)
            """, "t");
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, new[] { "x", "y", "z" }.Select(n => lua.GetGlobal<double>(n)));
    }

    [Fact]
    public void CloneKeepsTheWorldPositionUnlessTold()
    {
        lua.DoString("""
            local parent = KilnEngine.GameObject.New('parent')
            parent.Transform.Position = { x = 10, y = 0, z = 0 }
            local o = KilnEngine.GameObject.New('o')
            o.Transform.Position = { x = 1, y = 0, z = 0 }
            kept = o:Clone(parent).Transform.Position.x
            local c = o:Clone(parent, false)
            moved = c.Transform.Position.x
            under = c:GetParent() == parent
            """, "t");
        Assert.Equal(1.0, lua.GetGlobal<double>("kept"), 4);
        Assert.Equal(11.0, lua.GetGlobal<double>("moved"), 4);
        Assert.True(lua.GetGlobal<bool>("under"));
    }

    [Fact]
    public void SetActiveOnADestroyedObjectIsIgnored()
    {
        var go = new GameObject("gone");
        lua.SetGlobal("gone", go);
        EngineObject.DestroyNow(go);
        lua.DoString("KilnEngine.GameObject.SetActive(gone, false)", "t");
        Assert.Contains("no overload for method takes '1' arguments", Error("KilnEngine.GameObject.SetActive(gone)"));
    }

    [Fact]
    public void TheLowMemoryEventTakesHandlersThroughPlusAndMinus()
    {
        Assert.Contains("LowMemory", Error("KilnEngine.Application.LowMemory = function() end"));
        lua.DoString("""
            calls = 0
            handler = KilnEngine.Application.LowMemoryCallback(function() calls = calls + 1 end)
            KilnEngine.Application.LowMemory = KilnEngine.Application.LowMemory + handler
            """, "t");
        Application.NotifyLowMemory();
        lua.DoString("KilnEngine.Application.LowMemory = KilnEngine.Application.LowMemory - handler", "t");
        Application.NotifyLowMemory();
        Assert.Equal(1.0, lua.GetGlobal<double>("calls"));
    }

    [Fact]
    public void ALazyTypeHasNoTableUntilRequired()
    {
        lua.DoString("""
            before = rawget(KilnEngine, "MeshRenderer") == nil and rawget(KilnEngine, "AnimationState") == nil
            local t = require("KilnEngine.MeshRenderer")
            after = t ~= nil and rawget(KilnEngine, "MeshRenderer") == t and rawget(KilnEngine, "AnimationState") == nil
            """, "t");
        Assert.True(lua.GetGlobal<bool>("before"));
        Assert.True(lua.GetGlobal<bool>("after"));
    }

    [Fact]
    public void ValueTypeSettersWriteBackToTheScriptsValue()
    {
        lua.DoString("""
            local r = KilnEngine.Rect.New()
            r.width = 40
            width = r.width
            local lens = KilnCamera.LensSettings.New()
            lens.FieldOfView = 30
            fov = lens.FieldOfView
            local same = KilnEngine.Rect.New()
            same.width = 40
            equal = r == same
            """, "t");
        Assert.Equal(40.0, lua.GetGlobal<double>("width"));
        Assert.Equal(30.0, lua.GetGlobal<double>("fov"));
        Assert.True(lua.GetGlobal<bool>("equal"));
    }

    [Fact]
    public void TheLensGoesBackToTheVirtualCamera()
    {
        var cam = new GameObject("vcam").AddComponent<KilnCamera.VirtualCamera>();
        lua.SetGlobal("vcam", cam);
        lua.DoString("local l = vcam.Lens; l.FieldOfView = 25; vcam.Lens = l", "t");
        Assert.Equal(25f, cam.Lens.FieldOfView);
    }

    [Fact]
    public void CurrentQualitySwitchesTheLevel()
    {
        string before = Lumora.Quality.CurrentQuality;
        try
        {
            lua.DoString("Lumora.Quality.CurrentQuality = 'High'; now = Lumora.Quality.CurrentQuality", "t");
            Assert.Equal("High", lua.GetGlobal<string>("now"));
            Assert.Equal("High", Lumora.Quality.CurrentQuality);
        }
        finally { Lumora.Quality.CurrentQuality = before; }
    }

    [Fact]
    public void SetSceneLightColorIgnoresExtraArgumentsAndFailsOnNil()
    {
        var q = new GameObject("quality").AddComponent<Lumora.Quality>();
        lua.SetGlobal("q", q);
        lua.DoString("Lumora.Quality.SetSceneLightColor(q, 0.5, 1)", "t");
        Assert.Contains("Object reference not set", Error("Lumora.Quality.SetSceneLightColor(nil, 0.5)"));
    }

    [Fact]
    public void CollectTakesZeroToFourArguments()
    {
        lua.DoString("""
            System.GC.Collect()
            System.GC.Collect(0)
            """, "t");
        Assert.Contains("invalid arguments to method: System.GC.Collect", Error("System.GC.Collect(0, nil, true, true, 1)"));
        Assert.Contains("System.GCCollectionMode expected", Error("System.GC.Collect(0, 1)"));
    }

    [Fact]
    public void TheCrashReporterIsAGlobalAndWritesCrashFilesUnderTheUserData()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kiln-crash-" + Guid.NewGuid().ToString("N"));
        string before = Application.UserDataFolder;
        Application.UserDataFolder = dir;
        try
        {
            lua.DoString("""
                assert(rawget(_G, "CrashReporter") ~= nil)
                CrashReporter.InitCrashReport("app-1")
                CrashReporter.SetUserId("user-7")
                CrashReporter.EnableExceptionHandler()
                """, "t");
            EngineLog.Error("script failed: boom");
            string file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "crashes")));
            string text = File.ReadAllText(file);
            Assert.Contains("user=user-7", text);
            Assert.Contains("app=app-1", text);
            Assert.Contains("script failed: boom", text);
        }
        finally
        {
            CrashReporter.ResetForTests();
            Application.UserDataFolder = before;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("KilnEngine.Application.OpenURL('file:///etc/passwd')")]
    [InlineData("KilnEngine.Application.OpenURL('javascript:alert(1)')")]
    [InlineData("KilnEngine.Networking.WebRequest.Get('file:///etc/passwd')")]
    [InlineData("KilnEngine.Networking.WebRequest.Get('ftp://host/x')")]
    public void ScriptsOpenAndFetchOnlyWebAddresses(string code)
    {
        var opened = new List<string>();
        var handler = Application.UrlHandler;
        Application.UrlHandler = opened.Add;
        try
        {
            Assert.Contains("only http and https URLs are opened", Error(code));
            lua.DoString("KilnEngine.Application.OpenURL('https://example.test/a')", "t");
            Assert.Equal(new[] { "https://example.test/a" }, opened);
        }
        finally { Application.UrlHandler = handler; }
    }

    [Fact]
    public void TheRayCastGivesTheHitRecordAsASecondResultWhenAskedFor()
    {
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0, 0, 5);
        Frames(1);
        lua.DoString("local o, d = { x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }\n" +
            "plain = KilnEngine.Physics.Raycast(o, d)\n" +
            "hitFlag, record = KilnEngine.Physics.Raycast(o, d, nil, 100)\n" +
            "short = KilnEngine.Physics.Raycast(o, d, 2)", "t");
        Assert.True(lua.GetGlobal<bool>("plain"));
        Assert.True(lua.GetGlobal<bool>("hitFlag"));
        Assert.False(lua.GetGlobal<bool>("short"));
        var hit = Assert.IsType<RayHit>(lua.GetGlobal<object>("record"));
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Contains("invalid arguments to method: KilnEngine.Physics.Raycast", Error("KilnEngine.Physics.Raycast()"));
    }

    [Fact]
    public void TheMiniGameHostIsAbsentOnTheDesktop()
    {
        Assert.Contains("does not run inside a mini-game host", Error("MiniGame.MiniGameSDK.TriggerGC()"));
        Assert.Contains("invalid arguments to ctor method", Error("MiniGame.SetClipboardDataOption.New(1)"));
        lua.DoString("local o = MiniGame.SetClipboardDataOption.New(); o.Data = 'x'; data = o.Data", "t");
        Assert.Equal("x", lua.GetGlobal<string>("data"));
    }

    [Fact]
    public void QualityValuesAreStoredAndTheLevelIsChecked()
    {
        int level = QualitySettings.Level;
        float distance = QualitySettings.ShadowDistance;
        try
        {
            lua.DoString("""
                KilnEngine.QualitySettings.SetQualityLevel(2)
                KilnEngine.QualitySettings.ShadowDistance = 25
                distance = KilnEngine.QualitySettings.ShadowDistance
                """, "t");
            Assert.Equal(2, QualitySettings.Level);
            Assert.Equal(25.0, lua.GetGlobal<double>("distance"));
            Assert.Contains("level", Error("KilnEngine.QualitySettings.SetQualityLevel(-1)"));
        }
        finally { QualitySettings.SetQualityLevel(level); QualitySettings.ShadowDistance = distance; }
    }

    [Fact]
    public void ATextureTakesPixelsAndDecodesAnImageFromScriptBytes()
    {
        var png = new Texture2D(3, 2);
        png.SetPixel(2, 1, new Color(0, 0, 1, 1));
        File.WriteAllBytes(Path.Combine(Application.PersistentDataPath, "t.png"), png.EncodeToPNG());
        lua.SetGlobal("red", new Color(1, 0, 0, 1));
        lua.DoString("""
            local t = KilnEngine.Texture2D.New(2, 2)
            t:SetPixel(1, 0, red)
            t:Apply()
            pixel = t:GetPixel(1, 0)
            local f = io.open("t.png", "rb"); local bytes = f:read("*a"); f:close()
            loaded = KilnEngine.ImageDecoding.LoadImage(t, bytes)
            garbage = KilnEngine.ImageDecoding.LoadImage(t, "not an image")
            texture = t
            """, "t");
        Assert.Equal(1f, Assert.IsType<Color>(lua.GetGlobal<object>("pixel")).r, 3);
        Assert.True(lua.GetGlobal<bool>("loaded"));
        Assert.False(lua.GetGlobal<bool>("garbage"));
        var t = Assert.IsType<Texture2D>(lua.GetGlobal<object>("texture"));
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(1f, t.GetPixel(2, 1).b, 3);
    }

    [Fact]
    public void TemporaryRenderTexturesComeFromThePoolAndGoBack()
    {
        int inUse = RenderTargetPool.InUseCount;
        lua.DoString("rt = KilnEngine.RenderTexture.GetTemporary(16, 8)", "t");
        Assert.Equal(inUse + 1, RenderTargetPool.InUseCount);
        lua.DoString("w = rt.Width; KilnEngine.RenderTexture.ReleaseTemporary(rt)", "t");
        Assert.Equal(inUse, RenderTargetPool.InUseCount);
    }

    [Fact]
    public void AScreenPointBecomesALocalPointAsASecondResultWhenAskedFor()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var box = new GameObject("box");
        box.Transform.SetParent(canvas.Transform, false);
        var rt = box.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100, 100);
        lua.SetGlobal("rect", rt);
        lua.DoString("""
            only = KilnEngine.UIRectUtility.ScreenToLocalPoint(rect, { x = 10, y = 20 }, nil)
            hit, p = KilnEngine.UIRectUtility.ScreenToLocalPoint(rect, { x = 10, y = 20 }, nil, nil)
            px, py = p.x, p.y
            """, "t");
        bool expected = UIRectUtility.ScreenToLocalPoint(rt, new Vector2(10, 20), null, out var local);
        Assert.Equal(expected, lua.GetGlobal<bool>("only"));
        Assert.Equal(expected, lua.GetGlobal<bool>("hit"));
        Assert.Equal(local.x, lua.GetGlobal<double>("px"), 3);
        Assert.Equal(local.y, lua.GetGlobal<double>("py"), 3);
        Assert.Contains("invalid arguments to method: KilnEngine.UIRectUtility.ScreenToLocalPoint",
            Error("KilnEngine.UIRectUtility.ScreenToLocalPoint(rect)"));
    }

    [Fact]
    public void ScriptListenersHearTheToolkitsStringAndVectorEvents()
    {
        var go = new GameObject("controls");
        go.AddComponent<RectTransform>();
        var field = go.AddComponent<InputField>();
        var view = go.AddComponent<ScrollView>();
        lua.SetGlobal("field", field);
        lua.SetGlobal("view", view);
        lua.DoString("""
            field.OnValueChanged:AddListener(function(s) text = s end)
            view.OnValueChanged:AddListener(function(v) vx = v.x end)
            """, "t");
        field.OnValueChanged.Invoke("typed");
        view.OnValueChanged.Invoke(new Vector2(0.25f, 1));
        Assert.Equal("typed", lua.GetGlobal<string>("text"));
        Assert.Equal(0.25, lua.GetGlobal<double>("vx"), 4);
    }

    [Fact]
    public void TheMaterialScrollerIsReachedThroughTheEngineModule()
    {
        var scroller = new GameObject("scroll").AddComponent<Game.GlideJoyMaterialsCured>();
        var material = new Material("UI/Standard");
        scroller.materials = new Material?[] { material };
        lua.SetGlobal("scroller", scroller);
        lua.DoString("scroller:SetMaterialFloat(0.5, 0.25); alone = rawget(Game, 'GlideJoyMaterialsCured') == nil", "t");
        Assert.Equal(0.5f, material.GetFloat("_OffsetX"));
        Assert.Equal(0.25f, material.GetFloat("_OffsetY"));
        Assert.True(lua.GetGlobal<bool>("alone"));
    }

    [Fact]
    public void TheNodeConvertsAndMovesByXYZAsByAVector()
    {
        lua.DoString("""
            local t = KilnEngine.GameObject.New('n').Transform
            t.Position = { x = 1, y = 2, z = 3 }
            local a, b = t:TransformPoint(1, 0, 0), t:TransformPoint({ x = 1, y = 0, z = 0 })
            same = a.x == b.x and a.y == b.y and a.z == b.z
            t:Translate(1, 1, 1)
            moved = t.Position.x
            """, "t");
        Assert.True(lua.GetGlobal<bool>("same"));
        Assert.Equal(2.0, lua.GetGlobal<double>("moved"), 4);
        Assert.Contains("invalid arguments to method: KilnEngine.Transform.TransformPoint",
            Error("KilnEngine.GameObject.New('m').Transform:TransformPoint(1, 2)"));
    }

    [Fact]
    public void RendererMaterialsGoOutAsAnArrayAndComeBackFromAScriptArray()
    {
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        var a = new Material("UI/Standard");
        var b = new Material("UI/Standard");
        r.SharedMaterials = new Material?[] { a };
        lua.SetGlobal("r", r);
        lua.SetGlobal("b", b);
        lua.DoString("n = r.Materials.Length; r.Materials = { b, b }", "t");
        Assert.Equal(1.0, lua.GetGlobal<double>("n"));
        Assert.Equal(2, r.SharedMaterials.Length);
        Assert.Contains("Material expected at index 2", Error("r.Materials = { b, 'x' }"));
    }

    [Fact]
    public void ARectangleIsPlacedFromAParentEdgeAndByItsOffsets()
    {
        var parent = new GameObject("p").AddComponent<RectTransform>();
        parent.SizeDelta = new Vector2(200, 100);
        var child = new GameObject("c").AddComponent<RectTransform>();
        child.Transform.SetParent(parent.Transform, false);
        lua.SetGlobal("rt", child);
        lua.SetGlobal("left", RectEdge.Left);
        lua.DoString("rt:SetInsetAndSizeFromParentEdge(left, 10, 30); w = rt.Rect.width; rt.OffsetMax = { x = 5, y = 5 }", "t");
        Assert.Equal(30.0, lua.GetGlobal<double>("w"), 3);
        Assert.Equal(new Vector2(5, 5), child.OffsetMax);
        Assert.Contains("RectEdge", Error("rt:SetInsetAndSizeFromParentEdge(0, 10, 30)"));
    }

    [Fact]
    public void AnOverrideControllerLooksUpClipsByFunctionAndIndexer()
    {
        var oc = new AnimatorOverrideController();
        lua.SetGlobal("oc", oc);
        lua.DoString("byName = oc:GetClip('missing'); byIndex = oc['missing']", "t");
        Assert.Null(lua.GetGlobal<object>("byName"));
        Assert.Null(lua.GetGlobal<object>("byIndex"));
    }

    [Fact]
    public void AnAgentOffTheMeshCalculatesNoPath()
    {
        var agent = new GameObject("agent").AddComponent<KilnEngine.AI.NavAgent>();
        lua.SetGlobal("agent", agent);
        lua.DoString("""
            local p = KilnEngine.AI.NavPath.New()
            found = agent:CalculatePath({ x = 5, y = 0, z = 5 }, p)
            corners = p.Corners.Length
            """, "t");
        Assert.False(lua.GetGlobal<bool>("found"));
        Assert.Equal(0.0, lua.GetGlobal<double>("corners"));
        Assert.False(agent.HasPath);
    }
}
