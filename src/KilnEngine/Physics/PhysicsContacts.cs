namespace KilnEngine;

/// <summary>A handle of a physics simulation scene; the default one is the world's.</summary>
public readonly struct PhysicsScene : IEquatable<PhysicsScene>
{
    public PhysicsScene(int handle) => Handle = handle;

    public int Handle { get; }
    public bool IsValid() => Handle != 0;

    public bool Equals(PhysicsScene other) => Handle == other.Handle;
    public override bool Equals(object? obj) => obj is PhysicsScene o && Equals(o);
    public override int GetHashCode() => Handle;
}

/// <summary>The two bodies of a reported contact.</summary>
public readonly struct ContactPairHeader
{
    public ContactPairHeader(int bodyInstanceId, int otherBodyInstanceId)
    {
        BodyInstanceID = bodyInstanceId;
        OtherBodyInstanceID = otherBodyInstanceId;
    }

    public int BodyInstanceID { get; }
    public int OtherBodyInstanceID { get; }
}

/// <summary>A contact between two colliders whose points may be changed before the solver runs.</summary>
public struct ModifiableContactPair
{
    public int ColliderInstanceID { get; set; }
    public int OtherColliderInstanceID { get; set; }
    public int ContactCount { get; set; }
}
