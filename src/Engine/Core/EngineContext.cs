using Volkari.Engine.Async;
using Volkari.Engine.Assets;
using Volkari.Engine.Storage;

namespace Volkari.Engine;

/// <summary>Settings a context is created with. Tests pass a temporary data directory.</summary>
public sealed record EngineOptions
{
    /// <summary>Where saves and the device identifier live. Null: the platform's user data directory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Folder of the shipped data assets. Null: "assets" next to the executable.</summary>
    public string? AssetsDirectory { get; init; }

    /// <summary>Where throw-away files go. Null: the platform's user cache directory.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>The product's name, also the name of its data folders. Null: the entry assembly's name.</summary>
    public string? ProductName { get; init; }

    /// <summary>The application identifier. Null: the product name in lower case.</summary>
    public string? ApplicationId { get; init; }

    /// <summary>The version text. Null: the entry assembly's informational version.</summary>
    public string? Version { get; init; }

    public int RandomSeed { get; init; } = 0x2545F491;

    public bool DevelopmentBuild { get; init; }

    /// <summary>Set by tools that edit content (no shipped build sets it).</summary>
    public bool EditorBuild { get; init; }

    public bool QuietLog { get; init; }

    /// <summary>Starts the system's opener for <see cref="ApplicationInfo.OpenUrl"/>. Null: a real process.</summary>
    public Action<System.Diagnostics.ProcessStartInfo>? LaunchProcess { get; init; }
}

/// <summary>
/// Everything stateful the engine owns: clock, random generator, scenes, component and routine runners,
/// engine systems. The app creates one; each test creates its own. <see cref="Current"/> points at the
/// context that code without an explicit one (new scene objects, templates) uses.
/// </summary>
public sealed class EngineContext : IDisposable
{
    [ThreadStatic]
    private static EngineContext? _current;
    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, EngineSystem> _byType = new();
    private EngineSystem[] _ordered = [];
    private ApplicationInfo? _application;
    private PreferenceStore? _preferences;
    private AssetStore? _assets;
    private readonly Dictionary<object, object> _locals = new();

    public EngineContext(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = new EngineLog { Quiet = Options.QuietLog };
        Random = new EngineRandom(Options.RandomSeed);
        Scenes = new SceneManager(this);
        Components = new ComponentRunner();
        Destruction = new Destruction(this);
        Loop = new FrameLoop(this);
        SynchronizationContext = new EngineSynchronizationContext(this);
        Routines = AddSystem(new RoutineRunner());
        Reactive.EngineReactive.InstallDefaults();
        _current ??= this;
    }

    /// <summary>
    /// The context in use. Set by the app at start-up and by each test. Setting it on a thread also installs the
    /// context's <see cref="SynchronizationContext"/> there, so awaited tasks come back to that thread; setting it to
    /// null takes an engine synchronization context off the thread.
    /// </summary>
    public static EngineContext Current
    {
        get => _current ?? throw new InvalidOperationException("No engine context: create one with new EngineContext() (tests: use a TestEngine).");
        set
        {
            _current = value;
            if (value is not null)
            {
                System.Threading.SynchronizationContext.SetSynchronizationContext(value.SynchronizationContext);
            }
            else if (System.Threading.SynchronizationContext.Current is EngineSynchronizationContext)
            {
                System.Threading.SynchronizationContext.SetSynchronizationContext(null);
            }
        }
    }

    internal static EngineContext? CurrentOrNull => _current;

    /// <summary>Sets the current context without touching the thread's synchronization context.</summary>
    internal static void SetCurrentOnly(EngineContext? context) => _current = context;

    /// <summary>The main thread's synchronization context: posted work runs at the start of each frame's update phase.</summary>
    public EngineSynchronizationContext SynchronizationContext { get; }

    public static bool HasCurrent => _current is not null;

    public EngineOptions Options { get; }

    public GameTime Time { get; } = new();

    public EngineRandom Random { get; }

    public EngineLog Log { get; }

    public SceneManager Scenes { get; }

    public FrameLoop Loop { get; }

    public RoutineRunner Routines { get; }

    /// <summary>Paths, name, version, language and device identifier of the running application.</summary>
    public ApplicationInfo Application => _application ??= new ApplicationInfo(Options, Log);

    /// <summary>The preference store in <see cref="ApplicationInfo.PersistentDataPath"/>, opened on first use and closed with the context.</summary>
    public PreferenceStore Preferences
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            return _preferences ??= new PreferenceStore(Application.PersistentDataPath, Log);
        }
    }

    /// <summary>Templates by name, for data assets that name them.</summary>
    public TemplateRegistry Templates { get; } = new();

    /// <summary>Data assets from <see cref="EngineOptions.AssetsDirectory"/> (default: "assets" next to the executable).</summary>
    public AssetStore Assets => _assets ??= new AssetStore(
        Options.AssetsDirectory ?? Path.Combine(AppContext.BaseDirectory, "assets"), Log, Templates);

    internal ComponentRunner Components { get; }

    internal Destruction Destruction { get; }

    // scratch stacks of the hierarchy walks (activation, destruction): each walk copies its members onto the
    // end and takes them off again, so nested walks share them and steady play allocates nothing
    internal List<Component> ComponentWalk { get; } = new();

    internal List<Transform> ChildWalk { get; } = new();

    public bool IsDisposed { get; private set; }

    internal EngineSystem[] OrderedSystems => _ordered;

    internal bool TryGetLocal(object key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value) => _locals.TryGetValue(key, out value);

    internal void SetLocal(object key, object? value)
    {
        if (value is null)
        {
            _locals.Remove(key);
        }
        else
        {
            _locals[key] = value;
        }
    }

    /// <summary>Adds a system; one per type.</summary>
    public T AddSystem<T>(T system) where T : EngineSystem
    {
        if (_byType.ContainsKey(system.GetType()))
        {
            throw new InvalidOperationException($"{system.GetType().Name} is already part of this context.");
        }

        system.Context = this;
        _systems.Add(system);
        _byType[system.GetType()] = system;
        // stable: equal orders keep insertion order
        _ordered = _systems.OrderBy(s => s.Order).ToArray();
        system.OnAttached();
        return system;
    }

    /// <summary>The system of type T, created on first use.</summary>
    public T GetSystem<T>() where T : EngineSystem, new() =>
        _byType.TryGetValue(typeof(T), out var s) ? (T)s : AddSystem(new T());

    public T? FindSystem<T>() where T : EngineSystem => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Advances one frame of <paramref name="deltaSeconds"/> unscaled seconds.</summary>
    public void Frame(float deltaSeconds) => Loop.Frame(deltaSeconds);

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        var previous = _current;
        _current = this;
        try
        {
            Scenes.DestroyEverything();
            Destruction.Clear();
            for (int i = _ordered.Length - 1; i >= 0; i--)
            {
                try
                {
                    _ordered[i].OnDetached();
                }
                catch (Exception ex)
                {
                    Log.Error($"{_ordered[i].GetType().Name} failed to shut down", ex);
                }
            }
        }
        finally
        {
            _preferences?.Dispose();
            _locals.Clear();
            SynchronizationContext.Close();
            if (System.Threading.SynchronizationContext.Current == SynchronizationContext)
            {
                System.Threading.SynchronizationContext.SetSynchronizationContext(null);
            }

            _current = ReferenceEquals(previous, this) ? null : previous;
        }
    }
}
