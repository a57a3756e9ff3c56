/*
 * Builds particle geometry on the CPU for each camera and sends it through rlgl's vertex batch.
 * Draw collects the systems from the simulation, skips those the camera's mask hides, and turns
 * each particle into eight triangles spanned by the camera's right and up axes. Particles go out
 * in the order the simulation holds them, without depth sorting.
 */
using System.Numerics;
using Raylib_cs;
using Volkari.Engine.Particles;

namespace Volkari.Engine.Raylib;

/// <summary>Particles as unlit, camera-facing octagons, after the meshes; they test depth but do not write it.</summary>
public sealed class ParticleRenderPass : IWorldRenderPass
{
    private const int Triangles = 0x0004;
    private const int Sides = 8;

    /// <summary>
    /// Unit-circle corners shared by all particles, scaled by half the particle's size when drawn.
    /// </summary>
    private static readonly Vector2[] Rim = MakeRim();

    private readonly List<ParticleSystem> _systems = new();

    public int Order => 100;

    public void Draw(EngineContext context, Rendering.Camera camera)
    {
        var simulation = context.FindSystem<ParticleSimulation>();
        if (simulation is null || simulation.Count == 0)
        {
            return;
        }

        _systems.Clear();
        simulation.GetSystems(_systems);
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        int mask = camera.CullingMask;

        // rlgl changes GL state at once while vertices wait in the batch, so shapes already queued
        // must be drawn before depth writing and culling go off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(Triangles);
        for (int s = 0; s < _systems.Count; s++)
        {
            var system = _systems[s];
            if ((mask & system.SceneObject.LayerMask) == 0 || system.ParticleCount == 0)
            {
                continue;
            }

            var matrix = system.RenderMatrix;
            bool local = system.SimulationSpace == ParticleSimulationSpace.Local;
            var particles = system.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                // Local particles are stored relative to their system and need its matrix; the
                // others already hold world positions. Only the centre is transformed, so the
                // matrix does not scale the size.
                var centre = local ? Vector3.Transform(p.Position, matrix) : p.Position;
                float half = p.Size * 0.5f;
                var r = right * half;
                var u = up * half;
                var c = p.Color.ToRaylib();
                // One particle takes 8 * 3 = 24 vertices; this flushes a batch that has no room
                // for them.
                Rlgl.CheckRenderBatchLimit(Sides * 3);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                for (int k = 0; k < Sides; k++)
                {
                    var a = Rim[k];
                    var b = Rim[(k + 1) % Sides];
                    Vertex(centre);
                    Vertex(centre + (r * a.X) + (u * a.Y));
                    Vertex(centre + (r * b.X) + (u * b.Y));
                }
            }
        }

        Rlgl.End();
        // The queued particles must be drawn before culling and depth writing come back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _systems.Clear();
    }

    private static void Vertex(Vector3 p) => Rlgl.Vertex3f(p.X, p.Y, p.Z);

    private static Vector2[] MakeRim()
    {
        var rim = new Vector2[Sides];
        for (int k = 0; k < Sides; k++)
        {
            // The half step puts corners at 22.5, 67.5 degrees and so on, which leaves flat edges
            // at the top, bottom and sides.
            float t = (k + 0.5f) * MathF.Tau / Sides;
            rim[k] = new Vector2(MathF.Cos(t), MathF.Sin(t));
        }

        return rim;
    }
}
