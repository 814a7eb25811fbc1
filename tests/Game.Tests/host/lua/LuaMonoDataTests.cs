/*
 * Checks LuaMonoData, a bag of typed key and value arrays that are read through a single lookup by
 * key. Tests fill the arrays directly and then call GetValue, HasValue or GetArrayCount; the
 * arrays must be complete before the first read, because the lookup is built once. List elements
 * are stored under ordinary keys such as _AY_hp_3, which ArrayToKey composes and KeyToArray takes
 * apart. The live Lua host of the base class is needed where a component reference is answered
 * with its Lua table.
 */
using Game;
using KilnEngine;
using KilnLua;

namespace Game.Tests.host.lua;

public class LuaMonoDataTests : LuaHostTest
{
    [Fact]
    public void Values_of_every_kind_are_found_by_key_and_script_backed_ones_as_their_tables()
    {
        var target = Mono("Probe", 0, out var go);
        // Activation wakes the component and binds it, so there is a table for the bag to return.
        go.SetActive(true);
        var plain = new GameObject("plain");
        var data = new LuaMonoData
        {
            strings = new[] { new LuaMonoData.String { key = "title", value = "hello" } },
            ints = new[] { new LuaMonoData.Int { key = "count", value = 3 } },
            bools = new[] { new LuaMonoData.Bool { key = "on", value = true } },
            objects = new[]
            {
                new LuaMonoData.Object { key = "mono", value = target },
                new LuaMonoData.Object { key = "go", value = plain },
                new LuaMonoData.Object { key = "empty", value = null },
            },
            luaMonos = new[] { new LuaMonoData.LuaMono { key = "ref", value = target }, new LuaMonoData.LuaMono { key = "unset", value = null } },
        };
        Assert.Equal("hello", data.GetValue("title"));
        Assert.Equal(3, data.GetValue("count"));
        Assert.Equal(true, data.GetValue("on"));
        // A script-backed component gives its Lua table whether it sits in objects or in luaMonos,
        // while the plain game object below comes back as itself.
        Assert.Same(target.Table, data.GetValue("mono"));
        Assert.Same(target.Table, data.GetValue("ref"));
        Assert.Same(plain, data.GetValue("go"));
        Assert.Null(data.GetValue("empty"));
        Assert.Null(data.GetValue("unset"));
        // GetValue gives null both for a key stored with null and for an unknown key; HasValue
        // tells the two apart.
        Assert.True(data.HasValue("empty"));
        Assert.Null(data.GetValue("missing"));
        Assert.False(data.HasValue("missing"));
    }

    /// <summary>
    /// Counting starts at index 1 and stops at the first gap: 1, 2, 4 gives 2 because 3 is missing,
    /// and 2, 3 gives 0 because 1 is missing.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 4 }, 2)]
    [InlineData(new[] { 2, 3 }, 0)]
    [InlineData(new int[0], 0)]
    public void An_arrays_count_runs_over_consecutive_indices_from_one(int[] indices, int count)
    {
        var data = new LuaMonoData
        {
            ints = indices.Select(i => new LuaMonoData.Int { key = LuaMonoData.ArrayToKey("hp", i), value = i }).ToArray(),
        };
        Assert.Equal(count, data.GetArrayCount("hp"));
    }

    /// <summary>
    /// The index is what follows the last underscore, so "_AY_a_b_12" splits into "a_b" and 12. The
    /// last case has the right form but exceeds the int maximum of 2147483647: it counts as an
    /// array key, yet splits into an empty name and 0. A true answer from IsArrayKey therefore does
    /// not promise a usable split.
    /// </summary>
    [Theory]
    [InlineData("_AY_hp_3", true, "hp", 3)]
    [InlineData("_AY_a_b_12", true, "a_b", 12)]
    [InlineData("_AY_hp_", false, "", 0)]
    [InlineData("AY_hp_1", false, "", 0)]
    [InlineData("_AY_hp_1x", false, "", 0)]
    [InlineData("_AY_hp_99999999999", true, "", 0)]
    public void Array_keys_split_into_name_and_index(string key, bool isArray, string name, int index)
    {
        Assert.Equal(isArray, LuaMonoData.IsArrayKey(key));
        LuaMonoData.KeyToArray(key, out var n, out var i);
        Assert.Equal((name, index), (n, i));
    }

    [Fact]
    public void ArrayToKey_and_KeyToArray_round_trip()
    {
        Assert.Equal("_AY_items_3", LuaMonoData.ArrayToKey("items", 3));
        LuaMonoData.KeyToArray(LuaMonoData.ArrayToKey("items", 3), out var name, out var index);
        Assert.Equal(("items", 3), (name, index));
    }

    [Fact]
    public void A_key_repeated_across_the_arrays_is_reported_and_the_rest_of_the_lookup_is_still_built()
    {
        // Strings enter the lookup before ints, so the string keeps the key "x" and the int 2 is
        // dropped. The keys "after" and "late" come later in the build and show that a duplicate
        // does not end it.
        var data = new LuaMonoData
        {
            strings = new[] { new LuaMonoData.String { key = "x", value = "first" } },
            ints = new[] { new LuaMonoData.Int { key = "x", value = 2 }, new LuaMonoData.Int { key = "after", value = 5 } },
            bools = new[] { new LuaMonoData.Bool { key = "late", value = true } },
        };
        Assert.Equal("first", data.GetValue("x"));
        Assert.Equal(5, data.GetValue("after"));
        Assert.Equal(true, data.GetValue("late"));
        Assert.Single(Errors, e => e.Contains("\"x\""));
        // Built once: later reads neither rebuild nor report again.
        data.GetValue("x");
        Assert.Single(Errors, e => e.Contains("\"x\""));
    }

    [Fact]
    public void logAllField_writes_one_error_entry_with_every_key_value_and_type()
    {
        var data = new LuaMonoData
        {
            strings = new[] { new LuaMonoData.String { key = "s", value = "v" } },
            ints = new[] { new LuaMonoData.Int { key = "i", value = 7 } },
            objects = new[] { new LuaMonoData.Object { key = "o", value = null } },
        };
        data.logAllField();
        // Entries follow the order of the arrays, strings before ints before objects. A null value
        // prints as empty brackets with [null] in place of a type name.
        Assert.Equal("LuaMonoData:\n[s]=[v],[System.String]\n[i]=[7],[System.Int32]\n[o]=[],[null]\n", Errors.Single());
    }

    [Fact]
    public void A_bag_read_from_stored_content_resolves_its_component_reference()
    {
        // The second object refers to the first by id and component type, and the loader must turn
        // that pair into the live component before the bag can answer with its table.
        var json = System.Text.Json.Nodes.JsonNode.Parse("""
            {
              "name": "s",
              "objects": [
                { "id": 1, "name": "a", "components": [ { "type": "Game.LuaMonoBehaviour", "fields": { "tableName": "Probe" } } ] },
                { "id": 2, "name": "b", "components": [ { "type": "Game.LuaMonoBehaviour", "fields": {
                    "tableName": "Probe",
                    "serializeData": { "objects": [ { "key": "peer", "value": { "ref": 1, "component": "Game.LuaMonoBehaviour" } } ],
                                       "ints": [ { "key": "_AY_n_1", "value": 4 } ] } } } ] }
              ]
            }
            """)!;
        // The stored text names component types by string, so their assembly is registered before
        // the scene is loaded.
        ContentTypes.RegisterAssembly(typeof(LuaMonoBehaviour).Assembly);
        var scene = Scenes.Load(SceneData.Parse(json.ToJsonString()), SceneLoadMode.Additive);
        var a = GameObject.Find("a")!.GetComponent<LuaMonoBehaviour>()!;
        var b = GameObject.Find("b")!.GetComponent<LuaMonoBehaviour>()!;
        Assert.Same(a.Table, b.Data.GetValue("peer"));
        // The stored key "_AY_n_1" is the single element of list "n", so its count is 1.
        Assert.Equal(1, b.Data.GetArrayCount("n"));
        Assert.True(scene.IsValid);
    }
}
