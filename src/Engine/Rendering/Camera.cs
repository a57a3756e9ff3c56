using System.Numerics;

namespace Volkari.Engine.Rendering;

public enum CameraClearMode
{
    /// <summary>Clears colour and depth to <see cref="Camera.BackgroundColor"/> before drawing.</summary>
    ColorAndDepth,

    /// <summary>Keeps the image of earlier cameras and clears depth only.</summary>
    Depth,

    /// <summary>Clears nothing.</summary>
    None,
}

/// <summary>
/// Looks along its object's forward axis (+Z) with +Y up and draws the renderers of the layers in
/// <see cref="CullingMask"/>. Enabled cameras draw in ascending <see cref="Depth"/> over the whole screen.
/// <para>Screen points are pixels with the origin at the bottom-left corner, x right, y up; the z of a
/// screen point is the distance in front of the camera along its forward axis. Viewport points are the
/// same divided by the screen size (0..1).</para>
/// </summary>
public sealed class Camera : Component
{
    public const float MinFieldOfView = 0.01f;
    public const float MaxFieldOfView = 179f;

    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthographicSize = 5f;
    private Screen? _screen;

    /// <summary>Vertical field of view in degrees, kept within <see cref="MinFieldOfView"/>..<see cref="MaxFieldOfView"/>.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Field of view must be a number.");
            }

            _fieldOfView = Math.Clamp(value, MinFieldOfView, MaxFieldOfView);
        }
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The near plane must be a positive distance.");
    }

    /// <summary>Far plane distance; a far plane at or before the near plane is drawn just behind it.</summary>
    public float FarClipPlane
    {
        get => _far;
        set => _far = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The far plane must be a positive distance.");
    }

    /// <summary>Layers drawn (bit n = layer n); -1 draws every layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Drawing order: lower first.</summary>
    public float Depth { get; set; }

    public CameraClearMode ClearMode { get; set; } = CameraClearMode.ColorAndDepth;

    public Color BackgroundColor { get; set; } = new(0.53f, 0.76f, 0.92f);

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Orthographic size must be positive.");
    }

    /// <summary>Marks the camera <see cref="Main"/> answers with.</summary>
    public bool IsMain { get; set; }

    /// <summary>
    /// The main camera of the current context: the first enabled camera marked <see cref="IsMain"/>, in the order
    /// they were enabled; null when there is none.
    /// </summary>
    public static Camera? Main => EngineContext.Current.GetSystem<RenderSystem>().MainCamera;

    public Screen Screen => _screen ??= Context.GetSystem<Screen>();

    public int PixelWidth => Screen.Width;

    public int PixelHeight => Screen.Height;

    /// <summary>Width / height of the screen.</summary>
    public float Aspect => Screen.Aspect;

    /// <summary>The far distance actually used (always beyond the near plane).</summary>
    public float EffectiveFarClipPlane => MathF.Max(_far, (_near * 1.001f) + 1e-4f);

    /// <summary>Position and rotation of the camera; its scale is ignored.</summary>
    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World to view space: x right, y up, z forward (distance in front of the camera).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var rot = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));
            return Matrix4x4.CreateTranslation(-Transform.Position) * rot;
        }
    }

    /// <summary>View to clip space (row vectors), clip depth from 0 at the near plane to w at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = _near, f = EffectiveFarClipPlane, a = Aspect;
            if (Orthographic)
            {
                float h = _orthographicSize;
                return new Matrix4x4(
                    1f / (h * a), 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 1f / (f - n), 0,
                    0, 0, -n / (f - n), 1);
            }

            float y = 1f / TanHalfFov;
            return new Matrix4x4(
                y / a, 0, 0, 0,
                0, y, 0, 0,
                0, 0, f / (f - n), 1,
                0, 0, -n * f / (f - n), 0);
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public Frustum Frustum => Frustum.FromViewProjection(ViewProjectionMatrix);

    private float TanHalfFov => MathF.Tan(_fieldOfView * 0.5f * Rotations.Deg2Rad);

    /// <summary>The screen point of a world point (pixels from the bottom-left; z = distance in front of the camera).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>The world point at screen point (x, y) and distance z in front of the camera.</summary>
    public Vector3 ScreenToWorld(Vector3 screen) =>
        ViewportToWorld(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 WorldToViewport(Vector3 world)
    {
        var p = Vector3.Transform(world, WorldToCameraMatrix);
        float a = Aspect;
        float nx, ny;
        if (Orthographic)
        {
            nx = p.X / (_orthographicSize * a);
            ny = p.Y / _orthographicSize;
        }
        else
        {
            float t = TanHalfFov;
            nx = p.X / (p.Z * t * a);
            ny = p.Y / (p.Z * t);
        }

        return new Vector3((nx + 1f) * 0.5f, (ny + 1f) * 0.5f, p.Z);
    }

    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var view = ViewPoint(viewport.X, viewport.Y, viewport.Z);
        return Vector3.Transform(view, Transform.Rotation) + Transform.Position;
    }

    /// <summary>The ray from the near plane through a screen point (its z is ignored).</summary>
    public Ray RayThroughScreen(Vector2 screen) => RayThroughViewport(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Ray RayThroughScreen(Vector3 screen) => RayThroughScreen(new Vector2(screen.X, screen.Y));

    public Ray RayThroughViewport(Vector2 viewport)
    {
        var rot = Transform.Rotation;
        var origin = Vector3.Transform(ViewPoint(viewport.X, viewport.Y, _near), rot) + Transform.Position;
        Vector3 dir;
        if (Orthographic)
        {
            dir = Vector3.Transform(Vector3.UnitZ, rot);
        }
        else
        {
            dir = Vector3.Normalize(Vector3.Transform(ViewPoint(viewport.X, viewport.Y, 1f), rot));
        }

        return new Ray(origin, dir);
    }

    protected override void OnEnabled() => Context.GetSystem<RenderSystem>().AddCamera(this);

    protected override void OnDisabled() => Context.GetSystem<RenderSystem>().RemoveCamera(this);

    private Vector3 ViewPoint(float vx, float vy, float depth)
    {
        float nx = (vx * 2f) - 1f, ny = (vy * 2f) - 1f, a = Aspect;
        if (Orthographic)
        {
            return new Vector3(nx * _orthographicSize * a, ny * _orthographicSize, depth);
        }

        float t = TanHalfFov;
        return new Vector3(nx * t * a * depth, ny * t * depth, depth);
    }
}
