namespace Volkari.Engine.Injection;

public enum RegistrationKind
{
    /// <summary>Built by constructor injection when the scope is built, initialised after everything else, disposed with the scope.</summary>
    EntryPoint,

    /// <summary>A ready object handed out as it is: not injected, not disposed.</summary>
    Instance,

    /// <summary>A component already in the scene: handed out by reference and injected when the scope is built; the scene owns it.</summary>
    SceneComponent,

    /// <summary>One instance per scope, built by constructor injection the first time something needs it, disposed with the scope.</summary>
    Scoped,
}

/// <summary>One line of a scope's configuration. <see cref="As{TService}"/> adds further types it answers to.</summary>
public sealed class Registration
{
    private readonly List<Type> _serviceTypes = new(2);

    internal Registration(RegistrationKind kind, Type implementationType, Type serviceType, object? instance, int order)
    {
        Kind = kind;
        ImplementationType = implementationType;
        Instance = instance;
        Order = order;
        _serviceTypes.Add(serviceType);
    }

    public RegistrationKind Kind { get; }

    public Type ImplementationType { get; }

    /// <summary>Position in the configuration, from 0; the scope builds in this order.</summary>
    public int Order { get; }

    public IReadOnlyList<Type> ServiceTypes => _serviceTypes;

    internal object? Instance { get; }

    public Registration As<TService>() => As(typeof(TService));

    public Registration As(Type serviceType)
    {
        ArgumentNullException.ThrowIfNull(serviceType);
        if (!serviceType.IsAssignableFrom(ImplementationType))
        {
            throw new InjectionException($"{TypeNames.Of(ImplementationType)} cannot be registered as {TypeNames.Of(serviceType)}: it does not derive from or implement it.");
        }

        if (!_serviceTypes.Contains(serviceType))
        {
            _serviceTypes.Add(serviceType);
        }

        return this;
    }

    public override string ToString() => $"#{Order} {Kind} {TypeNames.Of(ImplementationType)}";
}

/// <summary>
/// Collects a scope's registrations, in order, and builds the scope. Mistakes a registration can show
/// by itself (a missing scene reference, a type that cannot be constructed) are reported at once;
/// missing dependencies and cycles are reported by <see cref="Build"/> before anything is created.
/// </summary>
public sealed class ScopeBuilder
{
    private readonly List<Registration> _registrations = new();
    private readonly List<SceneObject> _injectOnBuild = new();
    private bool _built;

    public IReadOnlyList<Registration> Registrations => _registrations;

    internal IReadOnlyList<SceneObject> InjectOnBuildRoots => _injectOnBuild;

    /// <summary>The scope's entry point: built when the scope is built, <see cref="IInitializable.Initialize"/> called last, disposed with the scope.</summary>
    public Registration AddEntryPoint<T>() where T : class => AddConstructed(RegistrationKind.EntryPoint, typeof(T), typeof(T));

    /// <summary>One <typeparamref name="T"/> per scope, built when first needed.</summary>
    public Registration AddScoped<T>() where T : class => AddConstructed(RegistrationKind.Scoped, typeof(T), typeof(T));

    /// <summary>One <typeparamref name="TImplementation"/> per scope, answering to <typeparamref name="TService"/>.</summary>
    public Registration AddScoped<TService, TImplementation>() where TService : class where TImplementation : class, TService =>
        AddConstructed(RegistrationKind.Scoped, typeof(TImplementation), typeof(TService));

    /// <summary>A ready object, handed out as it is.</summary>
    public Registration AddInstance<T>(T instance) where T : class
    {
        if (instance is null)
        {
            throw new InjectionException($"Instance registration #{_registrations.Count} for {TypeNames.Of(typeof(T))} is null.");
        }

        if (instance is EngineObject { IsDestroyed: true })
        {
            throw new InjectionException($"Instance registration #{_registrations.Count} for {TypeNames.Of(typeof(T))} has been destroyed.");
        }

        return Add(new Registration(RegistrationKind.Instance, instance.GetType(), typeof(T), instance, _registrations.Count));
    }

    /// <summary>A component already in the scene, handed out by reference and injected when the scope is built.</summary>
    public Registration AddSceneComponent<T>(T component) where T : Component
    {
        if (component.IsMissing())
        {
            throw new InjectionException($"Scene component registration #{_registrations.Count} for {TypeNames.Of(typeof(T))} is missing or destroyed; set the reference before the scope builds.");
        }

        return Add(new Registration(RegistrationKind.SceneComponent, component.GetType(), typeof(T), component, _registrations.Count));
    }

    /// <summary>Injects every component of <paramref name="root"/> and its descendants when the scope is built, without registering them.</summary>
    public void InjectOnBuild(SceneObject root)
    {
        if (root.IsMissing())
        {
            throw new InjectionException("An object to inject on build is missing or destroyed.");
        }

        ThrowIfBuilt();
        _injectOnBuild.Add(root);
    }

    /// <summary>Checks the whole configuration, then builds entry points and injects scene components in registration order.
    /// Entry points are not initialised yet: call <see cref="InjectionScope.InitializeEntryPoints"/>.</summary>
    public InjectionScope Build()
    {
        ThrowIfBuilt();
        _built = true;
        return new InjectionScope(this);
    }

    private Registration AddConstructed(RegistrationKind kind, Type implementation, Type service)
    {
        if (typeof(EngineObject).IsAssignableFrom(implementation))
        {
            throw new InjectionException($"{TypeNames.Of(implementation)} is an engine object: add it to the scene and register it with {nameof(AddSceneComponent)} or {nameof(AddInstance)}.");
        }

        if (implementation.IsAbstract || implementation.IsInterface)
        {
            throw new InjectionException($"{TypeNames.Of(implementation)} cannot be constructed: register a concrete class.");
        }

        // finds the constructor now, so a type with an ambiguous constructor fails at its own line
        InjectionPlan.ConstructorFor(implementation);
        InjectionPlan.For(implementation);
        return Add(new Registration(kind, implementation, service, null, _registrations.Count));
    }

    private Registration Add(Registration r)
    {
        ThrowIfBuilt();
        _registrations.Add(r);
        return r;
    }

    private void ThrowIfBuilt()
    {
        if (_built)
        {
            throw new InvalidOperationException("This scope builder has already built its scope.");
        }
    }
}
