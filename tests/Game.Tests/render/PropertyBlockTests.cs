using KilnEngine;
using Lumora;

namespace Game.Tests.render;

/// The override component checked frame by frame in the draws the recording renderer sees.
public class PropertyBlockTests : GameTest
{
    const string Source = """
Shader "Test/Block"
@pass
@vertex
void main() { gl_Position = vec4(0.0); }
@fragment
uniform float _X;
uniform float _Y;
uniform vec4 _C;
out vec4 c;
void main() { c = _C * _X * _Y; }
""";

    readonly RecordingRenderBackend rec = new();
    readonly RendererMaterialPropertyBlock block;
    readonly MeshRenderer renderer;

    public PropertyBlockTests()
    {
        RenderWorld.Backend = rec;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var mesh = new Mesh { Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(0, 1, 0), new Vector3(1, -1, 0) } };
        mesh.SetTriangles(new[] { 0, 1, 2 }, 0);
        mesh.SetTriangles(new[] { 0, 1, 2 }, 1);
        var go = new GameObject("target");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        renderer = go.AddComponent<MeshRenderer>();
        var shader = new Shader("Test/Block", Source);
        renderer.SharedMaterials = new[] { new Material(shader), new Material(shader) };
        block = go.AddComponent<RendererMaterialPropertyBlock>();
    }

    static readonly int X = ShaderPropertyIds.Get("_X"), Y = ShaderPropertyIds.Get("_Y"), C = ShaderPropertyIds.Get("_C");

    RecordedDraw Slot(int s) => rec.Draws.Single(d => d.Slot == s);

    /// One frame: what a writer does, then what each slot's draw shows for _X, _Y and the red of _C (null: not overridden).
    public sealed record Step(string Label, Action<RendererMaterialPropertyBlock> Write, float? X0, float? X1, float? Y0, float? C0);

    static readonly Color Red = new(1, 0, 0, 1);

    public static TheoryData<string> Tables => new() { "threshold", "together", "delay", "removal", "slots" };

    static Step[] Table(string name) => name switch
    {
        // A colour within the threshold of the stored one is the same colour: no push, the draw keeps the first.
        "threshold" => new Step[]
        {
            new("set", b => b.SetColor(C, Red, -1), null, null, null, 1f),
            new("nudge", b => b.SetColor(C, new Color(1 - 5e-6f, 0, 0, 1), -1), null, null, null, 1f),
            new("change", b => b.SetColor(C, new Color(0.5f, 0, 0, 1), -1), null, null, null, 0.5f),
        },
        // Renderer-wide and slot values set in one frame both arrive; the slot value wins in its slot.
        "together" => new Step[]
        {
            new("both", b => { b.SetFloat(X, 2, -1); b.SetFloat(Y, 3, 0); }, 2f, 2f, 3f, null),
            new("slot over wide", b => b.SetFloat(X, 5, 0), 5f, 2f, 3f, null),
            new("wide changes", b => b.SetFloat(X, 9, -1), 5f, 9f, 3f, null),
        },
        // While delayed nothing is pushed; after the last release everything set meanwhile arrives.
        "delay" => new Step[]
        {
            new("first", b => b.SetFloat(X, 1, -1), 1f, 1f, null, null),
            new("delay twice", b => { b.AddDelayActive(); b.AddDelayActive(); b.SetFloat(X, 2, -1); }, 1f, 1f, null, null),
            new("release once", b => { b.RemoveDelayActive(); b.SetFloat(Y, 4, 0); }, 1f, 1f, null, null),
            new("release again", b => { b.RemoveDelayActive(); b.RemoveDelayActive(); }, 2f, 2f, 4f, null),
        },
        // Removing the last value of every block removes the overrides from the renderer.
        "removal" => new Step[]
        {
            new("set", b => { b.SetFloat(X, 1, -1); b.SetFloat(Y, 2, 0); }, 1f, 1f, 2f, null),
            new("remove missing", b => b.RemoveFloat(ShaderPropertyIds.Get("_Nothing"), -1), 1f, 1f, 2f, null),
            new("remove all", b => { b.RemoveFloat(X, -1); b.RemoveFloat(Y, 0); }, null, null, null, null),
        },
        // Two material blocks dirty in one frame each reach their own slot.
        "slots" => new Step[]
        {
            new("two slots", b => { b.SetFloat(X, 10, 0); b.SetFloat(X, 11, 1); }, 10f, 11f, null, null),
            new("clean", b => b.Clean(), null, null, null, null),
        },
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Frames_push_what_changed_to_where_it_belongs(string table)
    {
        foreach (var step in Table(table))
        {
            step.Write(block);
            Engine.Step(0.02f);
            float? Over(RecordedDraw d, string name) =>
                d.Source(name) is ValueSource.SlotOverride or ValueSource.RendererOverride ? (name == "_C" ? d.Color(name).r : d.Float(name)) : null;
            Assert.Equal((step.Label, step.X0, step.X1, step.Y0, step.C0),
                (step.Label, Over(Slot(0), "_X"), Over(Slot(1), "_X"), Over(Slot(0), "_Y"), Over(Slot(0), "_C")));
        }
        if (table == "removal") Assert.False(renderer.HasOverrides());
    }

    [Fact]
    public void GetColor_of_a_missing_id_is_false_and_opaque_white()
    {
        Assert.False(block.GetColor(C, out var c, 3));
        Assert.Equal(new Color(1, 1, 1, 1), c);
        block.SetColor(C, Red, 3);
        Assert.True(block.GetColor(C, out c, 3));
        Assert.Equal(Red, c);
    }

    [Fact]
    public void Without_a_renderer_values_are_kept_and_pushed_once_one_is_there()
    {
        var go = new GameObject("late");
        var b = go.AddComponent<RendererMaterialPropertyBlock>();
        b.SetFloat(X, 4, -1);
        Engine.Step(0.02f);
        Assert.Null(b.RendererCache);
        var mesh = new Mesh { Vertices = new[] { new Vector3(-1, -1, 0), new Vector3(0, 1, 0), new Vector3(1, -1, 0) }, Triangles = new[] { 0, 1, 2 } };
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(new Shader("Test/Block", Source));
        b.ActivityProperty(-1);
        Engine.Step(0.02f);
        Assert.Equal(4f, rec.Draws.Single(d => d.ObjectName == "late").Float("_X"));
    }
}
