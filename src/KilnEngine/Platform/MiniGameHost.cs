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
}

/// <summary>The mini-game host the program runs in; none on the desktop.</summary>
public static class MiniGameHost
{
    /// <summary>The host's services, or null when the program does not run inside a mini-game host.</summary>
    public static IMiniGameHost? Current { get; set; }
}
