/*
 * Checks that a physics world with nothing in it leaves its solver alone, and that doing so cannot
 * be noticed afterwards. The first test counts solver steps before, during and after the life of a
 * single collider. The second plays one scene twice within an engine, with an empty stretch after
 * each round, and writes contacts and positions into a text trace. It does this with skipping off
 * and on and compares the two traces line by line.
 */
using System.Numerics;
using Volkari.Engine.Physics;
using static Volkari.Engine.Tests.Physics.PhysicsScene;

namespace Volkari.Engine.Tests.Physics;

[Collection("Engine")]
public class EmptyWorldTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void A_world_without_bodies_does_not_step_the_solver()
    {
        using var engine = new TestEngine(frameDelta: Dt);
        var world = engine.World();

        engine.Step(10);
        Assert.Equal(0, world.SolverSteps);

        // A collider without a PhysicsBody is enough to make the world non-empty, so each of the
        // next three steps counts.
        var wall = Box("wall", Vector3.Zero, Vector3.One, BlockLayer);
        engine.Step(3);
        Assert.Equal(3, world.SolverSteps);

        SceneObject.Destroy(wall.SceneObject);
        engine.Step(5); // the step that removes it, then none
        Assert.Equal(4, world.SolverSteps);
    }

    /// <summary>
    /// Three bullets fired at a wall and a ball dropped on it, the world emptied for some steps, then the same again: poses and
    /// notifications, step by step, are the same whether the empty steps ran the solver or not.
    /// </summary>
    [Fact]
    public void Skipping_the_empty_steps_changes_nothing_that_follows()
    {
        var stepped = Run(skip: false);
        // Two rounds of three bullets and one ball, one hit each. Without this count, two traces
        // that both lacked hits would still compare equal.
        Assert.Equal(2 * 4, stepped.Count(t => t.StartsWith("hit", StringComparison.Ordinal)));
        Assert.Equal(stepped, Run(skip: true));

        static List<string> Run(bool skip)
        {
            using var engine = new TestEngine(frameDelta: Dt);
            engine.World().SkipEmptySteps = skip;
            var trace = new List<string>();
            for (int round = 0; round < 2; round++)
            {
                var wall = Box("wall", new Vector3(0, 1, 0), new Vector3(1, 2, 4), AttackerLayer);
                var log = wall.SceneObject.AddComponent<CollisionLog>();
                log.OnEnter = c => trace.Add($"hit {c.OtherObject.Name} at {c.Point} normal {c.Normal}");
                var bullets = new List<PhysicsBody>();
                for (int i = 0; i < 3; i++)
                {
                    bullets.Add(Projectile($"b{i}", new Vector3(-3 - i, 1, i - 1), new Vector3(20 + (5 * i), 0, 0)));
                }

                // The ball drops 2.7 units, from y = 5 to 2.3 (wall top 2 plus radius 0.3). With g
                // near 9.8 that takes about 0.74 s, so the 40 steps (0.8 s) only just include its
                // hit.
                var falling = new SceneObject("falling");
                falling.Transform.Position = new Vector3(0, 5, 0);
                falling.AddComponent<SphereCollider>().Radius = 0.3f;
                falling.AddComponent<PhysicsBody>();

                for (int step = 0; step < 40; step++)
                {
                    engine.Step();
                    trace.Add(string.Join(";", bullets.Select(b => b.Transform.Position)) + " | " + falling.Transform.Position);
                }

                foreach (var b in bullets)
                {
                    SceneObject.Destroy(b.SceneObject);
                }

                SceneObject.Destroy(falling);
                SceneObject.Destroy(wall.SceneObject);
                // The first of these steps carries out the queued destroys. The other six find the
                // world empty, and only there do the two runs take different paths.
                engine.Step(7);
            }

            return trace;
        }
    }
}
