/*
 * Pins how IndexInfo behaves as a value: its order, equality, hash, text and stored form. World
 * weighs more than level, and level more than stage, and the operators, CompareTo and Equals must
 * agree with one another. The tests need no engine, as they work on the values and on RecordJson
 * alone.
 */
using System.Globalization;
using PlinthCommon.Domain;
using Volkari.Engine.Storage;

namespace Volkari.Game.Tests.GameData;

public class IndexInfoTests
{
    /// <summary>
    /// The last column is the exact result, -1, 0 or 1, and not just its sign. The int.MinValue
    /// case rules out comparing by subtraction: int.MinValue - int.MaxValue wraps to 1, which has
    /// the wrong sign.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5, 1, 0, 0, -1)]
    [InlineData(1, 0, 0, 0, 5, 5, 1)]
    [InlineData(2, 3, 4, 2, 3, 4, 0)]
    [InlineData(2, 3, 4, 2, 4, 0, -1)]
    [InlineData(2, 3, 5, 2, 3, 4, 1)]
    [InlineData(-1, 9, 9, 0, 0, 0, -1)]
    [InlineData(int.MinValue, 0, 0, int.MaxValue, 0, 0, -1)]
    public void Indexes_order_by_world_then_level_then_stage(int w1, int l1, int s1, int w2, int l2, int s2, int order)
    {
        var a = new IndexInfo(w1, l1, s1);
        var b = new IndexInfo(w2, l2, s2);

        Assert.Equal(order, a.CompareTo(b));
        Assert.Equal(-order, b.CompareTo(a));
        Assert.Equal((order < 0, order > 0, order <= 0, order >= 0), ((a < b), (a > b), (a <= b), (a >= b)));
        Assert.Equal((order == 0, order != 0), (a == b, a != b));
        Assert.Equal(order == 0, a.Equals(b));
        Assert.Equal(order == 0, a.Equals((object)b));
    }

    /// <summary>
    /// The hash is ((world * 397) ^ level) * 397 ^ stage in wrapping arithmetic. For (0, 1, 1) that
    /// is 397 ^ 1 = 396. For int.MaxValue the first product wraps to 2147483251 and the second to
    /// 2147326039, so an overflow check would break it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(0, 1, 0, 397)]
    [InlineData(0, 1, 1, 396)]
    [InlineData(1, 2, 3, ((397 ^ 2) * 397) ^ 3)]
    [InlineData(int.MaxValue, 0, 0, 2147326039)]
    public void The_hash_mixes_the_numbers_with_397_and_wraps(int world, int level, int stage, int hash)
    {
        Assert.Equal(hash, new IndexInfo(world, level, stage).GetHashCode());
    }

    [Fact]
    public void Comparing_with_nothing_or_another_type_raises_and_equality_with_another_type_is_false()
    {
        var index = new IndexInfo(1, 2, 3);

        // CompareTo raises for null and for a foreign type, with different exceptions, while
        // Equals answers false to both.
        Assert.Throws<NullReferenceException>(() => index.CompareTo(null));
        Assert.Throws<InvalidCastException>(() => index.CompareTo(123));
        Assert.False(index.Equals(123));
        Assert.False(index.Equals(null));
        Assert.True(new IndexInfo(1, 2, 3) == index);
    }

    [Fact]
    public void The_text_form_uses_plain_digits_in_every_culture()
    {
        // The current culture is shared by whatever runs next on this thread, so it is put back
        // even when an assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE"); // writes negative numbers with U+2212
            Assert.Equal("World: 0, Level: 0, Stage: 0", IndexInfo.Zero.ToString());
            Assert.Equal("World: -1, Level: 20, Stage: 3", new IndexInfo(-1, 20, 3).ToString());
            Assert.Equal("Index: World: 0, Level: 0, Stage: 0", new StageProgressInfo(IndexInfo.Zero).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_stored_form_is_an_object_of_the_three_numbers()
    {
        var text = RecordJson.ToJson(new IndexInfo(1, -2, 3));

        // These member names and their order are the saved format, so renaming a field would lose
        // what players have stored.
        Assert.Equal("{\"_world\":1,\"_level\":-2,\"_stage\":3}", text);
        Assert.Equal(new IndexInfo(1, -2, 3), RecordJson.FromJson<IndexInfo>(text));
    }

    [Fact]
    public void Properties_write_through_to_the_numbers()
    {
        var index = IndexInfo.Zero;
        index.World = 4;
        index.Level = 5;
        index.Stage = 6;

        Assert.Equal(new IndexInfo(4, 5, 6), index);
        // Changing the index obtained from Zero must not change what Zero gives next time.
        Assert.Equal(new IndexInfo(0, 0, 0), IndexInfo.Zero);
    }
}
