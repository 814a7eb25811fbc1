/*
 * Exercises the Footprints component by adding prints and reading back the mesh it fills. Make
 * builds the component, Add writes one print with fixed axes and size, and the tests check
 * vertices, atlas cells, triangles and the ring position in NextSlot. The test class registers
 * itself as a log appender, so warnings gather in logs for the tests that count them. The last
 * test lets a walker add the prints instead of calling Add.
 */
using System.Collections.Generic;
using KilnEngine;
using Vantor;
using Xunit;

namespace Game.Tests.render;

public class FootprintsTests : GameTest, ILogAppender
{
    readonly List<LogItem> logs = new();
    void ILogAppender.AppendLog(LogItem item) { lock (logs) logs.Add(item); }

    public FootprintsTests() => LogSystem.AddAppender(this);

    static Footprints Make(int max = 256)
    {
        var go = new GameObject("prints");
        // The object stays inactive while maxFootprints is set, so the component starts up with
        // the wanted limit and not its default.
        go.SetActive(false);
        var f = go.AddComponent<Footprints>();
        f.maxFootprints = max;
        go.SetActive(true);
        return f;
    }

    static void Add(Footprints f, Vector3 at, int index = 0, bool mirror = false) =>
        f.AddFootprint(at, Vector3.Forward, Vector3.Right, new Vector2(0.4f, 0.8f), index, mirror, 5, 1);

    [Fact]
    public void A_print_is_four_raised_corners_with_its_cell_and_the_fade_time()
    {
        var f = Make();
        Frames(2, 0.25f);
        Add(f, new Vector3(1, 0, 2), index: 5);
        var m = f.PrintMesh!;
        Assert.Equal("Footprints Mesh", m.Name);
        Assert.Same(m, f.GetComponent<MeshFilter>()!.SharedMesh);
        // The centre (1, 0, 2) with a size of 0.4 by 0.8 gives x = 1 ± 0.2 and z = 2 ± 0.4, lifted
        // 0.02 off the ground.
        Assert.Equal(new Vector3(0.8f, 0.02f, 2.4f), m.Vertices[0]);
        Assert.Equal(new Vector3(1.2f, 0.02f, 2.4f), m.Vertices[1]);
        Assert.Equal(new Vector3(0.8f, 0.02f, 1.6f), m.Vertices[2]);
        Assert.Equal(new Vector3(1.2f, 0.02f, 1.6f), m.Vertices[3]);
        Assert.Equal(Vector3.Up, m.Normals[0]);
        // Cell 5 = row 1, column 1: left 0.25, right 0.5, bottom 0.5, top 1; unmirrored T1, T0, T3, T2.
        Assert.Equal(new[] { new Vector2(0.25f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.25f, 1), new Vector2(0.5f, 1) }, m.Uv[..4]);
        // Two frames of 0.25 s put the clock at 0.5; the 5 and the 1 are the last two arguments in
        // Add.
        Assert.Equal(new Vector2(0.5f + 5, 1), m.Uv2[0]);
        Assert.Equal(new[] { 0, 1, 2, 2, 1, 3 }, m.GetTriangles(0)[..6]);
        Add(f, Vector3.Zero, index: 5, mirror: true);
        Assert.Equal(new[] { new Vector2(0.5f, 0.5f), new Vector2(0.25f, 0.5f), new Vector2(0.5f, 1), new Vector2(0.25f, 1) }, m.Uv[4..8]);
    }

    [Fact]
    public void Unwritten_slots_stay_zero_and_the_257th_print_takes_the_first_slot()
    {
        var f = Make();
        Add(f, new Vector3(1, 0, 1));
        var m = f.PrintMesh!;
        // One print owns vertices 0 to 3 and indices 0 to 5. Zero indices beyond them form
        // triangles without area, which draw nothing.
        Assert.All(m.Vertices[4..], v => Assert.Equal(Vector3.Zero, v));
        Assert.All(m.GetTriangles(0)[6..], i => Assert.Equal(0, i));
        // Starts at 1 because one print is already in: 255 more fill the 256 slots and NextSlot
        // wraps to 0.
        for (int i = 1; i < 256; i++) Add(f, new Vector3(i, 0, 0));
        Assert.Equal(0, f.NextSlot);
        Add(f, new Vector3(500, 0, 0));
        // The mean of the two front corners cancels the width and leaves the print's centre.
        Assert.Equal(500f, (m.Vertices[0].x + m.Vertices[1].x) / 2, 3);
        Assert.Equal(1, f.NextSlot);
    }

    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    [InlineData(-1, true)]
    public void Print_indices_outside_the_atlas_warn_and_add_nothing(int index, bool warns)
    {
        var f = Make();
        Add(f, new Vector3(3, 0, 3), index);
        // The atlas has four columns and two rows, so 7 is the last valid index; a refused print
        // must not use up a slot.
        Assert.Equal(warns ? 0 : 1, f.NextSlot);
        Assert.Equal(warns, logs.Exists(l => l.ModuleName == "Footprints" && l.Severity == LogSeverity.Warning
            && l.Message == $"The print index is out of the range: {index}"));
    }

    [Fact]
    public void No_slots_add_nothing_and_warn_once()
    {
        var f = Make(0);
        Add(f, Vector3.Zero);
        Add(f, Vector3.Zero);
        Assert.Single(logs, l => l.ModuleName == "Footprints" && l.Severity == LogSeverity.Warning);
        Assert.Equal(0, f.PrintMesh!.VertexCount);
    }

    [Fact]
    public void Instance_is_the_live_component_and_is_cleared_when_destroyed()
    {
        var f = Make();
        Assert.Same(f, Footprints.Instance);
        EngineObject.DestroyNow(f.GameObject);
        Assert.Null(Footprints.Instance);
    }

    [Fact]
    public void The_demo_walker_leaves_a_print_every_stride_on_the_ground()
    {
        var f = Make();
        var walker = new GameObject("walker").AddComponent<Game.FootprintWalker>();
        walker.radius = 2;
        walker.speed = 1;
        walker.stride = 0.5f;
        Frames(20, 0.1f);
        // Twenty frames of 0.1 s at speed 1 cover 2 units, or four strides of 0.5; 3 is accepted
        // too, as rounding may delay the last.
        Assert.InRange(f.NextSlot, 3, 4);
        var v = f.PrintMesh!.Vertices;
        for (int i = 0; i < f.NextSlot * 4; i++)
        {
            Assert.Equal(0.02f, v[i].y, 4);
            Assert.InRange(new Vector2(v[i].x, v[i].z).Magnitude, 1.6f, 2.4f);
        }
    }
}
