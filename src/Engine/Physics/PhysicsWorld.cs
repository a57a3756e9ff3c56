using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Volkari.Engine.Physics;

/// <summary>
/// The physics of one engine context: colliders and rigid bodies, ray and sphere-overlap queries, and
/// collision-enter notifications. Runs in the physics-step phase at <see cref="SystemOrder.PhysicsWorld"/>:
/// <list type="number">
/// <item>colliders and bodies switched on or off since the last step join or leave the solver;</item>
/// <item>transforms moved by game code (their <see cref="Transform.Version"/> changed) are pushed into their bodies;</item>
/// <item>one solver step of the fixed step length, deterministic and on this thread;</item>
/// <item>dynamic bodies' poses are written back to their transforms;</item>
/// <item>collision-enter notifications go to the components of both objects, in a stable order.</item>
/// </list>
/// Nothing runs game code inside the solver step, so handlers may switch off or destroy anything; a pair whose
/// collider was switched off before its turn is skipped. Two bodies that both follow their transforms
/// (colliders without a rigid body, kinematic bodies) never touch: test those with queries.
/// Queries first bring the solver up to date with the scene, so they see transforms as they are now.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly World _world;
    private readonly List<BodyLink> _links = new();
    private readonly List<Component> _pending = new();
    private readonly List<Collider> _wanted = new();
    private readonly List<PendingContact> _contacts = new();
    private readonly List<ICollisionEnterHandler> _handlers = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _overlaps = new();
    private readonly uint[] _layerCollisions = new uint[32];
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _rayMask;
    private float _dampingStep = -1f;
    private bool _disposed;
    private bool _holdSleep;

    public PhysicsWorld()
    {
        _world = new World
        {
            Gravity = DefaultGravity.ToJitter(),
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = new LayerFilter(this),
        };
        Array.Fill(_layerCollisions, uint.MaxValue);
        _rayFilter = PassesRayFilter;
    }

    public override int Order => SystemOrder.PhysicsWorld;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set => _world.Gravity = value.ToJitter();
    }

    /// <summary>Solver bodies in the world: one per object with live colliders or a live rigid body.</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return _links.Count;
        }
    }

    /// <summary>Shape pairs the broad phase holds (boxes that overlap, on layers that touch): what the narrow phase looks at.</summary>
    public int BroadphasePairs => _world.DynamicTree.HashSetInfo.Count;

    /// <summary>Whether objects on these two layers touch. Every pair does unless switched off here.</summary>
    public bool GetLayerCollision(int layerA, int layerB)
    {
        RequireLayer(layerA, nameof(layerA));
        RequireLayer(layerB, nameof(layerB));
        return (_layerCollisions[layerA] & (1u << layerB)) != 0;
    }

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        RequireLayer(layerA, nameof(layerA));
        RequireLayer(layerB, nameof(layerB));
        if (collide)
        {
            _layerCollisions[layerA] |= 1u << layerB;
            _layerCollisions[layerB] |= 1u << layerA;
        }
        else
        {
            _layerCollisions[layerA] &= ~(1u << layerB);
            _layerCollisions[layerB] &= ~(1u << layerA);
        }
    }

    /// <summary>
    /// The first collider on a layer in <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/> (a hit exactly at the limit does not count). False, with the empty
    /// record, when it meets nothing. A ray that starts inside a collider hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        PhysicsArgs.RequireFinite(origin, nameof(origin));
        PhysicsArgs.RequireFinite(direction, nameof(direction));
        if (float.IsNaN(maxDistance))
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "The ray's length must be a number.");
        }

        float length = direction.Length();
        if (length < 1e-12f || maxDistance <= 0f)
        {
            return false;
        }

        PrepareQuery();
        var unit = direction / length;
        _rayMask = layerMask;
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_world.DynamicTree.RayCast(origin.ToJitter(), unit.ToJitter(), limit, _rayFilter, null,
                out var proxy, out var normal, out float lambda)
            || proxy is not RigidBodyShape shape
            || ColliderOf(shape) is not { } collider)
        {
            return false;
        }

        hit = new RaycastHit(collider, origin + (unit * lambda), normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>The ray query as a record: the empty record when nothing is met.</summary>
    public RaycastHit Raycast(Ray ray, float maxDistance, int layerMask)
    {
        Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, out var hit);
        return hit;
    }

    /// <summary>
    /// Writes the colliders on layers in <paramref name="layerMask"/> that overlap the sphere into
    /// <paramref name="results"/>, earliest-created first, and returns how many were written: at most the
    /// buffer's length, the rest are left out. Entries past the count are left as they were. Allocates nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider?[] results, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(results);
        PhysicsArgs.RequireFinite(center, nameof(center));
        if (!float.IsFinite(radius) || radius < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "The radius must be finite and zero or positive.");
        }

        PrepareQuery();
        var c = center.ToJitter();
        var reach = new JVector(radius);
        var box = new JBoundingBox(c - reach, c + reach);
        _candidates.Clear();
        _overlaps.Clear();
        _world.DynamicTree.Query(_candidates, box);

        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, Collider.MinimumExtent));
        var identity = JQuaternion.Identity;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || shape.RigidBody is not { } body
                || ColliderOf(shape) is not { } collider || !collider.Participates
                || (layerMask & (1 << collider.SceneObject.Layer)) == 0)
            {
                continue;
            }

            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in c, in position))
            {
                _overlaps.Add(collider);
            }
        }

        // the tree's order depends on its history; creation order does not
        InsertionSort(CollectionsMarshal.AsSpan(_overlaps), default(ByCreation));
        int count = Math.Min(_overlaps.Count, results.Length);
        for (int i = 0; i < count; i++)
        {
            results[i] = _overlaps[i];
        }

        _candidates.Clear();
        _overlaps.Clear();
        return count;
    }

    // ---- frame phase ----

    protected internal override void OnPhysicsStep() => Simulate(Context.Time.FixedDeltaTime);

    protected internal override void OnDetached()
    {
        _disposed = true;
        _pending.Clear();
        _links.Clear();
        _contacts.Clear();
        _world.Dispose();
    }

    /// <summary>Steps the solver actually ran (steps of a world without bodies are skipped).</summary>
    internal long SolverSteps { get; private set; }

    /// <summary>Off only in the test that shows skipping changes nothing.</summary>
    internal bool SkipEmptySteps { get; set; } = true;

    /// <summary>One physics step of <paramref name="dt"/> seconds; the frame loop calls it through <see cref="OnPhysicsStep"/>.</summary>
    internal void Simulate(float dt)
    {
        if (_disposed)
        {
            return;
        }

        Flush();
        PushTransforms();
        bool holdSleep = _holdSleep;
        _holdSleep = false;
        if (_links.Count == 0 && SkipEmptySteps)
        {
            // nothing to simulate: the solver would spend its fixed cost of a step on its own bookkeeping
            return;
        }

        SolverSteps++;
        if (dt != _dampingStep)
        {
            _dampingStep = dt;
            for (int i = 0; i < _links.Count; i++)
            {
                if (_links[i].IsDynamic)
                {
                    ApplyDamping(_links[i]);
                }
            }
        }

        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            link.VelocityBeforeStep = link.IsDynamic ? link.Jitter.Velocity.ToNumerics() : Vector3.Zero;
        }

        _world.AllowDeactivation = !holdSleep;
        _world.Step(dt, multiThread: false);
        PullDynamicPoses();
        DispatchContacts();
    }

    // ---- membership ----

    internal void MarkPending(Collider collider)
    {
        if (!collider.Pending)
        {
            collider.Pending = true;
            _pending.Add(collider);
        }
    }

    internal void MarkPending(PhysicsBody body)
    {
        if (!body.Pending)
        {
            body.Pending = true;
            _pending.Add(body);
        }
    }

    private void PrepareQuery()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Flush();
        PushTransforms();
    }

    private void Flush()
    {
        if (_disposed)
        {
            return;
        }

        // reconciling runs no game code, so the list cannot grow under us
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (c is Collider col)
            {
                col.Pending = false;
            }
            else if (c is PhysicsBody pb)
            {
                pb.Pending = false;
            }

            Reconcile(c);
        }

        _pending.Clear();
    }

    /// <summary>Brings the solver body of <paramref name="changed"/>'s object in line with its live components.</summary>
    private void Reconcile(Component changed)
    {
        var owner = changed.SceneObject;
        var link = (changed as Collider)?.Link ?? (changed as PhysicsBody)?.Link ?? FindLink(owner);

        PhysicsBody? body = null;
        _wanted.Clear();
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled || c.IsDestroyed)
            {
                continue;
            }

            if (c is Collider col)
            {
                _wanted.Add(col);
            }
            else if (c is PhysicsBody pb && body is null)
            {
                body = pb;
            }
        }

        if (_wanted.Count == 0 && body is null)
        {
            if (link is not null)
            {
                RemoveLink(link);
            }

            return;
        }

        bool fresh = link is null;
        link ??= CreateLink(owner);
        bool shapesChanged = false;

        for (int i = link.Colliders.Count - 1; i >= 0; i--)
        {
            var col = link.Colliders[i];
            if (!_wanted.Contains(col))
            {
                link.Jitter.RemoveShape(col.Shape!, MassInertiaUpdateMode.Preserve);
                col.Link = null;
                link.Colliders.RemoveAt(i);
                shapesChanged = true;
            }
        }

        for (int i = 0; i < _wanted.Count; i++)
        {
            var col = _wanted[i];
            if (col.Link != link)
            {
                col.Link = link;
                link.Colliders.Add(col);
                if (col.Shape is not null && !col.GeometryDirty && col.BuiltScale == link.Scale)
                {
                    link.Jitter.AddShape(col.Shape, MassInertiaUpdateMode.Preserve);
                    shapesChanged = true;
                    continue;
                }

                col.Shape = null;
            }

            if (col.Shape is null || col.GeometryDirty || col.BuiltScale != link.Scale)
            {
                RebuildShape(link, col);
                shapesChanged = true;
            }
        }

        _wanted.Clear();

        if (link.Body != body)
        {
            if (link.Body is { } previous)
            {
                Detach(previous, link);
            }

            link.Body = body;
            if (body is not null)
            {
                body.Link = link;
            }

            ApplyMotion(link, takeStoredVelocity: true);
        }
        else if (fresh || (shapesChanged && link.IsDynamic))
        {
            ApplyMotion(link, takeStoredVelocity: fresh);
        }
    }

    private static BodyLink? FindLink(SceneObject owner)
    {
        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Collider { Link: { } l }:
                    return l;
                case PhysicsBody { Link: { } l }:
                    return l;
            }
        }

        return null;
    }

    private BodyLink CreateLink(SceneObject owner)
    {
        var jitter = _world.CreateRigidBody();
        var link = new BodyLink(this, owner, jitter) { Index = _links.Count };
        jitter.Tag = link;
        jitter.MotionType = MotionType.Kinematic;
        jitter.AffectedByGravity = false;
        jitter.BeginCollide += link.OnBeginCollide;
        var t = owner.Transform;
        link.Scale = AbsScale(t);
        jitter.Position = t.Position.ToJitter();
        jitter.Orientation = t.Rotation.ToJitter();
        link.SyncedVersion = t.Version;
        _links.Add(link);
        return link;
    }

    private void RemoveLink(BodyLink link)
    {
        for (int i = 0; i < link.Colliders.Count; i++)
        {
            link.Colliders[i].Link = null;
        }

        link.Colliders.Clear();
        if (link.Body is { } body)
        {
            Detach(body, link);
            link.Body = null;
        }

        link.Jitter.BeginCollide -= link.OnBeginCollide;
        _world.Remove(link.Jitter);

        int last = _links.Count - 1;
        var moved = _links[last];
        _links[link.Index] = moved;
        moved.Index = link.Index;
        _links.RemoveAt(last);
    }

    /// <summary>A body leaving its solver body keeps its velocity, so switching it back on resumes the motion.</summary>
    private static void Detach(PhysicsBody body, BodyLink link)
    {
        if (link.IsDynamic)
        {
            body.StoredVelocity = link.Jitter.Velocity.ToNumerics();
            body.StoredAngularVelocity = link.Jitter.AngularVelocity.ToNumerics();
        }

        body.Link = null;
    }

    private static void RebuildShape(BodyLink link, Collider col)
    {
        if (col.Shape is not null && ReferenceEquals(col.Shape.RigidBody, link.Jitter))
        {
            link.Jitter.RemoveShape(col.Shape, MassInertiaUpdateMode.Preserve);
        }

        col.Shape = col.BuildShape(link.Scale);
        link.Jitter.AddShape(col.Shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// The wake rule: a dynamic body that the game has changed (made dynamic, given a velocity, moved, its settings
    /// changed) takes part in the next step, whatever its rest time says. The solver wakes a sleeping body itself
    /// when asked, but ignores the request for a body it still counts as awake; and an awake body whose rest time
    /// ran out at the last step is put to sleep at the start of the next one, woken or not, for good (Jitter2
    /// 2.13.0: the island's mark is taken at the end of a step, the request only resets the body's own timer).
    /// So nothing goes to sleep in the step after such a wake: a body that was due sleeps a step later.
    /// </summary>
    internal void Wake(BodyLink link)
    {
        if (link.Jitter.IsActive)
        {
            _holdSleep = true;
        }
        else
        {
            link.Jitter.SetActivationState(true);
            link.AwakeFromStep = SolverSteps + 1;
        }
    }

    /// <summary>Motion settings of a solver body from its rigid body component (or the follower settings).</summary>
    internal void ApplyMotion(BodyLink link) => ApplyMotion(link, takeStoredVelocity: false);

    private void ApplyMotion(BodyLink link, bool takeStoredVelocity)
    {
        var j = link.Jitter;
        if (link.Body is { IsKinematic: false } body)
        {
            j.MotionType = MotionType.Dynamic;
            j.SetMassInertia(body.Mass);
            j.AffectedByGravity = body.UseGravity;
            j.EnableCcd = body.ContinuousCollision;
            var axes = body.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
            if (j.AllowedMotion != axes)
            {
                j.AllowedMotion = axes;
            }

            ApplyDamping(link);
            if (!body.UseGravity)
            {
                // the solver books next step's gravity at the end of this one; drop it with the gravity
                j.Data.DeltaVelocity = JVector.Zero;
            }

            if (takeStoredVelocity)
            {
                j.Velocity = body.StoredVelocity.ToJitter();
                j.AngularVelocity = body.StoredAngularVelocity.ToJitter();
            }

            Wake(link);
        }
        else
        {
            j.MotionType = MotionType.Kinematic;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.AffectedByGravity = false;
            j.EnableCcd = false;
        }
    }

    private void ApplyDamping(BodyLink link)
    {
        var body = link.Body!;
        float dt = _dampingStep > 0f ? _dampingStep : Context?.Time.FixedDeltaTime ?? GameTime.DefaultFixedDeltaTime;
        link.Jitter.Damping = (StepFactor(body.LinearDamping, dt), StepFactor(body.AngularDamping, dt));

        static float StepFactor(float rate, float dt) => Math.Clamp(1f - MathF.Exp(-rate * dt), 0f, 1f);
    }

    // ---- keeping transforms and bodies in step ----

    private void PushTransforms()
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            var t = link.Transform;
            int version = t.Version;
            if (version == link.SyncedVersion)
            {
                continue;
            }

            link.SyncedVersion = version;
            var scale = AbsScale(t);
            if (scale != link.Scale)
            {
                link.Scale = scale;
                for (int k = 0; k < link.Colliders.Count; k++)
                {
                    RebuildShape(link, link.Colliders[k]);
                }

                if (link.IsDynamic)
                {
                    link.Jitter.SetMassInertia(link.Body!.Mass);
                }
            }

            // each set makes the solver refit the body's shapes, so skip what did not change
            var position = t.Position.ToJitter();
            var body = link.Jitter;
            var current = body.Position;
            bool moved = false;
            if (position.X != current.X || position.Y != current.Y || position.Z != current.Z)
            {
                body.Position = position;
                moved = true;
            }

            var rotation = t.Rotation.ToJitter();
            var currentRotation = body.Orientation;
            if (rotation.X != currentRotation.X || rotation.Y != currentRotation.Y
                || rotation.Z != currentRotation.Z || rotation.W != currentRotation.W)
            {
                body.Orientation = rotation;
                moved = true;
            }

            if (moved && link.IsDynamic)
            {
                Wake(link);
            }
        }
    }

    private void PullDynamicPoses()
    {
        for (int i = 0; i < _links.Count; i++)
        {
            var link = _links[i];
            if (!link.IsDynamic || !link.Jitter.IsActive)
            {
                continue;
            }

            var t = link.Transform;
            t.SetPositionAndRotation(link.Jitter.Position.ToNumerics(), Quaternion.Normalize(link.Jitter.Orientation.ToNumerics()));
            link.SyncedVersion = t.Version;
        }
    }

    private static Vector3 AbsScale(Transform t) => Vector3.Abs(t.LossyScale);

    // ---- contacts ----

    /// <summary>Called by the solver inside its step, once per body of a new pair: keep a note, run nothing.</summary>
    internal void RecordContact(BodyLink self, Arbiter arbiter)
    {
        if (!ReferenceEquals(arbiter.Body1, self.Jitter) || arbiter.Body2.Tag is not BodyLink other || _disposed)
        {
            return;
        }

        ref var data = ref arbiter.Handle.Data;
        var a = self.ColliderWithShapeId(data.Key.Key1, data.Key.Key2);
        var b = other.ColliderWithShapeId(data.Key.Key1, data.Key.Key2);
        if (a is null || b is null)
        {
            return;
        }

        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        uint used = data.UsageMask;
        ContactData.Contact contact = (used & ContactData.MaskContact0) != 0 ? data.Contact0
            : (used & ContactData.MaskContact1) != 0 ? data.Contact1
            : (used & ContactData.MaskContact2) != 0 ? data.Contact2
            : data.Contact3;

        Vector3 normal, point;
        var v1 = self.VelocityBeforeStep;
        var v2 = other.VelocityBeforeStep;
        if ((used & ContactData.MaskContactAll) != 0)
        {
            normal = contact.Normal.ToNumerics();
            var p1 = (b1.Position + contact.RelativePosition1).ToNumerics();
            var p2 = (b2.Position + contact.RelativePosition2).ToNumerics();
            point = v1.LengthSquared() <= v2.LengthSquared() ? p1 : p2;
        }
        else
        {
            var p1 = b1.Position.ToNumerics();
            var p2 = b2.Position.ToNumerics();
            normal = Vector3.Normalize(p2 - p1);
            point = (p1 + p2) * 0.5f;
        }

        _contacts.Add(new PendingContact(a, b, point, normal, v1 - v2));
    }

    private void DispatchContacts()
    {
        if (_contacts.Count == 0)
        {
            return;
        }

        InsertionSort(CollectionsMarshal.AsSpan(_contacts), default(ContactOrder));
        for (int i = 0; i < _contacts.Count; i++)
        {
            var pc = _contacts[i];
            if (!pc.First.Participates || !pc.Second.Participates)
            {
                continue;
            }

            // the normal runs from the first body to the second; each side hears the way it is pushed
            Deliver(new Collision(pc.First, pc.Second, pc.Point, -pc.Normal, pc.RelativeVelocity));
            if (pc.Second.Participates)
            {
                Deliver(new Collision(pc.Second, pc.First, pc.Point, pc.Normal, -pc.RelativeVelocity));
            }
        }

        _contacts.Clear();
    }

    private void Deliver(in Collision collision)
    {
        var owner = collision.Own.SceneObject;
        _handlers.Clear();
        owner.GetComponents(_handlers);
        for (int i = 0; i < _handlers.Count; i++)
        {
            var handler = _handlers[i];
            if (handler is Component { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                handler.OnCollisionEnter(in collision);
            }
            catch (Exception ex)
            {
                Context.Log.Error($"{handler.GetType().Name} on '{owner.Name}' threw in a collision", ex);
            }
        }

        _handlers.Clear();
    }

    // ---- queries ----

    private static Collider? ColliderOf(RigidBodyShape shape) =>
        shape.RigidBody?.Tag is BodyLink link ? link.ColliderOf(shape) : null;

    private bool PassesRayFilter(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape
        && ColliderOf(shape) is { Participates: true } collider
        && (_rayMask & (1 << collider.SceneObject.Layer)) != 0;

    private bool LayersCollide(RigidBodyShape a, RigidBodyShape b)
    {
        var ca = ColliderOf(a);
        var cb = ColliderOf(b);
        return ca is null || cb is null || (_layerCollisions[ca.SceneObject.Layer] & (1u << cb.SceneObject.Layer)) != 0;
    }

    private static void RequireLayer(int layer, string name)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "Layers are 0..31.");
        }
    }

    // the framework's span sort boxes its comparer; these lists are short, so a plain insertion sort does
    private static void InsertionSort<T, TComparer>(Span<T> items, TComparer comparer)
        where TComparer : struct, IComparer<T>
    {
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && comparer.Compare(items[j], item) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }

            items[j + 1] = item;
        }
    }

    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || owner.LayersCollide(a, b);
    }

    private readonly record struct PendingContact(Collider First, Collider Second, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    private readonly struct ContactOrder : IComparer<PendingContact>
    {
        public int Compare(PendingContact x, PendingContact y)
        {
            long xa = Math.Min(x.First.InstanceId, x.Second.InstanceId), ya = Math.Min(y.First.InstanceId, y.Second.InstanceId);
            if (xa != ya)
            {
                return xa.CompareTo(ya);
            }

            long xb = Math.Max(x.First.InstanceId, x.Second.InstanceId), yb = Math.Max(y.First.InstanceId, y.Second.InstanceId);
            return xb.CompareTo(yb);
        }
    }

    private readonly struct ByCreation : IComparer<Collider>
    {
        public int Compare(Collider? x, Collider? y) => x!.InstanceId.CompareTo(y!.InstanceId);
    }
}
