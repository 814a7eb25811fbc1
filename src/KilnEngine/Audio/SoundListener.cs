namespace KilnEngine;

/// <summary>The ears of the scene: spatial sounds are heard from its position and turned by its right side.</summary>
[ContentType]
public sealed class SoundListener : AudioBehaviour
{
    // Enabled listeners, in the order they were enabled; the mixer hears through the first.
    internal static readonly List<SoundListener> EnabledListeners = new();

    protected internal override void OnEnable() => EnabledListeners.Add(this);
    protected internal override void OnDisable() => EnabledListeners.Remove(this);

    /// <summary>The listener the mix is heard through, or null when the scene has none enabled.</summary>
    public static SoundListener? Current
    {
        get
        {
            for (int i = 0; i < EnabledListeners.Count; i++)
                if (!EnabledListeners[i].IsDestroyed) return EnabledListeners[i];
            return null;
        }
    }
}
