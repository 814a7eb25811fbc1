namespace KilnEngine.AI;

/// <summary>The answer of a navigation-mesh query: the position found, its distance, the boundary normal and whether anything was found (for a ray: whether a boundary blocked it).</summary>
public struct NavHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public bool Found;
}

/// <summary>Whether a path reaches its end.</summary>
public enum NavPathStatus { Complete, Partial, Invalid }

/// <summary>A computed path: its corners from start to end.</summary>
public sealed class NavPath
{
    Vector3[] corners = new Vector3[32];

    public int CornerCount { get; private set; }
    public NavPathStatus Status { get; private set; } = NavPathStatus.Invalid;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] Corners => corners.AsSpan(0, CornerCount).ToArray();

    public Vector3 GetCorner(int index) => (uint)index < (uint)CornerCount ? corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The corners into the caller's buffer; returns how many were written.</summary>
    public int GetCorners(Vector3[] results)
    {
        int n = Math.Min(results.Length, CornerCount);
        Array.Copy(corners, results, n);
        return n;
    }

    public void Clear() { CornerCount = 0; Status = NavPathStatus.Invalid; }

    internal Vector3[] Buffer => corners;

    internal void Set(int count, bool partial)
    {
        CornerCount = count;
        Status = count == 0 ? NavPathStatus.Invalid : partial ? NavPathStatus.Partial : NavPathStatus.Complete;
    }
}
