namespace Volkari.Engine;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>The hidden scene that holds keep-across-scenes objects.</summary>
    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj))
        {
            _roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRootToEnd(SceneObject obj)
    {
        if (_roots.Remove(obj))
        {
            _roots.Add(obj);
        }
    }

    /// <summary>First component of type T in this scene, depth first over the roots.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            _roots[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    internal void DestroyAllNow(EngineLog log)
    {
        // last first; objects that destroy callbacks make meanwhile land in the list and go in the next round
        for (int round = 0; _roots.Count > 0; round++)
        {
            if (round == MaxDestroyRounds)
            {
                log.Error($"Objects of scene '{Name}' kept making new objects while it was destroyed; {_roots.Count} are left.");
                return;
            }

            var batch = _roots.ToArray();
            _roots.Clear();
            for (int i = batch.Length - 1; i >= 0; i--)
            {
                batch[i].DestroyNow();
            }
        }
    }

    private const int MaxDestroyRounds = 8;
}

/// <summary>
/// Scenes are registered by name with a builder that creates their objects.
/// Loading destroys every object of the current scene except the keep-across-scenes ones.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineContext _context;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pendingLoad;

    internal SceneManager(EngineContext context)
    {
        _context = context;
        Persistent = new Scene("KeepAcrossScenes", persistent: true);
        ActiveScene = new Scene("Untitled");
    }

    public Scene ActiveScene { get; private set; }

    public Scene Persistent { get; }

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised before a scene's objects are destroyed.</summary>
    public event Action<Scene>? SceneUnloading;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Loads now: unloads the active scene, then builds the named one.</summary>
    public Scene Load(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            throw new KeyNotFoundException($"No scene named '{name}' is registered.");
        }

        Unload();
        var scene = new Scene(name);
        ActiveScene = scene;
        build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Loads at the end of the current frame.</summary>
    public void RequestLoad(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            throw new KeyNotFoundException($"No scene named '{name}' is registered.");
        }

        _pendingLoad = name;
    }

    /// <summary>Destroys the active scene's objects and leaves an empty active scene.</summary>
    public void Unload()
    {
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        old.DestroyAllNow(_context.Log);
        old.IsLoaded = false;
        ActiveScene = new Scene("Untitled");
    }

    internal void RunPendingLoad()
    {
        if (_pendingLoad is { } name)
        {
            _pendingLoad = null;
            Load(name);
        }
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
        root.Transform.SetSceneRecursive(Persistent);
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class =>
        ActiveScene.FindFirst<T>(includeInactive) ?? Persistent.FindFirst<T>(includeInactive);

    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ActiveScene.FindAll(results, includeInactive);
        Persistent.FindAll(results, includeInactive);
    }

    internal void DestroyEverything()
    {
        ActiveScene.DestroyAllNow(_context.Log);
        Persistent.DestroyAllNow(_context.Log);
    }
}
