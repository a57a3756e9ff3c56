/*
 * Checks the life of a particle burst: when its finish events fire, what stopping does, and where
 * attracted particles arrive. Burst prepares the particles and each test starts them with Play.
 * Frames of 0.01 s turn step counts into times, so 150 steps are 1.5 s.
 */
using System.Numerics;
using Volkari.Engine.UI;

namespace Volkari.Engine.Tests.UI;

[Collection("Engine")]
public class ParticleTests
{
    /// <summary>
    /// Needs a living TestEngine, as it builds a canvas of its own. Settings beyond these three can
    /// still be changed before Play.
    /// </summary>
    private static UIParticles Burst(int count, Vector2 lifetime, float duration = 0.5f)
    {
        var canvas = UIFixture.Canvas();
        var rect = RectTransform.Create("coins", canvas.Transform);
        var particles = rect.SceneObject.AddComponent<UIParticles>();
        particles.BurstCount = count;
        particles.LifetimeRange = lifetime;
        particles.Duration = duration;
        return particles;
    }

    [Fact]
    public void First_and_last_finish_fire_once_each_at_the_ends_of_the_shortest_and_longest_lives()
    {
        using var engine = new TestEngine(frameDelta: 0.01f);
        var particles = Burst(20, new Vector2(0.3f, 0.9f));
        var events = new List<(string, double)>();
        particles.OnFirstParticleFinished.AddListener(() => events.Add(("first", engine.Time.Time)));
        particles.OnLastParticleFinished.AddListener(() => events.Add(("last", engine.Time.Time)));

        particles.Play();
        // Lifetimes are read before the first step, while all particles still exist. Play also
        // starts at engine time zero, so they can be compared with event times directly.
        float shortest = float.MaxValue, longest = 0f;
        for (int i = 0; i < particles.ParticleCount; i++)
        {
            shortest = MathF.Min(shortest, particles.GetParticle(i).Lifetime);
            longest = MathF.Max(longest, particles.GetParticle(i).Lifetime);
        }

        Assert.Equal(20, particles.ParticleCount);
        engine.Step(150);

        Assert.Equal(2, events.Count);
        Assert.Equal("first", events[0].Item1);
        // A death is noticed in the frame that passes it, up to 0.01 s late; the extra 0.001
        // allows for rounding.
        Assert.InRange(events[0].Item2, shortest, shortest + 0.011);
        Assert.Equal("last", events[1].Item1);
        // This holds while the longest life exceeds the 0.5 s duration, since the last event also
        // waits for the emission to end.
        Assert.InRange(events[1].Item2, longest, longest + 0.011);
        Assert.False(particles.IsAlive);
    }

    [Fact]
    public void The_last_finish_waits_for_the_emission_to_end()
    {
        using var engine = new TestEngine(frameDelta: 0.01f);
        var particles = Burst(1, new Vector2(0.1f, 0.1f), duration: 1f);
        int last = 0;
        particles.OnLastParticleFinished.AddListener(() => last++);

        particles.Play();
        engine.Step(50); // the one particle died at 0.1 s, but the play runs for 1 s
        Assert.Equal(0, last);
        // The total is now 110 steps or 1.1 s, just past the duration.
        engine.Step(60);
        Assert.Equal(1, last);
    }

    [Fact]
    public void Stopping_with_clear_empties_at_once_without_events_and_a_new_play_repeats_the_same_burst()
    {
        using var engine = new TestEngine(frameDelta: 0.01f);
        var particles = Burst(8, new Vector2(0.4f, 0.8f));
        int events = 0;
        particles.OnFirstParticleFinished.AddListener(() => events++);
        particles.OnLastParticleFinished.AddListener(() => events++);

        particles.Play();
        // After 0.1 s no particle has reached the shortest life of 0.4 s, so index 3 is present in
        // both plays.
        engine.Step(10);
        var before = particles.GetParticle(3);
        particles.Stop(clear: true);
        Assert.Equal(0, particles.ParticleCount);
        // One second is longer than the longest life of 0.8 s, so an event left over from the
        // stopped play would show up.
        engine.Step(100);
        Assert.Equal(0, events);

        particles.Play();
        engine.Step(10);
        var again = particles.GetParticle(3);
        // Exact equality needs the same random sequence and the same number of steps after each
        // Play.
        Assert.Equal(before.Position, again.Position);
        Assert.Equal(before.Lifetime, again.Lifetime);
    }

    [Fact]
    public void Particles_home_on_their_target_by_the_end_of_their_life()
    {
        using var engine = new TestEngine(frameDelta: 0.01f);
        var particles = Burst(5, new Vector2(1f, 1f));
        var target = RectTransform.Create("counter", particles.Transform.Parent);
        target.Place(new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0, -100), new Vector2(50, 50));
        particles.AttractTarget = target;
        particles.AttractAfter = 0.5f;

        particles.Play();
        // This stops one frame before the lives of 1 s end, so the particles can still be read
        // close to their goal.
        engine.Step(99);
        // Particle positions are local to the particle object, so the target's pivot goes through
        // world space into that same space.
        var local = particles.Transform.InverseTransformPoint(target.LocalToWorld(Vector2.Zero));
        for (int i = 0; i < particles.ParticleCount; i++)
        {
            Assert.True(Vector2.Distance(new Vector2(local.X, local.Y), particles.GetParticle(i).Position) < 5f);
        }
    }
}
