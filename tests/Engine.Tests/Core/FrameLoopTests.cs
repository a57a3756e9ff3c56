/*
 * Tests the frame loop: how many fixed physics steps a frame runs, in which order the phases come,
 * and which delta and clock values callbacks see. The tests choose a frame delta, step a
 * TestEngine and read back what small counting or logging components and systems recorded. Clock
 * settings that must be refused are followed by normal frames, to show that the loop still works.
 * EngineRandom is tested here as well, without an engine.
 */
namespace Volkari.Engine.Tests.Core;

[Collection("Engine")]
public class FrameLoopTests
{
    private sealed class Counter : Component
    {
        public int Steps;
        public int Updates;
        protected override void OnPhysicsStep() => Steps++;
        protected override void OnUpdate() => Updates++;
    }

    private sealed class PhaseSpy : EngineSystem
    {
        public List<string> Phases { get; } = new();
        protected internal override void OnInput() => Phases.Add("input");
        protected internal override void OnPhysicsStep() => Phases.Add("step");
        protected internal override void OnTime() => Phases.Add("time");
        protected internal override void OnUpdate() => Phases.Add("update");
        protected internal override void OnLateUpdate() => Phases.Add("late");
        protected internal override void OnEndOfFrame() => Phases.Add("end");
    }

    /// <summary>
    /// The arrays hold running totals, with a fixed step of 0.02 s. Frames of 1/60 s bring 0.0167
    /// s, too little for a step, then 0.0333 s in all, enough for one, and so on. Frames of 0.05 s
    /// run two steps and carry 0.01 s over, so the second frame runs three. A frame of 1 s owes 50
    /// steps but stops at the limit of 8 per frame.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 3, new[] { 1, 2, 3 })]
    [InlineData(1f / 60f, 6, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(0.05f, 2, new[] { 2, 5 })]
    [InlineData(1f, 1, new[] { 8 })]
    public void Fixed_steps_follow_the_accumulator(float delta, int frames, int[] totalsAfterEachFrame)
    {
        using var engine = new TestEngine(frameDelta: delta);
        // Lets the one-second frame through unclamped, so that the limit on steps is what cuts it
        // short.
        engine.Context.Time.MaximumDeltaTime = 1f;
        var c = new SceneObject().AddComponent<Counter>();
        for (int i = 0; i < frames; i++)
        {
            engine.Step();
            Assert.Equal(totalsAfterEachFrame[i], c.Steps);
        }
    }

    [Fact]
    public void Time_scale_scales_the_clock_and_the_physics_steps()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var c = new SceneObject().AddComponent<Counter>();
        engine.Context.Time.TimeScale = 0.5f;
        engine.Step(10);
        Assert.Equal(5, c.Steps);
        Assert.Equal(0.1, engine.Time.Time, 5);
        Assert.Equal(0.2, engine.Time.UnscaledTime, 5);
        // Zero is a legal scale that halts physics while updates go on, hence 5 steps but 20
        // updates; a negative scale throws.
        engine.Context.Time.TimeScale = 0f;
        engine.Step(10);
        Assert.Equal(5, c.Steps);
        Assert.Equal(20, c.Updates);
        Assert.Throws<ArgumentOutOfRangeException>(() => { engine.Context.Time.TimeScale = -1; });
    }

    [Fact]
    public void Systems_see_phases_in_order()
    {
        // 0.04 s holds two fixed steps, which shows that all physics of a frame comes before its
        // time and update phases.
        using var engine = new TestEngine(frameDelta: 0.04f);
        var spy = engine.Context.AddSystem(new PhaseSpy());
        engine.Step();
        Assert.Equal(["input", "step", "step", "time", "update", "late", "end"], spy.Phases);
    }

    [Fact]
    public void Delta_inside_physics_step_is_the_fixed_step()
    {
        using var engine = new TestEngine(frameDelta: 0.05f);
        var seen = new List<float>();
        new SceneObject().AddComponent<DeltaSpy>().Seen = seen;
        engine.Step();
        Assert.Equal([0.02f, 0.02f, 0.05f], seen);
    }

    private sealed class DeltaSpy : Component
    {
        public List<float> Seen = new();
        protected override void OnPhysicsStep() => Seen.Add(Context.Time.DeltaTime);
        protected override void OnUpdate() => Seen.Add(Context.Time.DeltaTime);
    }

    /// <summary>
    /// The text picks the setter in the test's switch, and "steps per frame" falls to the default
    /// arm, which casts to int. NaN has its own rows because it compares false with everything, so
    /// a plain "not above zero" check would let it through.
    /// </summary>
    public static TheoryData<string, float> RefusedClockSettings => new()
    {
        { "fixed step", 0f },
        { "fixed step", -0.02f },
        { "fixed step", float.NaN },
        { "fixed step", float.PositiveInfinity },
        { "maximum delta", 0f },
        { "maximum delta", -1f },
        { "maximum delta", float.NaN },
        { "frame delta", float.PositiveInfinity },
        { "steps per frame", -1f },
    };

    [Theory]
    [MemberData(nameof(RefusedClockSettings))]
    public void Clock_settings_that_would_stall_the_loop_are_refused_and_the_loop_keeps_stepping(string setting, float value)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var c = new SceneObject().AddComponent<Counter>();
        var time = engine.Context.Time;
        Action set = setting switch
        {
            "fixed step" => () => time.FixedDeltaTime = value,
            "maximum delta" => () => time.MaximumDeltaTime = value,
            "frame delta" => () => engine.Context.Frame(value),
            _ => () => engine.Context.Loop.MaxPhysicsStepsPerFrame = (int)value,
        };

        Assert.Throws<ArgumentOutOfRangeException>(set);

        // Five frames of 0.02 s must give exactly 5 steps and 0.1 s, so a refused value that had
        // still reached the clock or the accumulator would show here.
        engine.Step(5);
        Assert.Equal(5, c.Steps);
        Assert.Equal(0.1, time.Time, 5);
        Assert.Equal(0.1, time.UnscaledTime, 5);
    }

    [Fact]
    public void Random_is_deterministic_for_a_seed_and_in_range()
    {
        var a = new EngineRandom(42);
        var b = new EngineRandom(42);
        for (int i = 0; i < 1000; i++)
        {
            int x = a.Range(-3, 7);
            // Both generators must make the same calls in the same order, since each draw moves
            // the sequence on. The upper bound of an integer range is exclusive, so -3 to 7 yields
            // at most 6.
            Assert.Equal(x, b.Range(-3, 7));
            Assert.InRange(x, -3, 6);
            float f = a.Value;
            Assert.Equal(f, b.Value);
            Assert.InRange(f, 0f, 1f);
        }

        var c = new EngineRandom(43);
        Assert.NotEqual(new EngineRandom(42).NextUInt(), c.NextUInt());
        var hits = new int[4];
        for (int i = 0; i < 4000; i++)
        {
            hits[a.Range(0, 4)]++;
        }

        // An even spread is 1000 hits for each value. The seed is fixed, so the outcome is the
        // same on each run.
        Assert.All(hits, h => Assert.InRange(h, 850, 1150));
    }
}
