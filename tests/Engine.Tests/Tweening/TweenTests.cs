/*
 * Covers single tweens from creation to their end: timing, easing, delays, loops, pausing,
 * killing, completing, bad input and the transform, counter and colour variants. Most tests tween
 * a Box, whose setter records the value and whose getter counts reads, and compare it after a
 * known number of fixed frames. Handles stay usable after their tween has ended, which is how
 * tests ask whether it is still active. Linear ease is set where a value is checked part-way, so
 * that it can be worked out as elapsed time over duration.
 */
using System.Numerics;
using Volkari.Engine.Tweening;

namespace Volkari.Engine.Tests.Tweening;

[Collection("Engine")]
public class TweenTests
{
    /// <summary>
    /// Target for getter and setter tweens. Reads shows when, and how often, a tween fetches its
    /// start value.
    /// </summary>
    private sealed class Box
    {
        public float Value;
        public int Reads;

        public float Get()
        {
            Reads++;
            return Value;
        }

        public void Set(float v) => Value = v;
    }

    private sealed class TweenOnFirstUpdate : Component
    {
        public Box Box = new();
        public Tween Tween;

        protected override void OnUpdate()
        {
            // The frame check keeps the component from starting a second tween once the first has
            // ended.
            if (!Tween.IsActive && Context.Time.FrameCount == 1)
            {
                Tween = Tweens.To(Box.Get, Box.Set, 1f, 0.1f).SetEase(Ease.Linear);
            }
        }
    }

    [Fact]
    public void Value_follows_duration_and_ease_and_completes_once()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var box = new Box { Value = 2f };
        int completed = 0;
        var t = Tweens.To(box.Get, box.Set, 6f, 0.4f).SetEase(Ease.Linear).OnComplete(() => completed++);

        // nothing is written on creation
        Assert.Equal(2f, box.Value);
        Assert.Equal(0, box.Reads);

        // the first frame writes the value at its own time, not the bare start
        engine.Step();
        // One frame is 0.02 of 0.4 s, a twentieth of the way from 2 to 6: 2 + 4 × 0.05 = 2.2.
        Assert.Equal(2.2f, box.Value, 4);
        Assert.Equal(1, box.Reads);

        engine.Step(9);
        Assert.Equal(4f, box.Value, 4);
        Assert.True(t.IsActive);

        engine.Step(10);
        // The end is compared without a tolerance: the last write must be the exact end value, not
        // a sum with rounding error.
        Assert.Equal(6f, box.Value);
        Assert.False(t.IsActive);
        Assert.Equal(1, completed);

        engine.Step(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_can_be_changed_per_runner()
    {
        using var engine = new TestEngine(frameDelta: 0.05f);
        var a = new Box();
        var b = new Box();
        Tweens.To(a.Get, a.Set, 1f, 0.5f);
        // The new default applies to tweens made from here on; the one already made for a keeps
        // its ease.
        Tweens.Runner.DefaultEase = Ease.InQuad;
        Tweens.To(b.Get, b.Set, 1f, 0.5f);
        engine.Step(5);
        // At half time out-quad gives 1 - 0.5² = 0.75 and in-quad gives 0.5² = 0.25.
        Assert.Equal(0.75f, a.Value, 4);
        Assert.Equal(0.25f, b.Value, 4);
    }

    [Fact]
    public void Delay_writes_nothing_and_start_value_is_read_when_it_ends()
    {
        using var engine = new TestEngine(frameDelta: 0.05f);
        var box = new Box { Value = 0f };
        var t = Tweens.To(box.Get, box.Set, 10f, 0.5f).SetDelay(0.25f).SetEase(Ease.Linear);

        engine.Step(4);
        Assert.Equal(0, box.Reads);
        Assert.False(t.IsStarted);
        // Changed while the delay runs: had the start been read at creation, the tween would later
        // begin from 0 and not from 5.
        box.Value = 5f;

        // the delay ends at 0.25: the start is read then, and the rest of that frame counts
        engine.Step();
        Assert.True(t.IsStarted);
        Assert.Equal(1, box.Reads);
        Assert.Equal(5f, box.Value, 4);
        // 0.25 s of 0.5 s from 5 to 10 gives 7.5.
        engine.Step(5);
        Assert.Equal(7.5f, box.Value, 4);
        engine.Step(5);
        Assert.Equal(10f, box.Value);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Tween_created_during_the_update_phase_is_first_advanced_next_frame()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var c = new SceneObject().AddComponent<TweenOnFirstUpdate>();
        engine.Step();
        Assert.True(c.Tween.IsActive);
        Assert.Equal(0f, c.Box.Value);
        engine.Step();
        // Frame 2 counts one step of 0.02 in 0.1 s. Had the tween also been advanced in frame 1,
        // this would be 0.4.
        Assert.Equal(0.2f, c.Box.Value, 4);
        engine.Step(4);
        Assert.Equal(1f, c.Box.Value);
        Assert.False(c.Tween.IsActive);
    }

    [Fact]
    public void Scaled_time_stops_with_the_time_scale_unscaled_does_not()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var scaled = new Box();
        var unscaled = new Box();
        Tweens.To(scaled.Get, scaled.Set, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(unscaled.Get, unscaled.Set, 1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        engine.Context.Time.TimeScale = 0f;
        engine.Step(5);
        Assert.Equal(0f, scaled.Value, 4);
        Assert.Equal(0.5f, unscaled.Value, 4);
        engine.Context.Time.TimeScale = 2f;
        // At double speed two frames add 0.4 s of scaled time but 0.2 s of unscaled time, so the
        // tweens reach 0.4 and 0.7.
        engine.Step(2);
        Assert.Equal(0.4f, scaled.Value, 4);
        Assert.Equal(0.7f, unscaled.Value, 4);
    }

    [Fact]
    public void Restart_loops_count_and_complete_after_the_last()
    {
        using var engine = new TestEngine(frameDelta: 0.05f);
        var box = new Box();
        int completed = 0;
        var t = Tweens.To(box.Get, box.Set, 1f, 0.2f).SetEase(Ease.Linear).SetLoops(3).SetDelay(0.1f).OnComplete(() => completed++);
        // the delay is waited for once
        engine.Step(2 + 3);
        Assert.Equal(0.75f, box.Value, 4);
        Assert.Equal(0, t.CompletedLoops);
        // At 0.25 s of play, one loop of 0.2 s is done and the remaining 0.05 s is carried into
        // the next, giving 0.25.
        engine.Step(2);
        Assert.Equal(0.25f, box.Value, 4);
        Assert.Equal(1, t.CompletedLoops);
        engine.Step(4);
        Assert.Equal(2, t.CompletedLoops);
        // 0.55 s of play is one frame short of three loops at 0.6 s, so the tween must still be
        // alive.
        engine.Step(2);
        Assert.True(t.IsActive);
        engine.Step();
        Assert.Equal(1f, box.Value);
        Assert.False(t.IsActive);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Endless_loops_keep_going_and_yoyo_runs_back()
    {
        using var engine = new TestEngine(frameDelta: 0.05f);
        var restart = new Box();
        var yoyo = new Box();
        var r = Tweens.To(restart.Get, restart.Set, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1);
        var y = Tweens.To(yoyo.Get, yoyo.Set, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // Ten frames make one loop: 200 full loops plus three frames. After an even number of
        // loops the yoyo runs forwards, so both stand at 0.3.
        engine.Step(200 * 10 + 3);
        Assert.True(r.IsActive);
        Assert.True(y.IsActive);
        Assert.Equal(200, r.CompletedLoops);
        Assert.Equal(0.3f, restart.Value, 3);
        Assert.Equal(0.3f, yoyo.Value, 3);
        // One loop later the yoyo runs backwards and shows 1 - 0.3 = 0.7, while the restarting
        // tween repeats 0.3.
        engine.Step(10);
        Assert.Equal(0.3f, restart.Value, 3);
        Assert.Equal(0.7f, yoyo.Value, 3);
    }

    [Fact]
    public void Kill_stops_where_it_stands_and_complete_jumps_to_the_end()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var killed = new Box();
        var completedBox = new Box();
        var log = new List<string>();
        var k = Tweens.To(killed.Get, killed.Set, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("k complete")).OnKill(() => log.Add("k kill"));
        var c = Tweens.To(completedBox.Get, completedBox.Set, 1f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => log.Add("c complete")).OnKill(() => log.Add("c kill"));
        engine.Step(3);

        k.Kill();
        c.Complete();
        // callbacks ran inside the calls
        Assert.Equal(new[] { "k kill", "c complete", "c kill" }, log);
        Assert.Equal(0.3f, killed.Value, 4);
        Assert.Equal(1f, completedBox.Value);
        Assert.False(k.IsActive);
        Assert.False(c.IsActive);

        engine.Step(10);
        Assert.Equal(0.3f, killed.Value, 4);
        // Both tweens have ended, so further calls do nothing, even with complete set, and the log
        // keeps its three entries.
        k.Kill(complete: true);
        c.Complete();
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Complete_on_a_loop_ends_the_loop_and_before_start_reads_the_start()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var endless = new Box();
        var finite = new Box();
        var yoyo = new Box();
        var waiting = new Box { Value = 3f };
        int completions = 0;
        var e = Tweens.To(endless.Get, endless.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1).OnComplete(() => completions++);
        var f = Tweens.To(finite.Get, finite.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(3, LoopType.Yoyo).OnComplete(() => completions++);
        var y = Tweens.To(yoyo.Get, yoyo.Set, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var w = Tweens.To(waiting.Get, waiting.Set, 5f, 1f).SetDelay(10f);
        // After 1.5 s the looping tweens are half-way through their second loop, and the waiting
        // one is still in its delay.
        engine.Step(15);

        e.Complete();
        f.Complete();
        y.Complete();
        w.Complete();
        // Two of the four tweens have a completion callback, and the skipped loops do not add
        // calls.
        Assert.Equal(2, completions);
        Assert.Equal(1f, endless.Value);   // end of the loop it was in
        Assert.Equal(1f, finite.Value);    // last of three yoyo loops runs forwards
        Assert.Equal(0f, yoyo.Value);      // second loop runs back
        // Completed during its delay, the tween never ran a frame and still writes its end value.
        Assert.Equal(5f, waiting.Value);
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    /// <summary>
    /// With complete set, the next link is started from OnComplete, otherwise from OnKill, so both
    /// ways out of KillAll are covered.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Killing_every_tween_leaves_the_tweens_its_callbacks_start(bool complete)
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var runner = engine.Context.GetSystem<TweenRunner>();
        var chain = new List<Tween>();
        void Next()
        {
            // a hand-made endless chain: every end starts the next link (bounded so a fault cannot hang the test)
            if (chain.Count < 50)
            {
                var link = runner.Value(0f, 1f, 1f, _ => { });
                link = complete ? link.OnComplete(Next) : link.OnKill(Next);
                chain.Add(link);
            }
        }

        Next();

        // KillAll ends the tweens that were there when it was called. The link started by the
        // callback is neither ended nor counted, otherwise the chain would run on to its bound of
        // 50.
        Assert.Equal(1, runner.KillAll(complete));

        Assert.Equal(2, chain.Count);
        Assert.False(chain[0].IsActive);
        Assert.True(chain[1].IsActive);
        Assert.Equal(1, runner.ActiveCount);
    }

    [Fact]
    public void Stale_handles_stay_dead_when_their_object_is_reused()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var box = new Box();
        var old = Tweens.To(box.Get, box.Set, 1f, 0.1f);
        engine.Step(2);
        Assert.False(old.IsActive);

        var fresh = Tweens.To(box.Get, box.Set, 5f, 1f);
        // Both handles point to the same pooled object, so the checks below show that a handle
        // also tells which use of that object it belongs to.
        Assert.Same(old.Core, fresh.Core);

        old.Kill();
        old.Complete();
        old.Pause();
        Assert.True(fresh.IsActive);
        Assert.True(fresh.IsPlaying);
        // Control calls on a dead handle are ignored, but settings throw, because there is no
        // tween left that could take them.
        Assert.Throws<InvalidOperationException>(() => old.OnComplete(() => { }));
        Assert.Throws<InvalidOperationException>(() => Tween.None.SetDelay(1f));
        Assert.False(Tween.None.IsActive);
        Tween.None.Kill();
    }

    [Fact]
    public void Bad_settings_are_refused_with_clear_errors()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var box = new Box();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(box.Get, box.Set, 1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(box.Get, box.Set, 1f, float.NaN));
        Assert.Throws<ArgumentNullException>(() => Tweens.To(box.Get, null!, 1f, 1f));
        var t = Tweens.To(box.Get, box.Set, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetDelay(-0.1f));
        // A loop count is -1 for endless or at least 1; 0 and -2 are refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(-2));
        engine.Step();
        // timing is fixed once running; ease and callbacks are not
        Assert.Throws<InvalidOperationException>(() => t.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => t.SetLoops(2));
        // Null is accepted as a callback, unlike the null setter above.
        t.SetEase(Ease.InCubic).OnComplete(null);

        var gone = new SceneObject("gone");
        SceneObject.DestroyImmediate(gone);
        // A destroyed object's transform is refused when the tween is made, not at its first
        // frame.
        Assert.Throws<ArgumentException>(() => gone.Transform.TweenMove(Vector3.One, 1f));
    }

    [Fact]
    public void Failing_callbacks_are_logged_and_a_failing_setter_kills_its_tween()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var box = new Box();
        int updates = 0;
        var noisy = Tweens.To(box.Get, box.Set, 1f, 0.3f).OnUpdate(() =>
        {
            updates++;
            throw new InvalidOperationException("update");
        });
        // This setter throws on its first write, which ends the tween, whereas the throwing
        // OnUpdate above leaves its tween running to the end.
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        engine.Step(5);
        Assert.Equal(3, updates);
        Assert.False(noisy.IsActive);
        Assert.Equal(1f, box.Value);
        Assert.False(broken.IsActive);
        // Three errors from the update callback, one per frame of 0.3 s, and one from the setter.
        Assert.Equal(4, engine.Errors.Count);
    }

    [Fact]
    public void Binding_kills_the_tween_when_its_object_is_destroyed()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var box = new Box();
        var owner = new SceneObject("owner");
        int completed = 0;
        int killed = 0;
        var t = Tweens.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear).BindTo(owner)
            .OnComplete(() => completed++).OnKill(() => killed++);
        engine.Step(3);
        // Destroy takes effect at the end of the next frame, unlike DestroyImmediate, so the tween
        // still gets that frame's advance from 0.3 to 0.4.
        SceneObject.Destroy(owner);
        engine.Step();
        // destroyed at the end of that frame; killed before the next advance
        Assert.True(t.IsActive);
        engine.Step();
        Assert.False(t.IsActive);
        Assert.Equal(0.4f, box.Value, 4);
        Assert.Equal(0, completed);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void Transform_tweens_die_with_their_transform()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var mover = new SceneObject("mover");
        // No BindTo is called: a transform tween is tied to its transform without it.
        var t = mover.Transform.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        engine.Step(2);
        SceneObject.DestroyImmediate(mover);
        engine.Step();
        Assert.False(t.IsActive);
        // An empty error list shows that the tween ended quietly, not through a setter failing on
        // a destroyed transform.
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Transform_moves_scale_and_rotation()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(0, 5, 0);
        var child = new SceneObject("child", parent.Transform);
        var other = new SceneObject("other");

        // tweens advance in creation order: the parent turns before the child writes its world position
        parent.Transform.TweenLocalRotate(new Vector3(0, 90, 0), 1f).SetEase(Ease.Linear);
        child.Transform.TweenMove(new Vector3(4, 5, 0), 1f).SetEase(Ease.Linear);
        other.Transform.TweenLocalMove(new Vector3(0, 0, 2), 1f).SetEase(Ease.Linear).SetRelative();
        other.Transform.TweenScale(3f, 1f).SetEase(Ease.Linear);
        engine.Step(5);
        // SetRelative adds the given vector to the start, so half-way through the object stands 1
        // along Z.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), other.Transform.LocalPosition) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 2), other.Transform.LocalScale) < 1e-4f);
        Assert.Equal(45f, parent.Transform.EulerAngles.Y, 3);
        engine.Step(5);
        // world move holds in world space although the parent turned meanwhile
        Assert.True(Vector3.Distance(new Vector3(4, 5, 0), child.Transform.Position) < 1e-4f);
        Assert.Equal(90f, parent.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void Look_at_takes_its_end_rotation_when_it_starts()
    {
        using var engine = new TestEngine(frameDelta: 0.05f);
        var turret = new SceneObject("turret");
        var aimPoint = new Vector3(0, 0, 5);
        var t = turret.Transform.TweenLookAt(aimPoint, 0.5f).SetDelay(0.2f);
        engine.Step(2);
        // moved during the delay: the direction is worked out from where it stands at the start
        turret.Transform.Position = new Vector3(5, 0, 5);
        Assert.Equal(Quaternion.Identity, turret.Transform.Rotation);
        // Two frames finish the delay of 0.2 s and ten play the 0.5 s turn.
        engine.Step(2 + 10);
        Assert.False(t.IsActive);
        var forward = turret.Transform.Forward;
        // From (5, 0, 5) to (0, 0, 5) the direction is -X. Worked out at creation, from the
        // origin, it would have been +Z.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), forward) < 1e-4f, $"forward {forward}");

        // pitch as well as yaw: nothing is flattened
        var pitched = new SceneObject("pitched");
        pitched.Transform.TweenLookAt(new Vector3(0, 3, 3), 0.1f);
        engine.Step(3);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, 1, 1)), pitched.Transform.Forward) < 1e-4f);
    }

    /// <summary>
    /// Fractions are cut towards the start: 1234 plus a quarter of 1266 is 1550.5 and writes 1550,
    /// while 10 falling to 7.5 writes 8. The first frame writes even if the number is still the
    /// start (0 in the third case), frames that reach no new number write nothing, and equal ends
    /// give a single write.
    /// </summary>
    [Theory]
    [InlineData(1234, 2500, 0.4f, 0.1f, new[] { 1550, 1867, 2183, 2500 })]
    [InlineData(10, 0, 1f, 0.25f, new[] { 8, 5, 3, 0 })]
    [InlineData(0, 2, 1f, 0.1f, new[] { 0, 1, 2 })]
    [InlineData(7, 7, 0.2f, 0.1f, new[] { 7 })]
    public void Counter_writes_the_whole_number_reached_only_when_it_changes(int from, int to, float duration, float delta, int[] expected)
    {
        using var engine = new TestEngine(frameDelta: delta);
        var written = new List<int>();
        Tweens.Counter(from, to, duration, written.Add).SetEase(Ease.Linear);
        engine.Step(20);
        Assert.Equal(expected, written);
    }

    [Fact]
    public void Completing_a_counter_writes_its_exact_end()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var written = new List<int>();
        var t = Tweens.Counter(0, 1000, 0.4f, written.Add);
        engine.Step();
        t.Complete();
        Assert.Equal(1000, written[^1]);
        // One write comes from the frame and one from Complete, which jumps to the end without
        // writing numbers in between.
        Assert.Equal(2, written.Count);
    }

    [Fact]
    public void Free_values_and_colours()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        float v = -1f;
        var c = Color.Black;
        var seen = Color.Clear;
        Tweens.Value(10f, 20f, 1f, x => v = x).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, Color.White.WithAlpha(0f), 1f).SetEase(Ease.Linear);
        Tweens.Value(Color.Red, Color.Blue, 0.2f, x => seen = x);
        engine.Step(5);
        Assert.Equal(15f, v, 4);
        // Alpha is tweened like the other channels: from 1 to 0 it is 0.5 half-way.
        Assert.True(c.ApproximatelyEquals(new Color(0.5f, 0.5f, 0.5f, 0.5f)), c.ToString());
        // This tween ended after two of the five frames, so the exact end colour is expected.
        Assert.Equal(Color.Blue, seen);
    }

    [Fact]
    public void Pause_holds_and_restart_plays_again_from_the_start()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var box = new Box();
        int completed = 0;
        var t = Tweens.To(box.Get, box.Set, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        engine.Step(3);
        t.Pause();
        Assert.False(t.IsPlaying);
        engine.Step(5);
        // The five paused frames add no time: the value stays at 0.3 and then goes on to 0.5.
        Assert.Equal(0.3f, box.Value, 4);
        t.Play();
        engine.Step(2);
        Assert.Equal(0.5f, box.Value, 4);

        t.Restart();
        // the start value read the first time is kept
        Assert.Equal(0f, box.Value);
        // The full second is played again, from the 0 that Restart wrote. A start read anew would
        // have been the 0.5 the box held.
        engine.Step(10);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1, completed);
        Assert.Equal(1, box.Reads);
    }
}
