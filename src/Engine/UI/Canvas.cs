using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in screen pixels; world space of its elements is screen pixels (z 0).</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed <see cref="Canvas.PlaneDistance"/> in front of <see cref="Canvas.WorldCamera"/> and filling its view; without a camera it acts as an overlay.</summary>
    ScreenSpaceCamera,

    /// <summary>
    /// Placed by its own transform in the world (a child of what it labels) and drawn in the 3D pass of every camera
    /// whose culling mask has its layer, hidden by the scene in front of it and turned to face the camera. Its
    /// rectangle is its own <see cref="RectTransform.SizeDelta"/> in canvas units of <see cref="Canvas.WorldUnitsPerPixel"/>
    /// world units each. It takes no pointer events.
    /// </summary>
    WorldSpace,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.FixedScaleFactor"/> pixels.</summary>
    FixedPixels,

    /// <summary>The canvas scales with the screen against <see cref="Canvas.ReferenceResolution"/>.</summary>
    ScaleWithScreen,
}

public enum CanvasFit
{
    /// <summary>Between the width ratio (0) and the height ratio (1), by <see cref="Canvas.WidthHeightBlend"/>.</summary>
    Blend,

    /// <summary>The smaller ratio: the whole reference resolution always fits; the canvas grows in one direction.</summary>
    Inside,

    /// <summary>The larger ratio: the canvas never exceeds the reference in either direction.</summary>
    Outside,
}

/// <summary>
/// The root of a tree of interface elements. A root canvas (no canvas above it) owns its rectangle: it
/// covers the screen in canvas units (screen pixels / <see cref="ScaleFactor"/>) with a centred pivot, and its
/// transform is placed so that its elements' world positions are screen pixels (overlay) or points on a plane
/// in front of the camera (camera mode). A canvas below another canvas is just part of that canvas's tree.
/// <para>Canvases draw above the 3D scene: camera-mode canvases first (by camera depth, then
/// <see cref="SortOrder"/>), overlays last (by <see cref="SortOrder"/>); later canvases lie on top.</para>
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    private Vector2 _referenceResolution = DefaultReferenceResolution;
    private float _match;
    private float _constantScaleFactor = 1f;
    private float _planeDistance = 100f;
    private float _worldUnitsPerPixel = 0.01f;
    private UISystem? _system;
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>
    /// How the canvas is placed and drawn. Switching a canvas to <see cref="CanvasRenderMode.WorldSpace"/> takes back
    /// what a screen layout gave it: it stands at its parent's origin, unturned, 100 x 100 units with a centred pivot.
    /// </summary>
    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (value == _renderMode)
            {
                return;
            }

            _renderMode = value;
            if (value == CanvasRenderMode.WorldSpace)
            {
                Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                SceneObject.GetComponent<RectTransform>()?.SetRootLayout(new Vector2(100f, 100f));
            }
        }
    }

    /// <summary>Order among canvases of the same kind: higher lies on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>The camera a camera-mode canvas is drawn with and receives pointer events through.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Distance of a camera-mode canvas in front of its camera, in world units.</summary>
    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The plane distance must be a positive distance.");
    }

    /// <summary>
    /// World units per canvas unit of a world-space canvas (default 0.01: a 100 x 16 bar is 1 x 0.16 world units).
    /// The canvas keeps its local scale at this value, so a scaled parent scales it too.
    /// </summary>
    public float WorldUnitsPerPixel
    {
        get => _worldUnitsPerPixel;
        set => _worldUnitsPerPixel = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The world size of a canvas unit must be positive.");
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreen;

    /// <summary>The layout size the canvas is designed for (default 1080 x 1920).</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value.X > 0 && value.Y > 0 && float.IsFinite(value.X) && float.IsFinite(value.Y)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The reference resolution must be positive.");
    }

    public CanvasFit Fit { get; set; } = CanvasFit.Inside;

    /// <summary>0 follows the width, 1 the height (for <see cref="CanvasFit.Blend"/>).</summary>
    public float WidthHeightBlend
    {
        get => _match;
        set => _match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : throw new ArgumentOutOfRangeException(nameof(value), value, "The match must be a number.");
    }

    public float FixedScaleFactor
    {
        get => _constantScaleFactor;
        set => _constantScaleFactor = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be positive.");
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ScaleMode == CanvasScaleMode.FixedPixels)
            {
                return _constantScaleFactor;
            }

            var screen = Screen;
            float wr = screen.Width / _referenceResolution.X;
            float hr = screen.Height / _referenceResolution.Y;
            return Fit switch
            {
                CanvasFit.Inside => MathF.Min(wr, hr),
                CanvasFit.Outside => MathF.Max(wr, hr),
                _ => MathF.Exp(float.Lerp(MathF.Log(wr), MathF.Log(hr), _match)),
            };
        }
    }

    /// <summary>True when no canvas lies above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The camera pointer events and screen conversions go through: null for overlays.</summary>
    public Camera? EventCamera => RenderMode == CanvasRenderMode.ScreenSpaceCamera && WorldCamera.Exists() ? WorldCamera : null;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Order in which this canvas was enabled, the tie-breaker of the draw order.</summary>
    internal long EnableStamp { get; private set; }

    private Screen Screen => Context.GetSystem<Screen>();

    private UISystem System => _system ??= Context.GetSystem<UISystem>();

    protected override void OnWake()
    {
        _ = RectTransform;
    }

    protected override void OnEnabled()
    {
        EnableStamp = System.NextStamp();
        System.Register(this);
    }

    protected override void OnDisabled() => System.Unregister(this);

    /// <summary>Places a root canvas's transform and sizes its rectangle for the current screen and camera.</summary>
    internal void Refresh()
    {
        if (!IsRootCanvas)
        {
            return;
        }

        if (RenderMode == CanvasRenderMode.WorldSpace)
        {
            // placed and sized by its owner; only the unit size is the canvas's own
            var unit = new Vector3(_worldUnitsPerPixel);
            if (Transform.LocalScale != unit)
            {
                Transform.LocalScale = unit;
            }

            return;
        }

        var screen = Screen;
        float scale = ScaleFactor;
        var size = new Vector2(screen.Width / scale, screen.Height / scale);
        var rect = SceneObject.GetComponent<RectTransform>();
        rect?.SetRootLayout(size);

        Vector3 position;
        Quaternion rotation;
        float worldScale;
        var camera = EventCamera;
        if (camera is null)
        {
            position = new Vector3(screen.Width * 0.5f, screen.Height * 0.5f, 0f);
            rotation = Quaternion.Identity;
            worldScale = scale;
        }
        else
        {
            var ct = camera.Transform;
            float viewHeight = camera.Orthographic
                ? 2f * camera.OrthographicSize
                : 2f * _planeDistance * MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
            rotation = ct.Rotation;
            position = ct.Position + (Vector3.Transform(Vector3.UnitZ, rotation) * _planeDistance);
            worldScale = viewHeight / size.Y;
        }

        rotation = Quaternion.Normalize(rotation);
        // only write what changed: a write marks the whole tree changed
        var t = Transform;
        if (t.Parent is null)
        {
            if (t.LocalPosition != position || t.LocalRotation != rotation)
            {
                t.SetLocalPositionAndRotation(position, rotation);
            }
        }
        else if (t.Position != position || t.Rotation != rotation)
        {
            t.SetPositionAndRotation(position, rotation);
        }

        var s = new Vector3(worldScale);
        if (t.LocalScale != s)
        {
            t.LocalScale = s;
        }
    }
}
