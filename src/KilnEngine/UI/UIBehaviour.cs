namespace KilnEngine;

/// <summary>Base of the UI toolkit's components.</summary>
public abstract class UIBehaviour : ScriptBehaviour
{
    /// <summary>Whether the component is enabled on an active object.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    /// <summary>The rect transform of the object, or null when it has none.</summary>
    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();
}
