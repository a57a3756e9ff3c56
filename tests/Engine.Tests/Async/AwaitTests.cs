/*
 * Drives a test engine frame by frame to pin down when awaits, streams, routines and component
 * callbacks run, and how waits end. Most tests start an async local function, let it go with
 * Forget, call Step and compare a log or counter. Failures that escape a forgotten routine turn up
 * in engine.Errors, so an empty list there shows that a cancellation stayed silent. The engine
 * must exist before scene objects or waits are created, since those calls do not name it. The
 * later tests cover completions, foreign tasks, disposal of the context and the tokens tied to a
 * component's life.
 */
using System.Collections;
using R3;
using Volkari.Engine.Async;
using Volkari.Engine.Reactive;

namespace Volkari.Engine.Tests.Async;

/// <summary>
/// EngineTask and SceneObject are used without naming an engine, so tests that create one share a
/// collection, which xUnit does not run in parallel with itself.
/// </summary>
[Collection("Engine")]
public class AwaitTests
{
    /// <summary>
    /// Adds no behaviour; the tests need it only for its cancellation tokens.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private sealed class PhaseLog : Component
    {
        public List<string> Log = new();
        protected override void OnPhysicsStep() => Log.Add("component step");
        protected override void OnUpdate() => Log.Add("component update");
    }

    /// <summary>
    /// Takes a factory so that the wait begins inside this call. The method runs synchronously up
    /// to its first incomplete await, so the wait is registered before the caller goes on, and the
    /// name is logged only on resumption.
    /// </summary>
    private static async ValueTask Resume(Func<ValueTask> wait, List<string> log, string name)
    {
        await wait();
        log.Add(name);
    }

    [Fact]
    public void Callbacks_of_one_frame_run_in_phase_order()
    {
        // A delta of 0.02 gives exactly one physics step in the first frame; a shorter frame could
        // have none, and the step entries would be missing.
        using var engine = new TestEngine(frameDelta: 0.02f);
        var probe = new SceneObject().AddComponent<PhaseLog>();
        var log = probe.Log;
        // begun in reverse of their phase order, so registration order cannot explain the result
        Resume(() => EngineTask.WaitUntil(() => true), log, "wait until").Forget();
        Resume(() => EngineTask.Delay(0f), log, "delay").Forget();
        Resume(() => EngineTask.NextFrame(), log, "next frame").Forget();
        probe.StartRoutine(Routine(log));
        Observable.EveryUpdate().Take(1).Subscribe(_ => log.Add("update stream")).AddTo(probe);
        probe.OnPhysicsStepAsObservable().Take(1).Subscribe(_ => log.Add("step stream"));
        // Begun after the step stream was subscribed, yet expected before it: within a physics
        // step, awaits resume ahead of streams.
        Resume(() => EngineTask.NextPhysicsStep(), log, "next physics step").Forget();
        Observable.EveryUpdate(EngineReactive.LateUpdate).Take(1).Subscribe(_ => log.Add("late stream"));

        engine.Step();

        // The physics entries come first, then the update entries, then the late stream. The three
        // frame awaits follow the component update, the update stream and the routine.
        Assert.Equal(
            ["component step", "next physics step", "step stream", "component update", "update stream", "routine",
             "wait until", "delay", "next frame", "late stream"],
            log);
        Assert.Empty(engine.Errors);

        static IEnumerator Routine(List<string> log)
        {
            yield return null;
            log.Add("routine");
        }
    }

    public enum Kind
    {
        NextFrame,
        DelayZero,
        UntilTrue,
        NextPhysicsStep,
    }

    /// <summary>
    /// DelayZero and UntilTrue have nothing left to wait for, so only the next-frame rule holds
    /// them back. The last arm takes every other value, NextPhysicsStep included.
    /// </summary>
    private static ValueTask Wait(Kind kind, CancellationToken token = default) => kind switch
    {
        Kind.NextFrame => EngineTask.NextFrame(token),
        Kind.DelayZero => EngineTask.Delay(0f, token),
        Kind.UntilTrue => EngineTask.WaitUntil(() => true, token),
        _ => EngineTask.NextPhysicsStep(token),
    };

    /// <summary>Awaits begun from inside an update (and from inside a resumed await) wait for a later frame.</summary>
    private sealed class ChainHost : Component
    {
        public Kind Kind;
        /// <summary>
        /// The third frame is the last one of the test's first Step(3), which leaves time to set
        /// Kind after the component is added.
        /// </summary>
        public int StartFrame = 3;
        public List<long> Frames = new();

        protected override void OnUpdate()
        {
            // Equality, not >=, so that the chain starts once only.
            if (Context.Time.FrameCount == StartFrame)
            {
                Chain().Forget();
            }
        }

        private async ValueTask Chain()
        {
            // The first pass begins inside OnUpdate, the later two inside a resumed await. Started
            // in frame 3, the passes must therefore land in frames 4, 5 and 6.
            for (int i = 0; i < 3; i++)
            {
                await Wait(Kind);
                Frames.Add(Context.Time.FrameCount);
            }
        }
    }

    [Theory]
    [InlineData(Kind.NextFrame)]
    [InlineData(Kind.DelayZero)]
    [InlineData(Kind.UntilTrue)]
    [InlineData(Kind.NextPhysicsStep)]
    public void An_await_begun_in_frame_N_resumes_in_frame_N_plus_1_at_the_earliest(Kind kind)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var host = new SceneObject().AddComponent<ChainHost>();
        host.Kind = kind;
        engine.Step(3);
        // Frame awaits resume after component updates in the same frame, so one begun in OnUpdate
        // of frame 3 could wrongly be picked up in that very frame. The empty list rules this out.
        Assert.Empty(host.Frames);
        engine.Step(3);
        Assert.Equal([4L, 5L, 6L], host.Frames);
    }

    [Fact]
    public void Already_true_condition_is_still_first_tested_next_frame()
    {
        using var engine = new TestEngine();
        bool resumed = false;
        Body().Forget();
        // Calling WaitUntil must not test the condition on the spot, even outside a frame.
        Assert.False(resumed);
        engine.Step();
        Assert.True(resumed);

        async ValueTask Body()
        {
            await EngineTask.WaitUntil(() => true);
            resumed = true;
        }
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        protected override void OnPhysicsStep() => Steps++;
    }

    /// <summary>
    /// The counts fit a step of 0.02 s with the remainder carried over. At 0.05 s, the first frame
    /// runs 2 steps and keeps 0.01, so the next has 0.06 and runs 3. At 1/60 s the first frame
    /// falls short and runs none.
    /// </summary>
    [Theory]
    [InlineData(0.02f, new[] { 1, 1, 1, 1 })]
    [InlineData(0.05f, new[] { 2, 3, 2, 3 })]
    [InlineData(1f / 60f, new[] { 0, 1, 1, 1 })]
    [InlineData(0f, new[] { 0, 0, 0, 0 })]
    public void Physics_step_awaits_and_streams_follow_every_step_of_a_frame(float delta, int[] stepsPerFrame)
    {
        using var engine = new TestEngine(frameDelta: delta);
        var counter = new SceneObject().AddComponent<StepCounter>();
        int awaited = 0, stream = 0, componentStream = 0;
        Loop(counter.DestroyCancellationToken).Forget();
        Observable.EveryUpdate(EngineReactive.PhysicsStep).Subscribe(_ => stream++).AddTo(counter);
        counter.OnPhysicsStepAsObservable().Subscribe(_ => componentStream++);

        int total = 0;
        foreach (int steps in stepsPerFrame)
        {
            engine.Step();
            total += steps;
            // Totals are compared after each frame, so a late or skipped callback shows up in the
            // frame where it happens.
            Assert.Equal(total, counter.Steps);
            Assert.Equal(total, awaited);
            Assert.Equal(total, stream);
            Assert.Equal(total, componentStream);
        }

        async ValueTask Loop(CancellationToken token)
        {
            while (true)
            {
                // The next wait begins inside the resumed step and must catch the following step
                // even in the same frame; otherwise awaited would fall behind when a frame runs 2
                // or 3 steps.
                await EngineTask.NextPhysicsStep(token);
                awaited++;
            }
        }
    }

    /// <summary>
    /// At 0.02 s a frame, 0.1 s takes 5 frames; at half speed only 0.01 s counts per frame, so it
    /// takes 10. A scale of 0 stops the scaled delay but not the unscaled one, which also ignores a
    /// scale of 2.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 5)]
    [InlineData(0.5f, false, 10)]
    [InlineData(0f, false, -1)]
    [InlineData(0f, true, 5)]
    [InlineData(2f, true, 5)]
    public void Delays_count_scaled_or_unscaled_time(float timeScale, bool unscaled, int expectedFrame)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        engine.Context.Time.TimeScale = timeScale;
        // Stays -1 if the delay does not end within the 40 frames, which is the expected result
        // for a scaled delay at time scale 0.
        long resumedAt = -1;
        Body().Forget();
        engine.Step(40);
        Assert.Equal(expectedFrame, resumedAt);

        async ValueTask Body()
        {
            await (unscaled ? EngineTask.UnscaledDelay(0.1f) : EngineTask.Delay(0.1f));
            resumedAt = engine.Time.FrameCount;
        }
    }

    /// <summary>
    /// The exception must leave the call itself, since nothing awaits the returned task. NaN has
    /// its own case because it compares false with every number, so a test for seconds &lt; 0 alone
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void Invalid_delay_is_refused(float seconds)
    {
        using var engine = new TestEngine();
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineTask.Delay(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineTask.UnscaledDelay(seconds));
        Assert.Throws<ArgumentNullException>(() => EngineTask.WaitUntil(null!));
    }

    public enum LongWait
    {
        NextFrameLoop,
        NextPhysicsStepLoop,
        UntilFalse,
        LongDelay,
    }

    /// <summary>
    /// Covers waits that are renewed in a loop as well as single waits that would not end within
    /// the test.
    /// </summary>
    [Theory]
    [InlineData(LongWait.NextFrameLoop, 1f)]
    [InlineData(LongWait.NextPhysicsStepLoop, 1f)]
    [InlineData(LongWait.NextPhysicsStepLoop, 0f)] // paused: no step would ever resume it
    [InlineData(LongWait.UntilFalse, 1f)]
    [InlineData(LongWait.LongDelay, 1f)]
    public void Destroying_the_host_ends_its_routine_silently_at_once(LongWait wait, float timeScale)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        engine.Context.Time.TimeScale = timeScale;
        var obj = new SceneObject();
        var host = obj.AddComponent<Host>();
        int passes = 0;
        bool cleanedUp = false, fellThrough = false;
        Body(host.DestroyCancellationToken).Forget();
        engine.Step(5);
        // Taken before the destruction, so that a wait still running afterwards would raise passes
        // above it.
        int passesBefore = passes;

        // Destruction cancels the token, and the waiting body must unwind through its finally
        // block before this call returns, without a further frame.
        SceneObject.DestroyImmediate(obj);
        Assert.True(cleanedUp);
        Assert.False(fellThrough);
        engine.Step(5);
        Assert.Equal(passesBefore, passes);
        Assert.Empty(engine.Errors);
        // A cancelled wait must also leave its queue; an entry left behind would keep the count
        // above zero.
        Assert.Equal(0, engine.Context.GetSystem<FrameAwaiters>().PendingCount);
        Assert.Equal(0, engine.Context.GetSystem<PhysicsStepAwaiters>().PendingCount);

        async ValueTask Body(CancellationToken token)
        {
            try
            {
                switch (wait)
                {
                    case LongWait.NextFrameLoop:
                        while (true)
                        {
                            await EngineTask.NextFrame(token);
                            passes++;
                        }

                    case LongWait.NextPhysicsStepLoop:
                        while (true)
                        {
                            await EngineTask.NextPhysicsStep(token);
                            passes++;
                        }

                    case LongWait.UntilFalse:
                        // The condition itself counts, so a test of it after cancellation would be
                        // noticed.
                        await EngineTask.WaitUntil(() => { passes++; return false; }, token);
                        break;
                    default:
                        await EngineTask.Delay(1000f, token);
                        break;
                }

                // Reached only if a wait ends normally; a cancelled one throws past this line. The
                // two endless loops cannot get here.
                fellThrough = true;
            }
            finally
            {
                cleanedUp = true;
            }
        }
    }

    /// <summary>
    /// The token is already cancelled when the wait is made, so the returned task must be cancelled
    /// at once, with no frame run in between.
    /// </summary>
    [Theory]
    [InlineData(Kind.NextFrame)]
    [InlineData(Kind.DelayZero)]
    [InlineData(Kind.UntilTrue)]
    [InlineData(Kind.NextPhysicsStep)]
    public void A_destroyed_hosts_token_cancels_a_new_await_at_once(Kind kind)
    {
        using var engine = new TestEngine();
        var host = new SceneObject().AddComponent<Host>();
        SceneObject.DestroyImmediate(host.SceneObject);
        var task = Wait(kind, host.DestroyCancellationToken);
        Assert.True(task.IsCanceled);
        task.Forget();
        Assert.Empty(engine.Errors);
    }

    public enum Failure
    {
        ThrowsBeforeFirstAwait,
        ThrowsAfterAwait,
        TaskThrowsAfterAwait,
        ValueWithResultThrows,
        ConditionThrows,
        Cancelled,
        TaskCancelled,
    }

    [Theory]
    [InlineData(Failure.ThrowsBeforeFirstAwait, 1)]
    [InlineData(Failure.ThrowsAfterAwait, 1)]
    [InlineData(Failure.TaskThrowsAfterAwait, 1)]
    [InlineData(Failure.ValueWithResultThrows, 1)]
    [InlineData(Failure.ConditionThrows, 1)]
    [InlineData(Failure.Cancelled, 0)]
    [InlineData(Failure.TaskCancelled, 0)]
    public void Forgotten_failures_are_logged_once_and_cancellations_not_at_all(Failure failure, int expectedErrors)
    {
        using var engine = new TestEngine();
        using var cts = new CancellationTokenSource();
        switch (failure)
        {
            case Failure.ThrowsBeforeFirstAwait:
                // Even with no await before it, the exception is stored in the returned ValueTask,
                // so it reaches Forget and not this switch.
                ThrowsAt(0).Forget();
                break;
            case Failure.ThrowsAfterAwait:
                ThrowsAt(2).Forget();
                break;
            case Failure.TaskThrowsAfterAwait:
                TaskThrows().Forget();
                break;
            case Failure.ValueWithResultThrows:
                WithResult().Forget();
                break;
            case Failure.ConditionThrows:
                // The condition is first tested in a later frame, so its exception arises inside
                // the engine's frame and must still end up in this wait.
                EngineTask.WaitUntil(() => throw new InvalidOperationException("boom")).Forget();
                break;
            case Failure.Cancelled:
                EngineTask.Delay(5f, cts.Token).Forget();
                break;
            case Failure.TaskCancelled:
                TaskAwaits(cts.Token).Forget();
                break;
        }

        // Three frames let ThrowsAt(2) reach its throw and bring TaskAwaits past its first wait,
        // so the cancellation below meets it in the delay.
        engine.Step(3);
        cts.Cancel();
        // The extra frames would expose a failure reported twice, such as a throwing condition
        // that stayed registered.
        engine.Step(3);
        Assert.Equal(expectedErrors, engine.Errors.Count);
        if (expectedErrors > 0)
        {
            // IsType accepts only the exact type, so the exception must arrive without a wrapper.
            Assert.Equal("boom", Assert.IsType<InvalidOperationException>(engine.Errors[0].Exception).Message);
        }

        static async ValueTask ThrowsAt(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                await EngineTask.NextFrame();
            }

            throw new InvalidOperationException("boom");
        }

        static async Task TaskThrows()
        {
            await EngineTask.NextFrame();
            throw new InvalidOperationException("boom");
        }

        static async ValueTask<int> WithResult()
        {
            await EngineTask.NextPhysicsStep();
            throw new InvalidOperationException("boom");
        }

        static async Task TaskAwaits(CancellationToken token)
        {
            await EngineTask.NextFrame(token);
            await EngineTask.Delay(5f, token);
        }
    }

    /// <summary>
    /// One Step resumes Inner, whose completion runs Outer at once. Outer then starts Inner again,
    /// and that second wait belongs to the next frame, so each Step adds two entries.
    /// </summary>
    [Fact]
    public void Awaited_async_methods_resume_inline_inside_the_frame()
    {
        using var engine = new TestEngine();
        var thread = Environment.CurrentManagedThreadId;
        var log = new List<string>();
        Outer().Forget();
        engine.Step();
        // a continuation sent to a synchronization context or the thread pool would not be here yet
        Assert.Equal(["inner", "outer"], log);
        engine.Step();
        Assert.Equal(["inner", "outer", "inner", "outer again"], log);

        async Task Outer()
        {
            await Inner();
            // The thread check is folded into the logged text, so a resumption on another thread
            // makes the list comparison fail.
            log.Add(Environment.CurrentManagedThreadId == thread ? "outer" : "outer elsewhere");
            await Inner();
            log.Add("outer again");
        }

        async Task Inner()
        {
            await EngineTask.NextFrame();
            log.Add("inner");
        }
    }

    [Fact]
    public void Completion_resumes_its_awaiter_inline_once()
    {
        using var engine = new TestEngine();
        var log = new List<string>();
        var completion = EngineTask.CreateCompletion();
        Body(completion).Forget();
        Assert.True(completion.IsPending);

        // The awaiter runs inside this call, which is why "resumed" comes before "after set" in
        // the log.
        Assert.True(completion.TrySetResult());
        log.Add("after set");
        // A settled completion refuses further results by returning false, not by throwing.
        Assert.False(completion.TrySetResult());
        Assert.False(completion.TrySetException(new InvalidOperationException()));

        // the pooled source is reused; the old handle must not reach the new rental
        var next = EngineTask.CreateCompletion();
        Assert.False(completion.TrySetCanceled());
        Assert.True(next.IsPending);
        // Nothing awaits this one yet; the exception is kept until Forget picks it up below, and
        // that is the single error expected.
        Assert.True(next.TrySetException(new InvalidOperationException("boom")));
        next.Task.Forget();

        Assert.Equal(["resumed", "after set"], log);
        Assert.Single(engine.Errors);

        async ValueTask Body(Completion c)
        {
            await c.Task;
            log.Add("resumed");
        }
    }

    /// <summary>
    /// Destroying the host cancels the pending completion and resumes its awaiter within the call.
    /// After that a result is refused, and a completion created with the dead token starts out
    /// cancelled.
    /// </summary>
    [Fact]
    public void Completion_ends_with_its_token()
    {
        using var engine = new TestEngine();
        var host = new SceneObject().AddComponent<Host>();
        var completion = EngineTask.CreateCompletion(host.DestroyCancellationToken);
        bool cancelled = false;
        Body().Forget();
        SceneObject.DestroyImmediate(host.SceneObject);
        Assert.True(cancelled);
        Assert.False(completion.TrySetResult());
        Assert.True(EngineTask.CreateCompletion(host.DestroyCancellationToken).Task.IsCanceled);
        Assert.Empty(engine.Errors);

        async ValueTask Body()
        {
            try
            {
                await completion.Task;
            }
            catch (OperationCanceledException)
            {
                cancelled = true;
                // Rethrown so that the cancellation also passes through Forget, which must not
                // report it.
                throw;
            }
        }
    }

    [Fact]
    public void First_value_of_a_stream_and_a_task_completion_source_resume_inline()
    {
        using var engine = new TestEngine();
        var subject = new Subject<int>();
        // Created without RunContinuationsAsynchronously, so its awaiter may run inside
        // TrySetResult, as the expected log requires.
        var tcs = new TaskCompletionSource<string>();
        var log = new List<string>();
        FirstAbove(1).Forget();
        FromSource().Forget();

        // The filter is strictly greater than 1, so this value must not complete the wait.
        subject.OnNext(1);
        Assert.Empty(log);
        subject.OnNext(5);
        log.Add("after 5");
        tcs.TrySetResult("done");
        log.Add("after set");
        Assert.Equal(["first 5", "after 5", "source done", "after set"], log);

        // cancelled while waiting: the routine ends without an error report
        using var cts = new CancellationTokenSource();
        subject.FirstAsync(cts.Token).Forget();
        cts.Cancel();
        Assert.Empty(engine.Errors);

        async Task FirstAbove(int min)
        {
            int v = await subject.Where(x => x > min).FirstAsync();
            log.Add($"first {v}");
        }

        async Task FromSource()
        {
            log.Add("source " + await tcs.Task);
        }
    }

    [Fact]
    public void Disposing_the_context_ends_waiting_routines_as_cancelled()
    {
        // Not a using declaration, because disposing in the middle of the test is the very step
        // being checked.
        var engine = new TestEngine();
        int ended = 0;
        bool resumedNormally = false;
        Body(() => EngineTask.NextFrame()).Forget();
        Body(() => EngineTask.NextPhysicsStep()).Forget();
        Body(() => EngineTask.Delay(100f)).Forget();
        engine.Step();
        engine.Dispose();
        // The loops have no exit of their own, so reaching the finally block means that the
        // pending wait threw.
        Assert.Equal(3, ended);
        Assert.False(resumedNormally);
        Assert.Empty(engine.Errors);

        async ValueTask Body(Func<ValueTask> wait)
        {
            try
            {
                while (true)
                {
                    await wait();
                    // Catches a wait that disposal released as if it had succeeded; merely
                    // counting ended routines would not tell the two apart.
                    if (engine.Context.IsDisposed)
                    {
                        resumedNormally = true;
                    }
                }
            }
            finally
            {
                ended++;
            }
        }
    }

    /// <summary>Runs a frame loop for as long as it stays enabled, as a turret's routine does.</summary>
    private sealed class Patrol : Component
    {
        public int Frames;
        public int Runs;
        public int Ended;
        public CancellationToken AtWake;

        /// <summary>
        /// Taken before the first OnEnabled, to show that this early token belongs to the first
        /// enabled period and ends with it.
        /// </summary>
        protected override void OnWake() => AtWake = DisableCancellationToken;

        /// <summary>
        /// Each enabling starts a new loop bound to that period's token, so Runs counts periods
        /// begun and Ended counts periods finished.
        /// </summary>
        protected override void OnEnabled() => Run(DisableCancellationToken).Forget();

        private async ValueTask Run(CancellationToken token)
        {
            Runs++;
            try
            {
                while (true)
                {
                    await EngineTask.NextFrame(token);
                    Frames++;
                }
            }
            catch (OperationCanceledException)
            {
                Ended++;
            }
        }
    }

    [Fact]
    public void The_disable_token_ends_each_enabled_period_and_a_fresh_one_starts_with_the_next()
    {
        using var engine = new TestEngine();
        var patrol = new SceneObject("turret").AddComponent<Patrol>();
        Assert.False(patrol.AtWake.IsCancellationRequested);
        engine.Step(3);
        Assert.Equal((3, 1, 0), (patrol.Frames, patrol.Runs, patrol.Ended));

        // switching the component off ends its loop inside the call; while off, the token is already cancelled
        var first = patrol.DisableCancellationToken;
        patrol.Enabled = false;
        Assert.True(first.IsCancellationRequested);
        Assert.True(patrol.AtWake.IsCancellationRequested);
        Assert.Equal(1, patrol.Ended);
        Assert.True(patrol.DisableCancellationToken.IsCancellationRequested);
        engine.Step(2);
        Assert.Equal(3, patrol.Frames);

        // back on: a fresh token and a fresh loop; deactivating the object ends it too, and so does destruction
        patrol.Enabled = true;
        Assert.False(patrol.DisableCancellationToken.IsCancellationRequested);
        // The old token stays cancelled, so a loop started with it would end at once; the new
        // period needs a different one.
        Assert.NotEqual(first, patrol.DisableCancellationToken);
        engine.Step(2);
        // Two more frames bring 3 to 5, and the count would rise faster if the first loop were
        // still alive.
        Assert.Equal((5, 2), (patrol.Frames, patrol.Runs));
        patrol.SceneObject.SetActive(false);
        Assert.Equal(2, patrol.Ended);
        patrol.SceneObject.SetActive(true);
        engine.Step();
        SceneObject.DestroyImmediate(patrol.SceneObject);
        // The single frame after reactivation makes 6, and all three periods have ended: by
        // disabling, by deactivation and by destruction.
        Assert.Equal((6, 3, 3), (patrol.Frames, patrol.Runs, patrol.Ended));
        Assert.True(patrol.DisableCancellationToken.IsCancellationRequested);
        Assert.True(patrol.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void A_disable_token_taken_before_the_first_enable_ends_when_the_component_is_destroyed_unenabled()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject("parked");
        // Deactivated before the component is added, so the component is not enabled at any point
        // in this test.
        obj.SetActive(false);
        var host = obj.AddComponent<Host>();
        var token = host.DisableCancellationToken;
        // Unlike the token read after a component was switched off, one read before the first
        // enable is still live. With no disable to come, destruction has to cancel it, or a
        // routine waiting on it would not end.
        Assert.False(token.IsCancellationRequested);
        SceneObject.DestroyImmediate(obj);
        Assert.True(token.IsCancellationRequested);
    }
}
