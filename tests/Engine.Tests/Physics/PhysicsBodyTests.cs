/*
 * Exercises the moving body: switching between kinematic and dynamic, velocity changes against
 * impulses, falling, teleporting, disabling, repeatability and allocation. Each test builds its
 * scene inside its own TestEngine, advances it by fixed steps of 0.02 s and reads back the
 * transform and velocity. Expected positions are therefore plain sums of velocity times step
 * count, and many comparisons are exact because the projectiles fly without gravity.
 */
using System.Numerics;
using Volkari.Engine.Physics;
using static Volkari.Engine.Tests.Physics.PhysicsScene;

namespace Volkari.Engine.Tests.Physics;

[Collection("Engine")]
public class PhysicsBodyTests
{
    private const float Dt = 0.02f;

    [Fact]
    public void Pausing_by_kinematic_switch_stops_the_body_and_resuming_gives_back_the_exact_velocity()
    {
        using var engine = new TestEngine(frameDelta: Dt);
        var velocity = new Vector3(3.25f, 0f, -17.5f);
        var bullet = Projectile("bullet", Vector3.Zero, velocity);
        engine.Step(5);
        Assert.Equal(velocity, bullet.Velocity);

        // pause as the game does: remember the velocity, then switch to kinematic
        var cache = bullet.Velocity;
        // The switch itself drops the velocity to zero, so a caller who wants it back has to read
        // it beforehand.
        bullet.IsKinematic = true;
        var held = bullet.Transform.Position;
        engine.Step(10);
        Assert.Equal(held, bullet.Transform.Position);
        Assert.Equal(Vector3.Zero, bullet.Velocity);
        bullet.AddVelocityChange(Vector3.One);   // ignored while kinematic
        engine.Step();
        Assert.Equal(held, bullet.Transform.Position);

        // resume: clear the flag first, then give the velocity back
        bullet.IsKinematic = false;
        // Clearing the flag restores nothing by itself: the body is dynamic again but stands still
        // until a velocity is given.
        Assert.Equal(Vector3.Zero, bullet.Velocity);
        bullet.Velocity = cache;
        engine.Step(4);
        Assert.Equal(velocity, bullet.Velocity);
        // Four steps are 0.08 s, so the bullet should move by (0.26, 0, -1.4) from where it was
        // held. Position is compared with a tolerance because it is summed step by step, while the
        // velocity must match exactly.
        var expected = held + (velocity * (4 * Dt));
        Assert.True(Vector3.Distance(expected, bullet.Transform.Position) < 1e-4f, $"{bullet.Transform.Position} vs {expected}");
    }

    [Fact]
    public void Velocity_change_ignores_mass_and_impulse_does_not()
    {
        using var engine = new TestEngine(frameDelta: Dt);
        var light = Projectile("light", Vector3.Zero, Vector3.Zero);
        var heavy = Projectile("heavy", new Vector3(10, 0, 0), Vector3.Zero);
        heavy.Mass = 4f;

        // before the first step (not yet in the solver) and after it, the same rule
        light.AddVelocityChange(new Vector3(0, 0, 8));
        // The masses differ by a factor of four, yet both bodies gain the same 8 units per second.
        // The velocity must also be readable at once, before a step has run.
        heavy.AddVelocityChange(new Vector3(0, 0, 8));
        Assert.Equal(light.Velocity, heavy.Velocity);
        engine.Step();
        light.AddImpulse(new Vector3(0, 4, 0));
        heavy.AddImpulse(new Vector3(0, 4, 0));
        Assert.Equal(new Vector3(0, 4, 8), light.Velocity);
        // An impulse is divided by mass: 4 / 4 = 1 for the heavy body, against 4 for the light
        // one, whose mass was left at its default.
        Assert.Equal(new Vector3(0, 1, 8), heavy.Velocity);
        Assert.Throws<ArgumentOutOfRangeException>(() => heavy.Mass = 0);
    }

    [Fact]
    public void Dynamic_bodies_fall_write_back_and_can_be_teleported_by_their_transform()
    {
        using var engine = new TestEngine(frameDelta: Dt);
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), GroundLayer);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = ball.AddComponent<PhysicsBody>();

        engine.Step(10);
        float y = ball.Transform.Position.Y;
        Assert.InRange(y, 4.0f, 4.95f);        // about 5 - g t^2 / 2 after 0.2 s
        // Free fall for 0.2 s gives roughly -2, so the bound leaves room for how the solver
        // spreads gravity over the steps.
        Assert.True(body.Velocity.Y < -1.5f);

        engine.Step(200);
        // The ground's top is at y = 0, so a resting centre sits one radius above it. One decimal
        // is enough, since a resting contact may settle slightly off.
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);   // at rest on the ground

        // Writing the transform of a dynamic body moves the body itself: the next step starts from
        // here instead of overwriting it with the solver's old pose. One step of falling costs
        // only millimetres, hence the narrow range for Y.
        ball.Transform.Position = new Vector3(3, 2, 0);
        engine.Step();
        Assert.Equal(3f, ball.Transform.Position.X, 3);
        Assert.InRange(ball.Transform.Position.Y, 1.9f, 2f);

        // With gravity off and the velocity cleared nothing can move the ball, so after 20 steps
        // the position must equal the written one exactly, with no drift from copying poses back
        // and forth.
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        ball.Transform.Position = new Vector3(3, 2, 0);
        engine.Step(20);
        Assert.Equal(new Vector3(3, 2, 0), ball.Transform.Position);
    }

    [Fact]
    public void A_switched_off_body_keeps_its_velocity_and_its_colliders_follow_the_transform_meanwhile()
    {
        using var engine = new TestEngine(frameDelta: Dt);
        var body = Projectile("p", Vector3.Zero, new Vector3(0, 0, 5));
        engine.Step(5);
        var stopAt = body.Transform.Position;

        body.Enabled = false;
        engine.Step(5);
        Assert.Equal(stopAt, body.Transform.Position);
        // the collider stays in the world as a transform follower
        Assert.True(engine.World().Raycast(stopAt + new Vector3(0, 5, 0), -Vector3.UnitY, 10, 1 << BulletLayer, out _));

        body.Enabled = true;
        engine.Step(5);
        Assert.Equal(new Vector3(0, 0, 5), body.Velocity);
        // Five steps at 5 units per second cover 0.5 units. The bound of 0.4 leaves a margin of
        // almost one step.
        Assert.True(body.Transform.Position.Z > stopAt.Z + 0.4f);
    }

    [Fact]
    public void Same_scene_runs_the_same_twice()
    {
        static List<Vector3> Run()
        {
            using var engine = new TestEngine(frameDelta: Dt);
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), GroundLayer);
            var bodies = new List<PhysicsBody>();
            for (int i = 0; i < 12; i++)
            {
                var so = new SceneObject($"b{i}");
                // Boxes 0.8 wide stand in columns 0.45 apart, so they land on each other and
                // topple. They start 0.9 apart in height and do not overlap at first. Such a pile
                // magnifies the smallest difference in solving order, which makes the exact
                // comparison of the end positions a strict one.
                so.Transform.Position = new Vector3((i % 3) * 0.45f, 1 + (i * 0.9f), (i % 2) * 0.3f);
                so.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
                bodies.Add(so.AddComponent<PhysicsBody>());
            }

            engine.Step(150);
            return bodies.Select(b => b.Transform.Position).ToList();
        }

        Assert.Equal(Run(), Run());
    }

    private sealed class Walker : Component
    {
        /// <summary>
        /// Moves the object through its transform, 3 * 0.02 = 0.06 units per step, so the capsule
        /// colliders have a changed pose to pass on to the world in every measured step.
        /// </summary>
        protected override void OnPhysicsStep() => Transform.Position += new Vector3(0, 0, -3f * Context.Time.DeltaTime);
    }

    [Fact]
    public void A_steady_physics_step_allocates_nothing()
    {
        using var engine = new TestEngine(frameDelta: Dt);
        for (int i = 0; i < 15; i++)
        {
            Box($"block{i}", new Vector3((i % 5) * 1.7f, 0.5f, (i / 5) * 1.7f), Vector3.One, BlockLayer);
        }

        // attackers walk down their columns; bullets fly up lanes between them, so nothing new touches
        for (int i = 0; i < 40; i++)
        {
            Capsule($"attacker{i}", new Vector3((i % 8) * 2f, 0, 20 + (i / 8))).SceneObject.AddComponent<Walker>();
        }

        for (int i = 0; i < 60; i++)
        {
            // Bullets use odd x and attackers even x, which leaves 1 - 0.5 - 0.1 = 0.4 units
            // between their surfaces. The bullets also start at z = 6, beyond the last block face
            // at 3.9. Changing these numbers could create contacts during the measurement, and
            // with them allocations.
            Projectile($"bullet{i}", new Vector3(((i % 8) * 2f) + 1f, 1, 6 + (i * 0.1f)), new Vector3(0, 0, 30));
        }

        // the solver's own pair and tree buffers grow during the first few steps
        engine.Step(10);
        // This counter covers the calling thread only, so the figure is what the stepping thread
        // itself allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
