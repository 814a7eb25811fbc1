/*
 * Checks the script interface of the engine and its companion modules in two ways. The
 * table-driven tests count the functions and variables of the Lua tables with the Count helper,
 * which the constructor defines in the Lua state, and compare them with the rows of EngineTypes
 * and OtherModules. The remaining tests use single members from Lua and look at the C# objects
 * behind them. xUnit makes a new instance for each case, so the Lua state, and the lazy types
 * required in it, start over each time. Static settings do not, and are restored by the tests that
 * change them.
 */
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
        // Find and Count are Lua globals so that later chunks can call them. Both use rawget,
        // which bypasses metatables: inherited members are left out of the counts, and a missing
        // type is seen as missing. Count answers -1 three times for a path that leads nowhere.
        lua.DoString("""
            -- functions: the table's own function fields, the frame's lookup metamethods left out;
            -- variables: the names of its getter and setter tables, read-only (r) or read-write (rw);
            -- base: the type of its script base's table (nil for none).
            local frame = { __index = true, __newindex = true, __call = true, __gc = true }
            function Find(path)
              local t = _G
              for part in string.gmatch(path, "[^%.]+") do t = rawget(t, part); if t == nil then return nil end end
              return t
            end
            function Count(path)
              local t = Find(path)
              if t == nil then return -1, -1, -1, nil end
              local f, r, rw = 0, 0, 0
              for k, x in pairs(t) do
                if type(x) == "function" and not frame[k] then f = f + 1 end
              end
              local get, set = rawget(t, ".get") or {}, rawget(t, ".set") or {}
              for k in pairs(get) do if set[k] ~= nil then rw = rw + 1 else r = r + 1 end end
              for k in pairs(set) do if get[k] == nil then rw = rw + 1 end end
              local base = rawget(t, ".base")
              return f, r, rw, base and rawget(base, ".type")
            end
            """, "count");
    }

    /// <summary>
    /// Returns the message of a chunk that has to fail; a chunk that runs through fails the test at
    /// this point.
    /// </summary>
    string Error(string code) => Assert.Throws<LuaException>(() => lua.DoString(code, "t")).Message;

    /// <summary>
    /// Short names for the bases used most in the table. None is the text the test puts in place of
    /// a nil base.
    /// </summary>
    const string Root = "System.Object", Asset = "KilnEngine.EngineObject", None = "-";

    /// <summary>
    /// The engine module as the interface declares it, one row a type in its order: our script path,
    /// the script base (our type in its role), functions (<c>__eq</c> and
    /// <c>__tostring</c> included), read-only and read-write variables; last, the callback
    /// constructors of the callback-constructor modules that share the type's table (the camera
    /// callback, the application's three besides the low-memory one, which the type counts itself).
    /// </summary>
    public static TheoryData<string, string, int, int, int, int> EngineTypes => new()
    {
        { "KilnEngine.Log", Root, 4, 0, 0, 0 },
        { "KilnEngine.Component", Asset, 5, 2, 0, 0 },
        { "KilnEngine.Transform", "KilnEngine.Component", 10, 1, 10, 0 },
        { "KilnEngine.Material", Asset, 3, 0, 1, 0 },
        { "KilnEngine.MaterialPropertyBlock", Root, 1, 0, 0, 0 },
        { "KilnEngine.Camera", "KilnEngine.Behaviour", 4, 0, 4, 1 },
        { "KilnEngine.SoundListener", "KilnEngine.AudioBehaviour", 2, 0, 0, 0 },
        { "KilnEngine.GameObject", Asset, 30, 3, 2, 0 },
        { "KilnEngine.Application", None, 2, 6, 2, 3 },             // the low-memory event is assigned: rw
        { "KilnEngine.DeviceInfo", Root, 1, 3, 0, 0 },
        { "KilnEngine.Physics", None, 1, 0, 0, 1 },
        { "KilnEngine.Collider", "KilnEngine.Component", 2, 0, 1, 0 },
        { "KilnEngine.Time", None, 0, 6, 2, 0 },
        { "KilnEngine.Texture2D", "KilnEngine.Texture", 7, 0, 0, 0 },
        { "KilnEngine.ImageDecoding", None, 1, 0, 0, 0 },
        { "KilnEngine.Screen", None, 0, 2, 0, 0 },
        { "KilnEngine.Animator", "KilnEngine.Behaviour", 12, 0, 3, 0 },
        { "KilnEngine.Input", None, 0, 2, 0, 0 },
        { "KilnEngine.SkinnedMeshRenderer", "KilnEngine.Renderer", 2, 0, 0, 0 },
        { "KilnEngine.AnimatorController", Asset, 2, 0, 0, 0 },
        { "KilnEngine.AnimationBlendMode", "System.Enum", 1, 1, 0, 0 },
        { "KilnEngine.QualitySettings", None, 2, 0, 9, 0 },
        { "KilnEngine.RenderSettings", None, 1, 0, 2, 0 },
        { "KilnEngine.RenderTexture", "KilnEngine.Texture", 4, 0, 0, 0 },
        { "KilnEngine.AssetHousekeeping", None, 1, 0, 0, 0 },
        { "KilnEngine.Clipboard", None, 0, 0, 1, 0 },
        { "KilnEngine.NetworkReachability", "System.Enum", 1, 1, 0, 0 },
        { "KilnEngine.WebForm", Root, 1, 0, 0, 0 },
        { "KilnEngine.RectTransform", "KilnEngine.Transform", 4, 1, 7, 1 },
        { "KilnEngine.Rect", None, 3, 0, 3, 0 },
        { "KilnEngine.Canvas", "KilnEngine.Behaviour", 2, 0, 4, 1 },
        { "KilnEngine.CanvasGroup", "KilnEngine.Behaviour", 2, 0, 1, 0 },
        { "KilnEngine.Padding", Root, 1, 1, 0, 0 },
        { "KilnEngine.UIRectUtility", None, 1, 0, 0, 0 },
        { "KilnEngine.AssetBundleManifest", Asset, 2, 0, 0, 0 },
        { "KilnEngine.Sprite", Asset, 2, 0, 0, 0 },
        { "KilnEngine.TextureFormat", "System.Enum", 1, 2, 0, 0 },
        { "KilnEngine.RenderTargetFormat", "System.Enum", 1, 1, 0, 0 },
        { "KilnEngine.Behaviour", "KilnEngine.Component", 2, 1, 1, 0 },
        { "KilnEngine.AudioBehaviour", "KilnEngine.Behaviour", 2, 0, 0, 0 },
        { "KilnEngine.Texture", Asset, 2, 0, 0, 0 },
        { "KilnEngine.Renderer", "KilnEngine.Component", 2, 1, 1, 0 },
        { "KilnEngine.AnimatorOverrideController", "KilnEngine.AnimatorController", 3, 1, 0, 0 },
        { "KilnEngine.TrackedReference", Root, 2, 0, 0, 0 },
        { "KilnEngine.ScriptBehaviour", "KilnEngine.Behaviour", 2, 0, 0, 0 },
        { "KilnEngine.AsyncOperation", Root, 1, 1, 0, 0 },
        { "KilnEngine.DataAsset", Asset, 2, 0, 0, 0 },
        { "KilnEngine.GlideJoyMaterialsCured", "KilnEngine.Behaviour", 3, 0, 0, 0 },  // the game's binding, declared here
        { "KilnEngine.AI.Navigation", None, 0, 0, 0, 1 },
        { "KilnEngine.AI.NavAgent", "KilnEngine.Behaviour", 6, 2, 2, 0 },
        { "KilnEngine.AI.NavPath", Root, 2, 1, 0, 0 },
        { "KilnEngine.AI.NavHit", None, 2, 0, 0, 0 },
        { "KilnEngine.Networking.WebRequest", Root, 3, 1, 1, 0 },
        { "KilnEngine.Networking.DownloadHandler", Root, 1, 2, 0, 0 },
        { "KilnEngine.Networking.WebRequestOperation", "KilnEngine.AsyncOperation", 1, 1, 0, 0 },
        { "KilnEngine.UI.InputField", "KilnEngine.Selectable", 2, 0, 3, 1 },
        { "KilnEngine.UI.Image", "KilnEngine.MaskableGraphic", 3, 0, 2, 0 },
        { "KilnEngine.UI.RawImage", "KilnEngine.MaskableGraphic", 3, 0, 1, 0 },
        { "KilnEngine.UI.Text", "KilnEngine.MaskableGraphic", 2, 1, 3, 0 },
        { "KilnEngine.UI.Toggle", "KilnEngine.Selectable", 2, 0, 2, 0 },
        { "KilnEngine.UI.Slider", "KilnEngine.Selectable", 2, 0, 1, 0 },
        { "KilnEngine.UI.Scrollbar", "KilnEngine.Selectable", 2, 0, 0, 0 },
        { "KilnEngine.UI.ContentSizeFitter", "KilnEngine.UIBehaviour", 2, 0, 1, 0 },
        { "KilnEngine.UI.ScrollView", "KilnEngine.UIBehaviour", 3, 1, 4, 0 },  // its value-changed event is read
        { "KilnEngine.UI.ToggleGroup", "KilnEngine.UIBehaviour", 3, 0, 1, 0 },
        { "KilnEngine.UI.Outline", "KilnEngine.Shadow", 2, 0, 0, 0 },
        { "KilnEngine.UI.LayoutElement", "KilnEngine.UIBehaviour", 2, 0, 1, 0 },
        { "KilnEngine.UI.Selectable", "KilnEngine.UIBehaviour", 2, 0, 0, 0 },
        { "KilnEngine.UI.MaskableGraphic", "KilnEngine.Graphic", 2, 0, 0, 0 },
        { "KilnEngine.UI.Graphic", "KilnEngine.UIBehaviour", 2, 0, 2, 0 },
        { "KilnEngine.UI.Shadow", "KilnEngine.MeshEffectBase", 2, 0, 1, 0 },
        { "KilnEngine.UI.MeshEffectBase", "KilnEngine.UIBehaviour", 2, 0, 0, 0 },
        { "KilnEngine.UI.LayoutGroup", "KilnEngine.UIBehaviour", 2, 0, 1, 0 },
        { "KilnEngine.UI.InputField.ChangeEvent", "KilnEngine.StringEvent", 1, 0, 0, 0 },
        { "KilnEngine.UI.ScrollView.ScrollViewEvent", "KilnEngine.Vector2Event", 1, 0, 0, 0 },
        { "KilnEngine.U2D.SpriteAtlas", Asset, 2, 0, 0, 0 },
        { "KilnEngine.Profiling.Profiler", Root, 1, 0, 0, 0 },
        { "KilnEngine.SceneManagement.Scene", None, 3, 1, 0, 0 },
        { "KilnEngine.EventSystems.UIBehaviour", "KilnEngine.ScriptBehaviour", 3, 0, 0, 0 },
        { "KilnEngine.Events.StringEvent", "KilnEngine.EventBase", 2, 0, 0, 0 },
        { "KilnEngine.Events.EventBase", Root, 1, 0, 0, 0 },
        { "KilnEngine.Events.Vector2Event", "KilnEngine.EventBase", 2, 0, 0, 0 },
        // The four lazy entries, declared on their first require.
        { "KilnEngine.MeshRenderer", "KilnEngine.Renderer", 2, 0, 0, 0 },
        { "KilnEngine.ClipPlayer", "KilnEngine.Behaviour", 5, 0, 0, 0 },
        { "KilnEngine.AnimationClip", Asset, 2, 0, 0, 0 },
        { "KilnEngine.AnimationState", "KilnEngine.TrackedReference", 2, 1, 2, 0 },
    };

    /// <summary>
    /// These have no table until a script requires them, so one test requires them first and the
    /// other leaves them out of the expected list.
    /// </summary>
    static readonly string[] Lazy = { "KilnEngine.MeshRenderer", "KilnEngine.ClipPlayer", "KilnEngine.AnimationClip", "KilnEngine.AnimationState" };

    /// <summary>
    /// Callback constructors are functions in the type's own table, so they are added to the
    /// function count: Canvas has 2 functions and 1 callback, and Count must find 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(EngineTypes))]
    public void EveryEngineTypeHasItsScriptBaseFunctionsAndVariables(string path, string scriptBase, int functions, int readOnly, int readWrite, int callbacks)
    {
        // Has to run before Count, which would otherwise find no table and answer -1.
        if (Lazy.Contains(path)) lua.DoString($"require('{path}')", "t");
        lua.DoString($"f, r, rw, base = Count('{path}')", "t");
        // The base arrives as a Type object, or as nil for a type without one, which becomes "-"
        // to match the table.
        string? actualBase = lua.GetGlobal<object>("base") is Type t ? t.FullName : None;
        // Comparing whole tuples shows the four values together when one is wrong.
        Assert.Equal((scriptBase, functions + callbacks, readOnly, readWrite),
            (actualBase, (int)lua.GetGlobal<double>("f"), (int)lua.GetGlobal<double>("r"), (int)lua.GetGlobal<double>("rw")));
    }

    /// <summary>
    /// The opposite direction to the counting test: that one finds a listed type that is missing,
    /// this one a declared type that nobody listed.
    /// </summary>
    [Fact]
    public void TheEngineModuleDeclaresEveryTypeOfTheTableAndNoOther()
    {
        // Types are the tables that carry a getter table; sub-modules and callback modules do not.
        lua.DoString("""
            names = {}
            local function walk(t, path, seen)
              if seen[t] then return end
              seen[t] = true
              for k, v in pairs(t) do
                if type(k) == "string" and type(v) == "table" and k:sub(1, 1) ~= "." then
                  if rawget(v, ".get") ~= nil then names[#names + 1] = path .. "." .. k end
                  walk(v, path .. "." .. k, seen)
                end
              end
            end
            walk(KilnEngine, "KilnEngine", {})
            table.sort(names)
            listed = table.concat(names, " ")
            """, "t");
        // Ordinal order is needed to agree with Lua's sort, which compares plain bytes under the
        // default C locale; a culture-aware order could place the same names differently.
        var declared = EngineTypes.Select(row => (string)row[0]).Except(Lazy).Order(StringComparer.Ordinal);
        Assert.Equal(string.Join(" ", declared), lua.GetGlobal<string>("listed"));
    }

    // The other modules of the script interface.
    public static TheoryData<string, int, int> OtherModules => new()
    {
        { "Lumora.Quality", 3, 4 },
        { "Lumora.PostEffectDepthOfField", 2, 0 },
        { "Lumora.PostEffectRadialBlur", 2, 0 },
        { "Lumora.PostEffectGaussianBlur", 2, 0 },
        { "Lumora.ShadowDepthSampleCamera", 6, 1 },
        { "Lumora.PostEffectsBase", 2, 0 },
        { "CrashReporter", 4 + 1, 0 },                 // +1 log callback
        { "KilnCamera.CameraLens", 2, 1 },
        { "KilnCamera.VirtualCamera", 2 + 2, 3 },      // +2 pipeline callbacks
        { "KilnCamera.TrackMover", 2, 0 },
        { "KilnCamera.OrbitCamera", 2 + 2, 0 },     // +2 rig callbacks
        { "KilnCamera.VirtualCameraBase", 2, 1 },
        { "KilnCamera.VirtualCameraStage", 2, 0 },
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

    /// <summary>
    /// Read-only and read-write variables are added together here, since these rows do not tell
    /// them apart.
    /// </summary>
    [Theory]
    [MemberData(nameof(OtherModules))]
    public void EveryOtherTypeHasItsDeclaredFunctionsAndVariables(string path, int functions, int variables)
    {
        lua.DoString($"f, r, rw = Count('{path}')", "t");
        // A row of zeros, as for System.IO.Path, still proves that the table exists: a missing one
        // would give -1 functions and -2 variables.
        Assert.Equal((functions, variables), ((int)lua.GetGlobal<double>("f"), (int)(lua.GetGlobal<double>("r") + lua.GetGlobal<double>("rw"))));
    }

    [Theory]
    [InlineData("KilnEngine.TextureFormat.Alpha8", 1)]
    [InlineData("KilnEngine.TextureFormat.RGBA32", 4)]
    [InlineData("KilnEngine.RenderTargetFormat.ARGB32", 0)]
    [InlineData("KilnEngine.AnimationBlendMode.Blend", 0)]
    [InlineData("KilnEngine.NetworkReachability.Unreachable", 0)]
    public void EnumValuesCarryTheNumbersOfTheInterface(string value, int number)
    {
        // The middle part of the path is the enum's name: KilnEngine.TextureFormat.RGBA32 leads to
        // KilnEngine.TextureFormat.IntToEnum(4), whose result must equal the value itself.
        lua.DoString($"v = {value}; same = KilnEngine.{value.Split('.')[1]}.IntToEnum({number}) == v", "t");
        Assert.Equal(number, Convert.ToInt32(lua.GetGlobal<object>("v")));
        Assert.True(lua.GetGlobal<bool>("same"));
    }

    /// <summary>
    /// A RectTransform has to answer for the object's Transform too, so position, movement and
    /// parent are used through rt and checked on the box.
    /// </summary>
    [Fact]
    public void ARectangleNodeIsTheSpatialNodeOfItsObject()
    {
        var parent = new GameObject("parent");
        var box = new GameObject("box");
        box.Transform.SetParent(parent.Transform, false);
        lua.SetGlobal("rt", box.AddComponent<RectTransform>());
        lua.DoString("""
            rt.Position = { x = 1, y = 2, z = 3 }
            rt:Translate(1, 0, 0)
            x = rt.Position.x
            under = rt.Parent == rt.GameObject.Transform.Parent
            """, "t");
        // Position x was set to 1 and Translate added 1; y and z stay at 2 and 3, as the next
        // check shows.
        Assert.Equal(2.0, lua.GetGlobal<double>("x"), 4);
        Assert.Equal(new Vector3(2, 2, 3), box.Transform.Position);
        lua.DoString("rt.AnchorOffset = { x = 5, y = 6 }", "t"); // its own members stay its own
        Assert.True(lua.GetGlobal<bool>("under"));
        Assert.Equal(new Vector2(5, 6), box.GetComponent<RectTransform>()!.AnchorOffset);
        // Called with a dot, Translate gets the image as its first argument and rejects it. The
        // message uses the C# type name, KilnEngine.Image, not the script path under UI.
        Assert.Contains("KilnEngine.Transform expected, got KilnEngine.Image", Error("KilnEngine.Transform.Translate(rt.GameObject:AddComponent(typeof(KilnEngine.UI.Image)), 1, 0, 0)"));
    }

    /// <summary>
    /// Covers setters that take an object or a vector, which could be bound as read-only without
    /// the getter tests noticing.
    /// </summary>
    [Fact]
    public void AxesSizesHandlersAndEditEventsAreWritten()
    {
        var node = new GameObject("node").Transform;
        var field = new GameObject("field").AddComponent<InputField>();
        var other = new GameObject("other").AddComponent<InputField>();
        var request = new WebRequest("https://example.test/a");
        var handler = new BufferDownloadHandler();
        // Two fields are needed because the script hands the event objects of one to the other.
        lua.SetGlobal("node", node);
        lua.SetGlobal("field", field);
        lua.SetGlobal("other", other);
        lua.SetGlobal("request", request);
        lua.SetGlobal("handler", handler);
        // An axis is written and read back. Up and Right are checked one after the other because
        // setting Right turns the node again.
        lua.DoString("""
            node.Up = { x = 1, y = 0, z = 0 }
            upX = node.Up.x
            node.Right = { x = 0, y = 0, z = 1 }
            rightZ = node.Right.z
            local r = KilnEngine.Rect.New()
            r.Size = { x = 30, y = 20 }
            w, h = r.width, r.height
            request.DownloadHandler = handler
            field.OnEndEdit = other.OnEndEdit
            field.OnValueChanged = other.OnValueChanged
            """, "t");
        Assert.Equal(1.0, lua.GetGlobal<double>("upX"), 4);
        Assert.Equal(1.0, lua.GetGlobal<double>("rightZ"), 4);
        // Size is one vector but lands in two variables, width 30 and height 20.
        Assert.Equal((30.0, 20.0), (lua.GetGlobal<double>("w"), lua.GetGlobal<double>("h")));
        Assert.Same(handler, request.DownloadHandler);
        // The same event object must arrive, so listeners added to one field's event are shared
        // with the other.
        Assert.Same(other.OnEndEdit, field.OnEndEdit);
        Assert.Same(other.OnValueChanged, field.OnValueChanged);
    }

    [Fact]
    public void CanvasImageAndScrollViewMembersReachTheToolkit()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<RectTransform>();
        var c = canvas.AddComponent<Canvas>();
        var icon = new GameObject("icon");
        icon.Transform.SetParent(canvas.Transform, false);
        icon.AddComponent<RectTransform>();
        var image = icon.AddComponent<Image>();
        // The sprite covers the whole 64 by 32 texture, so its native size is known in advance.
        image.Sprite = Sprite.Create(new Texture2D(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f));
        var view = new GameObject("view").AddComponent<ScrollView>();
        lua.SetGlobal("canvas", c);
        lua.SetGlobal("image", image);
        lua.SetGlobal("view", view);
        lua.DoString("""
            canvas.PixelPerfect = true
            image.FillAmount = 0.25
            image:SetNativeSize()
            view.VerticalNormalizedPosition = 0.5
            h = view.HorizontalNormalizedPosition
            """, "t");
        Assert.True(c.PixelPerfect);
        Assert.Equal(0.25f, image.FillAmount);
        // SetNativeSize divides pixels by PixelsPerUnit; multiplying back gives 64 by 32 whatever
        // that ratio is.
        Assert.Equal(new Vector2(64, 32), icon.GetComponent<RectTransform>()!.SizeOffset * image.PixelsPerUnit);
        // The script's reading is compared with the property itself, so the test does not depend
        // on where the view starts.
        Assert.Equal(view.HorizontalNormalizedPosition, lua.GetGlobal<double>("h"), 4);
    }

    /// <summary>
    /// The missing path argument is the error; the message must spell out the full module path,
    /// System.IO.File.
    /// </summary>
    [Fact]
    public void TheFilesModuleNamesItselfInItsErrors() =>
        Assert.Contains("invalid arguments to method: System.IO.File.ReadAllText", Error("System.IO.File.ReadAllText()"));

    // The game's extension functions of the scene-object, component and animator types, with the
    // classes the interface takes them from.
    [Theory]
    [InlineData("Game.GameObjectExtensions", "GetPositionEx FindChild Rotate ResetTransform GetSiblingIndex SetSiblingIndex SetAsLastSibling Clone SetParent GetParent SetForward SetLocalScale SetEulerAngles SetLocalEulerAngles SetPosition SetLocalPosition GetEulerAngles GetLocalEulerAngles GetPosition GetLocalPosition")]
    [InlineData("Game.GameObjectLuaMonoExtensions", "GetLuaComponent")]
    [InlineData("Game.ComponentExtensions", "GetObjActiveInScene SetObjActive")]
    [InlineData("Vantor.AnimatorExtensions", "ListenEvent UnlistenEvent")]
    [InlineData("Game.AnimatorExtensions", "SampleAnim")]
    public void ExtensionFunctionsComeFromTheClassesTheInterfaceNames(string owner, string functions)
    {
        // GetType gives null for a name the assembly lacks, so a renamed or moved class is caught
        // by the next check.
        var type = typeof(LuaManager).Assembly.GetType(owner);
        Assert.NotNull(type);
        // The functions column is a list separated by single spaces; a doubled space would look
        // for a method without a name.
        foreach (var name in functions.Split(' '))
            Assert.True(type!.GetMethods().Any(m => m.Name == name && m.IsStatic), $"{owner} has no {name}");
        // Two classes are called AnimatorExtensions. SampleAnim has to be in the Game one and
        // absent from the Vantor one, or the call could be ambiguous.
        if (owner == "Game.AnimatorExtensions")
            Assert.DoesNotContain(typeof(Vantor.AnimatorExtensions).GetMethods(), m => m.Name == "SampleAnim");
    }

    /// <summary>
    /// The three numbers passed in are ignored as values, but their places are needed: the position
    /// comes back as three results.
    /// </summary>
    [Fact]
    public void GetPositionExNeedsItsThreePlaceholders()
    {
        // The colon call passes the object itself as well, so a single 0 is counted as 2
        // arguments.
        Assert.Contains("no overload for method takes '2' arguments",
            Error("local o = KilnEngine.GameObject.New('a'); o:GetPositionEx(0)"));
        lua.DoString("""
            local o = KilnEngine.GameObject.New('a')
            o.Transform.Position = { x = 1, y = 2, z = 3 }
            x, y, z = o:GetPositionEx(0, 0, 0)
            """, "t");
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, new[] { "x", "y", "z" }.Select(n => lua.GetGlobal<double>(n)));
    }

    /// <summary>
    /// The parent is at x = 10 and the object at x = 1. Keeping the world position leaves the clone
    /// at 1; with false, 1 is taken as local and gives 10 + 1 = 11.
    /// </summary>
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
        // The Lua global still refers to the destroyed object, as happens when a script keeps a
        // reference too long.
        EngineObject.DestroyNow(go);
        lua.DoString("KilnEngine.GameObject.SetActive(gone, false)", "t");
        // The argument count is checked even so: being destroyed excuses the object, not a wrong
        // call.
        Assert.Contains("no overload for method takes '1' arguments", Error("KilnEngine.GameObject.SetActive(gone)"));
    }

    [Fact]
    public void TheLowMemoryEventTakesHandlersThroughPlusAndMinus()
    {
        // A bare function cannot be assigned; an event takes the sum or difference of itself and a
        // callback.
        Assert.Contains("LowMemory", Error("KilnEngine.Application.LowMemory = function() end"));
        // The handler is kept in a global, because the later chunk must subtract the same
        // callback.
        lua.DoString("""
            calls = 0
            handler = KilnEngine.Application.LowMemoryCallback(function() calls = calls + 1 end)
            KilnEngine.Application.LowMemory = KilnEngine.Application.LowMemory + handler
            """, "t");
        Application.NotifyLowMemory();
        lua.DoString("KilnEngine.Application.LowMemory = KilnEngine.Application.LowMemory - handler", "t");
        Application.NotifyLowMemory();
        // The first notification is counted and the second, after the removal, is not.
        Assert.Equal(1.0, lua.GetGlobal<double>("calls"));
    }

    [Fact]
    public void ALazyTypeHasNoTableUntilRequired()
    {
        // Plain rawget is used so that looking does not itself bring the type in. AnimationState
        // is checked as well, since requiring one lazy type must not declare the others.
        lua.DoString("""
            before = rawget(KilnEngine, "MeshRenderer") == nil and rawget(KilnEngine, "AnimationState") == nil
            local t = require("KilnEngine.MeshRenderer")
            after = t ~= nil and rawget(KilnEngine, "MeshRenderer") == t and rawget(KilnEngine, "AnimationState") == nil
            """, "t");
        Assert.True(lua.GetGlobal<bool>("before"));
        Assert.True(lua.GetGlobal<bool>("after"));
    }

    /// <summary>
    /// A setter on a value type changes a copy on the C# side. Unless that copy is stored back in
    /// the script's value, the reading after it would still show the old number.
    /// </summary>
    [Fact]
    public void ValueTypeSettersWriteBackToTheScriptsValue()
    {
        lua.DoString("""
            local r = KilnEngine.Rect.New()
            r.width = 40
            width = r.width
            local lens = KilnCamera.CameraLens.New()
            lens.FieldOfView = 30
            fov = lens.FieldOfView
            local same = KilnEngine.Rect.New()
            same.width = 40
            equal = r == same
            """, "t");
        Assert.Equal(40.0, lua.GetGlobal<double>("width"));
        Assert.Equal(30.0, lua.GetGlobal<double>("fov"));
        // The two rectangles are separate values with equal contents, so the comparison goes
        // through __eq and not through identity.
        Assert.True(lua.GetGlobal<bool>("equal"));
    }

    [Fact]
    public void TheLensGoesBackToTheVirtualCamera()
    {
        var cam = new GameObject("vcam").AddComponent<KilnCamera.VirtualCamera>();
        lua.SetGlobal("vcam", cam);
        // Three steps are needed: take the lens, change it, assign it back. The last one carries
        // the new field of view to the camera.
        lua.DoString("local l = vcam.Lens; l.FieldOfView = 25; vcam.Lens = l", "t");
        Assert.Equal(25f, cam.Lens.FieldOfView);
    }

    [Fact]
    public void CurrentQualitySwitchesTheLevel()
    {
        // The level is static and outlives this test, so it is saved here and put back in the
        // finally block even when a check fails.
        string before = Lumora.Quality.CurrentQuality;
        try
        {
            lua.DoString("Lumora.Quality.CurrentQuality = 'High'; now = Lumora.Quality.CurrentQuality", "t");
            Assert.Equal("High", lua.GetGlobal<string>("now"));
            // Read from C# as well, which rules out a binding that merely remembers what the
            // script wrote.
            Assert.Equal("High", Lumora.Quality.CurrentQuality);
        }
        finally { Lumora.Quality.CurrentQuality = before; }
    }

    /// <summary>
    /// The function is called with a dot, so the component is passed by hand and can be nil.
    /// </summary>
    [Fact]
    public void SetSceneLightColorIgnoresExtraArgumentsAndFailsOnNil()
    {
        var q = new GameObject("quality").AddComponent<Lumora.Quality>();
        lua.SetGlobal("q", q);
        lua.DoString("Lumora.Quality.SetSceneLightColor(q, 0.5, 1)", "t");
        // Nil is not caught by an argument check; the null reference error of .NET comes through
        // as a script error.
        Assert.Contains("Object reference not set", Error("Lumora.Quality.SetSceneLightColor(nil, 0.5)"));
    }

    [Fact]
    public void CollectTakesZeroToFourArguments()
    {
        lua.DoString("""
            System.GC.Collect()
            System.GC.Collect(0)
            """, "t");
        // Five arguments are one more than the longest form takes.
        Assert.Contains("invalid arguments to method: System.GC.Collect", Error("System.GC.Collect(0, nil, true, true, 1)"));
        // A number is not converted to the enum: the second argument has to be a GCCollectionMode
        // value.
        Assert.Contains("System.GCCollectionMode expected", Error("System.GC.Collect(0, 1)"));
    }

    [Fact]
    public void TheCrashReporterIsAGlobalAndWritesCrashFilesUnderTheUserData()
    {
        // A fresh directory name keeps runs apart, so exactly one crash file can be expected in
        // it.
        string dir = Path.Combine(Path.GetTempPath(), "kiln-crash-" + Guid.NewGuid().ToString("N"));
        string before = Application.UserDataFolder;
        Application.UserDataFolder = dir;
        try
        {
            // The ids are set before the handler is enabled, so they are known when the first
            // error is logged.
            lua.DoString("""
                assert(rawget(_G, "CrashReporter") ~= nil)
                CrashReporter.InitCrashReport("app-1")
                CrashReporter.SetUserId("user-7")
                CrashReporter.EnableExceptionHandler()
                """, "t");
            // A logged error is enough to write the file; nothing has to be thrown.
            EngineLog.Error("script failed: boom");
            string file = Assert.Single(Directory.GetFiles(Path.Combine(dir, "crashes")));
            string text = File.ReadAllText(file);
            Assert.Contains("user=user-7", text);
            Assert.Contains("app=app-1", text);
            Assert.Contains("script failed: boom", text);
        }
        finally
        {
            // The reporter's state and the data folder are static, so both are reset before the
            // directory is deleted. A deletion that fails with an IOException is ignored and does
            // not hide the test's own result.
            CrashReporter.ResetForTests();
            Application.UserDataFolder = before;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The same rule holds for opening and for fetching, and it goes by the scheme: file,
    /// javascript and ftp are refused with one message.
    /// </summary>
    [Theory]
    [InlineData("KilnEngine.Application.OpenURL('file:///etc/passwd')")]
    [InlineData("KilnEngine.Application.OpenURL('javascript:alert(1)')")]
    [InlineData("KilnEngine.Networking.WebRequest.Get('file:///etc/passwd')")]
    [InlineData("KilnEngine.Networking.WebRequest.Get('ftp://host/x')")]
    public void ScriptsOpenAndFetchOnlyWebAddresses(string code)
    {
        var opened = new List<string>();
        var handler = Application.UrlHandler;
        // The handler is replaced by one that records the address, so no browser opens during the
        // test.
        Application.UrlHandler = opened.Add;
        try
        {
            Assert.Contains("only http and https URLs are opened", Error(code));
            lua.DoString("KilnEngine.Application.OpenURL('https://example.test/a')", "t");
            // The list holds the https address alone, so the refused one never reached the
            // handler.
            Assert.Equal(new[] { "https://example.test/a" }, opened);
        }
        finally { Application.UrlHandler = handler; }
    }

    [Fact]
    public void TheRayCastGivesTheHitRecordAsASecondResultWhenAskedFor()
    {
        var wall = new GameObject("wall");
        wall.AddComponent<BoxCollider>();
        // The wall is centred at z = 5, straight ahead of a ray from the origin along z.
        wall.Transform.Position = new Vector3(0, 0, 5);
        // A frame passes between placing the wall and casting the ray.
        Frames(1);
        // In the longer call nil holds the place of the hit record and the distance moves to
        // fourth place. In the last call the third argument is the distance, and 2 is too short to
        // reach the wall.
        lua.DoString("local o, d = { x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }\n" +
            "plain = KilnEngine.Physics.Raycast(o, d)\n" +
            "hitFlag, record = KilnEngine.Physics.Raycast(o, d, nil, 100)\n" +
            "short = KilnEngine.Physics.Raycast(o, d, 2)", "t");
        Assert.True(lua.GetGlobal<bool>("plain"));
        Assert.True(lua.GetGlobal<bool>("hitFlag"));
        Assert.False(lua.GetGlobal<bool>("short"));
        var hit = Assert.IsType<RayHit>(lua.GetGlobal<object>("record"));
        // The box is one unit thick, so its near face is at 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Contains("invalid arguments to method: KilnEngine.Physics.Raycast", Error("KilnEngine.Physics.Raycast()"));
    }

    [Fact]
    public void TheMiniGameHostIsAbsentOnTheDesktop()
    {
        // The call is bound and reaches the SDK, which reports that there is no host; the option
        // objects below work without one.
        Assert.Contains("does not run inside a mini-game host", Error("MiniGame.MiniGameSDK.TriggerGC()"));
        Assert.Contains("invalid arguments to ctor method", Error("MiniGame.SetClipboardDataOption.New(1)"));
        lua.DoString("local o = MiniGame.SetClipboardDataOption.New(); o.Data = 'x'; data = o.Data", "t");
        Assert.Equal("x", lua.GetGlobal<string>("data"));
    }

    [Fact]
    public void QualityValuesAreStoredAndTheLevelIsChecked()
    {
        // Level and shadow distance are static settings; both are read first and restored in the
        // finally block.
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
            // A negative level is refused with an error that names it, and is not clamped to 0.
            Assert.Contains("level", Error("KilnEngine.QualitySettings.SetQualityLevel(-1)"));
        }
        finally { QualitySettings.SetQualityLevel(level); QualitySettings.ShadowDistance = distance; }
    }

    [Fact]
    public void ATextureTakesPixelsAndDecodesAnImageFromScriptBytes()
    {
        // The image is 3 by 2, deliberately unlike the 2 by 2 texture the script makes, so that a
        // resize can be seen. Its last pixel is blue.
        var png = new Texture2D(3, 2);
        png.SetPixel(2, 1, new Color(0, 0, 1, 1));
        // The script opens t.png by its bare name, so script file access has to start in this
        // folder.
        File.WriteAllBytes(Path.Combine(Application.PersistentDataFolder, "t.png"), png.EncodeToPNG());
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
        // The texture took the size of the decoded image. The garbage was tried after that, so
        // this also shows that a failed load leaves the texture as it was.
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(1f, t.GetPixel(2, 1).b, 3);
    }

    [Fact]
    public void TemporaryRenderTexturesComeFromThePoolAndGoBack()
    {
        // Compared with the count at the start, because other code may already hold textures from
        // the pool.
        int inUse = RenderTargetPool.InUseCount;
        lua.DoString("rt = KilnEngine.RenderTexture.GetTemporary(16, 8)", "t");
        Assert.Equal(inUse + 1, RenderTargetPool.InUseCount);
        // The width is read before the release; afterwards the texture belongs to the pool again.
        lua.DoString("w = rt.Width; KilnEngine.RenderTexture.ReleaseTemporary(rt)", "t");
        Assert.Equal(inUse, RenderTargetPool.InUseCount);
    }

    /// <summary>
    /// The fourth argument, even as nil, asks for the point as a second result; without it just the
    /// hit flag comes back.
    /// </summary>
    [Fact]
    public void AScreenPointBecomesALocalPointAsASecondResultWhenAskedFor()
    {
        var canvas = new GameObject("canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var box = new GameObject("box");
        box.Transform.SetParent(canvas.Transform, false);
        var rt = box.AddComponent<RectTransform>();
        rt.SizeOffset = new Vector2(100, 100);
        lua.SetGlobal("rect", rt);
        lua.DoString("""
            only = KilnEngine.UIRectUtility.ScreenToLocalPoint(rect, { x = 10, y = 20 }, nil)
            hit, p = KilnEngine.UIRectUtility.ScreenToLocalPoint(rect, { x = 10, y = 20 }, nil, nil)
            px, py = p.x, p.y
            """, "t");
        // The expected flag and point come from the same C# call, so the test checks the binding
        // and not the geometry.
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
        // The listeners are plain Lua functions; the binding has to turn them into callbacks that
        // take a string and a vector.
        lua.DoString("""
            field.OnValueChanged:AddListener(function(s) text = s end)
            view.OnValueChanged:AddListener(function(v) vx = v.x end)
            """, "t");
        // The events are raised directly from C#, so no typing or scrolling has to be simulated.
        field.OnValueChanged.Invoke("typed");
        view.OnValueChanged.Invoke(new Vector2(0.25f, 1));
        Assert.Equal("typed", lua.GetGlobal<string>("text"));
        Assert.Equal(0.25, lua.GetGlobal<double>("vx"), 4);
    }

    /// <summary>
    /// The class lives in the Game namespace but is declared under KilnEngine, and must not appear
    /// in the Game table as well.
    /// </summary>
    [Fact]
    public void TheMaterialScrollerIsReachedThroughTheEngineModule()
    {
        var scroller = new GameObject("scroll").AddComponent<Game.GlideJoyMaterialsCured>();
        var material = new Material("UI/Standard");
        scroller.materials = new Material?[] { material };
        lua.SetGlobal("scroller", scroller);
        lua.DoString("scroller:SetMaterialFloat(0.5, 0.25); alone = rawget(Game, 'GlideJoyMaterialsCured') == nil", "t");
        // The first number goes to the X offset and the second to Y; different values would reveal
        // a swap.
        Assert.Equal(0.5f, material.GetFloat("_OffsetX"));
        Assert.Equal(0.25f, material.GetFloat("_OffsetY"));
        Assert.True(lua.GetGlobal<bool>("alone"));
    }

    [Fact]
    public void TheNodeConvertsAndMovesByXYZAsByAVector()
    {
        // The same point is given once as three numbers and once as a table, and both forms must
        // agree.
        lua.DoString("""
            local t = KilnEngine.GameObject.New('n').Transform
            t.Position = { x = 1, y = 2, z = 3 }
            local a, b = t:TransformPoint(1, 0, 0), t:TransformPoint({ x = 1, y = 0, z = 0 })
            same = a.x == b.x and a.y == b.y and a.z == b.z
            t:Translate(1, 1, 1)
            moved = t.Position.x
            """, "t");
        Assert.True(lua.GetGlobal<bool>("same"));
        // The node is not rotated, so moving by 1 along its own x axis takes 1 to 2.
        Assert.Equal(2.0, lua.GetGlobal<double>("moved"), 4);
        Assert.Contains("invalid arguments to method: KilnEngine.Transform.TransformPoint",
            Error("KilnEngine.GameObject.New('m').Transform:TransformPoint(1, 2)"));
    }

    /// <summary>
    /// Writing accepts a Lua table, whereas reading gives a C# array, which is why the script uses
    /// Length and GetValue.
    /// </summary>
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
        // The index in the message counts from 1, as Lua does: 'x' is the second element.
        Assert.Contains("Material expected at index 2", Error("r.Materials = { b, 'x' }"));

        // The shared list is read as it is: the renderer makes no copies of its own for it.
        r.SharedMaterials = new Material?[] { a, b };
        // GetValue belongs to the C# array and counts from 0, so this fetches a.
        lua.DoString("first, count = r.SharedMaterials:GetValue(0), r.SharedMaterials.Length", "t");
        Assert.Same(a, lua.GetGlobal<Material>("first"));
        Assert.Equal(2.0, lua.GetGlobal<double>("count"));
        // Reading the shared list left the renderer with the same two materials.
        Assert.Equal(new Material?[] { a, b }, r.SharedMaterials);
        Assert.Contains("read-only", Error("r.SharedMaterials = { b }"));
    }

    [Fact]
    public void ARectangleIsPlacedFromAParentEdgeAndByItsOffsets()
    {
        var parent = new GameObject("p").AddComponent<RectTransform>();
        parent.SizeOffset = new Vector2(200, 100);
        var child = new GameObject("c").AddComponent<RectTransform>();
        child.Transform.SetParent(parent.Transform, false);
        lua.SetGlobal("rt", child);
        // The edge is passed as an enum value from C#, because a plain number is refused, as the
        // last check shows.
        lua.SetGlobal("left", RectEdge.Left);
        // The arguments are the edge, the distance from it and the size, so the width becomes 30.
        // It is read before OffsetMax is changed, which resizes the rectangle again.
        lua.DoString("rt:PlaceAtParentEdge(left, 10, 30); w = rt.Rect.width; rt.OffsetMax = { x = 5, y = 5 }", "t");
        Assert.Equal(30.0, lua.GetGlobal<double>("w"), 3);
        Assert.Equal(new Vector2(5, 5), child.OffsetMax);
        Assert.Contains("RectEdge", Error("rt:PlaceAtParentEdge(0, 10, 30)"));
    }

    /// <summary>
    /// A name that is no member of the type falls through to the clip indexer, so a missing clip
    /// reads as nil both ways and raises no error.
    /// </summary>
    [Fact]
    public void AnOverrideControllerLooksUpClipsByFunctionAndIndexer()
    {
        var oc = new AnimatorOverrideController();
        lua.SetGlobal("oc", oc);
        lua.DoString("byName = oc:GetClip('missing'); byIndex = oc['missing']", "t");
        Assert.Null(lua.GetGlobal<object>("byName"));
        Assert.Null(lua.GetGlobal<object>("byIndex"));
    }

    /// <summary>
    /// There is no navigation mesh in this scene. The call must answer false and leave the path
    /// without corners, not throw, and the agent must not take up a path.
    /// </summary>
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
