using KilnEngine.Testing;
namespace KilnEngine.Tests.UI;

/// <summary>An 800 x 600 screen with an overlay canvas and an event system; pointer input is fed per frame.</summary>
public abstract class UITestBase : EngineTest
{
    protected readonly GameObject CanvasObject;
    protected readonly Canvas Canvas;
    protected readonly EventSystem Events;

    protected UITestBase()
    {
        new HeadlessDisplay().Open(800, 600, "test");
        CanvasObject = new GameObject("Canvas");
        CanvasObject.AddComponent<RectTransform>();
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicHitTester>();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>A child rectangle centred at (x, y) from the parent's centre.</summary>
    protected static GameObject Rect(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.SizeOffset = new Vector2(w, h);
        rt.AnchorOffset = new Vector2(x, y);
        return go;
    }

    /// <summary>A child rectangle with an image, centred at (x, y) from the parent's centre.</summary>
    protected static GameObject Box(string name, GameObject parent, float x, float y, float w, float h)
    {
        var go = Rect(name, parent, x, y, w, h);
        go.AddComponent<Image>();
        return go;
    }

    /// <summary>One frame with the mouse at a screen point (pixels from the bottom left).</summary>
    protected static void Mouse(float x, float y, bool left)
    {
        Input.FeedMouse(new Vector2(x, y), left, false, false);
        Engine.Step(0.02f);
    }

    protected static void Touches(params Touch[] touches)
    {
        Input.FeedTouches(touches);
        Engine.Step(0.02f);
    }
}

/// <summary>Records every pointer event it receives as "name:event".</summary>
public class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    // The journal of the test running in this flow: tests run in parallel.
    static readonly FlowJournal journal = new();
    public static List<string> Journal => journal.Entries;
    public PointerEventData? Last;

    void Log(string e, PointerEventData d) { Journal.Add(Name + ":" + e); Last = d; }
    public void OnPointerEnter(PointerEventData d) => Log("enter", d);
    public void OnPointerExit(PointerEventData d) => Log("exit", d);
    public void OnPointerDown(PointerEventData d) => Log("down", d);
    public void OnPointerUp(PointerEventData d) => Log("up", d);
    public void OnPointerClick(PointerEventData d) => Log("click", d);
    public void OnBeginDrag(PointerEventData d) => Log("begindrag", d);
    public void OnDrag(PointerEventData d) => Log("drag", d);
    public void OnEndDrag(PointerEventData d) => Log("enddrag", d);
    public void OnDrop(PointerEventData d) => Log("drop", d);
}

/// <summary>Takes clicks only.</summary>
public class ClickOnly : Behaviour, IPointerClickHandler
{
    public int Clicks;
    public bool Throw;
    public void OnPointerClick(PointerEventData d)
    {
        Clicks++;
        if (Throw) throw new InvalidOperationException("click failed");
    }
}
