/*
 * Checks where rectangles end up on screen and in canvas units, using the same numbers for drawing
 * position and raycast. The tests build a tree with UIFixture, change the screen size, anchors,
 * camera or slider value, and read the result at once without stepping a frame, so a read has to
 * bring a stale layout up to date by itself. Screen rectangles start at the bottom left with y
 * upwards, and a null camera stands for an overlay canvas.
 */
using System.Numerics;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;

namespace Volkari.Engine.Tests.UI;

[Collection("Engine")]
public class LayoutTests
{
    /// <summary>
    /// The scale is the smaller of width / 1080 and height / 1920. For 1280 x 720 that is
    /// min(1.185, 0.375) = 0.375, for 720 x 1600 it is min(0.667, 0.833) = 2/3.
    /// </summary>
    public static TheoryData<int, int, float> Screens => new()
    {
        { 540, 960, 0.5f },           // the reference shape, half size
        { 1280, 720, 0.375f },        // landscape: the height limits the scale
        { 720, 1600, 2f / 3f },       // taller than the reference: the width limits it
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchored_rectangles_follow_the_window_and_are_hit_where_they_are_drawn(int width, int height, float scale)
    {
        using var engine = new TestEngine();
        engine.Context.GetSystem<Screen>().SetSize(width, height);
        var canvas = UIFixture.Canvas();
        // a bar hanging from the top centre, and a strip along the bottom with margins
        var bar = UIFixture.Image(canvas.Transform, "bar", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(600, 120));
        var strip = UIFixture.Image(canvas.Transform, "strip", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        strip.RectTransform.AnchorMax = new Vector2(1f, 0f);
        // The first offset is measured from the lower left anchor and the second from the upper
        // right one. The strip therefore keeps 20 units free at each side and reaches from 30 to
        // 230 units above the bottom edge.
        strip.RectTransform.SetOffsets(new Vector2(20, 30), new Vector2(-20, 230));

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        // Dividing by the scale turns pixels into canvas units: 1280 x 720 gives 3413.3 x 1920.
        Assert.Equal(new Vector2(width / scale, height / scale), canvas.RectTransform.Size);

        var barRect = RectSpace.ScreenRect(bar.RectTransform, null);
        // The pivot is on the bar's top edge, 40 units below the screen top, so its bottom edge
        // lies 40 + 120 = 160 units down.
        UIFixture.AssertRect(new Rect((width / 2f) - (300 * scale), height - (160 * scale), 600 * scale, 120 * scale), barRect);
        var stripRect = RectSpace.ScreenRect(strip.RectTransform, null);
        UIFixture.AssertRect(new Rect(20 * scale, 30 * scale, width - (40 * scale), 200 * scale), stripRect);

        var ui = engine.Context.GetSystem<UISystem>();
        Assert.Same(bar, ui.Raycast(barRect.Center));
        Assert.Same(strip, ui.Raycast(stripRect.Center));
        // Points half a pixel inside and one pixel outside the edges show that the hit area ends
        // where the drawn rectangle ends.
        Assert.Same(bar, ui.Raycast(new Vector2(barRect.XMin + 0.5f, barRect.YMax - 0.5f)));
        Assert.Null(ui.Raycast(new Vector2(barRect.XMin - 1f, barRect.Center.Y)));
        Assert.Null(ui.Raycast(new Vector2(barRect.Center.X, barRect.YMin - 1f)));
        // Ten units from the left lies within the strip's margin of 20.
        Assert.Null(ui.Raycast(new Vector2(10 * scale, stripRect.Center.Y)));
        Assert.Null(ui.Raycast(new Vector2(width / 2f, height / 2f)));
    }

    [Fact]
    public void A_resize_keeps_the_anchored_position_and_moves_the_local_position()
    {
        using var engine = new TestEngine();
        var screen = engine.Context.GetSystem<Screen>();
        var canvas = UIFixture.Canvas();
        var corner = UIFixture.Image(canvas.Transform, "corner", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-10, -20), new Vector2(100, 50));
        var rect = corner.RectTransform;

        // 540 x 960: canvas 1080 x 1920, its pivot in the middle
        Assert.Equal(new Vector3(530, 940, 0), rect.LocalPosition);

        screen.SetSize(1280, 720); // canvas 3413.3 x 1920
        Assert.Equal(new Vector2(-10, -20), rect.AnchoredPosition);
        // Half the new width is 1706.67, so x becomes 1696.67. The height in units stays 1920,
        // which leaves y at 940.
        Assert.Equal((1280 / 0.375f / 2f) - 10f, rect.LocalPosition.X, 2);
        Assert.Equal(940f, rect.LocalPosition.Y, 2);
        // The pivot is the upper right corner, so the lower left one lies 10 + 100 units from the
        // right edge and 20 + 50 from the top.
        UIFixture.AssertRect(new Rect(1280 - (110 * 0.375f), 720 - (70 * 0.375f), 100 * 0.375f, 50 * 0.375f), RectSpace.ScreenRect(rect, null));
    }

    [Fact]
    public void Writing_the_local_position_moves_the_rectangle_and_changes_of_anchor_or_pivot_keep_the_anchored_position()
    {
        using var engine = new TestEngine();
        var canvas = UIFixture.Canvas();
        var hint = UIFixture.Image(canvas.Transform, "hint", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        var rect = hint.RectTransform;

        rect.Transform.LocalPosition = new Vector3(120, -300, 0);
        // Anchor and canvas pivot are both in the middle here, so local and anchored position have
        // the same numbers.
        Assert.Equal(new Vector2(120, -300), rect.AnchoredPosition);
        Assert.Same(hint, engine.Context.GetSystem<UISystem>().Raycast(new Vector2(270 + 60, 480 - 150)));

        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 0f);
        Assert.Equal(new Vector2(120, -300), rect.AnchoredPosition);
        // The anchor moved to the canvas corner at (-540, -960). The anchored position is kept, so
        // the local position takes up the whole difference.
        Assert.Equal(new Vector3(-540 + 120, -960 - 300, 0), rect.LocalPosition);

        rect.Pivot = new Vector2(0f, 0f);
        Assert.Equal(new Vector2(120, -300), rect.AnchoredPosition);
        // The rectangle is given relative to its pivot, so with the pivot at the lower left it
        // starts at zero instead of at (-50, -50).
        Assert.Equal(new Rect(0, 0, 100, 100), rect.Rect);

        // With a zero pivot the lower left offset equals the anchored position, and the upper
        // right one adds the size of 100.
        Assert.Equal(new Vector2(120, -300), rect.OffsetMin);
        Assert.Equal(new Vector2(220, -200), rect.OffsetMax);
    }

    [Fact]
    public void A_local_position_written_after_a_resize_is_where_the_rectangle_stays()
    {
        using var engine = new TestEngine();
        var screen = engine.Context.GetSystem<Screen>();
        var canvas = UIFixture.Canvas();
        var marker = UIFixture.Image(canvas.Transform, "marker", new Vector2(0f, 0f), new Vector2(0.5f), new Vector2(50, 50), new Vector2(20, 20));
        var rect = marker.RectTransform;

        screen.SetSize(1080, 2400);   // the canvas grows; nothing has laid the marker out since
        // The write has to be converted against the new canvas height of 2400. Measured from the
        // old half height, 960, the anchored y would be 1160, and the next layout would put the
        // marker at 1160 - 1200 = -40 instead of 200.
        rect.LocalPosition = new Vector3(-100, 200, 0);

        Assert.Equal(new Vector3(-100, 200, 0), rect.LocalPosition);
        // one pixel a canvas unit now, the canvas pivot in the middle of the screen
        UIFixture.AssertRect(new Rect(540 - 100 - 10, 1200 + 200 - 10, 20, 20), RectSpace.ScreenRect(rect, null));
    }

    [Fact]
    public void A_camera_canvas_fills_the_view_and_maps_like_an_overlay()
    {
        using var engine = new TestEngine();
        engine.Context.GetSystem<Screen>().SetSize(540, 960);
        var camObj = new SceneObject("ui camera");
        // A camera that is moved and turned makes sure the result does not depend on a view along
        // the world axes.
        camObj.Transform.Position = new Vector3(3, 20, -7);
        camObj.Transform.EulerAngles = new Vector3(35, 10, 0);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 40f;

        var canvas = UIFixture.Canvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = 10f;
        var box = UIFixture.Image(canvas.Transform, "box", new Vector2(0.5f), new Vector2(0.5f), new Vector2(200, -400), new Vector2(160, 80));

        Assert.Same(camera, canvas.EventCamera);
        // the canvas plane lies 10 units in front of the camera
        Assert.Equal(10f, camera.WorldToScreen(canvas.Transform.Position).Z, 3);
        // The centre is at (270 + 100, 480 - 200) and the size is 80 x 40 pixels, just as for an
        // overlay. The tolerance is wider than the default for the way through the camera
        // projection.
        UIFixture.AssertRect(new Rect(270 + 60, 480 - 220, 80, 40), RectSpace.ScreenRect(box.RectTransform, camera), 0.05f);

        // The point is 20 and 10 pixels from the box's centre, which at scale 0.5 makes 40 and 20
        // canvas units.
        Assert.True(RectSpace.ScreenToLocalInRect(box.RectTransform, new Vector2(370 + 20, 280 + 10), camera, out var local));
        Assert.Equal(40f, local.X, 1);
        Assert.Equal(20f, local.Y, 1);
        Assert.Same(box, engine.Context.GetSystem<UISystem>().Raycast(new Vector2(370, 280)));
        // The box begins at x 330, so this point is 10 pixels to its left.
        Assert.Null(engine.Context.GetSystem<UISystem>().Raycast(new Vector2(320, 280)));

        // without its camera the canvas falls back to an overlay
        canvas.WorldCamera = null;
        UIFixture.AssertRect(new Rect(330, 260, 80, 40), RectSpace.ScreenRect(box.RectTransform, null));
    }

    [Fact]
    public void A_sight_line_along_the_rectangle_plane_finds_no_point()
    {
        using var engine = new TestEngine();
        var camObj = new SceneObject("camera");
        var camera = camObj.AddComponent<Camera>();
        var rect = RectTransform.Create("edge-on");
        rect.Transform.Position = new Vector3(0, 0, 5);
        rect.Transform.EulerAngles = new Vector3(0, 90, 0); // plane holds the camera's forward axis

        // The line of sight through the screen centre runs within the plane, so there is no single
        // crossing point. The out value is then zero.
        Assert.False(RectSpace.ScreenToLocalInRect(rect, new Vector2(270, 480), camera, out var local));
        Assert.Equal(Vector2.Zero, local);

        rect.Transform.EulerAngles = Vector3.Zero;
        rect.Transform.Position = new Vector3(0, 0, -5); // behind the camera
        // The plane now faces the camera but is crossed behind it, which counts as no hit too.
        Assert.False(RectSpace.ScreenToLocalInRect(rect, new Vector2(270, 480), camera, out _));
    }

    [Fact]
    public void Slider_fill_spans_up_to_the_value_and_values_stay_in_range()
    {
        using var engine = new TestEngine();
        var canvas = UIFixture.Canvas();
        var track = UIFixture.Image(canvas.Transform, "track", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(800, 40));
        var fill = UIFixture.Image(track.Transform, "fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var slider = track.SceneObject.AddComponent<Slider>();
        // The fill was created with no size and zero anchors, so any extent it has below comes
        // from the slider.
        slider.FillRect = fill.RectTransform;
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 0.25f;
        // The track is 400 pixels wide and starts at x 70. A quarter of it is 100 pixels, over the
        // full track height of 20.
        UIFixture.AssertRect(new Rect(270 - 200, 470 + 0, 100, 20), RectSpace.ScreenRect(fill.RectTransform, null));
        slider.Value = 7f;
        Assert.Equal(1f, slider.Value);
        // The value is already 1 after clamping, so this write must raise no event.
        slider.Value = 1f;
        slider.Value = -3f;
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, fill.RectTransform.Size.X);
        // Listeners receive the clamped values, not the 7 and -3 that were written.
        Assert.Equal(new[] { 0.25f, 1f, 0f }, seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Value = float.NaN);
        // A refused NaN leaves the earlier value in place.
        Assert.Equal(0f, slider.Value);
    }
}
