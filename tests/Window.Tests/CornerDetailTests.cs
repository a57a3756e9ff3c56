/*
 * Compares the edge count that InterfaceOverlay.CornerSegments gives a quarter circle with the
 * full-circle count from LevelOfDetail.CircleSegments, for radii from 0.5 to 300 pixels.
 */
using Volkari.Engine.Raylib.UI;
using Volkari.Engine.Rendering;

namespace Volkari.Window.Tests;

/// <summary>Rounded rectangles get corner edges by their size on screen (no window needed).</summary>
public sealed class CornerDetailTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(3f)]
    [InlineData(8f)]
    [InlineData(20f)]
    [InlineData(45f)]
    [InlineData(300f)]
    public void A_corner_has_at_least_four_edges_and_as_many_as_the_outline_needs(float radiusPixels)
    {
        int quarter = InterfaceOverlay.CornerSegments(radiusPixels);
        Assert.True(quarter >= 4, "raylib would choose its own count below 4");
        Assert.True(4 * quarter >= LevelOfDetail.CircleSegments(radiusPixels), $"{quarter} edges a corner are too few for {radiusPixels} px");
        // The count must also be the smallest that will do: if a circle needed 30 edges, 8 a
        // corner would pass (32) because 7 would give only 28.
        Assert.True(quarter == 4 || 4 * (quarter - 1) < LevelOfDetail.CircleSegments(radiusPixels), $"{quarter - 1} edges a corner would do");
    }
}
