namespace Volkari.Engine.Animation;

public enum AnimatorParameterKind
{
    Float,
    Bool,

    /// <summary>A bool that is cleared by the transition it lets through.</summary>
    Trigger,
}

public sealed record AnimatorParameter(string Name, AnimatorParameterKind Kind, float DefaultFloat = 0f, bool DefaultBool = false)
{
    public int Id { get; } = Animator.NameToId(Name);
}

public enum AnimatorConditionMode
{
    /// <summary>Float parameter strictly above the threshold.</summary>
    Greater,

    /// <summary>Float parameter strictly below the threshold.</summary>
    Less,

    /// <summary>Bool parameter true, or trigger set.</summary>
    If,

    /// <summary>Bool parameter false, or trigger not set.</summary>
    IfNot,
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A state on layer 0: a clip (its length and loop flag) played at <see cref="Speed"/> times the animator's
/// speed, optionally times a float parameter. When the state is entered its normalised time starts at
/// <see cref="CycleOffset"/>, or at the value of <see cref="CycleOffsetParameter"/> when one is named.
/// </summary>
public sealed class AnimatorState
{
    private float _speed = 1f;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip clip)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
        NameId = Animator.NameToId(name);
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public int NameId { get; }

    public AnimationClip Clip { get; }

    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A state's speed must be zero or positive.");
            }

            Controller.Touch();
            _speed = value;
        }
    }

    public string? SpeedParameter
    {
        get;
        set
        {
            Controller.Touch();
            field = value;
        }
    }

    public float CycleOffset
    {
        get;
        set
        {
            Controller.Touch();
            field = value;
        }
    }

    public string? CycleOffsetParameter
    {
        get;
        set
        {
            Controller.Touch();
            field = value;
        }
    }
}

/// <summary>
/// A move from one state (or from any state, when <see cref="From"/> is null) to another. It is taken when all
/// its conditions hold and, with an exit time, once the source state's normalised time has reached
/// <see cref="ExitTime"/>. Changes are instant (no cross-fade).
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        Controller = controller;
        From = from;
        To = to;
    }

    public AnimatorController Controller { get; }

    public AnimatorState? From { get; }

    public AnimatorState To { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;

    public float? ExitTime { get; private set; }

    /// <summary>For a transition from any state: whether it may re-enter its destination while already there.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        Controller.Touch();
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>Waits until the source state's normalised time is at least <paramref name="normalizedTime"/>.</summary>
    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "An exit time must be zero or positive.");
        }

        Controller.Touch();
        ExitTime = normalizedTime;
        return this;
    }

    public AnimatorTransition AllowTransitionToSelf(bool allow = true)
    {
        Controller.Touch();
        CanTransitionToSelf = allow;
        return this;
    }
}

/// <summary>
/// The description of an animator's behaviour, built in code by content builders: parameters, the states of
/// layer 0 (the first added is the default unless <see cref="DefaultState"/> is set) and the transitions.
/// One controller can drive many animators; it is checked, and frozen, when an animator first uses it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private AnimatorState? _default;
    private CompiledController? _compiled;

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>In evaluation order: for each frame, transitions from any state come first, then the current state's, each in the order added.</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorState? DefaultState
    {
        get => _default ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            if (value is not null && value.Controller != this)
            {
                throw new ArgumentException("The default state must belong to this controller.", nameof(value));
            }

            Touch();
            _default = value;
        }
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(new AnimatorParameter(name, AnimatorParameterKind.Float, DefaultFloat: defaultValue));

    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(new AnimatorParameter(name, AnimatorParameterKind.Bool, DefaultBool: defaultValue));

    public AnimatorController AddTrigger(string name) => AddParameter(new AnimatorParameter(name, AnimatorParameterKind.Trigger));

    private AnimatorController AddParameter(AnimatorParameter parameter)
    {
        Touch();
        ArgumentException.ThrowIfNullOrEmpty(parameter.Name);
        for (int i = 0; i < _parameters.Count; i++)
        {
            if (_parameters[i].Name == parameter.Name)
            {
                throw new ArgumentException($"Controller '{Name}' already has a parameter '{parameter.Name}'.", nameof(parameter));
            }

            if (_parameters[i].Id == parameter.Id)
            {
                throw new ArgumentException($"Parameters '{_parameters[i].Name}' and '{parameter.Name}' of controller '{Name}' have the same id; rename one.", nameof(parameter));
            }
        }

        _parameters.Add(parameter);
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        Touch();
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"Controller '{Name}' already has a state '{name}'.", nameof(name));
        }

        var state = new AnimatorState(this, name, clip);
        _states.Add(state);
        return state;
    }

    /// <summary>A state with an empty clip of that length: it only keeps time (and raises no events).</summary>
    public AnimatorState AddState(string name, float length, bool loop) => AddState(name, new AnimationClip(name, length, loop));

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name == name)
            {
                return _states[i];
            }
        }

        return null;
    }

    public AnimatorTransition AddTransition(AnimatorState from, AnimatorState to)
    {
        ArgumentNullException.ThrowIfNull(from);
        return AddTransitionInternal(from, to);
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to) => AddTransitionInternal(null, to);

    private AnimatorTransition AddTransitionInternal(AnimatorState? from, AnimatorState to)
    {
        Touch();
        ArgumentNullException.ThrowIfNull(to);
        if ((from is not null && from.Controller != this) || to.Controller != this)
        {
            throw new ArgumentException("Both states of a transition must belong to this controller.");
        }

        var t = new AnimatorTransition(this, from, to);
        _transitions.Add(t);
        return t;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        for (int i = 0; i < _parameters.Count; i++)
        {
            if (_parameters[i].Name == name)
            {
                return _parameters[i];
            }
        }

        return null;
    }

    /// <summary>True once an animator has used the controller; from then on it cannot change.</summary>
    public bool IsInUse => _compiled is not null;

    internal void Touch()
    {
        if (_compiled is not null)
        {
            throw new InvalidOperationException($"Controller '{Name}' is in use by an animator and can no longer change; build it completely first.");
        }
    }

    /// <summary>The checked, index-based form animators run on. Throws when the description is inconsistent.</summary>
    internal CompiledController Compile() => _compiled ??= new CompiledController(this);
}
