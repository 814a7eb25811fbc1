namespace KilnEngine;

/// <summary>A shader program as stored: its shader name and source text. Compiling it is the renderer's business.</summary>
public sealed class Shader : EngineObject
{
    public Shader(string shaderName, string source)
    {
        ShaderName = shaderName ?? "";
        Source = source ?? "";
        Name = ShaderName;
    }

    /// <summary>The name materials and lookups use, such as "UI/Standard".</summary>
    public string ShaderName { get; }
    public string Source { get; }

    protected internal override EngineObject CloneAsset() => new Shader(ShaderName, Source) { Name = Name };
}
