namespace KilnEngine;

/// <summary>
/// Base of components that draw geometry: shared materials per sub-mesh (own copies made once on
/// request), an enabled switch, world bounds, and override blocks for the whole renderer and per
/// material slot. A draw resolves a value from the slot block, then the renderer-wide block.
/// </summary>
public abstract class Renderer : Behaviour, ISerializationHooks
{
    static readonly Material?[] NoMaterials = Array.Empty<Material?>();
    [Stored] Material?[] materials = NoMaterials;
    // Whether `materials` is an array this renderer made itself; a loaded or cloned one may be shared.
    bool arrayOwned;
    bool ownCopies;
    // Every copy this renderer made for itself: they are its own and go with it.
    List<Material>? madeCopies;
    internal MaterialPropertyBlock? rendererBlock;
    internal MaterialPropertyBlock?[] slotBlocks = Array.Empty<MaterialPropertyBlock?>();
    internal int renderSlot = -1;
    [Stored] int sortingOrder;

    /// <summary>The order among renderers and canvases of the same sorting group: higher draws later.</summary>
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>The materials, one per sub-mesh, as shared with other renderers.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            ownCopies = false;
            if (value == null || value.Length == 0) { materials = NoMaterials; arrayOwned = false; return; }
            // Renderers that set their list every frame pass arrays of the same length: reuse ours.
            if (arrayOwned && value.Length == materials.Length)
            {
                // Only changed slots are stored: each store of a reference costs a GC write barrier.
                for (int i = 0; i < value.Length; i++)
                    if (!ReferenceEquals(materials[i], value[i])) materials[i] = value[i];
                return;
            }
            materials = (Material?[])value.Clone();
            arrayOwned = true;
        }
    }

    /// <summary>The first shared material.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            if (materials.Length == 0) materials = new Material?[1];
            else materials = (Material?[])materials.Clone();
            arrayOwned = true;
            materials[0] = value;
            ownCopies = false;
        }
    }

    /// <summary>This renderer's own materials: on the first request each shared material is copied once and the copies used from then on.</summary>
    public Material?[] Materials
    {
        get
        {
            MakeOwnCopies();
            return (Material?[])materials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>This renderer's own first material (see <see cref="Materials"/>).</summary>
    public Material? Material
    {
        get
        {
            MakeOwnCopies();
            return materials.Length > 0 ? materials[0] : null;
        }
        set => SharedMaterial = value;
    }

    void MakeOwnCopies(string suffix = " (Instance)")
    {
        if (ownCopies) return;
        ownCopies = true;
        var copies = new Material?[materials.Length];
        for (int i = 0; i < materials.Length; i++)
            if (materials[i].IsAlive())
                (madeCopies ??= new List<Material>()).Add(copies[i] = new Material(materials[i]!) { Name = materials[i]!.Name + suffix });
        materials = copies;
        arrayOwned = true;
    }

    /// <summary>A clone of <paramref name="original"/> holds its own materials when the original does: copies of them as they are now.</summary>
    internal void CopyOwnMaterialsOf(Renderer original)
    {
        if (!original.ownCopies) return;
        ownCopies = false;
        MakeOwnCopies(suffix: "");
    }

    /// <summary>The material of a slot without copying, for the draw loop.</summary>
    internal Material? MaterialAt(int slot) => (uint)slot < (uint)materials.Length ? materials[slot] : null;
    internal int MaterialCount => materials.Length;

    /// <summary>The mesh this renderer draws, or null.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    /// <summary>The box around the drawn mesh in this renderer's space, as it is drawn.</summary>
    internal virtual Bounds LocalBounds(Mesh m) => m.Bounds;

    /// <summary>The box around the drawn mesh in world space (empty when there is none).</summary>
    public Bounds Bounds
    {
        get
        {
            var m = DrawnMesh;
            return m == null ? new Bounds(Transform.Position, Vector3.Zero) : WorldBounds(LocalBounds(m), Transform.LocalToWorldMatrix);
        }
    }

    internal static Bounds WorldBounds(Bounds local, in Matrix4x4 m)
    {
        var c = m.TransformAffine(local.Center);
        var e = local.Extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds { Center = c, Extents = ext };
    }

    /// <summary>Sets the renderer-wide overrides to a copy of the block; null or an empty block removes them.</summary>
    public void SetOverrides(MaterialPropertyBlock? block)
    {
        if (block == null || block.IsEmpty) { rendererBlock?.Clear(); return; }
        (rendererBlock ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Sets the overrides of one material slot to a copy of the block; null or empty removes them.</summary>
    public void SetOverrides(MaterialPropertyBlock? block, int materialIndex)
    {
        if (materialIndex < 0) { SetOverrides(block); return; }
        if (block == null || block.IsEmpty)
        {
            if (materialIndex < slotBlocks.Length) slotBlocks[materialIndex]?.Clear();
            return;
        }
        if (materialIndex >= slotBlocks.Length) Array.Resize(ref slotBlocks, materialIndex + 1);
        (slotBlocks[materialIndex] ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Copies the renderer-wide overrides into <paramref name="into"/> (emptied first).</summary>
    public void GetOverrides(MaterialPropertyBlock into)
    {
        into.Clear();
        if (rendererBlock != null) into.CopyFrom(rendererBlock);
    }

    /// <summary>Copies one slot's overrides into <paramref name="into"/> (emptied first).</summary>
    public void GetOverrides(MaterialPropertyBlock into, int materialIndex)
    {
        into.Clear();
        if (materialIndex < 0) { GetOverrides(into); return; }
        if (materialIndex < slotBlocks.Length && slotBlocks[materialIndex] is { } b) into.CopyFrom(b);
    }

    /// <summary>Whether any overrides are set, renderer-wide or on a slot.</summary>
    public bool HasOverrides()
    {
        if (rendererBlock is { IsEmpty: false }) return true;
        foreach (var b in slotBlocks) if (b is { IsEmpty: false }) return true;
        return false;
    }

    internal MaterialPropertyBlock? SlotBlock(int slot) =>
        (uint)slot < (uint)slotBlocks.Length && slotBlocks[slot] is { IsEmpty: false } b ? b : null;

    void ISerializationHooks.OnBeforeSerialize() { }
    void ISerializationHooks.OnAfterDeserialize() { materials ??= NoMaterials; ownCopies = false; arrayOwned = false; }

    protected internal override void OnEnable() => Context.Renderer.AddRenderer(this);
    protected internal override void OnDisable() => Context.Renderer.RemoveRenderer(this);

    internal override void DestroyCore()
    {
        base.DestroyCore();
        if (madeCopies == null) return;
        foreach (var m in madeCopies) EngineObject.DestroyNow(m);
        madeCopies = null;
    }
}

/// <summary>Holds the mesh that the mesh renderer of the same object draws.</summary>
[ContentType("KilnEngine.MeshFilter")]
public sealed class MeshFilter : Component
{
    [Stored] Mesh? mesh;
    bool own;

    /// <summary>The mesh, as shared with other filters.</summary>
    public Mesh? SharedMesh { get => mesh; set { mesh = value; own = false; } }

    /// <summary>This filter's own mesh: the shared one is copied on the first request.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!own && mesh.IsAlive()) { mesh = (Mesh)mesh.CloneAsset(); mesh.Name += " (Instance)"; }
            own = true;
            return mesh;
        }
        set { mesh = value; own = true; }
    }
}

/// <summary>Draws the mesh of the object's mesh filter with its materials.</summary>
[ContentType("KilnEngine.MeshRenderer")]
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            var m = filter?.SharedMesh;
            return m.IsAlive() ? m : null;
        }
    }
}
