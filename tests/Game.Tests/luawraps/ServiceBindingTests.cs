/*
 * Drives the Lua bindings through small scripts and checks the outcome in Lua globals, in return
 * values or on the C# objects behind them. The constructor resets static services, starts a scene,
 * creates the Lua host and two managers, and only then stores them in the script globals `pool`,
 * `net` and `msg` that later scripts use. Failing calls go through Error, which turns the expected
 * LuaException into its message. Message tests write a body through the shared MsgHandler and feed
 * the same bytes back as a received message. Dispose repeats the static resets, because those
 * services outlive a test instance.
 */
using KilnEngine;
using KilnLua;

namespace Game.Tests.luawraps;

/// <summary>
/// The Game module's host, network, asset and platform bindings and the framework module, driven
/// from Lua against the real objects: argument errors, variable kinds, defaults and singletons.
/// </summary>
public sealed class ServiceBindingTests : GameTest
{
    /// <summary>
    /// The state owned by the LuaManager component made in the constructor. Globals set by one
    /// script stay visible to later scripts of the same test, which is how multi-step tests pass
    /// values along.
    /// </summary>
    readonly LuaState lua;

    /// <summary>
    /// The order matters: static state is cleared before the scene starts, and the pool and network
    /// manager are added before the setup script, since Singleton() gives nil while no manager
    /// exists and `pool` and `net` would then stay nil for the whole test.
    /// </summary>
    public ServiceBindingTests()
    {
        Vantor.AssetManager.ResetForTests();
        Vantor.ChannelAgent.ResetForTests();
        Vantor.DialogManager.ResetForTests();
        MsgHandler.ResetForTests();
        StartFirstScene();
        lua = new GameObject("LuaManager").AddComponent<LuaManager>().LuaState!;
        new GameObject("GameObjectPool").AddComponent<GameObjectPool>();
        new GameObject("NetworkManager").AddComponent<NetworkManager>();
        lua.DoString("""
            pool = Game.GameObjectPool.Singleton()
            net = Game.NetworkManager.Singleton()
            msg = Game.MsgHandler.getInstance()
            """, "setup");
    }

    /// <summary>
    /// Mirrors the resets of the constructor so that callbacks, dialog overrides and message
    /// buffers set by one test do not reach tests of other classes, then lets the base class tear
    /// down its part.
    /// </summary>
    public override void Dispose()
    {
        Vantor.AssetManager.ResetForTests();
        Vantor.ChannelAgent.ResetForTests();
        Vantor.DialogManager.ResetForTests();
        MsgHandler.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Runs the code and returns the message of the LuaException it must raise. Assert.Throws
    /// accepts that exact type only, so a script that succeeds, or one that fails with another
    /// exception, fails the test here.
    /// </summary>
    string Error(string code) => Assert.Throws<LuaException>(() => lua.DoString(code, "t")).Message;

    /// <summary>
    /// A colon call passes the object itself as the first argument, so pool:Release() is reported
    /// as '1' argument and msg:WriteStrN('a') as '2', while Game.VersionTag.HasTag() with a dot
    /// counts '0'. Where the count fits, the message names the expected and the given type instead,
    /// as for net:connectAsyn('h', 'port'). The dotted forms such as msg.WriteInt(pool, 1) put a
    /// foreign object in the place of self to reach the check on the receiver. Messages are matched
    /// as substrings, so text around them may vary.
    /// </summary>
    [Theory]
    // Game.GameObjectPool: overloads by count and a type test
    [InlineData("pool:Get(1)", "invalid arguments to method: Game.GameObjectPool.Get")]
    [InlineData("pool:Get()", "invalid arguments to method: Game.GameObjectPool.Get")]
    [InlineData("pool:Get('a', 'b', true)", "Vantor.AssetID expected, got string")]
    [InlineData("pool:RegisterPool()", "invalid arguments to method: Game.GameObjectPool.RegisterPool")]
    [InlineData("pool:RegisterPool(true)", "invalid arguments to method: Game.GameObjectPool.RegisterPool")]
    [InlineData("pool:AsyncGet('a')", "invalid arguments to method: Game.GameObjectPool.AsyncGet")]
    [InlineData("pool:UnregisterPool(1)", "invalid arguments to method: Game.GameObjectPool.UnregisterPool")]
    [InlineData("pool:Release()", "no overload for method takes '1' arguments")]
    [InlineData("pool:Release(net)", "KilnEngine.GameObject expected, got Game.NetworkManager")]
    [InlineData("Game.GameObjectPool.Release(net, nil)", "Game.GameObjectPool expected, got Game.NetworkManager")]
    // Game.NetworkManager and Game.MsgHandler
    [InlineData("net:connectAsyn('h')", "invalid arguments to method: Game.NetworkManager.connectAsyn")]
    [InlineData("net:connectAsyn('h', 1, 2, 3)", "invalid arguments to method: Game.NetworkManager.connectAsyn")]
    [InlineData("net:connectAsyn('h', 'port')", "number expected, got string")]
    [InlineData("net:disconnect()", "no overload for method takes '1' arguments")]
    [InlineData("net:setRecvHandler(1)", "function expected, got number")]
    [InlineData("Game.MsgHandler.getInstance(1)", "no overload for method takes '1' arguments")]
    [InlineData("msg:ReadStrN()", "no overload for method takes '1' arguments")]
    [InlineData("msg:WriteStrN('a')", "no overload for method takes '2' arguments")]
    [InlineData("msg:WriteInt({})", "number expected, got table")]
    [InlineData("msg.WriteInt(pool, 1)", "Game.MsgHandler expected, got Game.GameObjectPool")]
    // the host's script-backed components and the asset loader
    [InlineData("Game.LuaMonoBehaviour.FindMono()", "no overload for method takes '0' arguments")]
    [InlineData("Game.LuaMonoData.GetValue(pool, 'k')", "Game.LuaMonoData expected, got Game.GameObjectPool")]
    [InlineData("Game.ResManager.LoadObject('a', Game.LuaManager)", "no overload for method takes '2' arguments")]
    [InlineData("Game.ResManager.EditorHasBundle({})", "string expected, got table")]
    [InlineData("Game.LuaUIEventClick.Trigger(pool)", "Game.LuaUIEventClick expected, got Game.GameObjectPool")]
    [InlineData("Game.LuaUIEvent.Trigger(pool, 1)", "no overload for method takes '2' arguments")]
    [InlineData("Game.Localization.SetupData()", "no overload for method takes '0' arguments")]
    // build flags, preferences, utilities, package settings, probe, open-data view, channel listener
    [InlineData("Game.PlayerPrefs.GetInt()", "invalid arguments to method: Game.PlayerPrefs.GetInt")]
    [InlineData("Game.PlayerPrefs.GetString('a', 'b', 'c')", "invalid arguments to method: Game.PlayerPrefs.GetString")]
    [InlineData("Game.PlayerPrefs.SetInt('a')", "no overload for method takes '1' arguments")]
    [InlineData("Game.Util.StrMd5({})", "string expected, got table")]
    [InlineData("Game.Util.IsRayCheckTarget(1, 2, 'm', 3)", "Vector3 expected, got number")]
    [InlineData("Game.VersionTag.HasTag()", "no overload for method takes '0' arguments")]
    [InlineData("Game.ProberKelvar.StepKelvar(1)", "no overload for method takes '1' arguments")]
    [InlineData("Game.WXOpenContext.LuaPostMessage('a', 'b', 'c')", "number expected, got string")]
    [InlineData("Game.JSCallBackLoginData.New(1)", "invalid arguments to ctor method: Game.JSCallBackLoginData.New")]
    [InlineData("Game.SdkChannelEventListener.Login(pool)", "Game.SdkChannelEventListener expected, got Game.GameObjectPool")]
    [InlineData("Game.MonoSingleton_Game_NetworkManager.Singleton(1)", "no overload for method takes '1' arguments")]
    [InlineData("Game.SingletonT_Game_WebGLPkgInfo.Singleton(nil)", "no overload for method takes '1' arguments")]
    // the framework module
    [InlineData("Vantor.AssetManager.LoadBundleFileInfo()", "invalid arguments to method: Vantor.AssetManager.LoadBundleFileInfo")]
    [InlineData("Vantor.AssetManager.LoadBundleFileInfo(1)", "invalid arguments to method: Vantor.AssetManager.LoadBundleFileInfo")]
    [InlineData("Vantor.AssetManager.LoadObject('a', Game.LuaManager, function() end)", "invalid arguments to method: Vantor.AssetManager.LoadObject")]
    [InlineData("Vantor.AssetManager.LoadRemoteManifest()", "invalid arguments to method: Vantor.AssetManager.LoadRemoteManifest")]
    [InlineData("Vantor.AssetManager.LoadBundle('a', 'b', 'c')", "invalid arguments to method: Vantor.AssetManager.LoadBundle")]
    [InlineData("Vantor.AssetManager.CalculateVersion(1)", "no overload for method takes '1' arguments")]
    [InlineData("Vantor.DialogManager.showMessage('a', 'b', 'c')", "no overload for method takes '3' arguments")]
    [InlineData("Vantor.DialogManager.showConfirm('a', 'b', 'c', nil, 'd', 7)", "System.Action expected, got number")]
    [InlineData("Vantor.DeviceTool.GetUUID(1)", "no overload for method takes '1' arguments")]
    [InlineData("Vantor.ChannelAgent.BehaviourTrigger(3)", "Vantor.BehaviourType expected, got number")]
    [InlineData("Vantor.ChannelAgent.Mai(Vantor.MessageRequest.New())", "Vantor.MaiRequest expected, got Vantor.MessageRequest")]
    [InlineData("Vantor.ChannelAgent.SetLoginCallBack({})", "Vantor.ChannelAgent.LoginCallBack expected, got table")]
    [InlineData("Vantor.ChannelAgent.GetAgentId(1)", "no overload for method takes '1' arguments")]
    [InlineData("Vantor.MaiRequest.New(1)", "invalid arguments to ctor method: Vantor.MaiRequest.New")]
    [InlineData("Vantor.MessageRequest.New(1, 2)", "invalid arguments to ctor method: Vantor.MessageRequest.New")]
    [InlineData("return Vantor.MaiRequest.OrderId", "attempt to index OrderId on a nil value")]
    [InlineData("Vantor.PlatformNative.getProductName(1)", "no overload for method takes '1' arguments")]
    [InlineData("Vantor.StreamingAssets.Existed()", "no overload for method takes '0' arguments")]
    [InlineData("Vantor.StreamingAssets.ReadAllBytes(false)", "string expected, got boolean")]
    public void ArgumentErrorsReachTheScript(string code, string message) =>
        Assert.Contains(message, Error(code));

    // Every variable of these types: the object (or class table for static ones) it is read through,
    // and its kind. A read-write one takes back what it gives; a read-only one refuses the write.
    [Theory]
    [InlineData("mono", "Table", "r")]
    [InlineData("mono", "Data", "r")]
    [InlineData("Game.RunTimeDetails", "IsEditor", "r")]
    [InlineData("Game.RunTimeDetails", "Platform", "r")]
    [InlineData("Game.RunTimeDetails", "IsWebGL", "r")]
    [InlineData("Game.RunTimeDetails", "IsWXGame", "r")]
    [InlineData("Game.RunTimeDetails", "IsMicroPlayer", "r")]
    [InlineData("Game.RunTimeDetails", "SimulateAssetBundle", "r")]
    [InlineData("Game.ProberKelvar.Singleton()", "ProjectCode", "r")]
    [InlineData("Game.ProberKelvar.Singleton()", "Branch", "r")]
    [InlineData("Game.ProberKelvar.Singleton()", "MergerSpid", "r")]
    [InlineData("Game.WebGLPkgInfo.Singleton()", "AssetVersion", "r")]
    [InlineData("Game.WebGLPkgInfo.Singleton()", "JsonStr", "r")]
    [InlineData("Game.WebGLPkgInfo", "DeviceUnique", "r")]
    [InlineData("Game.WebGLPkgInfo", "DeviceModel", "r")]
    [InlineData("Game.WebGLPkgInfo", "OperatingSystem", "r")]
    [InlineData("Game.WebGLPkgInfo", "StatusBarHeight", "r")]
    [InlineData("Game.WebGLPkgInfo", "SafeTop", "r")]
    [InlineData("Game.WebGLPkgInfo", "PixelRatio", "r")]
    [InlineData("Game.WebGLPkgInfo", "PkgInfoData", "r")]
    [InlineData("Game.WebGLPkgInfo.PkgInfoData", "agent_id", "rw")]
    [InlineData("Game.WebGLPkgInfo.PkgInfoData", "version", "rw")]
    [InlineData("Game.WebGLPkgInfo.PkgInfoData", "pkg", "rw")]
    [InlineData("Game.WebGLPkgInfo.PkgInfoData", "time", "rw")]
    [InlineData("Game.JSCallBackLoginData.New()", "UID", "rw")]
    [InlineData("Game.JSCallBackLoginData.New()", "Token", "rw")]
    [InlineData("Game.JSCallBackLoginData.New()", "ChannelType", "rw")]
    [InlineData("Game.MonoSingleton_Game_SdkChannelEventListener", "IsExisted", "r")]
    [InlineData("Vantor.AssetManager.GetBundleInfo('none')", "UnCachedBundles", "r")]
    [InlineData("Vantor.AssetManager.GetBundleInfo('none')", "DownloadingBundles", "r")]
    [InlineData("Vantor.AssetManager.GetBundleInfo('none')", "IsCached", "r")]
    [InlineData("Vantor.MaiRequest.New()", "OrderId", "rw")]
    [InlineData("Vantor.MaiRequest.New()", "Count", "rw")]
    [InlineData("Vantor.MaiRequest.New()", "CurrencyName", "rw")]
    [InlineData("Vantor.MessageRequest.New()", "RoleId", "rw")]
    [InlineData("Vantor.MessageRequest.New()", "RoleCapability", "rw")]
    [InlineData("Vantor.MessageRequest.New()", "Message", "rw")]
    [InlineData("plat", "FacebookShow", "rw")]
    [InlineData("plat", "ZoneId", "r")]
    [InlineData("plat", "IsReady", "rw")]
    [InlineData("plat", "WebGLPlat", "rw")]
    [InlineData("target", "ReceiverTable", "r")]
    [InlineData("target", "ReceiverFunc", "r")]
    [InlineData("login", "CustomArray", "r")]
    [InlineData("login", "AccountId", "rw")]
    [InlineData("login", "TimeStamp", "rw")]
    [InlineData("login", "DynamicParams", "r")]
    [InlineData("user", "RoleId", "rw")]
    [InlineData("user", "IP", "rw")]
    [InlineData("user", "RoleCapability", "rw")]
    [InlineData("Vantor.DialogManager", "ShowMessageOverride", "rw")]
    [InlineData("Vantor.DialogManager", "ShowConfirmOverride", "rw")]
    public void VariablesHaveTheirKind(string owner, string name, string kind)
    {
        // The GetBundleInfo('none') rows read through the asset manager, so it is initialised
        // before the owner expression is evaluated.
        Vantor.AssetManager.Init(false);
        // These five globals are the owners that rows name in lower case. They are built in C# and
        // set for every row, so a new row can use one of them without further setup.
        lua.SetGlobal("mono", new GameObject("mono").AddComponent<LuaMonoBehaviour>());
        lua.SetGlobal("plat", new Vantor.PlatInfo());
        lua.SetGlobal("target", new LuaUIEvent.Data());
        lua.SetGlobal("login", new Vantor.LoginData());
        lua.SetGlobal("user", new Vantor.UserInfo());
        // The owner is evaluated once and kept in `o`. Owners such as Vantor.MaiRequest.New() give
        // a new object on each evaluation, so writing through one and reading through another
        // would prove nothing.
        lua.DoString($"o = {owner}", "owner");
        // For OrderId this becomes: read o.OrderId into v, assign v back, and return whether
        // o.OrderId still equals v. Writing back the variable's own value spares the table a
        // sample value per type, and a variable that reads nil passes by taking nil. The same
        // script serves the read-only rows, where the assignment must raise the error before the
        // return is reached.
        string write = $"local v = o.{name}; o.{name} = v; return o.{name} == v";
        if (kind == "rw") Assert.True(lua.DoString<bool>(write, "t"));
        else Assert.Contains($"property '{name}' is read-only", Error(write));
    }

    [Fact]
    public void LeftOutArgumentsTakeTheTablesDefaults()
    {
        // Stored from C# so that the third read returns 4 from the preferences, while the two
        // reads of "missing" have only a default to return.
        Game.PlayerPrefs.SetInt("seen", 4);
        lua.DoString("""
            ints = { Game.PlayerPrefs.GetInt("missing"), Game.PlayerPrefs.GetInt("missing", 7), Game.PlayerPrefs.GetInt("seen") }
            text = Game.PlayerPrefs.GetString("missing")
            -- no timeout: the connect still starts and its id comes back as a plain number
            id = net:connectAsyn("127.0.0.1", 9)
            idType = type(id)
            net:disconnect(id)
            """, "t");
        // The omitted default gives 0, the explicit one gives 7, and the stored value is 4. The
        // order follows the Lua table, whose indexes start at 1.
        Assert.Equal(new[] { 0L, 7L, 4L }, Enumerable.Range(1, 3).Select(i => lua.DoString<long>($"return ints[{i}]")).ToArray());
        Assert.Equal("", lua.GetGlobal<string>("text"));
        Assert.Equal("number", lua.GetGlobal<string>("idType"));
    }

    [Theory]
    [InlineData("net:connectAsyn('127.0.0.1', 9)", 3000)]
    [InlineData("net:connectAsyn('127.0.0.1', 9, 500)", 500)]
    public void A_connect_from_a_script_is_asked_with_its_time_out_or_3000(string call, int timeout)
    {
        // The script receives the connection id as a Lua number, so it is read as a double and
        // narrowed to the uint that ClientOf and disconnect take.
        uint id = (uint)lua.DoString<double>("return " + call, "t");
        // The connect has already started when the timeout is checked, so the finally block closes
        // it even if the assertion fails or no client is found under the id.
        try
        {
            // Reads the timeout from the client made for this id: 3000 when the script leaves the
            // argument out, 500 when it passes 500.
            Assert.Equal(timeout, NetworkManager.Singleton!.ClientOf(id)!.ConnectTimeout);
        }
        finally
        {
            NetworkManager.Singleton!.disconnect(id);
        }
    }

    [Fact]
    public void The_init_callback_of_the_channel_bridge_takes_no_arguments()
    {
        var listener = new GameObject("listener").AddComponent<SdkChannelEventListener>();
        listener.GetAgentIdFromWebCallBack("d05"); // no channel SDK: initialisation completes at once
        // select('#', ...) counts arguments including nil ones, so a callback handed a single nil
        // would record 1, not 0. The first callback is wrapped as a System.Action and run by Init;
        // the second is a plain function run by OnInitCallBack, whose "fail" text must not be
        // forwarded to it. SetInitCallBack comes before each trigger because the callback has to
        // be in place when the completion happens.
        lua.DoString("""
            local l = Game.SdkChannelEventListener.Singleton()
            counts = {}
            l:SetInitCallBack(System.Action(function(...) counts[#counts + 1] = select('#', ...) end))
            l:Init()
            l:SetInitCallBack(function(...) counts[#counts + 1] = select('#', ...) end)
            l:OnInitCallBack("fail")
            """, "t");
        Assert.Equal(new[] { 0.0, 0.0 }, Enumerable.Range(1, 2).Select(i => lua.DoString<double>($"return counts[{i}]")).ToArray());
        // Two entries in total: one from Init and one from OnInitCallBack.
        Assert.Equal(2.0, lua.DoString<double>("return #counts"));
    }

    [Fact]
    public void PoolFormsPassTheirDefaults()
    {
        var pool = GameObjectPool.Singleton!;
        // The path form of RegisterPool further down goes through the asset manager's ids, so the
        // manager is initialised before the pool is used.
        Vantor.AssetManager.Init(false);
        var template = new GameObject("template");
        var parent = new GameObject("parent");
        lua.SetGlobal("template", template);
        lua.SetGlobal("parent", parent);
        // The template is registered first, then taken twice: once without a parent and once with
        // one, so the two results differ only in the argument left out.
        lua.DoString("""
            pool:RegisterPool(template)
            loose = pool:Get(template)
            held = pool:Get(template, parent)
            """, "t");
        var loose = lua.GetGlobal<GameObject>("loose")!;
        var held = lua.GetGlobal<GameObject>("held")!;
        // With no parent argument the object is placed at the root of the scene, while the second
        // one hangs under the given parent.
        Assert.Null(loose.Transform.Parent);
        Assert.Same(parent.Transform, held.Transform.Parent);
        Assert.True(loose.ActiveSelf && held.ActiveSelf);
        // A string path registers with freeLoad true and no callback, whatever the load does later.
        lua.DoString("pool:RegisterPool('effect/none.prefab')", "t");
        // The pool is filed under the asset id made from the path, and it must be there directly
        // after the call, before any load has been waited for.
        Assert.NotNull(pool.getPool(ResManager.PathToAssetID("effect/none.prefab")));
        // Unregistering by the same path must find that same id and remove the pool. Release is
        // called with the object alone, and passes by not raising an error.
        lua.DoString("pool:UnregisterPool('effect/none.prefab'); pool:Release(loose)", "t");
        Assert.Null(pool.getPool(ResManager.PathToAssetID("effect/none.prefab")));
    }

    // The nine scene-placed managers: Singleton() through the manager (its base chain) and through
    // its entry is nil before the manager exists, then the instance both ways, then nil once it is
    // destroyed; the Lua host itself exists while scripts run, so only the middle case holds for it.
    [Theory]
    [InlineData("LuaManager")]
    [InlineData("AudioManager")]
    [InlineData("SceneManager")]
    [InlineData("SkillManager")]
    [InlineData("UIManager")]
    [InlineData("GameObjectPool")]
    [InlineData("NetworkManager")]
    [InlineData("BuffManager")]
    [InlineData("SdkChannelEventListener")]
    public void SceneSingletonIsNilBeforeTheManagerAndAfterItsDestruction(string manager)
    {
        // For AudioManager `both` reads: Game.MonoSingleton_Game_AudioManager.Singleton() == made
        // and Game.AudioManager.Singleton() == made. Comparison binds tighter than `and` in Lua,
        // so no brackets are needed. The global `made` must be set before this text is run.
        string entry = $"Game.MonoSingleton_Game_{manager}.Singleton()", both = $"{entry} == made and Game.{manager}.Singleton() == made";
        Assert.Contains("no overload for method takes '1' arguments", Error($"Game.MonoSingleton_Game_{manager}.Singleton(1)"));
        if (manager == "LuaManager")
        {
            // The Lua host cannot be destroyed while its own state runs the script, so the
            // instance the C# side knows is compared and the test ends here.
            lua.SetGlobal("made", LuaManager.Singleton);
            Assert.True(lua.DoString<bool>("return " + both, "t"));
            return;
        }
        // The row's name is looked up as a type in the Game namespace, so a row must spell the
        // class name exactly.
        var type = typeof(GameObjectPool).Assembly.GetType("Game." + manager)!;
        // Singleton is a static property of the generic base class, and reflection does not list
        // inherited static members by default. It is therefore read from BaseType, with null as
        // the target because it is static.
        var existing = (Behaviour?)type.BaseType!.GetProperty("Singleton")!.GetValue(null);
        // The constructor has already made a pool and a network manager, so an existing instance
        // is destroyed first to reach the state in which both lookups must give nil. IsAlive comes
        // first because there may be no instance to destroy.
        if (existing.IsAlive()) EngineObject.DestroyNow(existing!.GameObject);
        Assert.True(lua.DoString<bool>($"return {entry} == nil and Game.{manager}.Singleton() == nil", "t"));
        var made = new GameObject(manager).AddComponent(type);
        lua.SetGlobal("made", made);
        Assert.True(lua.DoString<bool>("return " + both, "t"));
        // Destroying the object must clear the singleton at once, since the next script runs
        // without a frame in between. The old instance is still held by the Lua global `made`,
        // which must not keep the lookups alive.
        EngineObject.DestroyNow(made.GameObject);
        Assert.True(lua.DoString<bool>($"return {entry} == nil and Game.{manager}.Singleton() == nil", "t"));
    }

    [Fact]
    public void TheChannelListenerEntryTellsWhetherItExists()
    {
        // Reading the flag must not create the listener: it is false before one exists, true while
        // it lives and false again after its object is destroyed.
        Assert.False(lua.DoString<bool>("return Game.MonoSingleton_Game_SdkChannelEventListener.IsExisted", "t"));
        var listener = new GameObject("listener").AddComponent<SdkChannelEventListener>();
        Assert.True(lua.DoString<bool>("return Game.MonoSingleton_Game_SdkChannelEventListener.IsExisted", "t"));
        EngineObject.DestroyNow(listener.GameObject);
        Assert.False(lua.DoString<bool>("return Game.MonoSingleton_Game_SdkChannelEventListener.IsExisted", "t"));
    }

    [Fact]
    public void PlainSingletonsAndPackageRecords()
    {
        // rawequal skips the __eq metamethod, so it holds only if both entries return the very
        // same Lua value. `sameProbe` insists on that; `same` also accepts equality through ==.
        // The time field is written once as a plain number and once as an int64, and is read after
        // each write to see which kind comes back.
        lua.DoString("""
            local a, b = Game.SingletonT_Game_WebGLPkgInfo.Singleton(), Game.WebGLPkgInfo.Singleton()
            same = a ~= nil and rawequal(a, b) or a == b
            local p, q = Game.SingletonT_Game_ProberKelvar.Singleton(), Game.ProberKelvar.Singleton()
            sameProbe = p ~= nil and rawequal(p, q)
            pkg, probeObject = a, p
            probe = Game.ProberKelvar.Singleton().ProjectCode
            local info = Game.WebGLPkgInfo.PkgInfoData
            info.time = 5
            fromNumber = tostring(info.time)
            numberReadsAsInt64 = type(info.time) == type(int64.new(0))
            info.time = int64.new("9007199254740993")
            big = tostring(info.time)
            isInt64 = type(info.time) ~= "number" and type(info.time) == type(int64.new(0))
            -- the interop layer keeps its variable tables under dotted keys; no entry is declared
            local keys = {} for k in pairs(Game.GameObjectStaticExtensions) do if not tostring(k):find("^%.") then keys[#keys + 1] = tostring(k) end end
            empty = table.concat(keys, ",")
            """, "t");
        Assert.True(lua.GetGlobal<bool>("same"));
        Assert.True(lua.GetGlobal<bool>("sameProbe"));
        // Made once: the instance the host uses.
        Assert.Same(WebGLPkgInfo.Singleton, lua.GetGlobal<object>("pkg"));
        // Compares with the C# singleton by reference, so an equal copy made for the script would
        // not pass.
        Assert.Same(ProberKelvar.Singleton, lua.GetGlobal<object>("probeObject"));
        Assert.True(lua.GetGlobal<bool>("numberReadsAsInt64"));
        Assert.Equal("qz07", lua.GetGlobal<string>("probe"));
        Assert.Equal("5", lua.GetGlobal<string>("fromNumber"));
        // This value is 2^53 + 1, the first positive integer a double cannot hold. Passing through
        // a Lua number would round it to 9007199254740992, so the last digit shows that the int64
        // survived the write and the read.
        Assert.Equal("9007199254740993", lua.GetGlobal<string>("big"));
        Assert.True(lua.GetGlobal<bool>("isInt64"));
        Assert.Equal(9007199254740993L, WebGLPkgInfo.PkgInfoData.time);
        // The script joins the keys that do not start with a dot, so an empty result means that
        // the table declares no entry of its own.
        Assert.Equal("", lua.GetGlobal<string>("empty"));
    }

    [Fact]
    public void MessageFieldsRoundTripThroughTheScript()
    {
        // The fields are chosen to differ in how they are framed: two 8-byte integers, a text
        // preceded by its length, and a text in a field of fixed width. SetSendMsgType and
        // WriteBegin come first, and the fields follow in the order in which they are read back
        // below.
        lua.DoString("""
            msg:SetSendMsgType(3)
            msg:WriteBegin()
            msg:WriteLL(int64.new(-2))
            msg:WriteLL(40)
            msg:WriteStr("hé")
            written = msg:WriteStrN("ab", 4)
            """, "t");
        var body = MsgHandler.getInstance().SendBody.ToArray();
        // The two integers take 8 bytes each, the length prefix 4, "hé" 3 because é is two bytes
        // in UTF-8, and the fixed field 4 although "ab" fills only two of them: 27 bytes in all.
        Assert.Equal(8 + 8 + 4 + 3 + 4, body.Length);
        Assert.True(lua.GetGlobal<bool>("written"));
        // The sent body becomes the received message, read from offset 0, so writer and reader are
        // checked against each other.
        MsgHandler.getInstance().SetRecvMsg(3, new MsgReader(body, 0));
        // Reads must follow the order of the writes, because nothing in the body marks where a
        // field starts. The inner ReadInt runs first and supplies the byte length for ReadStrN.
        // The second integer was written signed and is read unsigned, which gives the same value
        // for 40.
        lua.DoString("""
            local a, b = msg:ReadLL(), msg:ReadULL()
            kinds = type(a) .. "," .. type(b)
            values = { a, b, msg:ReadStrN(msg:ReadInt()), msg:ReadStrN(4) }
            """, "t");
        // Both integers come back as plain Lua numbers, even the one written from an int64 object.
        Assert.Equal("number,number", lua.GetGlobal<string>("kinds"));
        Assert.Equal(-2.0, lua.DoString<double>("return values[1]"));
        Assert.Equal(40.0, lua.DoString<double>("return values[2]"));
        Assert.Equal("hé", lua.DoString<string>("return values[3]"));
        // The zeros that pad the fixed field are part of the text that is read back; they are not
        // trimmed.
        Assert.Equal("ab\0\0", lua.DoString<string>("return values[4]"));
    }

    [Fact]
    public void ScriptTextsTravelAsTheirBytesAndBadBytesAsTheDotNetReaderSeesThem()
    {
        // The C# raw string leaves the backslashes alone, so Lua itself turns \195\169 into the
        // two bytes of é. This lets the script hold bytes that a .NET string could not carry, such
        // as the lone \255.
        lua.DoString("""
            msg:SetSendMsgType(3)
            msg:WriteBegin()
            counted = msg:WriteStr("a\0\195\169")         -- NUL and a two-byte char, kept as they are
            bad = msg:WriteStr("\255b")                     -- not UTF-8: written as the decoded text
            fixed = msg:WriteStrN("\226\130\172", 4)      -- the euro sign and a zero
            number = msg:WriteStr(12)                        -- a number writes its text
            tooLong = msg:WriteStrN("abcde", 4)
            """, "t");
        // WriteStr returns the number of bytes in the text without its prefix: one for a, one for
        // NUL and two for é.
        Assert.Equal(4.0, lua.GetGlobal<double>("counted"));
        // \255 is replaced by U+FFFD, which takes three bytes in UTF-8, and b adds one. The count
        // therefore follows the text as written, not the two bytes the script passed.
        Assert.Equal(4.0, lua.GetGlobal<double>("bad"));
        Assert.True(lua.GetGlobal<bool>("fixed"));
        Assert.Equal(2.0, lua.GetGlobal<double>("number"));
        // Five bytes do not fit a field of four, so the call reports false. Nothing of that text
        // may reach the body, which the comparison below confirms by ending with the field for 12.
        Assert.False(lua.GetGlobal<bool>("tooLong"));
        byte[] body = [4, 0, 0, 0, 0x61, 0, 0xC3, 0xA9, 4, 0, 0, 0, 0xEF, 0xBF, 0xBD, 0x62, 0xE2, 0x82, 0xAC, 0, 2, 0, 0, 0, 0x31, 0x32];
        Assert.Equal(body, MsgHandler.getInstance().SendBody.ToArray());

        // The three added bytes form one more field, in which 0xC3 announces a two-byte character
        // but 0x28 cannot continue it. The reader must replace the broken lead byte alone and keep
        // the bracket after it.
        MsgHandler.getInstance().SetRecvMsg(3, new MsgReader([.. body, 0x61, 0xC3, 0x28], 0));
        lua.DoString("""
            local t = {}
            t[1] = msg:ReadStrN(msg:ReadInt())
            t[2] = msg:ReadStrN(msg:ReadInt())
            t[3] = msg:ReadStrN(4)
            t[4] = msg:ReadStrN(msg:ReadInt())
            t[5] = msg:ReadStrN(3)                           -- a broken sequence inside the field
            read = t
            """, "t");
        Assert.Equal("a\0\u00e9", lua.DoString<string>("return read[1]"));
        Assert.Equal("\ufffdb", lua.DoString<string>("return read[2]"));
        // The euro sign fills three of the four bytes, and the remaining zero is returned as part
        // of the text.
        Assert.Equal("\u20ac\0", lua.DoString<string>("return read[3]"));
        Assert.Equal("12", lua.DoString<string>("return read[4]"));
        Assert.Equal("a\ufffd(", lua.DoString<string>("return read[5]"));
        // Three bytes were read from the message, but the Lua string has five: one for a, three
        // for the replacement character and one for the bracket.
        Assert.Equal(5.0, lua.DoString<double>("return #read[5]"));
    }

    [Fact]
    public void ChannelFacadeTakesEnumValuesAndClearsCallbacks()
    {
        // The value 42 goes through IntToEnum and ToInt unchanged, and the enum made from 3 must
        // compare equal to the named LevelUp, so scripts may use either form.
        lua.DoString("""
            local B = Vantor.BehaviourType
            same = B.IntToEnum(3) == B.LevelUp
            odd = B.IntToEnum(42):ToInt()
            Vantor.ChannelAgent.SetLoginCallBack(function(data) end)
            """, "t");
        Assert.True(lua.GetGlobal<bool>("same"));
        Assert.Equal(42L, lua.GetGlobal<long>("odd"));
        Assert.NotNull(Vantor.ChannelAgent.loginCallback);
        // Passing nil clears the delegate on the C# side; it does not install a callback that does
        // nothing.
        lua.DoString("Vantor.ChannelAgent.SetLoginCallBack(nil)", "t");
        Assert.Null(Vantor.ChannelAgent.loginCallback);
        // the constructors sit beside the functions, and make callbacks of the right type
        lua.DoString("Vantor.ChannelAgent.SetLogoutCallBack(Vantor.ChannelAgent.LogoutCallBack(function(reason) why = reason end))", "t");
        // Invoked from C# as the facade's own delegate, so this covers the way back: the string
        // argument must arrive in the Lua function, which stores it in `why`.
        Vantor.ChannelAgent.logoutCallback!("gone");
        Assert.Equal("gone", lua.GetGlobal<string>("why"));
        Assert.Equal("", lua.DoString<string>("return Vantor.DeviceTool.GetUUID()"));
    }

    [Fact]
    public void AScriptPresenterShowsTheDialogs()
    {
        // The override replaces the presenter, so showMessage ends in the Lua function. The
        // function given as the last argument travels through C# and comes back as `action`, which
        // the presenter can call like any Lua function. The presenter calls it directly, so
        // `pressed` is set by the time the script ends.
        lua.DoString("""
            Vantor.DialogManager.ShowMessageOverride = Vantor.DialogManager.ShowMessageDel(function(title, message, label, action)
                shown = title .. "/" .. message .. "/" .. label
                action()
            end)
            Vantor.DialogManager.showMessage("t", "m", "ok", function() pressed = true end)
            """, "t");
        Assert.Equal("t/m/ok", lua.GetGlobal<string>("shown"));
        Assert.True(lua.GetGlobal<bool>("pressed"));
        // Assigning nil from the script must leave a real null on the C# side.
        lua.DoString("Vantor.DialogManager.ShowMessageOverride = nil", "t");
        Assert.Null(Vantor.DialogManager.ShowMessageOverride);
    }

    [Fact]
    public void BuildFlagsReachTheScriptsAsPlainValues()
    {
        // The platform is an enum in C#, but scripts must see a bare number that they can compare
        // and concatenate. The expected text is built from the enum's integer value, so the test
        // does not depend on which platform is reported.
        Assert.Equal("number " + (int)RunTimeDetails.Platform,
            lua.DoString<string>("local p = Game.RunTimeDetails.Platform return type(p) .. ' ' .. p"));
        Assert.Equal("false true", lua.DoString<string>("return tostring(Game.RunTimeDetails.IsEditor) .. ' ' .. tostring(Game.RunTimeDetails.IsWebGL)"));
    }

    [Fact]
    public void ScriptPrintWritesToTheEngineConsole()
    {
        // The arguments are converted to text one by one and joined with tabs, nil and true
        // included, and an engine object appears as its name followed by its type in brackets. The
        // match searches the log, because other lines may have been written during setup.
        lua.DoString("print('step', 1, nil, true, Game.GameObjectPool.Singleton())", "t");
        Assert.Contains(Logged, e => e.Level == LogLevel.Info && e.Message == "step\t1\tnil\ttrue\tGameObjectPool (GameObjectPool)");
    }

    /// <summary>Records what the channel facade hands a native agent.</summary>
    public sealed class RecordingAgent : Vantor.IChannelAgentImpl
    {
        /// <summary>
        /// Static because the test hands only the type to CreateInternalAgent and never holds the
        /// instance. The list therefore outlives a test and must be cleared before use.
        /// </summary>
        public static readonly List<string> Calls = new();
        public void Init() => Calls.Add("Init");
        public void Login() => Calls.Add("Login");
        /// <summary>
        /// The two getters return fixed values and record nothing; the test recognises them by what
        /// the script receives, so they do not appear in the expected list of calls.
        /// </summary>
        public string GetAgentId() => "t01";
        public void Logout() => Calls.Add("Logout");
        public void Mai(Vantor.MaiRequest request) => Calls.Add("Mai " + request.OrderId + " " + request.Count);
        public void PostMessage(Vantor.MessageRequest request) => Calls.Add("PostMessage " + request.RoleName + " " + request.Message);
        public void BehaviourTrigger(Vantor.BehaviourType behaviour) => Calls.Add("Behaviour " + behaviour);
        public void BehaviourTriggerParam(Vantor.BehaviourType behaviour, string[] arg) => Calls.Add("BehaviourParam " + behaviour);
        public Vantor.PlatInfo GetPlatInfo() => new Vantor.PlatInfo { WebGLPlat = "test" };
    }

    [Fact]
    public void ChannelRequestsReachTheAgentFromTheScript()
    {
        // Earlier entries are dropped and the agent is installed before the script calls Init, so
        // the list holds only what this script causes.
        RecordingAgent.Calls.Clear();
        Vantor.ChannelAgent.CreateInternalAgent<RecordingAgent>();
        // Requests are filled in Lua through the writable variables and then passed to the facade,
        // so a field that failed to reach the C# object would show up in the recorded text.
        // BehaviourTrigger is called with the named value and with one made from 3.
        lua.DoString("""
            local C = Vantor.ChannelAgent
            C.Init()
            C.Login()
            local order = Vantor.MaiRequest.New()
            order.OrderId = "o-1"
            order.Count = 2
            C.Mai(order)
            local role = Vantor.MessageRequest.New()
            role.RoleName = "Ann"
            role.Message = "hi"
            C.PostMessage(role)
            C.BehaviourTrigger(Vantor.BehaviourType.LevelUp)
            C.BehaviourTrigger(Vantor.BehaviourType.IntToEnum(3))
            agent = C.GetAgentId()
            plat = C.GetPlatInfo().WebGLPlat
            """, "t");
        // Compares content and order. LevelUp stands twice because IntToEnum(3) is that same
        // value, so both calls must look alike to the agent.
        Assert.Equal(new[] { "Init", "Login", "Mai o-1 2", "PostMessage Ann hi", "Behaviour LevelUp", "Behaviour LevelUp" }, RecordingAgent.Calls);
        Assert.Equal("t01", lua.GetGlobal<string>("agent"));
        Assert.Equal("test", lua.GetGlobal<string>("plat"));
    }
}
