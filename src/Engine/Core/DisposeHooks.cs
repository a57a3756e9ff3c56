using System.Collections.Concurrent;
using System.Reflection;

namespace Volkari.Engine;

/// <summary>
/// The disposables bound to one component's life (<c>AddTo</c>): disposed, newest first, when it is destroyed.
/// Each new binding first drops the bound ones that have already been disposed, so a component that binds and
/// disposes subscriptions again and again (one per target, say) holds only the live ones.
/// <para>"Already disposed" is read from a public <c>bool IsDisposed</c> property where the type has one (R3's
/// subscriptions and disposables do); one without it is held until the component dies.</para>
/// </summary>
internal sealed class DisposeHooks
{
    private static readonly ConcurrentDictionary<Type, Func<IDisposable, bool>?> Probes = new();
    private static readonly MethodInfo MakeProbeMethod = typeof(DisposeHooks).GetMethod(nameof(MakeProbe), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly List<IDisposable> _items = new();

    public int Count => _items.Count;

    public void Add(IDisposable disposable)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            if (IsDisposed(_items[i]))
            {
                _items.RemoveAt(i);
            }
        }

        _items.Add(disposable);
    }

    /// <summary>Disposes everything, newest first; what a disposal binds meanwhile is disposed too.</summary>
    public void DisposeAll(Component owner)
    {
        while (_items.Count > 0)
        {
            var item = _items[^1];
            _items.RemoveAt(_items.Count - 1);
            try
            {
                item.Dispose();
            }
            catch (Exception ex)
            {
                owner.Context.Log.Error($"Disposing a subscription bound to {owner.GetType().Name} on '{owner.Name}' failed", ex);
            }
        }
    }

    private static bool IsDisposed(IDisposable d)
    {
        var probe = Probes.GetOrAdd(d.GetType(), static t =>
        {
            try
            {
                var property = t.GetProperty("IsDisposed", BindingFlags.Public | BindingFlags.Instance, null, typeof(bool), Type.EmptyTypes, null);
                return property?.GetMethod is { } getter && property.DeclaringType is { } declaring
                    ? (Func<IDisposable, bool>)MakeProbeMethod.MakeGenericMethod(declaring).Invoke(null, [getter])!
                    : null;
            }
            catch (AmbiguousMatchException)
            {
                return null; // several such properties (one hides another): cannot tell, so hold it
            }
        });
        if (probe is null)
        {
            return false;
        }

        try
        {
            return probe(d);
        }
        catch (Exception)
        {
            return false; // a flag that cannot be read: hold it until the component dies
        }
    }

    private static Func<IDisposable, bool> MakeProbe<T>(MethodInfo getter)
    {
        var read = getter.CreateDelegate<Func<T, bool>>();
        return d => read((T)d);
    }
}
