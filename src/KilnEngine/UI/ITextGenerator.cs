namespace KilnEngine;

/// <summary>
/// Lays strings out into glyph quads (four vertices each: top left, top right, bottom right,
/// bottom left) and lines, as <see cref="TextLayouter"/> does; components that lay text out
/// themselves take one, so a test can give a generator of its own.
/// </summary>
public interface ITextGenerator
{
    /// <summary>Lays the characters out (a kept layout when nothing changed); false without a font.</summary>
    bool Arrange(ReadOnlySpan<char> text, in TextLayoutSettings settings);

    /// <summary>The glyph quads of the last layout.</summary>
    ReadOnlySpan<UIVertex> Vertices { get; }

    /// <summary>For each character of the last layout, its quad's first vertex, or -1 when it emits none.</summary>
    ReadOnlySpan<int> CharacterVertices { get; }

    /// <summary>The lines of the last layout.</summary>
    IReadOnlyList<TextLine> Lines { get; }

    /// <summary>The widest line of the last layout.</summary>
    float Width { get; }

    /// <summary>The height of all lines of the last layout.</summary>
    float Height { get; }

    /// <summary>The width of the widest line without wrapping.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, TextLayoutSettings settings);

    /// <summary>The height of every line at the settings' width.</summary>
    float MeasureHeight(ReadOnlySpan<char> text, TextLayoutSettings settings);
}
