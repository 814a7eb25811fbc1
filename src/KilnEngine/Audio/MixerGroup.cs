namespace KilnEngine;

/// <summary>
/// A named group of the sound mix, stored as content: groups form a tree through their parents,
/// and a voice's gain is multiplied by the volume of its group and of every group above it.
/// </summary>
[ContentType]
public sealed class MixerGroup : DataAsset
{
    // Deeper chains are taken as a content loop and cut there.
    internal const int MaxDepth = 32;

    /// <summary>The group's own volume, 0 to 1; a change applies to playing voices at the next mix.</summary>
    public float volume = 1f;

    /// <summary>The group this one feeds; none at the top of the tree.</summary>
    public MixerGroup? parent;

    /// <summary>The volume of this group times the volumes of every group up the chain.</summary>
    public float ChainVolume
    {
        get
        {
            float v = 1f;
            var g = this;
            for (int depth = 0; g is not null && depth < MaxDepth; depth++, g = g.parent)
                v *= Math.Clamp(g.volume, 0f, 1f);
            return v;
        }
    }
}
