namespace KilnEngine;

/// <summary>
/// A visible UI element on a rect transform under a canvas. Graphics are drawn in hierarchy order
/// (later ones on top) and are what pointer input hits, when they are raycast targets.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    [Stored] Color color = Color.White;
    [Stored] bool raycastTarget = true;
    [Stored] Material? material;

    public Color Color { get => color; set { if (color == value) return; color = value; SetVerticesDirty(); } }

    /// <summary>The material set on the graphic; when none, the UI's standard material.</summary>
    public Material Material
    {
        get => material ?? DefaultMaterial;
        set { if (ReferenceEquals(material, value)) return; material = value; SetMaterialDirty(); }
    }

    /// <summary>
    /// The material every graphic without its own draws with (the "UI/Standard" shader). Its name is
    /// its own, not the shader's: modifiers tell a graphic's own "UI/Standard" material from it.
    /// </summary>
    public static Material DefaultMaterial =>
        EngineContext.Current.UI.DefaultMaterial ??= new Material(UIStandardShader.Shader) { Name = DefaultMaterialName };
    public const string DefaultMaterialName = "Default UI Material";

    /// <summary>The texture the graphic draws (white when it has none).</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The material after every material modifier of the object, as last rebuilt.</summary>
    public Material MaterialForRendering
    {
        get
        {
            if (materialDirty) RebuildMaterial();
            return renderMaterial ?? Material;
        }
    }

    /// <summary>The graphic's place in the drawing order of its canvas (counted by the last draw; -1 before).</summary>
    public int Depth { get; internal set; } = -1;

    /// <summary>
    /// The graphic's place in the hierarchy order of every graphic drawn under its root canvas, nested
    /// canvases included (counted when the UI's draws are made; -1 before, or while not drawn).
    /// </summary>
    public int AbsoluteDepth { get; internal set; } = -1;

    /// <summary>The graphic's place in the hierarchy order of the graphics of its own (nearest) canvas, counted as <see cref="AbsoluteDepth"/> is.</summary>
    public int RelativeDepth { get; internal set; } = -1;

    /// <summary>Whether the graphic lies fully outside its clip rectangle, so it is not drawn.</summary>
    public bool Culled { get; internal set; }

    /// <summary>What the graphic's draws are clipped to; the base is never clipped.</summary>
    public virtual UIClip Clip => UIClip.None;

    /// <summary>Whether pointer input can hit this graphic.</summary>
    public bool RaycastTarget { get => raycastTarget; set => raycastTarget = value; }

    /// <summary>An extra alpha factor that controls set at run time (a toggle hides its check mark this way); not stored.</summary>
    public float CanvasAlpha { get => canvasAlpha; set { canvasAlpha = value; alphaFade.Active = false; Context.UIDraw.Touch(); } }

    /// <summary>A run-time tint multiplied into the colour (a selectable's colour for its state); not stored.</summary>
    public Color Tint { get => tint; set { tint = value; tintFade.Active = false; Context.UIDraw.Touch(); } }

    float canvasAlpha = 1f;
    Color tint = Color.White;
    Fade tintFade, alphaFade;
    bool listed;
    static List<Graphic> fading => EngineContext.Current.UI.Fading;

    struct Fade
    {
        public bool Active, RealTime;
        public Color From, To;
        public float Elapsed, Length;
    }

    /// <summary>
    /// Moves the tint to a colour over some seconds (at once for 0 or less), in real or scaled time;
    /// without <paramref name="withAlpha"/> the tint keeps its alpha.
    /// </summary>
    public void FadeTint(Color target, float seconds, bool realTime, bool withAlpha)
    {
        if (!withAlpha) target.a = tint.a;
        if (seconds <= 0f || !IsActiveAndEnabled) { Tint = target; return; }
        tintFade = new Fade { Active = true, RealTime = realTime, From = tint, To = target, Length = seconds };
        List();
    }

    /// <summary>Moves the control alpha to a value over some seconds (at once for 0 or less).</summary>
    public void FadeAlpha(float alpha, float seconds, bool realTime)
    {
        if (seconds <= 0f || !IsActiveAndEnabled) { CanvasAlpha = alpha; return; }
        alphaFade = new Fade { Active = true, RealTime = realTime, From = new Color(0, 0, 0, canvasAlpha), To = new Color(0, 0, 0, alpha), Length = seconds };
        List();
    }

    void List()
    {
        if (listed) return;
        listed = true;
        fading.Add(this);
    }

    /// <summary>Advances every running fade; the UI's frame step calls it before layout and drawing.</summary>
    internal static void StepFades(UIState ui)
    {
        var fading = ui.Fading;
        for (int i = fading.Count - 1; i >= 0; i--)
        {
            var g = fading[i];
            bool running = false;
            if (!g.IsDestroyed)
            {
                running |= g.StepFade(ref g.tintFade, tint: true);
                running |= g.StepFade(ref g.alphaFade, tint: false);
            }
            if (running) continue;
            g.listed = false;
            fading.RemoveAt(i);
        }
    }

    bool StepFade(ref Fade f, bool tint)
    {
        if (!f.Active) return false;
        f.Elapsed += f.RealTime ? Context.Clock.UnscaledDelta : Context.Clock.Delta;
        float t = f.Length > 0 ? Maths.Clamp01(f.Elapsed / f.Length) : 1f;
        var c = Color.Lerp(f.From, f.To, t);
        if (tint) this.tint = c; else canvasAlpha = c.a;
        Context.UIDraw.Touch();
        if (t >= 1f) f.Active = false;
        return f.Active;
    }

    // The mesh as last built, in local space, and the rectangle it was built for.
    // Each graphic builds into its own builder and draws from it: no copy of the mesh after each
    // rebuild (an outline's mesh is nine times its graphic's), and a rebuild that starts another
    // graphic's (a draw finding it marked) cannot write into the first one's.
    UIMeshBuilder? mesh;
    Rect builtRect;
    bool verticesDirty = true, materialDirty = true, queued;
    Material? renderMaterial;
    static List<Graphic> dirty => EngineContext.Current.UI.Dirty;

    /// <summary>How many mesh rebuilds ran since the last reset (tests and benchmarks watch it).</summary>
    public static int RebuildCount => EngineContext.Current.UI.RebuildCount;

    /// <summary>Asks for a mesh rebuild before the next draw.</summary>
    public void SetVerticesDirty()
    {
        verticesDirty = true;
        Queue();
        VerticesMarked?.Invoke();
    }

    /// <summary>Told each time the mesh is marked for a rebuild (after the mark, so a listener may change the graphic again).</summary>
    public event Action? VerticesMarked;

    /// <summary>Asks for the material modifiers to run again before the next draw.</summary>
    public void SetMaterialDirty()
    {
        materialDirty = true;
        Queue();
    }

    /// <summary>Tells the layout above that this graphic's sizes may have changed.</summary>
    public void SetLayoutDirty()
    {
        var rt = RectTransform;
        if (rt != null && IsActiveAndEnabled) LayoutRebuild.Mark(rt);
    }

    /// <summary>Marks everything dirty.</summary>
    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    void Queue()
    {
        Context.UIDraw.Touch();
        if (queued) return;
        queued = true;
        dirty.Add(this);
    }

    protected internal override void OnEnable()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    protected internal override void OnDisable() => Context.UIDraw.Touch();

    protected internal override void OnRectSizeChanged() => SetVerticesDirty();

    /// <summary>Rebuilds each marked graphic once; the UI's drawing runs it after layout, before drawing.</summary>
    internal static void RebuildDirty(UIState ui)
    {
        var dirty = ui.Dirty;
        // By index: a modifier that marks another graphic appends it, and it is rebuilt in this walk.
        for (int i = 0; i < dirty.Count; i++)
        {
            var g = dirty[i];
            g.queued = false;
            if (g.IsDestroyed) continue;
            if (g.verticesDirty && g.IsActiveAndEnabled) g.RebuildMesh();
            if (g.materialDirty) g.RebuildMaterial();
        }
        dirty.Clear();
    }

    void RebuildMesh()
    {
        verticesDirty = false;
        EngineContext.Current.UI.RebuildCount++;
        var rt = RectTransform;
        builtRect = rt != null ? rt.Rect : default;
        var builder = mesh ??= new UIMeshBuilder();
        builder.Clear();
        OnPopulateMesh(builder);
        // Every modifier of the object, in component order, enabled or not: an effect decides for
        // itself whether a disabled state changes the mesh.
        var cs = GameObject.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is IMeshModifier m && !cs[i].IsDestroyed) m.ModifyMesh(builder);
        MeshVersion++;
    }

    void RebuildMaterial()
    {
        materialDirty = false;
        var m = BeforeModifiers(Material);
        var cs = GameObject.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is IMaterialModifier mm && !cs[i].IsDestroyed) m = mm.GetModifiedMaterial(m) ?? m;
        renderMaterial = m;
    }

    /// <summary>The first step of a material rebuild, before the object's material modifiers; the base keeps the material.</summary>
    protected virtual Material BeforeModifiers(Material material) => material;

    /// <summary>Counts the mesh's rebuilds: a kept draw of the same version drew the same vertices.</summary>
    internal int MeshVersion;

    /// <summary>The bounds of the mesh's positions (least x, y, greatest x, y), as the draws measured them at <see cref="BoundsVersion"/> of the mesh.</summary>
    internal (float, float, float, float) LocalBounds;
    internal int BoundsVersion = -1;

    /// <summary>The mesh as last built, in the rectangle's local space.</summary>
    public ReadOnlySpan<UIVertex> MeshVertices => mesh != null ? mesh.Vertices : default;
    public ReadOnlySpan<int> MeshIndices => mesh != null ? mesh.Indices : default;

    /// <summary>Builds the graphic's own mesh; the base fills the rectangle with the colour.</summary>
    protected virtual void OnPopulateMesh(UIMeshBuilder mesh)
    {
        var rt = RectTransform;
        if (rt == null) return;
        var r = rt.Rect;
        mesh.AddQuad(new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMax), Vector2.Zero, Vector2.One, color);
    }

    /// <summary>Draws the built mesh: rebuilt first when the rectangle changed since, tinted by the run-time tint, control alpha and group alpha.</summary>
    protected void DrawMesh(IUIDrawTarget backend, Camera? camera)
    {
        var rt = RectTransform;
        if (rt == null) return;
        if (verticesDirty || rt.Rect != builtRect) RebuildMesh();
        if (MeshIndices.Length == 0 || Culled) return;
        float a = tint.a * canvasAlpha * CanvasGroup.AlphaOf(GameObject);
        if (a <= 0) return;
        var t = new Color(tint.r, tint.g, tint.b, a);
        if (!Context.UI.SnapToPixels) backend.DrawMesh(MeshVertices, MeshIndices, Transform.World, MainTexture, MaterialForRendering, camera, t, Clip);
        else backend.DrawMesh(MeshVertices, MeshIndices, Placement(rt), MainTexture, MaterialForRendering, camera, t, Clip);
    }

    // Where the mesh is drawn: the object's place, moved so that the rectangle's corner falls on a
    // whole pixel while a pixel-perfect overlay canvas draws.
    Matrix4x4 Placement(RectTransform rt)
    {
        var m = Transform.LocalToWorldMatrix;
        if (!Context.UI.SnapToPixels) return m;
        var r = rt.Rect;
        var corner = m.TransformAffine(new Vector3(r.XMin, r.YMin, 0));
        m.m03 += MathF.Round(corner.x) - corner.x;
        m.m13 += MathF.Round(corner.y) - corner.y;
        return m;
    }

    /// <summary>Draws the built mesh again with another material (a mask undoing its stencil bit), untinted by groups.</summary>
    internal void DrawMeshWith(IUIDrawTarget backend, Camera? camera, Material material)
    {
        if (MeshIndices.Length == 0 || Culled || RectTransform is not { } rt) return;
        backend.DrawMesh(MeshVertices, MeshIndices, Placement(rt), MainTexture, material, camera, Color.White, Clip);
    }

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public Canvas? Canvas => Canvas.NearestCanvas(GameObject);

    /// <summary>
    /// Whether a screen point that lies inside the rectangle hits this graphic. The base takes every
    /// such point while the graphic is active; kinds with holes or masks narrow it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => IsActiveAndEnabled;

    /// <summary>Draws the graphic; the base draws its built mesh.</summary>
    protected internal virtual void Draw(IUIDrawTarget backend, Camera? camera) => DrawMesh(backend, camera);

    /// <summary>The colour to draw with: the graphic's colour with the control alpha applied.</summary>
    protected Color DrawColor => new(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a * tint.a * canvasAlpha);
}

