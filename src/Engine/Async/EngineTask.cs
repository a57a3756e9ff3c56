namespace Volkari.Engine.Async;

/// <summary>
/// Awaitables resumed by the frame loop of <see cref="EngineContext.Current"/>, on the main thread.
/// <para>Each returns a <see cref="ValueTask"/> backed by a pooled source: await it once, and do not keep it.
/// In steady play an await allocates nothing. Every await completes later, never inside the call, except
/// that an already-cancelled token gives a cancelled task at once. Cancellation (for instance with
/// <see cref="Component.DestroyCancellationToken"/>) resumes the awaiting routine at once, inside the
/// cancelling call, with an <see cref="OperationCanceledException"/>; <see cref="ForgetExtensions.Forget(ValueTask)"/>
/// does not report that as a failure.</para>
/// </summary>
public static class EngineTask
{
    /// <summary>Resumes in the next frame's update phase (<see cref="SystemOrder.FrameAwaiters"/>).</summary>
    public static ValueTask NextFrame(CancellationToken token = default) =>
        EngineContext.Current.GetSystem<FrameAwaiters>().NextFrame(token);

    /// <summary>Resumes in the next physics step (<see cref="SystemOrder.PhysicsStepAwaiters"/>).</summary>
    public static ValueTask NextPhysicsStep(CancellationToken token = default) =>
        EngineContext.Current.GetSystem<PhysicsStepAwaiters>().NextPhysicsStep(token);

    /// <summary>Resumes once <paramref name="condition"/> holds, tested once per frame in the update phase from the next frame on.</summary>
    public static ValueTask WaitUntil(Func<bool> condition, CancellationToken token = default) =>
        EngineContext.Current.GetSystem<FrameAwaiters>().WaitUntil(condition, token);

    /// <summary>Resumes after <paramref name="seconds"/> of scaled game time, counted in the update phase.</summary>
    public static ValueTask Delay(float seconds, CancellationToken token = default) =>
        EngineContext.Current.GetSystem<FrameAwaiters>().Delay(seconds, token);

    /// <summary>Resumes after <paramref name="seconds"/> of unscaled time (runs on while paused).</summary>
    public static ValueTask UnscaledDelay(float seconds, CancellationToken token = default) =>
        EngineContext.Current.GetSystem<FrameAwaiters>().UnscaledDelay(seconds, token);

    /// <summary>
    /// A pooled completion for code that finishes an await itself (a tween's end, an event): await
    /// <see cref="Completion.Task"/> once, complete it with one of the TrySet methods.
    /// </summary>
    public static Completion CreateCompletion(CancellationToken token = default)
    {
        var source = WaitSource.Rent(WaitKind.Manual, token);
        return new Completion(source, source.Version);
    }
}

/// <summary>
/// Completes an engine await by hand. The first TrySet wins; later ones (and ones made after the awaiter
/// has taken the result) return false. The continuation runs inside the completing call.
/// For a completion that carries a value, use <see cref="TaskCompletionSource{TResult}"/> (created without
/// <see cref="TaskCreationOptions.RunContinuationsAsynchronously"/>, it also resumes inline on the main thread).
/// </summary>
public readonly struct Completion
{
    private readonly WaitSource? _source;
    private readonly short _version;

    internal Completion(WaitSource source, short version)
    {
        _source = source;
        _version = version;
    }

    public ValueTask Task => _source is null ? ValueTask.CompletedTask : new ValueTask(_source, _version);

    public bool IsPending => _source is not null && _source.IsPending(_version);

    public bool TrySetResult() => _source is not null && _source.TrySetResult(_version);

    public bool TrySetException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return _source is not null && _source.TrySetException(_version, exception);
    }

    public bool TrySetCanceled(CancellationToken token = default) =>
        _source is not null && _source.TrySetCanceled(_version, token.IsCancellationRequested ? token : new CancellationToken(true));
}
