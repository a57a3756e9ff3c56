/*
 * Checks which interface element a pointer reaches and when a press and a release become a click.
 * Each test creates a TestEngine before anything else, because the canvases and scene objects are
 * then built without being handed an engine. The click tests give the mouse or touch a screen
 * position, step some frames, and then read counters raised by button listeners. The last test
 * steps no frames and asks UISystem.Raycast directly.
 */
using System.Numerics;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;

namespace Volkari.Engine.Tests.UI;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel, so tests that share this
/// name do not have engines alive side by side.
/// </summary>
[Collection("Engine")]
public class EventTests
{
    /// <summary>Counts every click it is told of, whatever the button thinks.</summary>
    private sealed class ClickProbe : Component, IPointerClickHandler
    {
        public int Clicks;

        public void OnPointerClick(PointerEvent eventData) => Clicks++;
    }

    [Fact]
    public void A_click_reaches_only_the_top_most_raycast_target()
    {
        using var engine = new TestEngine();
        var canvas = UIFixture.Canvas();
        // screen 540 x 960, canvas scale 0.5: canvas (x, y) is screen (270 + x/2, 480 + y/2)
        var below = UIFixture.Button(canvas.Transform, "below", new Vector2(0, 0), new Vector2(400, 400));
        // On screen "below" spans x 170 to 370 and "above" 270 to 470, both y 280 to 680, so they
        // overlap from x 270 to 370.
        var above = UIFixture.Button(canvas.Transform, "above", new Vector2(200, 0), new Vector2(400, 400));
        // The last sibling lies in front, and 2000 units at scale 0.5 are 1000 pixels, so the
        // glass covers the whole screen. As a raycast target it would stop the clicks meant for
        // the buttons.
        var glass = UIFixture.Image(canvas.Transform, "glass", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(2000, 2000));
        glass.RaycastTarget = false;
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);

        engine.Mouse.Click(new Vector2(320, 480)); // inside both: "above" is drawn later
        engine.Step(3);
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        engine.Mouse.Click(new Vector2(200, 480)); // only "below"
        engine.Step(3);
        Assert.Equal((1, 1), (belowClicks, aboveClicks));

        engine.Mouse.Click(new Vector2(20, 900)); // on nothing but the glass, which takes no raycasts
        engine.Step(3);
        Assert.Equal((1, 1), (belowClicks, aboveClicks));

        // a later overlay canvas lies above; a plain image there swallows the click
        var top = UIFixture.Canvas("top", sortOrder: 5);
        // The cover spans screen x 370 to 470 and y 430 to 530. It hides "above" at x 420 but
        // leaves it open at x 320, which the two clicks below tell apart.
        UIFixture.Image(top.Transform, "cover", new Vector2(0.5f), new Vector2(0.5f), new Vector2(300, 0), new Vector2(200, 200));
        engine.Mouse.Click(new Vector2(420, 480));
        engine.Step(3);
        Assert.Equal((1, 1), (belowClicks, aboveClicks));
        engine.Mouse.Click(new Vector2(320, 480));
        engine.Step(3);
        Assert.Equal((1, 2), (belowClicks, aboveClicks));
    }

    [Fact]
    public void A_press_and_a_release_on_different_targets_is_no_click()
    {
        using var engine = new TestEngine();
        var canvas = UIFixture.Canvas();
        var a = UIFixture.Button(canvas.Transform, "a", new Vector2(-300, 0), new Vector2(200, 200));
        var b = UIFixture.Button(canvas.Transform, "b", new Vector2(300, 0), new Vector2(200, 200));
        int clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => clicks++);

        // Button "a" spans screen x 70 to 170 and "b" 370 to 470. The step between press and
        // release puts them in different frames.
        engine.Mouse.Press(new Vector2(120, 480));
        engine.Step();
        engine.Mouse.Release(new Vector2(420, 480));
        engine.Step(2);
        Assert.Equal(0, clicks);

        // the label child of a button takes the raycast; the click goes up to the button
        var label = UIFixture.Image(b.Transform, "label", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 50));
        engine.Mouse.Press(new Vector2(420, 480));
        engine.Step();
        // The label spans x 395 to 445 and y 467.5 to 492.5, so a pointer that drifts 5 pixels
        // between press and release is still on the same target.
        engine.Mouse.Release(new Vector2(425, 485));
        engine.Step(2);
        Assert.Equal(1, clicks);
        // The raycast itself answers with the label. Finding the button above it in the tree
        // belongs to the delivery of the click.
        Assert.Same(label, engine.Context.GetSystem<UISystem>().Raycast(new Vector2(420, 480)));
    }

    [Fact]
    public void A_group_at_half_opacity_that_is_not_interactable_dims_its_children_and_refuses_clicks()
    {
        using var engine = new TestEngine();
        var canvas = UIFixture.Canvas();
        var panel = RectTransform.Create("panel", canvas.Transform);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = UIFixture.Button(panel.Transform, "buy", Vector2.Zero, new Vector2(300, 150));
        // The probe sits on the button's own object, so it separates a click that never arrived
        // from one that the button refused.
        var probe = button.SceneObject.AddComponent<ClickProbe>();
        var image = button.SceneObject.GetComponent<Image>()!;
        image.Color = new Color(1f, 0.5f, 0f, 0.8f);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        group.Alpha = 0.5f;
        group.Interactable = false;
        engine.Step();

        // The image's own alpha is multiplied by the group's: 0.8 x 0.5 = 0.4. The disabled look
        // is read separately, from StateTint.
        Assert.Equal(0.4f, image.DrawColor.A, 5);
        Assert.False(button.IsInteractable());
        Assert.Equal(button.DisabledTint, image.StateTint);
        engine.Mouse.Click(new Vector2(270, 480));
        engine.Step(3);
        Assert.Equal(0, clicks);
        Assert.Equal(1, probe.Clicks); // the click still lands on the button's object

        group.Alpha = 1f;
        group.Interactable = true;
        engine.Mouse.Click(new Vector2(270, 480));
        engine.Step(3);
        Assert.Equal(1, clicks);
        Assert.Equal(0.8f, image.DrawColor.A, 5);

        // a group that lets raycasts through: the click falls to what lies below
        group.BlocksRaycasts = false;
        engine.Mouse.Click(new Vector2(270, 480));
        engine.Step(3);
        Assert.Equal(1, clicks);
        // The probe stood at 2 after the second click. It stays there because the group takes its
        // children out of the raycast, unlike Interactable, which let the click arrive.
        Assert.Equal(2, probe.Clicks);
    }

    [Fact]
    public void Touches_and_camera_canvases_deliver_clicks_and_a_failing_listener_is_logged()
    {
        using var engine = new TestEngine();
        var camObj = new SceneObject("ui camera");
        var camera = camObj.AddComponent<Camera>();
        camera.Orthographic = true;
        var canvas = UIFixture.Canvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var button = UIFixture.Button(canvas.Transform, "retry", new Vector2(0, -600), new Vector2(500, 160));
        int clicks = 0;
        // The order of the two listeners matters: the throwing one must come first for a count of
        // zero to show that the later one was skipped.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks++);

        engine.Touch.Click(new Vector2(270, 180));
        engine.Step(3);
        Assert.Single(engine.Errors);
        Assert.Equal(0, clicks); // the throwing listener ended that invocation
        // The button spans screen y 140 to 220, so a point at y 300 misses it.
        Assert.Null(engine.Context.GetSystem<UISystem>().Raycast(new Vector2(270, 300)));
    }

    [Fact]
    public void Hidden_and_disabled_elements_take_no_raycasts()
    {
        using var engine = new TestEngine();
        var canvas = UIFixture.Canvas();
        var under = UIFixture.Image(canvas.Transform, "under", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400, 400));
        var over = UIFixture.Image(canvas.Transform, "over", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 200));
        var ui = engine.Context.GetSystem<UISystem>();

        // No frame is stepped in this test, so each raycast must see the change of state made just
        // before it.
        Assert.Same(over, ui.Raycast(new Vector2(270, 480)));
        over.SceneObject.SetActive(false);
        Assert.Same(under, ui.Raycast(new Vector2(270, 480)));
        over.SceneObject.SetActive(true);
        over.Enabled = false;
        Assert.Same(under, ui.Raycast(new Vector2(270, 480)));
        canvas.SceneObject.SetActive(false);
        Assert.Null(ui.Raycast(new Vector2(270, 480)));
    }
}
