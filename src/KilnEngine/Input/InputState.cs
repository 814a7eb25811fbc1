namespace KilnEngine;

/// <summary>A context's pointer, key and touch state for the current frame, fed by the active backend; <see cref="Input"/> reads the current context's.</summary>
internal sealed class InputState
{
    const int Buttons = 3;
    readonly bool[] held = new bool[Buttons], down = new bool[Buttons], up = new bool[Buttons];
    readonly HashSet<Key> keysHeld = new(), keysDown = new(), keysUp = new();
    // Key changes fed since the last frame, oldest first; as with the buttons, a frame takes one
    // change per key, so a tap that pressed and released between two frames is a press in one
    // frame and a release in the next.
    readonly List<(Key key, bool down)> pendingKeys = new();
    // The state after the last change fed, per key (held keys only).
    readonly HashSet<Key> keysFed = new();
    readonly HashSet<Key> keysTaken = new();
    const int MaxPendingKeyChanges = 64;
    readonly List<Touch> touches = new(), nextTouches = new();
    bool touchesFed;
    readonly System.Text.StringBuilder nextTyped = new();
    readonly HashSet<Key> repeats = new(), nextRepeats = new();
    string typed = "";
    Vector2 nextMouse, mouseDelta;
    bool mouseSeen, mouseStarted;

    /// <summary>The named axis "Mouse X" or "Mouse Y": the pointer's movement this frame in pixels (y up); 0 for other names.</summary>
    public float Axis(string name) => name switch
    {
        Input.MouseXAxis => mouseDelta.x,
        Input.MouseYAxis => mouseDelta.y,
        _ => 0f,
    };


    // Button changes fed since the last frame, oldest first. A frame takes one change per button,
    // so a press and a release that both came between two frames (a quick click) are a press in
    // one frame and a release in the next: whoever reads held states or edges sees the click.
    const int MaxPendingChanges = 16;
    readonly bool[,] pendingChanges = new bool[Buttons, MaxPendingChanges];
    // Where the pointer was at each pending change, when the backend knew it (else NaN): a frame
    // that takes a press sees the pointer there, not where later moves took it.
    readonly Vector2[,] pendingAt = new Vector2[Buttons, MaxPendingChanges];
    readonly int[] pendingCount = new int[Buttons];
    // The state after the last change fed (the held state when nothing is pending).
    readonly bool[] lastFed = new bool[Buttons];

    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public Vector3 MousePosition { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public bool TouchSupported { get; set; }
    public bool MultiTouchEnabled { get; set; } = true;
    public int TouchCount => touches.Count;
    public Touch GetTouch(int index) => touches[index];

    public bool GetMouseButton(int button) => button is >= 0 and < Buttons && held[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < Buttons && down[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < Buttons && up[button];
    public bool GetKey(Key key) => keysHeld.Contains(key);
    public bool GetKeyDown(Key key) => keysDown.Contains(key);
    public bool GetKeyUp(Key key) => keysUp.Contains(key);
    /// <summary>The characters typed since the last frame, in order (line feed for Enter is not among them).</summary>
    public string TypedText => typed;

    /// <summary>A key pressed this frame, or held long enough for the keyboard's own repeat to press it again.</summary>
    public bool GetKeyPressed(Key key) => keysDown.Contains(key) || repeats.Contains(key);

    public bool AnyKey => keysHeld.Count > 0 || held.Any(b => b);

    // ---- backend side: state for the next frame ----

    /// <summary>The pointer's position and the held state of the left, right and middle buttons, as read now.</summary>
    public void FeedMouse(Vector2 position, bool left, bool right, bool middle, Vector2 scroll = default)
    {
        FeedPointer(position, scroll);
        FeedMouseButton(0, left);
        FeedMouseButton(1, right);
        FeedMouseButton(2, middle);
    }

    /// <summary>The pointer's position and wheel movement only, for a backend that feeds its button changes one by one.</summary>
    public void FeedPointer(Vector2 position, Vector2 scroll = default)
    {
        nextMouse = position;
        mouseSeen = true;
        MouseScrollDelta = scroll;
    }

    /// <summary>
    /// One press or release of a button (0 left, 1 right, 2 middle), in the order they happened;
    /// a state equal to the last one fed changes nothing. Every change is kept for the frames to come.
    /// </summary>
    public void FeedMouseButton(int button, bool isDown) => FeedMouseButton(button, isDown, new Vector2(float.NaN, float.NaN));

    /// <summary>A press or release as above, with where the pointer was at it (pixels, origin at the bottom left).</summary>
    public void FeedMouseButton(int button, bool isDown, Vector2 position)
    {
        if (button is < 0 or >= Buttons || lastFed[button] == isDown) return;
        lastFed[button] = isDown;
        int n = pendingCount[button];
        if (n == MaxPendingChanges)
        {
            // A flood of clicks within one frame: the oldest press and release give way.
            for (int i = 2; i < n; i++) { pendingChanges[button, i - 2] = pendingChanges[button, i]; pendingAt[button, i - 2] = pendingAt[button, i]; }
            n -= 2;
        }
        pendingChanges[button, n] = isDown;
        pendingAt[button, n] = position;
        pendingCount[button] = n + 1;
    }

    /// <summary>
    /// One press or release of a key, in the order they happened; a state equal to the last one fed
    /// changes nothing. Every change is kept for the frames to come.
    /// </summary>
    public void FeedKey(Key key, bool isDown)
    {
        if (keysFed.Contains(key) == isDown) return;
        if (isDown) keysFed.Add(key); else keysFed.Remove(key);
        // A flood of taps within one frame: the oldest changes give way.
        if (pendingKeys.Count == MaxPendingKeyChanges) pendingKeys.RemoveAt(0);
        pendingKeys.Add((key, isDown));
    }

    /// <summary>A typed character (a Unicode code point; those beyond 16 bits become a surrogate pair).</summary>
    public void FeedCharacter(int codePoint)
    {
        if (codePoint is < 0 or > 0x10FFFF || codePoint is >= 0xD800 and <= 0xDFFF) return;
        if (codePoint < 0x10000) nextTyped.Append((char)codePoint);
        else nextTyped.Append(char.ConvertFromUtf32(codePoint));
    }

    /// <summary>
    /// A left click at a screen point (pixels, origin at the bottom left) for a test to drive the
    /// game through its own input path: the next frame sees the pointer there with the button
    /// pressed, the frame after sees it released there. It takes the place of what the display
    /// feeds for those two frames, since a window keeps feeding the real pointer.
    /// </summary>
    public void SimulateClick(Vector2 screenPoint)
    {
        simulatedAt = screenPoint;
        simulatedFrames = 2;
    }

    Vector2 simulatedAt;
    int simulatedFrames;

    /// <summary>Typed characters, as a keyboard or a test would type them.</summary>
    public void FeedText(string text) => nextTyped.Append(text);

    /// <summary>The keyboard repeated a held key since the last frame.</summary>
    public void FeedKeyRepeat(Key key) => nextRepeats.Add(key);

    /// <summary>
    /// The touches as they are now; the next frame sees them. Fed more than once before a frame, a
    /// finger's Began, Ended or Canceled is kept beside its later state, so a tap that began and
    /// ended within one frame still reaches the frame as both.
    /// </summary>
    public void FeedTouches(IEnumerable<Touch> current)
    {
        if (!touchesFed)
        {
            nextTouches.Clear();
            nextTouches.AddRange(current);
            touchesFed = true;
            return;
        }
        var fed = current as IReadOnlyList<Touch> ?? current.ToList();
        // Entries of fingers that are gone, and that carry no edge, are dropped.
        nextTouches.RemoveAll(t => !IsEdge(t.phase) && !Contains(fed, t.fingerId));
        foreach (var t in fed)
        {
            int last = nextTouches.FindLastIndex(x => x.fingerId == t.fingerId);
            if (last >= 0 && !IsEdge(nextTouches[last].phase)) nextTouches[last] = t;
            else nextTouches.Add(t);
        }
    }

    static bool IsEdge(TouchPhase phase) => phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled;

    static bool Contains(IReadOnlyList<Touch> list, int finger)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].fingerId == finger) return true;
        return false;
    }

    // The oldest pending change of each key becomes this frame's; later ones of the same key wait.
    // So does a release fed after a press this frame takes: a chord (ctrl, shift, d, then their
    // releases) reaches a frame with d pressed while the others are still held.
    void TakeKeyChanges()
    {
        keysDown.Clear(); keysUp.Clear();
        if (pendingKeys.Count == 0) return;
        keysTaken.Clear();
        bool pressed = false;
        int kept = 0;
        for (int i = 0; i < pendingKeys.Count; i++)
        {
            var (key, down) = pendingKeys[i];
            if (!keysTaken.Add(key) || (!down && pressed)) { pendingKeys[kept++] = pendingKeys[i]; continue; }
            if (down) { if (keysHeld.Add(key)) keysDown.Add(key); pressed = true; }
            else if (keysHeld.Remove(key)) keysUp.Add(key);
        }
        pendingKeys.RemoveRange(kept, pendingKeys.Count - kept);
    }

    public void BeginFrame()
    {
        // The first position fed is where the pointer starts, not a movement.
        mouseDelta = mouseStarted ? nextMouse - new Vector2(MousePosition.x, MousePosition.y) : default;
        mouseStarted = mouseSeen;
        MousePosition = nextMouse;
        bool pressSeen = false;
        for (int i = 0; i < Buttons; i++)
        {
            bool next = held[i];
            int n = pendingCount[i];
            if (n > 0)
            {
                next = pendingChanges[i, 0];
                var at = pendingAt[i, 0];
                // The first press of the frame that knows its place puts the pointer there.
                if (next && !held[i] && !pressSeen && !float.IsNaN(at.x))
                {
                    MousePosition = new Vector3(at.x, at.y, 0);
                    pressSeen = true;
                }
                for (int k = 1; k < n; k++) { pendingChanges[i, k - 1] = pendingChanges[i, k]; pendingAt[i, k - 1] = pendingAt[i, k]; }
                pendingCount[i] = n - 1;
            }
            if (i == 0 && simulatedFrames > 0) next = simulatedFrames == 2;
            down[i] = next && !held[i];
            up[i] = !next && held[i];
            held[i] = next;
        }
        if (simulatedFrames > 0)
        {
            MousePosition = simulatedAt;
            mouseDelta = default;
            simulatedFrames--;
        }
        if (touchesFed)
        {
            touches.Clear();
            touches.AddRange(nextTouches);
            touchesFed = false;
        }
        TakeKeyChanges();
        // Most frames type nothing: keep the empty string rather than make one.
        typed = nextTyped.Length == 0 ? "" : nextTyped.ToString();
        nextTyped.Clear();
        repeats.Clear();
        repeats.UnionWith(nextRepeats);
        nextRepeats.Clear();
    }
}
