/*
 * Tests how reactive streams are tied to the engine: to its frames, its scaled game clock and the
 * lifetime of its components. Subscriptions are made with the ordinary R3 operators and no
 * explicit provider, so they follow whichever TestEngine is current when they are made. Time
 * passes only through engine.Step, which makes frame numbers and due times exact. Several tests
 * also read the providers' registration counts, to show that ended subscriptions leave nothing
 * behind.
 */
using R3;
using Volkari.Engine.Reactive;

namespace Volkari.Engine.Tests.Reactive;

[Collection("Engine")]
public class StreamTests
{
    private sealed class Holder : Component
    {
        public int Value;
    }

    [Fact]
    public void Value_watch_reports_at_subscribe_then_once_per_changed_frame_until_its_component_goes()
    {
        using var engine = new TestEngine();
        var holder = new SceneObject().AddComponent<Holder>();
        var seen = new List<(int Value, long Frame)>();
        Observable.EveryValueChanged(holder, h => h.Value)
            .Subscribe(v => seen.Add((v, engine.Time.FrameCount)))
            .AddTo(holder);
        Assert.Equal([(0, 0L)], seen);

        engine.Step(2);
        holder.Value = 2;
        holder.Value = 3;
        engine.Step();
        engine.Step();
        holder.Value = 4;
        engine.Step();
        // The start value is reported during Subscribe, at frame 0. The writes of 2 and 3 fall
        // between two frames, so only 3 is seen, in frame 3. Frame 4 brings no change and no
        // report.
        Assert.Equal([(0, 0L), (3, 3L), (4, 5L)], seen);

        SceneObject.DestroyImmediate(holder.SceneObject);
        holder.Value = 5;
        engine.Step();
        Assert.Equal(3, seen.Count);
        // The watch must leave the frame provider as well as fall silent, or dead entries would be
        // visited every frame.
        Assert.Equal(0, engine.Context.GetSystem<UpdateStream>().Provider.RegisteredCount);
    }

    [Fact]
    public void Throttle_first_follows_the_scaled_clock_and_stops_while_paused()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var clicks = new Subject<int>();
        var passed = new List<int>();
        clicks.ThrottleFirst(TimeSpan.FromSeconds(0.5)).Subscribe(passed.Add);

        clicks.OnNext(1);
        clicks.OnNext(2);
        engine.Step(15); // 0.3 s
        clicks.OnNext(3);
        engine.Step(10); // 0.5 s: the window has closed
        clicks.OnNext(4);
        Assert.Equal([1, 4], passed);

        // Click 4 has just opened a new window. At scale 0 the 200 frames add no game time, so
        // that window stays open and click 5 is dropped. After resuming, 25 * 0.02 = 0.5 s closes
        // it.
        engine.Context.Time.TimeScale = 0f;
        engine.Step(200);
        clicks.OnNext(5);
        Assert.Equal([1, 4], passed);

        engine.Context.Time.TimeScale = 1f;
        engine.Step(25);
        clicks.OnNext(6);
        Assert.Equal([1, 4, 6], passed);
    }

    /// <summary>
    /// The frame is the first whose scaled time reaches 0.1 s. At scale 1 that is 0.1 / 0.02 = 5
    /// and at 0.5 it is 10. At scale 4 a frame is worth 0.08 s, so one is too short and the second
    /// fires.
    /// </summary>
    [Theory]
    [InlineData(1f, 5)]
    [InlineData(0.5f, 10)]
    [InlineData(4f, 2)]
    public void Delay_and_timer_fire_in_the_time_phase_of_the_frame_that_reaches_them(float timeScale, int expectedFrame)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        engine.Context.Time.TimeScale = timeScale;
        var source = new Subject<string>();
        // The value -1 stands for not fired, which no frame number can equal.
        long delayedAt = -1, timerAt = -1;
        bool inTimePhase = false;
        source.Delay(TimeSpan.FromSeconds(0.1)).Subscribe(_ => delayedAt = engine.Time.FrameCount);
        Observable.Timer(TimeSpan.FromSeconds(0.1)).Subscribe(_ =>
        {
            timerAt = engine.Time.FrameCount;
            inTimePhase = !engine.Time.InPhysicsStep;
        });
        source.OnNext("x");
        engine.Step(20);
        Assert.Equal(expectedFrame, delayedAt);
        Assert.Equal(expectedFrame, timerAt);
        Assert.True(inTimePhase);
    }

    [Fact]
    public void Game_clock_timers_fire_in_due_order_and_rearmed_ones_wait_a_frame()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var clock = engine.Context.GetSystem<GameClockTimers>().Clock;
        var fired = new List<string>();
        // Declared before its timer exists because the callback has to refer to the timer it
        // belongs to.
        ITimer? again = null;
        var late = clock.CreateTimer(_ => fired.Add("late"), null, TimeSpan.FromSeconds(0.05), Timeout.InfiniteTimeSpan);
        var early = clock.CreateTimer(_ => fired.Add("early"), null, TimeSpan.FromSeconds(0.01), Timeout.InfiniteTimeSpan);
        var tie = clock.CreateTimer(_ => fired.Add("tie"), null, TimeSpan.FromSeconds(0.05), Timeout.InfiniteTimeSpan);
        var gone = clock.CreateTimer(_ => fired.Add("gone"), null, TimeSpan.FromSeconds(0.01), Timeout.InfiniteTimeSpan);
        var periodic = clock.CreateTimer(_ => fired.Add("tick"), null, TimeSpan.FromSeconds(0.1), TimeSpan.FromSeconds(0.1));
        again = clock.CreateTimer(_ =>
        {
            fired.Add("again");
            // A due time of zero has already been reached, yet the timer must wait for the next
            // frame. Fired in the same one, it would rearm itself without end and the step would
            // never return.
            again!.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }, null, TimeSpan.FromSeconds(0.02), Timeout.InfiniteTimeSpan);
        gone.Dispose();
        // Changing a disposed timer is reported by false and not by an exception.
        Assert.False(gone.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));
        // Minus one second is a plain negative time and is refused. Timeout.InfiniteTimeSpan is
        // minus one millisecond, the one negative value that is allowed.
        Assert.Throws<ArgumentOutOfRangeException>(() => late.Change(TimeSpan.FromSeconds(-1), Timeout.InfiniteTimeSpan));

        engine.Step();
        // One frame of 0.1 s passes all due times, and the callbacks run by due time and not by
        // creation: 0.01, 0.02, 0.05, 0.05, 0.1. "late" and "tie" are due together, so the one
        // created first goes first.
        Assert.Equal(["early", "again", "late", "tie", "tick"], fired);
        fired.Clear();
        engine.Step();
        Assert.Equal(["again", "tick"], fired);
        fired.Clear();
        again.Dispose();
        periodic.Dispose();
        engine.Step();
        Assert.Empty(fired);
        // One-shot timers that have fired no longer count as armed, so disposing the two that keep
        // rearming brings the count to zero.
        Assert.Equal(0, clock.ArmedCount);
        _ = early;
        _ = tie;
    }

    [Fact]
    public void Component_step_stream_runs_while_enabled_and_completes_on_destroy()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var holder = new SceneObject().AddComponent<Holder>();
        int steps = 0, updates = 0;
        bool completed = false;
        holder.OnPhysicsStepAsObservable().Subscribe(_ => steps++, _ => completed = true);
        holder.OnUpdateAsObservable().Subscribe(_ => updates++);

        engine.Step(3);
        holder.Enabled = false;
        engine.Step(3);
        holder.Enabled = true;
        engine.Step(2);
        // Three frames before the pause and two after it. The steps missed while disabled are not
        // made up for.
        Assert.Equal(5, steps);
        Assert.Equal(5, updates);

        Assert.False(completed);
        SceneObject.DestroyImmediate(holder.SceneObject);
        Assert.True(completed);
        engine.Step(2);
        Assert.Equal(5, steps);
        // Destroying the component ends both subscriptions, though neither was disposed or bound
        // with AddTo.
        Assert.Equal(0, engine.Context.GetSystem<PhysicsStepStream>().Provider.RegisteredCount);
        Assert.Equal(0, engine.Context.GetSystem<UpdateStream>().Provider.RegisteredCount);
    }

    [Fact]
    public void Add_to_disposes_on_destroy_or_at_once_when_already_destroyed()
    {
        using var engine = new TestEngine();
        var obj = new SceneObject();
        var holder = obj.AddComponent<Holder>();
        var onComponent = new BooleanDisposable().AddTo(holder);
        var onObject = new BooleanDisposable().AddTo(obj);
        // Removes the component only. Its object lives on, so what is bound to the object must
        // stay undisposed.
        SceneObject.DestroyImmediate(holder);
        Assert.True(onComponent.IsDisposed);
        Assert.False(onObject.IsDisposed);
        // Binding to a component that is already gone disposes at once, since no later destroy
        // would come to do it.
        Assert.True(new BooleanDisposable().AddTo(holder).IsDisposed);
        SceneObject.Destroy(obj);
        // Destroy, unlike DestroyImmediate, is carried out in a step, so the disposal can be
        // checked only after one.
        engine.Step();
        Assert.True(onObject.IsDisposed);
    }

    [Fact]
    public void A_subscription_disposed_early_is_let_go_while_the_live_ones_stay_bound()
    {
        using var engine = new TestEngine();
        var turret = new SceneObject("turret").AddComponent<Holder>();
        var deaths = new Subject<int>();
        var weak = BindAndDispose(deaths, turret);

        // a new target every time: subscribe to its death, drop the subscription when the target changes
        IDisposable? current = null;
        int heard = 0;
        for (int i = 0; i < 100; i++)
        {
            current?.Dispose();
            current = deaths.Subscribe(_ => heard++).AddTo(turret);
        }

        // Of the 100 subscriptions 99 were disposed by hand, and each of those must have left the
        // component's list. A turret that changes target often would otherwise gather them until
        // it is destroyed.
        Assert.Equal(1, turret.BoundDisposableCount);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive, "a disposed subscription stays reachable through the component");

        deaths.OnNext(1);
        Assert.Equal(1, heard);
        SceneObject.DestroyImmediate(turret.SceneObject);
        Assert.Equal(0, turret.BoundDisposableCount);
        deaths.OnNext(2);
        Assert.Equal(1, heard);

        // Kept out of line so that no local or register of the test method still holds the
        // subscription when the collector runs. Inlined, it could stay reachable and fail the test
        // for the wrong reason.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static WeakReference BindAndDispose(Subject<int> source, Component owner)
        {
            var sub = source.Subscribe(_ => { }).AddTo(owner);
            sub.Dispose();
            return new WeakReference(sub);
        }
    }

    [Fact]
    public void A_failing_subscriber_is_logged_and_keeps_receiving()
    {
        using var engine = new TestEngine();
        var subject = new Subject<int>();
        var got = new List<int>();
        subject.Subscribe(v =>
        {
            if (v == 2)
            {
                throw new InvalidOperationException("bad value");
            }

            got.Add(v);
        });
        int frames = 0;
        Observable.EveryUpdate().Subscribe(_ =>
        {
            frames++;
            // Throwing on each frame must not end the subscription: the counter reaches 2 only if
            // the second frame still calls it.
            throw new InvalidOperationException("every frame");
        });

        subject.OnNext(1);
        subject.OnNext(2);
        subject.OnNext(3);
        engine.Step(2);
        Assert.Equal([1, 3], got);
        Assert.Equal(2, frames);
        // Exceptions go to the engine's error list and not to whoever called OnNext, so the value
        // 3 is still published. The list is in order of occurrence: one from the subject, then one
        // per frame.
        Assert.Equal(["bad value", "every frame", "every frame"], engine.Errors.Select(e => e.Exception!.Message));
    }

    [Fact]
    public void Streams_belong_to_the_context_current_at_subscribe()
    {
        using var a = new TestEngine(frameDelta: 0.1f);
        int aFrames = 0;
        var aPassed = new List<int>();
        Observable.EveryUpdate().Subscribe(_ => aFrames++);
        var clicks = new Subject<int>();
        clicks.ThrottleFirst(TimeSpan.FromSeconds(1)).Subscribe(aPassed.Add);
        clicks.OnNext(1);

        // From here b is the current context, but a's streams were bound earlier and must ignore
        // it. Once b is disposed, a can be stepped on as before.
        using (var b = new TestEngine(frameDelta: 0.1f))
        {
            int bFrames = 0;
            Observable.EveryUpdate().Subscribe(_ => bFrames++);
            b.Step(20); // two seconds of b's clock must not reopen a's throttle
            clicks.OnNext(2);
            Assert.Equal(20, bFrames);
            Assert.Equal(0, aFrames);
            Assert.Equal([1], aPassed);
        }

        // Ten frames of 0.1 s make up the one second that a's throttle waits for, so click 3
        // passes where click 2 was dropped.
        a.Step(10);
        clicks.OnNext(3);
        Assert.Equal(10, aFrames);
        Assert.Equal([1, 3], aPassed);
    }
}
