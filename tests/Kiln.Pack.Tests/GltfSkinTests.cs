/*
 * Packs a rig of two joints and one triangle and checks that bones, keyframes and skinning agree
 * after import. Model writes the binary views and the JSON that refers to them by number, with the
 * interpolation mode left open; Pack turns it into a bundle held in memory. The test then samples
 * the clip on the template, compares the joints with the keyframes and finally bakes the skin, so
 * a wrong bind matrix or joint index shows up as a misplaced tip.
 */
using System.Text;
using Kiln.Pack;
using KilnEngine;

namespace Kiln.Pack.Tests;

/// <summary>A hand-written two-bone glTF: a skinned triangle, its joints and one animation.</summary>
public sealed class GltfSkinTests : PackFolderTest
{
    public GltfSkinTests() : base("kiln-pack-gltf")
    {
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
    }

    /// Buffer views, in this order: positions, joints, weights, inverse bind matrices, times, rotations, translations.
    static string Model(string interpolation)
    {
        var views = new List<(int offset, int length)>();
        var data = new MemoryStream();
        var w = new BinaryWriter(data);
        // Notes where each block starts and how long it is before padding, so the JSON can be
        // built from the list. Padding to 4 bytes keeps the next view aligned for floats.
        // Accessors name views by number, so the order of the calls below is fixed.
        void View(Action write)
        {
            int start = (int)data.Length;
            write();
            views.Add((start, (int)data.Length - start));
            while (data.Length % 4 != 0) w.Write((byte)0);
        }
        View(() => { foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 2, 0 }) w.Write(f); });
        // Four joint numbers for each vertex: the first two vertices follow joint 0 and the third,
        // the tip at (0, 2, 0), follows joint 1. The weights below give each vertex wholly to its
        // first joint.
        View(() => { foreach (var b in new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0 }) w.Write(b); });
        View(() => { foreach (var f in new float[] { 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0 }) w.Write(f); });
        View(() =>
        {
            foreach (var f in new float[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1 }) w.Write(f);
            foreach (var f in new float[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1, 0, 1 }) w.Write(f); // the arm's joint sits at y = 1
        });
        View(() => { w.Write(0f); w.Write(1f); });
        float s = MathF.Sqrt(0.5f);
        View(() => { foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, s, s }) w.Write(f); }); // 0 to 90 degrees about z
        // The hips move from z = 0 to z = 2, which the packed clip shows as 0 to -2.
        View(() => { foreach (var f in new float[] { 0, 0, 0, 0, 0, 2 }) w.Write(f); });
        w.Flush();
        string uri = "data:application/octet-stream;base64," + Convert.ToBase64String(data.ToArray());
        string bufferViews = string.Join(",", views.Select(v => $$"""{"buffer":0,"byteOffset":{{v.offset}},"byteLength":{{v.length}}}"""));
        return $$$"""
        {"asset": {"version": "2.0"},
         "scene": 0, "scenes": [{"nodes": [0, 2]}],
         "nodes": [{"name": "Hips", "children": [1]}, {"name": "Arm", "translation": [0, 1, 0]}, {"name": "Body", "mesh": 0, "skin": 0}],
         "skins": [{"joints": [0, 1], "inverseBindMatrices": 3, "skeleton": 0}],
         "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "JOINTS_0": 1, "WEIGHTS_0": 2}}]}],
         "animations": [{"name": "wave",
           "samplers": [{"input": 4, "output": 5, "interpolation": "{{{interpolation}}}"}, {"input": 4, "output": 6, "interpolation": "{{{interpolation}}}"}],
           "channels": [{"sampler": 0, "target": {"node": 1, "path": "rotation"}}, {"sampler": 1, "target": {"node": 0, "path": "translation"}}]}],
         "accessors": [
           {"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 2, 0]},
           {"bufferView": 1, "componentType": 5121, "count": 3, "type": "VEC4"},
           {"bufferView": 2, "componentType": 5126, "count": 3, "type": "VEC4"},
           {"bufferView": 3, "componentType": 5126, "count": 2, "type": "MAT4"},
           {"bufferView": 4, "componentType": 5126, "count": 2, "type": "SCALAR", "min": [0], "max": [1]},
           {"bufferView": 5, "componentType": 5126, "count": 2, "type": "VEC4"},
           {"bufferView": 6, "componentType": 5126, "count": 2, "type": "VEC3"}],
         "bufferViews": [{{{bufferViews}}}],
         "buffers": [{"byteLength": {{{data.Length}}}, "uri": "{{{uri}}}"}]}
        """;
    }

    /// <summary>
    /// The model lies in a subfolder of the bundle, yet the test loads it simply as "rig".
    /// </summary>
    AssetBundle Pack(string interpolation)
    {
        var dir = Path.Combine(Content, "bundles", "actor");
        Directory.CreateDirectory(Path.Combine(dir, "models"));
        File.WriteAllText(Path.Combine(dir, "bundle.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "models", "rig.gltf"), Model(interpolation), new UTF8Encoding(false));
        ContentPacker.Pack(Content, Out);
        return AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(Out, "actor")))!;
    }

    /// <summary>
    /// STEP holds the first key until the next one is reached, so even 0.99 gives no movement. At
    /// 0.25 a steady turn gives 22.5 degrees, whereas blending the quaternions' components and
    /// normalizing would give about 21.6, which the check to two decimals tells apart.
    /// </summary>
    [Theory]
    [InlineData("LINEAR", 0.5f, 45f, -1f)]
    [InlineData("STEP", 0.5f, 0f, 0f)]
    [InlineData("LINEAR", 0.25f, 22.5f, -0.5f)] // turning at a steady rate, as glTF has it
    [InlineData("STEP", 0.99f, 0f, 0f)]
    public void A_two_bone_model_packs_into_a_template_posed_as_its_keyframes_say(string interpolation, float time, float degrees, float z)
    {
        var bundle = Pack(interpolation);
        var rig = bundle.LoadAsset<GameObject>("rig")!;
        var clip = bundle.LoadAsset<AnimationClip>("wave")!;
        Assert.Equal("wave", clip.Name);
        Assert.Equal(1f, clip.Length);
        var skin = rig.Transform.Find("Body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        var hips = rig.Transform.Find("Hips")!;
        var arm = rig.Transform.Find("Hips/Arm")!;
        // The bones must keep the order of the skin's joints list, because the vertices refer to
        // them by position in it.
        Assert.Equal(new[] { hips, arm }, skin.Bones);
        Assert.Same(hips, skin.RootBone);
        Assert.Equal(new[] { 0, 0, 1 }, skin.SharedMesh!.BoneWeights.Select(b => b.Bone0));

        clip.SampleOn(rig, time);
        Assert.Equal(z, hips.LocalPosition.z, 4); // glTF's z is mirrored
        // Mirroring z leaves a turn about z as it was, so the angle keeps its sign while the
        // position above changes it.
        Assert.Equal(degrees, arm.LocalEulerAngles.z, 2);

        // Comes after SampleOn, so that the matrices are taken from the sampled pose and not from
        // the rest pose.
        skin.UpdateBoneMatrices();
        var tip = skin.BakeMesh()!.Vertices[2];
        // The tip rests one unit above the arm's joint, so it is the turned unit y added to the
        // joint's place. At 45 degrees with the hips at z = -1 that is about (-0.707, 1.707, -1).
        // The plain sum is enough because the hips only move and never turn.
        var expected = hips.Position + arm.LocalPosition + arm.LocalRotation * new Vector3(0, 1, 0);
        Assert.True((tip - expected).Magnitude < 1e-4f, $"tip {tip}, expected {expected}");
    }
}
