namespace KilnEngine;

/// <summary>Plays an object's animation states; only what callbacks name exists so far.</summary>
public class Animator : Behaviour
{
    readonly HashSet<string> triggers = new(StringComparer.Ordinal);

    /// <summary>Sets a trigger parameter; it stays set until a state takes it or it is reset.</summary>
    public void SetTrigger(string name) => triggers.Add(name);

    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>Whether a trigger parameter is set.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);
}

/// <summary>The state an animator layer is in.</summary>
public struct AnimatorStateInfo
{
    public int FullPathHash { get; set; }
    public int ShortNameHash { get; set; }
    public float NormalizedTime { get; set; }
    public float Length { get; set; }
}
