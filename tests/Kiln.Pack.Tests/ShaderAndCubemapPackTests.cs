/*
 * Writes shader and cube map sources into a content folder, packs them and loads the finished
 * bundle to see what the packer made of them. Pack runs both steps, and a PackException passes
 * through it to the tests of faulty content. Face draws images whose colours tell which face and
 * which pixel they came from, so a swapped face or a turned row is noticed.
 */
using Kiln.Pack;
using KilnEngine;

namespace Kiln.Pack.Tests;

/// The shader finder's map written from a bundle's shaders, and cube maps packed from six PNG faces.
public sealed class ShaderAndCubemapPackTests : PackFolderTest
{
    public ShaderAndCubemapPackTests() : base("kiln-shadermap-test") { }

    AssetBundle Pack(string bundle)
    {
        ContentPacker.Pack(Content, Out);
        return AssetBundle.LoadFromFile(Path.Combine(Out, bundle))!;
    }

    [Fact]
    public void The_shader_map_lists_each_shader_of_the_bundle_under_its_own_name()
    {
        Put("shaders/bundle.json", """{"shaderMap": "ShaderBundleMap"}""");
        Put("shaders/lit/glow.shader", "Shader \"Demo/Glow\"\n@pass\n");
        // Without a Shader line the name is taken from the file, so this one is listed as "plain".
        Put("shaders/plain.shader", "@pass\n");
        var map = Pack("shaders").LoadAsset<TextAsset>("ShaderBundleMap")!;
        Assert.Equal("""{"data":[{"assetName":"lit/glow.shader","shaderName":"Demo/Glow"},{"assetName":"plain.shader","shaderName":"plain"}]}""", map.Text);
    }

    [Fact]
    public void Two_shaders_of_one_name_in_a_mapped_bundle_fail()
    {
        Put("shaders/bundle.json", """{"shaderMap": "ShaderBundleMap"}""");
        Put("shaders/a.shader", "Shader \"Same\"\n");
        Put("shaders/b.shader", "Shader \"Same\"\n");
        var e = Assert.Throws<PackException>(() => Pack("shaders"));
        Assert.Contains("shader \"Same\" is also in", e.Message);
    }

    /// <summary>
    /// Red marks the face and green counts the pixels.
    /// </summary>
    static byte[] Face(int size, byte red)
    {
        var px = new Rgba32[size * size];
        for (int i = 0; i < px.Length; i++) px[i] = new Rgba32(red, (byte)i, 0, 255);
        return PngEncoder.Encode(px, size, size);
    }

    /// <summary>
    /// The order has to match the values of CubeFace, since the tests cast an index into this array
    /// to that type.
    /// </summary>
    static readonly string[] Faces = { "right", "left", "top", "bottom", "front", "back" };

    [Fact]
    public void A_cube_map_packs_its_six_faces_and_they_are_not_textures_of_their_own()
    {
        Put("env/bundle.json", "{}");
        for (int f = 0; f < 6; f++) Put($"env/sky/{Faces[f]}.png", Face(2, (byte)(f * 40)));
        Put("env/sky.cubemap.json", """{"right": "sky/right.png", "left": "sky/left.png", "top": "sky/top.png", "bottom": "sky/bottom.png", "front": "sky/front.png", "back": "sky/back.png"}""");
        var b = Pack("env");
        Assert.Equal(new[] { "sky.cubemap" }, b.GetAllAssetNames());
        var cube = b.LoadAsset<Cubemap>("sky")!;
        Assert.Equal(2, cube.Width);
        // Red runs from 0 for the right face to 200 for the back in steps of 40, so two faces in
        // each other's place fail here.
        for (int f = 0; f < 6; f++) Assert.Equal((byte)(f * 40), cube.GetFacePixels((CubeFace)f)[3].r);
        // Pixel 3 is the last of a 2x2 face. With the rows upside down, pixel 1 would stand here
        // and green would be 1.
        Assert.Equal((byte)3, cube.GetFacePixels(CubeFace.Back)[3].g);
    }

    [Fact]
    public void A_cube_map_with_faces_of_two_sizes_fails_naming_its_file()
    {
        Put("env/bundle.json", "{}");
        // Index 4 is "front", the one face 4 pixels wide.
        for (int f = 0; f < 6; f++) Put($"env/sky/{Faces[f]}.png", Face(f == 4 ? 4 : 2, 0));
        Put("env/sky.cubemap.json", """{"right": "sky/right.png", "left": "sky/left.png", "top": "sky/top.png", "bottom": "sky/bottom.png", "front": "sky/front.png", "back": "sky/back.png"}""");
        var e = Assert.Throws<PackException>(() => Pack("env"));
        Assert.EndsWith("sky.cubemap.json", e.File);
        Assert.Contains("face \"front\" is 4 pixels wide, the others 2", e.Message);
    }
}
