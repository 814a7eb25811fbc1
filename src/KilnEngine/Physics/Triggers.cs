namespace KilnEngine;

/// <summary>Receives trigger contacts of the colliders on its object, with the other collider.</summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>
/// Trigger contacts: after each fixed step, every pair of overlapping colliders of which at least one
/// is a trigger is compared with the pairs of the step before. A new pair sends enter, a pair that
/// no longer overlaps (or whose collider was disabled, deactivated or destroyed) sends exit, to the
/// enabled trigger handlers on both objects that are still alive. Colliders of one object never pair.
/// A view of the current context's contacts.
/// </summary>
public static class TriggerContacts
{
    /// <summary>The pairs in contact after the last step.</summary>
    public static int ContactCount => EngineContext.Current.Triggers.ContactCount;
}

/// <summary>A context's trigger contacts (see <see cref="TriggerContacts"/>), stepped after each fixed step.</summary>
internal sealed class TriggerPairs
{
    readonly List<Collider> colliders = new();
    HashSet<(Collider, Collider)> touching = new(), next = new();

    internal void Register(Collider c) => colliders.Add(c);
    internal void Unregister(Collider c) => colliders.Remove(c);

    public int ContactCount => touching.Count;

    internal void Step()
    {
        next.Clear();
        bool anyTrigger = false;
        foreach (var c in colliders) if (c.IsTrigger && TakesPart(c)) { anyTrigger = true; break; }
        if (anyTrigger)
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                var a = colliders[i];
                if (!TakesPart(a)) continue;
                for (int j = i + 1; j < colliders.Count; j++)
                {
                    var b = colliders[j];
                    if (!a.IsTrigger && !b.IsTrigger || a.GameObject == b.GameObject || !TakesPart(b)) continue;
                    if (Shapes.Overlap(a, b)) next.Add(Order(a, b));
                }
            }
        }
        if (touching.Count == 0 && next.Count == 0) return;
        // Swap first: handlers may move objects or destroy colliders while we call them.
        var before = touching;
        touching = next;
        next = before;
        foreach (var (a, b) in next)
            if (!touching.Contains((a, b))) { Send(a, b, enter: false); Send(b, a, enter: false); }
        foreach (var (a, b) in touching.ToArray())
            if (!next.Contains((a, b))) { Send(a, b, enter: true); Send(b, a, enter: true); }
        next.Clear();
    }

    static bool TakesPart(Collider c) => !c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy;

    static (Collider, Collider) Order(Collider a, Collider b) => a.InstanceId < b.InstanceId ? (a, b) : (b, a);

    static void Send(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed) return;
        foreach (var h in self.GameObject.GetComponents<ITriggerHandler>())
        {
            if (h is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception e) { EngineLog.Exception(e, h as EngineObject); }
        }
    }

}

/// <summary>Overlap tests between world-space boxes (oriented) and spheres.</summary>
internal static class Shapes
{
    readonly struct Box
    {
        public readonly Vector3 Centre, X, Y, Z, Half;
        public Box(BoxCollider c)
        {
            var t = c.Transform;
            Centre = t.TransformPoint(c.Center);
            var r = t.Rotation;
            X = r * Vector3.Right; Y = r * Vector3.Up; Z = r * Vector3.Forward;
            var s = t.LossyScale;
            Half = new Vector3(MathF.Abs(c.Size.x * s.x), MathF.Abs(c.Size.y * s.y), MathF.Abs(c.Size.z * s.z)) * 0.5f;
        }
        public Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;
        public float Extent(Vector3 axis) =>
            Half.x * MathF.Abs(Vector3.Dot(X, axis)) + Half.y * MathF.Abs(Vector3.Dot(Y, axis)) + Half.z * MathF.Abs(Vector3.Dot(Z, axis));
    }

    static (Vector3 centre, float radius) Sphere(SphereCollider c)
    {
        var s = c.Transform.LossyScale;
        return (c.Transform.TransformPoint(c.Center), c.Radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z))));
    }

    public static bool Overlap(Collider a, Collider b) => (a, b) switch
    {
        (SphereCollider s, SphereCollider t) => SphereSphere(Sphere(s), Sphere(t)),
        (SphereCollider s, BoxCollider t) => SphereBox(Sphere(s), new Box(t)),
        (BoxCollider s, SphereCollider t) => SphereBox(Sphere(t), new Box(s)),
        (BoxCollider s, BoxCollider t) => BoxBox(new Box(s), new Box(t)),
        _ => false,
    };

    static bool SphereSphere((Vector3 c, float r) a, (Vector3 c, float r) b) =>
        (a.c - b.c).SqrMagnitude <= (a.r + b.r) * (a.r + b.r);

    static bool SphereBox((Vector3 c, float r) s, Box b)
    {
        Vector3 d = s.c - b.Centre, closest = b.Centre;
        for (int i = 0; i < 3; i++)
        {
            var axis = b.Axis(i);
            float half = b.Half[i];
            closest += axis * Math.Clamp(Vector3.Dot(d, axis), -half, half);
        }
        return (s.c - closest).SqrMagnitude <= s.r * s.r;
    }

    // Separating axes: the three face normals of each box and the nine edge cross products.
    static bool BoxBox(Box a, Box b)
    {
        Vector3 d = b.Centre - a.Centre;
        for (int i = 0; i < 3; i++)
        {
            if (Separates(a.Axis(i))) return false;
            if (Separates(b.Axis(i))) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                if (axis.SqrMagnitude > 1E-10f && Separates(axis.Normalized)) return false;
            }
        return true;

        bool Separates(Vector3 axis) => MathF.Abs(Vector3.Dot(d, axis)) > a.Extent(axis) + b.Extent(axis);
    }
}
