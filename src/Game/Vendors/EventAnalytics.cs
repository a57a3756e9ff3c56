using Volkari.Engine;

namespace Volkari.Game.Vendors;

public enum EventProgressionType
{
    Started,
    Completed,
    Failed,
}

/// <summary>What an analytics service says of itself: its journal's name.</summary>
public interface IAnalyticsVendor
{
    static abstract string JournalName { get; }
}

/// <summary>
/// An analytics service whose calls are recorded locally (see <see cref="VendorJournal"/>). It needs its component
/// on a scene object before <see cref="Initialize"/>; the component keeps that object across scenes, and a second
/// one destroys its own object.
/// </summary>
public abstract class AnalyticsVendor<TSelf> : Component
    where TSelf : AnalyticsVendor<TSelf>, IAnalyticsVendor
{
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
            throw new InvalidOperationException($"{typeof(TSelf).Name} needs its component on a scene object before it is initialised.");
        }

        state.Journal.Record("Initialize");
        state.IsInitialized = true;
    }

    internal static void ResetForTests() => Local.Value = null;

    private sealed class State
    {
        public readonly VendorJournal Journal = new(TSelf.JournalName);
        public AnalyticsVendor<TSelf>? Instance;
        public bool IsInitialized;
    }
}

/// <summary>Event analytics: progression and custom events.</summary>
public sealed class EventAnalytics : AnalyticsVendor<EventAnalytics>, IAnalyticsVendor
{
    public const string ServiceName = "event-analytics";

    public static string JournalName => ServiceName;

    public static void NewProgressionEvent(EventProgressionType type, string environment, string stage) =>
        Journal.Record("ProgressionEvent", ("type", type.ToString()), ("environment", environment), ("stage", stage));

    public static void NewCustomEvent(string name, string value) =>
        Journal.Record("CustomEvent", ("name", name), ("value", value));
}

/// <summary>Progression analytics: start, complete and fail of a named progression.</summary>
public sealed class ProgressionAnalytics : AnalyticsVendor<ProgressionAnalytics>, IAnalyticsVendor
{
    public const string ServiceName = "progression-analytics";

    public static string JournalName => ServiceName;

    public static void NewProgressionEvent(ProgressionStatus status, string progression) =>
        Journal.Record("ProgressionEvent", ("status", status.ToString()), ("progression", progression));
}

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}
