namespace Volkari.Engine;

/// <summary>
/// Live members (components on a callback, an engine system's members), in the order they joined. Removal during
/// a pass leaves a hole that is closed when the last open pass ends; members added during a pass join the next
/// one. Steady use allocates nothing.
/// </summary>
internal sealed class LiveList<T> where T : class
{
    private readonly List<T?> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _passes;
    private bool _holes;

    public int Count => _index.Count;

    public T? this[int i] => _items[i];

    public void Add(T item)
    {
        if (_index.ContainsKey(item))
        {
            return;
        }

        _index[item] = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i))
        {
            return;
        }

        _items[i] = null;
        _holes = true;
        if (_passes == 0)
        {
            Compact();
        }
    }

    /// <summary>Starts a pass; returns how many slots to visit (some may be null).</summary>
    public int BeginPass()
    {
        _passes++;
        return _items.Count;
    }

    public void EndPass()
    {
        if (--_passes == 0 && _holes)
        {
            Compact();
        }
    }

    /// <summary>Copies the live members, in order, into <paramref name="results"/> (which is not cleared first).</summary>
    public void CopyTo(List<T> results)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i] is { } item)
            {
                results.Add(item);
            }
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var item = _items[r];
            if (item is null)
            {
                continue;
            }

            _items[w] = item;
            _index[item] = w;
            w++;
        }

        _items.RemoveRange(w, _items.Count - w);
        _holes = false;
    }
}
