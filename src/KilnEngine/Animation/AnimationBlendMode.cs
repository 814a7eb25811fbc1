namespace KilnEngine;

/// <summary>How a clip's pose combines with the poses of the clips playing with it.</summary>
public enum AnimationBlendMode
{
    Blend = 0,
}
