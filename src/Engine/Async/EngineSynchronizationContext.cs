namespace Volkari.Engine.Async;

/// <summary>
/// The main thread's synchronization context, one per <see cref="EngineContext"/>: work posted to it from any
/// thread (the continuation of an awaited <see cref="Task"/> that completed on the thread pool, after
/// <c>Task.Run</c>, a file read or a timer) waits in a queue and runs on the main thread at the start of the next
/// frame's update phase, with its context current. Making a context current on a thread
/// (<see cref="EngineContext.Current"/>) installs its synchronization context there.
/// <para>A <see cref="Task"/> completed on the main thread while this context is installed resumes inline, as
/// before; the engine's own awaits ignore captured contexts and always resume inline where they complete.</para>
/// <para>What is posted during a pump waits for the next one, so a loop of <c>await Task.Yield()</c> runs once per
/// frame. Work posted after the context is disposed is dropped, and so is what is still queued then.</para>
/// </summary>
public sealed class EngineSynchronizationContext : SynchronizationContext
{
    private readonly EngineContext _context;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly Lock _gate = new();
    private List<(SendOrPostCallback Callback, object? State)> _queued = new();
    private List<(SendOrPostCallback Callback, object? State)> _running = new();
    private bool _disposed;

    internal EngineSynchronizationContext(EngineContext context) => _context = context;

    /// <summary>Work waiting for the next pump.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _queued.Count;
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        TryPost(d, state);
    }

    /// <summary>Runs <paramref name="d"/> on the main thread: inline when called there, else at the next pump, waiting for it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId == _ownerThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        bool queued = TryPost(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                done.Set();
            }
        }, null);
        // a context disposed before the next pump never runs it: stop waiting then
        while (!queued || !done.Wait(50))
        {
            if (IsClosed)
            {
                throw new ObjectDisposedException(nameof(EngineSynchronizationContext), "The engine context was disposed before the work sent to its main thread ran.");
            }
        }

        if (failure is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call, in order, with this context installed and current.</summary>
    internal void Pump()
    {
        lock (_gate)
        {
            if (_queued.Count == 0)
            {
                return;
            }

            (_queued, _running) = (_running, _queued);
        }

        var previousSync = Current;
        var previousContext = EngineContext.CurrentOrNull;
        SetSynchronizationContext(this);
        EngineContext.SetCurrentOnly(_context);
        try
        {
            for (int i = 0; i < _running.Count; i++)
            {
                var (callback, state) = _running[i];
                try
                {
                    callback(state);
                }
                catch (Exception ex)
                {
                    _context.Log.Error("Work posted to the main thread failed", ex);
                }
            }
        }
        finally
        {
            _running.Clear();
            EngineContext.SetCurrentOnly(previousContext);
            SetSynchronizationContext(previousSync);
        }
    }

    private bool IsClosed
    {
        get
        {
            lock (_gate)
            {
                return _disposed;
            }
        }
    }

    private bool TryPost(SendOrPostCallback d, object? state)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return false;
            }

            _queued.Add((d, state));
            return true;
        }
    }

    internal void Close()
    {
        lock (_gate)
        {
            _disposed = true;
            _queued.Clear();
        }
    }
}
