using KilnEngine;

namespace KilnEngine.Tests.Rendering;

/// <summary>Small meshes for rendering tests; front faces wind clockwise as seen from outside.</summary>
public static class Shapes
{
    /// <summary>A cube of side 1 around the origin with normals, uvs and tangents.</summary>
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        foreach (var n in new[] { Vector3.Right, Vector3.Left, Vector3.Up, Vector3.Down, Vector3.Forward, Vector3.Back })
        {
            var up = MathF.Abs(n.y) > 0.5f ? Vector3.Forward : Vector3.Up;
            var right = Vector3.Cross(n, up);
            int b = verts.Count;
            Face(verts, n * 0.5f, right * 0.5f, up * 0.5f);
            for (int i = 0; i < 4; i++) normals.Add(n);
            uvs.AddRange(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) });
            tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        var m = new Mesh { Name = "cube", Vertices = verts.ToArray() };
        m.Normals = normals.ToArray();
        m.Uv = uvs.ToArray();
        m.Triangles = tris.ToArray();
        m.RecalculateTangents();
        return m;
    }

    /// <summary>A quad of side 1 in the xy plane facing -z (towards a camera that looks along +z).</summary>
    public static Mesh Quad()
    {
        var verts = new List<Vector3>();
        Face(verts, Vector3.Zero, Vector3.Right * 0.5f, Vector3.Up * 0.5f);
        var m = new Mesh { Name = "quad", Vertices = verts.ToArray() };
        m.Normals = new[] { Vector3.Back, Vector3.Back, Vector3.Back, Vector3.Back };
        m.Uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) };
        m.Triangles = new[] { 0, 1, 2, 0, 2, 3 };
        m.RecalculateTangents();
        return m;
    }

    // Bottom left, top left, top right, bottom right as seen from outside.
    static void Face(List<Vector3> verts, Vector3 c, Vector3 right, Vector3 up)
    {
        verts.Add(c - right - up);
        verts.Add(c - right + up);
        verts.Add(c + right + up);
        verts.Add(c + right - up);
    }

    public static GameObject Object(string name, Mesh mesh, params Material?[] materials)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterials = materials;
        return go;
    }

    /// <summary>
    /// A skinned arm standing at a point: two bones, a unit box on each (the upper one above its
    /// joint, one up); the upper bone is turned a quarter about z, so the upper box lies to the
    /// left of the joint, x -1 to 0 and y 0.5 to 1.5 over the point.
    /// </summary>
    public static SkinnedMeshRenderer SkinnedArm(Shader shader, Vector3 at)
    {
        var root = new GameObject("Arm");
        root.Transform.Position = at;
        var lower = new GameObject("Lower").Transform;
        lower.SetParent(root.Transform, false);
        var upper = new GameObject("Upper").Transform;
        upper.SetParent(lower, false);
        upper.LocalPosition = new Vector3(0, 1, 0);
        var cube = Cube();
        var verts = cube.Vertices.Concat(cube.Vertices.Select(v => v + new Vector3(0, 1.5f, 0))).ToArray();
        var mesh = new Mesh { Name = "arm", Vertices = verts };
        mesh.Normals = cube.Normals.Concat(cube.Normals).ToArray();
        mesh.Triangles = cube.Triangles.Concat(cube.Triangles.Select(t => t + cube.VertexCount)).ToArray();
        mesh.BoneWeights = Enumerable.Range(0, verts.Length).Select(i => new BoneWeight4(i < cube.VertexCount ? 0 : 1, 1f)).ToArray();
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.SharedMaterial = new Material(shader) { Name = "skin" };
        skin.Bones = new[] { lower, upper };
        skin.BindPoses = new[] { lower.WorldToLocalMatrix * body.Transform.LocalToWorldMatrix, upper.WorldToLocalMatrix * body.Transform.LocalToWorldMatrix };
        upper.LocalRotation = Quaternion.Euler(new Vector3(0, 0, 90));
        return skin;
    }

    public static Camera Camera(string name, Vector3 position, float depth = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var cam = go.AddComponent<Camera>();
        cam.Depth = depth;
        return cam;
    }

    public static Light Sun(Vector3 euler, Color color, float intensity = 1f)
    {
        var go = new GameObject("sun");
        go.Transform.EulerAngles = euler;
        var l = go.AddComponent<Light>();
        l.Color = color;
        l.Intensity = intensity;
        return l;
    }
}
