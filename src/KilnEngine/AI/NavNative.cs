/*
 * Binds the native library that bakes navigation meshes, opens them and answers queries on them.
 * Bake wraps kn_bake for managed callers and returns bytes that kn_open can turn into a handle;
 * the queries take that handle until kn_close ends it. Return values follow two conventions:
 * kn_bake and kn_open give a status where 0 is success, while callers read 0 from the queries as
 * nothing found.
 */
using System.Runtime.InteropServices;

namespace KilnEngine.AI;

/// <summary>
/// The navigation shim (native/kilnnav.cpp, built with the engine): baking and queries over
/// loaded meshes. Points are three floats, so <see cref="Vector3"/> passes as it is.
/// </summary>
public static unsafe partial class NavNative
{
    public const string Library = "kilnnav";

    public const int Ok = 0, BadSetting = 1, Empty = 2, Failed = 3, BadData = 4;

    /// <summary>Bake settings as the shim reads them (lengths in world units, slope in degrees, areas and detail in cells).</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct BakeSettings
    {
        /// <summary>
        /// Declaration order is the memory layout the shim reads, twelve floats in 48 bytes, so a
        /// moved or inserted field shifts the later ones without any error.
        /// </summary>
        public float CellSize, CellHeight;
        public float AgentHeight, AgentRadius, AgentClimb, AgentSlope;
        public float MaxEdgeLength, MaxSimplificationError;
        public float MinRegionArea, MergeRegionArea;
        public float DetailSampleDistance, DetailSampleMaxError;
    }

    [LibraryImport(Library)]
    public static partial int kn_bake(float* verts, int nverts, int* tris, byte* walkable, int ntris, BakeSettings* settings, byte** data, int* size);

    [LibraryImport(Library)] public static partial void kn_free(void* p);
    [LibraryImport(Library)] public static partial int kn_open(byte* data, int size, nint* mesh);
    [LibraryImport(Library)] public static partial void kn_close(nint mesh);
    [LibraryImport(Library)] public static partial int kn_sample(nint mesh, Vector3* pos, float range, int areaMask, Vector3* outPos);

    [LibraryImport(Library)]
    public static partial int kn_closest_edge(nint mesh, Vector3* pos, Vector3* extents, float maxRadius, int areaMask, Vector3* outPos, float* outDistance, Vector3* outNormal);

    [LibraryImport(Library)]
    public static partial int kn_raycast(nint mesh, Vector3* start, Vector3* end, Vector3* extents, int areaMask, int* blocked, Vector3* outPos, Vector3* outNormal, float* outDistance);

    [LibraryImport(Library)]
    public static partial int kn_path(nint mesh, Vector3* start, Vector3* end, Vector3* extents, int areaMask, Vector3* corners, int maxCorners, int* partial);

    [LibraryImport(Library)]
    public static partial int kn_move(nint mesh, Vector3* start, Vector3* target, Vector3* extents, int areaMask, Vector3* outPos);

    /// <summary>Bakes world triangles into mesh data; the status is one of the constants above.</summary>
    public static int Bake(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles, ReadOnlySpan<bool> walkable, in BakeSettings settings, out byte[] data)
    {
        data = Array.Empty<byte>();
        // The shim gets only the flag count as its triangle count, so it must match the indices:
        // 12 indices need 4 flags.
        if (triangles.Length / 3 != walkable.Length) throw new ArgumentException("one walkable flag per triangle");
        var flags = new byte[walkable.Length];
        for (int i = 0; i < flags.Length; i++) flags[i] = walkable[i] ? (byte)1 : (byte)0;
        // An in parameter may live in movable memory; a local copy has a fixed address to pass.
        var s = settings;
        byte* outData = null;
        int size = 0;
        int status;
        // Pinning stops the garbage collector from moving the arrays while the shim reads them.
        fixed (Vector3* v = vertices)
        fixed (int* t = triangles)
        fixed (byte* w = flags)
            status = kn_bake((float*)v, vertices.Length, t, w, flags.Length, &s, &outData, &size);
        if (status != Ok) return status;
        // The result is native memory, so it is copied out first and freed even when allocating
        // the copy throws.
        try { data = new ReadOnlySpan<byte>(outData, size).ToArray(); }
        finally { kn_free(outData); }
        return Ok;
    }
}
