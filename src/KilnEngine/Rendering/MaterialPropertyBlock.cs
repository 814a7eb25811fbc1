namespace KilnEngine;

/// <summary>
/// Values that override a renderer's materials without touching them, by property id. A renderer
/// takes a copy when the block is set on it, so the block can be refilled and set again.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal readonly ShaderValueSet Values = new();

    public bool IsEmpty => Values.IsEmpty;

    public void SetFloat(int id, float value) => Values.SetFloat(id, value);
    public void SetFloat(string name, float value) => Values.SetFloat(ShaderProperties.IdOf(name), value);
    public void SetColor(int id, Color value) => Values.SetColor(id, value);
    public void SetColor(string name, Color value) => Values.SetColor(ShaderProperties.IdOf(name), value);
    public void SetVector(int id, Vector4 value) => Values.SetVector(id, value);
    public void SetVector(string name, Vector4 value) => Values.SetVector(ShaderProperties.IdOf(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Values.SetMatrix(id, value);
    public void SetMatrix(string name, Matrix4x4 value) => Values.SetMatrix(ShaderProperties.IdOf(name), value);
    public void SetTexture(int id, Texture? value) => Values.SetTexture(id, value);
    public void SetTexture(string name, Texture? value) => Values.SetTexture(ShaderProperties.IdOf(name), value);

    public float GetFloat(int id) => Values.TryGet(id, out var v) ? v.Float : 0f;
    public Vector4 GetVector(int id) => Values.TryGet(id, out var v) ? v.Vector : default;
    public Color GetColor(int id) => Values.TryGet(id, out var v) ? v.Color : default;
    public Matrix4x4 GetMatrix(int id) => Values.TryGet(id, out var v) ? v.Matrix : default;
    public Texture? GetTexture(int id) => Values.TryGet(id, out var v) ? v.Texture : null;
    public bool HasProperty(int id) => Values.Contains(id);
    public bool TryGetValue(int id, out ShaderValue value) => Values.TryGet(id, out value);

    /// <summary>Removes every value.</summary>
    public void Clear() => Values.Clear();

    /// <summary>Makes this block hold exactly the values of another.</summary>
    public void CopyFrom(MaterialPropertyBlock other) => Values.CopyFrom(other.Values);
}
