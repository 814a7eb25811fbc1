/*
 * Runs whole frames against a recording backend and checks what reached it: which shader, pass,
 * keywords and values each draw carried, and which calls were left out as redundant. The
 * constructor installs the recorder, a test builds a scene and calls Frame, and the assertions
 * then search the records by object name, slot and pass. The recorded draws and skip counts cover
 * the latest frame only, while the recorded builds add up over the whole test, and several tests
 * rely on that difference.
 */
using KilnEngine;

namespace KilnEngine.Tests.Rendering;

/// <summary>The renderer model checked through the recording backend: value resolution, lights, variants, cameras, culling and order.</summary>
public sealed class RendererTests : EngineTest
{
    /// <summary>
    /// The first pass carries all that varies: two keywords, the property _X with default 7, and
    /// the light and ambient uniforms. The second has no keywords or uniforms and its own blend and
    /// depth-write state, so tests can show that a setting reaches one pass and not the other.
    /// </summary>
    const string TwoPasses = """
Shader "Test/TwoPasses"
@queue 2000
@property _X float 7
@pass First
@keywords KW_A KW_B
@vertex
#version 330
uniform mat4 kiln_MatrixMVP;
void main() { gl_Position = vec4(0.0); }
@fragment
#version 330
uniform float _X;
uniform vec4 _WorldSpaceLightPos0;
uniform vec4 _LightColor0;
uniform vec4 glstate_lightmodel_ambient;
out vec4 c;
void main() { c = vec4(_X); }
@pass Second
@blend alpha
@zwrite off
@vertex
void main() { gl_Position = vec4(0.0); }
@fragment
out vec4 c;
void main() { c = vec4(1.0); }
""";

    readonly RecordingRenderBackend rec = new();
    readonly Shader shader = new("Test/TwoPasses", TwoPasses);

    public RendererTests() => RenderWorld.Backend = rec;

    /// <summary>
    /// Materials are new on each call but share one shader, so variants built for one can serve
    /// another.
    /// </summary>
    Material Mat(string name = "m") => new(shader) { Name = name };

    static void Frame() => Engine.Step(0.02f);

    [Fact]
    public void The_shader_source_gives_passes_state_keywords_uniforms_and_defaults()
    {
        Assert.True(shader.IsSupported, shader.Error);
        Assert.Equal(2, shader.PassCount);
        Assert.Equal(new[] { "KW_A", "KW_B" }, shader.Passes[0].Keywords);
        // The second pass states only its blend and depth write; the less-or-equal depth test and
        // back-face culling are the defaults.
        Assert.Equal(new RenderState(BlendMode.Alpha, false, DepthTest.LessEqual, CullFaces.Back), shader.Passes[1].State);
        // Names come in order of declaration, the vertex stage before the fragment stage; the
        // output variable c is not among them.
        Assert.Equal(new[] { "kiln_MatrixMVP", "_X", "_WorldSpaceLightPos0", "_LightColor0", "glstate_lightmodel_ambient" }, shader.Passes[0].Uniforms.Select(u => u.Name));
        Assert.True(Mat().HasProperty("_X"));
        var variant = shader.Passes[0].Variant(0b10);
        Assert.Contains("#version 330\n#define KW_B 1\n", variant.StageSource(true));
    }

    // Callers take 0 for "no property": whichever name is asked for first must not get it.
    [Fact]
    public void No_property_name_gets_id_0()
    {
        // The random part makes this a name that has not been asked for before, so an id must be
        // handed out now.
        int id = ShaderProperties.IdOf("Test/first asked " + Guid.NewGuid());
        Assert.NotEqual(0, id);
        Assert.Equal(0, ShaderProperties.IdOf(""));
        Assert.Equal("", ShaderProperties.NameOf(0));
    }

    [Theory]
    [InlineData("@pass\n@vertex\nvoid main(){}\n", "pass 0 needs a @vertex and a @fragment section")]
    [InlineData("@queue many\n", "line 1: @queue needs a whole number")]
    [InlineData("@pass\n@blend sideways\n", "line 2: @blend is off, alpha, additive, premultiplied or multiply")]
    [InlineData("void main(){}\n", "line 1: GLSL outside a @vertex or @fragment section")]
    [InlineData("@cull back\n", "line 1: @cull belongs inside a @pass")]
    public void A_bad_source_names_its_line(string source, string error)
    {
        var s = new Shader("Bad", source);
        Assert.False(s.IsSupported);
        Assert.Equal(error, s.Error);
    }

    /// <summary>
    /// The values rise with priority, 1 for global up to 4 for the slot and 7 for the default, so
    /// the number alone tells which layer won. The last two rows leave out layers in between, to
    /// show that a gap does not stop the search.
    /// </summary>
    public static TheoryData<string[], float, ValueSource> Layers => new()
    {
        { new string[0], 7f, ValueSource.ShaderDefault },
        { new[] { "global" }, 1f, ValueSource.Global },
        { new[] { "global", "material" }, 2f, ValueSource.Material },
        { new[] { "global", "material", "renderer" }, 3f, ValueSource.RendererOverride },
        { new[] { "global", "material", "renderer", "slot" }, 4f, ValueSource.SlotOverride },
        { new[] { "global", "slot" }, 4f, ValueSource.SlotOverride },
        { new[] { "material", "renderer" }, 3f, ValueSource.RendererOverride },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void A_value_resolves_slot_then_renderer_then_material_then_global_then_default(string[] layers, float expected, ValueSource source)
    {
        Shapes.Camera("cam", new Vector3(0, 0, -5));
        var m = Mat();
        // Slot 0 gets the material under test and slot 1 an untouched one, so a value leaking
        // between slots would show.
        var go = Shapes.Object("box", Shapes.Cube(), m, Mat("other"));
        var r = go.GetComponent<MeshRenderer>()!;
        if (layers.Contains("global")) ShaderGlobals.SetFloat("_X", 1);
        if (layers.Contains("material")) m.SetFloat("_X", 2);
        var block = new MaterialPropertyBlock();
        if (layers.Contains("renderer")) { block.SetFloat("_X", 3); r.SetOverrides(block); }
        // The same block is emptied and refilled after the renderer took it. Slot 1 is still
        // expected to read 3 afterwards, so SetOverrides must keep a copy and not the block
        // itself.
        if (layers.Contains("slot")) { block.Clear(); block.SetFloat("_X", 4); r.SetOverrides(block, 0); }
        Frame();
        var first = rec.Draws.Single(d => d.Slot == 0 && d.Pass == 0);
        Assert.Equal((expected, source), (first.Float("_X"), first.Source("_X")));
        // The slot block reaches only its slot; the renderer-wide one both.
        var second = rec.Draws.Single(d => d.Slot == 1 && d.Pass == 0);
        // The material layer is missing here because only slot 0's material was changed: slot 1
        // sees the renderer's 3, else the global 1, else the default 7.
        var (otherValue, otherSource) = layers.Contains("renderer") ? (3f, ValueSource.RendererOverride) : layers.Contains("global") ? (1f, ValueSource.Global) : (7f, ValueSource.ShaderDefault);
        Assert.Equal((otherValue, otherSource), (second.Float("_X"), second.Source("_X")));
    }

    [Fact]
    public void The_main_light_comes_from_the_brightest_sun_whose_mask_has_the_layer_and_a_block_overrides_it()
    {
        Shapes.Camera("cam", new Vector3(0, 0, -5));
        var dim = Shapes.Sun(new Vector3(90, 0, 0), new Color(0.2f, 0.2f, 0.2f, 1));
        var sun = Shapes.Sun(new Vector3(0, 0, 0), new Color(1, 0.5f, 0.25f, 1), 2f);
        // At intensity 10 this would outshine both suns, but turned into a point light it must not
        // be chosen as the main light.
        var pointLight = Shapes.Sun(Vector3.Zero, Color.White, 10f);
        pointLight.Type = LightType.Point;
        // Clears bit 5 alone, so this sun lights every layer except 5.
        sun.CullingMask = ~(1 << 5);
        RenderSettings.AmbientLight = new Color(0.1f, 0.2f, 0.3f, 1);
        RenderSettings.AmbientIntensity = 2;
        var lit = Shapes.Object("lit", Shapes.Cube(), Mat());
        var hidden = Shapes.Object("layer5", Shapes.Cube(), Mat());
        hidden.Layer = 5;
        Frame();
        var a = rec.Draws.Single(d => d.ObjectName == "lit" && d.Pass == 0);
        // Colour times intensity, alpha included: (1, 0.5, 0.25, 1) times 2.
        Assert.Equal(new Color(2, 1, 0.5f, 2), a.Color("_LightColor0"));
        // An unrotated sun shines along +z and the vector points back towards it, hence -1 in z; a
        // w of 0 marks a direction and not a position.
        Assert.Equal(new Vector4(0, 0, -1, 0), a.Vector("_WorldSpaceLightPos0"));
        Assert.Equal(ValueSource.PerDraw, a.Source("_LightColor0"));
        // The ambient colour is scaled by its intensity in the same way: 0.1, 0.2, 0.3 and 1, each
        // times 2.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 2), a.Color("glstate_lightmodel_ambient"));
        // Layer 5 is outside the bright sun's mask: the dim one lights it.
        var b = rec.Draws.Single(d => d.ObjectName == "layer5" && d.Pass == 0);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 1), b.Color("_LightColor0"));
        // Layer 5 now has no sun at all. Its next draw must report no source for the light values,
        // not keep those of the frame before.
        dim.CullingMask = 0;
        var block = new MaterialPropertyBlock();
        block.SetColor("_LightColor0", new Color(0, 1, 0, 1));
        lit.GetComponent<MeshRenderer>()!.SetOverrides(block);
        Frame();
        a = rec.Draws.Single(d => d.ObjectName == "lit" && d.Pass == 0);
        // An override block beats even the values the engine works out per draw, though the sun
        // still reaches this object.
        Assert.Equal((new Color(0, 1, 0, 1), ValueSource.RendererOverride), (a.Color("_LightColor0"), a.Source("_LightColor0")));
        b = rec.Draws.Single(d => d.ObjectName == "layer5" && d.Pass == 0);
        Assert.Equal(ValueSource.None, b.Source("_LightColor0"));
        Assert.Equal(ValueSource.None, b.Source("_WorldSpaceLightPos0"));
    }

    [Fact]
    public void Each_pass_and_keyword_set_is_built_once()
    {
        Shapes.Camera("cam", new Vector3(0, 0, -5));
        var plain = Mat("plain");
        var a = Mat("a");
        a.EnableKeyword("KW_A");
        // The shader does not declare this keyword, so it must not lead to a variant of its own.
        a.EnableKeyword("NOT_KNOWN");
        var a2 = Mat("a2");
        a2.EnableKeyword("KW_A");
        Shapes.Object("p", Shapes.Cube(), plain);
        Shapes.Object("a", Shapes.Cube(), a);
        Shapes.Object("a2", Shapes.Cube(), a2);
        Frame();
        // The second frame repeats the first with nothing changed: any variant built again would
        // appear twice in the list below.
        Frame();
        // A global keyword joins those of each material: plain goes from none to KW_B, and a and
        // a2 from KW_A to both.
        ShaderGlobals.EnableKeyword("KW_B");
        Frame();
        Frame();
        // Pass 1 knows no keywords: one variant whatever is on. Unknown keywords make no variant.
        var expected = new[]
        {
            ("Test/TwoPasses", 0, ""), ("Test/TwoPasses", 0, "KW_A"), ("Test/TwoPasses", 0, "KW_A KW_B"),
            ("Test/TwoPasses", 0, "KW_B"), ("Test/TwoPasses", 1, ""),
        };
        // Ordinal order puts the empty set first, then KW_A, KW_A KW_B and KW_B, whatever order
        // they were built in. The two materials with KW_A share one build.
        Assert.Equal(expected, rec.Builds.OrderBy(b => b.pass).ThenBy(b => b.keywords, StringComparer.Ordinal).ToArray());
        Assert.Equal(new[] { "KW_A", "KW_B" }, rec.Draws.Single(d => d.ObjectName == "a" && d.Pass == 0).Keywords);
    }

    [Fact]
    public void A_pass_that_fails_to_build_or_a_missing_shader_logs_one_error_and_draws_Kiln_Error()
    {
        Shapes.Camera("cam", new Vector3(0, 0, -5));
        // A returned text is the build error and null means success, so only pass 0 with KW_B on
        // fails.
        rec.FailBuild = v => v.Pass.Index == 0 && v.EnabledKeywords.Contains("KW_B") ? "0:3: syntax error" : null;
        var bad = Mat("bad");
        bad.EnableKeyword("KW_B");
        Shapes.Object("bad", Shapes.Cube(), bad);
        Shapes.Object("missing", Shapes.Cube(), new Material("Test/Nowhere") { Name = "lost" });
        Shapes.Object("unreadable", Shapes.Cube(), new Material(new Shader("Test/Broken", "@pass\n")) { Name = "torn" });
        // Three frames, to show that each broken material is reported once and not once per frame.
        for (int i = 0; i < 3; i++) Frame();
        var errors = Logged.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).Order().ToArray();
        Assert.Equal(new[]
        {
            "Material \"bad\", shader \"Test/TwoPasses\", pass 0, keywords \"KW_B\": 0:3: syntax error; drawn with \"Kiln/Error\".",
            "Material \"lost\", shader \"Test/Nowhere\": no shader of that name was found; drawn with \"Kiln/Error\".",
            "Material \"torn\", shader \"Test/Broken\": pass 0 needs a @vertex and a @fragment section; drawn with \"Kiln/Error\".",
        }, errors);
        // Single makes this also a check that the object was drawn exactly once in that pass in
        // the latest frame.
        string Drawn(string name, int pass) => rec.Draws.Single(d => d.ObjectName == name && d.Pass == pass).Shader.ShaderName;
        Assert.Equal("Kiln/Error", Drawn("missing", 0));
        Assert.Equal("Kiln/Error", Drawn("unreadable", 0));
        // Only the failing pass falls back; pass 1 of the same material still draws as itself.
        Assert.Equal(new[] { "Kiln/Error", "Test/TwoPasses" }, rec.Draws.Where(d => d.ObjectName == "bad").Select(d => d.Shader.ShaderName));
    }

    /// <summary>
    /// Switches its target off at the moment its own renderer is announced, in the middle of the
    /// walk over renderers; a null target makes it do nothing.
    /// </summary>
    sealed class DisableOnDraw : Behaviour, IRendererDrawListener
    {
        public Renderer? Target;
        public void OnAboutToDraw(Camera camera) { if (Target != null) Target.Enabled = false; }
    }

    // A listener that disables a renderer already walked (its own, or one before it) must not make
    // the cull skip another renderer that frame: the last one used to be moved into the freed slot.
    [Theory]
    [InlineData("a", "a", "b c", "b c")]
    [InlineData("b", "a", "a b c", "b c")]
    [InlineData("c", "c", "a b", "a b")]
    [InlineData("a", "c", "a b", "a b")]
    public void A_renderer_disabled_by_a_draw_listener_mid_cull_makes_no_other_one_miss_the_frame(string listenerOn, string disabled, string firstFrame, string secondFrame)
    {
        Shapes.Camera("cam", new Vector3(0, 0, -5));
        var objects = new[] { "a", "b", "c" }.ToDictionary(n => n, n => Shapes.Object(n, Shapes.Cube(), Mat(n)));
        var listener = objects[listenerOn].AddComponent<DisableOnDraw>();
        listener.Target = objects[disabled].GetComponent<MeshRenderer>();
        // Names are sorted, so only which objects were drawn counts, not their order.
        string Drawn() => string.Join(" ", rec.Draws.Where(d => d.Pass == 0).Select(d => d.ObjectName).Order());
        // Renderers are walked in the order a, b, c. When b disables a, a has been taken already
        // and still draws this frame; when a disables c, c is not reached yet and is left out; one
        // that disables itself is left out at once.
        Frame();
        Assert.Equal(firstFrame, Drawn());
        // Stops the listener but leaves its target disabled, so the second frame shows the lasting
        // effect: in the row where b disables a, only now does a disappear.
        listener.Target = null;
        Frame();
        Assert.Equal(secondFrame, Drawn());
    }

    /// <summary>
    /// One uniform of each kind that matters for skipping: the MVP differs per object, the
    /// view-projection per camera and the tint per material, while the picture is never set and
    /// falls back to a shared white texture.
    /// </summary>
    const string OnePass = """
Shader "Test/OnePass"
@pass
@vertex
#version 330
uniform mat4 kiln_MatrixMVP;
uniform mat4 kiln_MatrixVP;
void main() { gl_Position = vec4(0.0); }
@fragment
#version 330
uniform vec4 _Tint;
uniform sampler2D _Picture;
out vec4 c;
void main() { c = _Tint; }
""";

    // The recorder keeps the GL backend's state memory: it shows what the window would leave out.
    [Fact]
    public void Draws_that_share_a_pass_leave_out_the_state_and_the_values_set_already()
    {
        var onePass = new Shader("Test/OnePass", OnePass);
        var red = new Material(onePass) { Name = "red" };
        red.SetColor("_Tint", new Color(1, 0, 0, 1));
        var blue = new Material(onePass) { Name = "blue" };
        blue.SetColor("_Tint", new Color(0, 0, 1, 1));
        Shapes.Camera("cam", new Vector3(0, 0, -5));
        // The cubes stand at x -1, 0 and 1, the first two red and the last blue, so the tint
        // repeats once and changes once.
        for (int i = 0; i < 3; i++)
            Shapes.Object("cube" + i, Shapes.Cube(), i < 2 ? red : blue).Transform.Position = new Vector3(i - 1, 0, 0);
        Frame();
        Assert.Equal(new[] { "cube0", "cube1", "cube2" }, rec.Draws.Select(d => d.ObjectName));
        var s = rec.Skipped;
        // After the first draw the pass state and the program stay; so do the view-projection, the
        // white picture on unit 0 and its sampler; the tint only from red to red; each MVP is new.
        Assert.Equal((2, 2, 2, 2, 2), (s.Program, s.Blend, s.DepthWrite, s.DepthTest, s.Cull));
        Assert.Equal(2, s.Texture);
        // Two repeats of the view-projection, two of the sampler, and one of the tint from cube0
        // to cube1.
        Assert.Equal(2 + 2 + 1, s.Uniform);
        Frame();
        // A camera starts from nothing known, but uniforms live in their program: the first draw
        // finds the view-projection and the sampler as the last frame left them.
        s = rec.Skipped;
        Assert.Equal((2, 2, 2, 2, 2, 2), (s.Program, s.Blend, s.DepthWrite, s.DepthTest, s.Cull, s.Texture));
        // All three draws now skip the view-projection and the sampler. The tint still counts
        // once: the last frame ended on blue, so cube0 has to set red again. No MVP is skipped,
        // since the program last held that of cube2.
        Assert.Equal(3 + 3 + 1, s.Uniform);
    }
}
