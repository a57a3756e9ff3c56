/*
 * Draws two kinds of extra geometry into the 3D world for a given camera: particles as textured
 * quads, and debug shapes as lines. Both passes look up their engine system on each Draw, return
 * early when it is absent or empty, and otherwise read its data without changing it. The particle
 * pass owns a GPU texture, so it must be created after the window opens and disposed before it
 * closes. It also changes global render state, which it puts back before returning.
 */
using System.Numerics;
using Raylib_cs;
using Volkari.Engine.Debugging;
using Volkari.Engine.Particles;
using static Raylib_cs.Raylib;
using EngineCamera = Volkari.Engine.Rendering.Camera;

namespace Volkari.Engine.Raylib;

/// <summary>Particles as soft round camera-facing sprites (unlit; they do not hide what is behind them).</summary>
internal sealed class ParticlePass : IWorldRenderPass, IDisposable
{
    /// <summary>
    /// Passed to Rlgl.Begin, so each run of four vertices forms one quad.
    /// </summary>
    private const int Quads = 0x0007;
    private readonly List<ParticleSystem> _systems = new();
    private readonly Raylib_cs.Texture2D _dot;

    public ParticlePass()
    {
        // The texels stay white and only their alpha falls towards the rim, so the vertex colour
        // alone decides the tint.
        var image = GenImageGradientRadial(32, 32, 0f, Raylib_cs.Color.White, new Raylib_cs.Color(255, 255, 255, 0));
        _dot = LoadTextureFromImage(image);
        // The pixels are on the GPU by now, so the CPU copy can go.
        UnloadImage(image);
        SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    public int Order => 100;

    public void Draw(EngineContext context, EngineCamera camera)
    {
        var simulation = context.FindSystem<ParticleSimulation>();
        if (simulation is null || simulation.Count == 0)
        {
            return;
        }

        // The list is reused between draws to avoid allocating, so last time's entries must go
        // first.
        _systems.Clear();
        simulation.GetSystems(_systems);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        int mask = camera.CullingMask;
        // Geometry already batched must be flushed here, or it would be drawn later under the
        // depth and culling state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(Quads);
        for (int s = 0; s < _systems.Count; s++)
        {
            var ps = _systems[s];
            // The mask test is bitwise: a camera mask of 5 shows layer masks 1 and 4 but skips 2.
            if (!ps.IsActiveAndEnabled || (mask & ps.SceneObject.LayerMask) == 0 || ps.ParticleCount == 0)
            {
                continue;
            }

            var m = ps.RenderMatrix;
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                // The matrix moves only the centre; the quad's size and facing come from the
                // particle and the camera axes.
                var centre = Vector3.Transform(p.Position, m);
                // Half the size goes to each side of the centre, so a size of 2 reaches 1 unit
                // left and 1 unit right.
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                var c = p.Color.ToRaylib();
                // Makes room for four vertices before any is sent, so a full batch is flushed
                // between quads and not inside one.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0);
                Rlgl.Vertex3f(centre.X - r.X + u.X, centre.Y - r.Y + u.Y, centre.Z - r.Z + u.Z);
                Rlgl.TexCoord2f(0, 1);
                Rlgl.Vertex3f(centre.X - r.X - u.X, centre.Y - r.Y - u.Y, centre.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(1, 1);
                Rlgl.Vertex3f(centre.X + r.X - u.X, centre.Y + r.Y - u.Y, centre.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(1, 0);
                Rlgl.Vertex3f(centre.X + r.X + u.X, centre.Y + r.Y + u.Y, centre.Z + r.Z + u.Z);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        // The quads must be flushed while depth writes and culling are still off, so this comes
        // before the state is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    public void Dispose() => UnloadTexture(_dot);
}

/// <summary>The development build's debug lines, circles and wire boxes.</summary>
internal sealed class DebugShapePass : IWorldRenderPass
{
    private static readonly Vector3[] BoxCorners =
    [
        new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1),
        new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1),
    ];

    /// <summary>
    /// Pairs of indices into BoxCorners, two per edge: four edges around z = -1, four around z = 1,
    /// then four joining them.
    /// </summary>
    private static readonly int[] BoxEdges = [0, 1, 1, 2, 2, 3, 3, 0, 4, 5, 5, 6, 6, 7, 7, 4, 0, 4, 1, 5, 2, 6, 3, 7];

    public int Order => 900;

    public void Draw(EngineContext context, EngineCamera camera)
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
            var c = s.Color.ToRaylib();
            switch (s.Kind)
            {
                case DebugShapeKind.Line:
                    DrawLine3D(s.Start, s.End, c);
                    break;
                case DebugShapeKind.Circle:
                    Circle(s.Start, s.Radius, s.Normal, c);
                    break;
                case DebugShapeKind.WireBox:
                    // For a box, End holds the full size and Start the centre. A size of (2, 4, 6)
                    // gives a half of (1, 2, 3), which puts corner 6 at that offset before
                    // rotation.
                    var half = s.End * 0.5f;
                    for (int e = 0; e < BoxEdges.Length; e += 2)
                    {
                        var a = s.Start + Vector3.Transform(BoxCorners[BoxEdges[e]] * half, s.Rotation);
                        var b = s.Start + Vector3.Transform(BoxCorners[BoxEdges[e + 1]] * half, s.Rotation);
                        DrawLine3D(a, b, c);
                    }

                    break;
            }
        }
    }

    private static void Circle(Vector3 centre, float radius, Vector3 normal, Raylib_cs.Color color)
    {
        // A normal too short to normalise would give NaN, so the circle then faces along Z.
        var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitZ;
        // Crossing with a nearly parallel axis gives almost zero, so a normal close to Y is
        // crossed with X instead.
        var t = Vector3.Cross(n, MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
        t = Vector3.Normalize(t) * radius;
        var b = Vector3.Cross(n, t);
        const int steps = 24;
        var prev = centre + t;
        for (int i = 1; i <= steps; i++)
        {
            // Each step turns 15 degrees: step 6 lands on centre + b, and step 24 returns to the
            // start and closes the ring.
            float a = 2f * MathF.PI * i / steps;
            var next = centre + (t * MathF.Cos(a)) + (b * MathF.Sin(a));
            DrawLine3D(prev, next, color);
            prev = next;
        }
    }
}
