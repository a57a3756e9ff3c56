/*
 * Checks the result screens from animation event to outgoing stream. Events enter through an
 * AnimatorEventTrigger, by direct call or through the receiver interface, and the success view
 * filters them into its fade-out stream; the coin streams and the retry stream are observed the
 * same way. Each test builds its engine first, then the view, subscribes, and steps frames by
 * hand, so the timings are exact multiples of the frame delta.
 */
using System.Numerics;
using Mirrowen.Game.Presentation.UI;
using PlinthCommon.Extensions;
using R3;
using Volkari.Engine.UI;
using Volkari.Game.Content;
using Volkari.Game.Infrastructure;
using Kind = Volkari.Game.Infrastructure.AnimatorEventTrigger.AnimationEventKind;

namespace Volkari.Game.Tests.Game;

[Collection("Engine")]
public class ResultViewTests
{
    [Fact]
    public void Animation_events_reach_current_subscribers_only_and_the_view_passes_on_only_fade_out_completions()
    {
        using var engine = new TestEngine();
        var trigger = new SceneObject("view").AddComponent<AnimatorEventTrigger>();
        var early = new List<Kind>();
        using var a = trigger.OnEventAsObservable.Subscribe(early.Add);

        trigger.OnEvent(Kind.FadeOutComplete);
        var late = new List<Kind>();
        using var b = trigger.OnEventAsObservable.Subscribe(late.Add);

        Assert.Equal(new[] { Kind.FadeOutComplete }, early);
        Assert.Empty(late); // nothing is replayed

        // through the animator's receiver interface, by function name and value
        var receiver = (Volkari.Engine.Animation.IAnimationEventReceiver)trigger;
        // The number is cast to Kind without a range check: 0 arrives as FadeOutComplete and 3 is
        // published as (Kind)3. Only an unknown function name is refused, with false and no event.
        Assert.True(receiver.ReceiveAnimationEvent("OnEvent", 0));
        Assert.True(receiver.ReceiveAnimationEvent("OnEvent", 3));
        Assert.False(receiver.ReceiveAnimationEvent("OnSomethingElse", 0));
        Assert.Equal(new[] { Kind.FadeOutComplete, Kind.FadeOutComplete, (Kind)3 }, early);

        var view = ResultUIContent.BuildSuccess();
        var fades = 0;
        using var c = view.OnFadeOutComplete.Subscribe(_ => fades++);
        view.AnimatorEventTrigger.OnEvent((Kind)1);
        view.AnimatorEventTrigger.OnEvent(Kind.FadeOutComplete);
        Assert.Equal(1, fades);
    }

    [Fact]
    public void Showing_the_cleared_view_plays_its_clip_to_the_fade_out_event_and_its_coins_report_first_and_last()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var view = ResultUIContent.BuildSuccess();
        var log = new List<(string What, double At)>();
        using var a = view.OnFadeOutComplete.Subscribe(_ => log.Add(("fade", engine.Time.Time)));
        using var b = view.OnFirstCoinParticleFinish.Subscribe(_ => log.Add(("first", engine.Time.Time)));
        using var c = view.OnLastCoinParticleFinish.Subscribe(_ => log.Add(("last", engine.Time.Time)));

        // The second round proves that the clip and the coins start over after Hide. At 0.02 s a
        // frame, 15 + 115 steps cover 2.6 s, which must outlast the clip or "fade" would be
        // missing from the log.
        for (int show = 0; show < 2; show++)
        {
            log.Clear();
            double start = engine.Time.Time;
            view.Show();
            engine.Step(15);
            Assert.Equal(1f, view.GetComponent<CanvasGroup>()!.Alpha);
            engine.Step(115);
            view.Hide();

            Assert.Equal(new[] { "first", "last", "fade" }, log.Select(e => e.What));
            // Times are taken relative to this round's Show, because the engine clock keeps
            // running between rounds.
            Assert.InRange(log[0].At - start, 0.85, 1.0);
            Assert.InRange(log[2].At - start, ResultUIContent.ClipSeconds - 0.03, ResultUIContent.ClipSeconds + 0.03);
        }
    }

    [Fact]
    public void The_retry_button_clicks_become_the_retry_stream()
    {
        using var engine = new TestEngine();
        var view = ResultUIContent.BuildFail();
        int retries = 0;
        using var sub = view.RetryClick.Subscribe(_ => retries++);
        view.Show();
        var centre = RectSpace.ScreenRect(view.Retry.GetComponent<Image>()!.RectTransform, null).Center;

        engine.Mouse.Click(centre);
        // The first click gets its own frames, so the second one is a separate press and the count
        // of 1 can only come from the button.
        engine.Step(3);
        engine.Mouse.Click(centre + new Vector2(0, 200)); // on the backdrop
        engine.Step(3);

        Assert.Equal(1, retries);
    }
}
