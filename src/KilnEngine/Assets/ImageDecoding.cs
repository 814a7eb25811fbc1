namespace KilnEngine;

/// <summary>Decodes encoded images into textures.</summary>
public static class ImageDecoding
{
    /// <summary>Replaces the texture's size and pixels with those of the PNG bytes; false (texture unchanged) otherwise.</summary>
    public static bool LoadImage(Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return texture.LoadImage(data);
    }
}
