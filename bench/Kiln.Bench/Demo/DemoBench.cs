using Kiln.Pack;
using KilnEngine;
using Vantor;

namespace Kiln.Bench;

/// <summary>
/// One whole frame of the demo town with the character walking back and forth (animation, agent,
/// camera follow, UI drawn into the headless UI backend, culling and the draw list into the
/// recording renderer; in the render group also through the window, <see cref="RunInWindow"/>),
/// beside an empty frame step of the same run; then one frame of the arena
/// battle, its two actors fighting round after round through the game's own battle script
/// (skills, flights, hits, numbers, buffs, plates, chat), measured over whole rounds.
/// </summary>
public static class DemoBench
{
    const string Cdn = "http://bench-demo.test";

    public static void Run()
    {
        BenchWorld.Start();
        Measure.Case("frame-empty", 200_000, () => Engine.Step(1f / 60));

        string root = Root();
        try
        {
            new HeadlessDisplay().Open(1280, 720, "bench");
            RenderWorld.Backend = new RecordingRenderBackend { RecordBlits = false, ReuseRecords = true };
            UIRenderer.Backend = new HeadlessUIDrawBackend { KeepCopies = false };
            var (manager, frame) = Town(root, () => Engine.Step(1f / 60));
            PastSetUpTimers(frame);
            Measure.Case("demo-frame", 3_000, frame);

            BattleFrame(manager, root);
        }
        finally
        {
            RenderWorld.Backend = null;
            UIRenderer.Backend = null;
            if (Directory.Exists(root)) Directory.Delete(root, true);
            Engine.Reset();
        }
    }

    /// <summary>
    /// The same town frame through the window's GL backends (the scene and the UI); the caller has
    /// the window open and gives a whole window frame around one step.
    /// </summary>
    public static void RunInWindow(Action windowFrame)
    {
        string root = Root();
        try
        {
            // Set up through the recording backends, whose frames need no window frame around them;
            // then the window's own backends draw.
            RenderWorld.Backend = new RecordingRenderBackend { RecordBlits = false, ReuseRecords = true };
            UIRenderer.Backend = new HeadlessUIDrawBackend { KeepCopies = false };
            var (_, frame) = Town(root, windowFrame);
            RenderWorld.Backend = null;
            UIRenderer.Backend = null;
            PastSetUpTimers(frame);
            Measure.Case("demo-frame-gl", 900, frame);
        }
        finally
        {
            RenderWorld.Backend = null;
            UIRenderer.Backend = null;
            if (Directory.Exists(root)) Directory.Delete(root, true);
            Engine.Reset();
        }
    }

    static string Root() => Path.Combine(Path.GetTempPath(), $"kiln-bench-demo-{Environment.ProcessId}");

    // The demo town loaded with its hero; the frame walks the hero back and forth and runs one step.
    static (Game.SceneManager Manager, Action Frame) Town(string root, Action step)
    {
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
        ContentTypes.RegisterAssembly(typeof(Game.SceneManager).Assembly);
        var packed = ContentPacker.Pack(Path.Combine(RepoRoot(), "content"), Path.Combine(root, "out"));
        Scenes.Load(new SceneData { Name = "first" });
        BenchWorld.ServeFromMemory(Cdn, Path.Combine(root, "out"), packed);
        var shaders = AssetManager.LoadBundle("shaders");
        BenchWorld.StepWhile(() => shaders.KeepWaiting);
        var map = AssetManager.LoadObject("config/scenes", "SceneResMap", typeof(Game.SceneResMap));
        BenchWorld.StepWhile(() => map.KeepWaiting);
        var holder = new GameObject("SceneManager");
        EngineObject.KeepAcrossScenes(holder);
        var manager = holder.AddComponent<Game.SceneManager>();
        manager.DefaultCacheCountType = 1;
        manager.cacheCountConfig[1] = 4;
        holder.AddComponent<Game.GameObjectPool>();
        manager.sceneResMap = map.GetObject<Game.SceneResMap>()!;
        manager.importanSceneRequire = true;
        string? error = null;
        manager.LoadScene("Town", e => error = e);
        BenchWorld.StepWhile(() => error == null);
        if (error != "") throw new InvalidOperationException("the town did not load: " + error);
        BenchWorld.StepWhile(() => !Scenes.GetSceneByName("town_props").IsLoaded);

        var hero = GameObject.FindWithTag("MainRole")!.GetComponent<Game.TownHero>()!;
        hero.ClickEffect = ""; // the walk alone: the effect's pool round trip is a click's cost, not a frame's
        var a = new Vector3(-4f, 0, -6f);
        var b = new Vector3(4f, 0, -6f);
        bool toB = true;
        Action frame = () =>
        {
            if (!hero.Walking) { hero.WalkTo(toB ? b : a); toB = !toB; }
            step();
        };
        return (manager, frame);
    }

    // Past the set-up's one-shot timers (bundle and level release delays): their ends change the
    // frame event's subscriber list, a cost of the set-up, not of a frame.
    static void PastSetUpTimers(Action frame)
    {
        for (int i = 0; i < 4_000; i++) frame();
    }

    // The arena battle: the battle script of the script bundle in a Lua host, its rounds made by a
    // bench driver in place of the game server (a round is asked for when the last one is played),
    // so the frame holds the battle's own work and no network.
    static void BattleFrame(Game.SceneManager manager, string root)
    {
        string scripts = Path.Combine(root, "scripts");
        Directory.CreateDirectory(scripts);
        foreach (var m in new[] { "preamble", "battle_net", "arena_battle" })
            File.Copy(Path.Combine(RepoRoot(), "content", "bundles", "lua", "main", m + ".lua.bytes"), Path.Combine(scripts, m + ".lua"));
        File.WriteAllText(Path.Combine(scripts, "bench_battle.lua"), BattleDriver);
        manager.GameObject.AddComponent<Game.AudioManager>();
        Game.LuaManager.ScriptFolder = scripts;
        Game.LuaManager.EntryOverride = "bench_battle";
        // Kept across scenes, as the game's is: made in the town, it would be hidden with it.
        var hostObject = new GameObject("LuaManager");
        EngineObject.KeepAcrossScenes(hostObject);
        var host = hostObject.AddComponent<Game.LuaManager>();
        try
        {
            host.InitStart();
            string? error = null;
            manager.LoadScene("BattleArena", e => error = e);
            BenchWorld.StepWhile(() => error == null);
            if (error != "") throw new InvalidOperationException("the arena did not load: " + error);
            var lua = host.LuaState!;
            lua.DoString("BenchBattle.start()", "bench");
            BenchWorld.StepWhile(() => lua.DoString<int>("return BenchBattle.rounds", "bench") < 3);
            Action frame = () => Engine.Step(1f / 60);
            // Whole rounds with their casts: a round takes about 90 frames at this delta.
            for (int i = 0; i < 3_000; i++) frame();
            int before = lua.DoString<int>("return BenchBattle.rounds", "bench");
            Measure.Case("battle-frame", 2_700, frame);
            int played = lua.DoString<int>("return BenchBattle.rounds", "bench") - before;
            if (played < 10) throw new InvalidOperationException($"the battle played {played} rounds while measured");
        }
        finally
        {
            Game.LuaManager.ScriptFolder = null;
            Game.LuaManager.EntryOverride = null;
        }
    }

    // Plays the arena battle endlessly: each battle of seven rounds, the burn on and off each
    // actor, the winner's chat line, then the next battle.
    const string BattleDriver = """
        local ArenaBattle = require("arena_battle")
        CreateLuaMonoByTypeName = ArenaBattle.arenaOnly()
        BenchBattle = { rounds = 0 }
        local Actors = { { id = 1, name = "Hero", health = 40, maxHealth = 40 }, { id = 2, name = "Rival", health = 40, maxHealth = 40 } }
        local battle, number, burning, health, battles = nil, 0, nil, nil, 0
        local function newBattle()
          number, burning, health = 0, { false, false }, { 40, 40 }
          battle:begin({ seed = 1, actors = Actors })
        end
        local function nextRound()
          if number == 7 then
            battles = battles + 1
            battle:chat({ speaker = "Hero", words = "Well fought, " .. battles .. " won! I take", item = { id = 2001, name = "Ember Gem" }, sprite = { atlas = "chaticons", name = "gem" } })
            newBattle()
          end
          number = number + 1
          local caster = number % 2 == 1 and 1 or 2
          local target = 3 - caster
          local damage = 4 + (number * 7) % 5
          health[target] = math.max(0, health[target] - damage)
          burning[target] = not burning[target]
          battle.queue[#battle.queue + 1] = {
            number = number, caster = caster, target = target, casterName = Actors[caster].name, targetName = Actors[target].name,
            skill = ArenaBattle.Skill, damage = damage, health = health[target], maxHealth = 40, buff = ArenaBattle.Buff, buffOn = burning[target] }
        end
        function BenchBattle.start()
          battle = ArenaBattle.start { netId = 0, seed = 1, log = function() end }
          UpdateBeat:Add(function()
            if battle.session == nil or battle.benched then return end
            battle.benched = true
            battle.session.state = "playing"
            for _, a in ipairs(Actors) do battle.session.actor[a.id] = a end
            battle.session.ack = function() BenchBattle.rounds = BenchBattle.rounds + 1 nextRound() end
            newBattle()
            nextRound()
          end)
        end
        """;

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "bundles"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository's content folder was not found above " + AppContext.BaseDirectory);
    }
}
