/*
 * Parses OBJ text into a Mesh in one pass over the lines. Positions, texture coordinates and
 * normals collect in separate lists, and each face corner is resolved by Corner and Idx to a
 * triple of indices into them. Distinct triples become the mesh's vertices, shared by all
 * sub-meshes. Number and index errors are raised as FormatException and rethrown with the file and
 * line.
 */
using System.Globalization;
using KilnEngine;

namespace Kiln.Pack;

/// <summary>
/// Reads Wavefront OBJ geometry: v, vt, vn and f lines (polygons become triangle fans, negative
/// indices count from the end); each usemtl starts a sub-mesh. Other lines are ignored.
/// </summary>
static class ObjReader
{
    public static Mesh Read(string file, byte[] bytes)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var verts = new List<(int v, int t, int n)>();
        var lookup = new Dictionary<(int, int, int), int>();
        var subs = new List<List<int>> { new() };
        int lineNo = 0;
        foreach (var raw in System.Text.Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v": positions.Add(new Vector3(F(parts, 1), F(parts, 2), F(parts, 3))); break;
                    case "vt": uvs.Add(new Vector2(F(parts, 1), parts.Length > 2 ? F(parts, 2) : 0)); break;
                    case "vn": normals.Add(new Vector3(F(parts, 1), F(parts, 2), F(parts, 3))); break;
                    // A new list opens only when the current one has triangles, so usemtl lines
                    // before the first face, or several in a row, add no empty sub-mesh between
                    // others.
                    case "usemtl": if (subs[^1].Count > 0) subs.Add(new List<int>()); break;
                    case "f":
                        if (parts.Length < 4) throw new FormatException("a face needs at least three corners");
                        var corners = new int[parts.Length - 1];
                        for (int i = 1; i < parts.Length; i++)
                        {
                            // The counts are those reached so far, so a face can name only data
                            // from lines above it, and negative indices count back from this
                            // point.
                            var key = Corner(parts[i], positions.Count, uvs.Count, normals.Count);
                            // Corners share a vertex only if position, texture coordinate and
                            // normal all agree; a cube with one normal per side therefore gets 24
                            // vertices, not 8.
                            if (!lookup.TryGetValue(key, out int at))
                            {
                                at = verts.Count;
                                verts.Add(key);
                                lookup[key] = at;
                            }
                            corners[i - 1] = at;
                        }
                        // Corners 0, 1, 2, 3 of a quad become the triangles 0-1-2 and 0-2-3, which
                        // keeps the winding. The fan suits convex polygons.
                        for (int i = 1; i + 1 < corners.Length; i++) subs[^1].AddRange(new[] { corners[0], corners[i], corners[i + 1] });
                        break;
                }
            }
            catch (FormatException e) { throw new PackException(file, $"line {lineNo}: {e.Message}"); }
        }
        if (verts.Count == 0) throw new PackException(file, "the OBJ file has no faces");
        // An index of -1 marks a missing part. One corner without it drops that attribute for the
        // whole mesh, since the arrays run parallel to the vertices.
        bool hasUv = verts.All(x => x.t >= 0), hasNormals = verts.All(x => x.n >= 0);
        var mesh = new Mesh { Vertices = verts.Select(x => positions[x.v]).ToArray() };
        if (hasNormals) mesh.Normals = verts.Select(x => normals[x.n]).ToArray();
        if (hasUv) mesh.Uv = verts.Select(x => uvs[x.t]).ToArray();
        for (int s = 0; s < subs.Count; s++) mesh.SetTriangles(subs[s].ToArray(), s);
        return mesh;
    }

    /// <summary>
    /// Position 0 is the keyword, so the first value is position 1. Parsing is culture-invariant: a
    /// decimal point works on every machine.
    /// </summary>
    static float F(string[] parts, int i)
    {
        if (i >= parts.Length || !float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
            throw new FormatException($"expected a number at position {i}");
        return f;
    }

    /// <summary>
    /// Accepts "7", "7/2", "7//3" and "7/2/3"; an absent or empty part gives -1, but the position
    /// is required.
    /// </summary>
    static (int v, int t, int n) Corner(string s, int nv, int nt, int nn)
    {
        var p = s.Split('/');
        int v = Idx(p[0], nv);
        int t = p.Length > 1 && p[1].Length > 0 ? Idx(p[1], nt) : -1;
        int n = p.Length > 2 && p[2].Length > 0 ? Idx(p[2], nn) : -1;
        return (v, t, n);
    }

    /// <summary>
    /// Turns a 1-based or negative index into a 0-based one. With a count of 8, 1 gives 0 and -1
    /// gives 7, while 0, 9 and -9 throw.
    /// </summary>
    static int Idx(string s, int count)
    {
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i == 0)
            throw new FormatException($"'{s}' is not a vertex index");
        int at = i > 0 ? i - 1 : count + i;
        if (at < 0 || at >= count) throw new FormatException($"index {i} names nothing (there are {count})");
        return at;
    }
}
