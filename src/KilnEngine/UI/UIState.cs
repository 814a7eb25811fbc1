namespace KilnEngine;

/// <summary>
/// A context's UI registries: the enabled canvases, selectables, event systems, hit testers and
/// clips, the graphics waiting for a rebuild or fading, the shared stencil copies of materials,
/// the default font, material and shader, and the count of transform changes the kept draws
/// compare. The UI classes' static members read the current context's.
/// </summary>
internal sealed class UIState
{
    public readonly List<Canvas> Canvases = new();
    public Canvas[] CanvasWalk = new Canvas[8];
    public readonly List<Selectable> Selectables = new();
    public readonly List<EventSystem> EventSystems = new();
    public readonly List<HitTester> HitTesters = new();
    public readonly List<RectClip> Clips = new();
    public readonly List<IClippable> ClipWalk = new();

    /// <summary>Lists the event routing rents for its snapshots of an object's handlers.</summary>
    public readonly Stack<List<Component>> SpareHandlerLists = new();

    public readonly List<Graphic> Fading = new();
    public readonly List<Graphic> Dirty = new();
    public int RebuildCount;

    public readonly Dictionary<(Material, StencilState), StencilMaterials.Entry> StencilByKey = new();
    public readonly Dictionary<Material, StencilMaterials.Entry> StencilByMaterial = new(ReferenceEqualityComparer.Instance);

    // Each context makes its own: a font's atlas grows as texts ask, and a shader's variants
    // remember the backend that built them.
    public Font? DefaultFont, FallbackFont;
    public bool FallbackSearched;
    public Material? DefaultMaterial;
    public Shader? StandardShader;

    /// <summary>Set by the UI pass while it draws the tree of a pixel-perfect overlay canvas, whose world units are pixels.</summary>
    public bool SnapToPixels;

    /// <summary>Counts moves, re-parentings and reorders of any transform; the UI keeps its draws while it stands still.</summary>
    public int TransformVersion;

    /// <summary>
    /// Scratch for world corners that are measured and used at once (clips, culling, scroll
    /// bounds): the context's own, as contexts on other threads (parallel tests) measure at the
    /// same time, which one process-wide array let them overwrite under each other.
    /// </summary>
    public readonly Vector3[] Corners = new Vector3[4];

    /// <summary>How many canvas groups live in the context, enabled or not.</summary>
    public int CanvasGroupCount;

    /// <summary>Counts changes that can change a rectangle (anchors, sizes, pivots, parents, rect transforms added or gone); rect transforms keep theirs while it stands.</summary>
    public int RectVersion;

    // Never the -1 a rect transform starts with, whatever the count wraps to.
    public void RectsChanged()
    {
        if (++RectVersion == -1) RectVersion = 0;
    }
}
