using System.Text;
using Volkari.Engine;

namespace PlinthCommon.Extensions;

/// <summary>List helpers. The random ones draw from the engine's global generator, so they replay with its seed.</summary>
public static class ListExtensions
{
    /// <summary>A random element; a single element is returned without drawing.</summary>
    /// <exception cref="IndexOutOfRangeException">The list is empty.</exception>
    public static T Random<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        int count = list.Count;
        if (count == 0)
        {
            throw new IndexOutOfRangeException("List is Empty");
        }

        if (count == 1)
        {
            return list[0];
        }

        return list[EngineContext.Current.Random.Range(0, count)];
    }

    /// <summary>The default value for an empty list (without drawing), otherwise <see cref="Random{T}(IList{T})"/>.</summary>
    public static T? RandomOrDefault<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list.Count == 0 ? default : list.Random();
    }

    /// <summary>Shuffles in place from the back: each position swaps with a drawn one at or before it.</summary>
    public static void Shuffle<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var random = EngineContext.Current.Random;
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
            n--;
        }
    }

    public static void RemoveLast<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Count > 0)
        {
            list.RemoveAt(list.Count - 1);
        }
    }

    /// <summary>
    /// Removes every element whose first occurrence lies after <paramref name="index"/>; -1 removes nothing.
    /// A later duplicate of an element at or before <paramref name="index"/> stays.
    /// </summary>
    public static void RemoveAfterAt<T>(this List<T> list, int index)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (index == -1)
        {
            return;
        }

        if (index < -1)
        {
            // every first occurrence is at 0 or later
            list.Clear();
            return;
        }

        int keepCount = index + 1;
        if (keepCount >= list.Count)
        {
            return;
        }

        // the kept prefix never moves, so "first occurrence after index" is "not found in the prefix"
        var comparer = EqualityComparer<T>.Default;
        int write = keepCount;
        for (int read = keepCount; read < list.Count; read++)
        {
            var item = list[read];
            if (InPrefix(list, item, keepCount, comparer))
            {
                list[write++] = item;
            }
        }

        list.RemoveRange(write, list.Count - write);
    }

    private static bool InPrefix<T>(List<T> list, T item, int prefixLength, EqualityComparer<T> comparer)
    {
        for (int i = 0; i < prefixLength; i++)
        {
            if (comparer.Equals(list[i], item))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A new list of the same elements in the same order (the elements are shared).</summary>
    public static List<T> Clone<T>(this IEnumerable<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return new List<T>(list);
    }

    /// <summary>Each element's text followed by ", " (also after the last one); an empty list gives "".</summary>
    public static string JoinToString<T>(this IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var text = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
        {
            text.Append(list[i]?.ToString()).Append(", ");
        }

        return text.ToString();
    }
}
