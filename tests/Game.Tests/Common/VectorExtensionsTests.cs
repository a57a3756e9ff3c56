/*
 * Checks the grid-neighbour test, the centre of a set of points, and the absolute-value and
 * XY-distance helpers. These work on plain values, so no engine is created and the class stays
 * outside the "Engine" collection.
 */
using System.Numerics;
using PlinthCommon.Extensions;
using PlinthCommon.PlinthCommon.Scripts.Extensions;
using PlinthCommon.Scripts.Utils;

namespace Volkari.Game.Tests.Common;

public class VectorExtensionsTests
{
    [Theory]
    [InlineData(2, 2, 2, 2, true)]
    [InlineData(2, 2, 1, 2, true)]
    [InlineData(2, 2, 3, 2, true)]
    [InlineData(2, 2, 2, 1, true)]
    [InlineData(2, 2, 2, 3, true)]
    [InlineData(2, 2, 3, 3, false)]
    [InlineData(2, 2, 2, 4, false)]
    [InlineData(2, 2, 0, 2, false)]
    // int subtraction would wrap these to a difference of 1
    [InlineData(int.MinValue, 0, int.MaxValue, 0, false)]
    [InlineData(0, int.MaxValue, 0, int.MinValue, false)]
    public void IsNeighbor_accepts_the_cell_itself_and_its_four_orthogonal_neighbours(int ax, int ay, int bx, int by, bool expected)
    {
        // Asked in both directions, because being neighbours must not depend on which cell is the
        // receiver.
        Assert.Equal(expected, new Vector2Int(ax, ay).IsNeighbor(new Vector2Int(bx, by)));
        Assert.Equal(expected, new Vector2Int(bx, by).IsNeighbor(new Vector2Int(ax, ay)));
    }

    [Fact]
    public void Center_is_the_mean_and_of_nothing_is_NaN()
    {
        Assert.Equal(new Vector3(2, 3, 4), new[] { new Vector3(1, 2, 3), new Vector3(3, 4, 5) }.Center());
        // An empty sequence does not throw, so a caller that may have no points has to check for
        // NaN itself.
        var none = Enumerable.Empty<Vector3>().Center();
        Assert.True(float.IsNaN(none.X) && float.IsNaN(none.Y) && float.IsNaN(none.Z));
    }

    [Fact]
    public void Abs_and_DistanceXY()
    {
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(-1, 2, -3).Abs());
        // The differences 3 and 4 give 5; the z values, 107 apart, must not count.
        Assert.Equal(5f, Vector3Utils.DistanceXY(new Vector3(4, 6, 100), new Vector3(1, 2, -7)));
        // squared in double: a float square would overflow to infinity
        Assert.Equal(3e20f, Vector3Utils.DistanceXY(new Vector3(3e20f, 0, 0), Vector3.Zero), 1e14f);
    }
}
