using System.Numerics;

namespace Volkari.Engine.Physics;

/// <summary>
/// What a ray query met. A query that met nothing gives the default record: no collider, every value zero.
/// </summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider met first; null when nothing was met.</summary>
    public Collider? Collider { get; }

    /// <summary>World point where the ray entered the collider.</summary>
    public Vector3 Point { get; }

    /// <summary>Surface normal at <see cref="Point"/>; zero when the ray started inside the collider.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }

    public SceneObject? SceneObject => Collider?.SceneObject;

    public Transform? Transform => Collider?.Transform;

    public PhysicsBody? Body => Collider?.AttachedBody;

    public override string ToString() =>
        Collider is null ? "no hit" : $"hit {Collider.Name} at {Point} (distance {Distance}, normal {Normal})";
}
