namespace KilnEngine;

/// <summary>Per-renderer material values that override the shared material's; only the type exists so far.</summary>
public sealed class MaterialPropertyBlock
{
}
