namespace KilnEngine;

public sealed partial class Mesh
{
    /// <summary>
    /// Takes the given arrays as positions, texture coordinates, colours and the one triangle
    /// list, without checks or copies: for geometry that a component rewrites every frame in arrays
    /// it keeps (particles, trails). Unused vertices stay at one point, so their triangles draw nothing.
    /// </summary>
    internal void SetDynamic(Vector3[] positions, Vector2[] uvs, Rgba32[] packedColors, int[] triangles, in Bounds box)
    {
        vertices = positions;
        uv = uvs;
        colors32 = packedColors;
        colors = Array.Empty<Color>();
        if (normals.Length != positions.Length) normals = Array.Empty<Vector3>();
        if (tangents.Length != positions.Length) tangents = Array.Empty<Vector4>();
        if (uv2.Length != positions.Length) uv2 = Array.Empty<Vector2>();
        if (subMeshes.Length != 1) { subMeshes = new[] { triangles }; topologies = new[] { SubMeshKind.Triangles }; }
        subMeshes[0] = triangles;
        topologies[0] = SubMeshKind.Triangles;
        bounds = box;
        Version++;
    }
}
