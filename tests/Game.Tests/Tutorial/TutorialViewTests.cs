/*
 * Exercises the tutorial view built by TutorialContent: its drag hint, tap hint, texts and praise
 * burst. Tests activate the view, call its Show and Hide methods, step a TestEngine and read back
 * local positions, visibility and particles. Where timing matters the frame is fixed at 0.02 s, so
 * seconds convert to frame counts, for example 50 frames to a second. One test instead follows a
 * board point through the cameras to the screen, to check where a hint is really drawn.
 */
using System.Numerics;
using Tutorial.Presentation.UI;
using PlinthCommon.Infrastructure;
using Volkari.Engine.Rendering;
using Volkari.Engine.Tweening;
using Volkari.Engine.UI;
using Volkari.Game.Content;
using Volkari.Game.Infrastructure;

namespace Volkari.Game.Tests.Tutorial;

[Collection("Engine")]
public class TutorialViewTests
{
    /// <summary>
    /// Start and end of the drag hint's slide in local coordinates; both lie away from the origin,
    /// so a hint left at zero would not pass for one that was placed.
    /// </summary>
    private static readonly Vector2 A = new(-300, -200);
    private static readonly Vector2 B = new(300, 100);

    /// <summary>
    /// The view is activated here because ActiveInHierarchy on its children is true only while
    /// their parents are active too.
    /// </summary>
    private static TutorialView ShownView()
    {
        var view = TutorialContent.Build();
        view.SceneObject.SetActive(true);
        return view;
    }

    // a frame off would be 12 units off at this speed; float time sums are far below that
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.05f, $"expected {expected}, got {actual}");

    private static Vector2 Pos(TweenTutorialUI hint) => new(hint.Transform.LocalPosition.X, hint.Transform.LocalPosition.Y);

    [Fact]
    public void The_drag_hint_rests_slides_rests_jumps_back_and_repeats_every_1_4_seconds_plus_its_rest()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var view = ShownView();
        // Set before the show that starts the loop; the check at frame 35 needs equal steps, so
        // that half the slide's time is half its way, the point (0, -50).
        view.DragHint.SlideEase = Ease.Linear;
        view.ShowConnectTutorial(A, B, 0.5f);
        var hint = view.DragHint;
        Assert.Equal(new Vector3(A, 0), hint.Transform.LocalPosition);
        Assert.True(hint.SceneObject.ActiveSelf && hint.Visible);

        // position at every 0.02 s frame of two loops, keyed by the time in frames
        var at = new Dictionary<int, Vector2>();
        for (int frame = 1; frame <= 2 * 95; frame++)
        {
            engine.Step();
            at[frame] = Pos(hint);
        }

        // One loop is 0.2 s of rest at A, 1 s of slide, the 0.5 s rest passed to the show, and 0.2
        // s back at A: 1.9 s, or 95 frames. The second pass proves that the timing does not drift
        // between loops.
        for (int loop = 0; loop < 2; loop++)
        {
            int o = loop * 95; // 1.9 s a loop
            Near(A, at[o + 5]);                                      // 0.1 s: resting at the start
            Near(A, at[o + 10]);                                     // 0.2 s: the slide begins
            Near(Vector2.Lerp(A, B, 0.5f), at[o + 35]);              // 0.7 s: half way (linear ease)
            Near(B, at[o + 60]);                                     // 1.2 s: arrived
            Near(B, at[o + 84]);                                     // 1.68 s: still resting there
            Near(A, at[o + 85]);                                     // 1.7 s: jumped back
            Near(A, at[o + 94]);                                     // 1.88 s: resting before the next loop
        }

        Near(A, at[95 + 10]); // the next loop starts from the start again
        Assert.True(view.DragHint.Loop.IsActive);
    }

    [Fact]
    public void Hiding_the_drag_hint_kills_its_loop_where_it_stands_and_hiding_it_before_any_show_only_deactivates()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var view = ShownView();

        // No loop has been started at this point, so hiding has to cope without one.
        view.HideConnectTutorial();
        Assert.False(view.DragHint.SceneObject.ActiveSelf);

        view.ShowConnectTutorial(A, B, 1f);
        // 30 frames are 0.6 s, which is 0.4 s into the slide, so the hint is stopped on its way
        // and not during a rest, where a loop still running could go unnoticed.
        engine.Step(30);
        // Kept in a local because the next show starts another loop, and the ended one must still
        // be open to inspection.
        var loop = view.DragHint.Loop;
        var where = Pos(view.DragHint);
        view.HideConnectTutorial();
        Assert.False(loop.IsActive);
        Assert.False(view.DragHint.SceneObject.ActiveSelf);
        engine.Step(30);
        Assert.Equal(where, Pos(view.DragHint));

        // shown again, it starts afresh; destroying its object ends the loop
        view.ShowConnectTutorial(B, A, 1f);
        loop = view.DragHint.Loop;
        Assert.Equal(new Vector3(B, 0), view.DragHint.Transform.LocalPosition);
        SceneObject.Destroy(view.DragHint.SceneObject);
        engine.Step(3);
        Assert.False(loop.IsActive);
    }

    [Fact]
    public void Hints_anchored_off_centre_start_where_they_are_told_after_a_resize()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var canvas = new SceneObject("canvas").AddComponent<Volkari.Engine.UI.Canvas>();
        var rect = Volkari.Engine.UI.RectTransform.Create("hint", canvas.Transform);
        rect.Place(Vector2.Zero, new Vector2(0.5f), new Vector2(80, 80), new Vector2(40, 40));
        var hint = rect.SceneObject.AddComponent<TweenTutorialUI>();
        hint.Configure(rect);

        // The resize moves the anchor of a rectangle that is not anchored at the centre. The hint
        // must still end up at A in local coordinates, so its position cannot be taken as an
        // offset from the anchor.
        engine.Context.GetSystem<Screen>().SetSize(1080, 2400);
        hint.Show(A, B, 0.5f);

        Assert.Equal(new Vector3(A, 0), rect.LocalPosition);

        // the praise burst alike, wherever its rectangle is anchored
        var view = ShownView();
        var nice = view.Nice.RectTransform;
        // Anchored to a bottom corner, so that here too an offset from the anchor and a local
        // position would differ.
        nice.AnchorMin = nice.AnchorMax = new Vector2(1f, 0f);
        engine.Context.GetSystem<Screen>().SetSize(540, 960);
        view.ShowNice(new Vector3(-20, 30, -3));
        Assert.Equal(new Vector3(-20, 30, -3), nice.LocalPosition);
    }

    [Fact]
    public void Once_injected_with_the_cameras_a_hint_placed_by_the_converter_is_drawn_over_its_board_point()
    {
        using var engine = new TestEngine();
        var view = ShownView();
        var world = new SceneObject("world camera").AddComponent<Camera>();
        world.Transform.Position = new Vector3(0, 14, -9);
        world.Transform.EulerAngles = new Vector3(55, 0, 0);
        var ui = new SceneObject("ui camera").AddComponent<Camera>();
        ui.Transform.Position = new Vector3(0, -100, 0);
        var cameras = new SceneObject("CameraService").AddComponent<CameraService>();
        cameras.Configure(world, ui);

        // the container injects the tutorial canvas's binder like the other views' SetCamera
        var binder = view.GetComponent<CanvasCameraBinder>();
        Assert.NotNull(binder);
        binder.SetCamera(cameras);

        var converter = new PositionConverter(world, ui, view.Rect);
        var cell = new Vector3(1.7f, 0, 1.7f);
        view.ShowBuyTutorial(converter.WorldToRectLocal(cell));

        // Closes the circle: the converter turned the board point into a local position, and the
        // canvas's event camera turns the drawn hint back into screen pixels. That must agree
        // within half a pixel with the world camera's own projection of the point.
        var drawn = RectSpace.ScreenRect(view.TapHint.GetComponent<RectTransform>()!, view.GetComponent<Canvas>()!.EventCamera).Center;
        var expected = world.WorldToScreen(cell);
        Assert.True(Vector2.Distance(new Vector2(expected.X, expected.Y), drawn) < 0.5f, $"drawn at {drawn}, board point at {expected}");
    }

    [Fact]
    public void The_tap_hint_sits_at_z_0_and_shows_and_hides_with_its_visibility()
    {
        using var engine = new TestEngine();
        var view = ShownView();
        // A z of 77 is planted first, so the 0 checked below can only come from the show.
        view.TapHint.Transform.LocalPosition = new Vector3(1, 2, 77);

        view.ShowBuyTutorial(new Vector2(12, -700));
        Assert.Equal(new Vector3(12, -700, 0), view.TapHint.Transform.LocalPosition);
        Assert.True(view.TapHint.Visible && view.TapHint.SceneObject.ActiveSelf);

        view.HideBuyTutorial();
        Assert.False(view.TapHint.Visible || view.TapHint.SceneObject.ActiveSelf);

        // Each text has its own switch: turning one on must leave the others alone, and the merge
        // text is turned on and off again to prove both directions.
        view.AddTextVisible = true;
        view.MergeTextVisible = true;
        view.MergeTextVisible = false;
        Assert.True(view.AddText.SceneObject.ActiveInHierarchy);
        Assert.False(view.ConnectText.SceneObject.ActiveInHierarchy);
        Assert.False(view.MergeText.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Praise_restarts_from_an_empty_burst_where_it_is_put()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        var view = ShownView();
        int firsts = 0;
        view.Nice.OnFirstParticleFinished.AddListener(() => firsts++);

        view.ShowNice(new Vector3(40, 50, -3));
        Assert.Equal(new Vector3(40, 50, -3), view.Nice.Transform.LocalPosition);
        engine.Step(5);
        // The particle's position five frames into the first burst is the yardstick for the
        // second: equal age must give an equal position, although the burst has been put
        // elsewhere.
        var fresh = view.Nice.GetParticle(0);
        engine.Step(5);
        int before = view.Nice.ParticleCount;

        view.ShowNice(new Vector3(0, 0, 0));
        Assert.Equal(before, view.Nice.ParticleCount); // the whole burst again, nothing left over
        engine.Step(5);
        Assert.Equal(fresh.Position, view.Nice.GetParticle(0).Position);
        // Restarting in the middle of a burst must not count as its first particle finishing.
        Assert.Equal(0, firsts);

        // The cast drops any fraction of a frame, so one more is added to be sure the whole
        // duration has passed.
        engine.Step((int)(view.NiceDuration / 0.02f) + 1);
        Assert.Equal(1, firsts);
        view.HideNice();
        Assert.False(view.Nice.SceneObject.ActiveSelf);
    }
}
