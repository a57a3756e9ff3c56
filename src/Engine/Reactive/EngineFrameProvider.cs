using R3;

namespace Volkari.Engine.Reactive;

/// <summary>
/// An R3 frame provider driven by one phase of a context's frame loop. Work items run in the order they
/// were registered; one registered while the provider runs waits for its next run.
/// </summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem?> _items = new();
    private readonly Func<long> _frameCount;
    private bool _running;

    internal EngineFrameProvider(Func<long> frameCount) => _frameCount = frameCount;

    /// <summary>The engine's frame count (or physics-step count, for the physics-step provider).</summary>
    public override long GetFrameCount() => _frameCount();

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _items.Add(callback);
    }

    public int RegisteredCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _items.Count; i++)
            {
                if (_items[i] is not null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal void Run()
    {
        if (_running || _items.Count == 0)
        {
            return;
        }

        _running = true;
        long frame = _frameCount();
        int n = _items.Count;
        int w = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var item = _items[i];
                if (item is null)
                {
                    continue;
                }

                bool keep;
                try
                {
                    keep = item.MoveNext(frame);
                }
                catch (Exception ex)
                {
                    keep = false;
                    ObservableSystem.GetUnhandledExceptionHandler()(ex);
                }

                if (keep)
                {
                    _items[w++] = item;
                }
            }
        }
        finally
        {
            PassCompaction.Close(_items, w, n);
            _running = false;
        }
    }

    internal void Clear() => _items.Clear();
}
