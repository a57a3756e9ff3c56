namespace Volkari.Engine.Tweening;

/// <summary>How a tween with more than one loop plays its later loops.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start.</summary>
    Restart,

    /// <summary>Loops alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle. Its own timeline is the delay, then
/// <see cref="Loops"/> loops of <see cref="Duration"/>. <see cref="GoTo"/> moves it to a local time;
/// the runner drives roots, a sequence drives its children.
/// </summary>
internal abstract class TweenCore
{
    internal TweenRunner Runner = null!;

    // Bumped whenever the core ends, so handles to an ended (and later reused) core go stale.
    internal int Version = 1;
    internal bool Alive;
    internal bool InPool;
    internal SequenceCore? Parent;

    // settings
    internal float Delay;
    internal float Duration;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal Func<float, float>? CustomEase;
    internal bool Relative;
    internal bool Unscaled;
    internal bool Paused;
    internal SceneObject? Bound;
    internal Action? CompleteCallback;
    internal Action? UpdateCallback;
    internal Action? KillCallback;

    // state
    internal long HoldFrame;
    internal bool HasRun;
    internal bool Started;
    internal bool Applied;

    // put back to the start pose and not moved since: the next move must be applied even to position 0
    internal bool Rewound;
    internal bool AtEnd;
    internal int Loop;
    internal double Pos;
    internal double Elapsed;
    internal double StartTime;
    internal List<TweenCompletionSource>? Waiters;

    private const double Epsilon = 1e-6;

    internal bool IsEndless => Loops < 0;

    internal double FullDuration => Loops < 0 ? double.PositiveInfinity : Delay + ((double)Loops * Duration);

    /// <summary>Takes start values (and anything else fixed at start, such as a look-at end rotation).</summary>
    protected abstract void OnStartValues();

    /// <summary>Moves inside the current loop from <paramref name="from"/> to <paramref name="to"/> (both 0..Duration).</summary>
    protected abstract void MoveWithin(double from, double to);

    /// <summary>Puts everything back as it was at the start of the first loop.</summary>
    protected abstract void RewindContent();

    /// <summary>True when the object this tween writes to is gone.</summary>
    internal virtual bool IsTargetGone() => false;

    /// <summary>False for plain tweens: only the final position of a seek matters, not the loops passed on the way.</summary>
    protected virtual bool MovesThroughLoops => false;

    /// <summary>Drops references so a pooled core keeps nothing alive.</summary>
    protected virtual void ClearContent()
    {
    }

    internal virtual void EndNested()
    {
        Alive = false;
        Version++;
    }

    internal void Reset(TweenRunner runner, Ease ease)
    {
        Runner = runner;
        Alive = true;
        Parent = null;
        Delay = 0f;
        Duration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = ease;
        CustomEase = null;
        Relative = false;
        Unscaled = false;
        Paused = false;
        Bound = null;
        CompleteCallback = null;
        UpdateCallback = null;
        KillCallback = null;
        HoldFrame = runner.Context.Time.FrameCount;
        HasRun = false;
        Started = false;
        Applied = false;
        Rewound = false;
        AtEnd = false;
        Loop = 0;
        Pos = 0;
        Elapsed = 0;
        StartTime = 0;
        Waiters?.Clear();
    }

    internal void Clear()
    {
        Parent = null;
        CustomEase = null;
        Bound = null;
        CompleteCallback = null;
        UpdateCallback = null;
        KillCallback = null;
        Waiters?.Clear();
        ClearContent();
    }

    /// <summary>Eased progress (0 at the start, 1 at the end, overshoot allowed) at a position inside the current loop.</summary>
    protected float EasedProgress(double pos)
    {
        bool backwards = LoopType == LoopType.Yoyo && (Loop & 1) == 1;
        return EaseAt(Duration > 0f ? (float)(Leg(pos) / Duration) : backwards ? 0f : 1f);
    }

    /// <summary>The ease applied to a raw progress 0..1.</summary>
    protected float EaseAt(float t) => CustomEase is not null ? CustomEase(Math.Clamp(t, 0f, 1f)) : Easing.Evaluate(Ease, t);

    /// <summary>Position inside the current loop as seen by the content: yoyo runs odd loops backwards.</summary>
    protected double Leg(double pos) => LoopType == LoopType.Yoyo && (Loop & 1) == 1 ? Duration - pos : pos;

    /// <summary>
    /// Moves to local time <paramref name="t"/> (delay included). Nothing happens during the delay of a
    /// tween that has not started; start values are taken when the delay is over. Returns false when the
    /// tween ended during the call (a callback killed or completed it).
    /// </summary>
    internal bool GoTo(double t)
    {
        int version = Version;
        // frame deltas are floats summed in doubles: without slack 20 frames of 0.02 fall short of 0.4
        t += Epsilon;
        if (t < Delay)
        {
            // back inside the delay (a rewind or a parent running backwards): hold the start pose
            if (Started && !Rewound)
            {
                Rewind();
            }

            return Version == version;
        }

        if (!Started)
        {
            BeginRun();
            if (Version != version)
            {
                return false;
            }
        }

        Target(t - Delay, out int loop, out double pos);
        if (Applied && !Rewound && loop == Loop && pos == Pos)
        {
            return true;
        }

        Rewound = false;
        Seek(loop, pos);
        if (Version != version)
        {
            return false;
        }

        InvokeUpdate();
        if (Version != version)
        {
            return false;
        }

        bool end = !IsEndless && Loop == Loops - 1 && Pos >= Duration;
        if (end && !AtEnd)
        {
            AtEnd = true;
            ReachedEnd();
        }
        else if (!end)
        {
            AtEnd = false;
        }

        return Version == version;
    }

    /// <summary>Jumps to the end (of the last loop, or of the current one when endless) and finishes as completed.</summary>
    internal void CompleteNow()
    {
        int version = Version;
        HasRun = true;
        try
        {
            if (!Started)
            {
                BeginRun();
                if (Version != version)
                {
                    return;
                }
            }

            Seek(IsEndless ? Loop : Loops - 1, Duration);
            if (Version != version)
            {
                return;
            }

            InvokeUpdate();
        }
        catch
        {
            if (Version == version)
            {
                Finish(false);
            }

            throw;
        }

        if (Version == version)
        {
            AtEnd = true;
            Finish(true);
        }
    }

    // once per tween, when it first runs past its delay or is completed: the first loop, start values read now
    private void BeginRun()
    {
        Started = true;
        Loop = 0;
        Pos = 0;
        OnStartValues();
    }

    /// <summary>Back to the start of the first loop; the start values taken earlier stay.</summary>
    internal void Rewind()
    {
        if (Started)
        {
            RewindContent();
        }

        Loop = 0;
        Pos = 0;
        AtEnd = false;
        Rewound = true;
    }

    /// <summary>Ends the tween: stale handles, completion callback (when completed), waiters, kill callback.</summary>
    internal void Finish(bool completed)
    {
        if (!Alive)
        {
            return;
        }

        EndNested();
        Runner.NoteEnded();
        if (completed)
        {
            Invoke(CompleteCallback, "completion");
        }

        if (Waiters is { Count: > 0 })
        {
            for (int i = 0; i < Waiters.Count; i++)
            {
                var w = Waiters[i];
                if (completed)
                {
                    w.Succeed();
                }
                else
                {
                    w.Fail();
                }
            }

            Waiters.Clear();
        }

        Invoke(KillCallback, "kill");
    }

    private void ReachedEnd()
    {
        if (Parent is null)
        {
            Finish(true);
        }
        else
        {
            Invoke(CompleteCallback, "completion");
        }
    }

    private void InvokeUpdate() => Invoke(UpdateCallback, "update");

    private void Invoke(Action? callback, string what)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception ex)
        {
            Runner.Context.Log.Error($"A tween's {what} callback threw", ex);
        }
    }

    private void Target(double p, out int loop, out double pos)
    {
        if (Duration <= 0f)
        {
            // zero-length loops all pass at once; an endless one holds its end
            loop = IsEndless ? 0 : Loops - 1;
            pos = 0;
            return;
        }

        double n = Math.Floor(p / Duration);
        loop = n >= int.MaxValue - 1 ? int.MaxValue - 1 : (int)n;
        pos = Math.Clamp(p - ((double)loop * Duration), 0, Duration);
        if (!IsEndless && loop >= Loops)
        {
            loop = Loops - 1;
            pos = Duration;
        }
    }

    private void Seek(int loop, double pos)
    {
        int version = Version;
        if (loop < Loop)
        {
            // backwards across loops (only under a parent playing backwards): replay from the start
            Rewind();
        }

        if (!MovesThroughLoops)
        {
            Loop = loop;
        }

        while (Loop < loop)
        {
            MoveWithin(Pos, Duration);
            if (Version != version)
            {
                return;
            }

            Loop++;
            Pos = 0;
            if (LoopType == LoopType.Restart)
            {
                RewindContent();
                if (Version != version)
                {
                    return;
                }
            }
        }

        MoveWithin(Pos, pos);
        Pos = pos;
        Applied = true;
    }
}
