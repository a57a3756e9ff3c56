using System.Numerics;
using Volkari.Engine.Rendering;

namespace Volkari.Engine.UI;

/// <summary>
/// Conversions between screen points (pixels, origin bottom-left, y up) and interface rectangles. The camera
/// is the one the rectangle is seen through: null for an overlay canvas, whose world space is screen pixels.
/// </summary>
public static class RectSpace
{
    /// <summary>The screen point of a world point seen through <paramref name="camera"/> (null: overlay).</summary>
    public static Vector2 WorldToScreen(Camera? camera, Vector3 world)
    {
        if (camera is null)
        {
            return new Vector2(world.X, world.Y);
        }

        var s = camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Where the line of sight through <paramref name="screenPoint"/> meets the rectangle's plane, in world space.
    /// False when it never does: the sight line runs parallel to the plane, or the plane lies behind the camera.
    /// </summary>
    public static bool ScreenToWorldOnRect(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(rect);
        _ = rect.Rect; // lays the chain out
        var t = rect.Transform;
        var planePoint = t.Position;
        var normal = Vector3.Transform(Vector3.UnitZ, t.Rotation);

        Vector3 origin, direction;
        bool lineOnly;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, 0f);
            direction = Vector3.UnitZ;
            lineOnly = true;
        }
        else
        {
            var ray = camera.RayThroughScreen(screenPoint);
            origin = ray.Origin;
            direction = ray.Direction;
            lineOnly = false;
        }

        float denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-8f)
        {
            world = Vector3.Zero;
            return false;
        }

        float distance = Vector3.Dot(planePoint - origin, normal) / denom;
        if (!lineOnly && distance < 0)
        {
            world = Vector3.Zero;
            return false;
        }

        world = origin + (direction * distance);
        return true;
    }

    /// <summary>The screen point in the rectangle's own space (pivot at (0, 0)); false (and (0, 0)) when there is no such point.</summary>
    public static bool ScreenToLocalInRect(RectTransform rect, Vector2 screenPoint, Camera? camera, out Vector2 localPoint)
    {
        if (!ScreenToWorldOnRect(rect, screenPoint, camera, out var world))
        {
            localPoint = Vector2.Zero;
            return false;
        }

        var local = rect.Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle (minimum edges included, maximum excluded).</summary>
    public static bool ContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera) =>
        ScreenToLocalInRect(rect, screenPoint, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>The rectangle's corners projected to the screen, as the smallest screen rectangle holding them.</summary>
    public static Rect ScreenRect(RectTransform rect, Camera? camera)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = WorldToScreen(camera, corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
