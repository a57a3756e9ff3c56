/*
 * Draws the debug system's recorded shapes as 3D line segments, doing nothing when that system is
 * missing, inactive or empty. Draw picks a routine by shape kind, and the fields change meaning
 * with it: Start is a line's end point but the centre of a circle or box, and End is a box's full
 * size.
 */
using System.Numerics;
using Raylib_cs;
using Volkari.Engine.Debugging;

namespace Volkari.Engine.Raylib;

/// <summary>The development build's debug shapes as lines, over everything else in the world.</summary>
public sealed class DebugShapePass : IWorldRenderPass
{
    /// <summary>
    /// More segments make a rounder circle, at one line draw each.
    /// </summary>
    private const int CircleSegments = 32;

    public int Order => 900;

    public void Draw(EngineContext context, Rendering.Camera camera)
    {
        var debug = context.FindSystem<DebugDrawSystem>();
        if (debug is null || !debug.IsActive || debug.Count == 0)
        {
            return;
        }

        var shapes = debug.Shapes;
        for (int i = 0; i < shapes.Length; i++)
        {
            ref readonly var s = ref shapes[i];
            var color = s.Color.ToRaylib();
            switch (s.Kind)
            {
                case DebugShapeKind.Line:
                    Raylib_cs.Raylib.DrawLine3D(s.Start, s.End, color);
                    break;
                case DebugShapeKind.Circle:
                    DrawCircle(s.Start, s.Radius, s.Normal, color);
                    break;
                case DebugShapeKind.WireBox:
                    DrawBox(s.Start, s.End * 0.5f, s.Rotation, color);
                    break;
            }
        }
    }

    private static void DrawCircle(Vector3 centre, float radius, Vector3 normal, Raylib_cs.Color color)
    {
        // two axes in the circle's plane
        var a = Vector3.Cross(normal, MathF.Abs(normal.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        a = Vector3.Normalize(a) * radius;
        // With a unit normal, b is as long as a and at right angles to it, so the two trace a true
        // circle.
        var b = Vector3.Cross(normal, a);
        var previous = centre + a;
        for (int k = 1; k <= CircleSegments; k++)
        {
            // Each step is 11.25 degrees; k = 8 reaches centre + b and k = 32 meets the starting
            // point.
            float t = k * MathF.Tau / CircleSegments;
            var next = centre + (a * MathF.Cos(t)) + (b * MathF.Sin(t));
            Raylib_cs.Raylib.DrawLine3D(previous, next, color);
            previous = next;
        }
    }

    private static void DrawBox(Vector3 centre, Vector3 half, Quaternion rotation, Raylib_cs.Color color)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int k = 0; k < 8; k++)
        {
            // Bits 0, 1 and 2 of k choose the positive side on X, Y and Z: k = 5 gives (+X, -Y,
            // +Z).
            var corner = new Vector3((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
            c[k] = centre + Vector3.Transform(corner, rotation);
        }

        for (int k = 0; k < 8; k++)
        {
            // each corner joins the corners that differ in one axis bit, once
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                // Drawing only from the corner whose bit is clear gives 12 edges, not 24: corner 1
                // joins 3 and 5, while its edge to 0 was drawn from 0.
                if ((k & bit) == 0)
                {
                    Raylib_cs.Raylib.DrawLine3D(c[k], c[k | bit], color);
                }
            }
        }
    }
}
