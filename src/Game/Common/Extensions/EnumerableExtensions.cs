using System.Security.Cryptography;

namespace PlinthCommon.Extensions;

/// <summary>
/// Random picks that deliberately do not use the engine's generator: each call makes its own standard
/// generator, seeded from one process-wide generator that the operating system's random source seeded.
/// </summary>
public static class EnumerableExtensions
{
    private static readonly System.Random Seeds = new(RandomNumberGenerator.GetInt32(int.MaxValue));
    private static readonly Lock SeedsLock = new();

    /// <exception cref="IndexOutOfRangeException">The sequence is empty.</exception>
    public static T Random<T>(this IEnumerable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var items = source as T[] ?? source.ToArray();
        return items[Draw(items.Length)];
    }

    /// <summary>The default value for an empty sequence, otherwise a random element.</summary>
    public static T? RandomOrDefault<T>(this IEnumerable<T> source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var items = source as T[] ?? source.ToArray();
        if (items.Length == 0)
        {
            return default;
        }

        return items[Draw(items.Length)];
    }

    // an empty sequence draws 0, so the lookup fails with the array's own out-of-range error
    private static int Draw(int length)
    {
        int seed;
        lock (SeedsLock)
        {
            seed = Seeds.Next();
        }

        return new System.Random(seed).Next(0, length);
    }
}
