namespace Volkari.Engine.Input;

/// <summary>
/// Handlers of one action phase. Handlers may add and remove handlers while it runs: a removed handler is not
/// called again, one added during a call waits for the next call. A throwing handler is logged and the others
/// still run.
/// </summary>
internal sealed class CallbackList
{
    private readonly ListenerList<Action<InputAction.CallbackContext>> _items = new();

    public int Count => _items.Count;

    public void Add(Action<InputAction.CallbackContext>? handler)
    {
        if (handler is not null)
        {
            _items.Add(handler);
        }
    }

    /// <summary>Removes the latest registration of <paramref name="handler"/>.</summary>
    public void Remove(Action<InputAction.CallbackContext>? handler)
    {
        if (handler is not null)
        {
            _items.Remove(handler);
        }
    }

    public void Clear() => _items.Clear();

    public void Invoke(in InputAction.CallbackContext context, EngineLog log)
    {
        if (_items.Count == 0)
        {
            return;
        }

        int n = _items.BeginInvoke();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var h = _items.At(i);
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
            _items.EndInvoke();
        }
    }
}
