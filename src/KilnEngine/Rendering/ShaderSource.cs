/*
 * Turns a shader's text into passes, a queue number and default property values. Parse runs Read
 * in one sweep over the lines, whose state is the current pass and the open GLSL section: a line
 * starting with '@' changes that state, other lines go to the open section. Builders gather the
 * passes and become ShaderPass objects only once the last line is read, because the directives of
 * a pass may come in any order. Malformed text throws FormatException inside, which Parse turns
 * into an error message on the result.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace KilnEngine;

/// <summary>
/// Reads the shader text format: a first line <c>Shader "Name"</c>, then directive lines that begin
/// with '@' and GLSL lines. Directives: <c>@queue N</c>, <c>@property NAME TYPE DEFAULT...</c>,
/// <c>@pass [NAME]</c>, then per pass <c>@blend</c>, <c>@zwrite</c>, <c>@ztest</c>, <c>@cull</c>,
/// <c>@keywords</c>, <c>@vertex</c> and <c>@fragment</c>, each of the last two followed by its GLSL.
/// </summary>
internal static partial class ShaderSource
{
    internal sealed class Parsed
    {
        public ShaderPass[] Passes = Array.Empty<ShaderPass>();
        public int Queue = Shader.DefaultQueue;
        public ShaderValueSet Defaults = new();
        public string? Error;
    }

    /// <summary>
    /// Finds uniforms by text, without running the preprocessor, so one inside an #ifdef is listed
    /// for the pass whatever the keywords. The name must be followed by ';': "uniform mat4
    /// kiln_BoneMatrices[128];" does not match, nor do comma lists or initialisers.
    /// </summary>
    [GeneratedRegex(@"^\s*uniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UniformLine();

    /// <summary>
    /// Collects one pass while lines are read. The initial values are the render state of a pass
    /// that sets none: no blending, depth written, less-or-equal test, back faces culled.
    /// </summary>
    sealed class PassBuilder
    {
        public string Name = "";
        public BlendMode Blend = BlendMode.Off;
        public bool DepthWrite = true;
        public DepthTest Test = DepthTest.LessEqual;
        public CullFaces Cull = CullFaces.Back;
        public readonly List<string> Keywords = new();
        public readonly StringBuilder Vertex = new(), Fragment = new();
        /// <summary>
        /// Kept apart from the text, so that an empty section counts as present and a second one is
        /// caught even then.
        /// </summary>
        public bool HasVertex, HasFragment;
    }

    public static Parsed Parse(Shader shader)
    {
        var result = new Parsed();
        try
        {
            Read(shader, result);
        }
        catch (FormatException e)
        {
            // Queue and Defaults are not rolled back: they keep what the lines before the bad one
            // set. Only FormatException is caught; anything else reaches the caller.
            result.Passes = Array.Empty<ShaderPass>();
            result.Error = e.Message;
        }
        return result;
    }

    static void Read(Shader shader, Parsed result)
    {
        var passes = new List<PassBuilder>();
        PassBuilder? pass = null;
        StringBuilder? stage = null;
        var lines = shader.Source.Replace("\r\n", "\n").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string raw = lines[n], line = raw.Trim();
            string where = $"line {n + 1}";
            if (line.StartsWith("Shader \"", StringComparison.Ordinal) && passes.Count == 0 && stage == null) continue;
            // Tested on the trimmed line, so an indented '@' counts as a directive even within
            // GLSL. The raw line is what gets stored, comments and indentation included.
            if (!line.StartsWith('@'))
            {
                if (stage != null) { stage.Append(raw).Append('\n'); continue; }
                if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
                throw new FormatException($"{where}: GLSL outside a @vertex or @fragment section");
            }
            var parts = line[1..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string directive = parts.Length > 0 ? parts[0].ToLowerInvariant() : "";
            string Arg(int i) => parts.Length > i ? parts[i].ToLowerInvariant() : throw new FormatException($"{where}: @{directive} needs a value");
            PassBuilder InPass() => pass ?? throw new FormatException($"{where}: @{directive} belongs inside a @pass");
            switch (directive)
            {
                case "queue":
                    result.Queue = int.TryParse(Arg(1), NumberStyles.Integer, CultureInfo.InvariantCulture, out int q) ? q : throw new FormatException($"{where}: @queue needs a whole number");
                    stage = null;
                    break;
                case "property":
                    Property(parts, result.Defaults, where);
                    stage = null;
                    break;
                case "pass":
                    pass = new PassBuilder { Name = parts.Length > 1 ? parts[1] : "" };
                    passes.Add(pass);
                    stage = null;
                    break;
                case "blend":
                    InPass().Blend = Arg(1) switch
                    {
                        "off" => BlendMode.Off, "alpha" => BlendMode.Alpha, "additive" => BlendMode.Additive,
                        "premultiplied" => BlendMode.Premultiplied, "multiply" => BlendMode.Multiply,
                        _ => throw new FormatException($"{where}: @blend is off, alpha, additive, premultiplied or multiply"),
                    };
                    stage = null;
                    break;
                case "zwrite":
                    InPass().DepthWrite = Arg(1) switch { "on" => true, "off" => false, _ => throw new FormatException($"{where}: @zwrite is on or off") };
                    stage = null;
                    break;
                case "ztest":
                    InPass().Test = Arg(1) switch
                    {
                        "lequal" => DepthTest.LessEqual, "less" => DepthTest.Less, "equal" => DepthTest.Equal, "gequal" => DepthTest.GreaterEqual,
                        "greater" => DepthTest.Greater, "notequal" => DepthTest.NotEqual, "always" => DepthTest.Always,
                        _ => throw new FormatException($"{where}: @ztest is lequal, less, equal, gequal, greater, notequal or always"),
                    };
                    stage = null;
                    break;
                case "cull":
                    InPass().Cull = Arg(1) switch { "back" => CullFaces.Back, "front" => CullFaces.Front, "off" => CullFaces.Off, _ => throw new FormatException($"{where}: @cull is back, front or off") };
                    stage = null;
                    break;
                case "keywords":
                    foreach (var k in parts.Skip(1)) if (!InPass().Keywords.Contains(k)) InPass().Keywords.Add(k);
                    if (InPass().Keywords.Count > 64) throw new FormatException($"{where}: a pass knows at most 64 keywords");
                    stage = null;
                    break;
                case "vertex":
                    if (InPass().HasVertex) throw new FormatException($"{where}: the pass has two @vertex sections");
                    pass!.HasVertex = true;
                    stage = pass.Vertex;
                    break;
                case "fragment":
                    if (InPass().HasFragment) throw new FormatException($"{where}: the pass has two @fragment sections");
                    pass!.HasFragment = true;
                    stage = pass.Fragment;
                    break;
                default:
                    throw new FormatException($"{where}: unknown directive @{directive}");
            }
        }
        if (passes.Count == 0) throw new FormatException("the shader has no @pass");
        var built = new ShaderPass[passes.Count];
        for (int i = 0; i < passes.Count; i++)
        {
            var p = passes[i];
            // Checked after the last line, since a section may come late in its pass. The number
            // is the pass's index from 0, while reported lines count from 1.
            if (!p.HasVertex || !p.HasFragment) throw new FormatException($"pass {i} needs a @vertex and a @fragment section");
            string vs = p.Vertex.ToString(), fs = p.Fragment.ToString();
            var uniforms = new List<ShaderUniform>();
            foreach (var src in new[] { vs, fs })
                foreach (Match m in UniformLine().Matches(src))
                {
                    string name = m.Groups[2].Value;
                    // A uniform declared in both stages gets one entry, with the type of its first
                    // declaration, vertex before fragment.
                    if (!uniforms.Exists(u => u.Name == name)) uniforms.Add(new ShaderUniform(name, ShaderProperties.IdOf(name), m.Groups[1].Value));
                }
            built[i] = new ShaderPass(shader, i, p.Name, new RenderState(p.Blend, p.DepthWrite, p.Test, p.Cull), p.Keywords.ToArray(), vs, fs, uniforms.ToArray());
        }
        result.Passes = built;
    }

    static void Property(string[] parts, ShaderValueSet defaults, string where)
    {
        if (parts.Length < 3) throw new FormatException($"{where}: @property needs a name and a type");
        int id = ShaderProperties.IdOf(parts[1]);
        string type = parts[2].ToLowerInvariant();
        float F(int i) => parts.Length > i && float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f
            : throw new FormatException($"{where}: @property {parts[1]} needs a number at place {i - 2}");
        switch (type)
        {
            case "float":
                defaults.SetFloat(id, parts.Length > 3 ? F(3) : 0f);
                break;
            case "color":
            case "vector":
                // No number at all gives zeros, but one given number requires all four.
                defaults.SetVector(id, parts.Length > 3 ? new Vector4(F(3), F(4), F(5), F(6)) : default);
                break;
            case "texture":
                defaults.SetTexture(id, BuiltinTextures.Named(parts.Length > 3 ? parts[3] : "white")
                    ?? throw new FormatException($"{where}: a texture default is white, black, grey or bump"));
                break;
            case "cube":
                defaults.SetTexture(id, BuiltinTextures.BlackCube);
                break;
            default:
                throw new FormatException($"{where}: a property type is float, color, vector, texture or cube");
        }
    }
}

/// <summary>The small textures that stand in where a texture property has no value.</summary>
public static class BuiltinTextures
{
    static Texture2D Solid(string name, Rgba32 c)
    {
        // One texel is enough, as a constant colour looks the same at any coordinate. Apply bumps
        // the version so that a renderer uploads the pixels.
        var t = new Texture2D(1, 1) { Name = name };
        t.SetPixels32(new[] { c });
        t.Apply();
        return t;
    }

    /// <summary>
    /// These instances are shared by the shaders that default to them, so a write to one shows
    /// wherever it is used.
    /// </summary>
    public static readonly Texture2D White = Solid("white", new Rgba32(255, 255, 255, 255));
    public static readonly Texture2D Black = Solid("black", new Rgba32(0, 0, 0, 255));
    public static readonly Texture2D Grey = Solid("grey", new Rgba32(128, 128, 128, 255));
    /// <summary>A flat tangent-space normal.</summary>
    public static readonly Texture2D Bump = Solid("bump", new Rgba32(128, 128, 255, 255));
    public static readonly Cubemap BlackCube = new(1) { Name = "black cube" };

    /// <summary>
    /// Ignores case and gives null for an unknown name, which Property reports as an error with its
    /// line.
    /// </summary>
    public static Texture2D? Named(string name) => name.ToLowerInvariant() switch
    {
        "white" => White, "black" => Black, "grey" or "gray" => Grey, "bump" => Bump, _ => null,
    };
}
