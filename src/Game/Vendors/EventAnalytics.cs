using Volkari.Engine;

namespace Volkari.Game.Vendors;

public enum EventProgressionType
{
    Started,
    Completed,
    Failed,
}

/// <summary>
/// Event analytics: progression and custom events, recorded locally (see <see cref="VendorJournal"/>). It needs its
/// component on a scene object before <see cref="Initialize"/>; the component keeps that object across scenes.
/// </summary>
public sealed class EventAnalytics : Component
{
    public const string ServiceName = "event-analytics";

    // a vendor SDK's state lives as long as the process; here that is the engine context
    private static readonly ContextLocal<State> Local = new(static () => new State());

    public static VendorJournal Journal => Local.GetOrCreate().Journal;

    public static bool IsInitialized => Local.GetOrCreate().IsInitialized;

    protected override void OnWake()
    {
        var state = Local.GetOrCreate();
        if (state.Instance.Exists() && state.Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        state.Instance = this;
        SceneObject.KeepAcrossScenes();
    }

    public static void Initialize()
    {
        var state = Local.GetOrCreate();
        if (!state.Instance.Exists())
        {
            throw new InvalidOperationException($"Event analytics needs its {nameof(EventAnalytics)} component on a scene object before it is initialised.");
        }

        state.Journal.Record("Initialize");
        state.IsInitialized = true;
    }

    public static void NewProgressionEvent(EventProgressionType type, string environment, string stage) =>
        Journal.Record("ProgressionEvent", ("type", type.ToString()), ("environment", environment), ("stage", stage));

    public static void NewCustomEvent(string name, string value) =>
        Journal.Record("CustomEvent", ("name", name), ("value", value));

    internal static void ResetForTests() => Local.Value = null;

    private sealed class State
    {
        public readonly VendorJournal Journal = new(ServiceName);
        public EventAnalytics? Instance;
        public bool IsInitialized;
    }
}

/// <summary>
/// Progression analytics: start, complete and fail of a named progression, recorded locally. Like event analytics
/// it needs its component on a scene object before <see cref="Initialize"/>.
/// </summary>
public sealed class ProgressionAnalytics : Component
{
    public const string ServiceName = "progression-analytics";

    // a vendor SDK's state lives as long as the process; here that is the engine context
    private static readonly ContextLocal<State> Local = new(static () => new State());

    public static VendorJournal Journal => Local.GetOrCreate().Journal;

    public static bool IsInitialized => Local.GetOrCreate().IsInitialized;

    protected override void OnWake()
    {
        var state = Local.GetOrCreate();
        if (state.Instance.Exists() && state.Instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        state.Instance = this;
        SceneObject.KeepAcrossScenes();
    }

    public static void Initialize()
    {
        var state = Local.GetOrCreate();
        if (!state.Instance.Exists())
        {
            throw new InvalidOperationException($"Progression analytics needs its {nameof(ProgressionAnalytics)} component on a scene object before it is initialised.");
        }

        state.Journal.Record("Initialize");
        state.IsInitialized = true;
    }

    public static void NewProgressionEvent(ProgressionStatus status, string progression) =>
        Journal.Record("ProgressionEvent", ("status", status.ToString()), ("progression", progression));

    internal static void ResetForTests() => Local.Value = null;

    private sealed class State
    {
        public readonly VendorJournal Journal = new(ServiceName);
        public ProgressionAnalytics? Instance;
        public bool IsInitialized;
    }
}

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
