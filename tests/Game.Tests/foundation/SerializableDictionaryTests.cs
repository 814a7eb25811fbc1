/*
 * Checks how the serializable dictionaries copy their pairs into the _keys and _values lists and
 * rebuild the map from them. The first three tests call OnBeforeSerialize and OnAfterDeserialize
 * directly; the others let a scene load or a clone make those calls. MakeHolder builds a behaviour
 * with four kinds of map, and AssertSameContent compares what came back.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.Foundation;

public sealed class DictionaryHolder : Behaviour
{
    public IntIntSerializeDic counts = new();
    public StringGameObjSerializeDic objects = new();
    public SortedHolderMap sorted = new();
    public FrameworkMap framework = new();
}

public sealed class SortedHolderMap : SortedSerializableDictionary<string, Vector3> { }

public sealed class FrameworkMap : Vantor.SerializableDictionary<int, string> { }

public sealed class SerializableDictionaryTests : GameTest
{
    public SerializableDictionaryTests()
    {
        // Scene JSON refers to a component by this registered name, so it must match the "type"
        // text in the duplicate-key scene below.
        ContentTypes.Register<DictionaryHolder>("Test.DictionaryHolder");
    }

    [Fact]
    public void Copy_out_in_map_order_and_in_key_order()
    {
        // The hash map gives its pairs in insertion order, 3 before 1, while the sorted map below
        // gives 1 before 3 from the same input.
        var hash = new IntIntSerializeDic { [3] = 30, [1] = 10 };
        hash.OnBeforeSerialize();
        Assert.Equal(new[] { 3, 1 }, hash._keys);
        Assert.Equal(new[] { 30, 10 }, hash._values);

        var sorted = new SortedSerializableDictionary<int, int> { [3] = 30, [1] = 10 };
        sorted.OnBeforeSerialize();
        Assert.Equal(new[] { 1, 3 }, sorted._keys);
        Assert.Equal(new[] { 10, 30 }, sorted._values);

        var empty = new StringStringSerializeDic();
        // Copying out puts a new list in place of the old one, even for an empty map, so a
        // reference taken earlier does not see the new keys.
        var oldKeys = empty._keys;
        empty.OnBeforeSerialize();
        Assert.Empty(empty._keys);
        Assert.NotSame(oldKeys, empty._keys);
    }

    [Fact]
    public void Rebuild_takes_the_shorter_list_and_empties_both()
    {
        // The entry 9 is there to show that a rebuild drops what the map held. Three keys against
        // two values give the pairs 1:10 and 2:20, and key 3 is lost.
        var map = new IntIntSerializeDic { [9] = 90 };
        map._keys = new List<int> { 1, 2, 3 };
        map._values = new List<int> { 10, 20 };
        var keys = map._keys;
        map.OnAfterDeserialize();
        Assert.Equal(new Dictionary<int, int> { [1] = 10, [2] = 20 }, map);
        Assert.Empty(map._keys);
        Assert.Same(keys, map._keys);
        Assert.Empty(map._values);

        // The first rebuild emptied the lists, so a second one without a copy-out between them
        // leaves the map empty.
        map.OnAfterDeserialize();
        Assert.Empty(map);
    }

    [Fact]
    public void A_duplicate_key_stops_the_rebuild_and_keeps_the_lists()
    {
        // The first pair goes in, then the second key 1 throws. The lists are cleared after the
        // last pair, so here they keep their content and the map stays half built.
        var map = new IntIntSerializeDic { _keys = { 1, 1 }, _values = { 10, 20 } };
        Assert.Throws<ArgumentException>(map.OnAfterDeserialize);
        Assert.Equal(new Dictionary<int, int> { [1] = 10 }, map);
        Assert.Equal(new[] { 1, 1 }, map._keys);
        Assert.Equal(new[] { 10, 20 }, map._values);

        var nullKey = new StringStringSerializeDic { _keys = { "a", null! }, _values = { "x", "y" } };
        Assert.Throws<ArgumentNullException>(nullKey.OnAfterDeserialize);
        Assert.Single(nullKey);
    }

    /// <summary>
    /// The child sits under the root so that a capture or clone of the root takes it along, and the
    /// reference in objects can be pointed at the new child.
    /// </summary>
    static DictionaryHolder MakeHolder(out GameObject child)
    {
        var root = new GameObject("root");
        child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var h = root.AddComponent<DictionaryHolder>();
        h.counts.Add(3, 30);
        h.counts.Add(1, 10);
        h.objects.Add("kid", child);
        h.sorted.Add("b", new Vector3(1, 2, 3));
        h.sorted.Add("a", Vector3.One);
        h.framework.Add(7, "seven");
        return h;
    }

    /// <summary>
    /// Pass rebuilt as false for a holder that was copied out but not read back, since its lists
    /// still hold the pairs.
    /// </summary>
    static void AssertSameContent(DictionaryHolder h, GameObject expectedChild, bool rebuilt = true)
    {
        Assert.Equal(new Dictionary<int, int> { [3] = 30, [1] = 10 }, h.counts);
        Assert.Same(expectedChild, h.objects["kid"]);
        Assert.Equal(new[] { "a", "b" }, h.sorted.Keys);
        Assert.Equal(new Vector3(1, 2, 3), h.sorted["b"]);
        Assert.Equal("seven", h.framework[7]);
        if (!rebuilt) return;
        Assert.Empty(h.counts._keys);
        Assert.Empty(h.framework._values);
    }

    [Fact]
    public void Round_trip_through_a_scene_file()
    {
        var h = MakeHolder(out _);
        var data = new SceneData { Name = "maps" };
        data.Objects.AddRange(SceneBuilder.Capture(h.GameObject));
        string json = data.ToJson();
        Assert.Contains("\"_keys\"", json);
        Assert.Contains("\"_values\"", json);

        var scene = Scenes.Load(SceneData.Parse(json));
        // The loaded map must refer to the loaded child, not to the one that was captured, so the
        // expected object is taken from the new hierarchy.
        var loaded = scene.GetRootGameObjects()[0].GetComponent<DictionaryHolder>()!;
        AssertSameContent(loaded, loaded.Transform.GetChild(0).GameObject);
    }

    [Fact]
    public void Round_trip_through_cloning()
    {
        var h = MakeHolder(out var child);
        var copy = EngineObject.Instantiate(h);
        Assert.NotSame(h.counts, copy.counts);
        AssertSameContent(copy, copy.Transform.GetChild(0).GameObject);
        AssertSameContent(h, child, rebuilt: false); // the original was copied out, so its lists hold the pairs
    }

    [Fact]
    public void A_duplicate_key_in_a_scene_is_reported_and_the_scene_still_loads()
    {
        // The third key repeats the first. The pairs 1:10 and 2:20 are in the map by then, and the
        // exception is logged instead of ending the load.
        const string json = """
            { "name": "dup", "objects": [ { "id": 1, "name": "holder", "components": [
              { "type": "Test.DictionaryHolder", "fields": { "counts": { "_keys": [1, 2, 1], "_values": [10, 20, 30] } } } ] } ] }
            """;
        var scene = Scenes.Load(SceneData.Parse(json));
        var h = scene.GetRootGameObjects()[0].GetComponent<DictionaryHolder>()!;
        Assert.Equal(new Dictionary<int, int> { [1] = 10, [2] = 20 }, h.counts);
        Assert.Equal(new[] { 1, 2, 1 }, h.counts._keys);
        var reported = Assert.Single(Logged, e => e.Level == LogLevel.Exception);
        Assert.Contains("same key", reported.Message);
    }
}
