namespace KilnEngine;

/// <summary>The graphics that draw content (images and text), as opposed to helpers such as the caret.</summary>
public abstract class MaskableGraphic : Graphic
{
}
