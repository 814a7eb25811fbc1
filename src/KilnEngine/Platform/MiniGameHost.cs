namespace KilnEngine;

/// <summary>
/// The services of a mini-game host application (its SDK start and its open-data view, a view the
/// host draws itself into a texture and that takes messages). Only such a host provides them.
/// </summary>
public interface IMiniGameHost
{
    /// <summary>Starts the SDK; <paramref name="ready"/> runs once it has started.</summary>
    void InitSDK(Action<int> ready);

    /// <summary>Shows the open-data view in the texture (the host's own when null), at a screen rectangle in pixels.</summary>
    void ShowOpenData(Texture? texture, int x, int y, int width, int height);

    void HideOpenData();

    /// <summary>Posts a JSON text to the open-data view.</summary>
    void PostMessageToOpenDataContext(string json);

    /// <summary>Makes an audio context in the host's context table; null when the host plays no sound.</summary>
    IMiniGameAudioContext? CreateAudioContext(bool loop, bool download, float volume) => null;

    /// <summary>Whether the host's context table still holds the context (it was not destroyed).</summary>
    bool HoldsAudioContext(IMiniGameAudioContext context) => false;

    /// <summary>Contexts in the host's context table.</summary>
    int AudioContextCount => 0;
}

/// <summary>The mini-game host the program runs in; none on the desktop.</summary>
public static class MiniGameHost
{
    /// <summary>The host's services, or null when the program does not run inside a mini-game host.</summary>
    public static IMiniGameHost? Current { get; set; }
}
