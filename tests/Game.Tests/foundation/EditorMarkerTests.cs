/*
 * Checks lookup of values by property path, a marker component, attribute values and the Euler
 * angle convention. The path tests build a small object graph and read it through PropertyTool;
 * the marker test needs one Engine.Step before its error turns up in Logged. EulerConventionTests
 * does not derive from GameTest, so its constructor resets the engine itself, and its quaternion
 * comparisons after a read-back go through Same.
 */
using KilnEngine;
using Lumora;

namespace Game.Tests.Foundation;

public sealed class EditorMarkerTests : GameTest
{

    class Item { public string name = ""; }
    /// <summary>
    /// Thirteen items, n0 to n12, make index 12 the last valid one and 13 the first past the end.
    /// next is a private field behind a setter-only property, so a path starting with "next" has to
    /// reach the field itself.
    /// </summary>
    class Holder { public Item[] items = Enumerable.Range(0, 13).Select(i => new Item { name = "n" + i }).ToArray(); Holder? next; public Holder? Next { set => next = value; } }

    [Theory]
    [InlineData("items.Array.data[3]", "n3")]
    [InlineData("items.Array.data[12].name", "n12")]
    [InlineData("items.Array.data[13]", null)]
    [InlineData("items.Array.data[x]", null)]
    [InlineData("next.items.Array.data[0].name", "n0")]
    [InlineData("missing.name", null)]
    public void Property_paths(string path, string? expected)
    {
        var h = new Holder { Next = new Holder() };
        var found = PropertyTool.GetObjectWithPropertyPath(h, path);
        // A path ending in .name yields the string and one ending at an element yields the Item,
        // so both are reduced to a name before comparing.
        Assert.Equal(expected, found as string ?? (found as Item)?.name);
    }

    [Fact]
    public void A_segment_after_Array_that_is_no_element_gives_the_array()
    {
        var h = new Holder();
        Assert.Same(h.items, PropertyTool.GetObjectWithPropertyPath(h, "items.Array.size"));
        Assert.Same(h.items, PropertyTool.GetObjectWithPropertyPath(h, "items.Array"));
    }

    [Fact]
    public void The_search_marker_hides_itself_and_reports_a_start()
    {
        var go = new GameObject("marked");
        var marker = go.AddComponent<LuaSearchMarker>();
        // Checked before any step, so the flag must already be set once AddComponent returns.
        Assert.Equal(HideFlags.HideAndDontSave, marker.HideFlags);
        Engine.Step(0.016f);
        var e = Assert.Single(Logged, x => x.Level == LogLevel.Error);
        Assert.Equal("如果非搜索状态出现此Log，请发群里", e.Message);
        Assert.Same(marker, e.Context);
    }

    [Fact]
    public void Attributes_carry_their_values()
    {
        Assert.Empty(new Vantor.EnumLabelAttribute("Kind").EnumOrder);
        Assert.Equal(new[] { 2, 1 }, new Vantor.EnumLabelAttribute("Kind", new[] { 2, 1 }).EnumOrder);
        var set = new SetPropertyAttribute("A") { Name = "B" };
        Assert.Equal("B", set.Name);
        Assert.Equal("D", new SetCustomDrawerPropertyAttribute("D").Name);
    }
}

/// One Euler convention everywhere: stored rotations, transforms and code agree.
public sealed class EulerConventionTests
{
    public EulerConventionTests() => Engine.Reset();

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 170, 5)]
    [InlineData(89, 0, -90)]
    public void Euler_angles_round_trip_through_scenes_and_transforms(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        // z first, then x, then y.
        Assert.True(q == Quaternion.AngleAxis(y, Vector3.Up) * Quaternion.AngleAxis(x, Vector3.Right) * Quaternion.AngleAxis(z, Vector3.Forward));
        // Read-back angles lie in 0..360, so the quaternion may come back negated: the same rotation.
        Assert.True(Same(Quaternion.Euler(q.EulerAngles), q));

        var data = SceneData.Parse($$"""{ "objects": [ { "id": 1, "rotation": [{{x}}, {{y}}, {{z}}] } ] }""");
        var go = Scenes.Load(data).GetRootGameObjects()[0];
        Assert.True(Same(go.Transform.Rotation, q));
        var again = new GameObject();
        again.Transform.EulerAngles = go.Transform.EulerAngles;
        Assert.True(Same(again.Transform.Rotation, q));
    }

    /// <summary>
    /// Compares the angle between the rotations rather than their components, because q and its
    /// negation describe the same turn.
    /// </summary>
    static bool Same(Quaternion a, Quaternion b) => Quaternion.Angle(a, b) < 0.01f;
}
