using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Volkari.Engine.Physics;

/// <summary>
/// The solver body of one scene object: all its live colliders as shapes, moved by the solver when the object
/// has a live, non-kinematic <see cref="PhysicsBody"/>, otherwise following the transform.
/// </summary>
internal sealed class BodyLink
{
    public BodyLink(PhysicsWorld world, SceneObject owner, RigidBody jitter)
    {
        World = world;
        Owner = owner;
        Transform = owner.Transform;
        Jitter = jitter;
        OnBeginCollide = arbiter => world.RecordContact(this, arbiter);
    }

    public PhysicsWorld World { get; }

    public SceneObject Owner { get; }

    public Transform Transform { get; }

    public RigidBody Jitter { get; }

    public Action<Arbiter> OnBeginCollide { get; }

    public PhysicsBody? Body;

    public readonly List<Collider> Colliders = new(1);

    /// <summary>Transform version last pushed into, or written back from, the solver.</summary>
    public int SyncedVersion;

    /// <summary>Absolute world scale the shapes were built for.</summary>
    public Vector3 Scale;

    /// <summary>Velocity as the step began: the solver has already slowed a body when it reports the contact.</summary>
    public Vector3 VelocityBeforeStep;

    /// <summary>The solver step from which a woken sleeping body is awake again (the solver wakes it as that step begins).</summary>
    public long AwakeFromStep;

    /// <summary>Position in the world's list, for removal without a search.</summary>
    public int Index;

    public bool IsDynamic => Body is { IsKinematic: false };

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Shape, shape))
            {
                return list[i];
            }
        }

        return null;
    }

    public Collider? ColliderWithShapeId(ulong idA, ulong idB)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            ulong id = list[i].Shape!.ShapeId;
            if (id == idA || id == idB)
            {
                return list[i];
            }
        }

        return null;
    }
}
