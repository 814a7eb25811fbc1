namespace KilnEngine;

/// <summary>The stencil comparison of a UI material ("_StencilComp"); the numbers are stored in materials.</summary>
public enum StencilCompare { Disabled = 0, Never = 1, Less = 2, Equal = 3, LessEqual = 4, Greater = 5, NotEqual = 6, GreaterEqual = 7, Always = 8 }

/// <summary>What a passing draw does to the stencil ("_StencilOp"); the numbers are stored in materials.</summary>
public enum StencilOp { Keep = 0, Zero = 1, Replace = 2, IncrementSaturate = 3, DecrementSaturate = 4, Invert = 5, IncrementWrap = 6, DecrementWrap = 7 }

/// <summary>
/// Masks everything below it to the shape of the graphic on its object, drawn into the stencil
/// (shown or not). Masks nest: each level takes one bit, so eight levels fit, and a graphic
/// draws only where every mask above it drew.
/// </summary>
[ContentType("KilnEngine.StencilMask")]
public sealed class StencilMask : UIBehaviour, IMaterialModifier
{
    [Stored] bool showMaskGraphic = true;

    /// <summary>Whether the mask's own graphic is seen; hidden, it still shapes the stencil.</summary>
    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set { if (showMaskGraphic == value) return; showMaskGraphic = value; Graphic?.SetMaterialDirty(); }
    }

    /// <summary>The graphic on the mask's object that gives the shape.</summary>
    public Graphic? Graphic => GameObject.GetComponent<Graphic>();

    /// <summary>Whether the mask takes effect: enabled on an active object with an active graphic.</summary>
    public bool MaskEnabled => IsActiveAndEnabled && Graphic is { IsActiveAndEnabled: true };

    /// <summary>The stencil levels there are (one bit each).</summary>
    public const int MaxDepth = 8;

    Material? push, pop;

    /// <summary>The material that undoes this mask's bit after its subtree was drawn, as last made.</summary>
    internal Material? PopMaterial => pop;

    protected internal override void OnEnable() => MarkBelow();

    protected internal override void OnDisable()
    {
        MarkBelow();
        StencilMaterials.Release(ref push);
        StencilMaterials.Release(ref pop);
    }

    protected internal override void OnTransformParentChanged() => MarkBelow();

    protected internal override void OnCanvasHierarchyChanged() => MarkBelow();

    void MarkBelow()
    {
        Context.UIDraw.Touch();
        if (GameObject != null && !IsDestroyed) MarkMaterials(Transform);
    }

    // Every graphic below reads its stencil level from the masks above it.
    static void MarkMaterials(Transform t)
    {
        var cs = t.GameObject.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Graphic g && !g.IsDestroyed) g.SetMaterialDirty();
        for (int i = 0; i < t.ChildCount; i++) MarkMaterials(t.GetChild(i));
    }

    /// <summary>How many active masks stand above the object (its own not counted), up to the root canvas.</summary>
    public static int DepthAbove(GameObject go)
    {
        int depth = 0;
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            var cs = t.GameObject.Components;
            for (int i = 0; i < cs.Count; i++)
                if (cs[i] is StencilMask m && m.MaskEnabled) depth++;
        }
        return depth;
    }

    /// <summary>Whether a screen point lies inside the mask's shape (its rectangle).</summary>
    public bool Contains(Vector2 screenPoint, Camera? eventCamera)
    {
        var rt = RectTransform;
        return rt == null || UIRectUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
    }

    /// <summary>
    /// The mask's graphic draws with a material that sets its level's bit where the graphic
    /// covers (and where every mask above passed); its colour is kept or masked out.
    /// </summary>
    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled) { StencilMaterials.Release(ref push); StencilMaterials.Release(ref pop); return baseMaterial; }
        int d = DepthAbove(GameObject);
        if (d >= MaxDepth)
        {
            EngineLog.Warning($"Stencil mask '{GameObject.Name}' is nested deeper than {MaxDepth} levels and masks nothing.", this);
            return baseMaterial;
        }
        int bit = 1 << d, below = bit - 1;
        var p = StencilMaterials.Take(baseMaterial, new StencilState(bit | below, d == 0 ? StencilCompare.Always : StencilCompare.Equal,
            StencilOp.Replace, below, bit | below, showMaskGraphic ? 15 : 0));
        // Clears the bit again under the shape once the masked subtree is drawn.
        var q = StencilMaterials.Take(baseMaterial, new StencilState(below, StencilCompare.Always, StencilOp.Replace, 255, bit, 0));
        StencilMaterials.Release(ref push);
        StencilMaterials.Release(ref pop);
        push = p;
        pop = q;
        return p;
    }
}

/// <summary>The stencil values of a UI material, as its five stencil properties and the colour mask hold them.</summary>
public readonly record struct StencilState(int Reference, StencilCompare Compare, StencilOp Pass, int ReadMask, int WriteMask, int ColorMask)
{
    public static readonly int StencilId = ShaderProperties.IdOf("_Stencil");
    public static readonly int CompareId = ShaderProperties.IdOf("_StencilComp");
    public static readonly int OpId = ShaderProperties.IdOf("_StencilOp");
    public static readonly int ReadMaskId = ShaderProperties.IdOf("_StencilReadMask");
    public static readonly int WriteMaskId = ShaderProperties.IdOf("_StencilWriteMask");
    public static readonly int ColorMaskId = ShaderProperties.IdOf("_ColorMask");

    /// <summary>The state a material asks for; a value the material lacks takes the UI shader's default (stencil off, every colour channel written).</summary>
    public static StencilState Of(Material m) => new(
        Get(m, StencilId, 0), (StencilCompare)Get(m, CompareId, (int)StencilCompare.Always), (StencilOp)Get(m, OpId, 0),
        Get(m, ReadMaskId, 255), Get(m, WriteMaskId, 255), Get(m, ColorMaskId, 15));

    static int Get(Material m, int id, int fallback) => m.Values.TryGet(id, out var v) ? (int)v.Float : fallback;

    /// <summary>Whether the stencil takes part at all (not the default pass-everything, write-nothing state).</summary>
    public bool UsesStencil => Compare is not (StencilCompare.Always or StencilCompare.Disabled) || Pass != StencilOp.Keep;

    /// <summary>Writes these values into a material (one made to draw where another would).</summary>
    public void CopyTo(Material m) => WriteTo(m);

    internal void WriteTo(Material m)
    {
        m.SetFloat(StencilId, Reference);
        m.SetFloat(CompareId, (float)Compare);
        m.SetFloat(OpId, (float)Pass);
        m.SetFloat(ReadMaskId, ReadMask);
        m.SetFloat(WriteMaskId, WriteMask);
        m.SetFloat(ColorMaskId, ColorMask);
    }
}

/// <summary>
/// Copies of UI materials with stencil values, shared by every graphic that asks for the same
/// base and state and counted, so a copy is dropped when its last user lets go.
/// </summary>
public static class StencilMaterials
{
    internal sealed class Entry
    {
        public Material Material = null!;
        public Material Base = null!;
        public StencilState State;
        public int Users;
    }

    static Dictionary<(Material, StencilState), Entry> byKey => EngineContext.Current.UI.StencilByKey;
    static Dictionary<Material, Entry> byMaterial => EngineContext.Current.UI.StencilByMaterial;

    /// <summary>The shared copy of a base with a stencil state; every take is given back through <see cref="Release"/>.</summary>
    public static Material Take(Material baseMaterial, StencilState state)
    {
        if (!byKey.TryGetValue((baseMaterial, state), out var e))
        {
            var m = new Material(baseMaterial) { Name = baseMaterial.Name + " (stencil " + state.Reference + ")" };
            state.WriteTo(m);
            e = new Entry { Material = m, Base = baseMaterial, State = state };
            byKey.Add((baseMaterial, state), e);
            byMaterial.Add(m, e);
        }
        e.Users++;
        return e.Material;
    }

    /// <summary>Gives a taken copy back and clears the reference; a material that is not a taken copy is ignored.</summary>
    public static void Release(ref Material? material)
    {
        var m = material;
        material = null;
        if (m == null || !byMaterial.TryGetValue(m, out var e)) return;
        if (--e.Users > 0) return;
        byKey.Remove((e.Base, e.State));
        byMaterial.Remove(m);
        EngineObject.Destroy(m);
    }

    /// <summary>How many copies are alive.</summary>
    public static int Count => byMaterial.Count;
}
