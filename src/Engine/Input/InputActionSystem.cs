/*
 * Carries control changes from the devices to the binding states listening to them, and keeps
 * pending holds ticking. Listen and Unlisten maintain one list of states per control, which
 * OnInput looks up for each change. While OnInput runs, edits to those lists wait in a queue, but
 * a state's Listening flag changes at once. OnAttached must come first, because it fetches the
 * devices that OnInput reads.
 */
namespace Volkari.Engine.Input;

/// <summary>
/// Runs the enabled actions in the input phase (<see cref="SystemOrder.InputActions"/>), after
/// <see cref="InputDevices"/> has applied this frame's events: first the initial-state reports of actions
/// enabled since the last phase, then every control change in the order the devices applied it, then holds
/// whose time has come. All action callbacks fire here.
/// </summary>
public sealed class InputActionSystem : EngineSystem
{
    private readonly Dictionary<InputControl, List<BindingState>> _listeners = new();
    private readonly List<BindingState> _holds = new();
    private readonly List<InputAction> _initialChecks = new();
    /// <summary>
    /// The batch being run; an action queued by a callback lands in _initialChecks instead and
    /// waits for the next phase.
    /// </summary>
    private readonly List<InputAction> _initialRunning = new();
    /// <summary>
    /// Kept in call order, because a state that leaves and rejoins must end up listed: remove then
    /// add does that, the reverse would drop it.
    /// </summary>
    private readonly List<(BindingState State, bool Listen)> _pending = new();
    private InputDevices _devices = null!;
    private bool _dispatching;

    public override int Order => SystemOrder.InputActions;

    /// <summary>Unscaled time of the input phase (hold timing ignores the time scale).</summary>
    internal double Now => Context.Time.UnscaledTime;

    protected internal override void OnAttached() => _devices = Context.GetSystem<InputDevices>();

    protected internal override void OnInput()
    {
        _dispatching = true;
        try
        {
            if (_initialChecks.Count > 0)
            {
                _initialRunning.AddRange(_initialChecks);
                _initialChecks.Clear();
                for (int i = 0; i < _initialRunning.Count; i++)
                {
                    _initialRunning[i].RunInitialStateCheck();
                    ApplyPending();
                }

                _initialRunning.Clear();
            }

            var changes = _devices.Changes;
            for (int c = 0; c < changes.Count; c++)
            {
                var change = changes[c];
                if (_listeners.TryGetValue(change.Control, out var list))
                {
                    for (int i = 0; i < list.Count; i++)
                    {
                        var state = list[i];
                        // An unlistened state stays in the list until ApplyPending, so this flag
                        // is what silences it meanwhile.
                        if (state.Listening)
                        {
                            state.Action.OnControlChanged(state, change.Value, change.Time);
                        }
                    }
                }

                // Editing the lists only between changes keeps index i valid above. With changes A
                // then B, a binding enabled by A's callback is listed in time for B.
                ApplyPending();
            }

            double now = Now;
            for (int i = 0; i < _holds.Count; i++)
            {
                var hold = _holds[i];
                // A hold stays only while its state listens and TickHold returns true. Stepping
                // back after a removal avoids a skip: dropping index 1 of three moves the third to
                // index 1, which is visited next.
                if (!hold.Listening || !hold.Action.TickHold(hold, now))
                {
                    _holds.RemoveAt(i);
                    i--;
                }
            }
        }
        finally
        {
            // Lowered even when a callback throws, so later calls edit the lists directly and the
            // queued edits still get applied.
            _dispatching = false;
            ApplyPending();
        }
    }

    protected internal override void OnDetached()
    {
        _listeners.Clear();
        _holds.Clear();
        _initialChecks.Clear();
    }

    internal void Listen(BindingState state)
    {
        state.Listening = true;
        if (_dispatching)
        {
            // joins after the change being handled, so it hears the next one
            _pending.Add((state, true));
        }
        else
        {
            Add(state);
        }
    }

    internal void Unlisten(BindingState state)
    {
        // Remove does not touch _holds; a running hold is dropped by the hold loop when it sees
        // this flag.
        state.Listening = false;
        if (_dispatching)
        {
            _pending.Add((state, false));
        }
        else
        {
            Remove(state);
        }
    }

    internal void StartHold(BindingState state)
    {
        // A second entry would tick the same hold twice per phase.
        if (!_holds.Contains(state))
        {
            _holds.Add(state);
        }
    }

    internal void CheckInitialState(InputAction action)
    {
        if (!_initialChecks.Contains(action))
        {
            _initialChecks.Add(action);
        }
    }

    /// <summary>How many bindings listen to <paramref name="control"/> now.</summary>
    internal int ListenerCount(InputControl control) => _listeners.TryGetValue(control, out var l) ? l.Count : 0;

    private void ApplyPending()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var (state, listen) = _pending[i];
            if (listen)
            {
                Add(state);
            }
            else
            {
                Remove(state);
            }
        }

        _pending.Clear();
    }

    private void Add(BindingState state)
    {
        if (!_listeners.TryGetValue(state.Control, out var list))
        {
            list = new List<BindingState>(4);
            _listeners.Add(state.Control, list);
        }

        // Makes repeated Listen calls harmless; a duplicate would deliver each change twice.
        if (!list.Contains(state))
        {
            list.Add(state);
        }
    }

    private void Remove(BindingState state)
    {
        if (_listeners.TryGetValue(state.Control, out var list))
        {
            list.Remove(state);
        }
    }
}
