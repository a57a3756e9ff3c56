namespace Volkari.Engine.Tweening;

/// <summary>
/// A handle to a running tween or sequence; <c>default</c> (<see cref="None"/>) is no tween. Once the tween
/// has ended (completed or killed) the handle is stale: <see cref="IsActive"/> is false, control calls do
/// nothing and configuration calls throw.
/// <para>Settings that shape the timeline (<see cref="SetDelay"/>, <see cref="SetLoops"/>, <see cref="SetRelative"/>)
/// must be set before the tween first advances and before it is put into a sequence; ease and callbacks can
/// change at any time. Setting a callback replaces the previous one.</para>
/// <para><see cref="Complete"/> jumps to the end and runs the completion callback: a finite loop count ends at
/// the end of its last loop; an endless tween ends at the end of the loop it is in. A tween inside a sequence
/// is driven by the sequence and cannot be controlled on its own.</para>
/// <para>Deliberately not awaitable itself (no GetAwaiter): tweens are mostly started and left running, and an
/// awaitable return value would make every such call inside an async method a compiler warning. Await
/// <see cref="WaitForCompletionAsync"/> instead.</para>
/// </summary>
public readonly struct Tween
{
    internal readonly TweenCore? Core;
    internal readonly int Version;

    internal Tween(TweenCore core)
    {
        Core = core;
        Version = core.Version;
    }

    public static Tween None => default;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Core is not null && Core.Version == Version;

    /// <summary>Active and not paused (for a nested tween: its outermost sequence is not paused).</summary>
    public bool IsPlaying => IsActive && !Root.Paused;

    /// <summary>Its delay is over and its start values have been taken.</summary>
    public bool IsStarted => IsActive && Core!.Started;

    /// <summary>Part of a sequence.</summary>
    public bool IsNested => IsActive && Core!.Parent is not null;

    /// <summary>Length of one loop in seconds (of the whole timeline for a sequence).</summary>
    public float Duration => IsActive ? Core!.Duration : 0f;

    public float Delay => IsActive ? Core!.Delay : 0f;

    /// <summary>Loop count; -1 is endless.</summary>
    public int Loops => IsActive ? Core!.Loops : 0;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => IsActive ? Core!.Loop : 0;

    /// <summary>Seconds this (outermost) tween has run, its delay included.</summary>
    public double Elapsed => IsActive ? Root.Elapsed : 0;

    private TweenCore Root
    {
        get
        {
            var c = Core!;
            while (c.Parent is not null)
            {
                c = c.Parent;
            }

            return c;
        }
    }

    // ---- configuration ----

    /// <summary>Seconds before the tween starts. With loops it is waited for once, before the first loop.</summary>
    public Tween SetDelay(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A tween's delay must be zero or a positive number of seconds.");
        }

        TimingCore().Delay = seconds;
        return this;
    }

    /// <summary>Loop count (1 or more) or -1 for endless.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are 1 or more, or -1 for endless.");
        }

        var c = TimingCore();
        c.Loops = loops;
        c.LoopType = loopType;
        return this;
    }

    /// <summary>The end value is taken as an offset from the start value (value tweens).</summary>
    public Tween SetRelative(bool relative = true)
    {
        TimingCore().Relative = relative;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        var c = LiveCore();
        c.Ease = ease;
        c.CustomEase = null;
        return this;
    }

    /// <summary>A custom curve: progress 0..1 in, eased value out (a bell-shaped curve makes a there-and-back pop).</summary>
    public Tween SetEase(Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        LiveCore().CustomEase = curve;
        return this;
    }

    /// <summary>Runs on the unscaled clock (ignores the time scale). Only the outermost tween's clock counts.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        RootCore().Unscaled = unscaled;
        return this;
    }

    /// <summary>Killed (without completing) when <paramref name="sceneObject"/> is destroyed.</summary>
    public Tween BindTo(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        RootCore().Bound = sceneObject;
        return this;
    }

    /// <summary>Killed (without completing) when the component's scene object is destroyed.</summary>
    public Tween BindTo(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return BindTo(component.SceneObject);
    }

    /// <summary>Runs once when the tween completes (by itself or through <see cref="Complete"/>), not when killed.</summary>
    public Tween OnComplete(Action? callback)
    {
        LiveCore().CompleteCallback = callback;
        return this;
    }

    /// <summary>Runs after every update that moved the tween.</summary>
    public Tween OnUpdate(Action? callback)
    {
        LiveCore().UpdateCallback = callback;
        return this;
    }

    /// <summary>Runs once when the tween ends, completed or killed (after the completion callback).</summary>
    public Tween OnKill(Action? callback)
    {
        LiveCore().KillCallback = callback;
        return this;
    }

    // ---- control ----

    /// <summary>Ends the tween where it stands; with <paramref name="complete"/> it jumps to the end first (see <see cref="Complete"/>).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        CheckNotNested("killed");
        if (complete)
        {
            Core!.CompleteNow();
        }
        else
        {
            Core!.Finish(false);
        }
    }

    /// <summary>Jumps to the end at once and completes (callbacks and waiters run inside this call).</summary>
    public void Complete() => Kill(complete: true);

    public void Pause()
    {
        if (IsActive)
        {
            CheckNotNested("paused");
            Core!.Paused = true;
        }
    }

    /// <summary>Resumes a paused tween (the next frame advances it).</summary>
    public void Play()
    {
        if (IsActive)
        {
            CheckNotNested("played");
            Core!.Paused = false;
        }
    }

    /// <summary>Back to the start (start values taken earlier are kept, the delay is waited for again) and playing; first advanced next frame.</summary>
    public void Restart()
    {
        if (!IsActive)
        {
            return;
        }

        CheckNotNested("restarted");
        var c = Core!;
        c.Rewind();
        c.Elapsed = 0;
        c.Paused = false;
        c.HoldFrame = c.Runner.Context.Time.FrameCount;
    }

    /// <summary>
    /// Completes when the tween completes. When the tween is killed without completing, or
    /// <paramref name="cancellationToken"/> is cancelled (which kills the tween inside the cancelling call), it
    /// throws <see cref="OperationCanceledException"/>. A tween that has already ended counts as done.
    /// Continuations run inline, where the tween ends, on the main thread.
    /// </summary>
    public ValueTask WaitForCompletionAsync(CancellationToken cancellationToken = default)
    {
        if (!IsActive)
        {
            return ValueTask.CompletedTask;
        }

        CheckNotNested("awaited");
        var c = Core!;
        if (cancellationToken.IsCancellationRequested)
        {
            c.Finish(false);
            return ValueTask.FromCanceled(cancellationToken);
        }

        var source = c.Runner.RentWaiter();
        (c.Waiters ??= new List<TweenCompletionSource>(1)).Add(source);
        source.Begin(c, cancellationToken);
        return new ValueTask(source, source.Version);
    }

    public override string ToString() => IsActive ? $"{Core!.GetType().Name} ({Core.Duration}s)" : "Tween (ended)";

    // ---- helpers ----

    internal TweenCore LiveCore()
    {
        if (!IsActive)
        {
            throw new InvalidOperationException(Core is null ? "This is no tween (Tween.None)." : "This tween has already ended.");
        }

        return Core!;
    }

    private TweenCore TimingCore()
    {
        var c = LiveCore();
        if (c.Parent is not null)
        {
            throw new InvalidOperationException("Set a tween's timing before putting it into a sequence.");
        }

        if (c.HasRun)
        {
            throw new InvalidOperationException("A tween's timing cannot change once it has started running.");
        }

        return c;
    }

    private TweenCore RootCore()
    {
        var c = LiveCore();
        if (c.Parent is not null)
        {
            throw new InvalidOperationException("A tween inside a sequence follows its sequence: set this on the sequence.");
        }

        return c;
    }

    private void CheckNotNested(string what)
    {
        if (Core!.Parent is not null)
        {
            throw new InvalidOperationException($"A tween inside a sequence cannot be {what} on its own; use the sequence.");
        }
    }
}
