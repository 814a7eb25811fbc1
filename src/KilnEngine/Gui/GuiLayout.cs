/*
 * Places and runs GUI controls by having the same calls made in several passes: the layout pass
 * records an entry per control in the current group of Gui.Layout, and later passes take the
 * entries back in the same order, draw in their rectangles or react to the event. Begin and End
 * calls push and pop groups, so they must pair up. Control ids are handed out in call order, and
 * Gui.HotControl holds the id of the control that owns a press until release. Values such as a
 * slider's position or a scroll offset are passed in and returned, and the caller has to store
 * them for the next pass.
 */
namespace KilnEngine;

/// <summary>
/// Controls placed by the automatic layout: areas, rows and columns, spaces, labels, buttons,
/// toggle buttons, toolbars, horizontal sliders, text fields and scroll views.
/// </summary>
public static class GuiLayout
{
    /// <summary>
    /// Carries what BeginScrollView worked out over to the matching EndScrollView; a stack of these
    /// lets scroll views nest.
    /// </summary>
    internal sealed class ScrollState(ScrollGroup group, int id)
    {
        public readonly ScrollGroup Group = group;
        public readonly int Id = id;
        /// <summary>
        /// Stays zero in the layout pass, where BeginScrollView returns before view and content
        /// sizes are known.
        /// </summary>
        public Vector2 MaxScroll;
    }

    static Stack<ScrollState> scrolls => EngineContext.Current.Gui.Scrolls;
    /// <summary>
    /// One flag per open area, true when BeginArea pushed a clip, so that EndArea pops a clip only
    /// where one was pushed.
    /// </summary>
    static Stack<bool> areas => EngineContext.Current.Gui.Areas;
    /// <summary>
    /// Distance from the start of a scroll bar's thumb to the pointer, taken at the press. The
    /// drags that use it arrive in later passes, so it is kept in the context and not in a local.
    /// </summary>
    static float scrollGrab { get => EngineContext.Current.Gui.ScrollGrab; set => EngineContext.Current.Gui.ScrollGrab = value; }

    public static GuiLayoutOption Width(float width) => new(GuiLayoutOption.Kind.Width, width);
    public static GuiLayoutOption Height(float height) => new(GuiLayoutOption.Kind.Height, height);
    /// <summary>
    /// The flag travels as 1 or 0 in the option's float; false switches off a stretch that the
    /// style would give.
    /// </summary>
    public static GuiLayoutOption ExpandWidth(bool expand) => new(GuiLayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GuiLayoutOption ExpandHeight(bool expand) => new(GuiLayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    /// <summary>
    /// Empties both stacks, so a Begin left without its End cannot hand its state to an End of a
    /// later pass.
    /// </summary>
    internal static void ResetPassState()
    {
        scrolls.Clear();
        areas.Clear();
    }

    // ---- recording and reading the layout ----

    static void Add(LayoutEntry entry)
    {
        var layout = Gui.Layout;
        // The matrix scale is read once, when the first top-level entry is recorded, and
        // LayoutCache.Compute divides the screen size by it. With a scale of 2, a screen 1920
        // pixels wide gives a top-level column of 960 units. A scale of 0 counts as 1, which keeps
        // that division valid.
        if (layout.Current == layout.TopLevel && layout.TopLevel.Entries.Count == 0)
            layout.TopLevelScale = new Vector2(Gui.Matrix.m00 == 0 ? 1 : Gui.Matrix.m00, Gui.Matrix.m11 == 0 ? 1 : Gui.Matrix.m11);
        layout.Current.Entries.Add(entry);
    }

    /// <summary>In the layout pass records an entry of the content's size; in later passes returns the rectangle the layout gave it.</summary>
    static Rect GetRect(string? text, Texture2D? image, GuiStyle style, GuiLayoutOption[]? options)
    {
        if (Gui.IsLayoutPass)
        {
            // The size is final only after the whole tree is recorded, so the caller gets an empty
            // rectangle in this pass.
            Add(new LayoutEntry(style.CalcSize(text, image), style, options));
            return default;
        }
        return NextRect();
    }

    /// <summary>
    /// The same for a control that works out its own size, such as the slider, instead of having
    /// the style measure its content.
    /// </summary>
    static Rect GetRect(Vector2 size, GuiStyle style, GuiLayoutOption[]? options)
    {
        if (Gui.IsLayoutPass)
        {
            Add(new LayoutEntry(size, style, options));
            return default;
        }
        return NextRect();
    }

    // The code took another path than in the layout pass (its state changed in between): the
    // control gets an empty rectangle for this pass and the next layout pass sets it right.
    static Rect NextRect() => Gui.Layout.Current.Next() is { } e and not GuiLayoutGroup ? e.Rect : default;

    /// <summary>
    /// Opens a group. In the layout pass it is made and recorded; later the next recorded entry is
    /// used if match accepts it. If not, a fresh group without entries is pushed: the controls
    /// inside it get empty rectangles, and the matching End still has something to pop.
    /// </summary>
    static T BeginGroup<T>(Func<T> make, Func<LayoutEntry?, T?> match) where T : GuiLayoutGroup
    {
        var layout = Gui.Layout;
        T g;
        // Add must come before the push below, because it records into the group that is current
        // at that moment, the parent.
        if (Gui.IsLayoutPass) { g = make(); Add(g); }
        else g = match(layout.Current.Next()) ?? make();
        layout.Stack.Push(g);
        return g;
    }

    static void EndGroup()
    {
        var layout = Gui.Layout;
        // The top-level column stays at the bottom of the stack, so a surplus End is ignored and
        // LayoutCache.Current still finds a group to return.
        if (layout.Stack.Count > 1) layout.Stack.Pop();
    }

    // ---- areas and groups ----

    /// <summary>Starts a column laid out inside a fixed rectangle (GUI units), drawn with the style's background and clipped to it.</summary>
    public static void BeginArea(Rect rect, GuiStyle? style = null)
    {
        style ??= GuiStyle.None;
        var layout = Gui.Layout;
        GuiLayoutGroup g;
        if (Gui.IsLayoutPass)
        {
            g = new GuiLayoutGroup(true, style, null);
            // An area is not added to the current group, so it takes no room among its
            // surroundings. Compute lays it out alone, pairing Areas[i] with AreaRects[i], which
            // is why both lists must grow together.
            layout.Areas.Add(g);
            layout.AreaRects.Add(rect);
        }
        else
        {
            // Areas are matched by the order in which they are opened; one beyond the recorded
            // number gets an empty group.
            g = layout.AreaCursor < layout.Areas.Count ? layout.Areas[layout.AreaCursor++] : new GuiLayoutGroup(true, style, null);
            Gui.DrawStyle(rect, style, null, null, false, false, false, false);
            // The offset is zero because the layout already placed the children from the area's
            // own corner. They follow the rectangle recorded in the layout pass, while background
            // and clip use the one passed now.
            Gui.PushClip(rect, Vector2.Zero);
        }
        layout.Stack.Push(g);
        areas.Push(!Gui.IsLayoutPass);
    }

    public static void EndArea()
    {
        EndGroup();
        // The flag is false for an area opened in the layout pass, which pushed no clip.
        if (areas.Count > 0 && areas.Pop()) Gui.PopClip();
    }

    public static void BeginHorizontal(params GuiLayoutOption[] options) => BeginHorizontal(GuiStyle.None, options);

    /// <summary>Starts a row; the style's background is drawn behind it and its padding kept inside.</summary>
    public static void BeginHorizontal(GuiStyle style, params GuiLayoutOption[] options) => BeginLine(false, style, options);

    public static void EndHorizontal() => EndGroup();

    public static void BeginVertical(params GuiLayoutOption[] options) => BeginVertical(GuiStyle.None, options);

    /// <summary>Starts a column; the style's background is drawn behind it and its padding kept inside.</summary>
    public static void BeginVertical(GuiStyle style, params GuiLayoutOption[] options) => BeginLine(true, style, options);

    public static void EndVertical() => EndGroup();

    static void BeginLine(bool vertical, GuiStyle style, GuiLayoutOption[] options)
    {
        // A recorded entry fits only if it is a group of the same direction and not a scroll view;
        // anything else counts as a changed path through the code.
        var g = BeginGroup(() => new GuiLayoutGroup(vertical, style, options),
            e => e is GuiLayoutGroup lg and not ScrollGroup && lg.IsVertical == vertical ? lg : null);
        // Drawn before the children are called, so that the background ends up behind them.
        Gui.DrawStyle(g.Rect, style, null, null, false, false, false, false);
    }

    /// <summary>A gap of a fixed size along the current row or column.</summary>
    public static void Space(float pixels)
    {
        // The direction comes from the group that is open now. Later passes drop the rectangle but
        // must still step over the entry, or the controls after it would read the wrong one.
        if (Gui.IsLayoutPass) Add(new LayoutSpace(Gui.Layout.Current.IsVertical, pixels, false));
        else NextRect();
    }

    /// <summary>A gap that takes whatever room is left along the current row or column (shared with other stretching entries).</summary>
    public static void FlexibleSpace()
    {
        // Minimum 0 and stretch weight 1: with 100 units left over in a row, two flexible spaces
        // get 50 each.
        if (Gui.IsLayoutPass) Add(new LayoutSpace(Gui.Layout.Current.IsVertical, 0, true));
        else NextRect();
    }

    // ---- content controls ----

    public static void Label(string text, params GuiLayoutOption[] options) => Label(text, Gui.Skin.Label, options);

    public static void Label(string text, GuiStyle style, params GuiLayoutOption[] options)
    {
        var r = GetRect(text, null, style, options);
        Gui.DrawStyle(r, style, text, null, false, false, false, false);
    }

    public static void Label(Texture2D image, GuiStyle style, params GuiLayoutOption[] options)
    {
        var r = GetRect(null, image, style, options);
        Gui.DrawStyle(r, style, null, image, false, false, false, false);
    }

    public static bool Button(string text, params GuiLayoutOption[] options) => Button(text, Gui.Skin.Button, options);

    /// <summary>A push button: true in the pass in which a press that began on it is released over it.</summary>
    public static bool Button(string text, GuiStyle style, params GuiLayoutOption[] options) => ButtonControl(text, null, style, options);

    public static bool Button(Texture2D image, GuiStyle style, params GuiLayoutOption[] options) => ButtonControl(null, image, style, options);

    static bool ButtonControl(string? text, Texture2D? image, GuiStyle style, GuiLayoutOption[] options)
    {
        var r = GetRect(text, image, style, options);
        // Taken in the layout pass too, so the numbering runs the same in each pass and an id kept
        // in Gui.HotControl still means this button when the release arrives.
        int id = Gui.NextControlId();
        bool clicked = ButtonLogic(id, r);
        Draw(id, r, style, text, image, on: false);
        return clicked;
    }

    /// <summary>A button that flips a switch; drawn in the style's on states while the switch is on.</summary>
    public static bool Toggle(bool value, string text, GuiStyle style, params GuiLayoutOption[] options)
    {
        var r = GetRect(text, null, style, options);
        int id = Gui.NextControlId();
        // The value flips only in the pass of a completed click; the caller must pass the returned
        // value back in, or the switch falls back.
        if (ButtonLogic(id, r)) value = !value;
        Draw(id, r, style, text, null, value);
        return value;
    }

    public static int Toolbar(int selected, string[] texts, params GuiLayoutOption[] options) => Toolbar(selected, texts, Gui.Skin.Button, options);

    /// <summary>A row of buttons of which one is selected (drawn in the on states); returns the selected index after this pass.</summary>
    public static int Toolbar(int selected, string[] texts, GuiStyle style, params GuiLayoutOption[] options) =>
        ToolbarControl(selected, texts, null, style, options);

    public static int Toolbar(int selected, Texture2D[] images, GuiStyle style, params GuiLayoutOption[] options) =>
        ToolbarControl(selected, null, images, style, options);

    /// <summary>
    /// Lays the bar out as a single entry and divides its rectangle evenly among the buttons. One
    /// of texts and images must be given, and its length sets the number of buttons.
    /// </summary>
    static int ToolbarControl(int selected, string[]? texts, Texture2D[]? images, GuiStyle style, GuiLayoutOption[] options)
    {
        int n = texts?.Length ?? images!.Length;
        float gap = MathF.Max(style.Margin.Left, style.Margin.Right);
        Rect r;
        if (Gui.IsLayoutPass)
        {
            Vector2 cell = default;
            for (int i = 0; i < n; i++)
            {
                var s = style.CalcSize(texts?[i], images?[i]);
                // The cells share one size, the largest width and the largest height found among
                // the contents.
                cell = new Vector2(MathF.Max(cell.x, s.x), MathF.Max(cell.y, s.y));
            }
            // Gaps lie only between buttons: three cells 40 wide with a gap of 4 ask for 3 * 40 +
            // 2 * 4 = 128.
            var size = new Vector2(n * cell.x + MathF.Max(0, n - 1) * gap, cell.y);
            // The buttons' own fixed width belongs to each button, not to the whole bar.
            var entry = new LayoutEntry(style, options) { MinWidth = size.x, MaxWidth = size.x, MinHeight = size.y, MaxHeight = size.y };
            if (style.FixedWidth > 0) entry.StretchWidth = 0;
            // The LayoutEntry constructor used above stores the options without applying them, so
            // they are applied here, to the bar as a whole.
            ApplyOptions(entry, options);
            Add(entry);
            r = default;
        }
        else r = NextRect();

        // Undoes the sum made in the layout pass: a bar 128 wide gives (128 - 8) / 3 = 40 per
        // button, and a stretched bar gives wider ones. An empty bar skips the division.
        float w = n > 0 ? (r.width - MathF.Max(0, n - 1) * gap) / n : 0;
        for (int i = 0; i < n; i++)
        {
            var cellRect = new Rect(r.x + i * (w + gap), r.y, w, r.height);
            int id = Gui.NextControlId();
            // The index changes only on a completed click. An index outside the range is returned
            // as it came and shows no button as on.
            if (ButtonLogic(id, cellRect)) selected = i;
            Draw(id, cellRect, style, texts?[i], images?[i], i == selected);
        }
        return selected;
    }

    static void ApplyOptions(LayoutEntry entry, GuiLayoutOption[]? options)
    {
        if (options == null) return;
        // Options apply in the order given, so a later one wins: Width(100) followed by
        // ExpandWidth(true) leaves a minimum of 100 that may still grow, while the reverse order
        // fixes it at 100.
        foreach (var o in options)
            switch (o.kind)
            {
                case GuiLayoutOption.Kind.Width: entry.MinWidth = entry.MaxWidth = o.value; entry.StretchWidth = 0; break;
                case GuiLayoutOption.Kind.Height: entry.MinHeight = entry.MaxHeight = o.value; entry.StretchHeight = 0; break;
                case GuiLayoutOption.Kind.ExpandWidth: entry.StretchWidth = o.value != 0 ? 1 : 0; break;
                case GuiLayoutOption.Kind.ExpandHeight: entry.StretchHeight = o.value != 0 ? 1 : 0; break;
            }
    }

    public static float HorizontalSlider(float value, float leftValue, float rightValue, params GuiLayoutOption[] options) =>
        HorizontalSlider(value, leftValue, rightValue, Gui.Skin.HorizontalSlider, Gui.Skin.HorizontalSliderThumb, options);

    /// <summary>A slider from <paramref name="leftValue"/> to <paramref name="rightValue"/>: press or drag on it to move the thumb.</summary>
    public static float HorizontalSlider(float value, float leftValue, float rightValue, GuiStyle slider, GuiStyle thumb, params GuiLayoutOption[] options)
    {
        float thumbW = thumb.FixedWidth > 0 ? thumb.FixedWidth : 12;
        float height = MathF.Max(slider.FixedHeight, thumb.FixedHeight > 0 ? thumb.FixedHeight : 12);
        // Asks for a track four thumbs long plus padding, so the thumb has room to move even when
        // nothing stretches the slider.
        var r = GetRect(new Vector2(thumbW * 4 + slider.Padding.Horizontal, height), slider, options);
        int id = Gui.NextControlId();
        Rect track = slider.Padding.Remove(r);
        // Negative when rightValue is the smaller one, and the formulas below still hold: from 10
        // to 0, a quarter of the way gives 10 + 0.25 * -10 = 7.5, and (7.5 - 10) / -10 is 0.25
        // again.
        float range = rightValue - leftValue;
        float travel = MathF.Max(0, track.width - thumbW);

        var e = Gui.Event;
        bool fromPointer = false;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when Gui.PointerIn(r): Gui.HotControl = id; fromPointer = true; e.Use(); break;
            // Tests the hot control and not the pointer position, so a drag goes on after the
            // pointer has left the slider.
            case GuiEventType.MouseDrag when Gui.HotControl == id: fromPointer = true; e.Use(); break;
            case GuiEventType.MouseUp when Gui.HotControl == id: Gui.HotControl = 0; e.Use(); break;
        }
        // Half the thumb is taken off to centre it on the pointer. With track.x 0, a thumb of 12
        // and a travel of 100, a pointer at 31 gives (31 - 6) / 100 = 0.25 of the range. Without
        // travel the value is kept, which also avoids dividing by zero.
        if (fromPointer && travel > 0) value = leftValue + Maths.Clamp01((Gui.PointerLocal.x - track.x - thumbW / 2) / travel) * range;

        if (Gui.IsRepaint)
        {
            // The clamp affects the drawing only: a value outside the range shows the thumb at an
            // end but is returned unchanged.
            float t = range == 0 ? 0 : Maths.Clamp01((value - leftValue) / range);
            float th = thumb.FixedHeight > 0 ? thumb.FixedHeight : track.height;
            var thumbRect = new Rect(track.x + t * travel, r.y + (r.height - th) / 2, thumbW, th);
            Gui.DrawStyle(r, slider, null, null, false, false, false, true);
            bool hot = Gui.HotControl == id;
            Gui.DrawStyle(thumbRect, thumb, null, null, Gui.PointerIn(thumbRect) && (Gui.HotControl == 0 || hot), hot, false, true);
        }
        return value;
    }

    public static string TextField(string text, params GuiLayoutOption[] options) => TextField(text, Gui.Skin.TextField, options);

    /// <summary>A one-line text box: press on it to type into it; a press elsewhere ends typing.</summary>
    public static string TextField(string text, GuiStyle style, params GuiLayoutOption[] options)
    {
        // A null text is edited and returned as an empty string.
        text ??= "";
        // An empty field is measured as if it held a space, so that its size still comes from some
        // content.
        var r = GetRect(text.Length > 0 ? text : " ", null, style, options);
        int id = Gui.NextControlId();
        var e = Gui.Event;
        if (e.Type == GuiEventType.MouseDown && Gui.PointerIn(r)) { Gui.ClaimKeyboard(id); e.Use(); }
        else if (e.Type == GuiEventType.KeyDown && Gui.KeyboardControl == id)
        {
            if (e.Character == '\b') { if (text.Length > 0) text = text[..^1]; }
            else if (!char.IsControl(e.Character)) text += e.Character;
            // Keys are used while the field has the keyboard, even control characters that leave
            // the text alone, so other controls do not act on them.
            e.Use();
        }
        if (Gui.IsRepaint)
        {
            bool focused = Gui.KeyboardControl == id;
            // Shown for the first half of each second. The caret is a bar appended for drawing
            // only and does not get into the returned text.
            bool caret = focused && (Time.UnscaledElapsed % 1f) < 0.5f;
            Gui.DrawStyle(r, style, caret ? text + "|" : text, null, Gui.PointerIn(r), focused, false, true);
        }
        return text;
    }

    // ---- scroll views ----

    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiLayoutOption[] options) =>
        BeginScrollView(scrollPosition, Gui.Skin.ScrollView, options);

    /// <summary>
    /// Starts a view onto content that may be larger than the view: scroll bars when needed, the
    /// wheel and dragging the content move it. Returns the clamped scroll position.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, GuiStyle style, params GuiLayoutOption[] options)
    {
        var skin = Gui.Skin;
        GuiStyle vBar = skin.VerticalScrollbar, vThumb = skin.VerticalScrollbarThumb, hBar = skin.HorizontalScrollbar, hThumb = skin.HorizontalScrollbarThumb;
        float barW = vBar.FixedWidth > 0 ? vBar.FixedWidth : 12, barH = hBar.FixedHeight > 0 ? hBar.FixedHeight : 12;
        // The ids of both bars are taken even when no bar shows; otherwise the ids of the controls
        // that follow would shift as soon as a bar appeared.
        int id = Gui.NextControlId(), vId = Gui.NextControlId(), hId = Gui.NextControlId();
        var g = BeginGroup(() => new ScrollGroup(style, barW, barH, options), e => e as ScrollGroup);
        var state = new ScrollState(g, id);
        scrolls.Push(state);
        if (Gui.IsLayoutPass) return scrollPosition;

        // EndScrollView cannot return a position, so it leaves wheel and drag movement under this
        // id and a later pass adds it here.
        if (Gui.TakePendingScroll(id, out var delta)) scrollPosition += delta;
        Rect view = g.ViewRect;
        // Content 500 high in a view of 200 can scroll by 300. Clamping to this also pulls the
        // position back after the content has shrunk.
        state.MaxScroll = new Vector2(MathF.Max(0, g.ContentSize.x - view.width), MathF.Max(0, g.ContentSize.y - view.height));
        scrollPosition = new Vector2(Maths.Clamp(scrollPosition.x, 0, state.MaxScroll.x), Maths.Clamp(scrollPosition.y, 0, state.MaxScroll.y));

        Gui.DrawStyle(g.Rect, style, null, null, false, false, false, false);
        // The bars run before the content is called and before the clip is pushed, since they lie
        // outside the view, in the parent's space.
        if (g.NeedVertical)
            scrollPosition.y = Scrollbar(vId, new Rect(view.XMax, view.y, barW, view.height), scrollPosition.y, view.height, g.ContentSize.y, true, vBar, vThumb);
        if (g.NeedHorizontal)
            scrollPosition.x = Scrollbar(hId, new Rect(view.x, view.YMax, view.width, barH), scrollPosition.x, view.width, g.ContentSize.x, false, hBar, hThumb);

        // The content is laid out from (0, 0), so this offset brings the point at the scroll
        // position to the view's corner: with view.y 50 and a scroll of 30 it is 20, and content
        // at 30 lands on 50.
        Gui.PushClip(view, new Vector2(view.x - scrollPosition.x, view.y - scrollPosition.y));
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        if (scrolls.Count == 0) return;
        var state = scrolls.Pop();
        EndGroup();
        if (Gui.IsLayoutPass) return;
        // Popped before the pointer tests below, because ViewRect is in the parent's space and not
        // in the content's.
        Gui.PopClip();

        // After the content: its controls had the event first, the view takes what they left.
        var e = Gui.Event;
        Rect view = state.Group.ViewRect;
        bool scrollable = state.MaxScroll.x > 0 || state.MaxScroll.y > 0;
        float sx = Gui.Matrix.m00 == 0 ? 1 : Gui.Matrix.m00, sy = Gui.Matrix.m11 == 0 ? 1 : Gui.Matrix.m11;
        switch (e.Type)
        {
            // A view with nothing to scroll leaves the event unused, so a scroll view around it,
            // which ends later, can take it.
            case GuiEventType.ScrollWheel when scrollable && Gui.PointerIn(view):
                Gui.AddPendingScroll(state.Id, e.Delta);
                e.Use();
                break;
            case GuiEventType.MouseDown when scrollable && Gui.PointerIn(view):
                Gui.HotControl = state.Id;
                e.Use();
                break;
            case GuiEventType.MouseDrag when Gui.HotControl == state.Id:
                // The content follows the pointer, so the position moves the opposite way. Drag
                // movement is divided by the matrix scale, unlike the wheel's, which is already in
                // GUI units: 10 pixels upwards at a scale of 2 add 5.
                Gui.AddPendingScroll(state.Id, new Vector2(-e.Delta.x / sx, -e.Delta.y / sy));
                e.Use();
                break;
            case GuiEventType.MouseUp when Gui.HotControl == state.Id:
                Gui.HotControl = 0;
                e.Use();
                break;
        }
    }

    static float Scrollbar(int id, Rect bar, float value, float viewSize, float contentSize, bool vertical, GuiStyle barStyle, GuiStyle thumbStyle)
    {
        float length = vertical ? bar.height : bar.width;
        // The thumb shows the visible share: a bar of 200 for a view of 200 and content of 800
        // gives 50. It is kept to at least 16 for grabbing, but not longer than the bar.
        float thumbLen = MathF.Min(length, MathF.Max(16, length * viewSize / contentSize));
        float max = contentSize - viewSize, travel = length - thumbLen;
        float start = vertical ? bar.y : bar.x;
        // Maps the scroll range onto the travel: with a range of 600 and a travel of 150, a value
        // of 300 puts the thumb 75 along the bar.
        float thumbPos = start + (max > 0 ? value / max * travel : 0);
        Rect thumb = vertical ? new Rect(bar.x, thumbPos, bar.width, thumbLen) : new Rect(thumbPos, bar.y, thumbLen, bar.height);
        float pointer = vertical ? Gui.PointerLocal.y : Gui.PointerLocal.x;

        var e = Gui.Event;
        bool move = false;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when Gui.PointerIn(bar):
                Gui.HotControl = id;
                // Grabbing the thumb keeps it under the pointer where it was taken; a press on the track centres it there.
                scrollGrab = Gui.PointerIn(thumb) ? pointer - thumbPos : thumbLen / 2;
                move = true;
                e.Use();
                break;
            case GuiEventType.MouseDrag when Gui.HotControl == id: move = true; e.Use(); break;
            case GuiEventType.MouseUp when Gui.HotControl == id: Gui.HotControl = 0; e.Use(); break;
        }
        // The inverse of the thumb position above: with the thumb's start at 75 of a travel of
        // 150, the value is 75 / 150 * 600 = 300. A thumb that fills the bar has no travel and
        // leaves the value as it is.
        if (move && travel > 0) value = Maths.Clamp((pointer - scrollGrab - start) / travel * max, 0, max);

        if (Gui.IsRepaint)
        {
            thumbPos = start + (max > 0 ? value / max * travel : 0);
            thumb = vertical ? new Rect(bar.x, thumbPos, bar.width, thumbLen) : new Rect(thumbPos, bar.y, thumbLen, bar.height);
            Gui.DrawStyle(bar, barStyle, null, null, false, false, false, true);
            Gui.DrawStyle(thumb, thumbStyle, null, null, Gui.PointerIn(thumb), Gui.HotControl == id, false, true);
        }
        return value;
    }

    // ---- shared control logic ----

    static bool ButtonLogic(int id, Rect r)
    {
        var e = Gui.Event;
        switch (e.Type)
        {
            case GuiEventType.MouseDown when Gui.PointerIn(r):
                Gui.HotControl = id;
                e.Use();
                break;
            case GuiEventType.MouseDrag when Gui.HotControl == id:
                e.Use();
                break;
            case GuiEventType.MouseUp when Gui.HotControl == id:
                // Ownership ends wherever the pointer is, but only a release over the button
                // counts as a click, so moving off it first cancels the press.
                Gui.HotControl = 0;
                e.Use();
                return Gui.PointerIn(r);
        }
        return false;
    }

    static void Draw(int id, Rect r, GuiStyle style, string? text, Texture2D? image, bool on)
    {
        if (!Gui.IsRepaint) return;
        bool inside = Gui.PointerIn(r), hot = Gui.HotControl == id;
        // Hover is held back while another control owns the press. The pressed look needs the
        // pointer inside as well, so it disappears where a release would not click.
        Gui.DrawStyle(r, style, text, image, inside && (Gui.HotControl == 0 || hot), inside && hot, on, true);
    }
}
