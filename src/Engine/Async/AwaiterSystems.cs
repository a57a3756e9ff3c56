namespace Volkari.Engine.Async;

/// <summary>
/// Holds awaits of one kind of engine moment and resumes them in the order they began. An await that
/// begins while a pass runs (for example from a continuation) waits for a later pass.
/// </summary>
public abstract class AwaiterSystem : EngineSystem
{
    private readonly List<WaitEntry> _waiting = new();
    private bool _running;

    private protected AwaiterSystem()
    {
    }

    /// <summary>Awaits not yet resumed (cancelled ones may linger until the next pass).</summary>
    public int PendingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _waiting.Count; i++)
            {
                if (_waiting[i].IsPending)
                {
                    n++;
                }
            }

            return n;
        }
    }

    private protected ValueTask Begin(WaitKind kind, CancellationToken token, long stamp, double due = 0, Func<bool>? condition = null)
    {
        if (token.IsCancellationRequested)
        {
            return ValueTask.FromCanceled(token);
        }

        if (Context.IsDisposed)
        {
            return ValueTask.FromCanceled(new CancellationToken(true));
        }

        var source = WaitSource.Rent(kind, token);
        source.Stamp = stamp;
        source.Due = due;
        source.Condition = condition;
        _waiting.Add(new WaitEntry(source));
        return source.AsValueTask();
    }

    /// <summary>Whether <paramref name="source"/> may resume now. A failure is reported through <paramref name="error"/>.</summary>
    private protected abstract bool IsReady(WaitSource source, out Exception? error);

    private protected void RunPass()
    {
        if (_running || _waiting.Count == 0)
        {
            return;
        }

        _running = true;
        int n = _waiting.Count;
        int w = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var entry = _waiting[i];
                if (!entry.IsPending)
                {
                    continue;
                }

                bool ready;
                Exception? error;
                try
                {
                    ready = IsReady(entry.Source, out error);
                }
                catch (Exception ex)
                {
                    ready = true;
                    error = ex;
                }

                if (!ready)
                {
                    _waiting[w++] = entry;
                    continue;
                }

                // continuations run inside these calls and may begin new awaits (appended past n)
                if (error is null)
                {
                    entry.Source.TrySetResult(entry.Version);
                }
                else
                {
                    entry.Source.TrySetException(entry.Version, error);
                }
            }
        }
        finally
        {
            PassCompaction.Close(_waiting, w, n);
            _running = false;
        }
    }

    /// <summary>A context going away ends its waiting routines as cancelled, so their cleanup still runs.</summary>
    protected internal override void OnDetached()
    {
        var cancelled = new CancellationToken(true);
        for (int round = 0; round < 8 && _waiting.Count > 0; round++)
        {
            var batch = _waiting.ToArray();
            _waiting.Clear();
            foreach (var entry in batch)
            {
                entry.Source.TrySetCanceled(entry.Version, cancelled);
            }
        }

        _waiting.Clear();
    }
}

/// <summary>
/// Resumes awaits for the next frame, a condition, or a delay, in the update phase at
/// <see cref="SystemOrder.FrameAwaiters"/>. An await begun in frame N resumes in frame N+1 at the earliest.
/// </summary>
public sealed class FrameAwaiters : AwaiterSystem
{
    public override int Order => SystemOrder.FrameAwaiters;

    public ValueTask NextFrame(CancellationToken token = default) =>
        Begin(WaitKind.NextFrame, token, Context.Time.FrameCount);

    /// <summary>Resumes in the first update phase, from the next frame on, in which <paramref name="condition"/> holds.
    /// The condition is tested once per frame; if it throws, the await throws that exception.</summary>
    public ValueTask WaitUntil(Func<bool> condition, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Begin(WaitKind.Until, token, Context.Time.FrameCount, condition: condition);
    }

    /// <summary>Resumes in the first update phase, from the next frame on, at which <paramref name="seconds"/> of
    /// scaled game time have passed. Paused time (time scale 0) pauses the delay.</summary>
    public ValueTask Delay(float seconds, CancellationToken token = default)
    {
        CheckSeconds(seconds);
        return Begin(WaitKind.Delay, token, Context.Time.FrameCount, Context.Time.Time + seconds);
    }

    /// <summary>As <see cref="Delay"/>, counted in unscaled time: it runs on while the game is paused.</summary>
    public ValueTask UnscaledDelay(float seconds, CancellationToken token = default)
    {
        CheckSeconds(seconds);
        return Begin(WaitKind.UnscaledDelay, token, Context.Time.FrameCount, Context.Time.UnscaledTime + seconds);
    }

    private static void CheckSeconds(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be zero or more seconds.");
        }
    }

    protected internal override void OnUpdate() => RunPass();

    private protected override bool IsReady(WaitSource source, out Exception? error)
    {
        error = null;
        var time = Context.Time;
        if (time.FrameCount <= source.Stamp)
        {
            return false;
        }

        switch (source.Kind)
        {
            case WaitKind.Delay:
                return time.Time + 1e-6 >= source.Due;
            case WaitKind.UnscaledDelay:
                return time.UnscaledTime + 1e-6 >= source.Due;
            case WaitKind.Until:
                try
                {
                    return source.Condition!();
                }
                catch (Exception ex)
                {
                    error = ex;
                    return true;
                }

            default:
                return true;
        }
    }
}

/// <summary>
/// Resumes awaits for the next physics step, in the physics-step phase at <see cref="SystemOrder.PhysicsStepAwaiters"/>
/// (after the components' physics-step callbacks, before the physics world steps). An await begun during
/// step k resumes in step k+1, which may fall in the same frame when a frame runs several steps.
/// </summary>
public sealed class PhysicsStepAwaiters : AwaiterSystem
{
    public override int Order => SystemOrder.PhysicsStepAwaiters;

    public ValueTask NextPhysicsStep(CancellationToken token = default) =>
        Begin(WaitKind.NextPhysicsStep, token, Context.Time.PhysicsStepCount);

    protected internal override void OnPhysicsStep() => RunPass();

    private protected override bool IsReady(WaitSource source, out Exception? error)
    {
        error = null;
        return Context.Time.PhysicsStepCount > source.Stamp;
    }
}
