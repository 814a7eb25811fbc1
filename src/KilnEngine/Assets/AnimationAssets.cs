namespace KilnEngine;

/// <summary>An animation clip as stored (its JSON definition); the animation system reads it.</summary>
public sealed class AnimationClip : EngineObject
{
    public AnimationClip(string definition) => Definition = definition ?? "";

    /// <summary>The clip's stored JSON text.</summary>
    public string Definition { get; }

    protected internal override EngineObject CloneAsset() => new AnimationClip(Definition) { Name = Name };
}

/// <summary>An animator state machine as stored (its JSON definition); the animation system reads it.</summary>
public class AnimatorController : EngineObject
{
    public AnimatorController(string definition) => Definition = definition ?? "";

    /// <summary>The controller's stored JSON text.</summary>
    public string Definition { get; }

    protected internal override EngineObject CloneAsset() => new AnimatorController(Definition) { Name = Name };
}
