namespace KilnEngine;

/// <summary>A 32-bit mask of layers (bit n for layer n) and the project's table of layer names.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;

    // The project's layer settings: the engine's built-in layers and the layers the content is made with.
    static readonly string[] defaults = BuildDefaults();

    // The names are the current context's: a test that names a layer names it for itself.
    static string[] names => EngineContext.Current.LayerNames;

    internal static string[] DefaultNames() => (string[])defaults.Clone();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The name of a layer, empty when it is unnamed or out of range.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < LayerCount ? names[layer] : "";

    /// <summary>The number of the named layer, -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < LayerCount; i++) if (names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The mask of the named layers; unknown or empty names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>Names a layer in the layer settings; an empty name leaves it unnamed.</summary>
    public static void SetLayerName(int layer, string? name)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name ?? "";
    }

    static string[] BuildDefaults()
    {
        var n = new string[LayerCount];
        Array.Fill(n, "");
        n[0] = "Default"; n[1] = "TransparentFX"; n[2] = "Ignore Raycast"; n[4] = "Water"; n[5] = "UI";
        n[8] = "QualityScene"; n[9] = "QualityRole"; n[10] = "ColliderScene"; n[11] = "ColliderRole";
        n[12] = "ShadowScene"; n[13] = "BakeShadowOffScene"; n[14] = "ShadowOnlyScene"; n[15] = "QualityRoleNoShadow";
        return n;
    }

    public readonly bool Equals(LayerMask o) => value == o.value;
    public override readonly bool Equals(object? o) => o is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
