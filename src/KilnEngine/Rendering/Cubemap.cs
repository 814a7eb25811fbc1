namespace KilnEngine;

/// <summary>The six faces of a cube map, in the order they are stored.</summary>
public enum CubeFace { Right, Left, Top, Bottom, Front, Back }

/// <summary>A cube map: six square faces of pixels, row 0 at the bottom of each face.</summary>
public sealed class Cubemap : Texture
{
    readonly Rgba32[][] faces = new Rgba32[6][];

    public Cubemap(int size) : base(size, size)
    {
        for (int i = 0; i < 6; i++) faces[i] = new Rgba32[size * size];
    }

    /// <summary>Counts the uploads requested with <see cref="Apply"/>.</summary>
    public int Version { get; private set; }

    public void SetFacePixels(CubeFace face, Rgba32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != Width * Width) throw new ArgumentException($"A face needs {Width * Width} pixels, got {pixels.Length}.");
        pixels.CopyTo(faces[(int)face], 0);
    }

    public Rgba32[] GetFacePixels(CubeFace face) => (Rgba32[])faces[(int)face].Clone();

    internal ReadOnlySpan<Rgba32> RawFace(int face) => faces[face];

    public void Apply() => Version++;

    protected internal override EngineObject CloneAsset()
    {
        var c = new Cubemap(Width) { Name = Name, Filter = Filter, WrapMode = WrapMode };
        for (int i = 0; i < 6; i++) faces[i].CopyTo(c.faces[i], 0);
        c.Apply();
        return c;
    }
}
