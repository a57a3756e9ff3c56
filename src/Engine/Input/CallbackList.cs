namespace Volkari.Engine.Input;

/// <summary>
/// Handlers of one action phase. Handlers may add and remove handlers while it runs: a removed handler is not
/// called again, one added during a call waits for the next call. A throwing handler is logged and the others
/// still run.
/// </summary>
internal sealed class CallbackList
{
    private readonly List<Action<InputAction.CallbackContext>?> _items = new();
    private int _depth;
    private bool _holes;

    public int Count { get; private set; }

    public void Add(Action<InputAction.CallbackContext>? handler)
    {
        if (handler is null)
        {
            return;
        }

        _items.Add(handler);
        Count++;
    }

    /// <summary>Removes the latest registration of <paramref name="handler"/>.</summary>
    public void Remove(Action<InputAction.CallbackContext>? handler)
    {
        if (handler is null)
        {
            return;
        }

        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i] is { } h && h.Equals(handler))
            {
                RemoveAt(i);
                return;
            }
        }
    }

    public void Clear()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (_items[i] is not null)
            {
                RemoveAt(i);
            }
        }
    }

    public void Invoke(in InputAction.CallbackContext context, EngineLog log)
    {
        int n = _items.Count;
        if (Count == 0)
        {
            return;
        }

        _depth++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var h = _items[i];
                if (h is null)
                {
                    continue;
                }

                try
                {
                    h(context);
                }
                catch (Exception ex)
                {
                    log.Error($"Input callback of {context.Action.Name} ({context.Phase}) failed", ex);
                }
            }
        }
        finally
        {
            _depth--;
            if (_depth == 0 && _holes)
            {
                _items.RemoveAll(static h => h is null);
                _holes = false;
            }
        }
    }

    private void RemoveAt(int i)
    {
        Count--;
        if (_depth > 0)
        {
            _items[i] = null;
            _holes = true;
        }
        else
        {
            _items.RemoveAt(i);
        }
    }
}
