namespace Volkari.Engine.Tweening;

/// <summary>
/// A timeline of child tweens. Children are kept sorted by their start (items at the same start in the
/// order added) and visited in that order when the timeline moves forwards, in reverse when it moves
/// backwards (yoyo). A restart loop first puts every child back to its start, last child first.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    internal readonly List<TweenCore> Children = new();
    private double _lastStart;

    protected override bool MovesThroughLoops => true;

    internal void Setup()
    {
        Children.Clear();
        Duration = 0f;
        _lastStart = 0;
    }

    internal void Add(TweenCore child, double start)
    {
        child.Parent = this;
        child.StartTime = start;
        int i = Children.Count;
        while (i > 0 && Children[i - 1].StartTime > start)
        {
            i--;
        }

        Children.Insert(i, child);
        _lastStart = start;
        double end = start + child.FullDuration;
        if (end > Duration)
        {
            Duration = (float)end;
        }
    }

    internal double LastStart => _lastStart;

    internal void AddInterval(float seconds) => Duration += seconds;

    internal bool Contains(TweenCore core)
    {
        for (var p = core; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this))
            {
                return true;
            }
        }

        return false;
    }

    internal override bool IsTargetGone()
    {
        for (int i = 0; i < Children.Count; i++)
        {
            if (Children[i].IsTargetGone())
            {
                return true;
            }
        }

        return false;
    }

    internal override void EndNested()
    {
        base.EndNested();
        for (int i = 0; i < Children.Count; i++)
        {
            if (Children[i].Alive)
            {
                Children[i].EndNested();
            }
        }
    }

    protected override void OnStartValues()
    {
    }

    protected override void MoveWithin(double from, double to)
    {
        int version = Version;
        double a = Timeline(from);
        double b = Timeline(to);
        var children = Children;
        if (b >= a)
        {
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (b < c.StartTime)
                {
                    // sorted by start: nothing later has been reached either
                    break;
                }

                double local = Math.Min(b - c.StartTime, c.FullDuration);
                if (c.AtEnd && local >= c.FullDuration)
                {
                    continue;
                }

                c.GoTo(local);
                if (Version != version)
                {
                    return;
                }
            }
        }
        else
        {
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var c = children[i];
                if (!c.Started || a < c.StartTime)
                {
                    continue;
                }

                c.GoTo(Math.Max(b - c.StartTime, 0));
                if (Version != version)
                {
                    return;
                }
            }
        }
    }

    protected override void RewindContent()
    {
        for (int i = Children.Count - 1; i >= 0; i--)
        {
            Children[i].Rewind();
        }
    }

    protected override void ClearContent()
    {
        // children go back to their pools with the sequence
        for (int i = 0; i < Children.Count; i++)
        {
            Runner.Recycle(Children[i]);
        }

        Children.Clear();
    }

    /// <summary>Timeline position of a loop position: yoyo legs run backwards, and the sequence's own ease applies.</summary>
    private double Timeline(double pos)
    {
        if (Duration <= 0f)
        {
            return 0;
        }

        if (CustomEase is null && Ease == Ease.Linear)
        {
            // stay in doubles: a float round trip costs more than the timing slack on a long timeline
            return Leg(pos);
        }

        return Math.Clamp(EasedProgress(pos) * (double)Duration, 0, Duration);
    }
}
