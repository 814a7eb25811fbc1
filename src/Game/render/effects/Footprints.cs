/*
 * Keeps all footprints in one mesh whose arrays are split into fixed slots of four vertices and
 * six indices. OnWake sizes the arrays, finds or makes the mesh, works out the atlas coordinates
 * and registers the component as Instance, through which walkers reach it. AddFootprint then fills
 * the next slot, moves the ring on and uploads the arrays. Nothing here removes a print: the fade
 * data goes to the shader, and the slot is reused when the ring comes round.
 */
using KilnEngine;

namespace Vantor
{
    /// Footprints as quads in one mesh on its own object: each print is oriented by a forward and a
    /// right vector, textured from one cell of a print atlas, and carries in its second texture
    /// coordinate the level time by which it has faded and the fade length, for the footprint
    /// shader. A ring of slots bounds the prints; the oldest is overwritten.
    [ContentType("Vantor.Footprints")]
    public class Footprints : Behaviour
    {
        static readonly Logger logger = LogSystem.GetLogger("Footprints");

        public static Footprints? Instance { get; private set; }

        [ProcessStateReset]
        internal static void ResetForTests() => Instance = null;

        public int maxFootprints = 256;
        public float groundOffset = 0.02f;
        public int printRow = 2;
        public int printColumn = 4;

        Mesh? mesh;
        Vector3[] vertices = System.Array.Empty<Vector3>();
        Vector3[] normals = System.Array.Empty<Vector3>();
        Vector2[] uvs = System.Array.Empty<Vector2>();
        Vector2[] uvs2 = System.Array.Empty<Vector2>();
        int[] indices = System.Array.Empty<int>();
        Vector2[] printCoords = System.Array.Empty<Vector2>();
        int nextSlot;
        bool warnedNoSlots;

        internal Mesh? PrintMesh => mesh;
        internal int NextSlot => nextSlot;

        protected override void OnWake()
        {
            // A negative count becomes zero, giving empty arrays instead of an exception. Sizing
            // happens only here, so maxFootprints has to be set before the component wakes.
            int slots = System.Math.Max(0, maxFootprints);
            vertices = new Vector3[slots * 4];
            normals = new Vector3[slots * 4];
            uvs = new Vector2[slots * 4];
            uvs2 = new Vector2[slots * 4];
            indices = new int[slots * 6];
            var filter = GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
            mesh = filter.SharedMesh;
            if (mesh == null) filter.SharedMesh = mesh = new Mesh();
            mesh.Name = "Footprints Mesh";
            int rows = System.Math.Max(0, printRow), cols = System.Math.Max(0, printColumn);
            printCoords = new Vector2[rows * cols * 4];
            for (int row = 0; row < rows; row++)
                for (int col = 0; col < cols; col++)
                {
                    // Cells are numbered along each row, starting at the row with the lowest v.
                    // With 2 rows and 4 columns, cell 5 is row 1, column 1 and spans u 0.25 to 0.5
                    // and v 0.5 to 1.
                    int c = row * cols + col;
                    float left = (float)col / cols, right = (float)(col + 1) / cols;
                    float bottom = (float)row / rows, top = (float)(row + 1) / rows;
                    printCoords[4 * c] = new Vector2(right, bottom);
                    printCoords[4 * c + 1] = new Vector2(left, bottom);
                    printCoords[4 * c + 2] = new Vector2(right, top);
                    printCoords[4 * c + 3] = new Vector2(left, top);
                }
            if (Instance != null && Instance != this && !Instance.IsDestroyed)
                logger.LogError("A second footprints component while one is registered: " + GameObject.Name);
            // The newcomer takes over even after the error above, so the latest component to wake
            // receives the prints.
            Instance = this;
        }

        protected override void OnDestroy()
        {
            // Only the registered component clears the reference; a replaced one must not
            // unregister its successor.
            if (Instance == this) Instance = null;
        }

        /// Adds one print. An index outside the atlas (negative too) warns and adds nothing; with
        /// no slots nothing is added, and that is said once.
        public void AddFootprint(Vector3 position, Vector3 forward, Vector3 right, Vector2 size, int printIndex, bool mirror, float duration, float fadeout)
        {
            // Each cell owns four coordinates, so the default atlas of 8 cells has 32 and accepts
            // indices 0 to 7. With zero rows or columns no index passes.
            if (printIndex < 0 || printIndex * 4 >= printCoords.Length)
            {
                logger.LogWarning("The print index is out of the range: {0}", printIndex);
                return;
            }
            if (maxFootprints <= 0 || vertices.Length == 0)
            {
                if (!warnedNoSlots) logger.LogWarning("There are no footprint slots: {0}", maxFootprints);
                warnedNoSlots = true;
                return;
            }
            int slot = nextSlot;
            var h = forward * (size.y * 0.5f);
            var w = right * (size.x * 0.5f);
            var up = new Vector3(0, groundOffset, 0);
            int b = slot * 4;
            // Corner order is front left, front right, back left, back right; the coordinates and
            // triangles below rely on it. The position is stored without any transform, so world
            // positions fit only while this object sits unrotated and unscaled at the origin.
            vertices[b] = position + h - w + up;
            vertices[b + 1] = position + h + w + up;
            vertices[b + 2] = position - h - w + up;
            vertices[b + 3] = position - h + w + up;
            for (int k = 0; k < 4; k++) normals[b + k] = Vector3.Up;
            int c = printIndex * 4;
            if (mirror)
            {
                uvs[b] = printCoords[c]; uvs[b + 1] = printCoords[c + 1]; uvs[b + 2] = printCoords[c + 2]; uvs[b + 3] = printCoords[c + 3];
            }
            else
            {
                // The printCoords entries of a cell run right before left, so swapping each pair
                // puts the cell's left edge on the left side of the print. The mirrored case takes
                // them in stored order. Either way the cell's bottom edge lies at the front.
                uvs[b] = printCoords[c + 1]; uvs[b + 1] = printCoords[c]; uvs[b + 2] = printCoords[c + 3]; uvs[b + 3] = printCoords[c + 2];
            }
            // A print added at level time 10 with duration 6 and fadeout 2 stores (16, 2). All
            // four corners get the same pair, so it does not vary across the quad.
            var fade = new Vector2(Time.SinceLevelLoad + duration, fadeout);
            for (int k = 0; k < 4; k++) uvs2[b + k] = fade;
            int i = slot * 6;
            // Two triangles share the edge from front right to back left. Slots not yet used keep
            // all indices at 0, which makes triangles without area that draw nothing.
            indices[i] = b; indices[i + 1] = b + 1; indices[i + 2] = b + 2;
            indices[i + 3] = b + 2; indices[i + 4] = b + 1; indices[i + 5] = b + 3;
            nextSlot = slot + 1 >= maxFootprints ? 0 : slot + 1;
            if (mesh == null) return;
            // Each print uploads the whole arrays, so the cost follows the slot count and not the
            // prints in use: 256 slots mean 1024 vertices and 1536 indices.
            mesh.Vertices = vertices;
            mesh.Normals = normals;
            mesh.Uv = uvs;
            mesh.Uv2 = uvs2;
            mesh.SetTriangles(indices, 0);
            mesh.RecalculateBounds();
        }
    }
}
