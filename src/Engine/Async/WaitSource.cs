using System.Threading.Tasks.Sources;

namespace Volkari.Engine.Async;

internal enum WaitKind : byte
{
    None,
    NextFrame,
    NextPhysicsStep,
    Until,
    Delay,
    UnscaledDelay,
    Manual,
}

/// <summary>
/// The pooled source behind every engine awaitable. One rental serves one await: the awaiter's
/// GetResult hands the source back to the pool, and the version in the ValueTask keeps a stale
/// awaiter or handle from touching the next rental. Continuations run inline on the completing
/// (main) thread; a captured SynchronizationContext is deliberately ignored.
/// </summary>
internal sealed class WaitSource : IValueTaskSource
{
    private const int MaxPooled = 256;

    [ThreadStatic]
    private static WaitSource? _poolHead;

    [ThreadStatic]
    private static int _poolCount;

    private static readonly Action<object?, CancellationToken> OnTokenCancelled =
        static (state, token) => ((WaitSource)state!).CompleteCancelled(token);

    private ManualResetValueTaskSourceCore<byte> _core;
    private CancellationTokenRegistration _registration;
    private WaitSource? _nextInPool;
    private bool _pending;

    internal WaitKind Kind;
    internal long Stamp;
    internal double Due;
    internal Func<bool>? Condition;

    public short Version => _core.Version;

    /// <summary>True while this rental (identified by <paramref name="version"/>) has not completed.</summary>
    public bool IsPending(short version) => _pending && _core.Version == version;

    public static WaitSource Rent(WaitKind kind, CancellationToken token)
    {
        var s = _poolHead;
        if (s is not null)
        {
            _poolHead = s._nextInPool;
            s._nextInPool = null;
            _poolCount--;
        }
        else
        {
            s = new WaitSource();
        }

        s.Kind = kind;
        s._pending = true;
        s._registration = default;
        if (token.IsCancellationRequested)
        {
            s.CompleteCancelled(token);
        }
        else if (token.CanBeCanceled)
        {
            s._registration = token.UnsafeRegister(OnTokenCancelled, s);
        }

        return s;
    }

    public ValueTask AsValueTask() => new(this, _core.Version);

    /// <summary>Completes successfully; the continuation runs inside this call.</summary>
    public bool TrySetResult(short version)
    {
        if (!IsPending(version))
        {
            return false;
        }

        Finish();
        _core.SetResult(0);
        return true;
    }

    public bool TrySetException(short version, Exception exception)
    {
        if (!IsPending(version))
        {
            return false;
        }

        Finish();
        _core.SetException(exception);
        return true;
    }

    public bool TrySetCanceled(short version, CancellationToken token)
    {
        if (!IsPending(version))
        {
            return false;
        }

        Finish();
        _core.SetException(new OperationCanceledException(token));
        return true;
    }

    private void CompleteCancelled(CancellationToken token)
    {
        if (!_pending)
        {
            return;
        }

        // inside the token's own callback: the registration is spent, nothing to undo
        _registration = default;
        _pending = false;
        Condition = null;
        _core.SetException(new OperationCanceledException(token));
    }

    private void Finish()
    {
        _pending = false;
        Condition = null;
        var registration = _registration;
        _registration = default;
        registration.Unregister();
    }

    public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _core.OnCompleted(continuation, state, token, flags & ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext);

    public void GetResult(short token)
    {
        if (token != _core.Version || _pending)
        {
            _core.GetResult(token); // throws: stale or not yet complete
            return;
        }

        try
        {
            _core.GetResult(token);
        }
        finally
        {
            Return();
        }
    }

    private void Return()
    {
        _core.Reset();
        _registration = default;
        Kind = WaitKind.None;
        Condition = null;
        Stamp = 0;
        Due = 0;
        if (_poolCount < MaxPooled)
        {
            _nextInPool = _poolHead;
            _poolHead = this;
            _poolCount++;
        }
    }
}

/// <summary>A waiting source as a runner holds it: the version tells a live rental from a recycled one.</summary>
internal readonly struct WaitEntry
{
    public readonly WaitSource Source;
    public readonly short Version;

    public WaitEntry(WaitSource source)
    {
        Source = source;
        Version = source.Version;
    }

    public bool IsPending => Source.IsPending(Version);
}
