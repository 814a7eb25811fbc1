using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace KilnEngine;

/// <summary>
/// GPU copies of engine textures for the Raylib window: uploaded on first use and again after
/// each <see cref="Texture2D.Apply"/>, freed once the engine texture is destroyed.
/// </summary>
internal sealed class RaylibTextureCache
{
    sealed class Uploaded(RlTexture texture, int version, int width, int height)
    {
        public RlTexture Texture = texture;
        public int Version = version;
        public int Width = width, Height = height;
    }

    readonly Dictionary<Texture2D, Uploaded> textures = new(ReferenceEqualityComparer.Instance);

    public RlTexture Get(Texture2D texture)
    {
        if (textures.TryGetValue(texture, out var up) && up.Version == texture.Version) return up.Texture;
        // Engine textures keep row 0 at the bottom; the GPU copy is stored top row first.
        var src = texture.RawPixels;
        int w = texture.Width, h = texture.Height;
        var bytes = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = src[(h - 1 - y) * w + x];
                int i = (y * w + x) * 4;
                bytes[i] = p.r; bytes[i + 1] = p.g; bytes[i + 2] = p.b; bytes[i + 3] = p.a;
            }
        // A texture whose size changed (an image loaded into it) needs a new GPU texture.
        if (up != null && (up.Width != w || up.Height != h))
        {
            Raylib.UnloadTexture(up.Texture);
            textures.Remove(texture);
            up = null;
        }
        if (up == null)
        {
            RlTexture tex;
            unsafe
            {
                fixed (byte* data = bytes)
                    tex = new RlTexture { Id = Rlgl.LoadTexture(data, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
            up = new Uploaded(tex, texture.Version, w, h);
            textures[texture] = up;
        }
        else
        {
            Raylib.UpdateTexture(up.Texture, bytes);
            up.Version = texture.Version;
        }
        Raylib.SetTextureFilter(up.Texture, texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(up.Texture, texture.WrapMode == TextureWrap.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
        return up.Texture;
    }

    public void FreeDestroyed()
    {
        List<Texture2D>? gone = null;
        foreach (var t in textures.Keys) if (t.IsDestroyed) (gone ??= new()).Add(t);
        if (gone == null) return;
        foreach (var t in gone) { Raylib.UnloadTexture(textures[t].Texture); textures.Remove(t); }
    }

    public void UnloadAll()
    {
        foreach (var up in textures.Values) Raylib.UnloadTexture(up.Texture);
        textures.Clear();
    }

    /// <summary>Drops the copies without freeing them (the window, and with it the GPU textures, is gone).</summary>
    public void Forget() => textures.Clear();
}
