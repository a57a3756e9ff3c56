using System.Numerics;

namespace Volkari.Engine.Physics;

/// <summary>
/// One collision as seen from one side: <see cref="Own"/> is the receiver's collider, <see cref="Other"/> the one it met.
/// </summary>
public readonly struct Collision
{
    internal Collision(Collider own, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Own = own;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    public Collider Own { get; }

    public Collider Other { get; }

    public SceneObject OtherObject => Other.SceneObject;

    public PhysicsBody? OtherBody => Other.AttachedBody;

    /// <summary>Where the two met: on the surface of the slower of the two (a fast body may be caught just before it arrives).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit vector pointing from <see cref="Other"/> towards <see cref="Own"/>: the way the receiver is pushed.</summary>
    public Vector3 Normal { get; }

    /// <summary>The receiver's velocity minus the other's, as they met.</summary>
    public Vector3 RelativeVelocity { get; }

    public override string ToString() => $"{Own.Name} met {Other.Name} at {Point}";
}

/// <summary>
/// Implemented by components that want to hear when their object's collider starts touching another.
/// Called after the physics step, for live components of both objects.
/// </summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(in Collision collision);
}
