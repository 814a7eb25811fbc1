/*
 * Draws skinned meshes in a real window and compares the saved picture with a reference image, so
 * that bone animation, skinning and camera clips are checked down to the pixels. Each test opens a
 * window display, builds a small scene, runs two engine steps between BeginFrame and EndFrame, and
 * saves only the second frame. The display is disposed in a finally block, because the process has
 * one window to share and the next test needs it. The saved picture is compared after that.
 */
using KilnEngine;
using KilnEngine.Testing;
using KilnEngine.Tests.Rendering;

namespace KilnEngine.Tests.Animation;

/// <summary>A small skinned character played by an animator, and a camera clip, drawn in a real window (Xvfb).</summary>
[Collection("window")]
public sealed class SkinnedWindowTests : EngineTest
{
    /// <summary>
    /// Turns Spine and Chest alike about z. The last two numbers of each key equal the slope
    /// between the keys, 0.38 for z and -0.08 for w, so the curves are straight lines: at 0.9 they
    /// give z = 0.342 and w = 0.928, a turn of about 40 degrees. Chest is a child of Spine, so its
    /// turn adds to that of Spine.
    /// </summary>
    const string Bend = """
    {"length": 1, "wrap": "Loop", "curves": [
      {"path": "Hips/Spine", "property": "rotation.z", "keys": [[0, 0, 0.38, 0.38], [1, 0.38, 0.38, 0.38]]},
      {"path": "Hips/Spine", "property": "rotation.w", "keys": [[0, 1, -0.08, -0.08], [1, 0.92, -0.08, -0.08]]},
      {"path": "Hips/Spine/Chest", "property": "rotation.z", "keys": [[0, 0, 0.38, 0.38], [1, 0.38, 0.38, 0.38]]},
      {"path": "Hips/Spine/Chest", "property": "rotation.w", "keys": [[0, 1, -0.08, -0.08], [1, 0.92, -0.08, -0.08]]}
    ]}
    """;
    /// <summary>
    /// Zero slopes at both keys make this an eased curve, so at 0.9 the field of view is not the 68
    /// of a straight line; the test asks the curve itself for the expected value.
    /// </summary>
    const string Zoom = """
    {"length": 1, "wrap": "HoldEnd", "curves": [{"path": "", "property": "fieldOfView", "keys": [[0, 50, 0, 0], [1, 70, 0, 0]]}]}
    """;
    /// <summary>
    /// The state is played by its name, Bend, while the clip name, bend, is resolved by the
    /// callback that Character passes to AnimatorController.
    /// </summary>
    const string Machine = """
    {"layers": [{"name": "Base", "states": [{"name": "Bend", "clip": "bend"}]}]}
    """;

    /// A column of three boxes, each moved by its own bone of a three-bone chain.
    static (GameObject root, Animator anim) Character()
    {
        var root = new GameObject("Character");
        var names = new[] { "Hips", "Spine", "Chest" };
        var bones = new Transform[3];
        Transform parent = root.Transform;
        for (int i = 0; i < 3; i++)
        {
            bones[i] = new GameObject(names[i]).Transform;
            bones[i].SetParent(parent, false);
            // Hips sits at y = -1.5 and each further bone one unit above its parent, so the bones
            // rest at -1.5, -0.5 and 0.5.
            bones[i].LocalPosition = new Vector3(0, i == 0 ? -1.5f : 1f, 0);
            parent = bones[i];
        }
        var cube = Shapes.Cube();
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var tris = new List<int>();
        var weights = new List<BoneWeight4>();
        for (int i = 0; i < 3; i++)
        {
            int b = verts.Count;
            // Box i is shifted to y = i - 1, half a unit above its bone, so it turns about a point
            // near its lower end.
            foreach (var v in cube.Vertices) verts.Add(new Vector3(v.x * 0.6f, v.y * 0.9f - 1.5f + i + 0.5f, v.z * 0.6f));
            normals.AddRange(cube.Normals);
            // The cube's indices count from 0, so each box adds the number of vertices placed
            // before it.
            foreach (var t in cube.Triangles) tris.Add(b + t);
            for (int k = 0; k < cube.VertexCount; k++) weights.Add(new BoneWeight4(i, 1f));
        }
        var mesh = new Mesh { Name = "column", Vertices = verts.ToArray() };
        mesh.Normals = normals.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.BoneWeights = weights.ToArray();
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        var mat = new Material(ShaderLibrary.StandardLit) { Name = "skin" };
        mat.SetColor("_Color", new Color(0.9f, 0.5f, 0.2f, 1));
        skin.SharedMaterial = mat;
        skin.SharedMesh = mesh;
        skin.Bones = bones;
        // A bind pose takes a vertex from the body's space into the bone's space at rest, so it
        // has to be computed before the animator moves a bone. A vertex at y = 0 becomes y = 0.5
        // relative to Spine, which rests at -0.5.
        skin.BindPoses = bones.Select(b => b.WorldToLocalMatrix * body.Transform.LocalToWorldMatrix).ToArray();
        skin.RootBone = bones[0];
        var bend = new AnimationClip(Bend) { Name = "bend" };
        var anim = root.AddComponent<Animator>();
        anim.Controller = new AnimatorController(Machine, n => n == "bend" ? bend : null);
        anim.Speed = 0; // posed by the test
        return (root, anim);
    }

    [WindowTheory]
    [InlineData(0f, "character-0.png")]
    [InlineData(0.9f, "character-1.png")]
    public void The_character_drawn_at_two_sampled_times(float normalizedTime, string reference)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-anim-{Environment.ProcessId}-{reference}");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 160, 120, "anim");
        try
        {
            var cam = Shapes.Camera("cam", new Vector3(0, 0, -6));
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.2f, 1);
            var zoom = cam.GameObject.AddComponent<ClipPlayer>();
            zoom.AddClip(new AnimationClip(Zoom) { Name = "zoom" }, "zoom");
            Shapes.Sun(new Vector3(30, 20, 0), Color.White);
            RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f, 1);
            var (_, anim) = Character();
            anim.Play("Bend", 0, normalizedTime);
            zoom.Play("zoom");
            // The clip lasts one second, so the normalized time is also its time in seconds.
            zoom["zoom"]!.Time = normalizedTime;
            for (int i = 0; i < 2; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                // Stops the camera clip after the first step, so that the second step, whose
                // picture is saved, does not move it on.
                zoom["zoom"]!.Speed = 0;
                display.EndFrame(i == 1 ? shot : null);
            }
            Assert.Equal(zoom["zoom"]!.Clip.Curves[0].Curve.Evaluate(normalizedTime), cam.FieldOfView, 3);
        }
        finally { display.Dispose(); }
        ImageCompare.AssertMatches(shot, reference);
    }

    // Shows the camera's depth picture in place of its colour one.
    sealed class ShowDepth : Behaviour, IImageEffect
    {
        public void ProcessImage(RenderTexture source, RenderTexture? destination) =>
            FullScreen.Blit(ShaderGlobals.GetTexture(ShaderProperties.IdOf("kiln_CameraDepthTexture")), destination);
    }

    // The unlit pass and a camera's depth picture bend the arm with their own skinning variants,
    // built by the window; the picture is the one the copy bent on the CPU made.
    [WindowTheory]
    [InlineData(false, "skinned-unlit.png")]
    [InlineData(true, "skinned-depth-picture.png")]
    public void A_bent_arm_drawn_by_the_unlit_pass_or_into_a_depth_picture(bool depthPicture, string reference)
    {
        string shot = Path.Combine(Path.GetTempPath(), $"kiln-skin-{Environment.ProcessId}-{reference}");
        var display = new RaylibDisplay { ShowConsole = false, ClearColor = new Color(0, 0, 0, 1) };
        WindowOpen.Open(display, 120, 90, "skin");
        try
        {
            var cam = Shapes.Camera("cam", new Vector3(-0.5f, 0.5f, -4));
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.2f, 1);
            if (depthPicture)
            {
                // ShowDepth copies the camera's depth texture to the output, so the camera has to
                // be asked to produce one.
                cam.CameraPictures = CameraPictures.Depth;
                cam.GameObject.AddComponent<ShowDepth>();
            }
            var arm = Shapes.SkinnedArm(depthPicture ? ShaderLibrary.StandardLit : ShaderLibrary.Unlit, Vector3.Zero);
            arm.SharedMaterial!.SetColor("_Color", new Color(0.9f, 0.5f, 0.2f, 1));
            Shapes.Sun(new Vector3(30, 20, 0), Color.White);
            for (int i = 0; i < 2; i++)
            {
                display.BeginFrame();
                Engine.Step(1f / 60f);
                display.EndFrame(i == 1 ? shot : null);
            }
        }
        finally { display.Dispose(); }
        // A logged error fails the test even where the picture would still match.
        Assert.DoesNotContain(Logged, e => e.Level == LogLevel.Error);
        ImageCompare.AssertMatches(shot, reference);
    }
}
