/*
 * Keeps an ordered list of delegates that may change while it is being walked. The caller brackets
 * a walk with BeginInvoke and EndInvoke and reads slots with At. In between, removal only nulls a
 * slot, so indexes stay valid, and additions land past the count BeginInvoke returned. Count
 * subtracts the nulled slots.
 */
namespace Volkari.Engine;

/// <summary>Listeners in order; removal during an invocation leaves a hole that is closed once no invocation runs.</summary>
internal sealed class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate?> _items = new();
    private int _depth;
    private int _holes;

    public int Count => _items.Count - _holes;

    public void Add(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _items.Add(listener);
    }

    public bool Remove(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i] is { } d && d.Equals(listener))
            {
                RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    public void Clear()
    {
        if (_depth == 0)
        {
            _items.Clear();
            _holes = 0;
            return;
        }

        for (int i = 0; i < _items.Count; i++)
        {
            if (_items[i] is not null)
            {
                RemoveAt(i);
            }
        }
    }

    public int BeginInvoke()
    {
        _depth++;
        return _items.Count;
    }

    public TDelegate? At(int i) => _items[i];

    public void EndInvoke()
    {
        // Invocations can nest, so only the outermost one compacts the list; doing it earlier
        // would shift slots under an outer loop that still walks by index.
        if (--_depth == 0 && _holes > 0)
        {
            _items.RemoveAll(static d => d is null);
            _holes = 0;
        }
    }

    private void RemoveAt(int i)
    {
        if (_depth == 0)
        {
            _items.RemoveAt(i);
        }
        else
        {
            _items[i] = null;
            _holes++;
        }
    }
}
