using System.Threading.Tasks.Sources;

namespace Volkari.Engine.Tweening;

/// <summary>
/// A pooled awaitable for one wait on a tween's end. Continuations run inline where the tween ends (the
/// tween pass on the main thread, or the Kill/Complete call), whatever synchronization context the awaiting
/// code was started under.
/// </summary>
internal sealed class TweenCompletionSource : IValueTaskSource
{
    private readonly TweenRunner _runner;
    private ManualResetValueTaskSourceCore<bool> _core;

    internal TweenCompletionSource(TweenRunner runner)
    {
        _runner = runner;
        _core.RunContinuationsAsynchronously = false;
    }

    internal CancellationToken Token { get; private set; }

    internal short Version => _core.Version;

    internal void Begin(CancellationToken token) => Token = token;

    internal void Succeed() => _core.SetResult(true);

    internal void Fail() => _core.SetException(Token.IsCancellationRequested
        ? new OperationCanceledException(Token)
        : new OperationCanceledException("The tween was killed before it completed."));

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
}
