using System.Numerics;

namespace Volkari.Engine.UI;

/// <summary>
/// A rectangle laid out inside its parent's rectangle. It sits beside the object's <see cref="Transform"/>:
/// the transform's local position is the pivot's place in the parent's space (relative to the parent's pivot),
/// and it is kept up to date here.
/// <para>Anchors are fractions of the parent rectangle (0..1). <see cref="AnchoredPosition"/> is the pivot
/// relative to the anchor point (the anchors' rectangle sampled at the pivot); <see cref="SizeDelta"/> is the
/// size beyond the anchors' rectangle. When the parent's size, the anchors or the pivot change, the anchored
/// position is kept and the local position follows. Writing <see cref="Transform.LocalPosition"/> directly
/// (a tween does) moves the rectangle; the anchored position reads the new place.</para>
/// <para>Layout is pulled: every query brings the chain up to the root canvas up to date first.</para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);

    // the anchor point (in the parent's space) that the local position was last reconciled with
    private Vector2 _syncedReference;
    private Transform? _syncedParent;
    private bool _synced;

    /// <summary>A new object with a rectangle, under <paramref name="parent"/> (keeping local values at their defaults).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        return obj.AddComponent<RectTransform>();
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => ChangeLayout(ref _anchorMin, CheckFinite(value, nameof(AnchorMin)));
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => ChangeLayout(ref _anchorMax, CheckFinite(value, nameof(AnchorMax)));
    }

    /// <summary>The point of the rectangle (fractions of its size) that the position refers to.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => ChangeLayout(ref _pivot, CheckFinite(value, nameof(Pivot)));
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            Sync();
            _sizeDelta = CheckFinite(value, nameof(SizeDelta));
        }
    }

    /// <summary>The pivot relative to the anchor point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            var local = Transform.LocalPosition;
            return new Vector2(local.X, local.Y) - _syncedReference;
        }
        set
        {
            Sync();
            value = CheckFinite(value, nameof(AnchoredPosition));
            var z = Transform.LocalPosition.Z;
            Transform.LocalPosition = new Vector3(value + _syncedReference, z);
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (_sizeDelta * _pivot);
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>The rectangle in its own space: (0, 0) is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in this rectangle's own units.</summary>
    public Vector2 Size
    {
        get
        {
            Sync();
            var parentSize = ParentRect().Size;
            return ((_anchorMax - _anchorMin) * parentSize) + _sizeDelta;
        }
    }

    /// <summary>The rectangle's local position as the transform holds it (x, y and z).</summary>
    public Vector3 LocalPosition
    {
        get
        {
            Sync();
            return Transform.LocalPosition;
        }
        set
        {
            // lay out first: a parent change not yet seen would otherwise shift the new value on the next query
            Sync();
            Transform.LocalPosition = value;
        }
    }

    /// <summary>The canvas this rectangle is drawn on: the nearest root canvas above it (itself included).</summary>
    public Canvas? RootCanvas
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c is not null && c.IsRootCanvas)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Sets both offsets at once; the pivot stays where the new rectangle puts it.</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        CheckFinite(offsetMin, nameof(offsetMin));
        CheckFinite(offsetMax, nameof(offsetMax));
        Sync();
        _sizeDelta = offsetMax - offsetMin;
        AnchoredPosition = offsetMin + (_sizeDelta * _pivot);
    }

    /// <summary>Fills the parent: anchors (0, 0)..(1, 1), zero offsets.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SetOffsets(Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size at an offset from it.</summary>
    public void Place(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        SizeDelta = size;
        AnchoredPosition = anchoredPosition;
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        }

        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The world point of a point in this rectangle's space.</summary>
    public Vector3 LocalToWorld(Vector2 local)
    {
        Sync();
        return Transform.TransformPoint(new Vector3(local, 0));
    }

    protected override void OnWake() => Sync();

    /// <summary>Brings this rectangle (and every rectangle above it) up to date with its parent.</summary>
    internal void Sync()
    {
        var canvas = SceneObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas)
        {
            canvas.Refresh();
            _syncedParent = Transform.Parent;
            _synced = true;
            _syncedReference = Vector2.Zero;
            return;
        }

        var reference = AnchorReference();
        if (!_synced || _syncedParent != Transform.Parent)
        {
            // first layout or a new parent: the local position as it stands is the truth
            _synced = true;
            _syncedParent = Transform.Parent;
            _syncedReference = reference;
            return;
        }

        if (reference != _syncedReference)
        {
            var local = Transform.LocalPosition;
            var shift = reference - _syncedReference;
            _syncedReference = reference;
            Transform.LocalPosition = new Vector3(local.X + shift.X, local.Y + shift.Y, local.Z);
        }
    }

    /// <summary>A root canvas sizes its own rectangle: centred pivot, the given size.</summary>
    internal void SetRootLayout(Vector2 size)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
    }

    /// <summary>The parent's rectangle in the parent's own space; a root rectangle without a canvas has an empty parent.</summary>
    private Rect ParentRect()
    {
        var parent = Transform.Parent;
        var parentRect = parent?.SceneObject.GetComponent<RectTransform>();
        return parentRect is null ? default : parentRect.Rect;
    }

    private Vector2 AnchorReference()
    {
        var parentRect = ParentRect();
        var min = parentRect.Position + (_anchorMin * parentRect.Size);
        var max = parentRect.Position + (_anchorMax * parentRect.Size);
        return Vector2.Lerp(min, max, _pivot);
    }

    private void ChangeLayout(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        // reconcile with the old layout first, so the anchored position survives the change
        Sync();
        field = value;
        Sync();
    }

    private static Vector2 CheckFinite(Vector2 value, string name) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) ? value : throw new ArgumentOutOfRangeException(name, value, "Rectangle values must be finite numbers.");
}
