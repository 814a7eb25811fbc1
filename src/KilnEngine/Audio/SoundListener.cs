namespace KilnEngine;

/// <summary>The ears of the scene: spatial sounds are heard from its position and turned by its right side.</summary>
[ContentType]
public sealed class SoundListener : AudioBehaviour
{
    // Enabled listeners, in the order they were enabled, per context; the mixer hears through the first.
    protected internal override void OnEnable() => Context.Sound.EnabledListeners.Add(this);
    protected internal override void OnDisable() => Context.Sound.EnabledListeners.Remove(this);

    /// <summary>The listener the mix is heard through, or null when the scene has none enabled.</summary>
    public static SoundListener? Current => EngineContext.Current.Sound.Listener;
}
