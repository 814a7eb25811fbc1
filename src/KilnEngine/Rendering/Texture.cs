namespace KilnEngine;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter { Point, Bilinear, Trilinear }

/// <summary>How a texture is sampled outside 0..1.</summary>
public enum TextureWrap { Repeat, Clamp }

/// <summary>
/// Pixel formats of textures, by the numbers scripts know them by (alpha-only 1, RGBA 4). Every
/// texture keeps four channels of 8 bits whatever its format says.
/// </summary>
public enum TextureFormat { ARGB32 = 0, Alpha8 = 1, RGBA32 = 4 }

/// <summary>Pixel formats of render targets, 8 bits a channel: four channels, two (red, green), one (red).</summary>
public enum RenderTargetFormat { ARGB32, RG16, R8 }

/// <summary>Base of textures: a size and how it is sampled.</summary>
public abstract class Texture : EngineObject
{
    protected Texture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture size {width}x{height} must be positive.");
        Width = width;
        Height = height;
    }

    public int Width { get; private protected set; }
    public int Height { get; private protected set; }
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
    public TextureWrap WrapMode { get; set; } = TextureWrap.Repeat;
}

/// <summary>
/// A texture whose pixels live in memory, row 0 at the bottom. Pixel writes take effect for
/// drawing at <see cref="Apply"/>, which bumps <see cref="Version"/> so a renderer re-uploads.
/// </summary>
public sealed class Texture2D : Texture
{
    Rgba32[] pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false) : base(width, height)
    {
        Format = format;
        MipChain = mipChain;
        pixels = new Rgba32[width * height];
    }

    public TextureFormat Format { get; }
    public bool MipChain { get; }

    /// <summary>Counts the uploads requested with <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) pixels[y * Width + x] = color;
    }

    public Color GetPixel(int x, int y) =>
        pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    /// <summary>A copy of all pixels, row by row from the bottom.</summary>
    public Rgba32[] GetPixels32() => (Rgba32[])pixels.Clone();

    public void SetPixels32(Rgba32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {colors.Length}.");
        colors.CopyTo(pixels, 0);
    }

    /// <summary>The pixels without a copy, for uploading and encoding.</summary>
    public ReadOnlySpan<Rgba32> RawPixels => pixels;

    public void Apply() => Version++;

    /// <summary>A new size with every pixel clear (a grown atlas); takes effect for drawing at <see cref="Apply"/>.</summary>
    internal void Reinitialize(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new Rgba32[width * height];
    }

    /// <summary>
    /// Replaces size and pixels with those of a PNG image and applies them; false (texture
    /// unchanged) when the bytes are not an image this engine can read.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        byte[] rgba;
        int w, h;
        try { rgba = PngDecoder.DecodeRgba(data ?? Array.Empty<byte>(), out w, out h); }
        catch (FormatException) { return false; }
        Width = w;
        Height = h;
        pixels = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Rgba32>(rgba).ToArray();
        Apply();
        return true;
    }

    /// <summary>Copies a rectangle of the active render target into this texture at (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var rt = RenderTexture.Active ?? throw new InvalidOperationException("ReadPixels needs an active render target.");
        int sx = (int)source.x, sy = (int)source.y, w = (int)source.width, h = (int)source.height;
        var src = rt.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int rx = sx + x, ry = sy + y, dx = destX + x, dy = destY + y;
                if ((uint)rx >= (uint)rt.Width || (uint)ry >= (uint)rt.Height || (uint)dx >= (uint)Width || (uint)dy >= (uint)Height) continue;
                pixels[dy * Width + dx] = src[ry * rt.Width + rx];
            }
    }

    /// <summary>The texture as a PNG file (8-bit RGBA).</summary>
    public byte[] EncodeToPNG() => PngEncoder.Encode(pixels, Width, Height);

    protected internal override EngineObject CloneAsset()
    {
        var copy = new Texture2D(Width, Height, Format, MipChain) { Name = Name, Filter = Filter, WrapMode = WrapMode };
        pixels.CopyTo(copy.pixels, 0);
        copy.Apply();
        return copy;
    }
}

/// <summary>
/// A texture that cameras render into. Its pixels are kept in memory (row 0 at the bottom); a
/// rendering backend writes them after drawing, and <see cref="Texture2D.ReadPixels"/> reads them.
/// </summary>
public sealed class RenderTexture : Texture
{
    readonly Rgba32[] pixels;

    public RenderTexture(int width, int height) : this(width, height, 24, RenderTargetFormat.ARGB32) { }

    /// <summary>A target of a size, depth buffer bits (0, 16 or 24) and format.</summary>
    public RenderTexture(int width, int height, int depthBits, RenderTargetFormat format) : base(width, height)
    {
        if (depthBits is not (0 or 16 or 24)) throw new ArgumentException($"Depth bits {depthBits} must be 0, 16 or 24.");
        DepthBits = depthBits;
        Format = format;
        pixels = new Rgba32[width * height];
    }

    public int DepthBits { get; }
    public RenderTargetFormat Format { get; }

    /// <summary>Whether the drawing device can render into targets of a format (every format headless).</summary>
    public static bool SupportsFormat(RenderTargetFormat format) => RenderWorld.SupportsFormat(format);

    /// <summary>A target from <see cref="RenderTargetPool"/>, for use until <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTargetFormat format = RenderTargetFormat.ARGB32) =>
        RenderTargetPool.Take(width, height, depthBits, format);

    /// <summary>Gives a target of <see cref="GetTemporary"/> back to the pool; null does nothing.</summary>
    public static void ReleaseTemporary(RenderTexture? target) => RenderTargetPool.GiveBack(target);

    /// <summary>Taken from and given back to <see cref="RenderTargetPool"/>.</summary>
    internal bool Pooled;
    internal bool InPoolUse;
    internal int IdleFrames;

    /// <summary>The render target that pixel reads use; null for none.</summary>
    public static RenderTexture? Active { get => EngineContext.Current.Renderer.ActiveTarget; set => EngineContext.Current.Renderer.ActiveTarget = value; }

    /// <summary>The current content, row by row from the bottom; read back from the GPU copy when a camera drew into it since.</summary>
    public Rgba32[] Pixels
    {
        get
        {
            if (GpuNewer && ReadBack != null)
            {
                GpuNewer = false;
                ReadBack(this, pixels);
            }
            return pixels;
        }
    }

    /// <summary>Bumped each time a camera drew into it.</summary>
    public int DrawCount { get; private set; }

    /// <summary>Set by a GPU backend: copies the GPU target's pixels (bottom row first) into the array.</summary>
    internal Action<RenderTexture, Rgba32[]>? ReadBack { get; set; }
    internal bool GpuNewer { get; set; }

    internal void MarkDrawn()
    {
        DrawCount++;
        if (ReadBack != null) GpuNewer = true;
    }

    internal override void DestroyCore()
    {
        base.DestroyCore();
        Destroyed?.Invoke(this);
    }

    /// <summary>Raised when a render texture is destroyed, so its GPU target is freed at once.</summary>
    internal static event Action<RenderTexture>? Destroyed;
}
