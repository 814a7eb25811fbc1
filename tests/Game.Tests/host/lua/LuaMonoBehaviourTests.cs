/*
 * Tests how LuaMonoBehaviour binds a component to a Lua table and forwards engine events to it.
 * The base class runs a live host whose script factory and Probe class record their calls in the
 * static Probes list, which tests read through Tags and Events. Mono builds the component on an
 * inactive object, so its table name and flags are in place before SetActive(true) wakes it.
 * Setting them after waking tests a different path, in which the table is bound on a later read.
 */
using Game;
using KilnEngine;
using KilnLua;

namespace Game.Tests.host.lua;

public class LuaMonoBehaviourTests : LuaHostTest
{
    /// <summary>
    /// The mask is a sum of bits: 36 is 32 + 4, where 4 passes OnEnable and 32 passes trigger
    /// entry, which nothing here causes. With 127 the seven low bits are set, and the expected text
    /// shows the order: Awake and OnEnable on activation, Start in the frame, then OnDisable and
    /// OnDestroy.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(36, "OnEnable")]
    [InlineData(127, "Awake OnEnable Start OnDisable OnDestroy")]
    [InlineData(2 | 16, "Start OnDestroy")]
    public void Lifecycle_events_reach_the_table_only_for_the_bits_set(int flags, string expected)
    {
        var mono = Mono("Probe", flags, out var go);
        go.SetActive(true);
        Frames(1);
        go.SetActive(false);
        EngineObject.DestroyNow(go);
        Assert.Equal(expected, string.Join(" ", Events));
        // Bound on waking even when nothing is forwarded.
        Assert.Equal(new[] { "create" }, Tags.Take(1));
        // Every call is a method call on the bound table.
        Assert.All(Probes.Where(p => p.tag != "create"), p => Assert.IsType<LuaTable>(p.args[0]));
    }

    [Fact]
    public void Trigger_enter_and_exit_carry_the_other_colliders_object_and_need_their_bits()
    {
        var mono = Mono("Probe", 32 | 64 | 4, out var go);
        go.AddComponent<SphereCollider>().IsTrigger = true;
        go.SetActive(true);
        var rock = new GameObject("rock");
        // The rock starts ten units from the trigger at the origin, so the first frame sees no
        // contact. Each later move is followed by a frame, in which the physics can notice the
        // change.
        rock.Transform.Position = new Vector3(10, 0, 0);
        rock.AddComponent<BoxCollider>();
        Frames(1);
        rock.Transform.Position = Vector3.Zero;
        Frames(1);
        rock.Transform.Position = new Vector3(10, 0, 0);
        Frames(1);
        Assert.Equal(new[] { "OnEnable", "OnTriggerEnter", "OnTriggerExit" }, Events);
        Assert.Same(rock, Probes.Single(p => p.tag == "OnTriggerEnter").args[1]);
        Assert.Same(rock, Probes.Single(p => p.tag == "OnTriggerExit").args[1]);

        // With only the enter bit, leaving is not forwarded.
        Probes.Clear();
        // The mask is consulted when an event arrives, so changing it on a live component takes
        // effect without binding again.
        mono.behaviourFlag = 32;
        rock.Transform.Position = Vector3.Zero;
        Frames(1);
        rock.Transform.Position = new Vector3(10, 0, 0);
        Frames(1);
        Assert.Equal(new[] { "OnTriggerEnter" }, Events);
    }

    [Fact]
    public void An_unnamed_component_never_asks_the_scripts_for_a_table()
    {
        // All seven bits are set, so only the empty table name can explain the silence.
        var mono = Mono("", 127, out var go);
        go.SetActive(true);
        Frames(1);
        Assert.Null(mono.Table);
        Assert.Empty(Probes);
    }

    [Fact]
    public void A_component_that_woke_without_a_host_binds_at_the_first_read_of_its_table()
    {
        // The base class has already made a host, so it is destroyed first to let the component
        // wake with no Lua state to bind to.
        EngineObject.DestroyNow(Host.GameObject);
        var mono = Mono("Probe", 1 | 4, out var go);
        go.SetActive(true);
        Assert.Null(mono.Table);

        var host = new GameObject("host2").AddComponent<LuaManager>();
        host.LuaState!.DoString("""
            made = 0
            function CreateLuaMonoByTypeName(name, comp) made = made + 1; return { name = name } end
            """);
        Assert.NotNull(mono.Table);
        Assert.Same(mono.Table, mono.Table);
        // Three reads of Table led to one factory call: once bound, the table is kept.
        Assert.Equal(1.0, host.LuaState.GetGlobal<double>("made"));
    }

    [Fact]
    public void A_factory_that_returns_no_table_leaves_the_component_unbound_and_retries_on_each_read()
    {
        var mono = Mono("Unknown", 0, out var go);
        go.SetActive(true);
        Frames(1);
        Assert.Null(mono.Table);
        Assert.Null(mono.Table);
        // Once on waking, then once per read.
        Assert.Equal(3, Tags.Count(t => t == "create"));
    }

    [Fact]
    public void A_destroyed_component_drops_its_table_without_disposing_it_and_forwards_nothing_more()
    {
        Lua.DoString("classes.Kept = { Awake = function(self) self.woke = true end }");
        var mono = Mono("Kept", 1 | 8, out var go);
        go.SetActive(true);
        // Another component's data bag resolved the table while it was bound.
        var bag = new LuaMonoData { luaMonos = new[] { new LuaMonoData.LuaMono { key = "peer", value = mono } } };
        // Taken while the component is still bound, because Table gives null after the destruction
        // below.
        var table = mono.Table!;
        Assert.Same(table, bag.GetValue("peer"));
        EngineObject.DestroyNow(mono);
        Assert.Null(mono.Table);
        Assert.True(table.IsAlive);
        // The bag still hands out the table it resolved earlier, and the script can read the field
        // that Awake set on it.
        Lua.SetGlobal("peer", (LuaTable)bag.GetValue("peer")!);
        Assert.True(Lua.DoString<bool>("return peer.woke == true"));
        go.SetActive(false);
        Assert.Empty(Events);
    }

    [Fact]
    public void FindMono_and_GetLuaComponent_return_the_first_match_and_skip_inactive_objects()
    {
        // Made first, so a search that took inactive objects would find it first.
        Mono("Probe", 0, out _, "hidden");
        var first = Mono("Probe", 0, out var a, "a");
        var second = Mono("Probe", 0, out _, "b");
        a.SetActive(true);
        second.GameObject.SetActive(true);
        // The object is already active, so this component wakes inside AddComponent before it has
        // a name. It shares the name "Probe" with the first one, which makes the order of
        // components decide the search on this object.
        var other = a.AddComponent<LuaMonoBehaviour>();
        other.tableName = "Probe";
        var third = a.AddComponent<LuaMonoBehaviour>();
        third.tableName = "Other";

        Assert.Same(first.Table, LuaMonoBehaviour.FindMono("Probe"));
        // Table names are compared with regard to case.
        Assert.Null(LuaMonoBehaviour.FindMono("probe"));
        Assert.Same(first.Table, a.GetLuaComponent("Probe"));
        Assert.Null(a.GetLuaComponent("Missing"));
    }

    [Fact]
    public void Create_binds_then_calls_Awake_directly_whatever_the_mask()
    {
        var go = new GameObject("made");
        var mono = LuaMonoBehaviour.Create(go, "Probe");
        Assert.NotNull(mono);
        Assert.Equal("Probe", mono!.TableName);
        Assert.Equal(new[] { "Awake" }, Events);
        // Woken inside AddComponent before it had a name: only Create's own binding asked.
        Assert.Equal(1, Tags.Count(t => t == "create"));

        // The factory knows no such class, so Create returns null, and after a frame only the
        // component from the successful call is left on the object.
        Assert.Null(LuaMonoBehaviour.Create(go, "Unknown"));
        Frames(1);
        Assert.Single(go.GetComponents<LuaMonoBehaviour>());
    }

    [Fact]
    public void A_script_error_in_Create_reaches_the_caller_and_in_a_lifecycle_event_is_logged()
    {
        Lua.DoString("classes.Bad = { Awake = function(self) error('bad awake') end }");
        // Create calls Awake itself and lets the error through. Below, the same Awake is forwarded
        // as an event through bit 1, so SetActive returns normally and the error ends up in the
        // log.
        Assert.Throws<LuaException>(() => LuaMonoBehaviour.Create(new GameObject("x"), "Bad"));
        var mono = Mono("Bad", 1, out var go);
        go.SetActive(true);
        Assert.Contains(Errors, e => e.Contains("bad awake"));
    }
}
