namespace Haulage.Engine;

/// <summary>A body running into a solid collider, as its components are told it.</summary>
public readonly struct Collision
{
    public Collider Other { get; }
    /// <summary>Speed into the obstacle at the moment of contact, m/s.</summary>
    public float ImpactSpeed { get; }
    public Collision(Collider other, float impactSpeed) { Other = other; ImpactSpeed = impactSpeed; }
}
