namespace KilnEngine;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four bones by its weights. Once a frame,
/// after animation and late updates, the animation system makes one matrix per bone that takes a
/// vertex from the mesh's bind pose to where the bone now is, in this renderer's local space.
/// A shader pass that knows the "KILN_SKINNED" keyword bends the mesh on the GPU with those
/// matrices; a pass that does not (depth, shadow casters, custom shaders) draws a copy bent on the
/// CPU, made only when such a pass asks for it.
/// </summary>
[ContentType("KilnEngine.SkinnedMeshRenderer")]
public sealed class SkinnedMeshRenderer : Renderer, ISerializationHooks
{
    /// <summary>Shaders are built for at least this many bones.</summary>
    public const int MaxBones = 128;

    [Stored] Mesh? sharedMesh;
    [Stored] Transform?[] bones = Array.Empty<Transform?>();
    Matrix4x4[] bindPoses = Array.Empty<Matrix4x4>();
    // Stored as 16 numbers a bone, row by row (content fields hold numbers, not matrices).
    [Stored] float[] bindPoseValues = Array.Empty<float>();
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
        set
        {
            bindPoses = value == null ? Array.Empty<Matrix4x4>() : (Matrix4x4[])value.Clone();
            bindPoseValues = new float[bindPoses.Length * 16];
            for (int b = 0; b < bindPoses.Length; b++)
                for (int k = 0; k < 16; k++) bindPoseValues[b * 16 + k] = bindPoses[b][k / 4, k % 4];
        }
    }

    void ISerializationHooks.OnBeforeSerialize() { }

    void ISerializationHooks.OnAfterDeserialize()
    {
        var v = bindPoseValues ?? Array.Empty<float>();
        if (v.Length % 16 != 0) throw new SceneDataException($"bind poses need 16 numbers a bone, not {v.Length} in all");
        bindPoses = new Matrix4x4[v.Length / 16];
        for (int b = 0; b < bindPoses.Length; b++)
            for (int k = 0; k < 16; k++) bindPoses[b][k / 4, k % 4] = v[b * 16 + k];
    }

    /// <summary>The bone the skeleton hangs from (bounds follow it).</summary>
    public Transform? RootBone { get => rootBone; set => rootBone = value; }

    /// <summary>This frame's skinning matrices, one per bone (identity for a missing bone).</summary>
    public ReadOnlySpan<Matrix4x4> BoneMatrices => boneMatrices;

    // The copy of the mesh bent on the CPU, for passes without the skinning keyword; remade when
    // the bone matrices changed.
    Mesh? skinned;
    Mesh? skinnedFrom;
    int matricesVersion, skinnedVersion = -1, boundsVersion = -1;
    Mesh? boundsFrom;
    Bounds bentBounds;
    Vector3[] skinnedVertices = Array.Empty<Vector3>(), skinnedNormals = Array.Empty<Vector3>();

    // The unbent mesh: the GPU bends it as it draws.
    internal override Mesh? DrawnMesh => sharedMesh.IsAlive() ? sharedMesh : null;

    /// <summary>Whether a draw of this mesh has to be bent by this frame's bone matrices.</summary>
    internal bool Bends(Mesh m) => m.BoneWeights.Length != 0 && boneMatrices.Length != 0;

    /// <summary>This frame's matrices as the draw hands them to the shader.</summary>
    internal Matrix4x4[] BoneMatrixArray => boneMatrices;

    /// <summary>The mesh bent on the CPU, for a pass that cannot bend it.</summary>
    internal Mesh CpuSkinned(Mesh m)
    {
        if (skinnedVersion != matricesVersion || skinnedFrom != m || skinned == null || skinned.IsDestroyed) Skin(m);
        return skinned!;
    }

    /// <summary>The mesh as the bones bend it now (the mesh itself when it has no weights).</summary>
    public Mesh? BakeMesh()
    {
        var m = DrawnMesh;
        return m == null || !Bends(m) ? m : CpuSkinned(m);
    }

    // Each bent vertex is a weighted mean of the vertex moved by its bones, so it lies in the box
    // that holds the mesh's box moved by every bone: a safe box for culling, with no vertex work.
    internal override Bounds LocalBounds(Mesh m)
    {
        if (!Bends(m)) return m.Bounds;
        if (boundsVersion == matricesVersion && boundsFrom == m) return bentBounds;
        Vector3 lo = new(float.MaxValue, float.MaxValue, float.MaxValue), hi = -lo;
        for (int i = 0; i < boneMatrices.Length; i++)
        {
            var b = WorldBounds(m.Bounds, boneMatrices[i]);
            lo = Vector3.Min(lo, b.Min);
            hi = Vector3.Max(hi, b.Max);
        }
        bentBounds = new Bounds { Center = (lo + hi) * 0.5f, Extents = (hi - lo) * 0.5f };
        boundsVersion = matricesVersion;
        boundsFrom = m;
        return bentBounds;
    }

    void Skin(Mesh m)
    {
        if (skinnedFrom != m || skinned == null || skinned.IsDestroyed)
        {
            if (skinned.IsAlive()) EngineObject.DestroyNow(skinned);
            skinned = (Mesh)m.CloneAsset();
            skinned.Name = m.Name + " (Skinned)";
            skinnedFrom = m;
        }
        var src = m.Vertices;
        var nrm = m.Normals;
        var w = m.BoneWeights;
        if (skinnedVertices.Length != src.Length) skinnedVertices = new Vector3[src.Length];
        if (skinnedNormals.Length != nrm.Length) skinnedNormals = new Vector3[nrm.Length];
        var mats = boneMatrices;
        for (int i = 0; i < src.Length; i++)
        {
            var bw = w[i];
            Vector3 p = default, n = default;
            Add(mats, bw.Bone0, bw.Weight0, src[i], nrm, i, ref p, ref n);
            Add(mats, bw.Bone1, bw.Weight1, src[i], nrm, i, ref p, ref n);
            Add(mats, bw.Bone2, bw.Weight2, src[i], nrm, i, ref p, ref n);
            Add(mats, bw.Bone3, bw.Weight3, src[i], nrm, i, ref p, ref n);
            skinnedVertices[i] = p;
            if (nrm.Length > 0) skinnedNormals[i] = n.Normalized;
        }
        skinned.Vertices = skinnedVertices;
        if (nrm.Length > 0) skinned.Normals = skinnedNormals;
        skinnedVersion = matricesVersion;
    }

    static void Add(Matrix4x4[] mats, int bone, float weight, Vector3 v, Vector3[] normals, int i, ref Vector3 p, ref Vector3 n)
    {
        if (weight == 0 || (uint)bone >= (uint)mats.Length) return;
        p += mats[bone].TransformAffine(v) * weight;
        if (normals.Length > 0) n += mats[bone].MultiplyVector(normals[i]) * weight;
    }

    protected internal override void OnDestroy()
    {
        if (skinned.IsAlive()) EngineObject.DestroyNow(skinned);
        skinned = null;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Context.Animation.Add(this);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Context.Animation.Remove(this);
    }

    /// <summary>Makes this frame's bone matrices (the animation system calls this once a frame).</summary>
    public void UpdateBoneMatrices()
    {
        int n = bones.Length;
        matricesVersion++;
        if (boneMatrices.Length != n) { boneMatrices = new Matrix4x4[n]; world = new Matrix4x4[n]; }
        if (n == 0) return;
        FindParents();
        var toLocal = Transform.WorldToLocalMatrix;
        // `world` holds each bone in this renderer's space. Parents come before children in
        // `order`, so a bone's is its parent's times its own local pose: one product per bone
        // instead of a walk up the hierarchy.
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            var b = bones[i];
            if (b == null || b.IsDestroyed) { world[i] = Matrix4x4.Identity; boneMatrices[i] = Matrix4x4.Identity; continue; }
            int p = parentIndex[i];
            if (p >= 0)
            {
                Pose(b.LocalPosition, b.LocalRotation, b.LocalScale, out var local);
                Matrix4x4.MultiplyAffine(in world[p], in local, out world[i]);
            }
            else world[i] = toLocal * b.LocalToWorldMatrix;
            if (i < bindPoses.Length) Matrix4x4.MultiplyAffine(in world[i], in bindPoses[i], out boneMatrices[i]);
            else boneMatrices[i] = world[i];
        }
    }

    /// <summary>Translation, rotation and scale as one matrix (the same values as the maths library's TRS).</summary>
    static void Pose(Vector3 t, Quaternion q, Vector3 s, out Matrix4x4 m)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2, xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        m.m00 = (1f - (yy + zz)) * s.x; m.m01 = (xy - wz) * s.y; m.m02 = (xz + wy) * s.z; m.m03 = t.x;
        m.m10 = (xy + wz) * s.x; m.m11 = (1f - (xx + zz)) * s.y; m.m12 = (yz - wx) * s.z; m.m13 = t.y;
        m.m20 = (xz - wy) * s.x; m.m21 = (yz + wx) * s.y; m.m22 = (1f - (xx + yy)) * s.z; m.m23 = t.z;
        m.m30 = 0; m.m31 = 0; m.m32 = 0; m.m33 = 1;
    }


    void FindParents()
    {
        int n = bones.Length;
        bool same = parentSeen.Length == n;
        for (int i = 0; same && i < n; i++) same = bones[i]?.Parent == parentSeen[i];
        if (!same) Reorder();
    }

    // Apart from the check above: its lambda's captured locals would be allocated on every call.
    void Reorder()
    {
        int n = bones.Length;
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
