/*
 * Checks sequences of tweens against timelines worked out by hand. A test opens a TestEngine with
 * a fixed frame length, builds a sequence, steps whole frames, and compares positions, log entries
 * or handle state with what the timeline gives at that time. Tweens are appended, joined or
 * inserted before the first frame, because a sequence that has started refuses more. The expected
 * numbers follow from the frame length, so a changed frameDelta or duration means working them out
 * again.
 */
using System.Numerics;
using Volkari.Engine.Tweening;

namespace Volkari.Engine.Tests.Tweening;

/// <summary>
/// xUnit does not run tests of one collection in parallel. These tests reach their runner through
/// the static Tweens class, so two at once could mix their state.
/// </summary>
[Collection("Engine")]
public class SequenceTests
{
    private static readonly Vector3 A = new(0, 0, 0);
    private static readonly Vector3 B = new(10, 0, 0);

    /// <summary>Slide to B after a rest, rest at B, jump back, rest: looped without end.</summary>
    private static Sequence SlideLoop(SceneObject hint, float restAtB)
    {
        var t = hint.Transform;
        // The slide names just its end, so its start comes from where the hint stands: A has to be
        // set before the loop runs.
        t.LocalPosition = A;
        // Delays count towards the length: 0.2 + 1 + restAtB + 0 + 0.2, which is 1.9 seconds for a
        // rest of 0.5. The jump back is a tween of zero length whose delay forms the rest at B.
        return Tweens.Sequence()
            .Append(t.TweenLocalMove(B, 1f).SetEase(Ease.Linear).SetDelay(0.2f))
            .Append(t.TweenLocalMove(A, 0f).SetDelay(restAtB))
            .AppendInterval(0.2f)
            .SetLoops(-1)
            .BindTo(hint);
    }

    [Fact]
    public void Appended_tweens_and_intervals_make_an_endless_timeline()
    {
        using var engine = new TestEngine(frameDelta: 0.05f);
        var hint = new SceneObject("hint");
        var seq = SlideLoop(hint, 0.5f);
        Assert.Equal(1.9f, seq.Duration, 5);

        // Entry 0 is the state before the first frame, which makes a list index equal to the
        // number of frames stepped.
        var xs = new List<float> { hint.Transform.LocalPosition.X };
        var loops = new List<int> { 0 };
        for (int i = 0; i < 80; i++)
        {
            engine.Step();
            xs.Add(hint.Transform.LocalPosition.X);
            loops.Add(seq.CompletedLoops);
        }

        // index k is the state after k frames, that is at 0.05 k seconds
        Assert.Equal(0f, xs[2], 3);
        Assert.Equal(0f, xs[4], 3);
        // 0.7 s less the delay of 0.2 s is half of the one-second slide, hence 5.
        Assert.Equal(5f, xs[14], 3);
        Assert.Equal(10f, xs[24], 3);
        Assert.Equal(10f, xs[33], 3);
        // The jump is due at 0.2 + 1 + 0.5 = 1.7 s, which is frame 34; frame 33 still shows the
        // rest at B.
        Assert.Equal(0f, xs[34], 3);
        Assert.Equal(0f, xs[37], 3);
        Assert.Equal(0, loops[37]);
        Assert.Equal(1, loops[38]);
        Assert.Equal(0f, xs[40], 3);
        // Frame 52 is 2.6 s, or 0.7 s into the second loop, so it must match frame 14.
        Assert.Equal(5f, xs[52], 3);
        Assert.Equal(10f, xs[62], 3);
        Assert.Equal(0f, xs[72], 3);
        Assert.Equal(2, loops[76]);
        Assert.True(seq.IsActive);

        // the sequence is bound to the hint: destroying it ends the loop
        SceneObject.DestroyImmediate(hint);
        engine.Step();
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.Runner.ActiveCount);
    }

    [Fact]
    public void Join_insert_and_callbacks_fire_in_timeline_order_every_loop()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var log = new List<string>();
        float a = 0, b = 0, c = 0;
        // Timeline: a runs from 0 to 0.2, b is joined to a's start and runs to 0.4, the callback
        // sits at the end reached so far (0.4), and c is inserted from 0.1 to 0.2 without moving
        // the others.
        var seq = Tweens.Sequence()
            .Append(Tweens.Value(0, 1, 0.2f, v => a = v).OnComplete(() => log.Add("a")))
            .Join(Tweens.Value(0, 1, 0.4f, v => b = v).OnComplete(() => log.Add("b")))
            .AppendCallback(() => log.Add("callback"))
            .Insert(0.1f, Tweens.Value(0, 1, 0.1f, v => c = v).OnComplete(() => log.Add("c")))
            .SetLoops(2)
            .OnComplete(() => log.Add("sequence"));
        Assert.Equal(0.4f, seq.Duration, 5);

        engine.Step(2);
        // Both a and c end at 0.2 s, in the same frame; a, which was added first, logs first.
        Assert.Equal(new[] { "a", "c" }, log);
        Assert.Equal(1f, a);
        Assert.True(b is > 0f and < 1f);
        engine.Step(2);
        Assert.Equal(new[] { "a", "c", "b", "callback" }, log);
        // the second loop starts over: a is back near its start
        engine.Step();
        Assert.True(a < 1f);
        engine.Step(3);
        // The children's callbacks fire again in the second loop, while the sequence's own
        // OnComplete waits for the end of both loops.
        Assert.Equal(new[] { "a", "c", "b", "callback", "a", "c", "b", "callback", "sequence" }, log);
        Assert.False(seq.IsActive);
        Assert.Equal(1f, c);
    }

    [Fact]
    public void Complete_runs_the_rest_of_the_timeline_at_once()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var log = new List<string>();
        var obj = new SceneObject("obj");
        var seq = Tweens.Sequence()
            .Append(obj.Transform.TweenLocalMove(B, 1f))
            .AppendCallback(() => log.Add("mid"))
            .Append(obj.Transform.TweenScale(2f, 1f).OnComplete(() => log.Add("scaled")))
            .OnComplete(() => log.Add("done"));
        // At 0.3 s the first move is still running, so Complete has to finish it, pass the
        // callback and play a scale tween that has not begun.
        engine.Step(3);
        seq.Complete();
        Assert.Equal(new[] { "mid", "scaled", "done" }, log);
        Assert.Equal(B, obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_timeline_backwards()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var obj = new SceneObject("obj");
        Tweens.Sequence()
            .Append(obj.Transform.TweenLocalMove(B, 0.5f).SetEase(Ease.Linear))
            .Append(obj.Transform.TweenScale(3f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Yoyo);
        engine.Step(10);
        Assert.True(Vector3.Distance(B, obj.Transform.LocalPosition) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(3f), obj.Transform.LocalScale) < 1e-3f);
        // 0.3 s back from the end is 0.7 s on the timeline, 0.2 s into the scale: 1 + 2 × 0.4 =
        // 1.8.
        engine.Step(3);
        Assert.True(Vector3.Distance(new Vector3(1.8f), obj.Transform.LocalScale) < 1e-3f);
        // Now at 0.3 s on the timeline: the scale is back at its start and the move stands at 10 ×
        // 0.6 = 6.
        engine.Step(4);
        Assert.True(Vector3.Distance(new Vector3(1f), obj.Transform.LocalScale) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(6, 0, 0), obj.Transform.LocalPosition) < 1e-3f);
        engine.Step(3);
        Assert.True(Vector3.Distance(A, obj.Transform.LocalPosition) < 1e-3f);
        // The third loop runs forwards again: 0.2 s of 0.5 s gives 4.
        engine.Step(2);
        Assert.True(Vector3.Distance(new Vector3(4, 0, 0), obj.Transform.LocalPosition) < 1e-3f);
    }

    [Fact]
    public void A_callback_may_end_its_own_sequence_or_start_new_tweens()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        var obj = new SceneObject("obj");
        // Both variables need a value before the code below may use them. The lambda reads seq
        // when it runs, and by then it holds the real handle.
        Sequence seq = default;
        Tween follow = default;
        bool lastRan = false;
        seq = Tweens.Sequence()
            .Append(obj.Transform.TweenLocalMove(B, 0.2f).OnComplete(() =>
            {
                follow = obj.Transform.TweenScale(2f, 0.2f);
                seq.Kill();
            }))
            .Append(Tweens.Value(0, 1, 0.2f, _ => lastRan = true));
        // The move ends in frame 2, where its callback starts follow and kills the sequence. If
        // follow were also advanced in that frame, its 0.2 s would be over after frame 3.
        engine.Step(3);
        Assert.False(seq.IsActive);
        Assert.False(lastRan);
        Assert.True(follow.IsActive);
        engine.Step(2);
        Assert.False(follow.IsActive);
        Assert.Equal(new Vector3(2f), obj.Transform.LocalScale);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Sequences_refuse_what_they_cannot_drive()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        float v = 0;
        var owner = new SceneObject("owner");
        var child = Tweens.Value(0, 1, 1f, x => v = x);
        var seq = Tweens.Sequence().Append(child);

        // Once appended, the child is driven by its sequence, so ending, delaying, binding or
        // awaiting it by its own handle is refused.
        Assert.Throws<InvalidOperationException>(() => child.Kill());
        Assert.Throws<InvalidOperationException>(() => child.Complete());
        Assert.Throws<InvalidOperationException>(() => child.SetDelay(1f));
        Assert.Throws<InvalidOperationException>(() => child.BindTo(owner));
        Assert.Throws<InvalidOperationException>(() => child.WaitForCompletionAsync());
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(child));
        Assert.Throws<InvalidOperationException>(() => seq.Append(seq));
        // A child without an end would leave no point at which the sequence could finish.
        Assert.Throws<InvalidOperationException>(() => seq.Append(Tweens.Value(0, 1, 1f, x => v = x).SetLoops(-1)));
        Assert.Throws<InvalidOperationException>(() => seq.Append(Tweens.Value(0, 1, 1f, x => v = x).BindTo(owner)));
        Assert.Throws<ArgumentOutOfRangeException>(() => seq.AppendInterval(-1f));
        Assert.True(child.IsActive);
        Assert.True(child.IsNested);

        var running = Tweens.Value(0, 1, 1f, x => v = x);
        // One frame starts both seq and running: a started sequence takes no more children, and a
        // started tween cannot become a child.
        engine.Step();
        Assert.Throws<InvalidOperationException>(() => seq.Append(Tweens.Value(0, 1, 1f, x => v = x)));
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(running));

        // ending the sequence ends its children
        seq.Kill();
        Assert.False(child.IsActive);
    }
}
