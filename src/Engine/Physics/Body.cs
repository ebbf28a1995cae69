using System.Numerics;

namespace Haulage.Engine;

/// <summary>A physics body. Dynamic bodies move by their velocity and are stopped by static colliders; kinematic ones only move when code moves them.</summary>
public sealed class Body : Component
{
    public bool IsKinematic;
    public Vector3 Velocity;
    /// <summary>Set when the last step pushed this body out of a static collider.</summary>
    public bool Blocked { get; internal set; }

    /// <summary>The registered colliders riding on this body, in registration order.</summary>
    internal BodyColliders _riders = new();

    protected internal override Component CloneShallow()
    {
        var copy = (Body)base.CloneShallow();
        // filled as the copy's own colliders register
        copy._riders = new BodyColliders();
        return copy;
    }
}

sealed class BodyColliders
{
    public readonly List<Collider> List = new();
}
