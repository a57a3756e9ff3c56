namespace Volkari.Engine.Reactive;

/// <summary>
/// A <see cref="TimeProvider"/> on a context's scaled game clock (<see cref="GameTime.Time"/>, in ticks of
/// 100 ns). Timers fire synchronously in the time phase (<see cref="SystemOrder.GameClockTimers"/>), in
/// order of due time (ties: the one armed first), so R3's time operators (ThrottleFirst, Delay, Timer, ...)
/// follow game time and stop while the time scale is 0. A timer armed or re-armed while timers fire waits
/// for the next frame even if already due; a periodic timer fires at most once per frame.
/// </summary>
public sealed class GameClock : TimeProvider
{
    // a float-accumulated clock lands a hair short of round due times
    private const long DueTolerance = 10;

    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly Comparison<Due> ByDue = static (a, b) =>
    {
        int c = a.At.CompareTo(b.At);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly GameTime _time;
    private readonly EngineLog _log;
    private readonly List<Timer> _timers = new();
    private readonly List<Due> _due = new();
    private long _sequence;
    private bool _firing;
    private bool _removed;

    internal GameClock(GameTime time, EngineLog log)
    {
        _time = time;
        _log = log;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override long GetTimestamp() => (long)Math.Round(_time.Time * TimeSpan.TicksPerSecond);

    /// <summary>A fixed epoch plus game time: stable across runs, never the wall clock.</summary>
    public override DateTimeOffset GetUtcNow() => Epoch.AddTicks(GetTimestamp());

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new Timer(this, callback, state);
        _timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Timers that are armed and not disposed.</summary>
    public int ArmedCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].Armed)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal void Fire()
    {
        if (_firing)
        {
            return;
        }

        long now = GetTimestamp();
        for (int i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.Armed && t.At <= now + DueTolerance)
            {
                _due.Add(new Due(t, t.At, t.Sequence));
            }
        }

        if (_due.Count > 0)
        {
            _firing = true;
            try
            {
                _due.Sort(ByDue);
                for (int i = 0; i < _due.Count; i++)
                {
                    var d = _due[i];
                    var t = d.Timer;
                    // changed, stopped or disposed by an earlier callback of this pass
                    if (!t.Armed || t.Sequence != d.Sequence)
                    {
                        continue;
                    }

                    if (t.Period > 0)
                    {
                        t.Arm(Math.Max(t.At + t.Period, now), t.Period);
                    }
                    else
                    {
                        t.Armed = false;
                    }

                    try
                    {
                        t.Callback(t.State);
                    }
                    catch (Exception ex)
                    {
                        _log.Error("A game-clock timer callback failed", ex);
                    }
                }
            }
            finally
            {
                _due.Clear();
                _firing = false;
            }
        }

        if (_removed)
        {
            _removed = false;
            _timers.RemoveAll(static t => t.Disposed);
        }
    }

    internal void Clear()
    {
        foreach (var t in _timers)
        {
            t.Armed = false;
            t.Disposed = true;
        }

        _timers.Clear();
    }

    private readonly record struct Due(Timer Timer, long At, long Sequence);

    private sealed class Timer : ITimer
    {
        private readonly GameClock _clock;

        public Timer(GameClock clock, TimerCallback callback, object? state)
        {
            _clock = clock;
            Callback = callback;
            State = state;
        }

        public TimerCallback Callback { get; }
        public object? State { get; }
        public bool Armed;
        public bool Disposed;
        public long At;
        public long Period;
        public long Sequence;

        public void Arm(long at, long period)
        {
            At = at;
            Period = period;
            Armed = true;
            Sequence = ++_clock._sequence;
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            Check(dueTime, nameof(dueTime));
            Check(period, nameof(period));
            if (Disposed)
            {
                return false;
            }

            if (dueTime == Timeout.InfiniteTimeSpan)
            {
                Armed = false;
                Sequence = ++_clock._sequence;
                return true;
            }

            long p = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
            Arm(_clock.GetTimestamp() + dueTime.Ticks, p);
            return true;
        }

        private static void Check(TimeSpan value, string name)
        {
            if (value < TimeSpan.Zero && value != Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(name, value, "A timer's times must be zero or more, or infinite.");
            }
        }

        public void Dispose()
        {
            if (Disposed)
            {
                return;
            }

            Disposed = true;
            Armed = false;
            _clock._removed = true;
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>Fires the context's <see cref="GameClock"/> timers in the time phase, after the clock advanced.</summary>
public sealed class GameClockTimers : EngineSystem
{
    private GameClock? _clock;

    public override int Order => SystemOrder.GameClockTimers;

    public GameClock Clock => _clock ??= new GameClock(Context.Time, Context.Log);

    protected internal override void OnTime() => _clock?.Fire();

    protected internal override void OnDetached() => _clock?.Clear();
}
