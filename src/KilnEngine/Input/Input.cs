namespace KilnEngine;

/// <summary>Keys the engine reports.</summary>
public enum Key
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127, KeypadEnter = 271, UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281, F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305, LeftAlt = 308, RightAlt = 307,
}

/// <summary>Phase of a touch.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position, deltaPosition;
    public TouchPhase phase;
}

/// <summary>Pointer, key and touch state for the current frame, fed by the active backend: a view of the current context's.</summary>
public static class Input
{
    static InputState S => EngineContext.Current.Input;

    public const string MouseXAxis = "Mouse X", MouseYAxis = "Mouse Y";

    /// <summary>The named axis "Mouse X" or "Mouse Y": the pointer's movement this frame in pixels (y up); 0 for other names.</summary>
    public static float Axis(string name) => S.Axis(name);

    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public static Vector3 MousePosition => S.MousePosition;
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;
    public static bool TouchSupported { get => S.TouchSupported; set => S.TouchSupported = value; }
    public static bool MultiTouchEnabled { get => S.MultiTouchEnabled; set => S.MultiTouchEnabled = value; }
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    /// <summary>The characters typed since the last frame, in order (line feed for Enter is not among them).</summary>
    public static string TypedText => S.TypedText;

    /// <summary>A key pressed this frame, or held long enough for the keyboard's own repeat to press it again.</summary>
    public static bool GetKeyPressed(Key key) => S.GetKeyPressed(key);

    public static bool AnyKey => S.AnyKey;

    // ---- backend side: state for the next frame ----

    /// <summary>The pointer's position and the held state of the left, right and middle buttons, as read now.</summary>
    public static void FeedMouse(Vector2 position, bool left, bool right, bool middle, Vector2 scroll = default) => S.FeedMouse(position, left, right, middle, scroll);

    /// <summary>The pointer's position and wheel movement only, for a backend that feeds its button changes one by one.</summary>
    public static void FeedPointer(Vector2 position, Vector2 scroll = default) => S.FeedPointer(position, scroll);

    /// <summary>
    /// One press or release of a button (0 left, 1 right, 2 middle), in the order they happened;
    /// a state equal to the last one fed changes nothing. Every change is kept for the frames to come.
    /// </summary>
    public static void FeedMouseButton(int button, bool isDown) => S.FeedMouseButton(button, isDown);

    /// <summary>
    /// A press or release as above, with where the pointer was at it (pixels, origin at the bottom
    /// left): the frame that takes a press sees the pointer there, whatever moves were fed after it.
    /// </summary>
    public static void FeedMouseButton(int button, bool isDown, Vector2 position) => S.FeedMouseButton(button, isDown, position);

    /// <summary>
    /// One press or release of a key, in the order they happened; a state equal to the last one fed
    /// changes nothing. Every change is kept for the frames to come, as with the buttons.
    /// </summary>
    public static void FeedKey(Key key, bool isDown) => S.FeedKey(key, isDown);

    /// <summary>A typed character (a Unicode code point; those beyond 16 bits become a surrogate pair).</summary>
    public static void FeedCharacter(int codePoint) => S.FeedCharacter(codePoint);

    /// <summary>
    /// A left click at a screen point (pixels, origin at the bottom left) for a test to drive the
    /// game through its own input path: the next frame sees the pointer there with the button
    /// pressed, the frame after sees it released there. It takes the place of what the display
    /// feeds for those two frames, since a window keeps feeding the real pointer.
    /// </summary>
    public static void SimulateClick(Vector2 screenPoint) => S.SimulateClick(screenPoint);

    /// <summary>Typed characters, as a keyboard or a test would type them.</summary>
    public static void FeedText(string text) => S.FeedText(text);

    /// <summary>The keyboard repeated a held key since the last frame.</summary>
    public static void FeedKeyRepeat(Key key) => S.FeedKeyRepeat(key);

    /// <summary>
    /// The touches as they are now; the next frame sees them. Fed more than once before a frame, a
    /// finger's Began, Ended or Canceled is kept beside its later state, so a tap that began and
    /// ended within one frame still reaches the frame as both.
    /// </summary>
    public static void FeedTouches(IEnumerable<Touch> current) => S.FeedTouches(current);
}
