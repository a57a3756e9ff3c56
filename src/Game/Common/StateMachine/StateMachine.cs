using System.Collections;
using Volkari.Engine;

namespace FiniteStateMachine;

/// <summary>
/// Holds the current state and changes it: at once, at once unless already current, or with the exit now
/// and the enter after a number of frames or seconds. Delayed changes run as routines on the process-wide
/// <see cref="RoutineInvoker"/>, so they outlive scene loads.
/// <para>While a delayed change is pending, <see cref="CurrentState"/> is still the old state (its exit has
/// already run) and <see cref="Update"/> keeps executing it. Pending changes are never cancelled by later
/// changes: each one enters its target on its own schedule.</para>
/// <para>A machine made with a lifetime token drops its pending changes once the token is cancelled
/// (a destroyed owner's enter actions never run); one made without a token completes them regardless.</para>
/// </summary>
public class StateMachine
{
    private readonly CancellationToken _lifetime;

    public StateMachine()
    {
    }

    /// <param name="lifetime">The owner's lifetime, for example a component's destroy-cancellation token:
    /// once it is cancelled, pending delayed changes end without entering their target.</param>
    public StateMachine(CancellationToken lifetime)
    {
        _lifetime = lifetime;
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
        RoutineInvoker.Instance.StartRoutine(ChangeStateAsyncFrame(state, delayFrameToNextStateEnter));
    }

    /// <summary>Exits the current state now and enters <paramref name="state"/> after that many seconds of scaled time.</summary>
    public void ChangeState(State state, float delayTimeToNextStateEnter)
    {
        ArgumentNullException.ThrowIfNull(state);
        RoutineInvoker.Instance.StartRoutine(ChangeStateAsyncTime(state, delayTimeToNextStateEnter));
    }

    /// <summary>Runs the current state's execute action, if there is one.</summary>
    public void Update() => CurrentState?.Execute?.Invoke();

    private IEnumerator ChangeStateAsyncFrame(State state, int frame)
    {
        CurrentState?.Exit?.Invoke();
        int waited = 0;
        while (waited < frame)
        {
            yield return null;
            if (_lifetime.IsCancellationRequested)
            {
                yield break;
            }

            waited++;
        }

        Enter(state);
    }

    private IEnumerator ChangeStateAsyncTime(State state, float delay)
    {
        CurrentState?.Exit?.Invoke();
        yield return new WaitSeconds(delay);
        if (_lifetime.IsCancellationRequested)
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
