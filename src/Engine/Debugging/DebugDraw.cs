using System.Numerics;
using System.Runtime.InteropServices;

namespace Volkari.Engine.Debugging;

public enum DebugShapeKind
{
    /// <summary>From <see cref="DebugShape.Start"/> to <see cref="DebugShape.End"/>.</summary>
    Line,

    /// <summary>Centre <see cref="DebugShape.Start"/>, <see cref="DebugShape.Radius"/>, in the plane facing <see cref="DebugShape.Normal"/>.</summary>
    Circle,

    /// <summary>Centre <see cref="DebugShape.Start"/>, full size <see cref="DebugShape.End"/>, turned by <see cref="DebugShape.Rotation"/>.</summary>
    WireBox,
}

/// <summary>One debug shape waiting to be drawn, in world space.</summary>
public readonly record struct DebugShape(
    DebugShapeKind Kind,
    Vector3 Start,
    Vector3 End,
    Vector3 Normal,
    float Radius,
    Quaternion Rotation,
    Color Color,
    double ExpiresAt,
    long Frame);

/// <summary>
/// Development-build line drawing: lines, rays, circles and wire boxes, shown for a number of seconds or (with a
/// duration of 0) in the frame they were drawn in. In other builds every call does nothing. The backend draws
/// <see cref="Shapes"/> after each frame when it is asked to (a debugging session, the sandbox); tests read it.
/// <para>Durations run on the unscaled clock, so a paused game still clears them. Expired shapes go at the start
/// of the next frame (input phase): a shape lives in every frame whose time is before its expiry, and always
/// in the frame that drew it.</para>
/// </summary>
public sealed class DebugDrawSystem : EngineSystem
{
    // a runaway caller cannot grow the list without bound
    public const int MaxShapes = 1 << 16;

    private readonly List<DebugShape> _shapes = new();
    private bool _warnedFull;

    public override int Order => SystemOrder.DebugDraw;

    public bool IsActive => Context.Options.DevelopmentBuild;

    public ReadOnlySpan<DebugShape> Shapes => CollectionsMarshal.AsSpan(_shapes);

    public int Count => _shapes.Count;

    public void Line(Vector3 start, Vector3 end, Color color, float duration = 0f) =>
        Add(new DebugShape(DebugShapeKind.Line, start, end, Vector3.Zero, 0f, Quaternion.Identity, color, 0, 0), duration);

    /// <summary>A line from <paramref name="origin"/> to <paramref name="origin"/> + <paramref name="direction"/> (its length is the ray's).</summary>
    public void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) => Line(origin, origin + direction, color, duration);

    public void Circle(Vector3 center, float radius, Vector3 normal, Color color, float duration = 0f)
    {
        if (!float.IsFinite(radius) || radius < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A circle's radius must be zero or positive.");
        }

        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitZ;
        Add(new DebugShape(DebugShapeKind.Circle, center, center, n, radius, Quaternion.Identity, color, 0, 0), duration);
    }

    public void WireBox(Vector3 center, Vector3 size, Color color, float duration = 0f) =>
        WireBox(center, size, Quaternion.Identity, color, duration);

    public void WireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color, float duration = 0f) =>
        Add(new DebugShape(DebugShapeKind.WireBox, center, Vector3.Abs(size), Vector3.Zero, 0f, Quaternion.Normalize(rotation), color, 0, 0), duration);

    /// <summary>The box a transform spans: a unit cube placed by its world position, rotation and (lossy) scale.</summary>
    public void WireBox(Transform transform, Color color, float duration = 0f) =>
        WireBox(transform.Position, transform.LossyScale, transform.Rotation, color, duration);

    public void Clear() => _shapes.Clear();

    private void Add(DebugShape shape, float duration)
    {
        if (!Context.Options.DevelopmentBuild)
        {
            return;
        }

        if (float.IsNaN(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration must be zero or positive.");
        }

        if (_shapes.Count >= MaxShapes)
        {
            if (!_warnedFull)
            {
                _warnedFull = true;
                Context.Log.Warning($"More than {MaxShapes} debug shapes at once; further ones are dropped.");
            }

            return;
        }

        var time = Context.Time;
        _shapes.Add(shape with { ExpiresAt = time.UnscaledTime + duration, Frame = time.FrameCount });
    }

    protected internal override void OnInput()
    {
        var time = Context.Time;
        double now = time.UnscaledTime;
        long frame = time.FrameCount;
        int w = 0;
        var span = CollectionsMarshal.AsSpan(_shapes);
        for (int r = 0; r < span.Length; r++)
        {
            var s = span[r];
            if (s.Frame < frame && now >= s.ExpiresAt)
            {
                continue;
            }

            span[w++] = s;
        }

        if (w < _shapes.Count)
        {
            _shapes.RemoveRange(w, _shapes.Count - w);
            _warnedFull = false;
        }
    }
}

/// <summary>Shortcuts to the current context's <see cref="DebugDrawSystem"/>.</summary>
public static class DebugDraw
{
    private static DebugDrawSystem System => EngineContext.Current.GetSystem<DebugDrawSystem>();

    public static void Line(Vector3 start, Vector3 end, Color color, float duration = 0f) => System.Line(start, end, color, duration);

    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) => System.Ray(origin, direction, color, duration);

    public static void Circle(Vector3 center, float radius, Vector3 normal, Color color, float duration = 0f) =>
        System.Circle(center, radius, normal, color, duration);

    public static void WireBox(Vector3 center, Vector3 size, Color color, float duration = 0f) => System.WireBox(center, size, color, duration);

    public static void WireBox(Transform transform, Color color, float duration = 0f) => System.WireBox(transform, color, duration);
}
