/*
 * Pins down the order of callbacks in StateMachine for immediate, guarded and delayed changes. A
 * change runs the current state's Exit, then makes the target current, then runs its Enter; a
 * delayed one runs Exit inside the call and leaves the rest to a routine that resumes in a later
 * engine.Step. Between the two halves the old state stays current and keeps executing, which
 * explains the repeated exits seen when requests overlap. States made by Make append to _log, so
 * most tests compare that list with an exact sequence.
 */
using FiniteStateMachine;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class StateMachineTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the log starts empty every time.
    /// </summary>
    private readonly List<string> _log = new();

    /// <summary>
    /// Some tests replace one of these callbacks afterwards to throw or to request another change;
    /// the others keep logging.
    /// </summary>
    private State Make(string name)
    {
        var s = new State(name);
        s.Enter = () => _log.Add(name + ".enter");
        s.Execute = () => _log.Add(name + ".execute");
        s.Exit = () => _log.Add(name + ".exit");
        return s;
    }

    [Fact]
    public void Immediate_and_guarded_changes_exit_and_enter_as_expected()
    {
        var sm = new StateMachine();
        var s1 = Make("s1");
        var s2 = Make("s2");
        Assert.Null(sm.CurrentState);

        sm.ChangeState(s1);
        Assert.Equal(["s1.enter"], _log);

        // A plain change to the current state is not skipped: it exits and enters again.
        sm.ChangeState(s1);
        Assert.Equal(["s1.enter", "s1.exit", "s1.enter"], _log);

        // The guarded form ignores a target that is already current, so the log stays at 3
        // entries.
        sm.ChangeStateSafe(s1);
        Assert.Equal(3, _log.Count);

        sm.ChangeStateSafe(s2);
        Assert.Equal(["s1.enter", "s1.exit", "s1.enter", "s1.exit", "s2.enter"], _log);
        Assert.Same(s2, sm.CurrentState);
    }

    [Fact]
    public void Safe_change_compares_by_identity_not_by_name()
    {
        var sm = new StateMachine();
        var a = Make("same");
        var b = Make("same");
        sm.ChangeState(a);
        sm.ChangeStateSafe(b);
        Assert.Same(b, sm.CurrentState);
        Assert.Equal(["same.enter", "same.exit", "same.enter"], _log);
    }

    [Fact]
    public void Change_requested_inside_enter_wins()
    {
        var sm = new StateMachine();
        var s1 = Make("s1");
        var s2 = Make("s2");
        s1.Enter = () =>
        {
            _log.Add("s1.enter");
            // This nested change runs to its end inside s1's Enter. s1 is already current by then,
            // so it exits properly, and the outer call must not set it again once Enter returns.
            sm.ChangeState(s2);
        };

        sm.ChangeState(s1);
        Assert.Same(s2, sm.CurrentState);
        Assert.Equal(["s1.enter", "s1.exit", "s2.enter"], _log);
    }

    [Fact]
    public void Update_runs_only_the_current_execute()
    {
        var sm = new StateMachine();
        // With no current state Update does nothing. The bare state after it shows that unset
        // callbacks are skipped too.
        sm.Update();
        sm.ChangeState(new State("bare"));
        sm.Update();
        Assert.Empty(_log);

        sm.ChangeState(Make("s1"));
        sm.Update();
        sm.Update();
        Assert.Equal(["s1.enter", "s1.execute", "s1.execute"], _log);
    }

    [Theory]
    [InlineData("", "State Name: ")]
    [InlineData("_initState", "State Name: _initState")]
    public void Text_form_names_the_state(string name, string expected)
    {
        Assert.Equal(expected, new State(name).ToString());
        if (name.Length == 0)
        {
            Assert.Equal(expected, new State().ToString());
        }
    }

    [Fact]
    public void Exit_error_keeps_the_old_state_and_enter_error_keeps_the_new_one()
    {
        var sm = new StateMachine();
        var s1 = Make("s1");
        var s2 = Make("s2");
        sm.ChangeState(s1);
        // Exit runs before the target becomes current, so an error here leaves the machine on s1.
        s1.Exit = () => throw new InvalidOperationException("exit");
        Assert.Throws<InvalidOperationException>(() => sm.ChangeState(s2));
        Assert.Same(s1, sm.CurrentState);

        // Removing the failing Exit lets the next change get as far as Enter. By then s2 is
        // already current, so its error does not bring s1 back.
        s1.Exit = null;
        s2.Enter = () => throw new InvalidOperationException("enter");
        Assert.Throws<InvalidOperationException>(() => sm.ChangeState(s2));
        Assert.Same(s2, sm.CurrentState);
    }

    public static TheoryData<string> ChangeOperations => new() { "immediate", "safe", "frames", "seconds" };

    [Theory]
    [MemberData(nameof(ChangeOperations))]
    public void Missing_target_is_refused_before_anything_exits(string operation)
    {
        using var engine = new TestEngine();
        var sm = new StateMachine();
        var s1 = Make("s1");
        sm.ChangeState(s1);
        _log.Clear();
        // The type of the delay picks the overload: 1 counts frames and 1f counts seconds.
        Action change = operation switch
        {
            "immediate" => () => sm.ChangeState(null!),
            "safe" => () => sm.ChangeStateSafe(null!),
            "frames" => () => sm.ChangeState(null!, 1),
            _ => () => sm.ChangeState(null!, 1f),
        };

        Assert.Throws<ArgumentNullException>(change);
        // Gives any routine that was wrongly scheduled a chance to run before the log is checked.
        engine.Step(2);
        Assert.Empty(_log);
        Assert.Same(s1, sm.CurrentState);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Frame_delay_of_zero_or_less_completes_inside_the_call(int frames)
    {
        using var engine = new TestEngine();
        var sm = new StateMachine();
        var s1 = Make("s1");
        var s2 = Make("s2");
        sm.ChangeState(s1);
        _log.Clear();

        sm.ChangeState(s2, frames);
        Assert.Equal(["s1.exit", "s2.enter"], _log);
        Assert.Same(s2, sm.CurrentState);
        // The change finished inside the call, so no routine was started for it.
        Assert.Equal(0, engine.Context.Routines.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Frame_delay_exits_now_keeps_executing_the_old_state_and_enters_after_n_frames(int frames)
    {
        // At this frame length each Step runs one physics step, which is why s1.execute appears
        // once per step below.
        using var engine = new TestEngine(frameDelta: 0.02f);
        var sm = new StateMachine();
        var s1 = Make("s1");
        var s2 = Make("s2");
        sm.ChangeState(s1);
        // the owner drives the machine once per physics step, as a defender does
        var driver = new SceneObject("driver").AddComponent<PhysicsStepDriver>();
        driver.Machine = sm;
        _log.Clear();

        sm.ChangeState(s2, frames);
        Assert.Equal(["s1.exit"], _log);
        // s1 has exited but is still current, so the driver goes on calling its Execute during the
        // delay.
        Assert.Same(s1, sm.CurrentState);

        // Steps through all but the last frame of the delay: twice for 3 frames, not at all for 1.
        // The step after the loop is the one that enters s2.
        for (int i = 1; i < frames; i++)
        {
            engine.Step();
            Assert.Same(s1, sm.CurrentState);
        }

        _log.Clear();
        engine.Step();
        // the physics step runs before the update phase that resumes the change
        Assert.Equal(["s1.execute", "s2.enter"], _log);
        Assert.Same(s2, sm.CurrentState);

        engine.Step();
        Assert.Equal(["s1.execute", "s2.enter", "s2.execute"], _log);
    }

    [Fact]
    public void Two_one_frame_changes_in_one_frame_both_enter_and_the_last_stays()
    {
        using var engine = new TestEngine();
        var sm = new StateMachine();
        var s1 = Make("s1");
        sm.ChangeState(s1);
        _log.Clear();

        sm.ChangeState(Make("s2"), 1);
        var s3 = Make("s3");
        sm.ChangeState(s3, 1);
        // Neither request makes its target current yet, so both find s1 and run its Exit.
        Assert.Equal(["s1.exit", "s1.exit"], _log);
        Assert.Same(s1, sm.CurrentState);

        engine.Step();
        // The changes resume in the order requested. s3 replaces s2 without s2.exit, because a
        // resumed change only enters; its exit was spent at the request.
        Assert.Equal(["s1.exit", "s1.exit", "s2.enter", "s3.enter"], _log);
        Assert.Same(s3, sm.CurrentState);
    }

    [Fact]
    public void Immediate_change_does_not_cancel_a_pending_one()
    {
        using var engine = new TestEngine();
        var sm = new StateMachine();
        sm.ChangeState(Make("s1"));
        _log.Clear();

        var s2 = Make("s2");
        sm.ChangeState(s2, 1);
        // s1 is still current while s2 is pending, so it exits a second time here.
        sm.ChangeState(Make("s3"));
        Assert.Equal(["s1.exit", "s1.exit", "s3.enter"], _log);

        engine.Step();
        // The pending change still enters and takes over from s3, which never gets its Exit.
        Assert.Equal(["s1.exit", "s1.exit", "s3.enter", "s2.enter"], _log);
        Assert.Same(s2, sm.CurrentState);
    }

    [Fact]
    public void Delayed_change_from_inside_enter_exits_that_state_inside_its_enter()
    {
        using var engine = new TestEngine();
        var sm = new StateMachine();
        var init = Make("init");
        var next = Make("next");
        init.Enter = () =>
        {
            _log.Add("init.enter");
            // init is already current when its Enter runs, so this call exits it at once, before
            // Enter has finished. Only next.enter waits for the step.
            sm.ChangeState(next, 1);
            _log.Add("init.enter.end");
        };

        sm.ChangeState(init);
        Assert.Equal(["init.enter", "init.exit", "init.enter.end"], _log);
        Assert.Same(init, sm.CurrentState);
        engine.Step();
        Assert.Same(next, sm.CurrentState);
        Assert.Equal("next.enter", _log[^1]);
    }

    [Theory]
    [InlineData(1f, 4)]
    [InlineData(0.5f, 8)]
    public void Seconds_delay_waits_scaled_time(float timeScale, int expectedFrames)
    {
        // 0.0625 and 0.25 are exact in binary, so the frame count has no rounding: 0.25 / 0.0625 =
        // 4 frames. At time scale 0.5 a frame adds 0.03125, which makes 8.
        using var engine = new TestEngine(frameDelta: 0.0625f);
        engine.Time.TimeScale = timeScale;
        var sm = new StateMachine();
        var s1 = Make("s1");
        var s2 = Make("s2");
        sm.ChangeState(s1);
        _log.Clear();

        sm.ChangeState(s2, 0.25f);
        Assert.Equal(["s1.exit"], _log);
        engine.Step(expectedFrames - 1);
        Assert.Same(s1, sm.CurrentState);
        engine.Step();
        Assert.Same(s2, sm.CurrentState);
        Assert.Equal(["s1.exit", "s2.enter"], _log);
    }

    [Fact]
    public void Errors_inside_a_delayed_change_end_only_that_change_and_are_logged()
    {
        using var engine = new TestEngine();
        var sm = new StateMachine();
        var s1 = Make("s1");
        var s2 = Make("s2");
        sm.ChangeState(s1);
        s1.Exit = () => throw new InvalidOperationException("exit");

        // Unlike an immediate change, a delayed one does not throw the Exit error to its caller.
        // The error is logged, the change ends there and s2 never enters.
        sm.ChangeState(s2, 1);
        engine.Step(2);
        Assert.Same(s1, sm.CurrentState);
        Assert.Single(engine.Errors);

        s1.Exit = null;
        s2.Enter = () => throw new InvalidOperationException("enter");
        var s3 = Make("s3");
        sm.ChangeState(s2, 1);
        sm.ChangeState(s3, 1);
        engine.Step();
        Assert.Equal(2, engine.Errors.Count);
        // the failing enter left s2 current; the other pending change still completed after it
        Assert.Same(s3, sm.CurrentState);
        Assert.Contains("s3.enter", _log);
    }

    [Fact]
    public void Machine_without_lifetime_completes_a_pending_change_after_its_owner_is_gone()
    {
        using var engine = new TestEngine();
        var owner = new SceneObject("owner");
        // The machine is given no token, so nothing links it to the owner object and destroying
        // that object cannot stop the change.
        var sm = new StateMachine();
        sm.ChangeState(Make("s1"));
        var s2 = Make("s2");

        sm.ChangeState(s2, 1);
        SceneObject.DestroyImmediate(owner);
        engine.Step();
        Assert.Same(s2, sm.CurrentState);
        Assert.Equal("s2.enter", _log[^1]);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Machine_with_lifetime_drops_pending_changes_once_the_owner_is_destroyed_unless_told_to_complete_them(bool secondsDelay, bool completeAfterLifetime)
    {
        using var engine = new TestEngine();
        var owner = new SceneObject("owner").AddComponent<PhysicsStepDriver>();
        // The owner's token is cancelled on destruction. The second argument decides whether
        // pending changes are then dropped or still completed.
        var sm = new StateMachine(owner.DestroyCancellationToken, completeAfterLifetime);
        var s1 = Make("s1");
        var s2 = Make("s2");
        sm.ChangeState(s1);

        if (secondsDelay)
        {
            sm.ChangeState(s2, 0.05f);
        }
        else
        {
            sm.ChangeState(s2, 2);
        }

        // Only one step, so the change is still pending when the owner is destroyed.
        engine.Step();
        SceneObject.DestroyImmediate(owner.SceneObject);
        engine.Step(10);
        Assert.Same(completeAfterLifetime ? s2 : s1, sm.CurrentState);
        // Completing after the owner's end must enter s2 exactly once, not again on later frames.
        Assert.Equal(completeAfterLifetime ? 1 : 0, _log.Count(l => l == "s2.enter"));
        Assert.Equal(0, engine.Context.Routines.Count);

        // past the owner's end a machine that completes its changes still does, and keeps no routine up after them
        var late = Make("late");
        // This request comes after the token was cancelled, so it tests a new change and not one
        // that was already waiting.
        sm.ChangeState(late, 1);
        engine.Step(3);
        Assert.Same(completeAfterLifetime ? late : s1, sm.CurrentState);
        Assert.Equal(0, engine.Context.Routines.Count);

        // a live owner's machine still completes its changes
        var live = new SceneObject("live").AddComponent<PhysicsStepDriver>();
        var other = new StateMachine(live.DestroyCancellationToken);
        var s3 = Make("s3");
        other.ChangeState(s3, 2);
        engine.Step(2);
        Assert.Same(s3, other.CurrentState);
    }

    /// <summary>
    /// Updates its machine once per physics step. Machine may stay null, as where the component
    /// only serves as an owner that supplies a cancellation token.
    /// </summary>
    internal sealed class PhysicsStepDriver : Component
    {
        public StateMachine? Machine { get; set; }

        protected override void OnPhysicsStep() => Machine?.Update();
    }

    [Fact]
    public void Frame_delayed_changes_every_few_frames_allocate_nothing_once_warm()
    {
        using var engine = new TestEngine();
        var owner = new SceneObject("owner").AddComponent<Probe>();
        var sm = new StateMachine(owner.DestroyCancellationToken);
        var a = new State("a");
        var b = new State("b");
        int entered = 0;
        a.Enter = () => entered++;
        b.Enter = () => entered++;
        // Requests a change every third frame: an even f picks a with a delay of 1, an odd f picks
        // b with a delay of 2. So f = 0 gives a and f = 3 gives b, and each change is finished
        // before the next request.
        void Run(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                if (f % 3 == 0)
                {
                    sm.ChangeState(f % 2 == 0 ? a : b, 1 + (f % 2));
                }

                engine.Step();
            }
        }

        // The warm-up lets one-time allocations happen before the measurement starts.
        Run(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 300 frames make 100 changes, and the warm-up made 10, so entered reaches 110, above the
        // 100 required below. That check shows the zero was not measured on an idle machine.
        Run(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.True(entered >= 100);
        SceneObject.DestroyImmediate(owner.SceneObject);
        // The last change, at f = 297, was to b, so a could become current only if this request
        // were completed.
        sm.ChangeState(a, 1);
        engine.Step(3);
        Assert.NotSame(a, sm.CurrentState); // the owner is gone: nothing pending enters
    }

    private sealed class Probe : Component
    {
    }
}
