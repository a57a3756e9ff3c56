using R3;

namespace Volkari.Engine;

/// <summary>
/// The engine's event without an argument. Listeners run in the order they were added; a listener added
/// twice runs twice. During <see cref="Invoke"/>: a listener added joins from the next invocation on; a
/// listener removed (or cleared) that has not run yet is skipped. An exception from a listener propagates
/// to the invoker and the listeners after it do not run for that invocation.
/// </summary>
public sealed class EngineEvent
{
    private readonly ListenerList<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Removes the most recently added occurrence of <paramref name="listener"/>; false if it is not there.</summary>
    public bool RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        int n = _listeners.BeginInvoke();
        try
        {
            for (int i = 0; i < n; i++)
            {
                _listeners.At(i)?.Invoke();
            }
        }
        finally
        {
            _listeners.EndInvoke();
        }
    }

    /// <summary>A stream with one value per invocation; each subscription adds a listener and removes it on dispose.</summary>
    public Observable<Unit> AsObservable() => Observable.FromEvent(h => AddListener(h), h => RemoveListener(h));
}

/// <summary>The engine's event with one argument; same rules as <see cref="EngineEvent"/>.</summary>
public sealed class EngineEvent<T>
{
    private readonly ListenerList<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Removes the most recently added occurrence of <paramref name="listener"/>; false if it is not there.</summary>
    public bool RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        int n = _listeners.BeginInvoke();
        try
        {
            for (int i = 0; i < n; i++)
            {
                _listeners.At(i)?.Invoke(value);
            }
        }
        finally
        {
            _listeners.EndInvoke();
        }
    }

    public Observable<T> AsObservable() => Observable.FromEvent<T>(h => AddListener(h), h => RemoveListener(h));
}
