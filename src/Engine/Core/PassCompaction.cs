namespace Volkari.Engine;

/// <summary>
/// For lists that are compacted in place while a pass walks them: the pass copies each member it keeps down to
/// the next free slot, and members added during the pass sit past the ones it visited.
/// </summary>
internal static class PassCompaction
{
    /// <summary>
    /// Ends a pass that kept <paramref name="kept"/> of the first <paramref name="visited"/> members: moves the
    /// members added since then down behind the kept ones and drops the rest.
    /// </summary>
    public static void Close<T>(List<T> items, int kept, int visited)
    {
        int count = items.Count;
        int w = kept;
        for (int i = visited; i < count; i++)
        {
            items[w++] = items[i];
        }

        items.RemoveRange(w, count - w);
    }
}
