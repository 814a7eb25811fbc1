namespace KilnEngine;

/// <summary>Plays an object's animation states; only what callbacks name exists so far.</summary>
public class Animator : Behaviour
{
}

/// <summary>The state an animator layer is in.</summary>
public struct AnimatorStateInfo
{
    public int FullPathHash { get; set; }
    public int ShortNameHash { get; set; }
    public float NormalizedTime { get; set; }
    public float Length { get; set; }
}
