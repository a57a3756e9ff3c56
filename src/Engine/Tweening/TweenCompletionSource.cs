using System.Threading.Tasks.Sources;

namespace Volkari.Engine.Tweening;

/// <summary>
/// A pooled awaitable for one wait on a tween's end. Continuations run inline where the tween ends (the
/// tween pass on the main thread, or the Kill/Complete call), whatever synchronization context the awaiting
/// code was started under. Cancelling the token kills the tween inside the cancelling call, as the engine's
/// other awaits resume inside it.
/// </summary>
internal sealed class TweenCompletionSource : IValueTaskSource
{
    private static readonly Action<object?, CancellationToken> OnTokenCancelled =
        static (state, _) => ((TweenCompletionSource)state!).KillTween();

    private readonly TweenRunner _runner;
    private ManualResetValueTaskSourceCore<bool> _core;
    private CancellationTokenRegistration _registration;
    private TweenCore? _tween;
    private int _tweenVersion;

    internal TweenCompletionSource(TweenRunner runner)
    {
        _runner = runner;
        _core.RunContinuationsAsynchronously = false;
    }

    internal CancellationToken Token { get; private set; }

    internal short Version => _core.Version;

    /// <summary>Waits on <paramref name="tween"/>; the caller adds this to the tween's waiters first.</summary>
    internal void Begin(TweenCore tween, CancellationToken token)
    {
        _tween = tween;
        _tweenVersion = tween.Version;
        Token = token;
        if (token.CanBeCanceled)
        {
            _registration = token.UnsafeRegister(OnTokenCancelled, this);
        }
    }

    internal void Succeed()
    {
        Release();
        _core.SetResult(true);
    }

    internal void Fail()
    {
        Release();
        _core.SetException(Token.IsCancellationRequested
            ? new OperationCanceledException(Token)
            : new OperationCanceledException("The tween was killed before it completed."));
    }

    public ValueTaskSourceStatus GetStatus(short token) => _core.GetStatus(token);

    public void OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _core.OnCompleted(continuation, state, token, flags & ~ValueTaskSourceOnCompletedFlags.UseSchedulingContext);

    public void GetResult(short token)
    {
        if (token != _core.Version)
        {
            throw new InvalidOperationException("A tween's completion was awaited twice.");
        }

        try
        {
            _core.GetResult(token);
        }
        finally
        {
            _core.Reset();
            Token = default;
            _runner.ReturnWaiter(this);
        }
    }

    private void KillTween()
    {
        var tween = _tween;
        // the tween's end fails every wait on it, this one with the cancelled token
        if (tween is not null && tween.Version == _tweenVersion)
        {
            tween.Finish(false);
        }
    }

    private void Release()
    {
        // Unregister, not Dispose: this may run inside the token's own callback
        _registration.Unregister();
        _registration = default;
        _tween = null;
    }
}
