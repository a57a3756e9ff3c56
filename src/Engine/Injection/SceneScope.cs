namespace Volkari.Engine.Injection;

/// <summary>
/// A scene's injection scope as a component. A derived class lists its registrations in <see cref="Configure"/>;
/// the scope builds when its object wakes (or by hand with <see cref="Build"/> when <see cref="BuildOnWake"/> is off),
/// then initialises its entry points. Destroying the object, also by unloading its scene, disposes the scope.
/// <para>Content builders set the references a derived scope registers before its object wakes, as for any other component
/// (build it inside a template, or on an object that is activated once it is filled in).</para>
/// </summary>
public abstract class SceneScope : Component
{
    private InjectionScope? _scope;

    /// <summary>True (the default): build as soon as the component wakes. Set it before the object wakes.</summary>
    public bool BuildOnWake { get; set; } = true;

    public bool IsBuilt => _scope is not null;

    /// <summary>The built scope's resolver; throws until the scope is built and after it is disposed.</summary>
    public IObjectResolver Resolver
    {
        get
        {
            if (_scope is null)
            {
                throw new InvalidOperationException($"The scene scope on '{Name}' has not been built yet.");
            }

            if (_scope.IsDisposed)
            {
                throw new ObjectDisposedException(GetType().Name, $"The scene scope on '{Name}' has been disposed.");
            }

            return _scope;
        }
    }

    /// <summary>Builds the scope and initialises its entry points. The component must be awake, so that destroying it disposes the scope.</summary>
    public void Build()
    {
        if (IsDestroyed || SceneObject.Destroying)
        {
            throw new InvalidOperationException($"The scene scope on '{Name}' is destroyed.");
        }

        if (!Woke)
        {
            throw new InvalidOperationException($"The scene scope on '{Name}' can build only once its object is active.");
        }

        if (_scope is not null)
        {
            throw new InvalidOperationException($"The scene scope on '{Name}' is already built.");
        }

        var builder = new ScopeBuilder();
        Configure(builder);
        _scope = builder.Build();
        _scope.InitializeEntryPoints();
    }

    /// <summary>Registers the scope's entry point, instances, scene components and scoped services, in the order they are built.</summary>
    protected abstract void Configure(ScopeBuilder builder);

    protected sealed override void OnWake()
    {
        if (BuildOnWake)
        {
            Build();
        }
    }

    protected sealed override void OnDestroyed()
    {
        var scope = _scope;
        scope?.Dispose();
    }
}
