using System.Collections;
using Volkari.Engine;

namespace FiniteStateMachine;

/// <summary>
/// Holds the current state and changes it: at once, at once unless already current, or with the exit now
/// and the enter after a number of frames or seconds. Delayed changes run as routines on the per-context
/// <see cref="RoutineInvoker"/>, so they outlive scene loads.
/// <para>While a delayed change is pending, <see cref="CurrentState"/> is still the old state (its exit has
/// already run) and <see cref="Update"/> keeps executing it. Pending changes are never cancelled by later
/// changes: each one enters its target on its own schedule.</para>
/// <para>A machine made with a lifetime token drops its pending changes once the token is cancelled
/// (a destroyed owner's enter actions never run), unless it is told to complete them; one made without a
/// token completes them regardless.</para>
/// </summary>
public class StateMachine
{
    private readonly CancellationToken _lifetime;
    private readonly bool _completeAfterLifetime;

    // frame-delayed enters in request order, with the frame each is due in; one routine serves them all, so a
    // machine that changes state every few frames does not start (and allocate) a routine per change
    private readonly List<(State State, long Due)> _pending = new();
    private Routine? _pendingRoutine;

    public StateMachine()
    {
    }

    /// <param name="lifetime">The owner's lifetime, for example a component's destroy-cancellation token:
    /// once it is cancelled, pending delayed changes end without entering their target.</param>
    /// <param name="completeAfterLifetime">Pending changes still enter their target after the lifetime ends;
    /// the token then only keeps the machine's one routine up while the owner lives (no routine per change),
    /// and the owner's enter actions must bear running on a destroyed owner.</param>
    public StateMachine(CancellationToken lifetime, bool completeAfterLifetime = false)
    {
        _lifetime = lifetime;
        _completeAfterLifetime = completeAfterLifetime;
    }

    public State? CurrentState { get; private set; }

    /// <summary>Exits the current state (if any), makes <paramref name="state"/> current and enters it.
    /// Changing to the current state exits and enters it again.</summary>
    public void ChangeState(State state)
    {
        ArgumentNullException.ThrowIfNull(state);
        CurrentState?.Exit?.Invoke();
        CurrentState = state;
        state.Enter?.Invoke();
    }

    /// <summary>As <see cref="ChangeState(State)"/>, but nothing happens when <paramref name="state"/> is already current.</summary>
    public void ChangeStateSafe(State state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (ReferenceEquals(state, CurrentState))
        {
            return;
        }

        ChangeState(state);
    }

    /// <summary>Exits the current state now and enters <paramref name="state"/> after that many frames
    /// (in the update phase); 0 or less does everything inside this call.</summary>
    public void ChangeState(State state, int delayFrameToNextStateEnter)
    {
        ArgumentNullException.ThrowIfNull(state);
        var invoker = RoutineInvoker.Instance;

        // as in a routine: a failing exit or enter is logged and ends this change only
        try
        {
            CurrentState?.Exit?.Invoke();
            if (delayFrameToNextStateEnter <= 0)
            {
                Enter(state);
                return;
            }
        }
        catch (Exception ex)
        {
            invoker.Context.Log.Error($"A state change to '{state.Name}' failed", ex);
            return;
        }

        _pending.Add((state, invoker.Context.Time.FrameCount + delayFrameToNextStateEnter));
        if (_pendingRoutine is null || _pendingRoutine.IsDone || !ReferenceEquals(_pendingRoutine.Host, invoker))
        {
            _pendingRoutine = invoker.StartRoutine(EnterWhenDue());
        }
    }

    /// <summary>Exits the current state now and enters <paramref name="state"/> after that many seconds of scaled time.</summary>
    public void ChangeState(State state, float delayTimeToNextStateEnter)
    {
        ArgumentNullException.ThrowIfNull(state);
        RoutineInvoker.Instance.StartRoutine(ChangeStateAsyncTime(state, delayTimeToNextStateEnter));
    }

    /// <summary>Runs the current state's execute action, if there is one.</summary>
    public void Update() => CurrentState?.Execute?.Invoke();

    // resumes once a frame (in the routines' turn of the update phase) while the owner lives; without an owner's
    // lifetime, or past its end, it ends whenever nothing is pending
    private IEnumerator EnterWhenDue()
    {
        while (true)
        {
            yield return null;
            if (_lifetime.IsCancellationRequested && !_completeAfterLifetime)
            {
                _pending.Clear();
                yield break;
            }

            long now = RoutineInvoker.Instance.Context.Time.FrameCount;
            for (int i = 0; i < _pending.Count;)
            {
                // an enter may ask for further changes: they join the end and are due later
                if (_pending[i].Due <= now)
                {
                    var state = _pending[i].State;
                    _pending.RemoveAt(i);
                    try
                    {
                        Enter(state);
                    }
                    catch (Exception ex)
                    {
                        RoutineInvoker.Instance.Context.Log.Error($"A state change to '{state.Name}' failed", ex);
                    }
                }
                else
                {
                    i++;
                }
            }

            if (_pending.Count == 0 && (!_lifetime.CanBeCanceled || _lifetime.IsCancellationRequested))
            {
                yield break;
            }
        }
    }

    private IEnumerator ChangeStateAsyncTime(State state, float delay)
    {
        CurrentState?.Exit?.Invoke();
        yield return new WaitSeconds(delay);
        if (_lifetime.IsCancellationRequested && !_completeAfterLifetime)
        {
            yield break;
        }

        Enter(state);
    }

    // the replaced state is not exited here: its exit ran when the change was requested
    private void Enter(State state)
    {
        CurrentState = state;
        state.Enter?.Invoke();
    }
}
