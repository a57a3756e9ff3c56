using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Volkari.Engine;

/// <summary>
/// A piece of behaviour on a <see cref="SceneObject"/>.
/// <para>Lifecycle, in order: <see cref="OnWake"/> (once, when the component first sits on an object that is
/// active in the hierarchy), <see cref="OnEnabled"/> (each time it becomes enabled and active),
/// <see cref="OnStart"/> (once, before its first physics step or frame update),
/// then every frame <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> and every fixed step
/// <see cref="OnPhysicsStep"/> while enabled and active; <see cref="OnDisabled"/> when it stops being
/// enabled and active; <see cref="OnDestroyed"/> once when destroyed (after <see cref="OnDisabled"/>).</para>
/// <para>A component added to an inactive object or to a template under construction wakes when that
/// object first becomes active. Exceptions thrown by callbacks are logged and do not stop the loop.</para>
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private CancellationTokenSource? _destroyCts;
    private CancellationTokenSource? _disableCts;
    private bool _wasLive;
    private DisposeHooks? _disposeHooks;

    internal bool Woke;
    internal bool Started;
    internal bool Live;
    internal bool StartQueued;
    internal bool DestroyStarted;
    // set once a routine has run on this host; spares the routine list a search for every other component
    internal bool HostsRoutines;
    // set by an injection scope once it has filled this component's [Inject] members
    internal bool Injected;
    internal CallbackMask Callbacks;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public EngineContext Context => SceneObject.Context;

    public override string Name
    {
        get => SceneObject?.Name ?? "";
        set => SceneObject.Name = value;
    }

    /// <summary>Enabled flag of the component itself; the object's activity is separate.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsDestroyed)
            {
                RefreshLive();
            }
        }
    }

    public bool IsActiveAndEnabled => Live;

    /// <summary>Cancelled when this component is destroyed (also when its object is).</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed)
            {
                return new CancellationToken(true);
            }

            _destroyCts ??= new CancellationTokenSource();
            return _destroyCts.Token;
        }
    }

    /// <summary>
    /// Cancelled when this component stops being enabled and active (switched off, its object deactivated, or
    /// destroyed), right after <see cref="OnDisabled"/>. Each enabled period has its own token: read again after
    /// re-enabling, it is a fresh one. Read before the component was ever enabled (while it is built, in
    /// <see cref="OnWake"/>) it is the token of the first period; read while switched off after that, or once
    /// destroyed, it is already cancelled.
    /// </summary>
    public CancellationToken DisableCancellationToken
    {
        get
        {
            if (IsDestroyed || (!Live && _wasLive))
            {
                return new CancellationToken(true);
            }

            _disableCts ??= new CancellationTokenSource();
            return _disableCts.Token;
        }
    }

    protected virtual void OnWake()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnPhysicsStep()
    {
    }

    protected virtual void OnLateUpdate()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public Routine StartRoutine(IEnumerator routine) => Context.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Context.Routines.StopAll(this);

    // ---- engine side ----

    internal void RefreshLive()
    {
        bool want = _enabled && Woke && !IsDestroyed && !SceneObject.Destroying && SceneObject.ActiveInHierarchy;
        if (want == Live)
        {
            // a switched-off component's routines run on, but not once its object is inactive
            if (!want && HostsRoutines && !SceneObject.ActiveInHierarchy)
            {
                Context.Routines.StopAll(this);
            }

            return;
        }

        var runner = Context.Components;
        if (want)
        {
            Live = true;
            _wasLive = true;
            runner.Register(this);
            Invoke(static c => c.OnEnabled());
            if (!Started)
            {
                runner.QueueStart(this);
            }
        }
        else
        {
            Live = false;
            runner.Unregister(this);
            if (!SceneObject.ActiveInHierarchy || SceneObject.Destroying)
            {
                Context.Routines.StopAll(this);
            }

            Invoke(static c => c.OnDisabled());
            CancelDisableToken();
        }
    }

    private void CancelDisableToken()
    {
        var cts = _disableCts;
        if (cts is null)
        {
            return;
        }

        // the next period gets a fresh source; cancelling may run continuations that re-enable this component
        _disableCts = null;
        try
        {
            cts.Cancel();
        }
        catch (AggregateException ex)
        {
            Context.Log.Error($"A disable-cancellation callback of {GetType().Name} failed", ex);
        }
    }

    internal void RefreshLiveForDestroy()
    {
        if (Live)
        {
            RefreshLive();
        }
    }

    internal void Wake()
    {
        if (Woke || IsDestroyed)
        {
            return;
        }

        Woke = true;
        Invoke(static c => c.OnWake());
    }

    internal void RunStart()
    {
        Started = true;
        ReportMissedInjection();
        Invoke(static c => c.OnStart());
    }

    /// <summary>
    /// Development builds: a component that reaches its start with [Inject] members no scope has filled was made
    /// outside the scope (new SceneObject, a template instantiated directly) and would fail later on a null.
    /// </summary>
    [System.Diagnostics.Conditional(DevLog.DevelopmentSymbol)]
    [System.Diagnostics.Conditional(DevLog.EditorSymbol)]
    private void ReportMissedInjection()
    {
        if (Injected)
        {
            return;
        }

        Injection.InjectionSite[] members;
        try
        {
            members = Injection.InjectionPlan.For(GetType()).Members;
        }
        catch (Injection.InjectionException)
        {
            return; // a type the container refuses reports that itself when a scope tries it
        }

        if (members.Length > 0)
        {
            var names = string.Join(", ", members.Select(m => m.Name).Distinct());
            Context.Log.Error($"{GetType().Name} on '{Name}' started without injection of its [Inject] members ({names}): "
                + "make it through the scope's IObjectResolver.Instantiate, register it with AddSceneComponent or list it with InjectOnBuild.");
        }
    }

    internal void RunUpdate() => Invoke(static c => c.OnUpdate());

    internal void RunPhysicsStep() => Invoke(static c => c.OnPhysicsStep());

    internal void RunLateUpdate() => Invoke(static c => c.OnLateUpdate());

    internal void RunDestroyed()
    {
        // once: its own destroy callbacks may ask to destroy it again
        if (DestroyStarted)
        {
            return;
        }

        DestroyStarted = true;
        if (HostsRoutines)
        {
            Context.Routines.StopAll(this);
        }

        if (Woke)
        {
            Invoke(static c => c.OnDestroyed());
        }

        MarkDestroyedInternal();
    }

    /// <summary>How many bound disposables this component holds (tests).</summary>
    internal int BoundDisposableCount => _disposeHooks?.Count ?? 0;

    /// <summary>Binds a disposable to this component's life; at once disposed when it is already destroyed.</summary>
    internal void BindDisposable(IDisposable disposable)
    {
        if (IsDestroyed)
        {
            disposable.Dispose();
            return;
        }

        (_disposeHooks ??= new DisposeHooks()).Add(disposable);
    }

    internal void MarkDestroyedInternal()
    {
        IsDestroyed = true;
        _disposeHooks?.DisposeAll(this);
        // a token handed out before the first enable ends here if that enable never came
        CancelDisableToken();
        if (_destroyCts is not null)
        {
            try
            {
                _destroyCts.Cancel();
            }
            catch (AggregateException ex)
            {
                Context.Log.Error($"A destroy-cancellation callback of {GetType().Name} failed", ex);
            }
        }
    }

    private void Invoke(Action<Component> callback)
    {
        try
        {
            callback(this);
        }
        catch (Exception ex)
        {
            Context.Log.Error($"{GetType().Name} on '{SceneObject.Name}' threw", ex);
        }
    }

    [Flags]
    internal enum CallbackMask
    {
        None = 0,
        Update = 1,
        PhysicsStep = 2,
        LateUpdate = 4,
    }

    private static readonly ConcurrentDictionary<Type, CallbackMask> MaskCache = new();

    internal static CallbackMask MaskOf(Type type) => MaskCache.GetOrAdd(type, static t =>
    {
        var mask = CallbackMask.None;
        if (Overrides(t, nameof(OnUpdate)))
        {
            mask |= CallbackMask.Update;
        }

        if (Overrides(t, nameof(OnPhysicsStep)))
        {
            mask |= CallbackMask.PhysicsStep;
        }

        if (Overrides(t, nameof(OnLateUpdate)))
        {
            mask |= CallbackMask.LateUpdate;
        }

        return mask;
    });

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

