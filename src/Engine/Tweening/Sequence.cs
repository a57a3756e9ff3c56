namespace Volkari.Engine.Tweening;

/// <summary>
/// A handle to a sequence: a timeline of tweens, intervals and callbacks, itself a tween (loops, delay,
/// callbacks, binding, awaiting). Build it before it first advances (in the frame it was created); the tweens
/// put into it must be fresh (not yet advanced, not endless, not bound or awaited, not in another sequence)
/// and are driven by the sequence from then on. A child's own delay is part of its slot on the timeline.
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(SequenceCore core) => _tween = new Tween(core);

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    public Tween AsTween => _tween;

    public bool IsActive => _tween.IsActive;

    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>Length of one pass of the timeline in seconds.</summary>
    public float Duration => _tween.Duration;

    public int CompletedLoops => _tween.CompletedLoops;

    public double Elapsed => _tween.Elapsed;

    /// <summary>Puts <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        var s = Editable();
        s.Add(Child(s, tween), s.Duration);
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the item appended or inserted last.</summary>
    public Sequence Join(Tween tween)
    {
        var s = Editable();
        s.Add(Child(s, tween), s.LastStart);
        return this;
    }

    /// <summary>Puts <paramref name="tween"/> at <paramref name="atSeconds"/> on the timeline (which grows to hold it).</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (float.IsNaN(atSeconds) || atSeconds < 0f || float.IsInfinity(atSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(atSeconds), atSeconds, "A position on the timeline must be zero or positive.");
        }

        var s = Editable();
        s.Add(Child(s, tween), atSeconds);
        return this;
    }

    /// <summary>A rest of <paramref name="seconds"/> at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (float.IsNaN(seconds) || seconds < 0f || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "An interval must be zero or a positive number of seconds.");
        }

        Editable().AddInterval(seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline passes its end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var s = Editable();
        var c = s.Runner.RentCallback(callback);
        s.Add(c, s.Duration);
        s.Runner.NoteNested();
        return this;
    }

    // ---- the tween side, returning the sequence for chaining ----

    public Sequence SetDelay(float seconds)
    {
        _tween.SetDelay(seconds);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _tween.SetLoops(loops, loopType);
        return this;
    }

    /// <summary>Eases the whole timeline (linear unless set).</summary>
    public Sequence SetEase(Ease ease)
    {
        _tween.SetEase(ease);
        return this;
    }

    public Sequence SetUnscaledTime(bool unscaled = true)
    {
        _tween.SetUnscaledTime(unscaled);
        return this;
    }

    public Sequence BindTo(SceneObject sceneObject)
    {
        _tween.BindTo(sceneObject);
        return this;
    }

    public Sequence BindTo(Component component)
    {
        _tween.BindTo(component);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        _tween.OnComplete(callback);
        return this;
    }

    public Sequence OnUpdate(Action? callback)
    {
        _tween.OnUpdate(callback);
        return this;
    }

    public Sequence OnKill(Action? callback)
    {
        _tween.OnKill(callback);
        return this;
    }

    public void Kill(bool complete = false) => _tween.Kill(complete);

    public void Complete() => _tween.Complete();

    public void Pause() => _tween.Pause();

    public void Play() => _tween.Play();

    public void Restart() => _tween.Restart();

    public ValueTask WaitForCompletionAsync(CancellationToken cancellationToken = default) => _tween.WaitForCompletionAsync(cancellationToken);

    public override string ToString() => _tween.ToString();

    private SequenceCore Editable()
    {
        var s = (SequenceCore)_tween.LiveCore();
        if (s.Parent is not null)
        {
            throw new InvalidOperationException("Build a sequence before putting it into another one.");
        }

        if (s.HasRun)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started running.");
        }

        return s;
    }

    private static TweenCore Child(SequenceCore s, Tween tween)
    {
        var c = tween.LiveCore();
        if (ReferenceEquals(c, s))
        {
            throw new InvalidOperationException("A sequence cannot contain itself.");
        }

        if (c.Runner != s.Runner)
        {
            throw new InvalidOperationException("The tween belongs to another engine context.");
        }

        if (c.Parent is not null)
        {
            throw new InvalidOperationException("The tween is already part of a sequence.");
        }

        if (c.HasRun)
        {
            throw new InvalidOperationException("Only a tween that has not started running can go into a sequence.");
        }

        if (c.IsEndless)
        {
            throw new InvalidOperationException("An endless tween cannot go into a sequence (its end would never come).");
        }

        if (c.Bound is not null || c.Waiters is { Count: > 0 })
        {
            throw new InvalidOperationException("Bind or await the sequence, not a tween inside it.");
        }

        s.Runner.NoteNested();
        return c;
    }
}
