using System.Text;

namespace KilnEngine;

/// <summary>
/// A text entry control typed in the window while it is selected: characters (any script),
/// backspace, delete, the arrows, home and end (with shift to select), mouse selection, select-all,
/// copy, cut and paste; Enter ends the edit of a single line (or starts a new line in a multi-line
/// field) and Escape ends it restoring the text it began with. Entry can be limited in length and
/// to integers, decimals or letters and digits, masked, and checked by a validation hook. The
/// caret and the selection are placed from the text's character map.
/// </summary>
[ContentType("KilnEngine.InputField")]
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Decides which character is inserted (0 for none) when one is typed at a position.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);

    /// <summary>Raised with the text after each change.</summary>
    public sealed class ChangeEvent : StringEvent { }

    /// <summary>Raised with the text when an edit ends.</summary>
    public sealed class EndEditEvent : StringEvent { }

    /// <summary>Which characters may be typed.</summary>
    public enum ContentKind { Any = 0, Integer = 1, Decimal = 2, LettersAndDigits = 3 }

    [Stored] Text? textGraphic;
    [Stored] Graphic? placeholder;
    [Stored] string text = "";
    [Stored] int characterLimit;
    [Stored] ContentKind accepts;
    [Stored] bool multiLine;
    [Stored] bool masked;
    [Stored] char maskChar = '*';
    [Stored] bool readOnly;
    [Stored] Color caretColor = new(0.2f, 0.2f, 0.2f, 1);
    [Stored] Color selectionColor = new(0.66f, 0.8f, 1f, 0.75f);

    int caret, anchor;
    bool focused, endedByEscape;
    string textAtFocus = "";
    float blinkStart;
    InputCaret? caretGraphic;
    readonly List<CaretPlace> map = new();

    // Replacing an event drops the listeners of the one it replaces; none gives an empty one.
    public ChangeEvent OnValueChanged { get => onValueChanged; set => onValueChanged = value ?? new(); }
    public EndEditEvent OnEndEdit { get => onEndEdit; set => onEndEdit = value ?? new(); }
    ChangeEvent onValueChanged = new();
    EndEditEvent onEndEdit = new();

    /// <summary>The validation hook: it sees each typed character and may change or refuse it.</summary>
    public OnValidateInput? ValidateInput { get; set; }

    public Text? TextGraphic { get => textGraphic; set { textGraphic = value; Show(); } }
    public Graphic? Placeholder { get => placeholder; set { placeholder = value; Show(); } }
    public int CharacterLimit { get => characterLimit; set { characterLimit = Math.Max(0, value); SetText(text, true); } }
    public ContentKind Accepts { get => accepts; set => accepts = value; }
    /// <summary>Whether Enter starts a new line (else it ends the edit).</summary>
    public bool MultiLine { get => multiLine; set => multiLine = value; }
    /// <summary>Whether the text shows as mask characters (nor is it copied).</summary>
    public bool Masked { get => masked; set { masked = value; Show(); } }
    public char MaskChar { get => maskChar; set { maskChar = value; Show(); } }
    public bool ReadOnly { get => readOnly; set => readOnly = value; }
    public Color CaretColor { get => caretColor; set => caretColor = value; }
    public Color SelectionColor { get => selectionColor; set => selectionColor = value; }

    /// <summary>The text; setting it raises the value-changed event when it differs (cut to the limit).</summary>
    public string Text { get => text; set => SetText(value ?? "", true); }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>Whether the field is being edited.</summary>
    public bool Editing => focused;

    /// <summary>The caret's index in the text.</summary>
    public int CaretPosition { get => caret; set { caret = anchor = Math.Clamp(value, 0, text.Length); Blink(); } }

    /// <summary>The other end of the selection (equal to the caret when nothing is selected).</summary>
    public int SelectionAnchor { get => anchor; set => anchor = Math.Clamp(value, 0, text.Length); }

    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public bool HasSelection => caret != anchor;

    /// <summary>True after an edit that Escape ended.</summary>
    public bool EndedByEscape => endedByEscape;

    void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit) value = value.Substring(0, characterLimit);
        if (!multiLine && value.Contains('\n')) value = value.Replace("\n", "");
        if (value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        anchor = Math.Min(anchor, text.Length);
        Show();
        if (notify) OnValueChanged.Invoke(text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    protected internal override void OnDisable()
    {
        if (focused) StopEdit(false);
        base.OnDisable();
    }

    /// <summary>
    /// Puts the text, or the mask, into the text component and shows the placeholder while the text
    /// is empty. Typed text is shown as typed: where the component reads mark-up it is escaped.
    /// </summary>
    void Show()
    {
        if (textGraphic.IsAlive()) textGraphic!.Value = masked ? new string(maskChar, text.Length) : Escaped ? MarkupEscape.Escape(text) : text;
        if (placeholder.IsAlive()) placeholder!.Enabled = text.Length == 0;
    }

    // ---- focus ----

    /// <summary>Starts editing: the caret goes to the end.</summary>
    public void BeginEdit()
    {
        if (!IsActive() || !IsInteractable()) return;
        if (EventSystem.Current is { } es && es.Selected != GameObject && !es.ChangingSelection) es.SetSelected(GameObject);
        if (focused) return;
        focused = true;
        endedByEscape = false;
        textAtFocus = text;
        caret = anchor = text.Length;
        Blink();
        EnsureCaretGraphic();
    }

    /// <summary>Ends editing and raises the end-edit event.</summary>
    public void FinishEdit() => StopEdit(false);

    void StopEdit(bool canceled)
    {
        if (!focused) return;
        focused = false;
        endedByEscape = canceled;
        if (canceled) SetText(textAtFocus, true);
        anchor = caret;
        OnEndEdit.Invoke(text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        BeginEdit();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        StopEdit(false);
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!focused) BeginEdit();
    }

    // ---- the keys, once a frame while selected ----

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        // The field takes the keys: no submit, cancel or move for the event system this frame.
        eventData.Use();
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.A)) { anchor = 0; caret = text.Length; }
            if (Input.GetKeyDown(Key.C) && HasSelection && !masked) Clipboard.Text = text.Substring(SelectionStart, SelectionEnd - SelectionStart);
            if (Input.GetKeyDown(Key.X) && HasSelection && !readOnly)
            {
                if (!masked) Clipboard.Text = text.Substring(SelectionStart, SelectionEnd - SelectionStart);
                DeleteSelection();
            }
            if (Input.GetKeyDown(Key.V) && !readOnly) TypeText(Clipboard.Text);
        }
        if (Input.GetKeyPressed(Key.Backspace) && !readOnly)
        {
            if (HasSelection) DeleteSelection();
            else if (caret > 0) Remove(caret - 1, 1);
        }
        if (Input.GetKeyPressed(Key.Delete) && !readOnly)
        {
            if (HasSelection) DeleteSelection();
            else if (caret < text.Length) Remove(caret, 1);
        }
        if (Input.GetKeyPressed(Key.LeftArrow)) MoveCaret(HasSelection && !shift ? SelectionStart : caret - 1, shift);
        if (Input.GetKeyPressed(Key.RightArrow)) MoveCaret(HasSelection && !shift ? SelectionEnd : caret + 1, shift);
        if (Input.GetKeyPressed(Key.Home) || Input.GetKeyPressed(Key.UpArrow) && !multiLine) MoveCaret(LineStart(caret), shift);
        if (Input.GetKeyPressed(Key.End) || Input.GetKeyPressed(Key.DownArrow) && !multiLine) MoveCaret(LineEnd(caret), shift);
        if (Input.GetKeyDown(Key.Escape)) { StopEdit(true); return; }
        if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.KeypadEnter))
        {
            if (!multiLine) { StopEdit(false); return; }
            if (!readOnly) Insert('\n');
        }
        // Typed text: control characters (the keys above) are not text.
        if (!ctrl && !readOnly) TypeText(Input.TypedText);
    }

    int LineStart(int at)
    {
        int i = at > 0 ? text.LastIndexOf('\n', at - 1) : -1;
        return i + 1;
    }

    int LineEnd(int at)
    {
        int i = text.IndexOf('\n', at);
        return i < 0 ? text.Length : i;
    }

    void MoveCaret(int to, bool extend)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
        Blink();
    }

    void TypeText(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            // A pair beyond 16 bits goes in whole or not at all.
            if (char.IsHighSurrogate(c) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]))
            {
                if (accepts == ContentKind.Any && Fits(2) && ValidateInput == null)
                {
                    if (HasSelection) RemoveQuietly(SelectionStart, SelectionEnd - SelectionStart);
                    InsertRaw(typed.Substring(i, 2));
                }
                i++;
                continue;
            }
            if (c == '\r' || c == '\n' && !multiLine) continue;
            if (char.IsControl(c) && c != '\n' && c != '\t') continue;
            Insert(c);
        }
    }

    bool Fits(int added) => characterLimit <= 0 || text.Length - (SelectionEnd - SelectionStart) + added <= characterLimit;

    /// <summary>Inserts a typed character at the caret, after the content rules and the validation hook.</summary>
    void Insert(char c)
    {
        if (!Fits(1)) return;
        int at = SelectionStart;
        string rest = HasSelection ? text.Remove(SelectionStart, SelectionEnd - SelectionStart) : text;
        c = Validate(rest, at, c);
        if (ValidateInput != null)
        {
            try { c = ValidateInput(rest, at, c); }
            catch (Exception e) { EngineLog.Exception(e, this); c = '\0'; }
        }
        if (c == '\0') return;
        // Typing over a selection replaces it: one change, one event.
        if (HasSelection) RemoveQuietly(SelectionStart, SelectionEnd - SelectionStart);
        InsertRaw(c.ToString());
    }

    void InsertRaw(string s)
    {
        int at = caret;
        text = text.Insert(at, s);
        caret = anchor = at + s.Length;
        Changed();
    }

    char Validate(string current, int pos, char c)
    {
        switch (accepts)
        {
            case ContentKind.Integer:
                if (c is >= '0' and <= '9') return pos == 0 && current.StartsWith('-') ? '\0' : c;
                return c == '-' && pos == 0 && !current.StartsWith('-') ? c : '\0';
            case ContentKind.Decimal:
                if (c is >= '0' and <= '9') return pos == 0 && current.StartsWith('-') ? '\0' : c;
                if (c == '-') return pos == 0 && !current.StartsWith('-') ? c : '\0';
                if (c is '.' or ',') return current.Contains('.') || pos == 0 && current.StartsWith('-') ? '\0' : '.';
                return '\0';
            case ContentKind.LettersAndDigits:
                return c is >= '0' and <= '9' or >= 'a' and <= 'z' or >= 'A' and <= 'Z' ? c : '\0';
            default:
                return c;
        }
    }

    void DeleteSelection()
    {
        if (!HasSelection) return;
        int start = SelectionStart;
        Remove(start, SelectionEnd - start);
    }

    void RemoveQuietly(int start, int count)
    {
        text = text.Remove(start, count);
        caret = anchor = start;
    }

    void Remove(int start, int count)
    {
        // A surrogate pair goes as one character.
        if (count == 1 && start > 0 && char.IsLowSurrogate(text[start]) && char.IsHighSurrogate(text[start - 1])) { start--; count = 2; }
        else if (count == 1 && start + 1 < text.Length && char.IsHighSurrogate(text[start]) && char.IsLowSurrogate(text[start + 1])) count = 2;
        text = text.Remove(start, count);
        caret = anchor = start;
        Changed();
    }

    void Changed()
    {
        Show();
        Blink();
        OnValueChanged.Invoke(text);
    }

    void Blink() => blinkStart = Time.UnscaledElapsed;

    // ---- the pointer ----

    public override void OnPointerDown(PointerEventData eventData)
    {
        bool wasFocused = focused;
        base.OnPointerDown(eventData);
        if (eventData.Button != InputButton.Left || !IsActive() || !IsInteractable()) return;
        if (!focused) BeginEdit();
        int at = IndexAt(eventData.Position, eventData.PressCamera);
        if (at < 0) return;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        caret = at;
        if (!shift || !wasFocused) anchor = at;
        Blink();
    }

    public virtual void OnPointerClick(PointerEventData eventData) { }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    /// <summary>Dragging over the text selects from the press to the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!focused || eventData.Button != InputButton.Left) return;
        int at = IndexAt(eventData.Position, eventData.PressCamera);
        if (at >= 0) caret = at;
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }

    /// <summary>The caret index nearest to a screen point, from the text's character map; -1 without a text component.</summary>
    public int IndexAt(Vector2 screenPoint, Camera? camera)
    {
        var tc = textGraphic;
        var rt = tc != null ? tc.RectTransform : null;
        if (tc == null || rt == null || !UIRectUtility.ScreenToLocalPoint(rt, screenPoint, camera, out var local)) return -1;
        tc.GetCharacterMap(map);
        if (map.Count == 0) return 0;
        int line = Math.Max(0, (int)MathF.Floor((map[0].Position.y - local.y) / Math.Max(1, tc.FontSize)));
        int lastLine = map[^1].Line;
        line = Math.Min(line, lastLine);
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < map.Count; i++)
        {
            if (map[i].Line != line) continue;
            float d = MathF.Abs(map[i].Position.x - local.x);
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return ShownToTextIndex(best);
    }

    // Whether the text component shows the text escaped (it reads mark-up and the text is not masked).
    bool Escaped => !masked && textGraphic.IsAlive() && textGraphic!.RichText;

    // The map counts shown characters; a masked pair of UTF-16 units shows as two mask characters, as
    // the text has two units; an escaped text has a mark after each '<'.
    int ShownToTextIndex(int i) => Escaped ? MarkupEscape.TypedIndex(text, i) : Math.Clamp(i, 0, text.Length);

    int TextToShownIndex(int i) => Escaped ? MarkupEscape.ShownIndex(text, i) : i;

    // ---- caret drawing ----

    void EnsureCaretGraphic()
    {
        if (caretGraphic.IsAlive() || !textGraphic.IsAlive()) return;
        var go = new GameObject(Name + " Caret");
        go.Transform.SetParent(textGraphic!.Transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        caretGraphic = go.AddComponent<InputCaret>();
        caretGraphic.RaycastTarget = false;
        caretGraphic.Field = this;
    }

    /// <summary>The caret and selection rectangles in the text's local space (x min, y min, x max, y max), for drawing.</summary>
    internal void CaretShapes(List<Rect> shapes)
    {
        shapes.Clear();
        var tc = textGraphic;
        if (!focused || tc == null) return;
        tc.GetCharacterMap(map);
        if (map.Count == 0) return;
        float h = tc.FontSize;
        if (HasSelection)
        {
            int a = Math.Min(TextToShownIndex(SelectionStart), map.Count - 1), b = Math.Min(TextToShownIndex(SelectionEnd), map.Count - 1);
            for (int i = a; i < b; i++)
            {
                var p = map[i];
                var q = map[i + 1];
                if (q.Line != p.Line) continue;
                shapes.Add(new Rect(p.Position.x, p.Position.y - h, q.Position.x - p.Position.x, h));
            }
            return;
        }
        // The caret blinks: on for half of each second after the last change.
        if ((Time.UnscaledElapsed - blinkStart) % 1f >= 0.5f) return;
        var c = map[Math.Min(TextToShownIndex(caret), map.Count - 1)];
        shapes.Add(new Rect(c.Position.x, c.Position.y - h, MathF.Max(1, h / 12), h));
    }
}

/// <summary>Draws an input field's caret or selection over its text.</summary>
public sealed class InputCaret : Graphic
{
    internal InputField? Field;
    readonly List<Rect> shapes = new();
    readonly Vector3[] quad = new Vector3[4], worldCorners = new Vector3[4];

    protected internal override void Draw(IUIDrawTarget backend, Camera? camera)
    {
        if (!Field.IsAlive() || RectTransform is not { } rt) return;
        Field!.CaretShapes(shapes);
        if (shapes.Count == 0) return;
        var r = rt.Rect;
        if (r.width <= 0 || r.height <= 0) return;
        // The shapes are in the text's local space, which this rectangle fills: map through the corners.
        rt.FillWorldCorners(worldCorners);
        Vector3 origin = worldCorners[0], right = worldCorners[3] - worldCorners[0], up = worldCorners[1] - worldCorners[0];
        Vector3 At(float x, float y) => origin + right * ((x - r.x) / r.width) + up * ((y - r.y) / r.height);
        var color = Field.HasSelection ? Field.SelectionColor : Field.CaretColor;
        foreach (var s in shapes)
        {
            quad[0] = At(s.XMin, s.YMin);
            quad[1] = At(s.XMin, s.YMax);
            quad[2] = At(s.XMax, s.YMax);
            quad[3] = At(s.XMax, s.YMin);
            backend.FillQuad(quad, camera, color);
        }
    }
}
