namespace KilnEngine;

/// <summary>A small handle of a physics world; the default one (id 0) is no world.</summary>
public readonly struct PhysicsWorldId : IEquatable<PhysicsWorldId>
{
    public PhysicsWorldId(int id) => Id = id;

    public int Id { get; }
    public bool IsValid => Id != 0;

    public bool Equals(PhysicsWorldId other) => Id == other.Id;
    public override bool Equals(object? obj) => obj is PhysicsWorldId o && Equals(o);
    public override int GetHashCode() => Id;
}

/// <summary>
/// A contact between two colliders, by their instance ids, and how many contact points it has.
/// Settable, so a contact-modification callback may change it before the solver runs.
/// </summary>
public struct ContactPair
{
    public ContactPair(int colliderInstanceId, int otherColliderInstanceId, int contactCount)
    {
        ColliderInstanceId = colliderInstanceId;
        OtherColliderInstanceId = otherColliderInstanceId;
        ContactCount = contactCount;
    }

    public int ColliderInstanceId { get; set; }
    public int OtherColliderInstanceId { get; set; }
    public int ContactCount { get; set; }
}
