/*
 * Puts three safe-area fitters through shared scenarios, with a kind string choosing the
 * component. A fitter expresses the screen's safe area as fractions of the screen size and writes
 * them to the content's anchors during a frame, but only when its input has changed. The tests
 * detect a second application by setting an anchor by hand and looking whether it survives. The
 * tutorial and kit fitters also react to orientation, and they differ from the common one in how
 * they treat missing content.
 */
using System.Numerics;
using Volkari.Engine.UI;

namespace Volkari.Game.Tests.Common;

/// <summary>The three safe-area fitters: the common library's, the tutorial module's and the kit's.</summary>
[Collection("Engine")]
public class SafeAreaFitterTests
{
    /// <summary>
    /// The record does not dispose Engine; each test that calls Make takes it over with a using
    /// declaration.
    /// </summary>
    private sealed record Fixture(TestEngine Engine, Screen Screen, RectTransform Content, Volkari.Engine.Component Fitter);

    private static Fixture Make(string kind, bool withContent = true)
    {
        var engine = new TestEngine();
        var screen = engine.Context.GetSystem<Screen>();
        screen.SetSize(1080, 2400);
        var canvas = new SceneObject("canvas").AddComponent<Canvas>();
        var content = RectTransform.Create("content", canvas.Transform);
        content.Stretch();
        var obj = new SceneObject("fitter");
        // The object stays inactive until Configure has run, so the fitter is never active before
        // its content is decided.
        obj.SetActive(false);
        Volkari.Engine.Component fitter;
        switch (kind)
        {
            case "common":
                var c = obj.AddComponent<PlinthCommon.Presentation.SafeAreaFitter>();
                c.Configure(withContent ? content : null);
                fitter = c;
                break;
            case "tutorial":
                var t = obj.AddComponent<Pendrell.SafeAreaFitter>();
                t.Configure(withContent ? content : null);
                fitter = t;
                break;
            default:
                var k = obj.AddComponent<TarvelloKit.Common.SafeAreaFitter>();
                k.Configure(withContent ? content : null);
                fitter = k;
                break;
        }

        obj.SetActive(true);
        return new Fixture(engine, screen, content, fitter);
    }

    [Theory]
    [InlineData("common")]
    [InlineData("tutorial")]
    [InlineData("kit")]
    public void The_safe_area_becomes_the_content_anchors_once_per_change(string kind)
    {
        var f = Make(kind);
        using var engine = f.Engine;

        engine.Step();
        Assert.Equal(Vector2.Zero, f.Content.AnchorMin); // a full-screen safe area
        Assert.Equal(Vector2.One, f.Content.AnchorMax);

        // The area spans y 100 to 2300 on a screen 2400 high, so the anchors become 100 / 2400 =
        // 0.0416667 and 2300 / 2400 = 0.9583333. Its full width keeps x at 0 and 1.
        f.Screen.SetSafeArea(new Rect(0, 100, 1080, 2200));
        engine.Step();
        Assert.Equal(new Vector2(0, 0.041666668f), f.Content.AnchorMin);
        Assert.Equal(new Vector2(1, 0.9583333f), f.Content.AnchorMax);
        Assert.Equal(Vector2.Zero, f.Content.OffsetMin);
        Assert.Equal(Vector2.Zero, f.Content.OffsetMax);

        // an unchanged safe area is not applied again: anchors set by hand stay
        f.Content.AnchorMin = new Vector2(0.3f, 0.3f);
        engine.Step(3);
        Assert.Equal(new Vector2(0.3f, 0.3f), f.Content.AnchorMin);
    }

    [Theory]
    [InlineData("tutorial")]
    [InlineData("kit")]
    public void A_rotation_reapplies_even_when_the_rectangle_reads_the_same(string kind)
    {
        var f = Make(kind);
        using var engine = f.Engine;
        f.Screen.SetSafeArea(new Rect(0, 100, 1080, 2200));
        f.Screen.SetOrientation(ScreenOrientation.Portrait);
        engine.Step();
        f.Content.AnchorMin = new Vector2(0.3f, 0.3f);

        // Only the orientation changes here. The hand-set 0.3 being overwritten proves that the
        // fitter compares orientation as well as the rectangle.
        f.Screen.SetOrientation(ScreenOrientation.PortraitUpsideDown);
        engine.Step();

        Assert.Equal(new Vector2(0, 0.041666668f), f.Content.AnchorMin);
    }

    [Theory]
    [InlineData("tutorial")]
    [InlineData("kit")]
    public void Without_content_the_oriented_fitters_do_nothing_and_keep_their_values(string kind)
    {
        var f = Make(kind, withContent: false);
        using var engine = f.Engine;
        f.Screen.SetSafeArea(new Rect(0, 100, 1080, 2200));
        engine.Step(2);

        // The cast succeeds for both kinds, so the kit's fitter is also a Pendrell.SafeAreaFitter
        // and shares its Last values.
        var fitter = (Pendrell.SafeAreaFitter)f.Fitter;
        // Without content the new area is not recorded as seen, even after two frames.
        Assert.Equal(default, fitter.LastSafeArea);
        Assert.Equal(ScreenOrientation.Unknown, fitter.LastOrientation);
        Assert.Empty(engine.Errors);
    }

    [Fact]
    public void Without_content_the_common_fitter_reports_one_error_per_change()
    {
        var f = Make("common", withContent: false);
        using var engine = f.Engine;

        // The first frame treats the initial area as a change and fails. The next two stay silent,
        // so the area counts as handled even though applying it failed; otherwise there would be
        // an error per frame.
        engine.Step(3);
        Assert.Single(engine.Errors);
        Assert.Contains("no content rectangle", engine.Errors[0].Exception!.Message);

        f.Screen.SetSafeArea(new Rect(0, 100, 1080, 2200));
        engine.Step(3);
        Assert.Equal(2, engine.Errors.Count);
    }
}
