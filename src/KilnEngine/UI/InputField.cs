namespace KilnEngine;

/// <summary>A text entry control; only its input validation hook exists so far.</summary>
public class InputField : UIBehaviour
{
    /// <summary>Decides which character is inserted (0 for none) when one is typed at a position.</summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);
}
