using KilnEngine;
using KilnEngine.Tests.Rendering;

namespace KilnEngine.Tests.Animation;

/// <summary>How a skinned mesh reaches the backend: bent by the standard shader's skinning variant, or bent on the CPU for a pass without it.</summary>
public sealed class SkinnedDrawTests : EngineTest
{
    readonly RecordingRenderBackend rec = new();

    public SkinnedDrawTests() => RenderWorld.Backend = rec;

    // Two bones, a unit box on each (the upper one above its joint); the upper bone is turned a quarter about z.
    static SkinnedMeshRenderer Arm(Shader shader)
    {
        var root = new GameObject("Arm");
        root.Transform.Position = new Vector3(0, 0, 5);
        var lower = new GameObject("Lower").Transform;
        lower.SetParent(root.Transform, false);
        var upper = new GameObject("Upper").Transform;
        upper.SetParent(lower, false);
        upper.LocalPosition = new Vector3(0, 1, 0);
        var cube = Shapes.Cube();
        var verts = cube.Vertices.Concat(cube.Vertices.Select(v => v + new Vector3(0, 1.5f, 0))).ToArray();
        var mesh = new Mesh { Name = "arm", Vertices = verts };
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

    [Fact]
    public void The_standard_shader_draws_the_unbent_mesh_with_the_skinning_keyword_and_this_frames_bone_matrices()
    {
        Shapes.Camera("cam", Vector3.Zero);
        var skin = Arm(ShaderLibrary.StandardLit);
        Engine.Step(0.02f);
        var d = Assert.Single(rec.Draws, d => d.Renderer == skin);
        Assert.Contains("KILN_SKINNED", d.Keywords);
        Assert.Same(skin.SharedMesh, d.Mesh);
        Assert.NotNull(d.BoneMatrices);
        Assert.Equal(skin.BoneMatrices.ToArray(), d.BoneMatrices);
        // the upper bone's matrix turns its box's top corner a quarter round the joint
        Assert.Equal(new Vector3(-1, 1.5f, 0.5f), Round(d.BoneMatrices![1].TransformAffine(new Vector3(0.5f, 2, 0.5f))));
        Assert.Contains(rec.Builds, b => b.shader == ShaderLibrary.StandardLitName && b.keywords.Contains("KILN_SKINNED"));
    }

    [Fact]
    public void A_pass_without_the_keyword_draws_a_copy_bent_on_the_cpu()
    {
        Shapes.Camera("cam", Vector3.Zero);
        var skin = Arm(ShaderLibrary.Unlit);
        Engine.Step(0.02f);
        var d = Assert.Single(rec.Draws, d => d.Renderer == skin);
        Assert.DoesNotContain("KILN_SKINNED", d.Keywords);
        Assert.Null(d.BoneMatrices);
        Assert.NotSame(skin.SharedMesh, d.Mesh);
        int top = Array.IndexOf(skin.SharedMesh!.Vertices, new Vector3(0.5f, 2, 0.5f));
        Assert.Equal(new Vector3(-1, 1.5f, 0.5f), Round(d.Mesh.Vertices[top]));
    }

    [Fact]
    public void The_renderer_not_the_material_chooses_the_skinning_variant()
    {
        Shapes.Camera("cam", Vector3.Zero);
        var mat = new Material(ShaderLibrary.StandardLit) { Name = "plain" };
        mat.EnableKeyword("KILN_SKINNED");
        var box = new GameObject("Box");
        box.Transform.Position = new Vector3(0, 0, 5);
        box.AddComponent<MeshFilter>().SharedMesh = Shapes.Cube();
        box.AddComponent<MeshRenderer>().SharedMaterial = mat;
        Engine.Step(0.02f);
        var d = Assert.Single(rec.Draws, d => d.ObjectName == "Box");
        Assert.DoesNotContain("KILN_SKINNED", d.Keywords);
        Assert.Null(d.BoneMatrices);
    }

    [Fact]
    public void Culling_uses_the_bent_pose()
    {
        // A narrow camera that sees where the turned upper box lies, left of anything in the bind pose.
        var cam = Shapes.Camera("cam", new Vector3(-1, 1, 0));
        cam.FieldOfView = 5;
        var skin = Arm(ShaderLibrary.StandardLit);
        Engine.Step(0.02f);
        Assert.Contains(rec.Draws, d => d.Renderer == skin);
        Assert.Equal(-1f, skin.Bounds.Min.x, 3);
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3), MathF.Round(v.z, 3));
}
