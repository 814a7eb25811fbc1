using System.Collections.Generic;
using KilnEngine;

namespace Game
{
    /// The root UI canvas's manager: groups the ordered UI elements by the override-sorting canvas
    /// they hang under and renumbers a changed group once a frame, after all per-frame updates; also
    /// converts world positions into positions on the UI.
    [ContentType]
    public class UIManager : MonoSingleton<UIManager>
    {
        [NotStored] Canvas? canvas;
        readonly Dictionary<Canvas, List<UIOrderCanvas>> orderedCanvas = new Dictionary<Canvas, List<UIOrderCanvas>>();
        readonly Dictionary<UIOrderCanvas, Canvas> orderedCanvas2Canvas = new Dictionary<UIOrderCanvas, Canvas>();
        readonly LinkedList<UIOrderCanvas> dirtyorderedCanvas = new LinkedList<UIOrderCanvas>();
        readonly HashSet<UIOrderCanvas> dirtyMembers = new HashSet<UIOrderCanvas>();
        readonly HashSet<List<UIOrderCanvas>> dirtyCanvas = new HashSet<List<UIOrderCanvas>>(ReferenceEqualityComparer.Instance);
        // Each element's place in its group after the last renumbering: ties in the sort keep it.
        readonly Dictionary<UIOrderCanvas, int> lastPlace = new Dictionary<UIOrderCanvas, int>();
        readonly List<(UIOrderCanvas element, int place)> sortScratch = new List<(UIOrderCanvas, int)>();

        public Canvas? Canvas => canvas;

        protected override void OnWake()
        {
            base.OnWake();
            canvas = GetComponent<Canvas>();
            // Elements enabled before the manager existed would otherwise wait for their next
            // change: mark every enabled one already there.
            foreach (var e in UIOrderCanvas.EnabledElements) SetOrderedCanvasDirty(e);
        }

        protected override void OnEnable()
        {
            Engine.AfterUpdatesPhase -= Pass;
            Engine.AfterUpdatesPhase += Pass;
        }

        protected override void OnDisable() => Engine.AfterUpdatesPhase -= Pass;

        protected override void OnDestroy()
        {
            Engine.AfterUpdatesPhase -= Pass;
            base.OnDestroy();
        }

        public void SetOrderedCanvasDirty(UIOrderCanvas orderedCanvas)
        {
            if (dirtyMembers.Add(orderedCanvas)) dirtyorderedCanvas.AddLast(orderedCanvas);
        }

        public void RemoveOrderedCanvas(UIOrderCanvas orCan)
        {
            if (dirtyMembers.Remove(orCan)) dirtyorderedCanvas.Remove(orCan);
            Unregister(orCan);
        }

        void Unregister(UIOrderCanvas orCan)
        {
            lastPlace.Remove(orCan);
            if (!orderedCanvas2Canvas.TryGetValue(orCan, out var root)) return;
            orderedCanvas2Canvas.Remove(orCan);
            if (!orderedCanvas.TryGetValue(root, out var list)) return;
            list.Remove(orCan);
            if (list.Count > 0) return;
            orderedCanvas.Remove(root);
            dirtyCanvas.Remove(list);
            ListPool<UIOrderCanvas>.Release(list);
        }

        /// The group count, for tests and diagnostics.
        internal int GroupCount => orderedCanvas.Count;

        internal void Pass()
        {
            if (dirtyorderedCanvas.Count == 0) return;
            // Walked by node: elements may be marked again while we walk (an overrider's canvas
            // following its root notices the change); those are handled in this pass too.
            for (var node = dirtyorderedCanvas.First; node != null; node = node.Next)
            {
                var e = node.Value;
                if (!e.IsAlive())
                {
                    // A destroyed element leaves its group too, or its list would hold it for ever.
                    Unregister(e);
                    continue;
                }
                orderedCanvas2Canvas.TryGetValue(e, out var registered);
                if (registered != null && !registered.IsAlive()) registered = null;
                var current = e.RefreshCanvasAndSiblingIndexs();
                if (current != null && !current.IsAlive()) current = null;
                if (!ReferenceEquals(current, registered))
                {
                    if (orderedCanvas2Canvas.ContainsKey(e)) Unregister(e);
                    if (current != null)
                    {
                        if (!orderedCanvas.TryGetValue(current, out var list))
                        {
                            list = ListPool<UIOrderCanvas>.Get();
                            orderedCanvas.Add(current, list);
                        }
                        list.Add(e);
                        orderedCanvas2Canvas[e] = current;
                        dirtyCanvas.Add(list);
                    }
                }
                else if (current != null && orderedCanvas.TryGetValue(current, out var same)) dirtyCanvas.Add(same);
            }
            foreach (var list in dirtyCanvas) Renumber(list);
            dirtyCanvas.Clear();
            dirtyorderedCanvas.Clear();
            dirtyMembers.Clear();
        }

        void Renumber(List<UIOrderCanvas> list)
        {
            // The elements' comparison calls equal elements equal; a plain sort could swap them from
            // one frame to the next. Ties keep their previous places, newcomers go after in join order.
            sortScratch.Clear();
            for (int i = 0; i < list.Count; i++)
                sortScratch.Add((list[i], lastPlace.TryGetValue(list[i], out var p) ? p : int.MaxValue / 2 + i));
            sortScratch.Sort(static (x, y) =>
            {
                int c = x.element.CompareTo(y.element);
                return c != 0 ? c : x.place.CompareTo(y.place);
            });
            int a = 0;
            for (int i = 0; i < sortScratch.Count; i++)
            {
                list[i] = sortScratch[i].element;
                if (list[i].BelowCanvas) a++;
            }
            for (int i = 0; i < list.Count; i++)
            {
                lastPlace[list[i]] = i;
                list[i].SetOrder(i < a ? i - a : i - a + 1);
            }
            sortScratch.Clear();
        }

        public void PosSceneToUI(RectTransform tran, Vector3 position)
        {
            var camera = SceneManager.MainCamera;
            if (camera == null) return;
            tran.Transform.Position = CalculateScreenPosition(position, camera, canvas, tran);
        }

        public static Vector3 CalculateScreenPosition(Vector3 position, Camera camera, Canvas? canvas, RectTransform transform)
        {
            var screen = camera.WorldToScreenPoint(position);
            Camera? uiCamera = canvas == null || canvas.Mode == CanvasMode.OverScreen ? null : canvas.WorldCamera;
            return UIRectUtility.ScreenPointToWorldPointInRectangle(transform, new Vector2(screen.x, screen.y), uiCamera, out var world)
                ? world : Vector3.Zero;
        }

        public static Color GQiCaiLineColor
        {
            get => ShaderGlobals.GetColor(ShaderProperties.IdOf("_GQiCaiLineColor"));
            set => ShaderGlobals.SetColor("_GQiCaiLineColor", value);
        }

        public Vector2 CalculateLocalPointPositon(Canvas canvas, RectTransform trans)
        {
            var camGo = GameObject.FindWithTag("MinimapCamera");
            var minimap = camGo != null ? camGo.GetComponent<Camera>() : null;
            var pointer = Input.MousePosition;
            if (!UIRectUtility.ScreenToLocalPoint(trans, new Vector2(pointer.x, pointer.y), canvas.WorldCamera, out var local))
                local = Vector2.Zero;
            if (minimap == null) return local;
            var size = trans.Rect;
            float w = size.width, h = size.height;
            var scaled = new Vector3(
                w != 0 ? local.x / w * 2f * minimap.OrthographicSize * minimap.Aspect : 0f,
                h != 0 ? local.y / h * 2f * minimap.OrthographicSize : 0f, 0f);
            var origin = minimap.Transform.TransformPoint(scaled);
            int layer = LayerMask.NameToLayer("ColliderScene");
            if (layer >= 0 && Physics.Raycast(origin, minimap.Transform.Forward, out var hit, 100000f, 1 << layer))
                return new Vector2(hit.Point.x, hit.Point.y);
            return local;
        }
    }
}
