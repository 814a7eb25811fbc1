/*
 * Packs the repository's content with the real packer and runs the preview scene from the
 * resulting bundles without a window. One long test walks through it in order: load, settle for
 * three frames, drag the mouse to orbit, then look at the badge, the fitted grid and the model
 * camera settings. Each stage works on the scene the previous one left, and the bundles are
 * unloaded and the temp folder deleted at the end.
 */
using System.Runtime.CompilerServices;
using Kiln.Pack;
using KilnCamera;
using KilnEngine;

namespace Game.Tests.world;

/// The demo's model preview, packed from content/: the settings asset, the orbit and the
/// billboard working together through the main camera's follower.
public sealed class PreviewSceneTests : GameTest
{
    /// <summary>
    /// The compiler fills `path` with this source file's location at the call; three folders up
    /// from `world` is the repository root. The sources must therefore still lie where they were
    /// built.
    /// </summary>
    static string RepoRoot([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", ".."));

    [Fact]
    public void The_preview_scene_orbits_faces_and_reads_its_settings()
    {
        FaceToCamera.ForgetCameras();
        string dir = Path.Combine(Path.GetTempPath(), $"kiln-preview-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            ContentPacker.Pack(Path.Combine(RepoRoot(), "content"), Path.Combine(dir, "out"));
            // The types are registered before any bundle is opened, so that the components stored
            // in the scene can be resolved on load.
            ContentTypes.RegisterAssembly(typeof(Engine).Assembly);
            ContentTypes.RegisterAssembly(typeof(FaceToCamera).Assembly);
            foreach (var name in new[] { "showroom", "preview", "levels/preview" })
                Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(dir, "out", name)));
            new HeadlessDisplay().Open(320, 180, "preview");
            Scenes.Load("preview");
            static void Frame() => Engine.Step(0.05f);
            Input.FeedMouse(new Vector2(160, 90), false, false, false);
            for (int i = 0; i < 3; i++) Frame();
            Assert.Empty(Errors);

            var main = Camera.Main!;
            var vcam = GameObject.Find("CM vcam1")!.GetComponent<VirtualCamera>()!;
            Assert.Same(vcam, main.GetComponent<CameraFollower>()!.Active);
            Assert.Equal(45f, main.FieldOfView);

            // A long right-button drag to one side: the camera orbits to its yaw limit, the main camera follows, the badge turns with it.
            var at = new Vector2(160, 90);
            // Forty steps of 8 pixels drag 320 pixels over 2 seconds of game time, enough to run
            // into the yaw limit, so the angle checked below does not depend on the exact drag
            // speed.
            for (int i = 0; i < 40; i++)
            {
                at += new Vector2(8, 0);
                Input.FeedMouse(at, false, true, false);
                Frame();
            }
            Assert.Equal(270f, vcam.Transform.LocalEulerAngles.y, 1);
            Assert.True((main.Transform.Position - vcam.Transform.Position).Magnitude < 1e-3f);
            var badge = GameObject.Find("Badge")!.Transform;
            // The badge faces against the camera's view direction; a dot product over 0.999 allows
            // roughly 2.5 degrees of error.
            Assert.True(Vector3.Dot(badge.Forward, -main.Transform.Forward) > 0.999f);

            // The demo grid fitted itself to the floor (0) and the stand (1) below its own height of 0.02.
            var grid = GameObject.Find("Grid")!.GetComponent<DemoSceneGrid>()!;
            Assert.Equal(-0.02f, grid.GetCell(0, 0)!.HeightLT, 3);
            Assert.Equal(0.98f, grid.GetCell(4, 4)!.HeightLT, 3);

            var brain = GameObject.Find("ModelCamera")!.GetComponent<ModelCameraBrain>()!;
            brain.Key = "weapon";
            var weapon = brain.GetData();
            Assert.Equal(new Vector3(0, 0.4f, -2), weapon.offset);
            Assert.Equal(ModelCameraFill.BasedOnWidth, weapon.fill);
            Assert.Equal(new Vector3(0, 0, 45), weapon.GetEularAngle("item/sword_01"));
            brain.Key = "hero";
            Assert.Equal(ModelCameraAnchor.Bottom, brain.GetData().anchor);
            Assert.Equal(new Vector3(0, 0.2f, 0), brain.GetData().GetResOffset("actor/hero_01"));
        }
        finally
        {
            // Loaded bundles are held globally, so they are unloaded here, before their files go
            // and before another test runs.
            foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
