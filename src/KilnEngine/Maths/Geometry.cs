/*
 * Computes ray-plane hits, containment and overlap tests, and colour blending and conversion on
 * plain mutable structs that share no state. Plane.Raycast yields a distance that Ray.GetPoint
 * turns into the hit point. Vectors are normalised in constructors and in the Ray.Direction
 * setter, so a default struct or a Plane.Normal written directly skips that step, and the plane's
 * distance methods then lose their scale. Colours move between float and byte channels through the
 * implicit conversions at the end.
 */
namespace KilnEngine;

/// <summary>A half-line from an Origin along a normalised Direction.</summary>
public struct Ray
{
    /// <summary>
    /// Unit length once set, so distances along the ray are world lengths; a default Ray holds zero
    /// here and goes nowhere.
    /// </summary>
    Vector3 dir;
    public Vector3 Origin;
    public Vector3 Direction { readonly get => dir; set => dir = value.Normalized; }

    public Ray(Vector3 Origin, Vector3 Direction) { this.Origin = Origin; dir = Direction.Normalized; }

    public readonly Vector3 GetPoint(float dist) => Origin + dir * dist;
    public override readonly string ToString() => $"Origin: {Origin}, Dir: {dir}";
}

/// <summary>An infinite plane given by a Normal and a signed Distance from the Origin.</summary>
public struct Plane
{
    public Vector3 Normal;
    /// <summary>
    /// Points on the plane satisfy Dot(Normal, p) + Distance = 0, so an up-facing plane through (0,
    /// 3, 0) stores -3.
    /// </summary>
    public float Distance;

    public Plane(Vector3 inNormal, Vector3 inPoint) { Normal = inNormal.Normalized; Distance = -Vector3.Dot(Normal, inPoint); }
    /// <summary>
    /// Only the normal is rescaled, not d: (0, 2, 0) with -6 gives the plane y = 6, not y = 3.
    /// </summary>
    public Plane(Vector3 inNormal, float d) { Normal = inNormal.Normalized; Distance = d; }
    /// <summary>
    /// Point order picks the facing side, and swapping b and c flips it; collinear points have a
    /// zero cross product and define no plane.
    /// </summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c) : this(Vector3.Cross(b - a, c - a), a) { }

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;
    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;
    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - Normal * GetDistanceToPoint(p);

    /// <summary>Intersects the ray with the plane; false when parallel or behind the Origin.</summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, Normal);
        // Solves Dot(Normal, Origin + Direction * t) + Distance = 0 for t. From (0, 5, 0) straight
        // down onto y = 0, vdot is -1 and ndot is -5, so enter is 5.
        float ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(vdot) < 1E-6f) { enter = 0f; return false; }
        enter = ndot / vdot;
        // A plane behind the ray leaves a negative enter beside the false; an origin exactly on
        // the plane also returns false.
        return enter > 0f;
    }
}

/// <summary>An axis-aligned rectangle.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public readonly float XMin => x;
    public readonly float YMin => y;
    public readonly float XMax => x + width;
    public readonly float YMax => y + height;
    public readonly Vector2 Position => new(x, y);
    public Vector2 Size { readonly get => new(width, height); set { width = value.x; height = value.y; } }
    public readonly Vector2 Center => new(x + width / 2, y + height / 2);

    /// <summary>
    /// The far edges are excluded, so a point on the border of two adjoining rects belongs to one
    /// of them only.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < XMax && p.y >= y && p.y < YMax;
    /// <summary>
    /// Strict comparisons: rects that merely share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.XMax > XMin && o.XMin < XMax && o.YMax > YMin && o.YMin < YMax;

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? o) => o is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => FormattableString.Invariant($"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}

/// <summary>An axis-aligned box given by centre and Extents.</summary>
public struct Bounds
{
    public Vector3 Center, Extents;

    public Bounds(Vector3 Center, Vector3 Size) { this.Center = Center; Extents = Size * 0.5f; }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    /// <summary>
    /// Both faces count as inside, so a zero-size box still contains its own centre.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.x >= Min.x && p.x <= Max.x && p.y >= Min.y && p.y <= Max.y && p.z >= Min.z && p.z <= Max.z;

    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before Center changes, because Min and Max derive from it. On one
        // axis, -1..1 taking in 3 becomes centre 1, extent 2.
        Vector3 lo = Vector3.Min(Min, p), hi = Vector3.Max(Max, p);
        Center = (lo + hi) * 0.5f;
        Extents = (hi - lo) * 0.5f;
    }
}

/// <summary>A linear RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.921568632f, 0.0156862754f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Clear => new(0, 0, 0, 0);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Maths.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled too and nothing is clamped: White * 0.5f is also half transparent.
    /// </summary>
    public static Color operator *(Color x, float f) => new(x.r * f, x.g * f, x.b * f, x.a * f);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? o) => o is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}

/// <summary>A colour with byte channels.</summary>
public struct Rgba32
{
    public byte r, g, b, a;

    public Rgba32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color(Rgba32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    public static implicit operator Rgba32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    /// <summary>
    /// Clamping first keeps the cast within 0..255; 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    static byte ToByte(float f) => (byte)MathF.Round(Maths.Clamp01(f) * 255f);
}
