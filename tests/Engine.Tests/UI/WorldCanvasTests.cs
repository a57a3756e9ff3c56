/*
 * Checks canvases that stand in the world instead of on the screen: their size in world units, how
 * they follow an owner, and how UISystem lists them apart from screen canvases. HealthBar builds
 * the shared tree of owner, canvas, slider and label, and the tests then move or rescale it and
 * read world corners without stepping a frame.
 */
using System.Numerics;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;

namespace Volkari.Engine.Tests.UI;

[Collection("Engine")]
public class WorldCanvasTests
{
    /// <summary>An attacker-like object with a 100 x 16 health bar and a label hanging above it.</summary>
    private static (SceneObject Owner, Canvas Canvas, Slider Bar, Image Fill, Text Label) HealthBar()
    {
        var owner = new SceneObject("attacker");
        owner.Transform.Position = new Vector3(2, 0, 5);
        var canvasObj = new SceneObject("bar canvas", owner.Transform);
        var canvas = canvasObj.AddComponent<Canvas>();
        // The mode comes before size and position, because switching to world space resets the
        // placement the canvas had on the screen.
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.RectTransform.SizeDelta = new Vector2(100, 16);
        canvasObj.Transform.LocalPosition = new Vector3(0, 1.5f, 0);

        var track = UIFixture.Image(canvas.Transform, "track", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        track.RectTransform.Stretch();
        var fill = UIFixture.Image(track.Transform, "fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fill.RectTransform.Stretch();
        var bar = track.SceneObject.AddComponent<Slider>();
        bar.FillRect = fill.RectTransform;
        // The maximum is raised before the value, since a value above the current maximum would be
        // clamped.
        bar.MaxValue = 40;
        bar.Value = 40;

        var label = RectTransform.Create("label", canvas.Transform).SceneObject.AddComponent<Text>();
        label.RectTransform.Stretch();
        return (owner, canvas, bar, fill, label);
    }

    /// <summary>
    /// Compares by distance, as the corners pass through scaling and parent transforms in floating
    /// point.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_world_canvas_is_laid_out_in_world_units_where_its_owner_stands()
    {
        using var engine = new TestEngine();
        var (owner, canvas, bar, fill, label) = HealthBar();
        Span<Vector3> corners = stackalloc Vector3[4];

        // 100 x 16 canvas units of 0.01: 1 x 0.16 world units around the canvas's place
        Assert.Equal(new Vector2(100, 16), canvas.RectTransform.Size);
        canvas.RectTransform.GetWorldCorners(corners);
        // The canvas centre is (2, 1.5, 5), owner plus local offset. Half the size is 0.5 x 0.08,
        // and corners 0 and 2 are the lower left and upper right.
        AssertNear(new Vector3(1.5f, 1.42f, 5), corners[0]);
        AssertNear(new Vector3(2.5f, 1.58f, 5), corners[2]);

        bar.Value = 10;
        fill.RectTransform.GetWorldCorners(corners);
        AssertNear(new Vector3(1.5f, 1.42f, 5), corners[0]);
        // 10 of 40 is a quarter of the 1 unit width, so the fill ends at 1.5 + 0.25.
        AssertNear(new Vector3(1.75f, 1.58f, 5), corners[2]);
        Assert.Equal(0.25f, bar.NormalizedValue);

        // it walks with its owner, and a new unit size applies at the next layout
        owner.Transform.Position = new Vector3(-3, 0, 8);
        canvas.WorldUnitsPerPixel = 0.02f;
        canvas.RectTransform.GetWorldCorners(corners);
        // At 0.02 the canvas measures 2 x 0.32 units around (-3, 1.5, 8). The unit size scales the
        // canvas, not its offset from the owner.
        AssertNear(new Vector3(-4f, 1.34f, 8), corners[0]);
        AssertNear(new Vector3(-2f, 1.66f, 8), corners[2]);

        label.SetNumber(7, "0");
        Assert.Equal("7", label.Content);

        // a canvas switched to world space drops the screen placement it woke with
        var fresh = new SceneObject("fresh", owner.Transform).AddComponent<Canvas>();
        fresh.RenderMode = CanvasRenderMode.WorldSpace;
        Assert.Equal(owner.Transform.Position, fresh.Transform.Position);
        Assert.Equal(new Vector2(100, 100), fresh.RectTransform.Size);
        // A unit size of zero is refused when it is set.
        Assert.Throws<ArgumentOutOfRangeException>(() => canvas.WorldUnitsPerPixel = 0f);
    }

    [Fact]
    public void World_canvases_are_drawn_apart_from_screen_canvases_and_take_no_pointer_events()
    {
        using var engine = new TestEngine();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        var (_, canvas, _, fill, _) = HealthBar();
        var hud = UIFixture.Canvas("hud");
        var ui = engine.Context.GetSystem<UISystem>();

        var screenCanvases = new List<Canvas>();
        ui.GetCanvasesInDrawOrder(screenCanvases);
        Assert.Equal([hud], screenCanvases);
        var world = new List<Canvas>();
        ui.GetWorldCanvases(world);
        Assert.Equal([canvas], world);

        // the bar lies in the camera's view, yet a press there reaches nothing
        var centre = camera.WorldToScreen(fill.RectTransform.LocalToWorld(Vector2.Zero));
        // The screen canvas is empty and cannot answer the raycast, so a hit here could come only
        // from the bar.
        Assert.Null(ui.Raycast(new Vector2(centre.X, centre.Y)));

        canvas.SceneObject.SetActive(false);
        // The list still holds the canvas from the earlier call, so an empty result also shows
        // that the method clears the list it is given.
        ui.GetWorldCanvases(world);
        Assert.Empty(world);
    }
}
