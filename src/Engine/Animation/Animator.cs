using System.Numerics;

namespace Volkari.Engine.Animation;

/// <summary>The inverse-kinematics goals an animator stores.</summary>
public enum IKGoal
{
    LeftFoot,
    RightFoot,
    LeftHand,
    RightHand,
}

/// <summary>Which value of an IK goal a call changed (see <see cref="Animator.IKGoalChanged"/>).</summary>
public enum IKGoalChannel
{
    PositionWeight,
    RotationWeight,
    Position,
    Rotation,
}

public enum AnimatorUpdateMode
{
    /// <summary>Advances with the scaled frame delta.</summary>
    Scaled,

    /// <summary>Advances with the unscaled frame delta (interface animations that run through a time-scale change).</summary>
    Unscaled,
}

/// <summary>
/// A snapshot of the current state of layer 0. <see cref="NormalizedTime"/> counts passes: it grows past 1 on a
/// looping state (2.25 = a quarter into the third pass) and stays at 1 once a state that does not loop has
/// reached its end. <see cref="Length"/> is the clip's length in seconds.
/// </summary>
public readonly record struct StateSnapshot(string Name, int NameId, float NormalizedTime, float Length, bool Loop)
{
    public bool IsState(string name) => string.Equals(Name, name, StringComparison.Ordinal);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: one layer of states with instant transitions on float,
/// bool and trigger parameters; clips that move transforms, drive float properties and raise animation events
/// (delivered to <see cref="IAnimationEventReceiver"/> components on the same object); and stored IK goals.
/// <para>Runs in the update phase (<see cref="SystemOrder.Animators"/>, after tweens). Each frame: at most one
/// transition is taken (from any state first, then from the current state); the state's normalised time
/// advances by delta × <see cref="Speed"/> × state speed ÷ clip length; events passed in that step fire,
/// once per pass; then the clip's curves are applied at the new time.</para>
/// <para>Setting a parameter that the controller lacks, or with the wrong kind, throws.</para>
/// </summary>
public sealed class Animator : Component
{
    // a frame that jumps over more passes than this fires the events of the last passes only
    private const int MaxEventPassesPerFrame = 64;

    private AnimatorController? _controller;
    private CompiledController? _compiled;
    private float[] _values = [];
    private ClipBinding?[] _bindings = [];
    private readonly IKGoalValues[] _ik = NewIKGoals();
    private int _state = -1;
    private double _normalizedTime;
    private bool _justEntered;
    private int _entrySerial;
    private float _speed = 1f;
    private bool _registered;

    /// <summary>The id of a parameter or state name: a stable 32-bit FNV-1a hash of its UTF-16 characters.</summary>
    public static int NameToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            uint h = 2166136261u;
            for (int i = 0; i < name.Length; i++)
            {
                h ^= name[i];
                h *= 16777619u;
            }

            return (int)h;
        }
    }

    /// <summary>
    /// The controller played. Setting it (re)starts from the default state with every parameter at its default.
    /// A controller that does not hold together throws here, and the previous one stays.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller))
            {
                return;
            }

            var compiled = value?.Compile();
            _controller = value;
            _compiled = compiled;
            _bindings = compiled is null ? [] : new ClipBinding?[compiled.States.Length];
            _values = compiled is null ? [] : new float[compiled.Parameters.Length];
            for (int i = 0; i < _values.Length; i++)
            {
                var p = compiled!.Parameters[i];
                _values[i] = p.Kind == AnimatorParameterKind.Float ? p.DefaultFloat : (p.DefaultBool ? 1f : 0f);
            }

            _state = -1;
            if (compiled is not null)
            {
                Enter(compiled.DefaultState, null);
            }
        }
    }

    /// <summary>Playback speed of everything the animator plays; 0 freezes time (transitions on parameters still happen).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "An animator's speed must be zero or positive.");
            }

            _speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Scaled;

    /// <summary>Raised after every IK setter call, with the goal and the value it changed.</summary>
    public event Action<Animator, IKGoal, IKGoalChannel>? IKGoalChanged;

    /// <summary>Name of the current state, or null without a controller.</summary>
    public string? CurrentStateName => _compiled is null ? null : _compiled.States[_state].Source.Name;

    /// <summary>Normalised time of the current state (0 without a controller); see <see cref="StateSnapshot.NormalizedTime"/>.</summary>
    public float NormalizedTime => _compiled is null ? 0f : (float)_normalizedTime;

    public bool IsInState(string name) => _compiled is not null && _compiled.States[_state].Source.Name == name;

    public StateSnapshot GetState(int layer)
    {
        if (layer != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "The animator has one layer, layer 0.");
        }

        var c = RequireController();
        var s = c.States[_state];
        return new StateSnapshot(s.Source.Name, s.Source.NameId, (float)_normalizedTime, s.Clip.Length, s.Clip.Loop);
    }

    /// <summary>Jumps to a state at once (no transition), at <paramref name="normalizedTime"/> into it.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var c = RequireController();
        int index = c.FindState(stateName);
        if (index < 0)
        {
            throw new ArgumentException($"Controller '{c.Source.Name}' has no state '{stateName}'.", nameof(stateName));
        }

        if (!float.IsFinite(normalizedTime) || normalizedTime < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "A normalised time must be zero or positive.");
        }

        Enter(index, normalizedTime);
    }

    /// <summary>Forgets which transforms and components the clips drive; they are looked up again when next played.</summary>
    public void Rebind() => Array.Clear(_bindings);

    /// <summary>
    /// Looks up now what the clips of every state drive, rather than when each state is first played, so that
    /// entering a state later allocates nothing. Call it once the hierarchy under the animator is complete; a
    /// binding stays until <see cref="Rebind"/> or a new controller.
    /// </summary>
    public void BindAll()
    {
        var compiled = _compiled;
        if (compiled is null)
        {
            return;
        }

        for (int i = 0; i < compiled.States.Length; i++)
        {
            var clip = compiled.States[i].Clip;
            if (clip.TransformCurves.Count > 0 || clip.PropertyCurves.Count > 0)
            {
                _bindings[i] ??= Bind(clip);
            }
        }
    }

    // ---- parameters ----

    public void SetFloat(string name, float value) => SetFloatAt(Index(name, AnimatorParameterKind.Float), value);

    public void SetFloat(int id, float value) => SetFloatAt(Index(id, AnimatorParameterKind.Float), value);

    public float GetFloat(string name) => _values[Index(name, AnimatorParameterKind.Float)];

    public float GetFloat(int id) => _values[Index(id, AnimatorParameterKind.Float)];

    public void SetBool(string name, bool value) => _values[Index(name, AnimatorParameterKind.Bool)] = value ? 1f : 0f;

    public void SetBool(int id, bool value) => _values[Index(id, AnimatorParameterKind.Bool)] = value ? 1f : 0f;

    public bool GetBool(string name) => _values[Index(name, AnimatorParameterKind.Bool)] != 0f;

    public bool GetBool(int id) => _values[Index(id, AnimatorParameterKind.Bool)] != 0f;

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => _values[Index(name, AnimatorParameterKind.Trigger)] = 1f;

    public void SetTrigger(int id) => _values[Index(id, AnimatorParameterKind.Trigger)] = 1f;

    public void ResetTrigger(string name) => _values[Index(name, AnimatorParameterKind.Trigger)] = 0f;

    public void ResetTrigger(int id) => _values[Index(id, AnimatorParameterKind.Trigger)] = 0f;

    public bool IsTriggerSet(string name) => _values[Index(name, AnimatorParameterKind.Trigger)] != 0f;

    public bool HasParameter(string name) => _compiled is not null && _compiled.ByName.ContainsKey(name);

    // ---- inverse kinematics (stored for a solver or a tool; nothing here bends bones) ----

    public void SetGoalPositionWeight(IKGoal goal, float weight)
    {
        _ik[GoalIndex(goal)].PositionWeight = Weight(weight);
        IKGoalChanged?.Invoke(this, goal, IKGoalChannel.PositionWeight);
    }

    public void SetGoalRotationWeight(IKGoal goal, float weight)
    {
        _ik[GoalIndex(goal)].RotationWeight = Weight(weight);
        IKGoalChanged?.Invoke(this, goal, IKGoalChannel.RotationWeight);
    }

    public void SetGoalPosition(IKGoal goal, Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
        {
            throw new ArgumentException("An IK position must be finite.", nameof(position));
        }

        _ik[GoalIndex(goal)].Position = position;
        IKGoalChanged?.Invoke(this, goal, IKGoalChannel.Position);
    }

    public void SetGoalRotation(IKGoal goal, Quaternion rotation)
    {
        if (!float.IsFinite(rotation.LengthSquared()) || rotation.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException("An IK rotation must be a finite, non-zero quaternion.", nameof(rotation));
        }

        _ik[GoalIndex(goal)].Rotation = Quaternion.Normalize(rotation);
        IKGoalChanged?.Invoke(this, goal, IKGoalChannel.Rotation);
    }

    public float GetGoalPositionWeight(IKGoal goal) => _ik[GoalIndex(goal)].PositionWeight;

    public float GetGoalRotationWeight(IKGoal goal) => _ik[GoalIndex(goal)].RotationWeight;

    public Vector3 GetGoalPosition(IKGoal goal) => _ik[GoalIndex(goal)].Position;

    public Quaternion GetGoalRotation(IKGoal goal) => _ik[GoalIndex(goal)].Rotation;

    // ---- lifecycle ----

    protected override void OnEnabled()
    {
        Context.GetSystem<AnimatorSystem>().Add(this);
        _registered = true;
    }

    protected override void OnDisabled()
    {
        if (_registered)
        {
            Context.FindSystem<AnimatorSystem>()?.Remove(this);
            _registered = false;
        }
    }

    /// <summary>One frame of playback; called by <see cref="AnimatorSystem"/>.</summary>
    internal void Advance(float deltaTime)
    {
        var compiled = _compiled;
        if (compiled is null)
        {
            return;
        }

        TryTransition(compiled);

        var state = compiled.States[_state];
        var clip = state.Clip;
        float speed = _speed * state.Source.Speed;
        if (state.SpeedParameter >= 0)
        {
            speed *= MathF.Max(0f, _values[state.SpeedParameter]);
        }

        double from = _normalizedTime;
        double to = from + ((double)deltaTime * speed / clip.Length);
        if (!clip.Loop && to > 1d)
        {
            to = 1d;
        }

        _normalizedTime = to;
        bool inclusive = _justEntered;
        _justEntered = false;

        if (clip.Events.Count > 0 && !FireEvents(compiled, clip, from, to, inclusive))
        {
            return;
        }

        ApplyPose(compiled);
    }

    // ---- internals ----

    private void Enter(int state, float? normalizedTime)
    {
        var s = _compiled!.States[state];
        float start = normalizedTime
            ?? (s.CycleOffsetParameter >= 0 ? _values[s.CycleOffsetParameter] : s.Source.CycleOffset);
        if (!float.IsFinite(start) || start < 0f)
        {
            start = 0f;
        }

        if (s.Clip.Loop)
        {
            // an offset picks a point in the cycle; it does not count as passes done
            if (normalizedTime is null)
            {
                start -= MathF.Floor(start);
            }
        }
        else if (start > 1f)
        {
            start = 1f;
        }

        _state = state;
        _normalizedTime = start;
        _justEntered = true;
        _entrySerial++;
    }

    private void TryTransition(CompiledController c)
    {
        var any = c.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.SkipWhenInDestination && t.To == _state)
            {
                continue;
            }

            if (Passes(t))
            {
                Take(t);
                return;
            }
        }

        var own = c.States[_state].Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            if (Passes(own[i]))
            {
                Take(own[i]);
                return;
            }
        }
    }

    private bool Passes(CompiledTransition t)
    {
        if (t.HasExitTime && _normalizedTime < t.ExitTime)
        {
            return false;
        }

        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            float v = _values[c.Parameter];
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    private void Take(CompiledTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Length; i++)
        {
            if (conditions[i].IsTrigger && conditions[i].Mode == AnimatorConditionMode.If)
            {
                _values[conditions[i].Parameter] = 0f;
            }
        }

        Enter(t.To, null);
    }

    /// <summary>Fires the events passed between two normalised times. False when a receiver changed the animator's course.</summary>
    private bool FireEvents(CompiledController compiled, AnimationClip clip, double from, double to, bool inclusive)
    {
        var events = clip.Events;
        double length = clip.Length;
        int serial = _entrySerial;
        long firstPass = 0, lastPass = 0;
        if (clip.Loop)
        {
            firstPass = (long)Math.Floor(from);
            lastPass = (long)Math.Floor(to);
            if (lastPass - firstPass >= MaxEventPassesPerFrame)
            {
                firstPass = lastPass - MaxEventPassesPerFrame + 1;
            }
        }

        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                double at = pass + (e.Time / length);
                if (at > to)
                {
                    break;
                }

                if (at > from || (inclusive && at >= from))
                {
                    Dispatch(clip, e);
                    if (serial != _entrySerial || _compiled != compiled || !IsActiveAndEnabled)
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    private void Dispatch(AnimationClip clip, AnimationEvent e)
    {
        bool handled = false;
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IAnimationEventReceiver receiver && !components[i].IsDestroyed)
            {
                try
                {
                    handled |= receiver.ReceiveAnimationEvent(e.Function, e.Value);
                }
                catch (Exception ex)
                {
                    Context.Log.Error($"Animation event '{e.Function}' of clip '{clip.Name}' failed in {components[i].GetType().Name} on '{Name}'", ex);
                    handled = true;
                }
            }
        }

        if (!handled)
        {
            Context.Log.Warning($"Animation event '{e.Function}' of clip '{clip.Name}' on '{Name}' has no receiver.");
        }
    }

    private void ApplyPose(CompiledController compiled)
    {
        var clip = compiled.States[_state].Clip;
        if (clip.TransformCurves.Count == 0 && clip.PropertyCurves.Count == 0)
        {
            return;
        }

        var binding = _bindings[_state] ??= Bind(clip);
        double nt = _normalizedTime;
        float time = (float)((clip.Loop ? nt - Math.Floor(nt) : nt) * clip.Length);

        var curves = clip.TransformCurves;
        for (int i = 0; i < curves.Count; i++)
        {
            var target = binding.Transforms[i];
            if (target is null || target.IsDestroyed)
            {
                continue;
            }

            var v = curves[i].Curve.Evaluate(time);
            switch (curves[i].Channel)
            {
                case TransformChannel.LocalPosition:
                    target.LocalPosition = v;
                    break;
                case TransformChannel.LocalEulerAngles:
                    target.LocalRotation = Rotations.FromEuler(v);
                    break;
                case TransformChannel.LocalScale:
                    target.LocalScale = v;
                    break;
            }
        }

        var properties = clip.PropertyCurves;
        for (int i = 0; i < properties.Count; i++)
        {
            var owner = binding.PropertyOwners[i];
            if (owner is null || owner.IsDestroyed)
            {
                continue;
            }

            binding.Setters[i]!(properties[i].Curve.Evaluate(time));
        }
    }

    private ClipBinding Bind(AnimationClip clip)
    {
        var b = new ClipBinding(clip.TransformCurves.Count, clip.PropertyCurves.Count);
        for (int i = 0; i < clip.TransformCurves.Count; i++)
        {
            var path = clip.TransformCurves[i].Path;
            b.Transforms[i] = Resolve(path);
            if (b.Transforms[i] is null)
            {
                Context.Log.Warning($"Clip '{clip.Name}' animates '{path}', which is not under '{Name}'.");
            }
        }

        for (int i = 0; i < clip.PropertyCurves.Count; i++)
        {
            var curve = clip.PropertyCurves[i];
            var owner = FindComponent(Resolve(curve.Path), curve.ComponentType);
            if (owner is null)
            {
                Context.Log.Warning($"Clip '{clip.Name}' animates {curve.ComponentType.Name}.{curve.Property} at '{curve.Path}', which '{Name}' does not have.");
                continue;
            }

            b.PropertyOwners[i] = owner;
            b.Setters[i] = (Action<float>)Delegate.CreateDelegate(typeof(Action<float>), owner, curve.Setter);
        }

        return b;
    }

    private Transform? Resolve(string path)
    {
        var t = Transform;
        if (path.Length == 0)
        {
            return t;
        }

        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t is null)
            {
                return null;
            }
        }

        return t;
    }

    private static Component? FindComponent(Transform? at, Type type)
    {
        if (at is null)
        {
            return null;
        }

        var components = at.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed)
            {
                return components[i];
            }
        }

        return null;
    }

    private CompiledController RequireController() =>
        _compiled ?? throw new InvalidOperationException($"The animator on '{Name}' has no controller.");

    private int Index(string name, AnimatorParameterKind kind)
    {
        var c = RequireController();
        if (name is null || !c.ByName.TryGetValue(name, out int index))
        {
            throw new ArgumentException($"Controller '{c.Source.Name}' has no parameter '{name}'.", nameof(name));
        }

        return CheckKind(c, index, kind);
    }

    private int Index(int id, AnimatorParameterKind kind)
    {
        var c = RequireController();
        if (!c.ById.TryGetValue(id, out int index))
        {
            throw new ArgumentException($"Controller '{c.Source.Name}' has no parameter with id {id}.", nameof(id));
        }

        return CheckKind(c, index, kind);
    }

    private static int CheckKind(CompiledController c, int index, AnimatorParameterKind kind)
    {
        var actual = c.Parameters[index].Kind;
        if (actual != kind)
        {
            throw new InvalidOperationException($"Parameter '{c.Parameters[index].Name}' of controller '{c.Source.Name}' is a {actual}, not a {kind}.");
        }

        return index;
    }

    private void SetFloatAt(int index, float value)
    {
        if (float.IsNaN(value))
        {
            throw new ArgumentException("A float parameter cannot be NaN.", nameof(value));
        }

        _values[index] = value;
    }

    private static int GoalIndex(IKGoal goal) =>
        (uint)goal <= (uint)IKGoal.RightHand ? (int)goal : throw new ArgumentOutOfRangeException(nameof(goal), goal, "Unknown IK goal.");

    private static float Weight(float weight) =>
        float.IsNaN(weight) ? throw new ArgumentException("An IK weight cannot be NaN.", nameof(weight)) : Math.Clamp(weight, 0f, 1f);

    private static IKGoalValues[] NewIKGoals()
    {
        var goals = new IKGoalValues[4];
        for (int i = 0; i < goals.Length; i++)
        {
            goals[i].Rotation = Quaternion.Identity;
        }

        return goals;
    }

    private struct IKGoalValues
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private sealed class ClipBinding
    {
        public ClipBinding(int transforms, int properties)
        {
            Transforms = new Transform?[transforms];
            PropertyOwners = new Component?[properties];
            Setters = new Action<float>?[properties];
        }

        public Transform?[] Transforms { get; }

        public Component?[] PropertyOwners { get; }

        public Action<float>?[] Setters { get; }
    }
}

/// <summary>Advances every enabled animator once per frame, in the update phase at <see cref="SystemOrder.Animators"/>.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly LiveList<Animator> _animators = new();

    public override int Order => SystemOrder.Animators;

    public int Count => _animators.Count;

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => _animators.Remove(animator);

    protected internal override void OnUpdate()
    {
        var time = Context.Time;
        int n = _animators.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var a = _animators[i];
                if (a is null || !a.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    a.Advance(a.UpdateMode == AnimatorUpdateMode.Unscaled ? time.UnscaledDeltaTime : time.FrameDeltaTime);
                }
                catch (Exception ex)
                {
                    Context.Log.Error($"Animator on '{a.Name}' failed", ex);
                }
            }
        }
        finally
        {
            _animators.EndPass();
        }
    }
}
