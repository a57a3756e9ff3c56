/*
 * Exercises ParticleSystem through whole engine frames: emission, bursts, looping, stopping,
 * motion, fading, events, validation and allocation. Make builds a system on a hidden object,
 * applies the test's settings and then shows the object, which starts play unless PlayOnAwake is
 * off. The tests then step the engine by a fixed time and compare counts, ages and clock values
 * with sums worked out by hand. Each test needs its TestEngine before it calls Make.
 */
using System.Numerics;
using Volkari.Engine.Particles;

namespace Volkari.Engine.Tests.Particles;

[Collection("Engine")]
public class ParticleSystemTests
{
    // a power of two, so clock sums are exact
    private const float Frame = 0.125f;

    private static ParticleSystem Make(string name = "fx", Transform? parent = null, Action<ParticleSystem>? configure = null)
    {
        var obj = new SceneObject(name, parent);
        // Hidden while it is set up, so that play starts at the SetActive(true) below with the
        // final settings rather than with the defaults.
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.Duration = 1f;
        ps.EmissionRate = 0f;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 0f;
        // Runs after the defaults above, so a test states just what differs from a silent
        // one-second system with motionless particles.
        configure?.Invoke(ps);
        obj.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The end is the later of the duration and the last death. At rate 8 a particle is born each
    /// 0.125 s frame, the last at t = 1, so a lifetime of 0.5 ends at 1.5. A burst at 0.75 living 2
    /// s ends at 2.75. A negative burstAt means no burst.
    /// </summary>
    [Theory]
    [InlineData(8f, -1f, 0.5f, 1.5f)]    // steady rate to the end: duration plus lifetime
    [InlineData(8f, -1f, 2f, 3f)]
    [InlineData(0f, 0f, 0.5f, 1f)]       // early burst long gone: the duration decides
    [InlineData(0f, 0.75f, 2f, 2.75f)]
    [InlineData(0f, -1f, 0.5f, 1f)]      // emits nothing at all
    public void A_system_that_does_not_loop_plays_until_its_duration_and_last_particle_are_over(
        float rate, float burstAt, float lifetime, float expectedEnd)
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var ps = Make(configure: p =>
        {
            p.EmissionRate = rate;
            p.StartLifetime = lifetime;
            if (burstAt >= 0f)
            {
                p.SetBursts(new ParticleBurst(burstAt, 3));
            }
        });

        // True before any step, as showing the object starts play at once.
        Assert.True(ps.IsPlaying);
        engine.RunUntil(() => !ps.IsPlaying, maxFrames: 100);

        Assert.Equal(expectedEnd, (float)engine.Time.Time, 5);
        Assert.False(ps.IsEmitting);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void Emission_ends_at_the_duration_while_the_particles_born_last_live_on()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var ps = Make(configure: p =>
        {
            p.EmissionRate = 4f;
            p.StartLifetime = 0.5f;
        });

        engine.Step(8); // t = 1
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // Rate 4 gives births at 0.25, 0.5, 0.75 and 1.0. The one from 0.5 has reached its
        // lifetime of 0.5 exactly and is already gone.
        Assert.Equal(2, ps.ParticleCount); // born at 0.75 and 1.0
        Assert.Equal([0.25f, 0f], ps.Particles.ToArray().Select(p => p.Age).Order().Reverse());
    }

    [Fact]
    public void A_looping_system_repeats_its_bursts_and_rate_every_cycle()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var ps = Make(configure: p =>
        {
            p.Looping = true;
            p.EmissionRate = 4f;
            // Longer than the test runs, so no particle dies and the count equals the births.
            p.StartLifetime = 100f;
            p.SetBursts(new ParticleBurst(0f, 3), new ParticleBurst(0.5f, 1));
        });

        engine.Step(1);
        // The burst at time 0 fires in the first frame, while the rate has gathered just 4 × 0.125
        // = 0.5 of a particle.
        Assert.Equal(3, ps.ParticleCount);
        engine.Step(23); // t = 3: three cycles of 3 + 1 + 4
        Assert.Equal(24, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        Assert.True(ps.IsEmitting);
        // The clock has wrapped at exactly t = 3, but the burst of the fourth cycle waits for the
        // next step; otherwise the count above would be 27.
        Assert.Equal(0f, ps.Time);
    }

    [Theory]
    [InlineData(ParticleStopBehavior.StopEmitting, 4)]
    [InlineData(ParticleStopBehavior.StopEmittingAndClear, 0)]
    public void Stop_either_lets_live_particles_finish_or_clears_them(ParticleStopBehavior behavior, int leftAtOnce)
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var ps = Make(configure: p =>
        {
            p.Looping = true;
            p.EmissionRate = 8f;
            p.StartLifetime = 0.5f;
        });
        // One birth per frame, at 0.125 to 0.5. The oldest is 0.375 old here, so all four live,
        // and the single step after Stop brings it to its lifetime of 0.5.
        engine.Step(4);
        Assert.Equal(4, ps.ParticleCount);

        ps.Stop(behavior: behavior);

        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.Equal(leftAtOnce, ps.ParticleCount);
        engine.Step(1);
        Assert.Equal(Math.Max(0, leftAtOnce - 1), ps.ParticleCount); // oldest one dies, none is born
        engine.Step(4);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_stop_and_clear_reach_child_systems_only_when_asked(bool withChildren)
    {
        using var engine = new TestEngine(frameDelta: Frame);
        void Config(ParticleSystem p)
        {
            p.Looping = true;
            // Without this, showing the objects would start all three and hide whether Play
            // reached the children.
            p.PlayOnAwake = false;
            p.StartLifetime = 10f;
            p.SetBursts(new ParticleBurst(0f, 2));
        }

        var parent = Make("parent", configure: Config);
        var child = Make("child", parent.Transform, Config);
        var grandchild = Make("grandchild", child.Transform, Config);

        parent.Play(withChildren);
        engine.Step();
        Assert.True(parent.IsPlaying);
        Assert.Equal(withChildren, child.IsPlaying);
        Assert.Equal(withChildren, grandchild.IsPlaying);

        // The parent is already playing, yet the call must still pass on to its children. In the
        // false case this is what starts the grandchild and gives it the two particles checked
        // below.
        parent.Play(true);
        engine.Step();
        parent.Clear(withChildren);
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(withChildren ? 0 : 2, grandchild.ParticleCount);

        parent.Stop(withChildren);
        Assert.False(parent.IsPlaying);
        Assert.Equal(!withChildren, child.IsPlaying);
        Assert.Equal(!withChildren, grandchild.IsPlaying);
    }

    [Fact]
    public void Play_on_a_playing_system_changes_nothing()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var ps = Make(configure: p => p.SetBursts(new ParticleBurst(0f, 1)));
        engine.Step(3);

        ps.Play();

        // Three frames of 0.125 s. A restart would put the clock back to 0 and fire the burst a
        // second time.
        Assert.Equal(0.375f, ps.Time);
        engine.Step();
        Assert.Equal(1, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World)]
    [InlineData(ParticleSimulationSpace.Local)]
    public void Particles_fly_with_their_start_speed_and_fall_under_gravity(ParticleSimulationSpace space)
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var ps = Make(configure: p =>
        {
            p.SimulationSpace = space;
            p.Shape = ParticleEmitShape.Cone;
            p.ConeAngle = 0f;
            p.StartSpeed = 2f;
            p.StartLifetime = 5f;
            p.GravityModifier = 1f;
            p.SetBursts(new ParticleBurst(0f, 1));
            p.Transform.Position = new Vector3(1f, 0f, 0f);
        });

        engine.Step(4); // 0.5 s
        // Moved after the flight to tell the spaces apart: a local particle is carried up by 10, a
        // world one stays where it flew.
        ps.Transform.Position = new Vector3(1f, 10f, 0f);

        var p = Assert.Single(ps.Particles.ToArray());
        float t = 0.5f;
        // The exact parabola at t = 0.5. Summing plain Euler steps of 0.125 s would be off by
        // Gravity / 32, so the tolerance below demands a better integration.
        float y = (2f * t) - (0.5f * ParticleSystem.Gravity * t * t);
        // RenderMatrix takes particle positions to world space in both simulation spaces, so one
        // comparison serves both cases.
        var world = Vector3.Transform(p.Position, ps.RenderMatrix);
        var expected = space == ParticleSimulationSpace.World ? new Vector3(1f, y, 0f) : new Vector3(1f, 10f + y, 0f);
        Assert.True(Vector3.Distance(expected, world) < 1e-4f, $"{expected} vs {world}");
        Assert.Equal(2f - (ParticleSystem.Gravity * t), p.Velocity.Y, 4);
    }

    [Fact]
    public void A_turned_system_emits_along_its_own_up_axis()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var ps = Make(configure: p =>
        {
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.ConeAngle = 0f;
            p.StartSpeed = 1f;
            p.ShapeRadius = 0.5f;
            p.SetBursts(new ParticleBurst(0f, 1));
            p.Transform.Rotation = Rotations.FromEuler(0f, 0f, 90f);
        });

        engine.Step(4);

        var p = Assert.Single(ps.Particles.ToArray());
        // Turning 90 degrees about Z takes up to -X. The distance of 1 is the 0.5 shape radius,
        // where the particle starts, plus 0.5 s at speed 1.
        Assert.True(Vector3.Distance(new Vector3(-1f, 0f, 0f), p.Position) < 1e-4f, p.Position.ToString());
    }

    [Fact]
    public void Colour_fades_and_size_shrinks_over_a_particles_life()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var ps = Make(configure: p =>
        {
            p.StartColor = new Color(1f, 0.5f, 0f, 0.8f);
            p.FadeOut = true;
            p.StartSize = 2f;
            p.EndSizeMultiplier = 0f;
            p.StartLifetime = 1f;
            p.SetBursts(new ParticleBurst(0f, 1));
        });

        engine.Step(4);

        var p = Assert.Single(ps.Particles.ToArray());
        Assert.Equal(0.5f, p.NormalizedAge);
        // Half the life is over: alpha falls from 0.8 to 0.4 with the colour channels untouched,
        // and size goes from 2 halfway to 0, which is 1. StartSize keeps the value from birth.
        Assert.Equal(new Color(1f, 0.5f, 0f, 0.4f), p.Color);
        Assert.Equal(1f, p.Size);
        Assert.Equal(2f, p.StartSize);
    }

    [Fact]
    public void Runs_with_the_same_seed_repeat_exactly_and_draw_from_the_engine_generator()
    {
        Particle[] Run()
        {
            // A new engine per run starts the generator afresh from the seed, and the using
            // disposes it before the next run begins.
            using var engine = new TestEngine(new EngineOptions { RandomSeed = 1234 }, frameDelta: 1f / 60f);
            var ps = Make(configure: p =>
            {
                p.Looping = true;
                p.Shape = ParticleEmitShape.Sphere;
                p.EmissionRate = 30f;
                p.StartSpeed = new ValueRange(1f, 3f);
                p.StartSize = new ValueRange(0.1f, 0.4f);
                p.StartLifetime = new ValueRange(0.5f, 1.5f);
                p.GravityModifier = 0.3f;
            });
            long draws = engine.Context.Random.DrawCount;
            engine.Step(90);
            // 90 frames are 1.5 s, about 45 births at rate 30, so passing 100 draws takes more
            // than two per particle from the engine's own generator.
            Assert.True(engine.Context.Random.DrawCount > draws + 100);
            return ps.Particles.ToArray();
        }

        var first = Run();
        var second = Run();
        Assert.NotEmpty(first);
        Assert.Equal(first, second);
        // Guards against an empty success: if the ranges gave one constant size, two runs would
        // match without any randomness.
        Assert.Contains(first, p => p.StartSize != first[0].StartSize);
    }

    [Fact]
    public void The_buffer_caps_live_particles()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var ps = Make(configure: p =>
        {
            p.MaxParticles = 10;
            p.EmissionRate = 1000f;
            p.Looping = true;
            // The burst of 50 and about 125 births per frame compete for 10 places, and no
            // particle reaches its 1 s lifetime within three frames.
            p.SetBursts(new ParticleBurst(0f, 50));
        });

        engine.Step(3);

        Assert.Equal(10, ps.ParticleCount);
        Assert.Equal(10, ps.Particles.Length);
    }

    [Fact]
    public void Showing_the_object_plays_it_and_hiding_it_stops_and_clears()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var hit = Make(configure: p => p.SetBursts(new ParticleBurst(0f, 5)));
        var quiet = Make(configure: p => p.PlayOnAwake = false);
        engine.Step();
        Assert.Equal(5, hit.ParticleCount);
        Assert.False(quiet.IsPlaying);

        hit.SceneObject.SetActive(false);
        // Checked without a step in between: hiding must stop and clear at once, not in the next
        // frame.
        Assert.False(hit.IsPlaying);
        Assert.Equal(0, hit.ParticleCount);

        engine.Step(20);
        hit.SceneObject.SetActive(true);
        Assert.True(hit.IsPlaying);
        Assert.Equal(0f, hit.Time);
    }

    [Fact]
    public void First_and_last_finish_events_come_once_per_play()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var ps = Make(configure: p =>
        {
            p.Duration = 0.5f;
            p.StartLifetime = 0.5f;
            p.SetBursts(new ParticleBurst(0f, 2), new ParticleBurst(0.25f, 1));
        });
        var log = new List<(string, double)>();
        ps.FirstParticleFinished += _ => log.Add(("first", engine.Time.Time));
        ps.LastParticleFinished += _ => log.Add(("last", engine.Time.Time));

        engine.Step(10);
        // Two particles die together at 0.5, yet the first event comes once. The one born at 0.25
        // dies last, at 0.75.
        Assert.Equal([("first", 0.5), ("last", 0.75)], log);

        log.Clear();
        ps.Play();
        // Stops at 0.25 s, before any particle reaches 0.5, so clearing must not count as a
        // finish.
        engine.Step(2);
        ps.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        engine.Step(10);
        Assert.Empty(log);
    }

    [Fact]
    public void Bad_settings_are_refused_and_leave_the_old_ones()
    {
        using var engine = new TestEngine();
        var ps = Make();

        Assert.Throws<ArgumentOutOfRangeException>(() => ps.Duration = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.StartLifetime = new ValueRange(-1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.EmissionRate = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => ps.MaxParticles = 0);
        // The first burst is valid and the second is not. The whole call is refused, so Bursts
        // stays empty below.
        Assert.Throws<ArgumentException>(() => ps.SetBursts(new ParticleBurst(0f, 1), new ParticleBurst(-1f, 2)));
        Assert.Equal(1f, ps.Duration);
        // A single number converts to a range whose two ends are equal, so the 1f set in Make
        // reads back as 1 to 1.
        Assert.Equal(new ValueRange(1f, 1f), ps.StartLifetime);
        Assert.Empty(ps.Bursts);
    }

    [Fact]
    public void A_system_sized_when_built_allocates_nothing_when_it_first_plays()
    {
        using var engine = new TestEngine(frameDelta: 1f / 60f);
        var ps = Make(configure: p =>
        {
            p.MaxParticles = 16;
            // Keeps the system idle through the warm-up frames, so its very first play falls
            // inside the measured part.
            p.PlayOnAwake = false;
            p.SetBursts(new ParticleBurst(0f, 8));
        });
        engine.Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        engine.Step(3);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(8, ps.ParticleCount);
        Assert.Equal(0, allocated);
        // The engine collects exceptions from components here instead of letting Step throw, so a
        // test should look at the list as well.
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Steady_simulation_allocates_nothing()
    {
        using var engine = new TestEngine(frameDelta: 1f / 60f);
        var systems = new List<ParticleSystem>();
        for (int i = 0; i < 10; i++)
        {
            systems.Add(Make("fx" + i, configure: p =>
            {
                p.Looping = true;
                p.Shape = ParticleEmitShape.Hemisphere;
                p.EmissionRate = 120f;
                p.StartLifetime = new ValueRange(0.2f, 1f);
                p.StartSpeed = new ValueRange(1f, 2f);
                p.GravityModifier = 1f;
                p.FadeOut = true;
                p.SetBursts(new ParticleBurst(0.1f, 20));
            }));
        }

        // Two seconds of warm-up, twice the longest lifetime, so births and deaths balance before
        // measuring. The 300 measured frames span five cycles, bursts included.
        engine.Step(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Rate 120 times a mean lifetime of 0.6 s gives about 72 live particles, which proves that
        // the measured frames had real work.
        Assert.True(systems[0].ParticleCount > 50);
        Assert.Empty(engine.Errors);
    }
}
