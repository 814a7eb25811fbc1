using System.Runtime.InteropServices;

namespace KilnEngine;

/// <summary>
/// Every press and release of a pointer button on the X display, in order, read on a connection
/// of its own. The window library keeps only the button state at each poll, so a press and a
/// release that arrive between two polls (a quick click, a click sent by a tool) would vanish.
/// The raw input events of the X input extension reach every client that asks for them.
/// The connection is opened before the window, and so also tells whether the display lets this
/// process in at all: the window library crashes on a display that refuses it.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask { public int DeviceId; public int MaskLength; public byte* Mask; }

    // The start of XGenericEventCookie (x86-64 layout), inside the 192-byte XEvent.
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EventType;
        [FieldOffset(48)] public void* Data;
    }

    // XIRawEvent.detail: the button number.
    const int RawDetailOffset = 56;

    readonly nint display;
    readonly nuint root;
    // -1 when the display has no input extension: the connection is kept, and reads nothing.
    readonly int opcode;
    readonly delegate* unmanaged<nint, int> pending;
    readonly delegate* unmanaged<nint, XEvent*, int> nextEvent;
    readonly delegate* unmanaged<nint, XEvent*, int> getEventData;
    readonly delegate* unmanaged<nint, XEvent*, void> freeEventData;
    readonly delegate* unmanaged<nint, int> closeDisplay;
    readonly delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> queryPointer;

    X11ButtonEvents(nint x11, nint display, int opcode)
    {
        this.display = display; this.opcode = opcode;
        root = ((delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
        pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending");
        nextEvent = (delegate* unmanaged<nint, XEvent*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        getEventData = (delegate* unmanaged<nint, XEvent*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        freeEventData = (delegate* unmanaged<nint, XEvent*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        closeDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        queryPointer = (delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
    }

    /// <summary>Whether button changes are read (the display has the input extension).</summary>
    public bool ReadsButtons => opcode >= 0;

    /// <summary>
    /// A reader on the display named by DISPLAY, or null where there is none to read (not X, no
    /// X library). <paramref name="refused"/> says why when the display would not take a connection.
    /// </summary>
    public static X11ButtonEvents? TryOpen(out string? refused)
    {
        refused = null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name)) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11)) return null;
        // Both stay loaded for good: Xlib leaves handlers behind that the process runs at its exit.
        if (!NativeLibrary.TryLoad("libXi.so.6", out nint xi)) return null;
        var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        // A server that has just started on a busy machine now and then turns the first connection
        // away: a few tries over half a second tell that from a server that refuses this process.
        nint display = open(0);
        for (int attempt = 1; display == 0 && attempt < 5; attempt++)
        {
            Thread.Sleep(100);
            display = open(0);
        }
        if (display == 0)
        {
            refused = $"cannot open the display '{name}' (its X server refused the connection; is XAUTHORITY the server's?)";
            return null;
        }
        // Kept open even without the extension: a connection opened and closed before the
        // window's own can upset the GL driver.
        var queryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
        var rootWindow = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
        var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        var queryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
        var selectEvents = (delegate* unmanaged<nint, nuint, XIEventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
        // From version 2.1 on, raw events reach a client even while another one holds the pointer (as a
        // window does between a press and its release): announce 2.2.
        int opcode, firstEvent, firstError, major = 2, minor = 2;
        byte* extension = stackalloc byte[] { (byte)'X', (byte)'I', (byte)'n', (byte)'p', (byte)'u', (byte)'t', (byte)'E', (byte)'x', (byte)'t', (byte)'e', (byte)'n', (byte)'s', (byte)'i', (byte)'o', (byte)'n', 0 };
        if (queryExtension(display, extension, &opcode, &firstEvent, &firstError) == 0 || queryVersion(display, &major, &minor) != 0)
            return new X11ButtonEvents(x11, display, -1);
        byte* bits = stackalloc byte[4];
        bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
        bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        selectEvents(display, rootWindow(display), &mask, 1);
        flush(display);
        return new X11ButtonEvents(x11, display, opcode);
    }

    /// <summary>
    /// Hands every button change read since the last call to <see cref="Input.FeedMouseButton"/>,
    /// oldest first (X buttons 1, 2, 3 are left, middle, right). The events are the whole display's:
    /// a press counts only while the pointer is over the window (<paramref name="pointerInside"/>),
    /// and a release counts for a button the window holds, wherever the pointer went meanwhile,
    /// as the display itself sends a release to the window that had the press.
    /// </summary>
    /// <remarks>
    /// Each change goes with where the pointer is on the window as it is read: the window library's
    /// pointer lags these events by up to a poll, and a press that came with a move onto a button
    /// would otherwise be tested where the pointer was before the move.
    /// </remarks>
    public void Drain(bool pointerInside, int windowLeft, int windowTop, int windowWidth, int windowHeight)
    {
        if (opcode < 0) return;
        XEvent e;
        bool placed = false;
        Vector2 at = default;
        while (pending(display) > 0)
        {
            nextEvent(display, &e);
            if (e.Type != GenericEvent || e.Extension != opcode || getEventData(display, &e) == 0) continue;
            int button = *(int*)((byte*)e.Data + RawDetailOffset);
            bool press = e.EventType == XI_RawButtonPress;
            freeEventData(display, &e);
            if (!placed && PointerOn(windowLeft, windowTop, windowHeight, out at))
            {
                placed = true;
                // The display's answer is newer than the window library's.
                pointerInside = at.x >= 0 && at.x < windowWidth && at.y > 0 && at.y <= windowHeight;
            }
            if (press && !pointerInside) continue;
            int ours = button switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
            if (ours < 0) continue;
            // A release of a button not held here changes nothing (the input ignores it).
            if (placed) Input.FeedMouseButton(ours, press, at);
            else Input.FeedMouseButton(ours, press);
        }
    }

    // The pointer's place on the window now, from the window's bottom left (the window's top left
    // corner on the screen given); false when the display does not say.
    bool PointerOn(int windowLeft, int windowTop, int windowHeight, out Vector2 at)
    {
        at = default;
        nuint child;
        int rootX, rootY, x, y;
        uint mask;
        if (queryPointer(display, root, &child, &child, &rootX, &rootY, &x, &y, &mask) == 0) return false;
        at = new Vector2(rootX - windowLeft, windowHeight - (rootY - windowTop));
        return true;
    }

    public void Dispose() => closeDisplay(display);
}
