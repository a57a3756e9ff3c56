using R3;

namespace Volkari.Engine.Reactive;

/// <summary>
/// R3's process-wide defaults, pointed at the engine. R3 keeps one default frame provider and one
/// default time provider per process; the engine installs forwarders that act on
/// <see cref="EngineContext.Current"/> (a per-thread value) at the moment R3 uses them. So contexts
/// living one after another or side by side on different threads never share a clock: a stream
/// subscribed while a context is current belongs to that context. Unhandled subscriber errors go to
/// the current context's error log (cancellations are not errors and are dropped).
/// </summary>
public static class EngineReactive
{
    /// <summary>Default frame provider: the current context's update phase (<see cref="UpdateStream"/>).</summary>
    public static FrameProvider Update { get; } = new ForwardingFrameProvider(static c => c.GetSystem<UpdateStream>().Provider, static c => c.Time.FrameCount);

    /// <summary>The current context's physics steps (<see cref="PhysicsStepStream"/>): <c>Observable.EveryUpdate(EngineReactive.PhysicsStep)</c>.</summary>
    public static FrameProvider PhysicsStep { get; } = new ForwardingFrameProvider(static c => c.GetSystem<PhysicsStepStream>().Provider, static c => c.Time.PhysicsStepCount);

    /// <summary>The current context's late-update phase (<see cref="LateUpdateStream"/>).</summary>
    public static FrameProvider LateUpdate { get; } = new ForwardingFrameProvider(static c => c.GetSystem<LateUpdateStream>().Provider, static c => c.Time.FrameCount);

    /// <summary>Default time provider: the current context's scaled game clock (<see cref="GameClock"/>).</summary>
    public static TimeProvider Clock { get; } = new ForwardingTimeProvider();

    private static readonly Action<Exception> ReportUnhandled = static ex =>
    {
        if (ex is OperationCanceledException)
        {
            return;
        }

        if (EngineContext.HasCurrent)
        {
            EngineContext.Current.Log.Error("A stream subscriber failed", ex);
        }
        else
        {
            Console.Error.WriteLine($"[Error] A stream subscriber failed\n{ex}");
        }
    };

    /// <summary>Sets R3's defaults to the forwarders above. Every new context calls this; it is idempotent.</summary>
    public static void InstallDefaults()
    {
        if (!ReferenceEquals(ObservableSystem.DefaultFrameProvider, Update))
        {
            ObservableSystem.DefaultFrameProvider = Update;
        }

        if (!ReferenceEquals(ObservableSystem.DefaultTimeProvider, Clock))
        {
            ObservableSystem.DefaultTimeProvider = Clock;
        }

        if (!ReferenceEquals(ObservableSystem.GetUnhandledExceptionHandler(), ReportUnhandled))
        {
            ObservableSystem.RegisterUnhandledExceptionHandler(ReportUnhandled);
        }
    }

    private sealed class ForwardingFrameProvider(Func<EngineContext, EngineFrameProvider> provider, Func<EngineContext, long> frameCount) : FrameProvider
    {
        public override long GetFrameCount() => frameCount(EngineContext.Current);

        public override void Register(IFrameRunnerWorkItem callback) => provider(EngineContext.Current).Register(callback);
    }

    private sealed class ForwardingTimeProvider : TimeProvider
    {
        private static GameClock Current => EngineContext.Current.GetSystem<GameClockTimers>().Clock;

        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override long GetTimestamp() => Current.GetTimestamp();

        public override DateTimeOffset GetUtcNow() => Current.GetUtcNow();

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            Current.CreateTimer(callback, state, dueTime, period);
    }
}
