/*
 * Resolves services by type from a table of entries and builds missing ones on demand, depth
 * first. Realize constructs and injects an entry, Dependency looks up each value this needs, and
 * that lookup calls Realize again for the next entry. Entry.State shows what is in progress, which
 * is how a cycle is noticed, while _frames records the path for error messages. Validate makes the
 * same walk over types alone before the real build starts. _frames, _objects and _components are
 * scratch lists used as stacks by nested calls, so one scope must be used by one thread at a time.
 */
using System.Numerics;
using System.Text;

namespace Volkari.Engine.Injection;

/// <summary>
/// A built container: what one scope's registrations resolve to.
/// <para>Build order: the configuration is checked first (every dependency registered, no cycle), so a bad
/// configuration fails before anything is created. Then, in registration order, entry points are constructed
/// and scene components injected; ready instances need nothing and scoped services wait until something needs
/// them. Whatever the container hands out has been fully injected first, so a registration that is needed
/// before its turn is built at that moment. Objects listed with <see cref="ScopeBuilder.InjectOnBuild"/> are
/// injected last. <see cref="InitializeEntryPoints"/> then initialises the entry points in registration order.</para>
/// <para>Disposal disposes what the scope built (entry points and scoped services that are <see cref="IDisposable"/>)
/// in the reverse of the order they were finished, so dependents go before their dependencies. Ready instances
/// and scene components belong to others and are left alone.</para>
/// </summary>
public sealed class InjectionScope : IObjectResolver, IDisposable
{
    /// <summary>
    /// Several service types can point to the same Entry, so an implementation registered under two
    /// interfaces is built once and shared.
    /// </summary>
    private readonly Dictionary<Type, Entry> _byService = new();
    private readonly Entry[] _entries;
    private readonly List<IDisposable> _owned = new();
    /// <summary>
    /// Entries being built or validated, outermost first. It is empty while an object from outside
    /// is injected into a finished scope.
    /// </summary>
    private readonly List<Frame> _frames = new();
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly Action<SceneObject> _injectHierarchy;
    private bool _initialized;

    internal InjectionScope(ScopeBuilder builder)
    {
        // Converting the method to a delegate allocates, so it is done once here and not on every
        // Instantiate.
        _injectHierarchy = InjectHierarchy;
        var registrations = builder.Registrations;
        _entries = new Entry[registrations.Count];
        // The scope's own entry has no registration and is Ready from the start. It goes into the
        // table but not into _entries, so loops over _entries can rely on a registration. As it is
        // added first, a registration for IObjectResolver fails below as a duplicate.
        var self = new Entry(null, this);
        _byService[typeof(IObjectResolver)] = self;
        for (int i = 0; i < registrations.Count; i++)
        {
            var r = registrations[i];
            var entry = new Entry(r, r.Instance);
            _entries[i] = entry;
            foreach (var service in r.ServiceTypes)
            {
                if (_byService.TryGetValue(service, out var other))
                {
                    string first = other.Registration?.ToString() ?? "the scope's own resolver";
                    throw new InjectionException($"{TypeNames.Of(service)} is registered twice: by {first} and by {r}.");
                }

                _byService[service] = entry;
            }
        }

        // Stays outside the try: validation constructs no service, so a failure here leaves
        // nothing to dispose.
        Validate(builder.InjectOnBuildRoots);

        try
        {
            for (int i = 0; i < _entries.Length; i++)
            {
                var kind = _entries[i].Registration!.Kind;
                if (kind is RegistrationKind.EntryPoint or RegistrationKind.SceneComponent)
                {
                    // An entry already built as a dependency of an earlier one is Ready, and this
                    // call returns at once.
                    Realize(_entries[i]);
                }
            }

            InjectOnBuild(builder.InjectOnBuildRoots);
        }
        catch
        {
            // Disposal failures are dropped here so that the exception which stopped the build is
            // the one that propagates. Objects that kept a reference to the scope get
            // ObjectDisposedException from then on.
            DisposeOwned(rethrow: false);
            IsDisposed = true;
            throw;
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>Calls <see cref="IInitializable.Initialize"/> of every entry point, in registration order; once.
    /// An exception stops the rest and propagates; the scope stays built and still owns what it made.</summary>
    public void InitializeEntryPoints()
    {
        ThrowIfDisposed();
        if (_initialized)
        {
            throw new InvalidOperationException("The entry points of this scope have already been initialised.");
        }

        // Set before the loop, so a second call is refused even when an Initialize threw, and so
        // is a call made from within an Initialize.
        _initialized = true;
        for (int i = 0; i < _entries.Length; i++)
        {
            var e = _entries[i];
            if (e.Registration!.Kind == RegistrationKind.EntryPoint && e.Instance is IInitializable init)
            {
                init.Initialize();
            }
        }
    }

    public T Resolve<T>() where T : class => (T)Resolve(typeof(T));

    public object Resolve(Type type)
    {
        ThrowIfDisposed();
        if (!_byService.TryGetValue(type, out var entry))
        {
            throw new InjectionException($"Cannot resolve {TypeNames.Of(type)}: no registration for it.");
        }

        // A scoped service that is still pending is built at this moment; later requests get the
        // same instance.
        return Realize(entry);
    }

    /// <summary>
    /// False means only that the type has no registration. A registered service that fails to build
    /// still throws.
    /// </summary>
    public bool TryResolve<T>(out T instance) where T : class
    {
        ThrowIfDisposed();
        if (_byService.TryGetValue(typeof(T), out var entry))
        {
            instance = (T)Realize(entry);
            return true;
        }

        instance = null!;
        return false;
    }

    public void Inject(object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        ThrowIfDisposed();
        if (instance is SceneObject so)
        {
            InjectHierarchy(so);
            return;
        }

        InjectMembers(instance);
    }

    public void InjectHierarchy(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        ThrowIfDisposed();
        // a segment of one shared list: an injected method that instantiates again only appends behind it
        int start = _objects.Count;
        // The whole tree is listed before the first member is injected, so objects that injected
        // methods add below root are not visited by this call.
        Collect(root);
        int end = _objects.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                // a copy of the object's components: an injected method may destroy one of them (or add one,
                // which is left to whoever adds it)
                int from = _components.Count;
                _components.AddRange(_objects[i].Components);
                int to = _components.Count;
                try
                {
                    for (int c = from; c < to; c++)
                    {
                        var component = _components[c];
                        if (!component.IsDestroyed)
                        {
                            InjectMembers(component);
                        }
                    }
                }
                finally
                {
                    _components.RemoveRange(from, _components.Count - from);
                }
            }
        }
        finally
        {
            // Cuts the list back to its length at entry, also after an exception. If an outer call
            // holds slots 0 to 2, a nested one appends from 3 and leaves the list at 3 again.
            _objects.RemoveRange(start, _objects.Count - start);
        }
    }

    public SceneObject Instantiate(Template template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ThrowIfDisposed();
        return template.Instantiate(null, null, parent, _injectHierarchy);
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        ThrowIfDisposed();
        return template.Instantiate(position, rotation, parent, _injectHierarchy);
    }

    public T Instantiate<T>(Template<T> template, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        ThrowIfDisposed();
        return template.Instantiate(null, null, parent, _injectHierarchy);
    }

    public T Instantiate<T>(Template<T> template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        ThrowIfDisposed();
        return template.Instantiate(position, rotation, parent, _injectHierarchy);
    }

    public SceneObject Instantiate(Template template, Transform? parent, Action<SceneObject> configure)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(configure);
        ThrowIfDisposed();
        // The identity function selects the root itself, since an untyped template has no
        // particular component to hand to configure.
        return template.InstantiateCore(null, null, parent, _injectHierarchy, static root => root, configure);
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent, Action<SceneObject> configure)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(configure);
        ThrowIfDisposed();
        return template.InstantiateCore(position, rotation, parent, _injectHierarchy, static root => root, configure);
    }

    public T Instantiate<T>(Template<T> template, Transform? parent, Action<T> configure) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(configure);
        ThrowIfDisposed();
        return template.InstantiateCore(null, null, parent, _injectHierarchy, configure);
    }

    public T Instantiate<T>(Template<T> template, Vector3 position, Quaternion rotation, Transform? parent, Action<T> configure) where T : Component
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(configure);
        ThrowIfDisposed();
        return template.InstantiateCore(position, rotation, parent, _injectHierarchy, configure);
    }

    /// <summary>Disposes what the scope built, newest first. Failures of single disposals are gathered and rethrown at the end.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        // Set before disposing, so an owned object whose Dispose calls back finds a closed scope:
        // Resolve throws and a nested Dispose returns.
        IsDisposed = true;
        DisposeOwned(rethrow: true);
    }

    // ---- building ----

    private object Realize(Entry e)
    {
        switch (e.State)
        {
            case EntryState.Ready:
                return e.Instance!;
            case EntryState.Building:
                // Validate has already ruled out cycles among declared dependencies. This still
                // catches a constructor or injected method that asks the resolver for a service
                // whose own construction is under way.
                throw new InjectionException(CycleMessage(e));
        }

        var r = e.Registration!;
        e.State = EntryState.Building;
        _frames.Add(new Frame(e, r.ImplementationType));
        object? made = null;
        try
        {
            object target;
            if (r.Kind is RegistrationKind.EntryPoint or RegistrationKind.Scoped)
            {
                made = Construct(r.ImplementationType);
                target = made;
            }
            else
            {
                // Ready instances returned above, so this is a scene component: it exists already
                // and only its members are filled.
                target = e.Instance!;
            }

            InjectMembers(target);
            // The instance becomes available only once its members are filled. An injected method
            // that resolves its own service meets the Building state and gets an exception, not a
            // half-filled object.
            e.Instance = target;
            e.State = EntryState.Ready;
            if (made is IDisposable d)
            {
                // Added on completion: if A needs B, B finishes first and the list is B, A, so the
                // backward walk in DisposeOwned takes A first.
                _owned.Add(d);
            }

            return target;
        }
        catch
        {
            // Back to Pending, so a later request tries again instead of reporting a cycle that
            // does not exist. A scene component keeps its Instance, which the scope could not
            // create anew.
            e.State = EntryState.Pending;
            if (r.Kind is RegistrationKind.EntryPoint or RegistrationKind.Scoped)
            {
                e.Instance = null;
                // half-built: it never reaches anyone, so it is cleaned up here
                (made as IDisposable)?.Dispose();
            }

            throw;
        }
        finally
        {
            _frames.RemoveAt(_frames.Count - 1);
        }
    }

    private object Construct(Type type)
    {
        var ctor = InjectionPlan.ConstructorFor(type);
        var types = ctor.ParameterTypes;
        object? a0 = null, a1 = null, a2 = null, a3 = null;
        // Up to four arguments travel in a0 to a3 without an array; with five or more all of them
        // go into the array. Put and the switches in InjectionSite depend on the same limit, so
        // they must change together.
        object?[]? many = types.Length > 4 ? new object?[types.Length] : null;
        for (int i = 0; i < types.Length; i++)
        {
            var value = Dependency(types[i], type, ctor, i);
            Put(i, value, ref a0, ref a1, ref a2, ref a3, many);
        }

        return ctor.Construct(a0, a1, a2, a3, many);
    }

    /// <summary>Fills the marked members of <paramref name="target"/>.</summary>
    private void InjectMembers(object target)
    {
        // The runtime type decides, so an object registered under a base type or interface still
        // gets the marked members of its actual class.
        var type = target.GetType();
        var members = InjectionPlan.For(type).Members;
        for (int m = 0; m < members.Length; m++)
        {
            var site = members[m];
            var types = site.ParameterTypes;
            if (site.Kind == SiteKind.Field)
            {
                site.SetField(target, Dependency(types[0], type, site, 0));
                continue;
            }

            object? a0 = null, a1 = null, a2 = null, a3 = null;
            object?[]? many = types.Length > 4 ? new object?[types.Length] : null;
            for (int i = 0; i < types.Length; i++)
            {
                Put(i, Dependency(types[i], type, site, i), ref a0, ref a1, ref a2, ref a3, many);
            }

            site.Invoke(target, a0, a1, a2, a3, many);
        }

        if (target is Component component)
        {
            // Reached only when every member was filled; an exception above leaves the flag as it
            // was. Components without marked members get it too.
            component.Injected = true;
        }
    }

    private object Dependency(Type needed, Type owner, InjectionSite site, int parameter)
    {
        if (_frames.Count > 0)
        {
            var top = _frames[^1];
            // Notes which member is being filled, for a later cycle message. The owners differ
            // when, for example, a constructor instantiates a template: the copy's components are
            // then injected while the frame still belongs to the service being built.
            if (top.Owner == owner)
            {
                _frames[^1] = top with { Site = site, Parameter = parameter };
            }
        }

        if (!_byService.TryGetValue(needed, out var entry))
        {
            throw new InjectionException(MissingMessage(needed, owner, site, parameter));
        }

        return Realize(entry);
    }

    private static void Put(int i, object? value, ref object? a0, ref object? a1, ref object? a2, ref object? a3, object?[]? many)
    {
        if (many is not null)
        {
            many[i] = value;
            return;
        }

        switch (i)
        {
            case 0: a0 = value; break;
            case 1: a1 = value; break;
            case 2: a2 = value; break;
            default: a3 = value; break;
        }
    }

    /// <summary>Each component once, however the listed hierarchies overlap; registered scene components are already done.</summary>
    private void InjectOnBuild(IReadOnlyList<SceneObject> roots)
    {
        if (roots.Count == 0)
        {
            return;
        }

        // Compares by reference, so two components count as different even if their class
        // overrides Equals.
        var done = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var e in _entries)
        {
            if (e.Registration!.Kind == RegistrationKind.SceneComponent)
            {
                done.Add(e.Instance!);
            }
        }

        foreach (var obj in CollectAll(roots))
        {
            // Iterates over a copy, because injected methods may change the object's components
            // during the loop.
            foreach (var component in obj.Components.ToArray())
            {
                // With a parent and its child both listed as roots, the child's components turn up
                // twice; the second done.Add returns false and they are skipped.
                if (!component.IsDestroyed && done.Add(component))
                {
                    InjectMembers(component);
                }
            }
        }
    }

    private List<SceneObject> CollectAll(IReadOnlyList<SceneObject> roots)
    {
        // A separate list, so the result stays intact while nested injections use the shared
        // _objects. An object below two listed roots appears in it twice, which callers must allow
        // for.
        var objects = new List<SceneObject>();
        foreach (var root in roots)
        {
            int start = _objects.Count;
            Collect(root);
            objects.AddRange(_objects.Skip(start));
            _objects.RemoveRange(start, _objects.Count - start);
        }

        return objects;
    }

    private void Collect(SceneObject obj)
    {
        // A destroyed object ends the walk for its whole subtree.
        if (obj.IsDestroyed)
        {
            return;
        }

        // Added before its children, which gives the parents-first order.
        _objects.Add(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject);
        }
    }

    // ---- checking the configuration before anything is built ----

    /// <summary>Walks every registration's dependencies depth first, as building would, without creating anything.</summary>
    private void Validate(IReadOnlyList<SceneObject> roots)
    {
        // Holds entries that passed together with everything below them, so a service needed by
        // many others is walked once.
        var done = new HashSet<Entry>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < _entries.Length; i++)
        {
            ValidateEntry(_entries[i], done);
        }

        foreach (var obj in CollectAll(roots))
        {
            // No copy is needed here: validation runs no injected code that could change the list.
            foreach (var component in obj.Components)
            {
                var type = component.GetType();
                foreach (var site in InjectionPlan.For(type).Members)
                {
                    ValidateSite(type, site, done);
                }
            }
        }
    }

    private void ValidateEntry(Entry e, HashSet<Entry> done)
    {
        // The resolver's own entry and ready instances need nothing from the scope, so the walk
        // ends at them.
        if (e.Registration is null || e.Registration.Kind == RegistrationKind.Instance || done.Contains(e))
        {
            return;
        }

        // The entry is still on the current path. If A needs B and B needs A, both are Building
        // when A is met again.
        if (e.State == EntryState.Building)
        {
            throw new InjectionException(CycleMessage(e));
        }

        var type = e.Registration.ImplementationType;
        e.State = EntryState.Building;
        _frames.Add(new Frame(e, type));
        try
        {
            // A scene component is never constructed by the scope, so its constructors need not
            // qualify.
            if (e.Registration.Kind != RegistrationKind.SceneComponent)
            {
                ValidateSite(type, InjectionPlan.ConstructorFor(type), done);
            }

            foreach (var site in InjectionPlan.For(type).Members)
            {
                ValidateSite(type, site, done);
            }
        }
        finally
        {
            // Validation only borrows State to mark its path. Without the reset, the real build
            // would take the entry for one in progress and report a cycle.
            e.State = EntryState.Pending;
            _frames.RemoveAt(_frames.Count - 1);
        }

        done.Add(e);
    }

    private void ValidateSite(Type owner, InjectionSite site, HashSet<Entry> done)
    {
        for (int i = 0; i < site.ParameterTypes.Length; i++)
        {
            var needed = site.ParameterTypes[i];
            // Components below the InjectOnBuild roots are checked without a frame of their own,
            // so the list can be empty here.
            if (_frames.Count > 0 && _frames[^1].Owner == owner)
            {
                _frames[^1] = _frames[^1] with { Site = site, Parameter = i };
            }

            if (!_byService.TryGetValue(needed, out var entry))
            {
                throw new InjectionException(MissingMessage(needed, owner, site, i));
            }

            ValidateEntry(entry, done);
        }
    }

    // ---- messages ----

    private string MissingMessage(Type needed, Type owner, InjectionSite site, int parameter)
    {
        var text = $"Cannot inject {site.Describe(owner, parameter)}: no registration for {TypeNames.Of(needed)}";
        // The path is added only when it tells more than the text so far. If A needs B and B lacks
        // a dependency, it reads "(while building A -> B)"; a single frame for the same owner adds
        // nothing.
        if (_frames.Count > 1 || (_frames.Count == 1 && _frames[0].Owner != owner))
        {
            var sb = new StringBuilder(text).Append(" (while building ");
            for (int i = 0; i < _frames.Count; i++)
            {
                sb.Append(i == 0 ? "" : " -> ").Append(TypeNames.Of(_frames[i].Owner));
            }

            return sb.Append(')').ToString();
        }

        return text;
    }

    private string CycleMessage(Entry e)
    {
        // Frames before the first occurrence of the entry only lead to the cycle and are left out:
        // for X, A, B and again A, the message starts at A.
        int from = 0;
        for (int i = 0; i < _frames.Count; i++)
        {
            if (ReferenceEquals(_frames[i].Entry, e))
            {
                from = i;
                break;
            }
        }

        // For constructors A(b) and B(a) that need each other the result is "Dependency cycle:
        // A(b) -> B(a) -> A".
        var sb = new StringBuilder("Dependency cycle: ");
        for (int i = from; i < _frames.Count; i++)
        {
            var f = _frames[i];
            sb.Append(f.Site is null ? TypeNames.Of(f.Owner) : f.Site.Describe(f.Owner, f.Parameter)).Append(" -> ");
        }

        return sb.Append(TypeNames.Of(e.Registration?.ImplementationType ?? typeof(IObjectResolver))).ToString();
    }

    private void DisposeOwned(bool rethrow)
    {
        // Failures are gathered so that one throwing Dispose does not keep older objects from
        // being disposed. They surface only when rethrow is set.
        List<Exception>? failures = null;
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            try
            {
                _owned[i].Dispose();
            }
            catch (Exception ex)
            {
                (failures ??= new()).Add(ex);
            }
        }

        _owned.Clear();
        if (rethrow && failures is not null)
        {
            throw new AggregateException("Disposing an injection scope failed.", failures);
        }
    }

    private void ThrowIfDisposed()
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(InjectionScope), "This injection scope has been disposed: its scene scope was destroyed or its build failed.");
        }
    }

    /// <summary>
    /// An entry moves from Pending to Building to Ready, and from Building back to Pending when its
    /// build fails or its validation ends. Ready is final.
    /// </summary>
    private enum EntryState
    {
        Pending,
        Building,
        Ready,
    }

    private sealed class Entry
    {
        public Entry(Registration? registration, object? instance)
        {
            Registration = registration;
            Instance = instance;
            // A scene component starts as Pending although its Instance is known, because its
            // members still have to be filled.
            State = registration is null || registration.Kind == RegistrationKind.Instance ? EntryState.Ready : EntryState.Pending;
        }

        public Registration? Registration { get; }

        public object? Instance { get; set; }

        public EntryState State { get; set; }
    }

    /// <summary>
    /// An immutable value, so noting a new site means replacing the last list element with a
    /// changed copy. Site is null until the first dependency is looked up; CycleMessage then prints
    /// the owner alone.
    /// </summary>
    private readonly record struct Frame(Entry Entry, Type Owner)
    {
        public InjectionSite? Site { get; init; }

        public int Parameter { get; init; }
    }
}
