/*
 * Packs a small glTF model and checks what comes out of the bundle, from single vertices up to the
 * draws a camera causes. Model() writes the geometry into one buffer and describes it in JSON; the
 * tests put that text in a content folder, pack it and load the result by asset name. The expected
 * numbers in the asserts follow from the values in Model(), after the packer has changed them to
 * the engine's axes, winding and texture direction. Further tests send the same model through the
 * binary form and check that broken input is reported with its file.
 */
using Kiln.Pack;
using KilnEngine;

namespace Kiln.Pack.Tests;

/// A hand-written glTF model: two primitives (a textured opaque material and an emissive blended one), a child node.
public sealed class GltfImportTests : PackFolderTest
{
    public GltfImportTests() : base("kiln-gltf-test")
    {
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
    }

    /// Four corners of a unit quad, two triangles as two primitives; the buffer rides in a data URI.
    static string Model()
    {
        // The write order and sizes here must agree with the bufferViews below: positions at 0,
        // normals at 48, uvs at 96 and indices at 128, 140 bytes in all.
        var bin = new List<byte>();
        void F(params float[] fs) { foreach (var f in fs) bin.AddRange(BitConverter.GetBytes(f)); }
        F(0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0);            // positions, 48 bytes
        F(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1);            // normals, 48 bytes
        F(0, 1, 1, 1, 1, 0, 0, 0);                        // uvs (v down, as glTF has it), 32 bytes
        // The six indices are one view read by two accessors: three ushorts take 6 bytes, so the
        // second triangle starts at byteOffset 6.
        foreach (ushort i in new ushort[] { 0, 1, 2, 0, 2, 3 }) bin.AddRange(BitConverter.GetBytes(i)); // 12 bytes
        string data = "data:application/octet-stream;base64," + Convert.ToBase64String(bin.ToArray());
        // With three dollar signs only triple braces are filled in, so the single and double
        // braces of the JSON stay as written.
        return $$$"""
        {
          "asset": {"version": "2.0"},
          "scene": 0,
          "scenes": [{"nodes": [0]}],
          "nodes": [
            {"name": "body", "mesh": 0, "children": [1]},
            {"name": "arm", "mesh": 0, "translation": [1, 2, 3]}
          ],
          "meshes": [{"name": "quad", "primitives": [
            {"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2}, "indices": 3, "material": 0},
            {"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2}, "indices": 4, "material": 1}
          ]}],
          "materials": [
            {"name": "painted", "pbrMetallicRoughness": {"baseColorFactor": [1, 0.5, 0.25, 1], "baseColorTexture": {"index": 0}}, "normalTexture": {"index": 0}},
            {"name": "glow", "emissiveFactor": [0, 1, 0], "alphaMode": "BLEND"}
          ],
          "textures": [{"source": 0}],
          "images": [{"uri": "paint.png"}],
          "buffers": [{"byteLength": {{{bin.Count}}}, "uri": "{{{data}}}"}],
          "bufferViews": [
            {"buffer": 0, "byteOffset": 0, "byteLength": 48},
            {"buffer": 0, "byteOffset": 48, "byteLength": 48},
            {"buffer": 0, "byteOffset": 96, "byteLength": 32},
            {"buffer": 0, "byteOffset": 128, "byteLength": 12}
          ],
          "accessors": [
            {"bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]},
            {"bufferView": 1, "componentType": 5126, "count": 4, "type": "VEC3"},
            {"bufferView": 2, "componentType": 5126, "count": 4, "type": "VEC2"},
            {"bufferView": 3, "byteOffset": 0, "componentType": 5123, "count": 3, "type": "SCALAR"},
            {"bufferView": 3, "byteOffset": 6, "componentType": 5123, "count": 3, "type": "SCALAR"}
          ]
        }
        """;
    }

    /// <summary>
    /// Follows one model from packing to drawing. The assets are checked first, one by one, then an
    /// instance of the template is rendered into a recording backend, which shows that nodes,
    /// meshes and materials are joined correctly.
    /// </summary>
    [Fact]
    public void A_model_packs_into_meshes_materials_textures_and_a_template_that_draws()
    {
        Put("models/bundle.json", "{}");
        Put("models/crate.gltf", Model());
        var px = new Rgba32[4];
        px[2] = new Rgba32(255, 0, 0, 255); // bottom row first: (0, 1) is the top left
        Put("models/paint.png", PngEncoder.Encode(px, 2, 2));
        ContentPacker.Pack(Content, Out);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Out, "models"))!;
        // The image the model names is part of it, not an asset of its own.
        Assert.Equal(new[] { "crate.gltf", "crate.gltf.mat0", "crate.gltf.mat1", "crate.gltf.mesh0", "crate.gltf.tex0" }, bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
        var mesh = bundle.LoadAsset<Mesh>("crate.gltf.mesh0")!;
        Assert.Equal(2, mesh.SubMeshCount);
        // z mirrored (nothing to see at z = 0), v flipped, normals mirrored, tangents made for the normal map.
        Assert.Equal(new Vector3(1, 1, 0), mesh.Vertices[2]);
        // Corner 2 has the uv (1, 0) in the model; v becomes 1 - 0 = 1.
        Assert.Equal(new Vector2(1, 1), mesh.Uv[2]);
        Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[0]);
        // Each primitive brings its own vertices, though here both read the same accessors.
        Assert.Equal((8, 8), (mesh.VertexCount, mesh.Tangents.Length));
        // Each triangle turned round: glTF's front faces wind the other way.
        Assert.Equal(new[] { 4, 7, 6 }, mesh.GetTriangles(1));
        var tex = bundle.LoadAsset<Texture2D>("crate.gltf.tex0")!;
        Assert.Equal(new Rgba32(255, 0, 0, 255), (Rgba32)tex.GetPixel(0, 1));

        var template = bundle.LoadAsset<GameObject>("crate")!;
        var instance = EngineObject.Instantiate(template);
        var rec = new RecordingRenderBackend();
        // The backend has to be in place before the step, because the step is what issues the
        // draws read from rec below.
        RenderWorld.Backend = rec;
        var cam = new GameObject("cam").AddComponent<Camera>();
        // The body lies at z = 0 and the arm at z = -3, so from z = -15 both are in front of the
        // camera.
        cam.Transform.Position = new Vector3(0.5f, 0.5f, -15);
        Engine.Step(0.02f);
        var body = instance.Transform.Find("body")!;
        Assert.Equal(new Vector3(1, 2, -3), body.Find("arm")!.LocalPosition);
        var draws = rec.Draws.Select(d => (d.ObjectName, d.SubMesh, d.Material!.Name.Length > 0, d.Queue, string.Join(" ", d.Keywords))).ToArray();
        // Both nodes use mesh 0 with its two submeshes, which makes four draws. The opaque
        // material is expected in queue 2000 and the blended one in 3000. Both sides are sorted by
        // text, so the order of drawing is not part of the check.
        Assert.Equal(new[]
        {
            ("body", 0, true, 2000, "LMA_NORMAL_MAP_ON"), ("body", 1, true, 3000, "LMA_EMISSION_ON"),
            ("arm", 0, true, 2000, "LMA_NORMAL_MAP_ON"), ("arm", 1, true, 3000, "LMA_EMISSION_ON"),
        }.OrderBy(x => x.ToString()), draws.OrderBy(x => x.ToString()));
        // Body and arm share their materials, so it does not matter which of the two supplies the
        // first match.
        var painted = rec.Draws.First(d => d.SubMesh == 0);
        Assert.Equal("Kiln/StandardLit", painted.Shader.ShaderName);
        Assert.Same(tex, painted.Texture("_Image"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), painted.Color("_Color"));
        var glow = rec.Draws.First(d => d.SubMesh == 1);
        // The model's emissiveFactor has three numbers; the alpha of 1 is added on import.
        Assert.Equal(new Color(0, 1, 0, 1), glow.Color("_EmissionColor"));
    }

    /// <summary>
    /// The text form is written to a scratch folder outside the content folder, so the packer sees
    /// only the .glb made from it. The picture is blank because only asset names and the submesh
    /// count are compared here.
    /// </summary>
    [Fact]
    public void A_binary_model_packs_like_its_text_form()
    {
        string scratch = Path.Combine(root, "scratch");
        Directory.CreateDirectory(scratch);
        File.WriteAllText(Path.Combine(scratch, "crate.gltf"), Model());
        File.WriteAllBytes(Path.Combine(scratch, "paint.png"), PngEncoder.Encode(new Rgba32[4], 2, 2));
        Put("models/bundle.json", "{}");
        Directory.CreateDirectory(Path.Combine(Content, "bundles", "models"));
        SharpGLTF.Schema2.ModelRoot.Load(Path.Combine(scratch, "crate.gltf")).SaveGLB(Path.Combine(Content, "bundles", "models", "crate.glb"));
        ContentPacker.Pack(Content, Out);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Out, "models"))!;
        Assert.Equal(new[] { "crate.glb", "crate.glb.mat0", "crate.glb.mat1", "crate.glb.mesh0", "crate.glb.tex0" }, bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
        Assert.Equal(2, bundle.LoadAsset<Mesh>("crate.glb.mesh0")!.SubMeshCount);
    }

    /// <summary>
    /// The first text is valid JSON whose POSITION points at accessor 7 although the model has no
    /// accessors; the second cannot be parsed. Both must surface as a PackException carrying the
    /// file, not as an exception of the glTF reader.
    /// </summary>
    [Theory]
    [InlineData("{\"asset\": {\"version\": \"2.0\"}, \"meshes\": [{\"primitives\": [{\"attributes\": {\"POSITION\": 7}}]}]}")]
    [InlineData("not json at all")]
    public void A_broken_model_fails_naming_the_file(string text)
    {
        Put("models/bundle.json", "{}");
        Put("models/broken.gltf", text);
        var e = Assert.Throws<PackException>(() => ContentPacker.Pack(Content, Out));
        Assert.EndsWith("broken.gltf", e.File);
    }
}
