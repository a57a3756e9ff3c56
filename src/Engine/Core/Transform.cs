/*
 * Keeps the local pose as the source and works out the world pose only when it is read. Setters
 * store local values and call MarkChanged, which passes staleness down; world getters go through
 * EnsureWorld, which pulls fresh values from the parents. World setters convert into the parent's
 * space and then use the local setters. Re-parenting detaches, joins the scene's roots or a new
 * parent, and ends in SceneObject.RefreshHierarchy, since new ancestors can change what is active.
 * A transform's _parent and its entry in that parent's _children must change together.
 */
using System.Numerics;

namespace Volkari.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, and its place in the hierarchy.
/// World values are derived from the parent chain and cached until something above changes.
/// Matrices use the System.Numerics row-vector convention: world = local * parentWorld.
/// <para>A transform whose cached world values are stale has a stale subtree: working them out cleans the
/// transform together with its ancestors, so a clean transform has clean ancestors, and a change stops marking
/// where it meets a stale transform.</para>
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    /// <summary>
    /// Starts true so that the first world read computes the two cached values below, which hold
    /// nothing usable until then.
    /// </summary>
    private bool _dirty = true;
    private int _version;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;

    internal Transform()
    {
    }

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>
    /// The live list for engine code; walks that run callbacks copy it first.
    /// </summary>
    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Bumped whenever the world pose may have changed (also through a parent); lets others sync cheaply.
    /// Reading it works out the world pose, which is what makes the next change above reach it.
    /// </summary>
    public int Version
    {
        get
        {
            EnsureWorld();
            return _version;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalised here because the world rotation and the matrix are built on the
            // assumption of a unit quaternion.
            _localRotation = Quaternion.Normalize(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            EnsureWorld();
            return _localToWorld.Translation;
        }
        // Takes the world point back through the parent. With an unrotated root parent at x = 10
        // and scale 2, setting x = 14 stores a local x of 2, as 2 * 2 + 10 = 14.
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        // World rotation is parent * local, so the parent's inverse goes on the left. About one
        // shared axis, a parent at 90 degrees and a wanted 120 store a local 30.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            // Multiplies axis by axis and ignores the rotations in between: scales 2 and 3 on the
            // same axis give 6 even if the child is turned.
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent)
            {
                s *= p._localScale;
            }

            return s;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        // The forward axis is +Z, and world Y serves as the up hint.
        set => Rotation = Rotations.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            EnsureWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            // Inverted anew on each read, so keep it in a local for many points. A matrix without
            // an inverse, such as one with a zero scale, gives the identity; setting Position
            // under such a parent then stores the world value as the local one.
            return Matrix4x4.Invert(_localToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Writes the fields directly so that MarkChanged runs once for both values, not once for
        // each.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkChanged();
    }

    /// <summary>Turns this transform so that its forward axis points at <paramref name="worldTarget"/>.</summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // The limit is on the squared length, so a target within about 0.000001 units gives no
        // usable direction and leaves the rotation as it is.
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = Rotations.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotates by euler angles in degrees, in local space.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.FromEuler(eulerDegrees);

    /// <summary>
    /// Reads and writes the world position, so the delta is not turned or scaled by the parent.
    /// </summary>
    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>
    /// Applies rotation only, so the length is kept; TransformPoint also applies scale and
    /// position.
    /// </summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Looks at direct children only and returns the first exact, case-sensitive match in sibling
    /// order, or null.
    /// </summary>
    public Transform? Find(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].SceneObject.Name == name)
            {
                return _children[i];
            }
        }

        return null;
    }

    /// <summary>
    /// True for the transform itself as well, which is how SetParent also refuses to parent an
    /// object to itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public int SiblingIndex => _parent is null ? SceneObject.Scene.IndexOfRoot(SceneObject) : _parent._children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (_parent is null)
        {
            SceneObject.Scene.MoveRootToEnd(SceneObject);
            return;
        }

        // Only the order in the parent's list changes, so no pose is marked stale and nothing is
        // refreshed.
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (_parent is null)
        {
            return;
        }

        _parent._children.Remove(this);
        _parent._children.Insert(0, this);
    }

    /// <summary>Re-parents; with <paramref name="keepWorldPose"/> the world position, rotation and (roughly) scale stay as they were.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        // The same parent changes nothing, not even the sibling order. This includes null for an
        // object that is already a root.
        if (parent == _parent)
        {
            return;
        }

        // A loop in the parent chain would make Root, EnsureWorld and the other climbing walks run
        // without end.
        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
        }

        if (parent is not null && parent.Context != Context)
        {
            throw new InvalidOperationException("Parent belongs to another engine context.");
        }

        if (SceneObject.IsDestroyed || SceneObject.Destroying)
        {
            throw new InvalidOperationException($"Cannot move '{Name}': it is {(SceneObject.IsDestroyed ? "destroyed" : "being destroyed")}.");
        }

        // The last of the checks; all of them come before the first change, so a refused move
        // leaves the hierarchy as it was.
        parent?.SceneObject.RefuseNewChild(Name);

        // Read before Detach, because afterwards these getters would answer for the new parent
        // chain.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        Detach();
        if (parent is null)
        {
            // An object without a parent stays in the scene it was in.
            SceneObject.Scene.AddRoot(SceneObject);
        }
        else
        {
            // Must come before AttachTo, which replaces SceneObject.Scene with the new parent's
            // scene; the old scene's root list would then no longer be reached from here.
            SceneObject.Scene.RemoveRoot(SceneObject);
            AttachTo(parent);
        }

        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            var ps = _parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale: a world scale of 6 under a parent of 3 stores 2.
            // Where the parent's scale is 0, the world scale is stored undivided.
            _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }

        // Covers the scale written straight to its field above.
        MarkChanged();
        SceneObject.RefreshHierarchy();

        static float Div(float a, float b) => b == 0 ? a : a / b;
    }

    /// <summary>
    /// Makes no checks of its own: callers have vetted the parent, and the transform must not be in
    /// another parent's list.
    /// </summary>
    internal void AttachTo(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        SceneObject.Scene = parent.SceneObject.Scene;
        // Each object holds its own Scene reference, so the whole subtree has to be updated.
        SetSceneRecursive(parent.SceneObject.Scene);
        MarkChanged();
    }

    /// <summary>
    /// Leaves the object in no list at all; the caller must attach it, add it to the roots or
    /// finish destroying it. For a root it does nothing.
    /// </summary>
    internal void Detach()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
            _parent = null;
            MarkChanged();
        }
    }

    internal void SetSceneRecursive(Scene scene)
    {
        SceneObject.Scene = scene;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].SetSceneRecursive(scene);
        }
    }

    private void MarkChanged()
    {
        // Counts also when already stale. Setting the position twice without a read raises this
        // version by 2, but that of a clean child by only 1.
        _version++;
        if (_dirty)
        {
            // stale below as well, and every version there has moved on since it was last read
            return;
        }

        _dirty = true;
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].MarkChanged();
        }
    }

    private void EnsureWorld()
    {
        if (!_dirty)
        {
            return;
        }

        if (_parent is null)
        {
            _localToWorld = LocalMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            // The parent's getter calls its own EnsureWorld, so the recursion climbs to the
            // nearest clean ancestor, or the root, and cleans the chain on its way back.
            _localToWorld = LocalMatrix * _parent.LocalToWorldMatrix;
            // Composed from the rotations and not taken from the matrix, so scale cannot distort
            // it; normalising stops rounding errors from building up down a deep chain.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }

        // Cleared last, once the ancestors are clean, which keeps the rule that MarkChanged needs
        // to stop early.
        _dirty = false;
    }
}
