using System.Numerics;
using Volkari.Engine.Physics;
using static Volkari.Engine.Tests.Physics.PhysicsScene;

namespace Volkari.Engine.Tests.Physics;

/// <summary>
/// A body at rest is put to sleep after its deactivation time; waking it must work on every step, also on the one
/// where the solver has already decided to put it to sleep (a pooled bullet launched then froze at its muzzle).
/// </summary>
[Collection("Engine")]
public class SleepTests
{
    private const float Dt = 0.02f;
    private static readonly Vector3 Launch = new(0f, 0f, 30f);

    public enum Wake
    {
        /// <summary>A parked kinematic body launched as the bullets are: made dynamic, then a velocity change.</summary>
        KinematicMadeDynamicThenVelocityChange,
        /// <summary>A paused body resumed: made dynamic, then its velocity set.</summary>
        KinematicMadeDynamicThenVelocitySet,
        /// <summary>A dynamic body at rest (no gravity) given a velocity change.</summary>
        DynamicGivenVelocityChange,
        /// <summary>A kinematic body made dynamic under gravity, with no velocity of its own.</summary>
        KinematicMadeDynamicUnderGravity,
        /// <summary>A dynamic body lying on the ground, lifted by its transform: it must fall again.</summary>
        DynamicOnGroundLifted,
    }

    /// <summary>Rest lengths around the step on which the resting body is first seen asleep (offset 0), and one long after.</summary>
    public static TheoryData<Wake, int> Cases()
    {
        var cases = new TheoryData<Wake, int>();
        foreach (var wake in Enum.GetValues<Wake>())
        {
            foreach (int offset in new[] { -3, -2, -1, 0, 1, 40 })
            {
                cases.Add(wake, offset);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_resting_body_woken_on_any_step_moves_on_the_next(Wake wake, int offset)
    {
        int rest = StepsUntilAsleep(wake) + offset;
        using var engine = new TestEngine(frameDelta: Dt);
        var body = Resting(wake);
        engine.Step(rest);
        Assert.Equal(offset >= 0, body.IsSleeping);

        switch (wake)
        {
            case Wake.KinematicMadeDynamicThenVelocityChange:
                body.IsKinematic = false;
                body.AddVelocityChange(Launch);
                break;
            case Wake.KinematicMadeDynamicThenVelocitySet:
                body.IsKinematic = false;
                body.Velocity = Launch;
                break;
            case Wake.DynamicGivenVelocityChange:
                body.AddVelocityChange(Launch);
                break;
            case Wake.KinematicMadeDynamicUnderGravity:
                body.UseGravity = true;
                body.IsKinematic = false;
                break;
            case Wake.DynamicOnGroundLifted:
                body.Transform.Position += new Vector3(0f, 3f, 0f);
                break;
        }

        var from = body.Transform.Position;
        engine.Step();
        Assert.False(body.IsSleeping, $"asleep after the wake at rest step {rest}");
        if (wake is Wake.KinematicMadeDynamicUnderGravity or Wake.DynamicOnGroundLifted)
        {
            // gravity is booked at the end of a step for the next one, so the fall shows a step later
            engine.Step();
            Assert.True(body.Transform.Position.Y < from.Y - 1e-4f, $"not falling: {body.Transform.Position}");
            return;
        }

        AssertNear(from + (Launch * Dt), body.Transform.Position);
        engine.Step(10);
        AssertNear(from + (Launch * (11 * Dt)), body.Transform.Position);
    }

    [Fact]
    public void A_body_at_rest_falls_asleep_and_one_in_flight_does_not()
    {
        using var engine = new TestEngine(frameDelta: Dt);
        var resting = Resting(Wake.KinematicMadeDynamicThenVelocityChange);
        var flying = Projectile("flying", new Vector3(5f, 0f, 0f), Launch);
        engine.Step(StepsUntilAsleep(Wake.KinematicMadeDynamicThenVelocityChange) + 5);
        Assert.True(resting.IsSleeping);
        Assert.False(flying.IsSleeping);
    }

    private static PhysicsBody Resting(Wake wake)
    {
        var body = Projectile("body", Vector3.Zero, Vector3.Zero);
        switch (wake)
        {
            case Wake.DynamicGivenVelocityChange:
                break;
            case Wake.DynamicOnGroundLifted:
                Box("ground", new Vector3(0f, -0.6f, 0f), new Vector3(10f, 1f, 10f), GroundLayer);
                body.UseGravity = true;
                break;
            default:
                body.IsKinematic = true;
                break;
        }

        return body;
    }

    /// <summary>Steps after which the resting body of <paramref name="wake"/> is asleep: measured, so it follows the solver's deactivation time.</summary>
    private static int StepsUntilAsleep(Wake wake)
    {
        using var engine = new TestEngine(frameDelta: Dt);
        var body = Resting(wake);
        for (int steps = 1; steps <= 500; steps++)
        {
            engine.Step();
            if (body.IsSleeping)
            {
                return steps;
            }
        }

        throw new InvalidOperationException("A resting body never fell asleep.");
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"at {actual}, expected {expected}");
}
