using KilnEngine;
using KilnEngine.Tests.Rendering;

namespace KilnEngine.Tests.Animation;

/// <summary>How a skinned mesh reaches the backend: bent by the standard shader's skinning variant, or bent on the CPU for a pass without it.</summary>
public sealed class SkinnedDrawTests : EngineTest
{
    readonly RecordingRenderBackend rec = new();

    public SkinnedDrawTests() => RenderWorld.Backend = rec;

    static SkinnedMeshRenderer Arm(Shader shader) => Shapes.SkinnedArm(shader, new Vector3(0, 0, 5));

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

    // Every built-in pass that places a mesh's vertices bends a skinned one on the GPU: the lit and
    // unlit passes and the camera's depth picture, which the skinned character also goes through.
    [Theory]
    [InlineData(ShaderLibrary.StandardLitName, false)]
    [InlineData(ShaderLibrary.UnlitName, false)]
    [InlineData(ShaderLibrary.DepthShaderName, true)]
    public void Each_built_in_pass_bends_a_skinned_mesh_on_the_gpu(string shaderName, bool depthPicture)
    {
        var cam = Shapes.Camera("cam", Vector3.Zero);
        if (depthPicture) cam.CameraPictures = CameraPictures.Depth;
        var skin = Arm(depthPicture ? ShaderLibrary.StandardLit : ShaderLibrary.Find(shaderName)!);
        Engine.Step(0.02f);
        var draws = rec.Draws.Where(d => d.Renderer == skin).ToList();
        Assert.Contains(draws, d => d.Shader.ShaderName == shaderName);
        Assert.All(draws, d =>
        {
            Assert.Contains(ShaderPass.SkinnedKeyword, d.Keywords);
            Assert.Same(skin.SharedMesh, d.Mesh);
            Assert.Equal(skin.BoneMatrices.ToArray(), d.BoneMatrices);
        });
    }

    const string PositionOnly = """
        Shader "Test/PositionOnly"
        @pass
        @vertex
        in vec3 vertexPosition;
        uniform mat4 kiln_MatrixMVP;
        void main() { gl_Position = kiln_MatrixMVP * vec4(vertexPosition, 1.0); }
        @fragment
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    [Fact]
    public void A_pass_without_the_keyword_draws_a_copy_bent_on_the_cpu()
    {
        Shapes.Camera("cam", Vector3.Zero);
        var skin = Arm(new Shader("Test/PositionOnly", PositionOnly));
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
