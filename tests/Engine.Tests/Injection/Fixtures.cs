/*
 * Supplies the services, components and scene setup that injection tests build scopes from. The
 * objects write to one shared Journal when they are built, injected, initialized or disposed, so a
 * test can read the order of events from its lines. SceneFixture creates the components and ready
 * instances up front, Configure registers them on a given builder, and Build does so on a new
 * builder and returns the finished scope. Keeping Configure separate lets a test add further
 * registrations before building.
 */
using Volkari.Engine.Injection;

namespace Volkari.Engine.Tests.Injection;

/// <summary>A shared event list, registered as a ready instance so that every built object can write to it.</summary>
public sealed class Journal
{
    public List<string> Lines { get; } = new();

    public void Add(string line) => Lines.Add(line);
}

public interface IPausable
{
    void Pause();
}

/// <summary>
/// Logs its construction and disposal, which shows when a scope created it and whether the scope
/// released it.
/// </summary>
public sealed class Registry : IDisposable
{
    public Registry(Journal journal)
    {
        Journal = journal;
        journal.Add("registry built");
    }

    public Journal Journal { get; }

    public List<object> Members { get; } = new();

    public bool Disposed { get; private set; }

    public void Add(object member) => Members.Add(member);

    public void Dispose()
    {
        Disposed = true;
        Journal.Add("registry disposed");
    }
}

public sealed class StageData : IDisposable
{
    public bool Disposed { get; private set; }

    public void Dispose() => Disposed = true;
}

public sealed class CameraRig : Component
{
}

public sealed class BoardView : Component
{
    /// <summary>
    /// Stays null until SetServices runs, which is what IsInjected relies on.
    /// </summary>
    private Journal? _journal;

    public IObjectResolver? Resolver { get; private set; }

    public Registry? Registry { get; private set; }

    /// <summary>
    /// Being private, this method also exercises injection into non-public members.
    /// </summary>
    [Inject]
    private void SetServices(IObjectResolver resolver, Registry registry, Journal journal)
    {
        Resolver = resolver;
        Registry = registry;
        _journal = journal;
        journal.Add("board injected");
    }

    public bool IsInjected => _journal is not null;
}

public sealed class HudView : Component
{
    public CameraRig? Camera { get; private set; }

    /// <summary>
    /// Needs another scene component as well as a service, so components must be resolvable as
    /// dependencies of each other.
    /// </summary>
    [Inject]
    internal void SetCamera(CameraRig camera, Journal journal)
    {
        Camera = camera;
        journal.Add("hud injected");
    }
}

public sealed class ScenePresenter : IInitializable, IDisposable
{
    private readonly Journal _journal;

    public ScenePresenter(StageData data, BoardView board, Registry registry, Journal journal)
    {
        Data = data;
        Board = board;
        Registry = registry;
        _journal = journal;
        // Records whether the board had received its services by the time it was handed to this
        // constructor, so a wrong order shows up in the journal text.
        journal.Add(board.IsInjected ? "presenter built (board injected)" : "presenter built (board NOT injected)");
    }

    public StageData Data { get; }

    public BoardView Board { get; }

    public Registry Registry { get; }

    /// <summary>
    /// A count rather than a flag, so a second Initialize call would be visible.
    /// </summary>
    public int Initialized { get; private set; }

    public bool Disposed { get; private set; }

    public void Initialize()
    {
        Initialized++;
        _journal.Add("presenter init");
    }

    public void Dispose()
    {
        Disposed = true;
        _journal.Add("presenter disposed");
    }
}

/// <summary>Builds the objects a scene would hold, on an inactive holder so nothing wakes before the test wants it.</summary>
public sealed class SceneFixture
{
    public SceneFixture()
    {
        Camera = new SceneObject("camera").AddComponent<CameraRig>();
        Board = new SceneObject("board").AddComponent<BoardView>();
        Hud = new SceneObject("hud").AddComponent<HudView>();
    }

    public Journal Journal { get; } = new();

    public StageData Data { get; } = new();

    public CameraRig Camera { get; }

    public BoardView Board { get; }

    public HudView Hud { get; }

    /// <summary>The order of registrations the game scene uses: entry point, ready instances, scene components, scoped service.</summary>
    public void Configure(ScopeBuilder b)
    {
        // Registered ahead of the things its constructor asks for, so the build has to follow
        // dependencies and not registration order.
        b.AddEntryPoint<ScenePresenter>();
        b.AddInstance(Journal);
        b.AddInstance(Data);
        b.AddSceneComponent(Camera);
        b.AddSceneComponent(Board);
        b.AddSceneComponent(Hud);
        b.AddScoped<Registry>();
    }

    /// <summary>
    /// Calling this again gives a new scope over the same journal, data and components, so journal
    /// lines and injected values carry over.
    /// </summary>
    public InjectionScope Build()
    {
        var b = new ScopeBuilder();
        Configure(b);
        return b.Build();
    }
}
