namespace Volkari.Engine;

/// <summary>
/// One value per engine context, for what would otherwise be a process-wide singleton (a settings asset, a
/// repository read from the store, a persistent host object). The value belongs to the context: a fresh context
/// (the app's one, each test's <c>TestEngine</c>, a simulated restart over the same data) starts without it, and it
/// is dropped when its context is disposed, after the context's objects have been destroyed.
/// <para>The parameterless members act on <see cref="EngineContext.Current"/>. Main thread only, like the context.</para>
/// </summary>
public sealed class ContextLocal<T> where T : class
{
    private readonly Func<T>? _create;

    public ContextLocal()
    {
    }

    /// <param name="create">Makes the value the first time <see cref="GetOrCreate()"/> is called in a context.</param>
    public ContextLocal(Func<T> create) => _create = create ?? throw new ArgumentNullException(nameof(create));

    /// <summary>The current context's value; null until one is set or made there.</summary>
    public T? Value
    {
        get => Get(EngineContext.Current);
        set => Set(EngineContext.Current, value);
    }

    public T? Get(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.TryGetLocal(this, out var value) ? (T)value : null;
    }

    /// <summary>Sets (or with null, forgets) the value of <paramref name="context"/>.</summary>
    public void Set(EngineContext context, T? value)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.SetLocal(this, value);
    }

    /// <summary>The current context's value, made with the factory given to the constructor when it has none.</summary>
    public T GetOrCreate() => GetOrCreate(EngineContext.Current);

    public T GetOrCreate(EngineContext context)
    {
        if (Get(context) is { } value)
        {
            return value;
        }

        if (_create is null)
        {
            throw new InvalidOperationException($"This {nameof(ContextLocal<T>)} of {typeof(T).Name} was made without a factory: set its value instead.");
        }

        value = _create();
        Set(context, value);
        return value;
    }
}
