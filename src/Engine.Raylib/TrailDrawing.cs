/*
 * Turns a trail's stored points, plus its live position while emitting, into one quad of two
 * triangles per segment, each turned towards the eye and sent straight to rlgl.
 */
using System.Numerics;
using Raylib_cs;
using Volkari.Engine.Rendering;

namespace Volkari.Engine.Raylib;

/// <summary>Trails as camera-facing ribbons through their points (unlit, colour and width along the trail).</summary>
internal static class TrailDrawing
{
    private const int Triangles = 0x0004;

    public static void Draw(TrailRenderer trail, Vector3 eye)
    {
        int count = trail.PositionCount;
        var head = trail.Transform.Position;
        // The live position is added only when over 1e-4 units from the newest point (1e-8
        // squared), avoiding a near-zero-length last segment.
        bool withHead = trail.Emitting && count > 0 && Vector3.DistanceSquared(head, trail.GetPosition(count - 1)) > 1e-8f;
        int total = count + (withHead ? 1 : 0);
        if (total < 2)
        {
            return;
        }

        Rlgl.Begin(Triangles);
        for (int i = 0; i + 1 < total; i++)
        {
            var a = Point(trail, i, count, head);
            var b = Point(trail, i + 1, count, head);
            // Runs from 1 at point 0 to 0 at the last: with five points, i = 1 gives 0.75. The
            // early return keeps the divisor at least 1.
            float ua = 1f - ((float)i / (total - 1));
            float ub = 1f - ((float)(i + 1) / (total - 1));
            var side = Side(a, b, eye);
            var sa = side * (trail.WidthAt(ua) * 0.5f);
            var sb = side * (trail.WidthAt(ub) * 0.5f);
            var ca = trail.ColorAt(ua).ToRaylib();
            var cb = trail.ColorAt(ub).ToRaylib();
            // Makes room for all six vertices first, so a flush cannot split the quad.
            Rlgl.CheckRenderBatchLimit(6);
            Vertex(a - sa, ca);
            Vertex(a + sa, ca);
            Vertex(b + sb, cb);
            Vertex(a - sa, ca);
            Vertex(b + sb, cb);
            Vertex(b - sb, cb);
        }

        Rlgl.End();
    }

    private static Vector3 Point(TrailRenderer trail, int i, int count, Vector3 head) => i < count ? trail.GetPosition(i) : head;

    private static Vector3 Side(Vector3 a, Vector3 b, Vector3 eye)
    {
        var along = b - a;
        var side = Vector3.Cross(along, eye - ((a + b) * 0.5f));
        float len = side.Length();
        // The cross product vanishes when the points coincide or the eye lies on their line; a
        // fixed axis avoids dividing by zero.
        return len > 1e-8f ? side / len : Vector3.UnitX;
    }

    private static void Vertex(Vector3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
