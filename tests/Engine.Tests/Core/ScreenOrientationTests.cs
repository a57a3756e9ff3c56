/*
 * Checks that orientation follows the size given to SetSize, where a square such as 700 by 700
 * counts as portrait, and that the safe area then covers the full screen.
 */
namespace Volkari.Engine.Tests.Core;

[Collection("Engine")]
public class ScreenOrientationTests
{
    [Theory]
    [InlineData(540, 960, ScreenOrientation.Portrait)]
    [InlineData(960, 540, ScreenOrientation.Landscape)]
    [InlineData(700, 700, ScreenOrientation.Portrait)]
    public void Orientation_follows_the_size(int width, int height, ScreenOrientation expected)
    {
        using var engine = new TestEngine();
        var screen = engine.Context.GetSystem<Screen>();
        screen.SetSize(width, height);
        Assert.Equal(expected, screen.Orientation);
        Assert.Equal(new Rect(0, 0, width, height), screen.SafeArea);
    }
}
