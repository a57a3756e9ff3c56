/*
 * Groups the actions of one asset so that they can be looked up and switched together. Actions are
 * held here in the order they were added, while bindings are held only as indices that the asset
 * turns into values on each enumeration. AddAction and AddBindingIndex fill the two lists, and
 * everything else reads them.
 */
namespace Volkari.Engine.Input;

/// <summary>A named group of actions of one asset, enabled and disabled together.</summary>
public sealed class InputActionMap : IEnumerable<InputAction>
{
    private readonly List<InputAction> _actions = new();
    /// <summary>
    /// Positions as Asset.BindingAt counts them, not positions within this map.
    /// </summary>
    private readonly List<int> _bindingIndices = new();

    internal InputActionMap(InputActionAsset asset, string name, Guid id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public InputActionAsset Asset { get; }

    public string Name { get; }

    public Guid Id { get; }

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>This map's bindings, in description order.</summary>
    public IEnumerable<InputBinding> Bindings
    {
        get
        {
            foreach (var i in _bindingIndices)
            {
                yield return Asset.BindingAt(i);
            }
        }
    }

    /// <summary>True while any of its actions is enabled.</summary>
    public bool Enabled
    {
        get
        {
            // A map without actions reads as disabled, even right after Enable.
            foreach (var a in _actions)
            {
                if (a.Enabled)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>By name (without case) or id; raises <see cref="InputActionException"/> when missing only if asked to.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrId);
        bool isId = InputActionAsset.TryParseId(nameOrId, out var id);
        foreach (var a in _actions)
        {
            // Name and id are tested together on each action, so the earliest action matching
            // either one wins.
            if (string.Equals(a.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || (isId && a.Id == id))
            {
                return a;
            }
        }

        return throwIfNotFound ? throw new InputActionException($"No action '{nameOrId}' in map '{Name}'.") : null;
    }

    public void Enable()
    {
        // There is no rollback: if one action throws, those before it have already been enabled
        // and those after it are not reached.
        foreach (var a in _actions)
        {
            a.Enable();
        }
    }

    public void Disable()
    {
        foreach (var a in _actions)
        {
            a.Disable();
        }
    }

    public IEnumerator<InputAction> GetEnumerator() => _actions.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => Name;

    internal void AddAction(InputAction action) => _actions.Add(action);

    internal void AddBindingIndex(int index) => _bindingIndices.Add(index);
}
