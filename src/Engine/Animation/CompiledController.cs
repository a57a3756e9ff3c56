/*
 * Turns the editable controller description into the arrays an animator steps through, rejecting
 * an inconsistent one with an InvalidOperationException. The constructor does all the work in one
 * pass whose order matters: parameters are indexed first, then states, then transitions, because
 * each stage resolves names or references through the tables built before it. Parameter and state
 * references become positions in Parameters and States, with -1 for an optional parameter that was
 * not named. AnimatorController.Compile caches the result, and that cached result is what makes
 * Touch refuse later edits. If construction throws, nothing is cached and the description can
 * still be changed.
 */
namespace Volkari.Engine.Animation;

/// <summary>An <see cref="AnimatorController"/> checked and turned into indices, so a frame does no lookups by name.</summary>
internal sealed class CompiledController
{
    public CompiledController(AnimatorController source)
    {
        Source = source;
        if (source.States.Count == 0)
        {
            throw new InvalidOperationException($"Controller '{source.Name}' has no state.");
        }

        Parameters = source.Parameters.ToArray();
        for (int i = 0; i < Parameters.Length; i++)
        {
            // Neither table can lose an entry here, since AddParameter already refuses a repeated
            // name or id. Both must be filled before FloatParameter and Condition run, as these
            // look names up in ByName.
            ByName[Parameters[i].Name] = i;
            ById[Parameters[i].Id] = i;
        }

        var stateIndex = new Dictionary<AnimatorState, int>(ReferenceEqualityComparer.Instance);
        States = new CompiledState[source.States.Count];
        for (int i = 0; i < States.Length; i++)
        {
            var s = source.States[i];
            stateIndex[s] = i;
            States[i] = new CompiledState(
                s,
                FloatParameter(s.SpeedParameter, $"speed parameter of state '{s.Name}'"),
                FloatParameter(s.CycleOffsetParameter, $"cycle-offset parameter of state '{s.Name}'"));
        }

        // Never null here: with no explicit default the property falls back to the first state,
        // and an empty controller was rejected above.
        DefaultState = stateIndex[source.DefaultState!];

        var any = new List<CompiledTransition>();
        // One list per state, at the same index as States. Appending in source order keeps the
        // order in which transitions were added, which decides which is evaluated first.
        var perState = new List<CompiledTransition>[States.Length];
        for (int i = 0; i < perState.Length; i++)
        {
            perState[i] = new List<CompiledTransition>();
        }

        foreach (var t in source.Transitions)
        {
            string label = $"transition {(t.From is null ? "from any state" : $"'{t.From.Name}'")} -> '{t.To.Name}'";
            if (t.Conditions.Count == 0 && t.ExitTime is null)
            {
                throw new InvalidOperationException($"Controller '{source.Name}': {label} has neither a condition nor an exit time, so it would be taken every frame.");
            }

            var conditions = new CompiledCondition[t.Conditions.Count];
            for (int c = 0; c < conditions.Length; c++)
            {
                conditions[c] = Condition(t.Conditions[c], label);
            }

            // The skip flag applies only to transitions from any state. One added explicitly from
            // a state to itself gets false, so it can re-enter that state without
            // AllowTransitionToSelf.
            var compiled = new CompiledTransition(stateIndex[t.To], conditions, t.ExitTime, t.From is null && !t.CanTransitionToSelf);
            (t.From is null ? any : perState[stateIndex[t.From]]).Add(compiled);
        }

        AnyState = any.ToArray();
        // Done after the checks above, so a rejected controller leaves its clips unmarked.
        foreach (var s in States)
        {
            s.Clip.MarkInUse();
        }

        for (int i = 0; i < States.Length; i++)
        {
            States[i].Transitions = perState[i].ToArray();
        }
    }

    public AnimatorController Source { get; }

    public AnimatorParameter[] Parameters { get; }

    public Dictionary<string, int> ByName { get; } = new(StringComparer.Ordinal);

    public Dictionary<int, int> ById { get; } = new();

    public CompiledState[] States { get; }

    public int DefaultState { get; }

    public CompiledTransition[] AnyState { get; }

    public int FindState(string name)
    {
        for (int i = 0; i < States.Length; i++)
        {
            if (States[i].Source.Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Resolves an optional name to its index in Parameters; null gives -1, while an unknown name
    /// or a parameter of another kind throws.
    /// </summary>
    private int FloatParameter(string? name, string what)
    {
        if (name is null)
        {
            return -1;
        }

        if (!ByName.TryGetValue(name, out int index) || Parameters[index].Kind != AnimatorParameterKind.Float)
        {
            throw new InvalidOperationException($"Controller '{Source.Name}': the {what} '{name}' is not a float parameter of the controller.");
        }

        return index;
    }

    private CompiledCondition Condition(AnimatorCondition c, string label)
    {
        if (!ByName.TryGetValue(c.Parameter, out int index))
        {
            throw new InvalidOperationException($"Controller '{Source.Name}': {label} tests the unknown parameter '{c.Parameter}'.");
        }

        var kind = Parameters[index].Kind;
        // Triggers count as bools here, so If and IfNot accept both; an undefined mode fits
        // nothing and is rejected.
        bool fits = c.Mode switch
        {
            AnimatorConditionMode.Greater or AnimatorConditionMode.Less => kind == AnimatorParameterKind.Float,
            AnimatorConditionMode.If or AnimatorConditionMode.IfNot => kind != AnimatorParameterKind.Float,
            _ => false,
        };
        if (!fits)
        {
            throw new InvalidOperationException($"Controller '{Source.Name}': {label} tests {kind} parameter '{c.Parameter}' with {c.Mode}, which does not apply to it.");
        }

        return new CompiledCondition(index, c.Mode, c.Threshold, kind == AnimatorParameterKind.Trigger);
    }
}

internal sealed class CompiledState
{
    public CompiledState(AnimatorState source, int speedParameter, int cycleOffsetParameter)
    {
        Source = source;
        SpeedParameter = speedParameter;
        CycleOffsetParameter = cycleOffsetParameter;
    }

    public AnimatorState Source { get; }

    public AnimationClip Clip => Source.Clip;

    /// <summary>
    /// Index into the controller's Parameters, or -1 when the state names none; check before
    /// indexing.
    /// </summary>
    public int SpeedParameter { get; }

    public int CycleOffsetParameter { get; }

    /// <summary>
    /// Empty until the controller's constructor assigns it, after every transition has been
    /// resolved.
    /// </summary>
    public CompiledTransition[] Transitions { get; set; } = [];
}

internal sealed class CompiledTransition
{
    public CompiledTransition(int to, CompiledCondition[] conditions, float? exitTime, bool skipWhenInDestination)
    {
        To = to;
        Conditions = conditions;
        HasExitTime = exitTime.HasValue;
        // Zero also stands for no exit time, so read HasExitTime first: AfterExitTime(0f) gives
        // true and 0, no call gives false and 0.
        ExitTime = exitTime ?? 0f;
        SkipWhenInDestination = skipWhenInDestination;
    }

    public int To { get; }

    public CompiledCondition[] Conditions { get; }

    public bool HasExitTime { get; }

    public float ExitTime { get; }

    public bool SkipWhenInDestination { get; }
}

internal readonly record struct CompiledCondition(int Parameter, AnimatorConditionMode Mode, float Threshold, bool IsTrigger);
