namespace KilnEngine;

/// <summary>Base of the components that find what is under a pointer for the event system.</summary>
public abstract class HitTester : UIBehaviour
{
    static List<HitTester> active => EngineContext.Current.UI.HitTesters;

    /// <summary>The enabled hit testers on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<HitTester> Active => active;

    /// <summary>The camera the hit tester sees through; null for screen space.</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Higher goes first when hits of different hit testers are compared (overlay UI above the world).</summary>
    public virtual int RenderOrderPriority => 0;

    /// <summary>Adds the hits under the pointer, nearest first.</summary>
    public abstract void HitTest(PointerEventData eventData, List<PointerHit> hits);

    protected internal override void OnEnable() => active.Add(this);
    protected internal override void OnDisable() => active.Remove(this);
}

/// <summary>Hits the raycast-target graphics of its canvas (and of nested canvases without a hit tester of their own).</summary>
[ContentType("KilnEngine.GraphicHitTester")]
public class GraphicHitTester : HitTester
{
    readonly List<(Graphic g, int depth, Vector3 world)> found = new();

    public Canvas? Canvas => GameObject.GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override int RenderOrderPriority =>
        Canvas is { } c && c.Mode == CanvasMode.OverScreen ? int.MaxValue : 0;

    public override void HitTest(PointerEventData eventData, List<PointerHit> hits)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var cam = EventCamera;
        Vector2 pos = eventData.Position;
        found.Clear();
        int depth = 0;
        var ray = UIRectUtility.ScreenPointToRay(cam, pos);
        Collect(canvas.Transform, pos, ray, cam, ref depth, top: true);
        // Topmost first: the graphic drawn last is the one the user sees.
        found.Sort(static (a, b) => b.depth.CompareTo(a.depth));
        foreach (var (g, d, world) in found)
        {
            var rt = g.RectTransform!;
            float distance = 0;
            if (cam != null)
            {
                var toHit = world - cam.Transform.Position;
                // Behind the camera: not seen, not hit.
                if (Vector3.Dot(toHit, cam.Transform.Forward) < 0) continue;
                distance = toHit.Magnitude;
            }
            hits.Add(new PointerHit
            {
                GameObject = g.GameObject,
                Tester = this,
                Distance = distance,
                Index = hits.Count,
                Depth = d,
                SortingOrder = g.Canvas?.SortingOrder ?? canvas.SortingOrder,
                WorldPosition = world,
                WorldNormal = rt.Transform.Rotation * Vector3.Back,
                ScreenPosition = pos,
            });
        }
        found.Clear();
    }

    // Runs over the whole canvas for every pointer each frame: it walks the component lists in
    // place rather than asking for copies.
    void Collect(Transform t, Vector2 pos, in Ray ray, Camera? cam, ref int depth, bool top, bool hits = true)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var cs = go.Components;
        int n = cs.Count;
        for (int i = 0; i < n; i++)
        {
            var c = cs[i];
            if (c is CanvasGroup group)
            {
                // A group that lets nothing through hides its subtree from the pointer; one that
                // ignores its parents decides for itself.
                if (!group.IsActiveAndEnabled) continue;
                if (!group.TakesPointer) hits = false;
                else if (group.IgnoresParents) hits = true;
            }
            else if (c is Canvas canvas)
            {
                if (!canvas.Enabled) return;
                // A nested canvas with its own hit tester answers for itself.
                if (!top && canvas.GetComponent<GraphicHitTester>() is { IsActiveAndEnabled: true }) return;
            }
        }
        for (int i = 0; i < n; i++)
        {
            // The object's own transform and the rect transform every UI object carries are told
            // apart by reference and by their exact (sealed) type, before the test for a graphic
            // walks their base classes.
            var c = cs[i];
            if (ReferenceEquals(c, t) || c is RectTransform || c is not Graphic g || !g.IsActiveAndEnabled) continue;
            int d = depth++;
            if (hits && g.RaycastTarget && Hit(g, pos, ray, cam, out var world)) found.Add((g, d, world));
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), pos, ray, cam, ref depth, false, hits);
    }

    // Apart from the walk, so that the walk's frame stays small for each object it enters.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool Hit(Graphic g, Vector2 pos, in Ray ray, Camera? cam, out Vector3 world)
    {
        world = default;
        return g.RectTransform is { } rt && UIRectUtility.RectangleContainsRayPoint(rt, ray, out world) && g.Raycast(pos, cam);
    }
}
