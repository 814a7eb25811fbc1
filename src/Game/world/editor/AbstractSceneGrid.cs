/*
 * Keeps the corner heights of a grid of cells over a level and shows them as chunks of quad and
 * outline meshes. Initialize makes sure of the cells and the hidden display root, then has
 * UpdateMesh build the chunks; UpdateMesh turns back to Initialize when the root is gone.
 * FitToGround fills the heights from rays and rebuilds the display, while SetCellColor,
 * UpdateCellHeight and FillGridColor change the kept chunk arrays and hand them to the existing
 * meshes. All of them depend on one vertex layout, four per cell, row by row within a chunk.
 */
using System;
using KilnEngine;

namespace Vantor
{
    /// One cell of an editor grid: its corner heights relative to the grid object's height.
    [StoredRecord]
    public class AbstractSceneCell
    {
        /// <summary>
        /// L and R are the lower and higher x, T and B the lower and higher z. Neighbouring cells
        /// each store their own copy of a shared corner, so changing one cell leaves the next as it
        /// was.
        /// </summary>
        [Stored] float heightLT, heightRT, heightLB, heightRB;

        public float HeightLT { get => heightLT; set => heightLT = value; }
        public float HeightRT { get => heightRT; set => heightRT = value; }
        public float HeightLB { get => heightLB; set => heightLB = value; }
        public float HeightRB { get => heightRB; set => heightRB = value; }
    }

    /// A rectangular grid of cells laid over a level, its corners fitted to the ground, shown in
    /// the editor as coloured quads and outlines built in chunks of 64 × 64 cells. Rows run along
    /// x, columns along z; a derived grid gives the cell type and keeps the cell array.
    public abstract class AbstractSceneGrid : Behaviour
    {
        public const string RootName = "SceneGridRoot";
        public const string CellShaderName = "Vantor/Editor/GridCell";
        public const string OutlineShaderName = "Vantor/Editor/GridOutline";
        public const string EditorOnlyTag = "EditorOnly";

        static int chunkRows = 64;
        static int chunkColumns = 64;

        [ProcessStateReset]
        internal static void ResetForTests() { chunkRows = 64; chunkColumns = 64; }

        [Stored] protected int row;
        [Stored] protected int column;
        [Stored] protected Vector2 cellSize = new Vector2(0.5f, 0.5f);
        [Stored] protected int groundMask = 256;
        [Stored] protected bool editing = true;
        protected Transform? gridRoot;
        /// <summary>
        /// This array and the four below run in parallel, one entry per chunk at i ×
        /// ChunkColumnCount + j, and UpdateMesh replaces them together.
        /// </summary>
        protected Mesh[]? cellMeshes;
        /// <summary>
        /// Working copies whose heights are edited in place; the meshes receive clones.
        /// </summary>
        protected Vector3[][]? cellVertices;
        protected Rgba32[][]? cellColors;
        protected Mesh[]? outlineMeshes;
        protected Vector3[][]? outlineVertices;

        // Outlines sit a little above the quads so both show.
        const float OutlineLift = 0.01f;
        static readonly Rgba32 NewCellColor = new Rgba32(255, 255, 255, 64);
        /// <summary>
        /// Shared by all rays of this grid: fitting 32 × 32 cells casts 4096 of them, four per
        /// cell.
        /// </summary>
        readonly RayHit[] hits = new RayHit[64];

        public int Row => row;
        public int Column => column;
        public Vector2 CellSize { get => cellSize; set => cellSize = value; }
        public int GroundMask { get => groundMask; set => groundMask = value; }
        public bool Editing { get => editing; set => editing = value; }
        public static int ChunkRows => chunkRows;
        public static int ChunkColumns => chunkColumns;

        /// The display root, once made.
        public Transform? GridRoot => gridRoot;

        /// The derived grid's flat cell array, row-major: index = column + row × Column.
        public abstract AbstractSceneCell[]? Cells { get; set; }

        /// <summary>
        /// The result goes into the array as it is, so each call must return a new, non-null cell;
        /// a shared one would give several places the same heights.
        /// </summary>
        public abstract AbstractSceneCell CreateCell();

        /// <summary>
        /// Rounds up, so a partial chunk counts: 64 rows give 1 chunk, 65 give 2, and 0 give none.
        /// </summary>
        public int ChunkRowCount => (row + chunkRows - 1) / chunkRows;
        public int ChunkColumnCount => (column + chunkColumns - 1) / chunkColumns;

        public void Initialize()
        {
            var cells = Cells;
            // The stored size and the derived grid's array can disagree; the array is then
            // refitted, keeping the cells that still have a place.
            if (cells == null || cells.Length != row * column)
            {
                if (row == 0) row = 32;
                if (column == 0) column = 32;
                ResizeCells(row, column);
            }
            var found = Transform.Find(RootName);
            if (found == null)
            {
                var go = new GameObject(RootName);
                go.Transform.SetParent(Transform, false);
                found = go.Transform;
            }
            // Set before UpdateMesh is called below: without a living root UpdateMesh would call
            // Initialize again.
            gridRoot = found;
            gridRoot.GameObject.HideFlags = HideFlags.HideAndDontSave;
            // With no offset, turn or scale of its own, the root lets chunk vertices be given
            // relative to the grid object.
            gridRoot.LocalPosition = Vector3.Zero;
            gridRoot.LocalRotation = Quaternion.Identity;
            gridRoot.LocalScale = Vector3.One;
            // Chunks already built are kept, and with them their colours.
            if (ChunksMissing) UpdateMesh();
            gridRoot.GameObject.SetActive(editing);
        }

        bool ChunksMissing => cellMeshes == null || cellVertices == null || cellColors == null || outlineMeshes == null || outlineVertices == null;

        /// <summary>
        /// Cells keep their row and column, not their index: going from 3 to 4 columns moves cell
        /// (1, 2) from index 5 to 6. The cell objects themselves move over, those outside the new
        /// size are dropped, and new places get CreateCell.
        /// </summary>
        public void ResizeCells(int rows, int columns)
        {
            var old = Cells;
            int oldRows = row, oldColumns = column;
            var cells = new AbstractSceneCell[Math.Max(0, rows) * Math.Max(0, columns)];
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < columns; c++)
                {
                    int at = c + r * oldColumns;
                    // The length test covers an old array shorter than the stored size says; such
                    // places and null entries get new cells.
                    cells[c + r * columns] = old != null && r < oldRows && c < oldColumns && at < old.Length && old[at] != null ? old[at] : CreateCell();
                }
            row = rows;
            column = columns;
            Cells = cells;
        }

        /// <summary>
        /// Fills only an absent or empty array. One that already holds cells is kept, so its length
        /// has to fit the new size beforehand.
        /// </summary>
        public void CreateCells(int rows, int columns)
        {
            row = rows;
            column = columns;
            var cells = Cells;
            if ((cells == null || cells.Length == 0) && rows > 0 && columns > 0)
            {
                cells = new AbstractSceneCell[rows * columns];
                for (int i = 0; i < cells.Length; i++) cells[i] = CreateCell();
                Cells = cells;
            }
        }

        public void Resize(int row, int column)
        {
            if (Cells != null) ResizeCells(row, column);
            else CreateCells(row, column);
            // A full rebuild, since the chunk count and the width of the last chunks depend on the
            // size; colours return to NewCellColor.
            UpdateMesh();
        }

        /// <summary>
        /// Null outside the grid and where the array is too short; the corner positions below then
        /// take height 0.
        /// </summary>
        public AbstractSceneCell? GetCell(int row, int column)
        {
            var cells = Cells;
            if (cells == null || row < 0 || column < 0 || row >= this.row || column >= this.column) return null;
            int i = column + row * this.column;
            return i < cells.Length ? cells[i] : null;
        }

        bool InRange(int r, int c) => r >= 0 && c >= 0 && r < row && c < column && Cells is { } cells && c + r * column < cells.Length;

        /// <summary>
        /// Corners are relative to the grid object, rows along x and columns along z: with 0.5
        /// cells, cell (2, 3) has its LT corner at x 1, z 1.5 and its RB corner at x 1.5, z 2.
        /// </summary>
        public Vector3 GetCellPositionLT(int row, int column) => new Vector3(cellSize.x * row, GetCell(row, column)?.HeightLT ?? 0f, cellSize.y * column);
        public Vector3 GetCellPositionRT(int row, int column) => new Vector3(cellSize.x * (row + 1), GetCell(row, column)?.HeightRT ?? 0f, cellSize.y * column);
        public Vector3 GetCellPositionLB(int row, int column) => new Vector3(cellSize.x * row, GetCell(row, column)?.HeightLB ?? 0f, cellSize.y * (column + 1));
        public Vector3 GetCellPositionRB(int row, int column) => new Vector3(cellSize.x * (row + 1), GetCell(row, column)?.HeightRB ?? 0f, cellSize.y * (column + 1));

        public void FitToGround()
        {
            var cells = Cells;
            if (cells == null) return;
            var origin = Transform.Position;
            for (int r = 0; r < row; r++)
                for (int c = 0; c < column; c++)
                {
                    var cell = GetCell(r, c);
                    if (cell == null) continue;
                    float xl = origin.x + cellSize.x * r, xr = origin.x + cellSize.x * (r + 1);
                    float zt = origin.z + cellSize.y * c, zb = origin.z + cellSize.y * (c + 1);
                    // Stored relative to the grid: ground at 12 under a grid at 10 gives 2. Where
                    // no ground is found the sample is 0, so the same grid stores -10, which is
                    // world height 0.
                    cell.HeightLT = SampleGroundHeight(xl, zt) - origin.y;
                    cell.HeightRT = SampleGroundHeight(xr, zt) - origin.y;
                    cell.HeightLB = SampleGroundHeight(xl, zb) - origin.y;
                    cell.HeightRB = SampleGroundHeight(xr, zb) - origin.y;
                }
            // Rebuilding also resets the cell colours, so colouring belongs after the fit.
            UpdateMesh();
        }

        /// The highest ground under (x, z) on the ground layers, not counting the grid's own objects
        /// (its direct children and its display cells, whose colliders would otherwise feed back
        /// into the fit); 0 when there is none.
        public float SampleGroundHeight(float x, float z)
        {
            // The ray starts at height 10000 and reaches down to -90000; ground above the start is
            // not seen.
            int n = Physics.RaycastAll(new Vector3(x, 10000f, z), Vector3.Down, hits, 100000f, groundMask);
            bool any = false;
            float best = 0f;
            var self = Transform;
            for (int i = 0; i < n; i++)
            {
                var t = hits[i].Collider?.Transform;
                if (t == null || t.IsChildOf(self)) continue;
                float y = hits[i].Point.y;
                // The flag lets the first hit win whatever its sign; comparing with the initial 0
                // alone would lose ground at -5. Hits may come in any order.
                if (!any || y > best) { best = y; any = true; }
            }
            return any ? best : 0f;
        }

        public void SetGridVisible(bool visible)
        {
            // Leaves the editing flag alone, so the next Initialize shows or hides the root by
            // that flag again.
            if (gridRoot.IsAlive()) gridRoot.GameObject.SetActive(visible);
        }

        public void SetCellColor(int row, int column, Color color)
        {
            // Comes before the range test because building may pass through Initialize, which can
            // give an unsized grid its 32 × 32 cells.
            if (ChunksMissing) UpdateMesh();
            if (!InRange(row, column)) { OutOfRange("SetCellColor", row, column); return; }
            int k = Place(row, column, out int at);
            var colors = cellColors![k];
            Rgba32 c32 = color;
            for (int v = 0; v < 4; v++) colors[at + v] = c32;
            // The whole chunk's colours are handed over even for one cell, up to 16384 entries;
            // FillGridColor does that once per chunk and suits larger changes.
            cellMeshes![k].PackedColors = colors;
        }

        /// <summary>
        /// Copies the cell's heights into its chunk's two meshes, so the caller sets them on the
        /// cell first. Neighbours sharing a corner need their own call.
        /// </summary>
        public void UpdateCellHeight(int row, int column)
        {
            if (ChunksMissing) UpdateMesh();
            if (!InRange(row, column)) { OutOfRange("UpdateCellHeight", row, column); return; }
            var cell = GetCell(row, column)!;
            int k = Place(row, column, out int at);
            WriteHeights(cellVertices![k], at, cell, 0f);
            WriteHeights(outlineVertices![k], at, cell, OutlineLift);
            // Fresh arrays: the meshes' colliders rebuild their triangle trees when the array changes.
            cellMeshes![k].Vertices = (Vector3[])cellVertices[k].Clone();
            outlineMeshes![k].Vertices = (Vector3[])outlineVertices[k].Clone();
        }

        /// <summary>
        /// Asks for a colour once per cell, chunk by chunk; a null cell is skipped and keeps the
        /// colour it had.
        /// </summary>
        public void FillGridColor(Func<AbstractSceneCell, Color> fill)
        {
            if (ChunksMissing) UpdateMesh();
            int cr = ChunkRowCount, cc = ChunkColumnCount;
            for (int i = 0; i < cr; i++)
                for (int j = 0; j < cc; j++)
                {
                    int k = i * cc + j;
                    var colors = cellColors![k];
                    ChunkSpan(i, j, out int r0, out int r1, out int c0, out int c1);
                    int width = c1 - c0;
                    for (int r = r0; r < r1; r++)
                        for (int c = c0; c < c1; c++)
                        {
                            var cell = GetCell(r, c);
                            if (cell == null) continue;
                            Rgba32 c32 = fill(cell);
                            // The same place as Place gives, with the chunk's real width, which is
                            // below 64 in a partial last chunk.
                            int at = ((r - r0) * width + (c - c0)) * 4;
                            for (int v = 0; v < 4; v++) colors[at + v] = c32;
                        }
                    cellMeshes![k].PackedColors = colors;
                }
        }

        static void OutOfRange(string what, int row, int column) =>
            EngineLog.Error("AbstractSceneGrid::" + what + " error!cell out of range!row=" + row + ",column=" + column);

        /// <summary>
        /// Ends are exclusive and cut to the grid: with 100 columns, chunk column 1 runs from 64 to
        /// 100 and is 36 wide.
        /// </summary>
        void ChunkSpan(int i, int j, out int r0, out int r1, out int c0, out int c1)
        {
            r0 = i * chunkRows;
            r1 = Math.Min((i + 1) * chunkRows, row);
            c0 = j * chunkColumns;
            c1 = Math.Min((j + 1) * chunkColumns, column);
        }

        /// The chunk of a cell and the first of its four vertices in that chunk's arrays.
        int Place(int r, int c, out int at)
        {
            int i = r / chunkRows, j = c / chunkColumns;
            ChunkSpan(i, j, out int r0, out _, out int c0, out int c1);
            // In a 100 × 100 grid, cell (70, 80) lies in chunk (1, 1), which starts at (64, 64)
            // and is 36 wide: (6 × 36 + 16) × 4 = 928, in chunk 1 × 2 + 1 = 3.
            at = ((r - r0) * (c1 - c0) + (c - c0)) * 4;
            return i * ChunkColumnCount + j;
        }

        /// <summary>
        /// The order LT, RT, RB, LB runs round the quad and must match the one UpdateMesh writes; x
        /// and z stay as built.
        /// </summary>
        void WriteHeights(Vector3[] vs, int at, AbstractSceneCell cell, float lift)
        {
            vs[at].y = cell.HeightLT + lift;
            vs[at + 1].y = cell.HeightRT + lift;
            vs[at + 2].y = cell.HeightRB + lift;
            vs[at + 3].y = cell.HeightLB + lift;
        }

        /// Rebuilds every chunk's quad and outline objects under the display root.
        public void UpdateMesh()
        {
            if (!gridRoot.IsAlive())
            {
                // No display root yet (or it was destroyed): making it builds the chunks.
                cellMeshes = null; cellVertices = null; cellColors = null; outlineMeshes = null; outlineVertices = null;
                // With the arrays cleared, Initialize finds the chunks missing and calls back here
                // once the root lives.
                Initialize();
                return;
            }
            // Backwards, because destroying a child shifts the ones after it.
            for (int i = gridRoot.ChildCount - 1; i >= 0; i--) EngineObject.DestroyNow(gridRoot.GetChild(i).GameObject);
            // Must precede the materials, which name their shaders.
            GridShaders.Ensure();
            int cr = ChunkRowCount, cc = ChunkColumnCount, n = cr * cc;
            cellMeshes = new Mesh[n];
            cellVertices = new Vector3[n][];
            cellColors = new Rgba32[n][];
            outlineMeshes = new Mesh[n];
            outlineVertices = new Vector3[n][];
            var cellMaterial = new Material(CellShaderName);
            var outlineMaterial = new Material(OutlineShaderName);
            for (int i = 0; i < cr; i++)
                for (int j = 0; j < cc; j++)
                {
                    int k = i * cc + j;
                    ChunkSpan(i, j, out int r0, out int r1, out int c0, out int c1);
                    int count = (r1 - r0) * (c1 - c0);
                    var vs = new Vector3[count * 4];
                    var colors = new Rgba32[count * 4];
                    var tris = new int[count * 6];
                    var lines = new int[count * 8];
                    // Counts cells row by row within the chunk, so q × 4 equals the offset Place
                    // works out.
                    int q = 0;
                    for (int r = r0; r < r1; r++)
                        for (int c = c0; c < c1; c++, q++)
                        {
                            int v = q * 4;
                            vs[v] = GetCellPositionLT(r, c);
                            vs[v + 1] = GetCellPositionRT(r, c);
                            vs[v + 2] = GetCellPositionRB(r, c);
                            vs[v + 3] = GetCellPositionLB(r, c);
                            for (int x = 0; x < 4; x++) colors[v + x] = NewCellColor;
                            int t = q * 6;
                            // Two triangles share the diagonal from LT to RB and wind the same
                            // way, so the quad has one facing.
                            tris[t] = v + 2; tris[t + 1] = v + 1; tris[t + 2] = v;
                            tris[t + 3] = v; tris[t + 4] = v + 3; tris[t + 5] = v + 2;
                            int l = q * 8;
                            // Four edges as pairs of vertex indices, hence eight per cell.
                            lines[l] = v; lines[l + 1] = v + 1; lines[l + 2] = v + 1; lines[l + 3] = v + 2;
                            lines[l + 4] = v + 2; lines[l + 5] = v + 3; lines[l + 6] = v + 3; lines[l + 7] = v;
                        }
                    var ovs = (Vector3[])vs.Clone();
                    for (int x = 0; x < ovs.Length; x++) ovs[x].y += OutlineLift;

                    string suffix = i + "-" + j;
                    var cellMesh = new Mesh { Name = "GridCell: " + suffix };
                    // The mesh gets its own array, so later edits to the working copy reach it
                    // only when UpdateCellHeight assigns a fresh clone.
                    cellMesh.Vertices = (Vector3[])vs.Clone();
                    cellMesh.PackedColors = colors;
                    cellMesh.SetTriangles(tris, 0);
                    cellMesh.RecalculateBounds();
                    var cellGo = ChunkObject(cellMesh.Name, cellMesh, cellMaterial);
                    // Makes the cells targets for rays, which is why SampleGroundHeight has to
                    // skip the grid's own colliders.
                    cellGo.AddComponent<MeshCollider>().Mesh = cellMesh;

                    var outlineMesh = new Mesh { Name = "GridOutline: " + suffix };
                    outlineMesh.Vertices = (Vector3[])ovs.Clone();
                    outlineMesh.SetSubMesh(lines, SubMeshKind.Lines, 0);
                    outlineMesh.RecalculateBounds();
                    ChunkObject(outlineMesh.Name, outlineMesh, outlineMaterial);

                    cellMeshes[k] = cellMesh;
                    cellVertices[k] = vs;
                    cellColors[k] = colors;
                    outlineMeshes[k] = outlineMesh;
                    outlineVertices[k] = ovs;
                }
        }

        /// <summary>
        /// Everything hung under the root here is destroyed by the next UpdateMesh, so nothing
        /// lasting should be attached to it.
        /// </summary>
        GameObject ChunkObject(string name, Mesh mesh, Material material)
        {
            var go = new GameObject(name) { Tag = EditorOnlyTag, HideFlags = HideFlags.HideAndDontSave };
            go.Transform.SetParent(gridRoot, false);
            go.Transform.LocalPosition = Vector3.Zero;
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = material;
            return go;
        }
    }

    /// The editor grid's two shaders: cells in their vertex colours, outlines in one colour.
    public static class GridShaders
    {
        /// Makes both findable by name unless something already provides them.
        public static void Ensure()
        {
            // Looking each one up first lets every rebuild call this without adding a second copy.
            if (ShaderLibrary.Find(AbstractSceneGrid.CellShaderName) == null) ShaderLibrary.Add(new Shader(AbstractSceneGrid.CellShaderName, Cell));
            if (ShaderLibrary.Find(AbstractSceneGrid.OutlineShaderName) == null) ShaderLibrary.Add(new Shader(AbstractSceneGrid.OutlineShaderName, Outline));
        }

        /// <summary>
        /// The name in the text repeats CellShaderName, under which Ensure registers it; change
        /// both together. The depth step is multiplied by w so that it survives the perspective
        /// divide: 0.00002 across a range of 2 is 0.00001 of the buffer, about 168 steps of 24
        /// bits.
        /// </summary>
        public const string Cell = """
Shader "Vantor/Editor/GridCell"
@queue 3000
@pass
@blend alpha
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec4 vertexColor;
uniform mat4 kiln_MatrixMVP;
out vec4 tint;
void main()
{
    tint = vertexColor;
    gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0);
    // The cells lie on the ground they were fitted to: drawn a little nearer in depth (a fixed step
    // of the depth range, many steps of a 24-bit buffer at any distance) they never fight it.
    gl_Position.z -= 0.00002 * gl_Position.w;
}
@fragment
#version 330
in vec4 tint;
out vec4 finalColor;
void main() { finalColor = tint; }
""";

        /// <summary>
        /// Queue 3001 draws the lines after the cells at 3000. There is no depth step here:
        /// OutlineLift has already raised the vertices. Its name must stay equal to
        /// OutlineShaderName.
        /// </summary>
        public const string Outline = """
Shader "Vantor/Editor/GridOutline"
@queue 3001
@property _Color color 0.1 0.1 0.1 1
@pass
@cull off
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 kiln_MatrixMVP;
void main() { gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0); }
@fragment
#version 330
uniform vec4 _Color;
out vec4 finalColor;
void main() { finalColor = _Color; }
""";
    }
}
