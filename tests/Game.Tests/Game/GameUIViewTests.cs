/*
 * Tests the view that GameUIContent.Build makes: coin count, buy button, price, progress, tutorial
 * anchor and canvas camera. Build and new SceneObject are handed no engine, so a TestEngine has to
 * exist before either is called. The tests set a value, step some frames and read back what the
 * view shows. The coin tests pin two rules that work against each other: a running count keeps
 * writing the text until it ends, and an instant value changes the text at once without stopping
 * that count.
 */
using System.Numerics;
using Mirrowen.Game.Presentation.UI;
using R3;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;
using Volkari.Game.Content;
using Volkari.Game.Infrastructure;

namespace Volkari.Game.Tests.Game;

[Collection("Engine")]
public class GameUIViewTests
{
    // 0.02 s frames: a 0.4 s count takes 20 frames
    private static TestEngine Engine() => new(frameDelta: 0.02f);

    /// <summary>
    /// Reads both forms the view shows, so "2,500" and "2500" both give 2500; the invariant culture
    /// fixes the comma as the separator whatever the machine's locale.
    /// </summary>
    private static int Parse(string shown) => int.Parse(shown, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void An_instant_value_shows_plain_digits_and_an_animated_one_counts_up_with_thousands_commas()
    {
        using var engine = Engine();
        var view = GameUIContent.Build();

        view.SetCoinValue(1234, false);
        Assert.Equal("1234", view.CoinText.Content);

        view.SetCoinValue(2500, true);
        var shown = new List<string>();
        for (int i = 0; i < 20; i++)
        {
            engine.Step();
            shown.Add(view.CoinText.Content);
        }

        Assert.Equal("2,500", shown[^1]);
        // The pattern must hold from the first frame on, so the comma is there during the count
        // and not just at its end.
        Assert.All(shown, s => Assert.Matches(@"^\d,\d{3}$", s));
        var values = shown.Select(Parse).ToList();
        // values[^2] is frame 19 of 20; as it is still below 2500, the count cannot have finished
        // early.
        Assert.True(values[0] > 1234 && values[^2] < 2500, $"counts between the two values: {string.Join(" ", shown)}");
        // Sorting leaves the list unchanged only if the shown numbers never go down.
        Assert.Equal(values.OrderBy(v => v), values);
        engine.Step(5);
        Assert.Equal("2,500", view.CoinText.Content);
    }

    [Fact]
    public void A_new_count_first_completes_the_running_one_and_an_instant_value_is_overwritten_until_the_count_ends()
    {
        using var engine = Engine();
        var view = GameUIContent.Build(startCoins: 100);

        view.SetCoinValue(1200, true);
        engine.Step(5);
        view.SetCoinValue(3000, true);
        Assert.Equal("1,200", view.CoinText.Content); // the first count jumped to its end
        engine.Step(1);
        Assert.InRange(Parse(view.CoinText.Content), 1201, 2999);
        // With the step above this makes 20 frames, the full length of the second count, so
        // completing the first one took nothing off it.
        engine.Step(19);
        Assert.Equal("3,000", view.CoinText.Content);

        view.SetCoinValue(5000, true);
        engine.Step(3);
        view.SetCoinValue(7, false);
        Assert.Equal("7", view.CoinText.Content);
        engine.Step(1);
        // The running count goes on from 3000 towards 5000; the 7 changed neither its start nor
        // its target.
        Assert.InRange(Parse(view.CoinText.Content), 3001, 4999);
        engine.Step(20);
        Assert.Equal("5,000", view.CoinText.Content);

        // the next count starts from the instant value
        view.SetCoinValue(8, true);
        engine.Step(20);
        Assert.Equal("8", view.CoinText.Content);
    }

    [Theory]
    [InlineData(false)] // the overwriting count has ended before the next one starts
    [InlineData(true)]  // the next count completes it first
    public void A_count_between_two_equal_values_ends_on_its_target_after_an_instant_value_was_overwritten(bool whileRunning)
    {
        using var engine = Engine();
        var view = GameUIContent.Build(startCoins: 3000);

        view.SetCoinValue(5000, true);
        engine.Step(3);
        view.SetCoinValue(7, false);
        if (!whileRunning)
        {
            engine.Step(25);
            Assert.Equal("5,000", view.CoinText.Content); // the running count overwrote the instant 7
        }

        // The last value set is already 7, so this count runs from 7 to 7, while the earlier count
        // has left 5,000 in the text or leaves it there on being completed. Skipping a count with
        // equal ends would keep the wrong number on screen.
        view.SetCoinValue(7, true);
        engine.Step(25);
        Assert.Equal("7", view.CoinText.Content);
    }

    [Theory]
    [InlineData(7, 7)]   // between two equal values
    [InlineData(8, 9)]   // one kill's coin: the shown number changes only at the end
    public void A_running_count_overwrites_an_instant_value_from_the_next_frame_and_ends_on_its_target(int from, int to)
    {
        using var engine = Engine();
        var view = GameUIContent.Build(startCoins: from);

        view.SetCoinValue(to, true);
        engine.Step(3);
        view.SetCoinValue(99, false);
        Assert.Equal("99", view.CoinText.Content);
        engine.Step(1);
        // Four of the 20 frames have run, and the count writes its own number, still the start
        // value, over the 99.
        Assert.Equal(from.ToString(System.Globalization.CultureInfo.InvariantCulture), view.CoinText.Content);
        engine.Step(25);
        Assert.Equal(to.ToString(System.Globalization.CultureInfo.InvariantCulture), view.CoinText.Content);
    }

    [Fact]
    public void A_disabled_buy_button_stays_visible_at_half_opacity_and_takes_no_clicks_and_a_hidden_one_is_gone()
    {
        using var engine = Engine();
        var view = GameUIContent.Build(price: 5);
        int clicks = 0;
        using var sub = view.BuyButtonClick.Subscribe(_ => clicks++);
        // Taken once while the button is visible, so the later clicks aim at the same spot whether
        // it is enabled, disabled or hidden.
        var centre = RectSpace.ScreenRect(view.Buy.GetComponent<Image>()!.RectTransform, null).Center;

        engine.Mouse.Click(centre);
        engine.Step(3);
        Assert.Equal(1, clicks);

        view.BuyButtonEnable = false;
        Assert.Equal(0.5f, view.BuyGroup.Alpha);
        Assert.True(view.Buy.SceneObject.ActiveInHierarchy);
        engine.Mouse.Click(centre);
        engine.Step(3);
        Assert.Equal(1, clicks);

        view.BuyButtonEnable = true;
        Assert.Equal(1f, view.BuyGroup.Alpha);
        // The button is enabled again at this point, so the click that goes missing below is
        // blocked by hiding alone.
        view.BuyButtonVisible = false;
        Assert.False(view.Buy.SceneObject.ActiveInHierarchy);
        engine.Mouse.Click(centre);
        engine.Step(3);
        Assert.Equal(1, clicks);

        view.BuyButtonVisible = true;
        engine.Mouse.Click(centre);
        engine.Step(3);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Price_progress_camera_and_the_tutorial_anchor()
    {
        using var engine = Engine();
        var view = GameUIContent.Build();

        view.PriceValue = 12345;
        // The price keeps plain digits, unlike an animated coin value, which would read 12,345.
        Assert.Equal("12345", view.PriceText.Content);

        view.ProgressValue = 0.25f;
        Assert.Equal(0.25f, view.ProgressValueAnimated);
        view.ProgressValueAnimated = 0.75f;
        Assert.Equal(0.25f, view.ProgressValue); // the slide starts with the next frame
        engine.Step(10);
        Assert.InRange(view.ProgressValue, 0.26f, 0.74f);
        // With the 10 frames above this makes 0.4 s, by which time the slide has ended; five
        // decimals allow for float rounding.
        engine.Step(10);
        Assert.Equal(0.75f, view.ProgressValue, 5);

        // the anchor is the button's own local position: canvas space, below the centre
        var anchor = view.BuyButtonTutorialAnchor;
        Assert.Equal(view.Buy.Transform.LocalPosition, anchor);
        Assert.True(anchor.Y < -600 && MathF.Abs(anchor.X) < 1e-3f, $"anchor {anchor}");

        // a taller screen moves the bottom-anchored button down; the anchor follows without a draw in between
        engine.Context.GetSystem<Screen>().SetSize(1080, 2400);   // canvas 1080 x 2400
        // The origin is the canvas centre, so the bottom edge lies at -2400 / 2 = -1200 and the
        // button 200 above it, at -1000.
        Assert.Equal(new Vector3(0, (-2400 / 2f) + 200, 0), view.BuyButtonTutorialAnchor);

        var ui = new SceneObject("ui camera").AddComponent<Camera>();
        var cameras = new SceneObject("CameraService").AddComponent<CameraService>();
        cameras.Configure(new SceneObject("world camera").AddComponent<Camera>(), ui);
        view.SetCamera(cameras);
        // Configure was given the world camera first and the UI camera second; the canvas must end
        // up with the second.
        Assert.Same(ui, view.Canvas.WorldCamera);
    }
}
