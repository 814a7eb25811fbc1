namespace KilnEngine;

/// <summary>How tools treat an object: shown in the hierarchy or not, written with its scene or asset or not.</summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    DontSave = 2,
    HideAndDontSave = HideInHierarchy | DontSave,
}
