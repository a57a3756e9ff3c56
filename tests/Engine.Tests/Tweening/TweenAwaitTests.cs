/*
 * Checks how awaiting a tween ends: normally when the tween completes, and as a cancellation when
 * it is killed, its setter throws or the token is cancelled. Tests start an async routine or take
 * the wait directly, then step frames or end the tween, and look at the task's state straight
 * after the call. Cancelling a token passed to a wait also kills the tween itself, so token, tween
 * and task end together.
 */
using Volkari.Engine.Tweening;

namespace Volkari.Engine.Tests.Tweening;

[Collection("Engine")]
public class TweenAwaitTests
{
    /// <summary>Glows up, then down; each phase awaited with the component's destroy token.</summary>
    private sealed class TwoPhaseGlow : Component
    {
        public float Glow;
        public bool Restored;
        public Task? Running;

        /// <summary>
        /// The task is kept so that a test can see how the routine ended after the component is
        /// destroyed.
        /// </summary>
        public void Play() => Running = PlayAsync(DestroyCancellationToken);

        private async Task PlayAsync(CancellationToken token)
        {
            // started and left running inside an async method: must compile without an unawaited-call warning
            Transform.TweenScale(1.1f, 0.1f);
            // This wait stands outside the try, so a cancellation here leaves the method without
            // setting Restored.
            await Tweens.Value(0f, 0.95f, 0.2f, v => Glow = v).WaitForCompletionAsync(token);
            try
            {
                await Tweens.Value(1f, 0.05f, 0.2f, v => Glow = v).WaitForCompletionAsync(token);
            }
            finally
            {
                Restored = true;
            }
        }
    }

    [Fact]
    public void Await_resumes_inline_in_the_frame_the_tween_completes()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        float v = 0;
        long resumedAt = -1;
        float seenAtResume = -1;
        var t = Tweens.Value(0f, 1f, 0.3f, x => v = x);
        // Run executes up to its await before returning, so the wait is in place before the first
        // frame is stepped.
        var task = Run();

        engine.Step(2);
        Assert.False(task.IsCompleted);
        engine.Step();
        // The 0.3 s end in frame 3, and the code after the await has already run when Step
        // returns, with the end value written.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(3, resumedAt);
        Assert.Equal(1f, seenAtResume);

        async Task Run()
        {
            await t.WaitForCompletionAsync();
            resumedAt = engine.Time.FrameCount;
            seenAtResume = v;
        }
    }

    [Fact]
    public void Cancelling_the_token_kills_the_tween_and_the_await_throws()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        using var cts = new CancellationTokenSource();
        float v = 0;
        bool afterAwait = false;
        int completed = 0;
        var t = Tweens.Value(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear).OnComplete(() => completed++);
        var task = Run();

        engine.Step(2);
        // killed and resumed inside the cancelling call
        cts.Cancel();
        Assert.False(t.IsActive);
        // An OperationCanceledException that leaves an async method marks its task as cancelled,
        // not as faulted.
        Assert.True(task.IsCanceled);
        engine.Step();
        Assert.Equal(0.2f, v, 4);
        Assert.False(afterAwait);
        Assert.Equal(0, completed);
        // Ten more frames would carry a living tween past its end; the value stays at 0.2, where
        // the cancellation stopped it.
        engine.Step(10);
        Assert.Equal(0.2f, v, 4);

        async Task Run()
        {
            await t.WaitForCompletionAsync(cts.Token);
            afterAwait = true;
        }
    }

    /// <summary>
    /// No frame is stepped here, so the tween's end comes from the calls alone. A wait on a tween
    /// that has already completed succeeds at once, while a token cancelled beforehand kills the
    /// tween and cancels the wait.
    /// </summary>
    [Theory]
    [InlineData("kill", true)]
    [InlineData("complete", false)]
    [InlineData("ended", false)]
    [InlineData("cancelled before", true)]
    public void How_an_await_ends(string how, bool throws)
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        float v = 0;
        var t = Tweens.Value(0f, 1f, 1f, x => v = x);
        var token = new CancellationToken(how == "cancelled before");
        if (how == "ended")
        {
            t.Complete();
        }

        var wait = t.WaitForCompletionAsync(token);
        // The other two cases need no action: their waits are already over when
        // WaitForCompletionAsync returns.
        switch (how)
        {
            case "kill":
                t.Kill();
                break;
            case "complete":
                t.Complete();
                break;
        }

        Assert.True(wait.IsCompleted);
        Assert.False(t.IsActive);
        if (throws)
        {
            Assert.True(wait.IsCanceled);
            Assert.ThrowsAny<OperationCanceledException>(() => wait.GetAwaiter().GetResult());
        }
        else
        {
            Assert.True(wait.IsCompletedSuccessfully);
            Assert.Equal(1f, v);
        }
    }

    [Theory]
    [InlineData("kill all")]
    [InlineData("setter threw")]
    [InlineData("cancelled before")]
    public void A_tween_that_ends_without_completing_reports_no_completion(string how)
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        // The case with the throwing setter logs an error on purpose.
        engine.Context.Log.Quiet = true;
        var runner = engine.Context.GetSystem<TweenRunner>();
        int completed = 0, killed = 0;
        float v = 0;
        // The first frame already passes 0.1: a fifth of the time under the default out-quad ease
        // gives 0.36. The throw comes before the assignment, so v keeps its old value.
        var t = runner.Value(0f, 1f, 0.5f, x => v = how == "setter threw" && x > 0.1f ? throw new InvalidOperationException("setter") : x)
            .OnComplete(() => completed++).OnKill(() => killed++);

        var wait = t.WaitForCompletionAsync(new CancellationToken(how == "cancelled before"));
        switch (how)
        {
            case "kill all":
                engine.Step();
                Assert.Equal(1, runner.KillAll());
                break;
            case "setter threw":
                engine.Step(3);
                break;
        }

        // One more second is longer than the whole tween, so a tween that was still alive would
        // complete here and show up in the counts.
        engine.Step(10);
        Assert.False(t.IsActive);
        Assert.True(wait.IsCanceled);
        // Whatever ended the tween, OnKill runs once and OnComplete does not run.
        Assert.Equal((0, 1), (completed, killed));
        Assert.NotEqual(1f, v);
    }

    [Fact]
    public void Destroying_the_owner_ends_the_routine_at_its_pending_wait()
    {
        using var engine = new TestEngine(frameDelta: 0.05f);
        var owner = new SceneObject("owner");
        var glow = owner.AddComponent<TwoPhaseGlow>();
        glow.Play();
        // Two frames are 0.1 s, half of the first phase, so the first wait is the pending one.
        engine.Step(2);
        float before = glow.Glow;
        Assert.True(before is > 0f and < 0.95f);

        SceneObject.DestroyImmediate(owner);
        // killed where it stood, inside the destruction, and the second phase never began
        Assert.True(glow.Running!.IsCanceled);
        engine.Step();
        Assert.False(glow.Restored);
        Assert.Equal(before, glow.Glow);
        Assert.Equal(0, Tweens.Runner.ActiveCount);
        Assert.Empty(engine.Errors);

        // cancelled in the second phase: the finally still runs
        var again = new SceneObject("again").AddComponent<TwoPhaseGlow>();
        again.Play();
        // Six frames are 0.3 s: the first phase ended at 0.2 s, so the wait inside the try is now
        // pending.
        engine.Step(6);
        Assert.True(again.Glow < 1f);
        SceneObject.DestroyImmediate(again.SceneObject);
        Assert.True(again.Running!.IsCanceled);
        Assert.True(again.Restored);
    }

    [Fact]
    public void Several_waits_on_one_tween_all_end_with_it()
    {
        using var engine = new TestEngine(frameDelta: 0.1f);
        using var cts = new CancellationTokenSource();
        var t = Tweens.Value(0f, 1f, 1f, _ => { });
        // A ValueTask may be consumed just once; AsTask gives a task whose state and result can be
        // read repeatedly.
        var plain = t.WaitForCompletionAsync().AsTask();
        var withToken = t.WaitForCompletionAsync(cts.Token).AsTask();
        engine.Step();
        // Cancelling the token of one wait kills the shared tween, which also cancels the wait
        // that was given no token.
        cts.Cancel();
        Assert.True(plain.IsCanceled);
        Assert.True(withToken.IsCanceled);
        var ex = Assert.ThrowsAny<OperationCanceledException>(() => withToken.GetAwaiter().GetResult());
        // The exception carries the token of its wait, so a caller can tell which source cancelled
        // it.
        Assert.Equal(cts.Token, ex.CancellationToken);
    }
}
