/*
 * Tests the list, sequence and dictionary helpers, with special attention to which random
 * generator they use. The list versions draw from the engine's generator, so they can be replayed
 * from a seed, and the tests compare them with a second EngineRandom that has the same seed. The
 * versions for plain sequences leave that generator alone, which DrawCount proves. The engine is
 * never passed to the helpers, so a TestEngine must exist before a random one is called.
 */
using PlinthCommon.Extensions;

namespace Volkari.Game.Tests.Common;

[Collection("Engine")]
public class ListExtensionsTests
{
    [Fact]
    public void Random_uses_the_engine_generator_and_skips_the_draw_for_one_element()
    {
        using var engine = new TestEngine(new EngineOptions { RandomSeed = 1234 });
        var random = engine.Context.Random;

        Assert.Equal("only", new List<string> { "only" }.Random());
        Assert.Equal(0, random.DrawCount);

        // The reference starts from the seed and still matches, because the one-element pick above
        // used no draw. One extra draw anywhere would shift all later picks.
        var reference = new EngineRandom(1234);
        var items = new[] { 10, 11, 12, 13, 14, 15, 16 };
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(items[reference.Range(0, items.Length)], items.Random());
        }

        Assert.Equal(20, random.DrawCount);
    }

    [Fact]
    public void Random_of_an_empty_list_names_the_problem_and_RandomOrDefault_gives_default_without_drawing()
    {
        using var engine = new TestEngine();
        var ex = Assert.Throws<IndexOutOfRangeException>(() => new List<int>().Random());
        Assert.Equal("List is Empty", ex.Message);

        // The default for int is 0, so a caller cannot tell an empty list from a picked 0.
        Assert.Null(new List<string>().RandomOrDefault());
        Assert.Equal(0, new List<int>().RandomOrDefault());
        Assert.Equal(0, engine.Context.Random.DrawCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(9)]
    public void Shuffle_swaps_from_the_back_with_one_draw_per_position(int count)
    {
        using var engine = new TestEngine(new EngineOptions { RandomSeed = 77 });
        var list = Enumerable.Range(0, count).ToList();
        var expected = Enumerable.Range(0, count).ToArray();
        var reference = new EngineRandom(77);
        // Repeats the expected algorithm by hand: position n - 1 swaps with a random k from 0 to n
        // - 1. A swap with itself still costs a draw, so 9 elements take 8 draws.
        for (int n = count; n > 1; n--)
        {
            int k = reference.Range(0, n);
            (expected[k], expected[n - 1]) = (expected[n - 1], expected[k]);
        }

        list.Shuffle();
        Assert.Equal(expected, list);
        // Max covers the empty list, where count - 1 would be -1.
        Assert.Equal(Math.Max(0, count - 1), engine.Context.Random.DrawCount);
    }

    /// <summary>
    /// What counts is where a value first occurs, not where the element stands. In abcbd with index
    /// 1, c and d first occur at 2 and 4 and go, while the second b stays because b first occurs at
    /// 1. An index of -1 leaves the list alone, whereas -2 empties it.
    /// </summary>
    [Theory]
    [InlineData("abc", -1, "abc")]
    [InlineData("abc", 0, "a")]
    [InlineData("aba", 0, "aa")]
    [InlineData("abcbd", 1, "abb")]
    [InlineData("abc", 2, "abc")]
    [InlineData("abc", 9, "abc")]
    [InlineData("abc", -2, "")]
    [InlineData("", 0, "")]
    public void RemoveAfterAt_removes_elements_first_seen_after_the_index(string items, int index, string expected)
    {
        var list = items.ToList();
        list.RemoveAfterAt(index);
        Assert.Equal(expected, new string(list.ToArray()));
    }

    [Fact]
    public void RemoveLast_and_Clone()
    {
        var empty = new List<int>();
        empty.RemoveLast();
        Assert.Empty(empty);

        var source = new List<object> { new(), new() };
        var copy = source.Clone();
        Assert.NotSame(source, copy);
        Assert.Equal(source, copy);
        // The copy is shallow: a new list holding the same objects.
        Assert.Same(source[1], copy[1]);

        source.RemoveLast();
        Assert.Single(source);
        Assert.Equal(2, copy.Count);
    }

    /// <summary>
    /// The separator also follows the last element, and null counts as empty text, so null and x
    /// give a separator, x and another separator.
    /// </summary>
    [Theory]
    [InlineData(new object[] { }, "")]
    [InlineData(new object[] { 1, 2 }, "1, 2, ")]
    [InlineData(new object?[] { null, "x" }, ", x, ")]
    public void JoinToString_puts_the_separator_after_every_element(object?[] items, string expected)
    {
        Assert.Equal(expected, items.JoinToString());
    }

    [Fact]
    public void AddSafe_keeps_the_stored_value_of_a_present_key()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        Assert.False(d.AddSafe("a", 2));
        Assert.True(d.AddSafe("b", 3));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 3 }, d);
    }
}

[Collection("Engine")]
public class EnumerableExtensionsTests
{
    [Fact]
    public void Random_picks_members_without_touching_the_engine_generator()
    {
        using var engine = new TestEngine();
        // Where returns a lazy sequence and not a list, and the declared type selects the
        // IEnumerable overload. Its members are 0, 5, 10 and so on up to 45.
        IEnumerable<int> source = Enumerable.Range(0, 50).Where(i => i % 5 == 0);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            int pick = source.Random();
            Assert.Contains(pick, source);
            seen.Add(pick);
            seen.Add(source.RandomOrDefault());
        }

        // fresh generators per call, seeded from one process-wide source: picks vary
        Assert.True(seen.Count > 1);
        Assert.Equal(0, engine.Context.Random.DrawCount);
    }

    [Fact]
    public void Empty_and_missing_sequences()
    {
        using var engine = new TestEngine();
        IEnumerable<string> empty = Enumerable.Empty<string>().Where(_ => true);
        Assert.Null(empty.RandomOrDefault());
        Assert.Throws<IndexOutOfRangeException>(() => empty.Random());

        IEnumerable<int>? missing = null;
        // An extension method can be called on null, so the check inside it is what throws; the
        // exclamation mark only quiets the compiler.
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => missing!.Random()).ParamName);
        Assert.Equal("source", Assert.Throws<ArgumentNullException>(() => missing!.RandomOrDefault()).ParamName);
        Assert.Equal(0, engine.Context.Random.DrawCount);
    }
}
