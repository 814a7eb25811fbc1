/*
 * Checks that a figure built from matrix nodes under a Z-up root keeps its shape and motion
 * through packing. The matrices declared at the top serve twice: Model writes them into the glTF,
 * and the tests multiply them again to work out where each corner should be. One test compares
 * points while the unnamed clip is sampled, another feeds in matrices that must be refused, and
 * the last places the figure through a level and a controller and compares the rendered picture
 * with a reference. A change to a matrix or to the animation therefore changes both the input and
 * the expected pose.
 */
using System.Diagnostics;
using System.Text;
using Kiln.Pack;
using KilnEngine;
using KilnEngine.Testing;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Kiln.Pack.Tests;

/// <summary>
/// A model in the forms other tools write: a Z-up root given as a matrix, nodes placed by
/// matrices, an unnamed root node and an unnamed animation. It is packed, placed by a level as
/// plain content and drawn while it animates.
/// </summary>
public sealed class GltfMadeElsewhereTests : PackFolderTest
{
    public GltfMadeElsewhereTests() : base("kiln-gltf-elsewhere")
    {
        ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
    }

    // The figure in its own Z-up space: a pillar standing on z = 0, turned 45 degrees about z, and
    // an arm at its top whose hand sticks out along x; the unnamed animation turns the arm a
    // quarter turn about z in one second.
    static readonly NMatrix ZUp = NMatrix.CreateRotationX(-MathF.PI / 2);
    /// <summary>
    /// System.Numerics treats points as row vectors, so products apply from left to right: scale,
    /// turn, then move. The scaled box reaches from -0.75 to 0.75 in z, and lifting it by 0.75 puts
    /// its foot at 0 and its top at 1.5.
    /// </summary>
    static readonly NMatrix Pillar = NMatrix.CreateScale(0.5f, 0.5f, 1.5f) * NMatrix.CreateRotationZ(MathF.PI / 4) * NMatrix.CreateTranslation(0, 0, 0.75f);
    /// <summary>
    /// A box 0.8 long centred on x = 0.6 reaches from 0.2 to 1.0, so the hand stands clear of the
    /// arm's axis and a turn of the arm moves it visibly.
    /// </summary>
    static readonly NMatrix Hand = NMatrix.CreateScale(0.8f, 0.2f, 0.2f) * NMatrix.CreateTranslation(0.6f, 0, 0);
    /// <summary>
    /// The z of 1.5 is the top of the pillar and has to follow if Pillar's height changes.
    /// </summary>
    static readonly NVector3 ArmAt = new(0, 0, 1.5f);

    /// <summary>
    /// The expected arm matrix at a given time, worked out apart from the packed clip. It must
    /// agree with the two rotation keys in Model: 0.5 seconds gives 45 degrees.
    /// </summary>
    static NMatrix Arm(float seconds) => NMatrix.CreateRotationZ(MathF.PI / 2 * Math.Clamp(seconds, 0, 1)) * NMatrix.CreateTranslation(ArmAt);

    /// <summary>
    /// Row by row, a System.Numerics matrix has its translation in entries 12 to 14, which is where
    /// glTF's column-major order for column vectors wants it, so no transpose is needed. The
    /// invariant culture keeps the decimal point a point, and "R" lets each float be read back
    /// exactly.
    /// </summary>
    static string Numbers(NMatrix m) => string.Join(", ", new[]
    {
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
    }.Select(f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));

    /// The unit box's 24 corners (4 a face, wound counter-clockwise seen from outside, as glTF has it).
    static readonly NVector3[] Corners = BoxCorners();

    static NVector3[] BoxCorners()
    {
        var list = new List<NVector3>();
        foreach (var n in new[] { NVector3.UnitX, -NVector3.UnitX, NVector3.UnitY, -NVector3.UnitY, NVector3.UnitZ, -NVector3.UnitZ })
        {
            // u must not be parallel to n or the cross product would be zero, so the two y faces
            // take z instead. For n = x, u is y and v = x × y = z, and u × v is x again.
            var u = MathF.Abs(n.Y) > 0.5f ? NVector3.UnitZ : NVector3.UnitY;
            var v = NVector3.Cross(n, u); // u x v = n
            // The corners go round the face, so the first and third are diagonal opposites. The
            // normals and the index pattern in Model both depend on this order.
            list.AddRange(new[] { n / 2 - u / 2 - v / 2, n / 2 + u / 2 - v / 2, n / 2 + u / 2 + v / 2, n / 2 - u / 2 + v / 2 });
        }
        return list.ToArray();
    }

    /// The figure; <paramref name="pillar"/> is the matrix that places the pillar.
    static string Model(NMatrix pillar)
    {
        // Five blocks follow one another without gaps and must match the bufferViews: 288 bytes of
        // positions, 288 of normals, 72 of indices, 8 of times and 32 of rotations, 688 in all.
        var data = new MemoryStream();
        var w = new BinaryWriter(data);
        foreach (var c in Corners) { w.Write(c.X); w.Write(c.Y); w.Write(c.Z); }
        for (int f = 0; f < 6; f++)
        {
            // Adding two opposite corners cancels u and v and leaves the face's normal.
            var n = NVector3.Normalize(Corners[4 * f] + Corners[4 * f + 2]);
            for (int k = 0; k < 4; k++) { w.Write(n.X); w.Write(n.Y); w.Write(n.Z); }
        }
        // Each face has four corners of its own, so face 1 yields 4, 5, 6 and 4, 6, 7.
        for (int f = 0; f < 6; f++)
            foreach (int k in new[] { 0, 1, 2, 0, 2, 3 }) w.Write((ushort)(4 * f + k));
        w.Write(0f); w.Write(1f);
        float s = MathF.Sqrt(0.5f);
        // Two quaternions in the order x, y, z, w: no turn, then 90 degrees about z, whose half
        // angle has sine and cosine √0.5.
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, s, s }) w.Write(f);
        w.Flush();
        string uri = "data:application/octet-stream;base64," + Convert.ToBase64String(data.ToArray());
        return $$$"""
        {"asset": {"version": "2.0", "generator": "a tool of elsewhere"},
         "scene": 0, "scenes": [{"nodes": [0]}],
         "nodes": [
           {"matrix": [{{{Numbers(ZUp)}}}], "children": [1, 2]},
           {"name": "Pillar", "mesh": 0, "matrix": [{{{Numbers(pillar)}}}]},
           {"name": "Arm", "translation": [{{{ArmAt.X}}}, {{{ArmAt.Y}}}, {{{ArmAt.Z}}}], "children": [3]},
           {"name": "Hand", "mesh": 1, "matrix": [{{{Numbers(Hand)}}}]}],
         "meshes": [
           {"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1}, "indices": 2, "material": 0}]},
           {"primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1}, "indices": 2, "material": 1}]}],
         "materials": [
           {"pbrMetallicRoughness": {"baseColorFactor": [0.85, 0.25, 0.2, 1]}},
           {"pbrMetallicRoughness": {"baseColorFactor": [0.2, 0.55, 0.9, 1]}}],
         "animations": [{
           "samplers": [{"input": 3, "output": 4, "interpolation": "LINEAR"}],
           "channels": [{"sampler": 0, "target": {"node": 2, "path": "rotation"}}]}],
         "accessors": [
           {"bufferView": 0, "componentType": 5126, "count": 24, "type": "VEC3", "min": [-0.5, -0.5, -0.5], "max": [0.5, 0.5, 0.5]},
           {"bufferView": 1, "componentType": 5126, "count": 24, "type": "VEC3"},
           {"bufferView": 2, "componentType": 5123, "count": 36, "type": "SCALAR"},
           {"bufferView": 3, "componentType": 5126, "count": 2, "type": "SCALAR", "min": [0], "max": [1]},
           {"bufferView": 4, "componentType": 5126, "count": 2, "type": "VEC4"}],
         "bufferViews": [
           {"buffer": 0, "byteOffset": 0, "byteLength": 288}, {"buffer": 0, "byteOffset": 288, "byteLength": 288},
           {"buffer": 0, "byteOffset": 576, "byteLength": 72}, {"buffer": 0, "byteOffset": 648, "byteLength": 8},
           {"buffer": 0, "byteOffset": 656, "byteLength": 32}],
         "buffers": [{"byteLength": {{{data.Length}}}, "uri": "{{{uri}}}"}]}
        """;
    }

    void PutModel(string path, NMatrix pillar) => Put(path, Model(pillar));

    static Vector3 Mirrored(NVector3 v) => new(v.X, v.Y, -v.Z); // the packer mirrors z

    /// <summary>
    /// Compares all 24 corners of pillar and hand with positions computed from the source matrices,
    /// at several times of the clip. This catches an error in any node's position, rotation or
    /// scale, and in the order they are combined.
    /// </summary>
    [Fact]
    public void Matrix_nodes_a_z_up_root_and_an_unnamed_animation_pack_into_the_figure_as_placed()
    {
        Put("models/bundle.json", "{}");
        PutModel("models/figure.gltf", Pillar);
        PutModel("models/other.gltf", Pillar); // a second unnamed animation in the same folder
        ContentPacker.Pack(Content, Out);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Out, "models"))!;
        // The unnamed animations take their names from their model files, which keeps the two
        // apart within one bundle.
        Assert.Contains("figure.gltf.anim0.anim", bundle.GetAllAssetNames());
        Assert.Contains("other.gltf.anim0.anim", bundle.GetAllAssetNames());

        var figure = EngineObject.Instantiate(bundle.LoadAsset<GameObject>("figure.gltf")!);
        // The root has no name in the model and is found by its node number as node0.
        var pillar = figure.Transform.Find("node0/Pillar")!;
        var hand = figure.Transform.Find("node0/Arm/Hand")!;
        var clip = bundle.LoadAsset<AnimationClip>("figure.gltf.anim0")!;
        foreach (float t in new[] { 0f, 0.25f, 0.5f, 0.9f }) // the clip loops: 1 is 0 again
        {
            clip.SampleOn(figure, t);
            foreach (var c in Corners)
            {
                // The expected point is carried through the glTF matrices, child first, and
                // mirrored at the end. The actual one starts from the mirrored corner, as the
                // packed mesh has it, and goes through the engine's transforms. The two agree only
                // if the nodes were mirrored consistently with the mesh.
                AssertNear(Mirrored(NVector3.Transform(c, Pillar * ZUp)), pillar.TransformPoint(Mirrored(c)));
                AssertNear(Mirrored(NVector3.Transform(c, Hand * Arm(t) * ZUp)), hand.TransformPoint(Mirrored(c)));
            }
        }
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");

    // A projection or a flattened axis the glTF reader itself refuses, naming the node by its number.
    public static TheoryData<string, float[], string> Refused => new()
    {
        { "shears", new float[] { 1, 0, 0, 0, 0.5f, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1 }, "node 'Pillar': its matrix shears" },
        { "mirrors", new float[] { -1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1 }, "node 'Pillar': its matrix mirrors" },
        { "projects", new float[] { 1, 0, 0, 0.2f, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1 }, "Node[1] Matrix: Invalid Matrix" },
        { "flattens", new float[] { 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, "Node[1] Matrix: Invalid Matrix" },
    };

    /// <summary>
    /// Takes the entries in the order Numbers writes them, so each case reaches the JSON unchanged.
    /// The 0.5 at index 4 becomes M21 and slants the y axis towards x; the 0.2 at index 3 becomes
    /// M14, outside the affine part.
    /// </summary>
    static NMatrix Matrix(float[] f) => new(f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10], f[11], f[12], f[13], f[14], f[15]);

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_matrix_that_is_no_translation_rotation_and_scale_is_an_error_naming_the_node(string what, float[] matrix, string why)
    {
        Put("models/bundle.json", "{}");
        PutModel("models/figure.gltf", Matrix(matrix));
        var e = Assert.Throws<PackException>(() => ContentPacker.Pack(Content, Out));
        Assert.EndsWith("figure.gltf", e.File);
        Assert.True(e.Message.Contains(why), e.Message);
        // A refused model must not leave an output folder behind; the case's name is shown if it
        // does.
        Assert.False(Directory.Exists(Out), what);
    }

    // The figure placed by a level as plain content (no component written for it): the level
    // object's position, rotation and scale place it, and a controller plays the unnamed clip.
    const string Level = """
    // the figure on show, lit from the upper left
    {"name": "show", "objects": [
      {"id": 1, "name": "Camera", "position": [0, 3.2, -3.2], "rotation": [35, 0, 0],
       "components": [{"type": "KilnEngine.Camera", "fields": {"fieldOfView": 45, "backgroundColor": [0.1, 0.1, 0.15, 1]}}]},
      {"id": 2, "name": "Sun", "rotation": [40, 30, 0], "components": [{"type": "KilnEngine.Light", "fields": {"type": "Directional", "color": [1, 1, 1, 1], "intensity": 1}}]},
      {"id": 3, "name": "Figure", "position": [0, -0.4, 0], "rotation": [0, -30, 0], "scale": [1.2, 1.2, 1.2],
       "components": [{"type": "KilnEngine.TemplateInstance", "fields": {
         "template": {"asset": "models", "name": "figure.gltf"}, "controller": {"asset": "models", "name": "figure.controller"}}}]},
    ]}
    """;

    /// <summary>
    /// The state refers to the clip by the name the packer made for it, and the test plays it by
    /// the state's name, Turn.
    /// </summary>
    const string Controller = """
    {"layers": [{"name": "Base", "states": [{"name": "Turn", "clip": "figure.gltf.anim0"}]}]}
    """;

    /// <summary>
    /// Runs the figure through a level, a template instance and an animator, and compares the
    /// window's picture with a stored one. The clip lasts one second, so the normalized time 0.5
    /// stands for a turn of 45 degrees.
    /// </summary>
    [WindowTheory]
    [InlineData(0f, "elsewhere-figure-0.png")]
    [InlineData(0.5f, "elsewhere-figure-1.png")]
    public void The_placed_figure_is_drawn_as_its_animation_turns_it(float normalizedTime, string reference)
    {
        Put("models/bundle.json", "{}");
        PutModel("models/figure.gltf", Pillar);
        Put("models/figure.controller.json", Controller);
        Put("models/show.scene.json", Level);
        ContentPacker.Pack(Content, Out);
        // The bundle has to be loaded before the scene, since Scenes.Load is given only the
        // level's name.
        Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(Out, "models")));
        RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.25f, 1);
        // The process id keeps test runs going on at the same time from writing to one another's
        // picture.
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-elsewhere-{Environment.ProcessId}-{reference}");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 160, 120, "elsewhere");
        try
        {
            Scenes.Load("show");
            var placed = GameObject.Find("Figure")!.GetComponent<TemplateInstance>()!;
            Assert.Equal("figure", placed.Instance!.Name);
            var animator = placed.Animator!;
            animator.Play("Turn", 0, normalizedTime);
            // With the speed at 0 the two steps below cannot move the pose away from
            // normalizedTime.
            animator.Speed = 0; // posed by the test
            for (int i = 0; i < 2; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                // Only the second frame is saved.
                display.EndFrame(i == 1 ? shot : null);
            }
            var hand = placed.Instance.Transform.Find("node0/Arm")!;
            // The variable holds the Arm node, which is the one the clip turns. Angles above 180
            // are folded to negative ones, so a rounding result such as 359.99 counts as -0.01 and
            // still matches 0.
            Assert.Equal(90 * normalizedTime, hand.LocalEulerAngles.z > 180 ? hand.LocalEulerAngles.z - 360 : hand.LocalEulerAngles.z, 1);
        }
        finally { display.Dispose(); }
        ImageCompare.AssertMatches(shot, reference);
    }
}
