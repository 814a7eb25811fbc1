/*
 * Tests the editor grid base class through `TestSceneGrid`, a minimal subclass that counts created
 * cells and exposes the inherited colour and mesh arrays. A test makes a grid with `Grid`, adjusts
 * it, then calls `Initialize`, which builds the cells, the chunk meshes and the root object;
 * resizing, fitting and colouring come after that. `Ground` supplies collider quads for the height
 * sampling. Cells are stored row by row with four vertices each, and rows run along x, columns
 * along z.
 */
using KilnEngine;
using Vantor;

namespace Game.Tests.world;

/// A small grid of the kind level tools derive.
public sealed class TestSceneGrid : AbstractSceneGrid
{
    /// <summary>
    /// `Made` is the running number of the cell's creation, starting at 1.
    /// </summary>
    public sealed class Cell : AbstractSceneCell { public int Made; }

    [Stored] AbstractSceneCell[]? cells;
    public int Created;

    public override AbstractSceneCell[]? Cells { get => cells; set => cells = value; }
    public override AbstractSceneCell CreateCell() => new Cell { Made = ++Created };

    /// <summary>
    /// Writes the inherited fields directly and builds nothing; cells and meshes appear with
    /// `Initialize`.
    /// </summary>
    public void SetSize(int rows, int columns) { row = rows; column = columns; }
    /// <summary>
    /// Returns the grid's own array and not a copy, so a test comparing before and after has to
    /// clone it. It needs an initialized grid.
    /// </summary>
    public Rgba32[] ColorsOf(int chunk) => cellColors![chunk];
    public Mesh CellMesh(int chunk) => cellMeshes![chunk];
    public Mesh OutlineMesh(int chunk) => outlineMeshes![chunk];
}

public sealed class SceneGridTests : GameTest
{
    /// <summary>
    /// Leaves the grid uninitialized, so a caller can still set the ground mask or the editing flag
    /// first.
    /// </summary>
    static TestSceneGrid Grid(int rows, int columns, Vector3 at = default)
    {
        var go = new GameObject("grid");
        go.Transform.Position = at;
        var g = go.AddComponent<TestSceneGrid>();
        g.SetSize(rows, columns);
        return g;
    }

    /// A ground quad from (x0, z0) to (x1, z1) whose height rises by `slope` per unit of x.
    static GameObject Ground(float x0, float z0, float x1, float z1, float h0, float slope, int layer = 8, Transform? parent = null)
    {
        var mesh = new Mesh
        {
            Vertices = new[]
            {
                new Vector3(x0, h0, z0), new Vector3(x1, h0 + slope * (x1 - x0), z0),
                new Vector3(x1, h0 + slope * (x1 - x0), z1), new Vector3(x0, h0, z1),
            },
        };
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        var go = new GameObject("ground") { Layer = layer };
        if (parent != null) go.Transform.SetParent(parent, false);
        // A collider is all that the height sampling needs; there is nothing here to draw.
        go.AddComponent<MeshCollider>().Mesh = mesh;
        return go;
    }

    /// <summary>
    /// Chunks hold up to 64 cells a side: 100 rows split into 64 + 36 and 70 columns into 64 + 6.
    /// Chunks are numbered row by row too, so 1 is the 64 x 6 one and 3 the 36 x 6 one.
    /// </summary>
    [Fact]
    public void A_grid_of_100_by_70_has_2_by_2_chunks_the_last_of_36_by_6()
    {
        var g = Grid(100, 70);
        g.Initialize();
        Assert.Equal(2, g.ChunkRowCount);
        Assert.Equal(2, g.ChunkColumnCount);
        var root = g.GridRoot!;
        Assert.Equal("SceneGridRoot", root.Name);
        Assert.Equal(HideFlags.HideAndDontSave, root.GameObject.HideFlags);
        // Four chunks with one cell object and one outline object each.
        Assert.Equal(8, root.ChildCount);
        Assert.Equal(36 * 6 * 4, g.CellMesh(3).VertexCount);
        Assert.Equal(64 * 64 * 4, g.CellMesh(0).VertexCount);
        Assert.Equal(64 * 6 * 4, g.CellMesh(1).VertexCount);
        var last = root.Find("GridCell: 1-1")!.GameObject;
        Assert.Equal("EditorOnly", last.Tag);
        Assert.Same(g.CellMesh(3), last.GetComponent<MeshCollider>()!.Mesh);
        Assert.Same(g.CellMesh(3), last.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal("Vantor/Editor/GridCell", last.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);
        var outline = root.Find("GridOutline: 1-1")!.GameObject;
        Assert.Equal("EditorOnly", outline.Tag);
        Assert.Equal(SubMeshKind.Lines, g.OutlineMesh(3).GetSubMeshKind(0));
        Assert.Equal("Vantor/Editor/GridOutline", outline.GetComponent<MeshRenderer>()!.SharedMaterial!.ShaderName);
        Assert.NotNull(ShaderLibrary.Find("Vantor/Editor/GridCell"));
    }

    [Fact]
    public void Initialize_on_0_by_0_makes_32_by_32_and_a_second_call_reuses_the_root()
    {
        var g = Grid(0, 0);
        g.Initialize();
        Assert.Equal(32, g.Row);
        Assert.Equal(32, g.Column);
        Assert.Equal(32 * 32, g.Cells!.Length);
        var root = g.GridRoot;
        g.Initialize();
        Assert.Same(root, g.GridRoot);
        // Still one cell object and one outline object: the second call added no duplicates.
        Assert.Equal(2, root!.ChildCount);
    }

    [Fact]
    public void Growing_2_by_2_to_3_by_3_keeps_the_four_cells_in_place_and_makes_five()
    {
        var g = Grid(2, 2);
        g.Initialize();
        // The references are taken before the resize because a cell's place in the flat array
        // moves: (1, 0) is at index 2 with two columns and at 3 with three.
        var old = new[] { g.GetCell(0, 0), g.GetCell(0, 1), g.GetCell(1, 0), g.GetCell(1, 1) };
        // Reset so that only the resize is counted: 9 cells minus the 4 kept makes 5.
        g.Created = 0;
        g.Resize(3, 3);
        Assert.Equal(5, g.Created);
        Assert.Same(old[0], g.GetCell(0, 0));
        Assert.Same(old[1], g.GetCell(0, 1));
        Assert.Same(old[2], g.GetCell(1, 0));
        Assert.Same(old[3], g.GetCell(1, 1));
        Assert.Null(g.GetCell(3, 0));
        Assert.Null(g.GetCell(0, -1));
        Assert.Equal(9 * 4, g.CellMesh(0).VertexCount);
    }

    [Fact]
    public void Ground_sampling_ignores_the_grids_own_children_and_cells()
    {
        var g = Grid(2, 2);
        // With every layer in the mask, only the rule about the grid's own objects can keep the
        // child quad at height 5 and the cell colliders out of the result.
        g.GroundMask = ~0;
        g.Initialize();
        var ground = Ground(-10, -10, 10, 10, 1, 0);
        Ground(-10, -10, 10, 10, 5, 0, parent: g.Transform); // a direct child, higher
        Assert.Equal(1f, g.SampleGroundHeight(0.3f, 0.3f), 3);
        g.FitToGround();
        Assert.Equal(1f, g.GetCell(0, 0)!.HeightLT, 3);
        ground.Transform.Position = new Vector3(0, -1, 0);
        g.FitToGround(); // the grid's own cell colliders still lie at 1: they do not count
        Assert.Equal(0f, g.GetCell(1, 1)!.HeightRB, 3);
        // No ground lies under (50, 50), and the sample falls back to 0.
        Assert.Equal(0f, g.SampleGroundHeight(50, 50));
    }

    [Fact]
    public void Fitting_to_a_slope_sets_every_corner_relative_to_the_grid_height()
    {
        var g = Grid(4, 2, at: new Vector3(0, 0.5f, 0));
        g.Initialize();
        Ground(-1, -1, 10, 10, 0, 0.5f); // layer 8: the default ground mask
        // Higher than the slope at the sampled corners, so it would win if the layer were not
        // checked.
        Ground(-1, -1, 10, 10, 3, 0, layer: 2); // another layer, ignored
        g.FitToGround();
        var c = g.GetCell(2, 1)!;
        // Row 2 spans x 1.0 .. 1.5; the slope's height at x is 0.5 + 0.5 x.
        Assert.Equal(0.5f + 0.5f * 1.0f - 0.5f, c.HeightLT, 3);
        Assert.Equal(0.5f + 0.5f * 1.5f - 0.5f, c.HeightRB, 3);
        Assert.Equal(c.HeightRB, g.GetCellPositionRB(2, 1).y);
        Assert.Equal(new Vector3(1.5f, c.HeightRB, 1.0f), g.GetCellPositionRB(2, 1));
        // The chunk's quad carries the fitted heights: cell (2, 1) is the sixth of the chunk.
        var v = g.CellMesh(0).Vertices;
        // Cell (2, 1) with two columns has index 2 * 2 + 1 = 5, so its vertices start at 20; the
        // first of the four is the LT corner.
        Assert.Equal(c.HeightLT, v[(2 * 2 + 1) * 4].y, 4);
    }

    [Fact]
    public void Colours_and_heights_go_into_the_cells_own_vertices()
    {
        var g = Grid(3, 3);
        g.Initialize();
        g.SetCellColor(1, 2, Color.Red);
        var colors = g.ColorsOf(0);
        // Cell (1, 2) has index 5, giving vertices 20 to 23. Vertex 19, checked below, belongs to
        // cell (1, 1) and must keep its colour.
        int at = (1 * 3 + 2) * 4;
        for (int i = 0; i < 4; i++) Assert.Equal((Rgba32)Color.Red, colors[at + i]);
        Assert.NotEqual((Rgba32)Color.Red, colors[at - 1]);
        Assert.Equal((Rgba32)Color.Red, g.CellMesh(0).PackedColors[at]);

        g.GetCell(1, 2)!.HeightRT = 2f;
        // Changing the height on the cell alone does not touch the meshes; this call carries it
        // into the cell mesh, the outline and the collider. The RT corner is the second vertex,
        // hence `at + 1`.
        g.UpdateCellHeight(1, 2);
        Assert.Equal(2f, g.CellMesh(0).Vertices[at + 1].y);
        Assert.True(g.OutlineMesh(0).Vertices[at + 1].y >= 2f);
        // The cell collider follows the new height.
        Assert.True(Physics.Raycast(new Vector3(0.74f, 10, 1.01f), Vector3.Down, out var hit, 100f));
        // The ray falls 0.48 of the way along x from 0.5 to the raised corner at 1.0, right beside
        // the cell's edge at z 1.0, so it should hit at just under 0.96.
        Assert.True(hit.Point.y > 0.5f);

        g.FillGridColor(cell => cell.HeightRT > 1 ? Color.Green : Color.Blue);
        Assert.Equal((Rgba32)Color.Green, g.ColorsOf(0)[at]);
        Assert.Equal((Rgba32)Color.Blue, g.ColorsOf(0)[0]);
    }

    /// <summary>
    /// Covers both ends of both axes: the first index past the last cell and the one before the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(0, 3)]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    public void Out_of_range_colour_and_height_updates_log_and_change_nothing(int row, int column)
    {
        var g = Grid(3, 3);
        g.Initialize();
        // Cloned because the accessor returns the live array; without it the comparison would hold
        // the array against itself.
        var colors = (Rgba32[])g.ColorsOf(0).Clone();
        var verts = (Vector3[])g.CellMesh(0).Vertices.Clone();
        g.SetCellColor(row, column, Color.Red);
        g.UpdateCellHeight(row, column);
        Assert.Equal(colors, g.ColorsOf(0));
        Assert.Equal(verts, g.CellMesh(0).Vertices);
        Assert.Contains($"AbstractSceneGrid::SetCellColor error!cell out of range!row={row},column={column}", Errors);
        Assert.Contains($"AbstractSceneGrid::UpdateCellHeight error!cell out of range!row={row},column={column}", Errors);
    }

    [Fact]
    public void Visibility_follows_editing_and_the_visible_switch()
    {
        var g = Grid(2, 2);
        // Switched off before `Initialize`, so the root starts out inactive; the explicit call
        // below then shows it although editing is still off.
        g.Editing = false;
        g.Initialize();
        Assert.False(g.GridRoot!.GameObject.ActiveSelf);
        g.SetGridVisible(true);
        Assert.True(g.GridRoot.GameObject.ActiveSelf);
    }
}
