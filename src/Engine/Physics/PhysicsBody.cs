using System.Numerics;

namespace Volkari.Engine.Physics;

/// <summary>
/// Makes its object's colliders one rigid body that the solver moves (or, while <see cref="IsKinematic"/>,
/// one that follows the transform). Poses are written back to the transform after every physics step;
/// moving the transform from code teleports the body at the next step.
/// <para>While kinematic the body is at rest as far as the solver is concerned: switching it on stops the body
/// and reads back zero velocity, velocity changes are ignored, and switching it off starts again from rest, so
/// a caller that wants to resume sets <see cref="Velocity"/> after clearing the flag.</para>
/// </summary>
public sealed class PhysicsBody : Component
{
    private const float DegreesPerRadian = 180f / MathF.PI;

    private PhysicsWorld? _world;
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuousCollision = true;
    private bool _freezeRotation;
    private float _linearDamping;
    private float _angularDamping = 0.05f;

    // velocities while the body is not in the world (not yet live, or switched off)
    internal Vector3 StoredVelocity;
    internal Vector3 StoredAngularVelocity;

    internal BodyLink? Link;
    internal bool Pending;

    /// <summary>Mass in kilograms; only matters for impulses and for pushes between dynamic bodies.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "Mass must be finite and positive.");
            }

            _mass = value;
            Refresh();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Refresh();
        }
    }

    /// <summary>See the class notes: kinematic bodies follow their transform and stop.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            StoredVelocity = Vector3.Zero;
            StoredAngularVelocity = Vector3.Zero;
            Refresh();
        }
    }

    /// <summary>
    /// Sweeps the body's motion within each step so that a fast body cannot pass through a thin one.
    /// On by default: the only dynamic bodies of a typical scene are projectiles.
    /// </summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            Refresh();
        }
    }

    /// <summary>Keeps the body from turning under contacts.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            Refresh();
        }
    }

    /// <summary>Fraction of linear velocity lost per second, as a rate: v(t) = v0 * e^(-rate * t). 0 = none.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            PhysicsArgs.RequireNonNegative(value, nameof(LinearDamping));
            _linearDamping = value;
            Refresh();
        }
    }

    /// <summary>Like <see cref="LinearDamping"/>, for spin.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            PhysicsArgs.RequireNonNegative(value, nameof(AngularDamping));
            _angularDamping = value;
            Refresh();
        }
    }

    /// <summary>World velocity in units per second. Zero, and not settable, while kinematic.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_isKinematic)
            {
                return Vector3.Zero;
            }

            return Link is { } link ? link.Jitter.Velocity.ToNumerics() : StoredVelocity;
        }
        set
        {
            PhysicsArgs.RequireFinite(value, nameof(Velocity));
            if (_isKinematic)
            {
                return;
            }

            if (Link is { } link)
            {
                link.Jitter.Velocity = value.ToJitter();
                if (value != Vector3.Zero)
                {
                    link.World.Wake(link);
                }
            }
            else
            {
                StoredVelocity = value;
            }
        }
    }

    /// <summary>World angular velocity in degrees per second about each axis. Zero while kinematic.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (_isKinematic)
            {
                return Vector3.Zero;
            }

            return (Link is { } link ? link.Jitter.AngularVelocity.ToNumerics() : StoredAngularVelocity) * DegreesPerRadian;
        }
        set
        {
            PhysicsArgs.RequireFinite(value, nameof(AngularVelocity));
            if (_isKinematic)
            {
                return;
            }

            var radians = value / DegreesPerRadian;
            if (Link is { } link)
            {
                link.Jitter.AngularVelocity = radians.ToJitter();
                if (radians != Vector3.Zero)
                {
                    link.World.Wake(link);
                }
            }
            else
            {
                StoredAngularVelocity = radians;
            }
        }
    }

    /// <summary>
    /// The solver has put the body to rest (it kept still for its deactivation time) and skips it until something
    /// wakes it. A body that is made dynamic, or is dynamic and given a velocity, moved from code or changed in its
    /// settings, is awake at the next step, whenever that happens.
    /// </summary>
    public bool IsSleeping => Link is { } link && !link.Jitter.IsActive && link.AwakeFromStep <= link.World.SolverSteps;

    /// <summary>An immediate change of velocity that ignores mass. Ignored while kinematic.</summary>
    public void AddVelocityChange(Vector3 change)
    {
        PhysicsArgs.RequireFinite(change, nameof(change));
        Velocity += change;
    }

    /// <summary>An immediate push: the velocity changes by impulse / mass. Ignored while kinematic.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        PhysicsArgs.RequireFinite(impulse, nameof(impulse));
        Velocity += impulse / _mass;
    }

    protected override void OnEnabled()
    {
        _world ??= Context.GetSystem<PhysicsWorld>();
        _world.MarkPending(this);
    }

    protected override void OnDisabled() => _world?.MarkPending(this);

    private void Refresh()
    {
        if (Link is { } link)
        {
            link.World.ApplyMotion(link);
        }
    }
}
