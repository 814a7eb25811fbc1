/*
 * Checks how scene JSON becomes live objects, and how objects are cloned, templated, loaded over
 * several frames and unloaded. Most tests build the same two-object scene, whose Linked components
 * hold one field of each supported kind plus references to another object and component. A last
 * test covers preferences surviving an engine reset.
 */
using KilnEngine;

namespace KilnEngine.Tests.Content;

[ContentType("Test.Linked")]
public class Linked : Behaviour
{
    public enum Mode { Off, On }
    public int Count;
    public float Speed;
    public string Label = "";
    public int[] Values = Array.Empty<int>();
    public List<string> Names = new();
    public Mode State;
    public Vector3 Offset;
    public GameObject? Other;
    public Linked? Peer;
    /// <summary>
    /// Captured during OnWake, so it shows whether the peer's fields were already filled in at that
    /// moment; it stays null if the component never woke or had no peer.
    /// </summary>
    public string? WokeWithPeerLabel;

    protected override void OnWake() => WokeWithPeerLabel = Peer?.Label;
}

public class SceneTests : EngineTest
{
    /// <summary>
    /// Scene data names components by registered string, so this has to run before any test loads
    /// the JSON.
    /// </summary>
    public SceneTests() => ContentTypes.Register<Linked>("Test.Linked");

    /// <summary>
    /// Object 1 refers to object 2, which is declared after it, so references can only be resolved
    /// once all objects exist.
    /// </summary>
    const string Json = """
    {
      "name": "demo",
      "objects": [
        { "id": 1, "name": "root", "components": [
          { "type": "Test.Linked", "fields": {
              "Count": 3, "Speed": 1.5, "Label": "r", "Values": [1, 2], "Names": ["a", "b"], "State": "On",
              "Offset": [1, 2, 3], "Other": { "ref": 2 }, "Peer": { "ref": 2, "component": "Test.Linked" } } } ] },
        { "id": 2, "name": "child", "parent": 1, "position": [0, 1, 0], "components": [
          { "type": "Test.Linked", "fields": { "Label": "c" } } ] }
      ]
    }
    """;

    [Fact]
    public void A_scene_file_builds_objects_fields_and_references_before_anything_wakes()
    {
        var scene = Scenes.Load(SceneData.Parse(Json));
        var root = Assert.Single(scene.GetRootGameObjects());
        var l = root.GetComponent<Linked>()!;
        Assert.Equal((3, 1.5f, "r", Linked.Mode.On), (l.Count, l.Speed, l.Label, l.State));
        Assert.Equal(new[] { 1, 2 }, l.Values);
        Assert.Equal(new[] { "a", "b" }, l.Names);
        Assert.Equal(new Vector3(1, 2, 3), l.Offset);
        Assert.Equal("child", l.Other!.Name);
        Assert.Same(l.Other.GetComponent<Linked>(), l.Peer);
        // The root woke with its peer's label "c" already set, although that peer comes later in
        // the file.
        Assert.Equal("c", l.WokeWithPeerLabel);
        Assert.Equal(new Vector3(0, 1, 0), l.Other.Transform.Position);
    }

    [Fact]
    public void An_unregistered_type_name_is_a_clear_load_error_not_a_type_lookup()
    {
        string json = """{ "name": "bad", "objects": [ { "id": 1, "components": [ { "type": "System.IO.File" } ] } ] }""";
        var e = Assert.Throws<SceneDataException>(() => Scenes.Load(SceneData.Parse(json)));
        Assert.Contains("unknown content type 'System.IO.File'", e.Message);
        // The failed load leaves the previous scene active instead of a half-built "bad" one.
        Assert.Equal("Untitled", Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Clones_copy_fields_and_point_inner_references_into_the_copy()
    {
        var scene = Scenes.Load(SceneData.Parse(Json));
        var root = scene.GetRootGameObjects()[0];
        var copy = EngineObject.Instantiate(root);
        var l = copy.GetComponent<Linked>()!;
        Assert.NotSame(root, copy);
        Assert.Equal(3, l.Count);
        // Other pointed at the original's child; in the clone it points at the clone's own child.
        Assert.Same(copy.Transform.GetChild(0).GameObject, l.Other);
        Assert.NotSame(root.GetComponent<Linked>()!.Peer, l.Peer);
    }

    [Fact]
    public void Templates_are_not_updated_or_found_until_instantiated()
    {
        var template = GameObject.CreateTemplate("tmpl");
        // Set on the template without waking it, and carried into the instance below.
        template.AddComponent<Linked>().Count = 7;
        Assert.Null(GameObject.Find("tmpl"));
        Assert.Null(template.GetComponent<Linked>()!.WokeWithPeerLabel);
        var made = EngineObject.Instantiate(template);
        Assert.Same(made, GameObject.Find("tmpl"));
        Assert.Equal(7, made.GetComponent<Linked>()!.Count);
    }

    [Fact]
    public void Async_additive_loads_report_progress_and_notify()
    {
        var seen = new List<string>();
        Scenes.Loaded += (s, mode) => seen.Add($"{s.Name}:{mode}");
        int before = Scenes.LoadedCount;
        var op = Scenes.LoadAsync(SceneData.Parse(Json), SceneLoadMode.Additive);
        // The first step stops at 0.9 with the scene not yet activated; the second finishes the
        // load and raises Loaded.
        Engine.Step(0.01f);
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Engine.Step(0.01f);
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "demo:Additive" }, seen);
        // Additive loading leaves the existing scene in place, so the count grows by one and drops
        // back after Unload.
        Assert.Equal(before + 1, Scenes.LoadedCount);
        Assert.True(Scenes.Unload(op.Scene!));
        Assert.Equal(before, Scenes.LoadedCount);
    }

    [Fact]
    public void Prefs_persist_in_the_user_data_folder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kiln-prefs-" + Guid.NewGuid().ToString("N"));
        Application.UserDataFolder = dir;
        Prefs.SetInt("i", 4);
        Prefs.SetFloat("f", 2.5f);
        Prefs.SetString("s", "x");
        Engine.Reset(); // forgets the loaded copy
        // Set again after the reset so that the reads go to the folder the values were written to.
        Application.UserDataFolder = dir;
        Assert.Equal((4, 2.5f, "x"), (Prefs.GetInt("i"), Prefs.GetFloat("f"), Prefs.GetString("s")));
        Assert.Equal(9, Prefs.GetInt("missing", 9));
        Directory.Delete(dir, true);
    }
}
