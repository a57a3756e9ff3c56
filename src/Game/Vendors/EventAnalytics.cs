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

    private static EventAnalytics? _instance;

    public static VendorJournal Journal { get; } = new(ServiceName);

    public static bool IsInitialized { get; private set; }

    protected override void OnWake()
    {
        if (VendorComponents.IsLive(_instance) && _instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance = this;
        SceneObject.KeepAcrossScenes();
    }

    public static void Initialize()
    {
        if (!VendorComponents.IsLive(_instance))
        {
            throw new InvalidOperationException($"Event analytics needs its {nameof(EventAnalytics)} component on a scene object before it is initialised.");
        }

        Journal.Record("Initialize");
        IsInitialized = true;
    }

    public static void NewProgressionEvent(EventProgressionType type, string environment, string stage) =>
        Journal.Record("ProgressionEvent", ("type", type.ToString()), ("environment", environment), ("stage", stage));

    public static void NewCustomEvent(string name, string value) =>
        Journal.Record("CustomEvent", ("name", name), ("value", value));

    internal static void ResetForTests()
    {
        Journal.ResetForTests();
        _instance = null;
        IsInitialized = false;
    }
}

/// <summary>
/// Progression analytics: start, complete and fail of a named progression, recorded locally. Like event analytics
/// it needs its component on a scene object before <see cref="Initialize"/>.
/// </summary>
public sealed class ProgressionAnalytics : Component
{
    public const string ServiceName = "progression-analytics";

    private static ProgressionAnalytics? _instance;

    public static VendorJournal Journal { get; } = new(ServiceName);

    public static bool IsInitialized { get; private set; }

    protected override void OnWake()
    {
        if (VendorComponents.IsLive(_instance) && _instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }

        _instance = this;
        SceneObject.KeepAcrossScenes();
    }

    public static void Initialize()
    {
        if (!VendorComponents.IsLive(_instance))
        {
            throw new InvalidOperationException($"Progression analytics needs its {nameof(ProgressionAnalytics)} component on a scene object before it is initialised.");
        }

        Journal.Record("Initialize");
        IsInitialized = true;
    }

    public static void NewProgressionEvent(ProgressionStatus status, string progression) =>
        Journal.Record("ProgressionEvent", ("status", status.ToString()), ("progression", progression));

    internal static void ResetForTests()
    {
        Journal.ResetForTests();
        _instance = null;
        IsInitialized = false;
    }
}

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

internal static class VendorComponents
{
    /// <summary>A component of a context that is still running (each test has a context of its own).</summary>
    public static bool IsLive(Component? component) => component.Exists() && !component.Context.IsDisposed;
}
