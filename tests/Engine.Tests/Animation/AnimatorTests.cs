/*
 * Checks the animator by stepping a test engine a known number of frames and comparing states,
 * times, events and curve results with values worked out by hand. A test starts its engine, builds
 * a controller completely, gives it to an animator and only then steps, because a controller in
 * use refuses changes. Parameters set between steps take effect in the next step. The small
 * components at the top stand on the animated objects to receive events or to be driven by
 * property curves. The last two playback tests measure allocated bytes instead of poses.
 */
using System.Numerics;
using Volkari.Engine.Animation;

namespace Volkari.Engine.Tests.Animation;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. The scene objects here
/// are created without naming an engine, so two engines alive at the same time could get in each
/// other's way.
/// </summary>
[Collection("Engine")]
public class AnimatorTests
{
    /// <summary>
    /// A quarter of a second is exact in binary floating point, so four frames add up to exactly 1
    /// and some tests can compare times without a tolerance.
    /// </summary>
    private const float Frame = 0.25f;

    /// <summary>
    /// Records each event before running the callback, so an event whose callback throws still
    /// shows in the list. The return value says whether the event was taken, which is true only for
    /// the one function named in Handles. NormalizedTime is recorded as -1 while no Animator is
    /// assigned.
    /// </summary>
    internal sealed class Receiver : Component, IAnimationEventReceiver
    {
        public List<(string Function, int Value, float NormalizedTime)> Received { get; } = new();

        public Animator? Animator { get; set; }

        public string Handles { get; set; } = "OnEvent";

        public Action<string, int>? OnReceive { get; set; }

        public bool ReceiveAnimationEvent(string function, int value)
        {
            Received.Add((function, value, Animator?.NormalizedTime ?? -1f));
            OnReceive?.Invoke(function, value);
            return function == Handles;
        }
    }

    /// <summary>
    /// Sums event values in a plain field instead of growing a list, so that receiving an event
    /// allocates nothing while memory is being measured. With an event value of 1 the sum equals
    /// the number of events.
    /// </summary>
    internal sealed class CountingReceiver : Component, IAnimationEventReceiver
    {
        public int Count;

        public bool ReceiveAnimationEvent(string function, int value)
        {
            Count += value;
            return true;
        }
    }

    /// <summary>
    /// Target for property curves. Alpha is the one property a curve can drive; Count has the wrong
    /// type and ReadOnly has no setter, and both serve as refused cases.
    /// </summary>
    internal sealed class FadeGroup : Component
    {
        public float Alpha { get; set; } = 1f;

        public int Count { get; set; }

        public float ReadOnly => 0f;
    }

    /// <summary>
    /// The controller must be fully built before this call, since assigning it locks it against
    /// changes. The animator then stands in the state that was added first.
    /// </summary>
    private static Animator Make(AnimatorController controller, string name = "unit")
    {
        var a = new SceneObject(name).AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    /// <summary>
    /// The returned list keeps filling while the engine runs, so call this before the step that
    /// should warn. Entries logged earlier are not in it.
    /// </summary>
    private static List<LogEntry> Warnings(TestEngine engine)
    {
        var list = new List<LogEntry>();
        engine.Context.Log.AddSink(e =>
        {
            if (e.Level == LogLevel.Warning)
            {
                list.Add(e);
            }
        });
        return list;
    }

    /// <summary>
    /// The expected time is frames × 0.25 × speed × state speed ÷ length. The last row gives 6 ×
    /// 0.25 × 2 × 0.5 ÷ 4 = 0.375. A looping state keeps the whole passes in the number, so 1.5
    /// means halfway through the second pass; a state that does not loop stops at 1.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 1f, 1f, 6, 1.5f)]     // looping: counts passes
    [InlineData(false, 1f, 1f, 1f, 6, 1.0f)]    // not looping: held at the end
    [InlineData(true, 2f, 1f, 1f, 6, 0.75f)]    // longer clip
    [InlineData(true, 1f, 0.5f, 1f, 6, 0.75f)]  // animator speed
    [InlineData(true, 1f, 1f, 2f, 3, 1.5f)]     // state speed
    [InlineData(true, 1f, 0f, 1f, 6, 0f)]       // paused
    [InlineData(false, 4f, 2f, 0.5f, 6, 0.375f)]
    public void Normalised_time_advances_with_speed_and_loops_or_clamps(bool loop, float length, float speed, float stateSpeed, int frames, float expected)
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var c = new AnimatorController();
        c.AddState("Run", length, loop).Speed = stateSpeed;
        var a = Make(c);
        a.Speed = speed;

        engine.Step(frames);

        var info = a.GetState(0);
        Assert.True(info.IsState("Run"));
        Assert.Equal(expected, info.NormalizedTime, 5);
        Assert.Equal(length, info.Length);
        Assert.Equal(loop, info.Loop);
    }

    [Fact]
    public void Speed_parameter_scales_a_state_and_cycle_offset_parameter_picks_its_start()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var c = new AnimatorController().AddFloat("MoveSpeed").AddFloat("CycleOffset");
        var idle = c.AddState("Idle", 1f, true);
        var walk = c.AddState("Walk", 1f, true);
        walk.SpeedParameter = "MoveSpeed";
        walk.CycleOffsetParameter = "CycleOffset";
        c.AddTransition(idle, walk).When("MoveSpeed", AnimatorConditionMode.Greater, 0.1f);
        c.AddTransition(walk, idle).When("MoveSpeed", AnimatorConditionMode.Less, 0.1f);
        var a = Make(c);

        // MoveSpeed is still 0 here, so these frames pass in Idle. The offset is set before the
        // speed takes the animator into Walk, because it is read on entry.
        engine.Step(2);
        a.SetFloat("CycleOffset", 0.3f);
        a.SetFloat("MoveSpeed", 0.5f);
        engine.Step();
        Assert.True(a.IsInState("Walk"));
        // The frame that takes the transition also advances the new state: it starts at 0.3 and
        // moves on by 0.5 × 0.25, which gives 0.425.
        Assert.Equal(0.3f + (0.5f * Frame), a.NormalizedTime, 5);

        a.SetFloat(Animator.NameToId("MoveSpeed"), 0f);
        engine.Step();
        Assert.True(a.IsInState("Idle"));
    }

    /// <summary>
    /// Each row holds a label, a builder for the transition, a change that just fails its condition
    /// and one that meets it. The float rows first set the threshold itself, 0.5, which shows that
    /// Greater and Less are both strict. Two rows give the parameter a starting value, 1 or true,
    /// because the default would meet the condition from the first frame.
    /// </summary>
    public static TheoryData<string, Action<AnimatorController, AnimatorState, AnimatorState>, Action<Animator>, Action<Animator>> ParameterKinds => new()
    {
        {
            "float above", (c, a, b) => { c.AddFloat("P"); c.AddTransition(a, b).When("P", AnimatorConditionMode.Greater, 0.5f); },
            an => an.SetFloat("P", 0.5f), an => an.SetFloat("P", 0.51f)
        },
        {
            "float below", (c, a, b) => { c.AddFloat("P", 1f); c.AddTransition(a, b).When("P", AnimatorConditionMode.Less, 0.5f); },
            an => an.SetFloat("P", 0.5f), an => an.SetFloat("P", 0.2f)
        },
        {
            "bool true", (c, a, b) => { c.AddBool("P"); c.AddTransition(a, b).When("P", AnimatorConditionMode.If); },
            an => an.SetBool("P", false), an => an.SetBool("P", true)
        },
        {
            "bool false", (c, a, b) => { c.AddBool("P", true); c.AddTransition(a, b).When("P", AnimatorConditionMode.IfNot); },
            an => an.SetBool("P", true), an => an.SetBool("P", false)
        },
        {
            "trigger", (c, a, b) => { c.AddTrigger("P"); c.AddTransition(a, b).When("P", AnimatorConditionMode.If); },
            an => an.ResetTrigger("P"), an => an.SetTrigger("P")
        },
        {
            "two conditions", (c, a, b) => { c.AddBool("P").AddFloat("Q"); c.AddTransition(a, b).When("P", AnimatorConditionMode.If).When("Q", AnimatorConditionMode.Greater, 1f); },
            an => { an.SetBool("P", true); an.SetFloat("Q", 1f); }, an => an.SetFloat("Q", 2f)
        },
    };

    [Theory]
    [MemberData(nameof(ParameterKinds))]
    public void Transition_is_taken_once_its_parameter_condition_holds(
        string kind, Action<AnimatorController, AnimatorState, AnimatorState> build, Action<Animator> notYet, Action<Animator> satisfy)
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var c = new AnimatorController(kind);
        var a = c.AddState("A", 1f, true);
        var b = c.AddState("B", 1f, true);
        build(c, a, b);
        var an = Make(c);

        engine.Step(2);
        notYet(an);
        engine.Step(2);
        Assert.True(an.IsInState("A"), kind);

        // Setting a parameter only stores it; the transition is looked for in the next step. That
        // step also advances B, so its time is one frame, 0.25, and not 0.
        satisfy(an);
        Assert.True(an.IsInState("A"), "the change waits for the animator's turn in the frame");
        engine.Step();
        Assert.True(an.IsInState("B"), kind);
        Assert.Equal(Frame, an.NormalizedTime, 5);
    }

    [Fact]
    public void A_trigger_lets_one_transition_through_and_waits_while_no_transition_can_take_it()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var c = new AnimatorController().AddTrigger("Hit");
        var a = c.AddState("A", 1f, true);
        var b = c.AddState("B", 1f, true);
        // This transition needs both the trigger and a finished pass. After three frames the time
        // is 0.75, so the trigger is set but cannot be used yet. The way back from B has no exit
        // time and would fire at once if the trigger were still set.
        c.AddTransition(a, b).When("Hit", AnimatorConditionMode.If).AfterExitTime(1f);
        c.AddTransition(b, a).When("Hit", AnimatorConditionMode.If);
        var an = Make(c);

        an.SetTrigger("Hit");
        engine.Step(3);
        Assert.True(an.IsInState("A"));
        Assert.True(an.IsTriggerSet("Hit"), "kept until a transition uses it");

        engine.Step(2); // exit time reached, then taken
        Assert.True(an.IsInState("B"));
        Assert.False(an.IsTriggerSet("Hit"));

        engine.Step(4);
        Assert.True(an.IsInState("B"), "the same trigger does not carry B back to A");

        an.SetTrigger("Hit");
        engine.Step();
        Assert.True(an.IsInState("A"));
    }

    [Fact]
    public void Exit_time_transition_follows_the_end_of_a_clip()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var c = new AnimatorController();
        var pop = c.AddState("Pop", 1f, false);
        var rest = c.AddState("Rest", 1f, true);
        c.AddTransition(pop, rest).AfterExitTime(1f);
        var an = Make(c);

        // Four frames bring the clip to exactly 1, but exit times are checked before a state
        // advances, so Pop is still current. The fifth frame sees the finished clip, enters Rest
        // and moves it on by 0.25.
        engine.Step(4);
        Assert.True(an.IsInState("Pop"));
        Assert.Equal(1f, an.NormalizedTime);
        engine.Step();
        Assert.True(an.IsInState("Rest"));
        Assert.Equal(Frame, an.NormalizedTime, 5);
    }

    [Fact]
    public void Any_state_transition_enters_once_and_a_dying_state_reaches_its_end()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var c = new AnimatorController().AddBool("IsDead");
        c.AddState("Walk", 1f, true);
        var dead = c.AddState("Dead", 2f, false);
        c.AddAnyStateTransition(dead).When("IsDead", AnimatorConditionMode.If);
        var an = Make(c);

        engine.Step(3);
        an.SetBool("IsDead", true);
        // IsDead stays true through the whole loop. Were the any-state transition to enter Dead
        // again, the times would fall back to 0.125. The clip lasts 2 seconds, so a frame adds
        // 0.125 and the eighth reaches 1, where the time is held.
        var seen = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            engine.Step();
            var info = an.GetState(0);
            Assert.True(info.IsState("Dead"));
            seen.Add(info.NormalizedTime);
        }

        Assert.Equal([0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.875f, 1f, 1f, 1f], seen);
    }

    /// <summary>
    /// The columns are loop, animator speed, event time, frames and expected count, for a clip of
    /// length 1. An event on the exact end of a step counts in that step: at speed 10 one frame
    /// covers 0 to 2.5 and passes 0.5, 1.5 and 2.5. With the event at 0, eight frames cover 0 to 2
    /// and fire at 0, 1 and 2.
    /// </summary>
    public static TheoryData<bool, float, float, int, int> EventPasses => new()
    {
        { true, 1f, 0.5f, 8, 2 },    // two passes, one each
        { true, 10f, 0.5f, 1, 3 },   // one frame jumps over three passes
        { true, 3f, 0.5f, 1, 1 },    // one frame skips past the event inside a pass
        { true, 1f, 0f, 8, 3 },      // at the start: on entry and at each new pass
        { false, 1f, 0.5f, 12, 1 },  // a clip that does not loop passes once
        { false, 10f, 1f, 3, 1 },    // its end, reached by clamping
    };

    [Theory]
    [MemberData(nameof(EventPasses))]
    public void Events_fire_once_per_pass_with_their_value(bool loop, float speed, float eventTime, int frames, int expected)
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var clip = new AnimationClip("Clip", 1f, loop).AddEvent(eventTime, "OnEvent", 7);
        var c = new AnimatorController();
        c.AddState("S", clip);
        var an = Make(c);
        an.Speed = speed;
        // The receiver joins after the controller is assigned and still hears an event at time 0,
        // so entry events are delivered by the first step and not by the assignment.
        var r = an.SceneObject.AddComponent<Receiver>();

        engine.Step(frames);

        Assert.Equal(expected, r.Received.Count);
        Assert.All(r.Received, e => Assert.Equal(("OnEvent", 7), (e.Function, e.Value)));
    }

    [Fact]
    public void Every_receiver_on_the_object_hears_an_event_and_one_nobody_takes_is_logged()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var warnings = Warnings(engine);
        var clip = new AnimationClip("FadeOut", 1f).AddEvent(0.5f, "OnEvent", 0).AddEvent(0.75f, "Unknown", 3);
        var c = new AnimatorController();
        c.AddState("S", clip);
        var an = Make(c);
        var first = an.SceneObject.AddComponent<Receiver>();
        var second = an.SceneObject.AddComponent<Receiver>();
        // The second receiver takes neither event but must hear both, so delivery does not stop at
        // the first one that returns true. Nobody takes Unknown, which causes the one warning;
        // OnEvent is taken by the first receiver and causes none.
        second.Handles = "Other";
        var elsewhere = new SceneObject("other").AddComponent<Receiver>();

        engine.Step(4);

        Assert.Equal([("OnEvent", 0), ("Unknown", 3)], first.Received.Select(e => (e.Function, e.Value)));
        Assert.Equal(first.Received.Select(e => e.Function), second.Received.Select(e => e.Function));
        Assert.Empty(elsewhere.Received);
        var w = Assert.Single(warnings);
        Assert.Contains("Unknown", w.Message);
    }

    [Fact]
    public void A_receiver_that_changes_state_stops_the_rest_of_the_old_pass_and_a_throwing_one_is_logged()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        // Both events lie inside the first frame, which runs from 0 to 0.25, so Late would follow
        // Jump in the same step if the state did not change between them.
        var clip = new AnimationClip("A", 1f).AddEvent(0.1f, "Jump").AddEvent(0.2f, "Late");
        var c = new AnimatorController();
        c.AddState("A", clip);
        c.AddState("B", 1f, true);
        var an = Make(c);
        var r = an.SceneObject.AddComponent<Receiver>();
        r.Handles = "Jump";
        r.OnReceive = (f, _) =>
        {
            if (f == "Jump")
            {
                // The state changes before the exception is thrown. The test can therefore show
                // both that the change survives the exception and that the engine logs the error
                // instead of letting it out of Step.
                an.Play("B");
                throw new InvalidOperationException("boom");
            }
        };

        engine.Step();

        Assert.Equal(["Jump"], r.Received.Select(e => e.Function));
        Assert.True(an.IsInState("B"));
        Assert.Contains(engine.Errors, e => e.Exception is InvalidOperationException);
    }

    /// <summary>
    /// The fraction is the position within the current pass: 6 frames make 1.5 passes, which is 0.5
    /// when looping and 1 when held at the end.
    /// </summary>
    [Theory]
    [InlineData(true, 2, 0.5f)]
    [InlineData(true, 6, 0.5f)]   // third pass: same pose as the first
    [InlineData(true, 3, 0.75f)]
    [InlineData(false, 6, 1f)]    // held at the last key
    public void Clip_curves_move_named_children_and_drive_float_properties(bool loop, int frames, float fraction)
    {
        using var engine = new TestEngine(frameDelta: Frame);
        // Paths lead from the animator's own object through child names, and an empty path means
        // that object itself. The curves cover position, rotation, scale and a component property,
        // each with keys at 0 and 1, so the expected values are plain linear blends.
        var clip = new AnimationClip("Move", 1f, loop)
            .AddCurve("Body/Arm", TransformChannel.LocalPosition, new Vector3Keyframe(0f, Vector3.Zero), new Vector3Keyframe(1f, new Vector3(2f, 0f, -4f)))
            .AddCurve("Body", TransformChannel.LocalEulerAngles, new Vector3Keyframe(0f, Vector3.Zero), new Vector3Keyframe(1f, new Vector3(0f, 90f, 0f)))
            .AddCurve("", TransformChannel.LocalScale, new Vector3Keyframe(0f, Vector3.One), new Vector3Keyframe(1f, new Vector3(3f)))
            .AddCurve<FadeGroup>("Panel", nameof(FadeGroup.Alpha), new Keyframe(0f, 1f), new Keyframe(1f, 0f));
        var c = new AnimatorController();
        c.AddState("Move", clip);
        var root = new SceneObject("root");
        var body = new SceneObject("Body", root.Transform);
        var arm = new SceneObject("Arm", body.Transform);
        var panel = new SceneObject("Panel", root.Transform).AddComponent<FadeGroup>();
        var an = root.AddComponent<Animator>();
        an.Controller = c;

        engine.Step(frames);

        // The arm is compared in local space, so the turning body and the growing root above it do
        // not change the expected value. At fraction 0.5 it stands at (1, 0, -2), the body is
        // turned by 45, the root scale is 2 and Alpha is 0.5.
        AssertNear(new Vector3(2f, 0f, -4f) * fraction, arm.Transform.LocalPosition);
        Assert.Equal(90f * fraction, body.Transform.LocalEulerAngles.Y, 3);
        AssertNear(new Vector3(1f + (2f * fraction)), root.Transform.LocalScale);
        Assert.Equal(1f - fraction, panel.Alpha, 5);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void A_missing_path_is_reported_and_the_rest_of_the_clip_still_plays()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var warnings = Warnings(engine);
        // Two of the three curves have no target: the unit has no child called Nowhere, and no
        // FadeGroup component was added to it. The third has a single key, so its value is the
        // same at any time.
        var clip = new AnimationClip("Move", 1f, true)
            .AddCurve("Nowhere", TransformChannel.LocalPosition, new Vector3Keyframe(0f, Vector3.One))
            .AddCurve<FadeGroup>("", nameof(FadeGroup.Alpha), new Keyframe(0f, 0.25f))
            .AddCurve("", TransformChannel.LocalPosition, new Vector3Keyframe(0f, Vector3.UnitX));
        var c = new AnimatorController();
        c.AddState("Move", clip);
        var an = Make(c);

        engine.Step(3);

        Assert.Equal(Vector3.UnitX, an.Transform.LocalPosition);
        Assert.Equal(2, warnings.Count); // once each, not every frame
        Assert.Empty(engine.Errors);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData(nameof(FadeGroup.Count))]
    [InlineData(nameof(FadeGroup.ReadOnly))]
    public void A_property_curve_needs_a_writable_float_property(string property)
    {
        // The property is checked when the curve is constructed, so a wrong name or type fails
        // while the clip is being built and not during playback.
        var ex = Assert.Throws<ArgumentException>(() => new PropertyCurve("", typeof(FadeGroup), property, new FloatCurve(new Keyframe(0f, 1f))));
        Assert.Contains(property, ex.Message);
    }

    [Fact]
    public void Parameters_are_found_by_name_or_id_and_misuse_is_a_clear_error()
    {
        using var engine = new TestEngine();
        var c = new AnimatorController("Unit").AddFloat("MoveSpeed").AddBool("IsDead").AddTrigger("Hit");
        c.AddState("Idle", 1f, true);
        var an = new SceneObject().AddComponent<Animator>();

        // This has to come before the controller is assigned: without one there are no parameters
        // to set, and that counts as a wrong state, not a wrong argument.
        Assert.Throws<InvalidOperationException>(() => an.SetFloat("MoveSpeed", 1f));
        an.Controller = c;

        int id = Animator.NameToId("MoveSpeed");
        Assert.Equal(id, c.FindParameter("MoveSpeed")!.Id);
        an.SetFloat(id, 0.75f);
        Assert.Equal(0.75f, an.GetFloat("MoveSpeed"));
        an.SetBool(Animator.NameToId("IsDead"), true);
        Assert.True(an.GetBool("IsDead"));

        // An unknown name or id is an ArgumentException, while a known parameter used as another
        // kind is an InvalidOperationException. Assert.Throws accepts only the exact type, so a
        // derived exception would fail here.
        Assert.Contains("Speed", Assert.Throws<ArgumentException>(() => an.SetFloat("Speed", 1f)).Message);
        Assert.Throws<ArgumentException>(() => an.SetBool(Animator.NameToId("Nope"), true));
        Assert.Contains("Trigger", Assert.Throws<InvalidOperationException>(() => an.SetBool("Hit", true)).Message);
        Assert.Throws<InvalidOperationException>(() => an.SetTrigger("IsDead"));
        Assert.Throws<ArgumentException>(() => an.SetFloat("MoveSpeed", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => an.GetState(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => an.Speed = -1f);
        // The refused calls above, NaN among them, have left the stored value as it was.
        Assert.Equal(0.75f, an.GetFloat(id));
    }

    /// <summary>
    /// Each row builds a controller with a single defect. The never-ending transition has neither a
    /// condition nor an exit time, so nothing would ever hold it back.
    /// </summary>
    public static TheoryData<string, Action<AnimatorController>> BrokenControllers => new()
    {
        { "no state", _ => { } },
        { "never-ending transition", c => { var a = c.AddState("A", 1f, true); c.AddTransition(a, c.AddState("B", 1f, true)); } },
        { "unknown parameter", c => { var a = c.AddState("A", 1f, true); c.AddTransition(a, a).When("X", AnimatorConditionMode.If); } },
        { "bool tested as float", c => { c.AddBool("X"); var a = c.AddState("A", 1f, true); c.AddTransition(a, a).When("X", AnimatorConditionMode.Greater); } },
        { "speed parameter not a float", c => { c.AddTrigger("X"); c.AddState("A", 1f, true).SpeedParameter = "X"; } },
    };

    [Theory]
    [MemberData(nameof(BrokenControllers))]
    public void A_controller_that_does_not_hold_together_is_refused_and_the_old_one_kept(string why, Action<AnimatorController> build)
    {
        using var engine = new TestEngine();
        var good = new AnimatorController("good");
        good.AddState("Idle", 1f, true);
        var an = Make(good);
        var bad = new AnimatorController(why);
        // Building has to succeed even with the defect in place; the controller is checked as a
        // whole when it is assigned. A refused assignment leaves the animator with its old
        // controller and state.
        build(bad);

        Assert.Throws<InvalidOperationException>(() => an.Controller = bad);
        Assert.Same(good, an.Controller);
        Assert.True(an.IsInState("Idle"));
    }

    [Fact]
    public void A_controller_in_use_cannot_change_and_can_be_shared()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var c = new AnimatorController().AddFloat("MoveSpeed");
        c.AddState("Idle", 1f, true);
        var one = Make(c, "one");
        var two = Make(c, "two");
        two.Speed = 2f;

        // Being assigned to an animator locks both the controller and its states. Parameter
        // values, time and speed belong to each animator, so the two can share the controller and
        // still differ.
        Assert.Throws<InvalidOperationException>(() => c.AddBool("Late"));
        Assert.Throws<InvalidOperationException>(() => c.States[0].Speed = 2f);
        one.SetFloat("MoveSpeed", 1f);
        engine.Step();
        Assert.Equal(0f, two.GetFloat("MoveSpeed"));
        Assert.Equal(Frame, one.NormalizedTime, 5);
        Assert.Equal(2f * Frame, two.NormalizedTime, 5);
    }

    [Fact]
    public void A_disabled_animator_holds_its_state_and_ik_goals_are_kept_per_goal()
    {
        using var engine = new TestEngine(frameDelta: Frame);
        var c = new AnimatorController();
        c.AddState("Idle", 1f, true);
        var an = Make(c);
        engine.Step(2);
        // Three frames pass while the animator is disabled, and they are not made up later: the
        // time stays at 0.5 and the next enabled frame brings it to 0.75.
        an.Enabled = false;
        engine.Step(3);
        Assert.Equal(0.5f, an.NormalizedTime, 5);
        an.Enabled = true;
        engine.Step();
        Assert.Equal(0.75f, an.NormalizedTime, 5);

        // Weights are clamped to the range 0 to 1, so 1.5 is read back as 1 and -1 as 0. Goals
        // that were not set read as zero position and identity rotation, which shows that each
        // goal has its own values. An undefined goal or a NaN position is refused.
        an.SetGoalPosition(IKGoal.LeftFoot, new Vector3(1, 2, 3));
        an.SetGoalPositionWeight(IKGoal.LeftFoot, 1.5f);
        an.SetGoalRotationWeight(IKGoal.RightHand, -1f);
        var q = Rotations.FromEuler(0, 90, 0);
        an.SetGoalRotation(IKGoal.RightHand, q);

        Assert.Equal(new Vector3(1, 2, 3), an.GetGoalPosition(IKGoal.LeftFoot));
        Assert.Equal(1f, an.GetGoalPositionWeight(IKGoal.LeftFoot));
        Assert.Equal(0f, an.GetGoalRotationWeight(IKGoal.RightHand));
        Assert.True(Rotations.Angle(q, an.GetGoalRotation(IKGoal.RightHand)) < 0.01f);
        Assert.Equal(Vector3.Zero, an.GetGoalPosition(IKGoal.RightHand));
        Assert.Equal(Quaternion.Identity, an.GetGoalRotation(IKGoal.LeftFoot));
        Assert.Throws<ArgumentOutOfRangeException>(() => an.SetGoalPosition((IKGoal)7, Vector3.Zero));
        Assert.Throws<ArgumentException>(() => an.SetGoalPosition(IKGoal.LeftHand, new Vector3(float.NaN, 0, 0)));
    }

    [Fact]
    public void Steady_playback_allocates_nothing()
    {
        using var engine = new TestEngine(frameDelta: 1f / 60f);
        var clip = new AnimationClip("Walk", 0.5f, true)
            .AddCurve("Body", TransformChannel.LocalEulerAngles, new Vector3Keyframe(0f, Vector3.Zero), new Vector3Keyframe(0.5f, new Vector3(0, 360, 0)))
            .AddCurve<FadeGroup>("", nameof(FadeGroup.Alpha), new Keyframe(0f, 0f), new Keyframe(0.5f, 1f))
            .AddEvent(0.25f, "Step", 1);
        var c = new AnimatorController().AddFloat("MoveSpeed").AddTrigger("Hit");
        var walk = c.AddState("Walk", clip);
        // The walk's speed comes from MoveSpeed, which starts at 0. Run has to set it, or the walk
        // would stand still and fire no events.
        walk.SpeedParameter = "MoveSpeed";
        var hit = c.AddState("Hit", 0.1f, false);
        c.AddAnyStateTransition(hit).When("Hit", AnimatorConditionMode.If);
        c.AddTransition(hit, walk).AfterExitTime(1f);
        var animators = new List<Animator>();
        for (int i = 0; i < 20; i++)
        {
            var root = new SceneObject("u" + i);
            _ = new SceneObject("Body", root.Transform);
            root.AddComponent<FadeGroup>();
            root.AddComponent<CountingReceiver>();
            var an = root.AddComponent<Animator>();
            an.Controller = c;
            animators.Add(an);
        }

        int moveSpeed = Animator.NameToId("MoveSpeed");
        int hitId = Animator.NameToId("Hit");
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                for (int i = 0; i < animators.Count; i++)
                {
                    animators[i].SetFloat(moveSpeed, 1f + (i * 0.01f));
                    // Spreads the triggers over the frames, so that some animators enter or leave
                    // Hit while others walk. Animator 0 is hit at frames 0, 45 and 90, animator 19
                    // at 26, 71 and 116.
                    if ((f + i) % 45 == 0)
                    {
                        animators[i].SetTrigger(hitId);
                    }
                }

                engine.Step();
            }
        }

        var events = animators[0].SceneObject.GetComponent<CountingReceiver>()!;
        // Warm-up: 120 frames take every animator through Walk and Hit at least twice, so one-time
        // work such as binding a state's curves is done before measuring starts.
        Run(120);
        int eventsBefore = events.Count;
        // Counts only this thread's allocations, so other threads do not disturb the result.
        // Nothing but Run may stand between the two readings, and the assertions come after them
        // because they may allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(events.Count > eventsBefore + 3, "events kept firing while measured");
        Assert.Empty(engine.Errors);
    }

    /// <summary>
    /// The run without binding is the control: it must allocate, which proves that the measurement
    /// notices the work that BindAll does ahead of time.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Binding_every_state_up_front_makes_entering_a_state_allocate_nothing(bool bindAll)
    {
        using var engine = new TestEngine(frameDelta: 1f / 60f);
        var walk = new AnimationClip("Walk", 0.5f, true)
            .AddCurve("Body", TransformChannel.LocalPosition, new Vector3Keyframe(0f, Vector3.Zero), new Vector3Keyframe(0.5f, Vector3.UnitY));
        var fall = new AnimationClip("Dead", 1f, false)
            .AddCurve("Body", TransformChannel.LocalEulerAngles, new Vector3Keyframe(0f, Vector3.Zero), new Vector3Keyframe(1f, new Vector3(90, 0, 0)))
            .AddCurve<FadeGroup>("", nameof(FadeGroup.Alpha), new Keyframe(0f, 1f), new Keyframe(1f, 0f));
        var c = new AnimatorController().AddBool("IsDead");
        var walking = c.AddState("Walk", walk);
        var dead = c.AddState("Dead", fall);
        c.AddTransition(walking, dead).When("IsDead", AnimatorConditionMode.If);
        var root = new SceneObject("unit");
        var body = new SceneObject("Body", root.Transform);
        var fade = root.AddComponent<FadeGroup>();
        var an = root.AddComponent<Animator>();
        an.Controller = c;
        if (bindAll)
        {
            an.BindAll();
        }

        int isDead = Animator.NameToId("IsDead");
        // These frames warm up the stepping code and the Walk state while Dead stays unentered, so
        // the measured part contains Dead's first entry.
        engine.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        an.SetBool(isDead, true);
        engine.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(an.IsInState("Dead"));
        // Thirty frames of 1/60 second are half of the one-second clip, so Alpha has gone from 1
        // to 0.5 and the body has turned 45 of its 90 degrees. This shows that the curves really
        // were applied, whichever way they were bound.
        Assert.Equal(0.5f, fade.Alpha, 2);
        Assert.True(Rotations.Angle(Rotations.FromEuler(45, 0, 0), body.Transform.LocalRotation) < 1f);
        // bound lazily, the first entry looks up its transforms and makes its setters
        Assert.Equal(bindAll, allocated == 0);
        Assert.Empty(engine.Errors);
    }

    /// <summary>
    /// Compares by distance because interpolated floats may be off in the last digits; the message
    /// gives both vectors, which a bare true-or-false check would not.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
