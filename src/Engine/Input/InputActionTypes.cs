using System.Numerics;

namespace Volkari.Engine.Input;

public enum InputActionType
{
    /// <summary>
    /// A continuous value: started and performed when it leaves zero, performed on every change, canceled back at
    /// zero. Positions never count as zero, so every move of a pointer performs.
    /// </summary>
    Value,

    /// <summary>A press: started and performed when the control goes past the press point, canceled when it comes back.</summary>
    Button,

    /// <summary>Every change of a bound control is performed; interactions on the bindings can give it phases.</summary>
    PassThrough,
}

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>How a press interaction reports (the "behavior" parameter of "Press(...)").</summary>
public enum PressBehavior
{
    /// <summary>Started and performed at the press; canceled at the release.</summary>
    PressOnly = 0,

    /// <summary>Started at the press; performed, then canceled, at the release.</summary>
    ReleaseOnly = 1,

    /// <summary>Started and performed at the press; performed again, then canceled, at the release.</summary>
    PressAndRelease = 2,
}

public enum InteractionKind
{
    None,
    Press,
    Hold,
}

/// <summary>The interaction of one binding, as parsed from its "interactions" text.</summary>
public readonly record struct InputInteraction(InteractionKind Kind, PressBehavior Behavior, float Duration, float PressPoint)
{
    /// <summary>How long "Hold" waits when its text gives no duration.</summary>
    public const float DefaultHoldTime = 0.4f;

    /// <summary>Actuation at or above which a control counts as pressed.</summary>
    public const float DefaultPressPoint = 0.5f;

    public static readonly InputInteraction None = new(InteractionKind.None, PressBehavior.PressOnly, 0f, DefaultPressPoint);
}

/// <summary>
/// One binding of an action to a control path. As a mask (<see cref="IInputActionCollection.bindingMask"/>,
/// <see cref="IInputActionCollection.FindBinding"/>) the text members that are not null must match (paths,
/// interactions, processors and action names without case, the name exactly), groups when the two ";"-separated lists share a group, ids exactly.
/// </summary>
public readonly record struct InputBinding(
    string? Name = null,
    Guid? Id = null,
    string? Path = null,
    string? Interactions = null,
    string? Processors = null,
    string? Groups = null,
    string? Action = null,
    bool IsComposite = false,
    bool IsPartOfComposite = false)
{
    public static InputBinding MaskByGroup(string group) => new(Groups: group);

    public static InputBinding MaskByPath(string path) => new(Path: path);

    public bool Matches(InputBinding mask)
    {
        if (mask.Id is { } id && Id != id)
        {
            return false;
        }

        if (mask.Path is not null && !string.Equals(mask.Path, Path, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (mask.Action is not null && !string.Equals(mask.Action, Action, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (mask.Name is not null && !string.Equals(mask.Name, Name, StringComparison.Ordinal))
        {
            return false;
        }

        if (mask.Interactions is not null && !string.Equals(mask.Interactions, Interactions, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        if (mask.Processors is not null && !string.Equals(mask.Processors, Processors, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        return mask.Groups is null || SharesGroup(mask.Groups, Groups);
    }

    private static bool SharesGroup(string wanted, string? have)
    {
        if (string.IsNullOrEmpty(have))
        {
            return false;
        }

        foreach (var w in wanted.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            foreach (var h in have.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (string.Equals(w, h, StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }
        }

        return false;
    }

    public override string ToString() => $"{Action ?? "?"}: {Path}";
}

/// <summary>A named set of devices with the binding group that selects its bindings.</summary>
public sealed record InputControlScheme(string Name, string BindingGroup, IReadOnlyList<string> DevicePaths);

/// <summary>The input layer's error: a description that cannot be read, or a map, action or path that is missing.</summary>
public sealed class InputActionException : Exception
{
    public InputActionException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

/// <summary>
/// What action assets (and typed wrappers over them) offer as a collection of actions. The lower-case
/// member names are this contract's own.
/// </summary>
public interface IInputActionCollection : IEnumerable<InputAction>
{
    /// <summary>Every binding, map by map in order.</summary>
    IEnumerable<InputBinding> bindings { get; }

    /// <summary>By name ("Action" or "Map/Action", without case) or by id; raises when missing only if asked to.</summary>
    InputAction? FindAction(string actionNameOrId, bool throwIfNotFound = false);

    /// <summary>Index (in <see cref="bindings"/>) of the first binding matching the mask, with its action; -1 and null when none.</summary>
    int FindBinding(InputBinding bindingMask, out InputAction? action);

    /// <summary>When set, only bindings that match it are used.</summary>
    InputBinding? bindingMask { get; set; }

    /// <summary>When set, bindings resolve only to controls of these devices.</summary>
    IReadOnlyList<InputDevice>? devices { get; set; }

    IReadOnlyList<InputControlScheme> controlSchemes { get; }

    bool Contains(InputAction action);

    void Enable();

    void Disable();
}

internal static class InputValues
{
    /// <summary>How far a control is actuated: a button's value, a vector's length.</summary>
    public static float Magnitude(InputControl control, Vector2 value) => control is ButtonControl ? value.X : value.Length();
}
