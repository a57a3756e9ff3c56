using System.Numerics;
using System.Runtime.CompilerServices;

namespace Volkari.Engine.Input;

/// <summary>
/// A named action of a map, driven by its bindings' controls in the input phase
/// (<see cref="SystemOrder.InputActions"/>, after the devices). Its phases reach <see cref="Started"/>,
/// <see cref="Performed"/> and <see cref="Canceled"/>; handlers may subscribe and unsubscribe from inside any of
/// them (a handler added to <see cref="Canceled"/> during a release's performed call receives that release's
/// canceled).
/// <para>While one binding drives a press, hold or button in progress, the action's other bindings are not
/// heard until it ends; a control bound twice to one action counts once.</para>
/// </summary>
public sealed class InputAction : IDisposable
{
    private readonly CallbackList _started = new();
    private readonly CallbackList _performed = new();
    private readonly CallbackList _canceled = new();
    private readonly List<int> _bindingIndices = new();
    private readonly List<BindingState> _active = new();
    private BindingState? _owner;
    private Vector2 _value;
    private double _startTime;
    private InteractionKind _interaction;
    private bool _disposed;

    internal InputAction(InputActionMap map, string name, Guid id, InputActionType type, string expectedControlType, InputInteraction interaction, bool initialStateCheck)
    {
        Map = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        Interaction = interaction;
        InitialStateCheck = initialStateCheck;
    }

    public string Name { get; }

    public Guid Id { get; }

    public InputActionType Type { get; }

    /// <summary>As written in the description; the value is read with <see cref="ReadValue{T}"/> whatever it says.</summary>
    public string ExpectedControlType { get; }

    /// <summary>The action's own interaction, used by bindings that name none.</summary>
    public InputInteraction Interaction { get; }

    /// <summary>When enabled, controls that are already actuated are reported in the next input phase.</summary>
    public bool InitialStateCheck { get; }

    public InputActionMap Map { get; }

    public InputActionAsset Asset => Map.Asset;

    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    public bool Enabled => Phase != InputActionPhase.Disabled;

    /// <summary>The control that changed the action last; null before any.</summary>
    public InputControl? ActiveControl { get; private set; }

    /// <summary>This action's bindings, in description order.</summary>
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

    public event Action<CallbackContext> Started
    {
        add => _started.Add(value);
        remove => _started.Remove(value);
    }

    public event Action<CallbackContext> Performed
    {
        add => _performed.Add(value);
        remove => _performed.Remove(value);
    }

    public event Action<CallbackContext> Canceled
    {
        add => _canceled.Add(value);
        remove => _canceled.Remove(value);
    }

    internal int HandlerCount => _started.Count + _performed.Count + _canceled.Count;

    internal IReadOnlyList<int> BindingIndices => _bindingIndices;

    internal InputActionSystem System => Asset.System;

    /// <summary>The current value: the latest value of the control that changed the action last.</summary>
    public T ReadValue<T>()
        where T : struct => Convert<T>(ActiveControl, _value, this);

    public override string ToString() => $"{Map.Name}/{Name}";

    public void Enable()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Asset.ThrowIfDestroyed();
        if (Enabled)
        {
            return;
        }

        Phase = InputActionPhase.Waiting;
        Asset.ResolveActive(this, _active);
        for (int i = 0; i < _active.Count; i++)
        {
            System.Listen(_active[i]);
        }

        if (InitialStateCheck)
        {
            // seed the value now so it reads right before the next input phase reports it
            for (int i = 0; i < _active.Count; i++)
            {
                var c = _active[i].Control;
                if (c.IsActuated)
                {
                    _value = c.ReadVector2();
                    ActiveControl = c;
                    System.CheckInitialState(this);
                    break;
                }
            }
        }
    }

    /// <summary>Disables the action; a press or value in progress is reported canceled first.</summary>
    public void Disable() => Disable(notify: true);

    /// <summary>Disables the action for good and drops its handlers (without a canceled call).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _started.Clear();
        _performed.Clear();
        _canceled.Clear();
        Disable(notify: false);
        _disposed = true;
    }

    internal void AddBindingIndex(int index) => _bindingIndices.Add(index);

    internal void Disable(bool notify)
    {
        if (!Enabled)
        {
            return;
        }

        if (notify && Phase is InputActionPhase.Started or InputActionPhase.Performed)
        {
            var control = _owner?.Control ?? ActiveControl;
            Raise(InputActionPhase.Canceled, control, System.Now);
            if (!Enabled)
            {
                return;   // a canceled handler disabled it already
            }
        }

        for (int i = 0; i < _active.Count; i++)
        {
            System.Unlisten(_active[i]);
            _active[i].Pressed = false;
        }

        _active.Clear();
        _owner = null;
        Phase = InputActionPhase.Disabled;
    }

    /// <summary>Re-reads which bindings apply (after a change of the asset's mask or device restriction).</summary>
    internal void Refresh()
    {
        if (Enabled)
        {
            Disable(notify: true);
            Enable();
        }
    }

    internal void RunInitialStateCheck()
    {
        // one report, from the first actuated binding; a control that changed this frame reports itself
        for (int i = 0; i < _active.Count && Enabled; i++)
        {
            var b = _active[i];
            if (b.Control.IsActuated && b.Control.ChangedFrame != b.Control.Frame)
            {
                OnControlChanged(b, b.Control.ReadVector2(), System.Now);
                return;
            }
        }
    }

    internal void OnControlChanged(BindingState binding, Vector2 value, double time)
    {
        var interaction = binding.Interaction;
        float magnitude = InputValues.Magnitude(binding.Control, value);
        bool wasPressed = binding.Pressed;
        bool pressed = magnitude >= (interaction.Kind == InteractionKind.None ? InputInteraction.DefaultPressPoint : interaction.PressPoint);
        binding.Pressed = pressed;

        if (_owner is not null && _owner != binding)
        {
            return;   // another binding drives what is in progress
        }

        _interaction = interaction.Kind;

        if (interaction.Kind != InteractionKind.None)
        {
            if (pressed == wasPressed)
            {
                if (_owner == binding)
                {
                    _value = value;
                }

                return;
            }

            Take(binding, value);
            if (pressed)
            {
                _owner = binding;
                _startTime = time;
                PressBegan(binding, interaction, time);
            }
            else if (_owner == binding)
            {
                PressEnded(binding, interaction, time);
            }

            return;
        }

        switch (Type)
        {
            case InputActionType.PassThrough:
                Take(binding, value);
                Raise(InputActionPhase.Performed, binding.Control, time);
                break;

            case InputActionType.Value:
                Take(binding, value);
                if (binding.Control.IsActuatedAt(value))
                {
                    if (Phase == InputActionPhase.Waiting)
                    {
                        _startTime = time;
                        if (!Raise(InputActionPhase.Started, binding.Control, time))
                        {
                            return;
                        }
                    }

                    Raise(InputActionPhase.Performed, binding.Control, time);
                }
                else if (Phase is InputActionPhase.Started or InputActionPhase.Performed)
                {
                    End(binding.Control, time);
                }

                break;

            case InputActionType.Button:
                if (pressed == wasPressed)
                {
                    return;
                }

                Take(binding, value);
                if (pressed && Phase == InputActionPhase.Waiting)
                {
                    _owner = binding;
                    _startTime = time;
                    if (Raise(InputActionPhase.Started, binding.Control, time))
                    {
                        Raise(InputActionPhase.Performed, binding.Control, time);
                    }
                }
                else if (!pressed && _owner == binding)
                {
                    End(binding.Control, time);
                }

                break;
        }
    }

    /// <summary>A hold in progress performs once its time has passed.</summary>
    internal bool TickHold(BindingState binding, double now)
    {
        if (_owner != binding || Phase != InputActionPhase.Started)
        {
            return false;   // ended or taken over: drop the timer
        }

        if (now - _startTime + 1e-6 < binding.Interaction.Duration)
        {
            return true;
        }

        Raise(InputActionPhase.Performed, binding.Control, now);
        return false;
    }

    private void PressBegan(BindingState binding, InputInteraction interaction, double time)
    {
        if (!Raise(InputActionPhase.Started, binding.Control, time))
        {
            return;
        }

        if (interaction.Kind == InteractionKind.Hold)
        {
            System.StartHold(binding);
        }
        else if (interaction.Behavior != PressBehavior.ReleaseOnly)
        {
            Raise(InputActionPhase.Performed, binding.Control, time);
        }
    }

    private void PressEnded(BindingState binding, InputInteraction interaction, double time)
    {
        if (interaction.Kind == InteractionKind.Press && interaction.Behavior != PressBehavior.PressOnly)
        {
            if (!Raise(InputActionPhase.Performed, binding.Control, time))
            {
                return;
            }
        }

        End(binding.Control, time);
    }

    private void Take(BindingState binding, Vector2 value)
    {
        _value = value;
        ActiveControl = binding.Control;
    }

    private void End(InputControl control, double time)
    {
        _owner = null;
        if (Raise(InputActionPhase.Canceled, control, time))
        {
            Phase = InputActionPhase.Waiting;
        }
    }

    /// <summary>Sets the phase and calls its handlers; false when a handler disabled the action meanwhile.</summary>
    private bool Raise(InputActionPhase phase, InputControl? control, double time)
    {
        Phase = phase;
        var ctx = new CallbackContext(this, phase, control, _value, time, _startTime, _interaction);
        var list = phase switch
        {
            InputActionPhase.Started => _started,
            InputActionPhase.Performed => _performed,
            _ => _canceled,
        };
        list.Invoke(ctx, Asset.Log);
        return Enabled;
    }

    internal static T Convert<T>(InputControl? control, Vector2 value, InputAction action)
        where T : struct
    {
        if (typeof(T) == typeof(Vector2))
        {
            return Unsafe.As<Vector2, T>(ref value);
        }

        if (typeof(T) == typeof(Vector3))
        {
            var v3 = new Vector3(value, 0f);
            return Unsafe.As<Vector3, T>(ref v3);
        }

        if (typeof(T) == typeof(float))
        {
            float f = control is ButtonControl ? value.X : value.Length();
            return Unsafe.As<float, T>(ref f);
        }

        if (typeof(T) == typeof(bool))
        {
            bool b = (control is ButtonControl ? value.X : value.Length()) >= InputInteraction.DefaultPressPoint;
            return Unsafe.As<bool, T>(ref b);
        }

        throw new InvalidOperationException($"{action} cannot be read as {typeof(T).Name}; read it as Vector2, Vector3, float or bool.");
    }

    /// <summary>What a phase handler is told: the action, the phase, the control and the value at that moment.</summary>
    public readonly struct CallbackContext
    {
        private readonly Vector2 _value;

        internal CallbackContext(InputAction action, InputActionPhase phase, InputControl? control, Vector2 value, double time, double startTime, InteractionKind interaction)
        {
            Interaction = interaction;
            Action = action;
            Phase = phase;
            Control = control;
            _value = value;
            Time = time;
            StartTime = startTime;
        }

        public InputAction Action { get; }

        public InputActionPhase Phase { get; }

        public InputControl? Control { get; }

        /// <summary>Unscaled engine time of the change.</summary>
        public double Time { get; }

        /// <summary>Unscaled engine time at which the current press or value began.</summary>
        public double StartTime { get; }

        public double Duration => Time - StartTime;

        /// <summary>The interaction of the binding that drove this phase; None for the action type's own behaviour.</summary>
        public InteractionKind Interaction { get; }

        public bool Started => Phase == InputActionPhase.Started;

        public bool Performed => Phase == InputActionPhase.Performed;

        public bool Canceled => Phase == InputActionPhase.Canceled;

        /// <summary>The value as it was when this phase was reported.</summary>
        public T ReadValue<T>()
            where T : struct => Convert<T>(Control, _value, Action);

        public bool ReadValueAsButton() => ReadValue<bool>();

        public override string ToString() => $"{Action} {Phase}";
    }
}

/// <summary>One binding of an enabled action to the control it resolved to.</summary>
internal sealed class BindingState
{
    public BindingState(InputAction action, InputControl control, InputInteraction interaction)
    {
        Action = action;
        Control = control;
        Interaction = interaction;
    }

    public InputAction Action { get; }

    public InputControl Control { get; }

    public InputInteraction Interaction { get; }

    /// <summary>Whether this binding last saw its control past the press point.</summary>
    public bool Pressed { get; set; }

    public bool Listening { get; set; }
}
