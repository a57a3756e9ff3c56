/*
 * Checks the full-screen fade overlay through its static calls, reading the result back from the
 * overlay's image. Each test starts its own TestEngine before it touches Fade, because the overlay
 * is built on first use inside the running engine. Instant fades are checked at once, while timed
 * ones need the engine stepped until their time has passed. Since Fade is static state, the class
 * sits in the "Engine" collection, whose tests xUnit does not run in parallel with each other.
 */
using System.Numerics;
using PlinthCommon;
using Volkari.Engine.UI;

namespace Volkari.Game.Tests.Tutorial;

[Collection("Engine")]
public class FadeTests
{
    /// <summary>
    /// Goes through Fade.Instance on every read, so after a rebuild it gives the colour of the new
    /// overlay and not of the destroyed one.
    /// </summary>
    private static Color Shown => Fade.Instance.Image.Color;

    [Fact]
    public void The_first_use_builds_a_clear_overlay_that_outlives_scene_loads_and_the_instant_fades_set_the_colours()
    {
        using var engine = new TestEngine();
        Fade.In();

        var fade = Fade.Instance;
        Assert.Equal("~Fade", fade.SceneObject.Name);
        Assert.Equal("~Fade_Image", fade.Image.SceneObject.Name);
        Assert.Same(fade.Transform, fade.Image.Transform.Parent);
        var canvas = fade.GetComponent<Canvas>()!;
        Assert.Equal((CanvasRenderMode.ScreenSpaceOverlay, 100), (canvas.RenderMode, canvas.SortOrder));
        Assert.Equal(new Color(0, 0, 0, 0), Shown);
        Assert.Equal(Color.White, fade.Texture!.GetPixel(0, 0));
        Assert.Equal(new Rect(0, 0, 540, 960), RectSpace.ScreenRect(fade.Image.RectTransform, null));
        Assert.True(fade.SceneObject.Scene.IsPersistent);

        Fade.Out();
        Assert.Equal(new Color(0, 0, 0, 1), Shown);
        Fade.In();
        Assert.Equal(new Color(0, 0, 0, 0), Shown);

        // Out shows the set colour with its own alpha, here 0.5, and In keeps its red but takes
        // alpha to 0.
        Fade.Instance.SetColor(new Color(1, 0, 0, 0.5f));
        Assert.Equal(new Color(0, 0, 0, 0), Shown); // nothing changes until the next fade
        Fade.Out();
        Assert.Equal(new Color(1, 0, 0, 0.5f), Shown);
        Fade.In();
        Assert.Equal(new Color(1, 0, 0, 0), Shown);
    }

    [Fact]
    public void A_timed_fade_reaches_its_colour_after_its_time_and_then_calls_back_once()
    {
        using var engine = new TestEngine(frameDelta: 0.02f);
        int calls = 0;
        Fade.Out(0.5f, () => calls++);

        // 12 frames of 0.02 s are 0.24 s, about half way through the 0.5 s fade; the 13 after them
        // complete 25 frames, exactly 0.5 s.
        engine.Step(12);
        Assert.InRange(Shown.A, 0.05f, 0.95f);
        Assert.Equal(0, calls);
        engine.Step(13);
        Assert.Equal(new Color(0, 0, 0, 1), Shown);
        Assert.Equal(1, calls);
        engine.Step(30);
        Assert.Equal(1, calls);

        Fade.In(0.2f);
        engine.Step(10);
        Assert.Equal(new Color(0, 0, 0, 0), Shown);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Even_opaque_the_overlay_lets_clicks_through()
    {
        using var engine = new TestEngine();
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var rect = RectTransform.Create("button", canvas.Transform);
        rect.SizeDelta = new Vector2(400, 400);
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Fade.Out();
        engine.Mouse.Click(new Vector2(270, 480));
        engine.Step(3);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void After_its_object_is_destroyed_the_next_fade_builds_a_fresh_overlay_and_the_old_texture_is_freed()
    {
        using var engine = new TestEngine();
        Fade.In();
        var old = Fade.Instance;
        var oldTexture = old.Texture!;

        // The old overlay and its texture are held in locals beforehand, as Fade.Instance leads to
        // the new one later; the step lets the destruction run before the texture is checked.
        SceneObject.Destroy(old.SceneObject);
        engine.Step();
        Assert.True(oldTexture.IsDestroyed);

        Fade.Out();
        Assert.NotSame(old, Fade.Instance);
        Assert.Equal(new Color(0, 0, 0, 1), Shown);
    }
}
