using System.Security.Cryptography;

namespace PlinthCommon.Extensions;

/// <summary>
/// Random picks that deliberately do not use the engine's generator: each call makes its own standard
/// generator, seeded from one process-wide generator that the operating system's random source seeded.
/// </summary>
public static class EnumerableExtensions
{
    private static System.Random _seeds = new(RandomNumberGenerator.GetInt32(int.MaxValue));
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

    /// <summary>
    /// Restarts the picks from a fixed seed, so that a headless playthrough replays exactly; the game itself
    /// never calls it.
    /// </summary>
    internal static void SeedForPlaythrough(int seed)
    {
        lock (SeedsLock)
        {
            _seeds = new System.Random(seed);
        }
    }

    // an empty sequence draws 0, so the lookup fails with the array's own out-of-range error
    private static int Draw(int length)
    {
        int seed;
        lock (SeedsLock)
        {
            seed = _seeds.Next();
        }

        return new System.Random(seed).Next(0, length);
    }
}
