using KilnEngine;

/// Turns the ordinary spaces of its text into no-break spaces, so the layout never wraps a line at a space.
[ContentType]
public class UITextSpaceChange : Behaviour
{
    public static readonly string no_breaking_space = "\u00A0";

    [NotStored] public Text? text;

    protected override void OnWake()
    {
        text = GetComponent<Text>();
        if (text != null) text.VerticesMarked += OnTextChange;
    }

    // The text outlives this listener when the component alone is destroyed.
    protected override void OnDestroy()
    {
        if (text != null) text.VerticesMarked -= OnTextChange;
    }

    public void OnTextChange()
    {
        // Setting the text marks it again; the second notice finds no space and stops.
        if (text != null && text.Value.Contains(' ')) text.Value = text.Value.Replace(" ", no_breaking_space);
    }
}
