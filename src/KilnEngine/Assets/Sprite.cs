namespace KilnEngine;

/// <summary>A rectangle of a texture drawn as a 2D image, with a pivot and a nine-slice border.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture2D? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
    }

    /// <summary>Makes a sprite over a rectangle of a texture; <paramref name="pivot"/> is relative to the rectangle (0..1).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) => new(texture, rect, pivot, pixelsPerUnit);

    public Texture2D? Texture { get; }
    /// <summary>The sprite's rectangle in texture pixels, from the bottom left.</summary>
    public Rect Rect { get; }
    /// <summary>The pivot relative to the rectangle: (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    protected internal override EngineObject CloneAsset() => new Sprite(Texture, Rect, Pivot, PixelsPerUnit, Border) { Name = Name };
}

/// <summary>A named set of sprites, looked up by sprite name.</summary>
public sealed class SpriteAtlas : EngineObject
{
    readonly Sprite[] sprites;

    public SpriteAtlas(IEnumerable<Sprite> sprites) => this.sprites = sprites.ToArray();

    public int SpriteCount => sprites.Length;

    /// <summary>The first sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => GetSprite(name.AsSpan());

    /// <summary>The first sprite whose name has these characters, or null.</summary>
    public Sprite? GetSprite(ReadOnlySpan<char> name)
    {
        foreach (var s in sprites) if (s.IsAlive() && name.SequenceEqual(s.Name)) return s;
        return null;
    }

    /// <summary>Copies the sprites into the array (as many as fit) and returns how many the atlas holds.</summary>
    public int GetSprites(Sprite[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        Array.Copy(sprites, into, Math.Min(into.Length, sprites.Length));
        return sprites.Length;
    }

    protected internal override EngineObject CloneAsset() => new SpriteAtlas(sprites) { Name = Name };
}
