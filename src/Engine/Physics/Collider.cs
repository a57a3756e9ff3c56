using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Volkari.Engine.Physics;

/// <summary>
/// A solid shape on its scene object's layer. With a live <see cref="PhysicsBody"/> on the same object the
/// collider moves with that body; without one it follows its transform and pushes dynamic bodies without being
/// pushed. Switched-off colliders and colliders of inactive objects take no part in the world or its queries.
/// Sizes follow the transform's scale; <see cref="Center"/> is in the object's local space.
/// </summary>
public abstract class Collider : Component
{
    // smallest extent handed to the solver: zero-thick shapes have no volume to collide with
    internal const float MinimumExtent = 1e-4f;

    private Vector3 _center;
    private PhysicsWorld? _world;

    internal BodyLink? Link;
    internal RigidBodyShape? Shape;
    internal Vector3 BuiltScale;
    internal bool GeometryDirty = true;
    internal bool Pending;

    /// <summary>Offset of the shape from the object's origin, in local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            PhysicsArgs.RequireFinite(value, nameof(Center));
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>The rigid body this collider moves with; null when it follows its transform.</summary>
    public PhysicsBody? AttachedBody => Link?.Body;

    /// <summary>Live and in the world: enabled, on an active object, not destroyed.</summary>
    internal bool Participates => Link is not null && IsActiveAndEnabled && !IsDestroyed;

    protected sealed override void OnEnabled()
    {
        _world ??= Context.GetSystem<PhysicsWorld>();
        _world.MarkPending(this);
    }

    protected sealed override void OnDisabled() => _world?.MarkPending(this);

    protected void GeometryChanged()
    {
        GeometryDirty = true;
        if (_world is not null && IsActiveAndEnabled)
        {
            _world.MarkPending(this);
        }
    }

    /// <summary>The solver's shape for a collider scaled by <paramref name="absScale"/>, centred on the local origin.</summary>
    private protected abstract RigidBodyShape CreateCentredShape(Vector3 absScale);

    internal RigidBodyShape BuildShape(Vector3 absScale)
    {
        var inner = CreateCentredShape(absScale);
        var offset = _center * absScale;
        GeometryDirty = false;
        BuiltScale = absScale;
        return offset == Vector3.Zero ? inner : new TransformedShape(inner, offset.ToJitter());
    }

    private protected static float Extent(float value) => MathF.Max(value, MinimumExtent);
}

/// <summary>An axis-aligned box in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in local space (not half extents).</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            PhysicsArgs.RequireNonNegative(value.X, nameof(Size));
            PhysicsArgs.RequireNonNegative(value.Y, nameof(Size));
            PhysicsArgs.RequireNonNegative(value.Z, nameof(Size));
            _size = value;
            GeometryChanged();
        }
    }

    private protected override RigidBodyShape CreateCentredShape(Vector3 absScale) =>
        new BoxShape(Extent(_size.X * absScale.X), Extent(_size.Y * absScale.Y), Extent(_size.Z * absScale.Z));
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            PhysicsArgs.RequireNonNegative(value, nameof(Radius));
            _radius = value;
            GeometryChanged();
        }
    }

    private protected override RigidBodyShape CreateCentredShape(Vector3 absScale) =>
        new SphereShape(Extent(_radius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z))));
}

/// <summary>
/// A capsule standing along the local Y axis: <see cref="Height"/> is the full height including both caps,
/// so a height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            PhysicsArgs.RequireNonNegative(value, nameof(Radius));
            _radius = value;
            GeometryChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            PhysicsArgs.RequireNonNegative(value, nameof(Height));
            _height = value;
            GeometryChanged();
        }
    }

    private protected override RigidBodyShape CreateCentredShape(Vector3 absScale)
    {
        float r = Extent(_radius * MathF.Max(absScale.X, absScale.Z));
        float cylinder = MathF.Max(0f, (_height * absScale.Y) - (2f * r));
        return new CapsuleShape(r, cylinder);
    }
}
