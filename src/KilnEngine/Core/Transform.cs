using System.Runtime.CompilerServices;

namespace KilnEngine;

/// <summary>Position, rotation and scale of a scene object, in a parent-child hierarchy.</summary>
public class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    internal readonly List<Transform> children = new();
    // Kept beside the list, so a change walk that reaches a leaf reads nothing outside the transform.
    int childCount;
    // The UI state of the object's context, which counts transform changes; set when the object is made.
    internal UIState? ui;
    /// <summary>Whether the object has a live rect transform; kept by the object.</summary>
    internal bool CarriesRect;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get { var t = this; while (t.parent != null) t = t.parent; return t; }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(moved: true); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }
    public Vector3 LocalEulerAngles { get => localRotation.EulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    /// <summary>Set whenever this transform or an ancestor moved; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; }

    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set { localPosition = parent == null ? value : parent.InverseTransformPoint(value); Changed(moved: true); }
    }

    public Quaternion Rotation
    {
        get
        {
            if (!rotationKnown) KnowRotation();
            return worldRotation;
        }
        set { localRotation = Quaternion.Normalize(parent == null ? value : Quaternion.Inverse(parent.Rotation) * value); Changed(); }
    }

    // Apart from the getter, as the world matrix is: the product stays out of every reader's code.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void KnowRotation()
    {
        worldRotation = parent == null ? localRotation : parent.Rotation * localRotation;
        rotationKnown = true;
    }

    public Vector3 EulerAngles { get => Rotation.EulerAngles; set => Rotation = Quaternion.Euler(value); }

    public Vector3 LossyScale => parent == null ? localScale : Vector3.Scale(parent.LossyScale, localScale);

    public Vector3 Forward { get => Rotation * Vector3.Forward; set => Rotation = Quaternion.LookRotation(value); }
    // Setting an axis turns the node the shortest way that points that axis along the value.
    public Vector3 Right { get => Rotation * Vector3.Right; set => Rotation = Quaternion.FromToRotation(Vector3.Right, value); }
    public Vector3 Up { get => Rotation * Vector3.Up; set => Rotation = Quaternion.FromToRotation(Vector3.Up, value); }

    public Matrix4x4 LocalToWorldMatrix => World;

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            ref readonly var w = ref World;
            if (!inverseKnown)
            {
                worldInverse = w.Inverse;
                inverseKnown = true;
            }
            return worldInverse;
        }
    }

    // The world matrix, its inverse and the world rotation as last computed: every change walk clears them down the
    // subtree, so a read of a still transform costs no product (the UI reads each graphic's place
    // several times a frame, its hit test again). Computed as the parent's times the local TRS, the
    // same products in the same order as without the cache, so the values are the same bits.
    Matrix4x4 world, worldInverse;
    Quaternion worldRotation;
    bool worldKnown, inverseKnown, rotationKnown;

    /// <summary>The world matrix, computed when first read after a change.</summary>
    internal ref readonly Matrix4x4 World
    {
        get
        {
            if (!worldKnown) KnowWorld();
            return ref world;
        }
    }

    // Apart from the getter, which inlines into every reader: the products stay out of their code.
    void KnowWorld()
    {
        if (linearKnown)
        {
            // Only moved since: the first three columns stand, the last is the product's last column.
            if (parent == null) { world.m03 = localPosition.x; world.m13 = localPosition.y; world.m23 = localPosition.z; }
            else
            {
                ref readonly var p = ref parent.World;
                if (!Matrix4x4.LastColumnFinite(p)) { KnowWholeWorld(); return; }
                Matrix4x4.MultiplyPoint(p, localPosition, ref world);
            }
            worldKnown = true;
            return;
        }
        KnowWholeWorld();
    }

    void KnowWholeWorld()
    {
        var local = Matrix4x4.TRS(localPosition, localRotation, localScale);
        if (parent == null)
        {
            world = local;
            linearKnown = true;
        }
        else
        {
            ref readonly var p = ref parent.World;
            Matrix4x4.Multiply(p, local, out world);
            // The first three columns took the parent's last column times zero: kept for a move only
            // while that is zero, not NaN.
            linearKnown = Matrix4x4.LastColumnFinite(p);
        }
        worldKnown = true;
    }

    // Whether the first three columns of the world matrix are what the product gives now: a move
    // leaves them, as it leaves the world rotation (a scrolled list moves every row each frame).
    bool linearKnown;

    void ForgetWorld()
    {
        ForgetPlace();
        linearKnown = false;
        rotationKnown = false;
        normalKnown = false;
        planeKnown = false;
    }

    void ForgetPlace()
    {
        worldKnown = false;
        inverseKnown = false;
    }

    bool normalKnown;

    /// <summary>The unit world direction of the transform's back (local -z): the normal of a UI rectangle's plane, kept with the world rotation.</summary>
    internal Vector3 BackNormal
    {
        get
        {
            var p = plane ??= new HitPlane();
            if (!normalKnown)
            {
                p.BackNormal = (Rotation * Vector3.Back).Normalized;
                normalKnown = true;
            }
            return p.BackNormal;
        }
    }

    // Rows 0 and 1 of the inverse of the world matrix's 3x3 part, in doubles, kept with the world
    // rotation (a move changes neither); Solvable is false where the world matrix is not affine.
    // A matrix flat in z (a zero z scale) keeps the rows that solve the point within the plane of
    // its x and y axes; one without area there (a zero x or y scale) keeps none and
    // Flat is set. Kept aside, made when first asked: only UI rectangles are hit tested, and the
    // rows inside every transform would spread a large scene's objects over more memory.
    sealed class HitPlane
    {
        public double X0, X1, X2, Y0, Y1, Y2;
        public bool Solvable, Flat;
        public Vector3 BackNormal;
    }

    HitPlane? plane;
    bool planeKnown;

    /// <summary>
    /// The x and y in local space of a world point, given the world position: what
    /// <see cref="InverseTransformPoint(Vector3)"/> gives, rounded once from the point less the
    /// position times two rows of the 3x3 inverse in doubles. A UI hit test asks this of every
    /// graphic under the pointer's canvas each frame, and the 4x4 inverse would be made again for
    /// each one that moved. Exact where the matrix only moves (the difference is rounded once, as
    /// the inverse rounds it), nearer the true point than the float inverse where it scales or
    /// turns. A matrix that is not affine keeps the inverse and what it gives. One that squashes
    /// the plane to a line or a point has no local point (NaN): the float inverse would fail and
    /// put every world point at the origin, inside any rectangle around its pivot.
    /// </summary>
    internal Vector2 InverseTransformPointInPlane(Vector3 worldPoint, Vector3 position)
    {
        var p = plane ??= new HitPlane();
        if (!planeKnown) KnowPlane(p, World);
        if (p.Flat) return new Vector2(float.NaN, float.NaN);
        if (!p.Solvable) return (Vector2)InverseTransformPoint(worldPoint);
        double px = (double)worldPoint.x - position.x, py = (double)worldPoint.y - position.y, pz = (double)worldPoint.z - position.z;
        return new Vector2((float)(p.X0 * px + p.X1 * py + p.X2 * pz), (float)(p.Y0 * px + p.Y1 * py + p.Y2 * pz));
    }

    void KnowPlane(HitPlane p, in Matrix4x4 m)
    {
        planeKnown = true;
        p.Solvable = false;
        p.Flat = false;
        if (m.m30 != 0 || m.m31 != 0 || m.m32 != 0 || m.m33 != 1) return;
        double m00 = m.m00, m10 = m.m10, m20 = m.m20, m01 = m.m01, m11 = m.m11, m21 = m.m21, m02 = m.m02, m12 = m.m12, m22 = m.m22;
        // The inverse's rows times the determinant: column 1 x column 2 and column 2 x column 0.
        double x0 = m11 * m22 - m21 * m12, x1 = m21 * m02 - m01 * m22, x2 = m01 * m12 - m11 * m02;
        double y0 = m12 * m20 - m22 * m10, y1 = m22 * m00 - m02 * m20, y2 = m02 * m10 - m12 * m00;
        double det = m00 * x0 + m10 * x1 + m20 * x2;
        // Far above where the float inverse fails (and gives the zero matrix), far below any scale
        // a scene uses; NaN fails too.
        if (!(Math.Abs(det) >= 1e-30))
        {
            KnowFlatPlane(p, m00, m10, m20, m01, m11, m21);
            return;
        }
        double inv = 1 / det;
        p.X0 = x0 * inv; p.X1 = x1 * inv; p.X2 = x2 * inv;
        p.Y0 = y0 * inv; p.Y1 = y1 * inv; p.Y2 = y2 * inv;
        p.Solvable = true;
    }

    // With no z axis to speak of, a point in the plane of the x axis a and the y axis b is solved
    // within that plane: with n = a x b, its x is (b x n) . p / n . n and its y is (n x a) . p / n . n.
    static void KnowFlatPlane(HitPlane p, double ax, double ay, double az, double bx, double by, double bz)
    {
        double nx = ay * bz - az * by, ny = az * bx - ax * bz, nz = ax * by - ay * bx;
        double area = nx * nx + ny * ny + nz * nz;
        if (!(area >= 1e-30))
        {
            // NaN lands here too, and stays with the float inverse.
            p.Flat = !double.IsNaN(area);
            return;
        }
        double inv = 1 / area;
        p.X0 = (by * nz - bz * ny) * inv; p.X1 = (bz * nx - bx * nz) * inv; p.X2 = (bx * ny - by * nx) * inv;
        p.Y0 = (ny * az - nz * ay) * inv; p.Y1 = (nz * ax - nx * az) * inv; p.Y2 = (nx * ay - ny * ax) * inv;
        p.Solvable = true;
    }

    void ForgetWorldBelow()
    {
        ForgetWorld();
        var cs = children;
        for (int i = 0; i < cs.Count; i++) cs[i].ForgetWorldBelow();
    }

    // Read through the kept matrix in place, not a copy of it: UI hit tests place every graphic's plane this way.
    public Vector3 TransformPoint(Vector3 p) => World.TransformAffine(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.TransformAffine(p);
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(Rotation) * d;
    // The x, y, z forms save scripts a vector table per call.
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));
    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));
    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Translate(float x, float y, float z, bool worldSpace = false) => Translate(new Vector3(x, y, z), worldSpace);

    public void Rotate(Vector3 euler, bool worldSpace = false)
    {
        Quaternion q = Quaternion.Euler(euler);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>Turns this transform by <paramref name="degrees"/> about a world axis through a world point: position and rotation both move.</summary>
    public void TurnAbout(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.AngleAxis(degrees, axis);
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.Up);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 d = target - Position;
        if (d.SqrMagnitude > 1E-12f) Rotation = Quaternion.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Moves this transform under a new parent; keeps the world pose when <paramref name="worldPositionStays"/>.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot be parented under its own child.");
        // The world pose is read only when it is kept: it costs a walk up both hierarchies.
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        bool wasRoot = parent == null;
        parent?.RemoveChild(this);
        parent = newParent;
        newParent?.AddChild(this);
        if (worldPositionStays)
        {
            localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.x, ps.x), Div(scale.y, ps.y), Div(scale.z, ps.z));
        }
        Changed();
        GameObject.Context.UI.RectsChanged();
        GameObject.OnParentChanged(wasRoot);
        UIBehaviour.NotifySubtree(this, UIBehaviour.Notice.Parent);
        if (newParent != null) ObjectAddedBelow.Notify(newParent, GameObject);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.OwnerScene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        CountChange();
        if (parent == null) { GameObject.OwnerScene?.SetRootIndex(GameObject, index); return; }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            if (t == null) return null;
            Transform? next = null;
            foreach (var c in t.children) if (c.Name == part) { next = c; break; }
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null);
    }

    /// <summary>Counts moves of this transform or an ancestor; the physics world compares it to refit only what moved.</summary>
    internal int version;


    /// <summary>
    /// Sets the chosen parts of the local pose without the change walk: the animation system
    /// writes a whole skeleton this way, then calls <see cref="MarkChanged"/> once per topmost
    /// written transform. Until then the children's kept world matrices are stale: nothing reads
    /// a world place between the writes and that walk.
    /// </summary>
    internal void SetLocalPoseQuietly(bool setPosition, Vector3 position, bool setRotation, Quaternion rotation, bool setScale, Vector3 scale)
    {
        ForgetWorld();
        if (setPosition) localPosition = position;
        if (setRotation) localRotation = Quaternion.Normalize(rotation);
        if (setScale) localScale = scale;
    }

    internal void MarkChanged() => Changed();

    // A change that only moved (a new position) leaves every world rotation and the 3x3 part of
    // every world matrix below as it was, so what is kept of them stays: a scrolled list moves
    // its rows each frame and turns none.
    void Changed(bool moved = false)
    {
        // Once for the walk, and only when it reached a rectangle: the UI only asks whether the
        // count moved, and a 3D scene animating behind it moves no rectangle.
        if (ChangedBelow(moved)) CountChange();
    }

    // Whether the walk reached a transform that carries a rect transform.
    bool ChangedBelow(bool moved)
    {
        if (moved) ForgetPlace();
        else ForgetWorld();
        HasChanged = true;
        version++;
        bool rects = CarriesRect;
        // Indexed: the walk calls nothing that could change a child list, and a moved list walks every row below it.
        for (int i = 0; i < childCount; i++) rects |= children[i].ChangedBelow(moved);
        return rects;
    }

    void AddChild(Transform child)
    {
        children.Add(child);
        childCount++;
    }

    internal void RemoveChild(Transform child)
    {
        if (children.Remove(child)) childCount--;
    }

    internal void CopyLocal(Transform from)
    {
        localPosition = from.localPosition;
        localRotation = from.localRotation;
        localScale = from.localScale;
        ForgetWorldBelow();
        version++;
        CountChange();
    }

    // The UI of the transform's context keeps its draws and layout while no UI transform changes.
    void CountChange()
    {
        if (ui != null) ui.TransformVersion++;
    }
}
