/*
 * Base for drawing tests that need no window: draws go to a recording backend, and shaders are
 * compiled from the text files under content instead of coming from a bundle. The constructor
 * installs the backend and the two ShaderHolder hooks, then loads the shaders; Dispose puts the
 * hooks back. The helpers build cameras and simple objects to draw.
 */
using System.Runtime.CompilerServices;
using Game;
using KilnEngine;

namespace Game.Tests.render;

/// Headless drawing with the recorder and the demo's own effect and depth shaders from content/.
public abstract class RenderTestScene : GameTest
{
    protected readonly RecordingRenderBackend Recorder = new();
    /// <summary>
    /// Both hooks are static, so their values are saved here before the constructor replaces them.
    /// </summary>
    readonly Func<string, Shader?> lookupBefore = ShaderHolder.engineLookup;
    readonly Func<bool> manifestBefore = ShaderHolder.hasManifest;

    /// <summary>
    /// The compiler fills in the path of this source file. From tests/Game.Tests/render three steps
    /// up reach the repository root, so the sources must still be there when the tests run.
    /// </summary>
    static string ShaderDir([CallerFilePath] string path = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(path)!, "..", "..", "..", "content", "bundles", "shaders"));

    protected RenderTestScene()
    {
        RenderWorld.Backend = Recorder;
        ShaderHolder.hasManifest = () => false;
        ShaderHolder.engineLookup = ShaderLibrary.Find;
        LoadShaders();
    }

    /// Makes the demo's effect, depth and shadow shaders findable (again after an engine reset).
    protected static void LoadShaders()
    {
        ShaderHolder.ResetForTests();
        foreach (var file in Directory.GetFiles(ShaderDir(), "*.shader"))
        {
            var text = File.ReadAllText(file);
            // The name is read from the first line: Shader "A/B" split at the quotes gives A/B.
            // Files that start otherwise, and those with "Demo/" in that line, are skipped.
            var first = text.Split('\n')[0];
            if (!first.StartsWith("Shader \"", StringComparison.Ordinal) || first.Contains("Demo/")) continue;
            ShaderLibrary.Add(new Shader(first.Split('"')[1], text));
        }
    }

    /// A camera at the origin looking along +z, drawing into a target of the given size.
    protected static Camera CameraOn(string name, int width, int height, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        var cam = go.AddComponent<Camera>();
        cam.TargetTexture = new RenderTexture(width, height);
        return cam;
    }

    /// <summary>
    /// Despite the name this is one square, the face at z = -0.5, made of two triangles. Its bounds
    /// have no depth.
    /// </summary>
    protected static Mesh Cube()
    {
        var m = new Mesh { Name = "cube", Vertices = new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, -0.5f), new Vector3(-0.5f, 0.5f, -0.5f) } };
        m.Triangles = new[] { 0, 2, 1, 0, 3, 2 };
        m.RecalculateBounds();
        return m;
    }

    protected static GameObject Box(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderLibrary.Unlit);
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// The query is lazy: each enumeration reads the recorder again, so copy the result to keep a
    /// count from before a later frame.
    /// </summary>
    protected IEnumerable<RecordedBlit> BlitsOf(string shaderName) => Recorder.Blits.Where(b => b.Shader.ShaderName == shaderName);

    public override void Dispose()
    {
        PostEffectsBaseAccess.Reset();
        ShaderHolder.ResetForTests();
        ShaderHolder.engineLookup = lookupBefore;
        ShaderHolder.hasManifest = manifestBefore;
        base.Dispose();
    }
}

/// <summary>
/// Clears the static override, so a value forced by one test does not reach the next.
/// </summary>
static class PostEffectsBaseAccess
{
    public static void Reset() => Lumora.PostEffectsBase.supportedOverride = null;
}
