namespace KilnEngine;

/// <summary>What a GUI pass is for: laying out, drawing, or one input event.</summary>
public enum GuiEventType { Layout, Repaint, MouseDown, MouseUp, MouseDrag, ScrollWheel, KeyDown, Used }

/// <summary>The event of the current GUI pass. A control that acts on an input event uses it, so no other control sees it.</summary>
public sealed class GuiEvent
{
    internal GuiEvent(GuiEventType type, Vector2 mousePosition, Vector2 delta = default, char character = '\0')
    {
        Type = OriginalType = type;
        MousePosition = mousePosition;
        Delta = delta;
        Character = character;
    }

    public GuiEventType Type { get; private set; }
    /// <summary>The type before the event was used.</summary>
    public GuiEventType OriginalType { get; }
    /// <summary>Pointer position in screen pixels, origin at the top left.</summary>
    public Vector2 MousePosition { get; }
    /// <summary>Pointer movement of a drag, or the scroll amount in GUI units of a wheel event.</summary>
    public Vector2 Delta { get; }
    /// <summary>The typed character of a key event ('\b' deletes).</summary>
    public char Character { get; }

    public bool IsPointer => OriginalType is GuiEventType.MouseDown or GuiEventType.MouseUp or GuiEventType.MouseDrag or GuiEventType.ScrollWheel;

    /// <summary>Marks an input event as handled; layout and repaint events cannot be used.</summary>
    public void Use()
    {
        if (Type is not (GuiEventType.Layout or GuiEventType.Repaint)) Type = GuiEventType.Used;
    }

    public override string ToString() => $"{Type} at {MousePosition}";
}
