/*
 * Tests the life of scene objects and components: the order of callbacks, activation, destruction,
 * templates, scene changes and routines. Most tests attach a Probe, which appends a word to its
 * Log in each callback, then step the engine and compare the list. What happens inside a call such
 * as AddComponent or SetActive is checked before the next Step, and what is deferred is checked
 * after it. Routine tests record marks from local iterator functions instead.
 */
using System.Collections;

namespace Volkari.Engine.Tests.Core;

[Collection("Engine")]
public class LifecycleTests
{
    /// <summary>
    /// Log can be replaced so that several probes write to one list, with Tag telling them apart.
    /// On an active object, wake and enable have already run when AddComponent returns, so a list
    /// assigned afterwards misses them.
    /// </summary>
    internal sealed class Probe : Component
    {
        public List<string> Log { get; set; } = new();
        public string Tag { get; set; } = "";

        protected override void OnWake() => Log.Add(Tag + "wake");
        protected override void OnEnabled() => Log.Add(Tag + "enable");
        protected override void OnStart() => Log.Add(Tag + "start");
        protected override void OnUpdate() => Log.Add(Tag + "update");
        protected override void OnPhysicsStep() => Log.Add(Tag + "step");
        protected override void OnLateUpdate() => Log.Add(Tag + "late");
        protected override void OnDisabled() => Log.Add(Tag + "disable");
        protected override void OnDestroyed() => Log.Add(Tag + "destroy");
    }

    [Fact]
    public void Callbacks_run_in_documented_order_across_frames()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var go = new SceneObject("a");
        var p = go.AddComponent<Probe>();
        Assert.Equal(["wake", "enable"], p.Log);

        engine.Step();
        // Start waits for the first frame and comes before that frame's physics step. A delta of
        // 0.02 s gives exactly one step.
        Assert.Equal(["wake", "enable", "start", "step", "update", "late"], p.Log);

        p.Log.Clear();
        // Destroy marks the object and returns. The object lives through one more full frame, and
        // disable and destroy follow after late update.
        SceneObject.Destroy(go);
        Assert.False(go.IsDestroyed);
        engine.Step();
        Assert.Equal(["step", "update", "late", "disable", "destroy"], p.Log);
        Assert.True(go.IsDestroyed);
        Assert.True(p.IsDestroyed);
        Assert.True(p.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void Inactive_object_defers_wake_and_deactivation_disables_children()
    {
        using var engine = new TestEngine();
        var parent = new SceneObject("parent");
        // The parent must be inactive before the child is made; otherwise AddComponent would wake
        // the probe at once.
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var p = child.AddComponent<Probe>();
        Assert.Empty(p.Log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["wake", "enable"], p.Log);
        engine.Step();
        parent.SetActive(false);
        Assert.Equal("disable", p.Log[^1]);
        int count = p.Log.Count;
        engine.Step(3);
        Assert.Equal(count, p.Log.Count);
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_start_waits_until_enabled()
    {
        using var engine = new TestEngine();
        var go = new SceneObject();
        var p = go.AddComponent<Probe>();
        // The probe was already awake and enabled, so this logs "disable" before any frame has
        // run. Start stays pending through the two frames and runs once the component is enabled
        // again.
        p.Enabled = false;
        engine.Step(2);
        Assert.DoesNotContain("start", p.Log);
        p.Enabled = true;
        engine.Step();
        Assert.Equal(["wake", "enable", "disable", "enable", "start", "step", "update", "late"], p.Log);
    }

    [Fact]
    public void Template_copy_wakes_after_builder_and_before_wake_step()
    {
        using var engine = new TestEngine();
        var events = new List<string>();
        var template = new Template<Probe>("unit", root =>
        {
            var probe = root.AddComponent<Probe>();
            // Set after AddComponent, yet "wake" still lands in this list, because nothing in the
            // tree wakes until the builder and the configure callback have both returned. The root
            // then wakes and enables before its child does.
            probe.Log = events;
            events.Add("built");
            var child = new SceneObject("child", root.Transform);
            child.AddComponent<Probe>().Log = events;
            child.GetComponent<Probe>()!.Tag = "c-";
        });
        var copy = template.Instantiate(new System.Numerics.Vector3(1, 2, 3), null, null, _ => events.Add("configured"));
        Assert.Equal(["built", "configured", "wake", "enable", "c-wake", "c-enable"], events);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);

        var second = template.Instantiate();
        Assert.NotSame(copy, second);
        Assert.Equal(1, second.Transform.ChildCount);
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_and_the_loop_goes_on()
    {
        using var engine = new TestEngine();
        var go = new SceneObject();
        // Added ahead of the probe, so that an exception escaping its update would cost the probe
        // its own. Two errors in two frames also show that a throwing component keeps being
        // updated.
        go.AddComponent<Thrower>();
        var p = go.AddComponent<Probe>();
        engine.Step(2);
        Assert.Equal(2, engine.Errors.Count);
        Assert.Equal(2, p.Log.Count(x => x == "update"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Delayed_destroy_waits_scaled_time_and_keep_across_scenes_survives_load()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var ctx = engine.Context;
        ctx.Scenes.Register("s1", _ => new SceneObject("in-s1"));
        ctx.Scenes.Register("s2", _ => new SceneObject("in-s2"));
        ctx.Scenes.Load("s1");
        var kept = new SceneObject("kept");
        kept.KeepAcrossScenes();
        var doomed = new SceneObject("doomed");
        // With frames of 0.1 s the clock reads 0.1 and 0.2 after two steps, short of 0.25, and 0.3
        // after the third, when the object goes.
        SceneObject.Destroy(doomed, 0.25f);
        engine.Step(2);
        Assert.False(doomed.IsDestroyed);
        engine.Step();
        Assert.True(doomed.IsDestroyed);

        // Taken before the next load, which replaces the active scene and destroys this object
        // within the call, with no step needed.
        var inS1 = ctx.Scenes.ActiveScene.Roots[0];
        ctx.Scenes.Load("s2");
        Assert.True(inS1.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal("in-s2", ctx.Scenes.ActiveScene.Roots[0].Name);
    }

    [Fact]
    public void A_destroy_delay_that_is_not_a_number_is_refused_and_blocks_no_later_destroy()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var doomed = new SceneObject("doomed");
        var part = doomed.AddComponent<Probe>();

        Assert.Throws<ArgumentOutOfRangeException>(() => SceneObject.Destroy(doomed, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneObject.Destroy(part, float.NaN));
        engine.Step();
        Assert.False(doomed.IsDestroyed);

        // NaN compares false with any time, so a queued entry carrying it would never come due.
        // This ordinary destroy shows that the refused calls left nothing of the kind behind.
        SceneObject.Destroy(doomed, 0.1f);
        engine.Step(2);
        Assert.True(doomed.IsDestroyed);
    }

    [Fact]
    public void Routines_resume_next_frame_wait_scaled_seconds_and_stop_with_host()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var go = new SceneObject();
        var host = go.AddComponent<Probe>();
        var marks = new List<long>();
        // The first part runs inside StartRoutine and marks frame 0. The null yield resumes in
        // frame 1, at 0.1 s; waiting 0.3 s from there ends at 0.4 s, which is frame 4. The object
        // is deactivated before frame 5, so -1 is never added.
        IEnumerator Body()
        {
            marks.Add(engine.Time.FrameCount);
            yield return null;
            marks.Add(engine.Time.FrameCount);
            yield return new WaitSeconds(0.3f);
            marks.Add(engine.Time.FrameCount);
            yield return null;
            marks.Add(-1);
        }

        var r = host.StartRoutine(Body());
        Assert.Equal([0L], marks);
        engine.Step();
        Assert.Equal([0L, 1L], marks);
        engine.Step(2);
        Assert.Equal(2, marks.Count);
        engine.Step();
        Assert.Equal([0L, 1L, 4L], marks);
        go.SetActive(false);
        engine.Step(2);
        Assert.True(r.IsDone);
        Assert.Equal(3, marks.Count);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_deactivated_even_if_its_component_is_disabled()
    {
        using var engine = new TestEngine();
        var go = new SceneObject();
        var host = go.AddComponent<Probe>();
        int resumes = 0;
        IEnumerator Body()
        {
            while (true)
            {
                yield return null;
                resumes++;
            }
        }

        var r = host.StartRoutine(Body());
        // Disabling the component leaves its routines running, so two frames give two resumes. As
        // the host is already disabled, the later deactivation of the object has to stop the
        // routine by itself, and reactivation does not bring it back.
        host.Enabled = false;
        engine.Step(2);
        Assert.Equal(2, resumes);

        go.SetActive(false);
        Assert.True(r.IsDone);
        go.SetActive(true);
        engine.Step(2);
        Assert.Equal(2, resumes);
    }

    [Fact]
    public void A_throwing_wait_condition_ends_only_its_own_routine()
    {
        using var engine = new TestEngine();
        var host = new SceneObject().AddComponent<Probe>();
        var marks = new List<string>();
        IEnumerator Failing()
        {
            yield return null;
            yield return new WaitWhileFalse(() => throw new InvalidOperationException("bad condition"));
            marks.Add("past the wait");
        }

        IEnumerator Counting()
        {
            while (true)
            {
                yield return null;
                marks.Add("tick");
            }
        }

        var failing = host.StartRoutine(Failing());
        // Shares the host with the failing routine, so a tick in each of the three frames shows
        // that the failure stopped neither the host nor its other routines.
        host.StartRoutine(Counting());
        engine.Step(3);

        Assert.True(failing.IsDone);
        Assert.Equal(["tick", "tick", "tick"], marks);
        var error = Assert.Single(engine.Errors);
        Assert.IsType<InvalidOperationException>(error.Exception);

        IEnumerator FailingAtOnce()
        {
            yield return new WaitWhileFalse(() => throw new InvalidOperationException("bad condition"));
            marks.Add("past the wait");
        }

        // The condition is evaluated as soon as it is yielded, here inside StartRoutine. The
        // exception goes to the log, not to the caller, who gets a finished routine back.
        var direct = host.StartRoutine(FailingAtOnce());
        Assert.True(direct.IsDone);
        Assert.Equal(2, engine.Errors.Count);
        Assert.DoesNotContain("past the wait", marks);
    }

    [Fact]
    public void Zero_length_routine_completes_inside_start()
    {
        using var engine = new TestEngine();
        var host = new SceneObject().AddComponent<Probe>();
        static IEnumerator Empty()
        {
            yield break;
        }

        Assert.True(host.StartRoutine(Empty()).IsDone);
        // A routine that ends on its first advance must not stay registered with the scheduler.
        Assert.Equal(0, engine.Context.Routines.Count);
    }
}
