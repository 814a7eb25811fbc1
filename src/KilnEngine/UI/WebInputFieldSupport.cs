namespace KilnEngine;

/// <summary>
/// Lets a web build's page keyboard type into the input field on its object. The desktop has a
/// keyboard of its own, so here the component only marks the field and changes nothing.
/// </summary>
[ContentType("KilnEngine.WebInputFieldSupport")]
public sealed class WebInputFieldSupport : Behaviour
{
    /// <summary>The field it serves (the one on its object), or null.</summary>
    public InputField? Field => GameObject.GetComponent<InputField>();
}
