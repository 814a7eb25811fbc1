namespace KilnEngine;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bones by its weights. Once a frame,
/// after animation and late updates, the animation system makes one matrix per bone that takes a
/// vertex from the mesh's bind pose to where the bone now is, in this renderer's local space.
/// </summary>
[ContentType("KilnEngine.SkinnedMeshRenderer")]
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>Shaders are built for at least this many bones.</summary>
    public const int MaxBones = 128;

    [Stored] Mesh? sharedMesh;
    [Stored] Transform?[] bones = Array.Empty<Transform?>();
    [Stored] Matrix4x4[] bindPoses = Array.Empty<Matrix4x4>();
    [Stored] Transform? rootBone;
    Matrix4x4[] boneMatrices = Array.Empty<Matrix4x4>();
    Matrix4x4[] world = Array.Empty<Matrix4x4>();
    int[] parentIndex = Array.Empty<int>();
    Transform?[] parentSeen = Array.Empty<Transform?>();
    int[] order = Array.Empty<int>();
    internal int systemSlot = -1;

    public Mesh? SharedMesh { get => sharedMesh; set => sharedMesh = value; }

    /// <summary>The bones; a mesh's bone indices point into this list.</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])bones.Clone();
        set
        {
            bones = value == null ? Array.Empty<Transform?>() : (Transform?[])value.Clone();
            if (bones.Length > MaxBones) EngineLog.Warning($"Skinned mesh on '{GameObject.Name}' has {bones.Length} bones; shaders take {MaxBones}", this);
            parentSeen = Array.Empty<Transform?>();
        }
    }

    /// <summary>Per bone, the inverse of its world matrix when the mesh was bound to it (mesh space to bone space).</summary>
    public Matrix4x4[] BindPoses
    {
        get => (Matrix4x4[])bindPoses.Clone();
        set => bindPoses = value == null ? Array.Empty<Matrix4x4>() : (Matrix4x4[])value.Clone();
    }

    /// <summary>The bone the skeleton hangs from (bounds follow it).</summary>
    public Transform? RootBone { get => rootBone; set => rootBone = value; }

    /// <summary>This frame's skinning matrices, one per bone (identity for a missing bone).</summary>
    public ReadOnlySpan<Matrix4x4> BoneMatrices => boneMatrices;

    internal override Mesh? DrawnMesh => sharedMesh.IsAlive() ? sharedMesh : null;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        AnimationSystem.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        AnimationSystem.Remove(this);
    }

    /// <summary>Makes this frame's bone matrices (the animation system calls this once a frame).</summary>
    public void UpdateBoneMatrices()
    {
        int n = bones.Length;
        if (boneMatrices.Length != n) { boneMatrices = new Matrix4x4[n]; world = new Matrix4x4[n]; }
        if (n == 0) return;
        FindParents();
        var toLocal = Transform.WorldToLocalMatrix;
        // Parents come before children in `order`, so each bone's world matrix is its parent's
        // times its own local pose: one product per bone instead of a walk up the hierarchy.
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            var b = bones[i];
            if (b == null || b.IsDestroyed) { world[i] = Matrix4x4.Identity; boneMatrices[i] = Matrix4x4.Identity; continue; }
            var local = Matrix4x4.TRS(b.LocalPosition, b.LocalRotation, b.LocalScale);
            int p = parentIndex[i];
            world[i] = p >= 0 ? world[p] * local : b.LocalToWorldMatrix;
            var bind = i < bindPoses.Length ? bindPoses[i] : Matrix4x4.Identity;
            boneMatrices[i] = toLocal * world[i] * bind;
        }
    }

    void FindParents()
    {
        int n = bones.Length;
        bool same = parentSeen.Length == n;
        for (int i = 0; same && i < n; i++) same = bones[i]?.Parent == parentSeen[i];
        if (same) return;
        parentSeen = new Transform?[n];
        parentIndex = new int[n];
        var depth = new int[n];
        for (int i = 0; i < n; i++)
        {
            parentSeen[i] = bones[i]?.Parent;
            parentIndex[i] = parentSeen[i] == null ? -1 : Array.IndexOf(bones, parentSeen[i]);
            for (var t = bones[i]; t != null; t = t.Parent) depth[i]++;
        }
        order = Enumerable.Range(0, n).OrderBy(i => depth[i]).ToArray();
    }
}
