/*
 * Runs iterators as routines spread over frames. RoutineRunner.Start steps a new routine at once
 * and lists it only if it suspends; OnUpdate then asks IsReady and calls Step on those whose wait
 * is over. Step drives the innermost iterator until a yielded value demands a wait, which it
 * records in the routine's wait fields for IsReady to test. Stopping only sets IsDone, and
 * finished entries are removed after the pass.
 */
using System.Collections;

namespace Volkari.Engine;

/// <summary>Yield this from a routine to wait that many seconds of scaled game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Yield this from a routine to resume once the condition holds (tested once per frame).</summary>
public sealed class WaitWhileFalse
{
    public WaitWhileFalse(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}

/// <summary>
/// A frame-loop routine (an iterator) hosted by a component. <c>yield return null</c> resumes in the next
/// frame's update phase; <see cref="WaitSeconds"/>, <see cref="WaitWhileFalse"/>, a nested iterator or another
/// <see cref="Routine"/> wait accordingly. It stops with its host (destroyed or its object deactivated).
/// </summary>
public sealed class Routine
{
    /// <summary>
    /// The top iterator is the one running; those below are callers waiting for it to finish.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new(2);

    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        _stack.Push(body);
    }

    public Component Host { get; }

    public bool IsDone { get; private set; }

    /// <summary>
    /// Frame of the latest Step; IsReady demands a later one, so a routine started before this
    /// frame's update phase is not resumed again in it.
    /// </summary>
    internal long LastFrame;
    internal double WaitUntilTime;
    internal Func<bool>? WaitCondition;
    internal Routine? WaitRoutine;

    /// <summary>
    /// Takes effect without touching the runner's list, so it can be called from inside a pass or
    /// from the routine's own body.
    /// </summary>
    public void Stop() => IsDone = true;

    /// <summary>Advances until the next suspension. Returns false when finished.</summary>
    internal bool Step(EngineContext context)
    {
        LastFrame = context.Time.FrameCount;
        // Clears the previous wait first, otherwise IsReady would go on testing a condition that
        // has already been met.
        WaitCondition = null;
        WaitRoutine = null;
        WaitUntilTime = 0;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception ex)
            {
                context.Log.Error($"Routine on '{Host.SceneObject.Name}' ({Host.GetType().Name}) failed", ex);
                // Ends the whole routine: enclosing iterators do not resume, while routines
                // waiting on this one see IsDone and go on.
                IsDone = true;
                return false;
            }

            if (!more)
            {
                // The enclosing iterator resumes in the same frame, so returning from a nested
                // iterator costs no extra frame.
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return true;
                case WaitSeconds w:
                    // Yielding 0.5 at time 10 with frames of 0.2 resumes at 10.6, the first frame
                    // at or past 10.5. Zero or negative seconds still wait for the next frame.
                    WaitUntilTime = context.Time.Time + w.Seconds;
                    return true;
                case WaitWhileFalse c:
                    bool holds;
                    try
                    {
                        holds = c.Condition();
                    }
                    catch (Exception ex)
                    {
                        context.Log.Error($"A wait condition of the routine on '{Host.SceneObject.Name}' ({Host.GetType().Name}) failed", ex);
                        IsDone = true;
                        return false;
                    }

                    // A condition that already holds costs no frame; otherwise it is kept and
                    // tested again from the next frame on.
                    if (holds)
                    {
                        continue;
                    }

                    WaitCondition = c.Condition;
                    return true;
                case Routine r:
                    if (r.IsDone)
                    {
                        continue;
                    }

                    WaitRoutine = r;
                    return true;
                case IEnumerator nested:
                    // The nested body starts on the next turn of this loop, within the same frame.
                    _stack.Push(nested);
                    continue;
                default:
                    // Any other yielded value waits one frame, as null does.
                    return true;
            }
        }

        IsDone = true;
        return false;
    }

    internal bool IsReady(EngineContext context)
    {
        if (context.Time.FrameCount <= LastFrame)
        {
            return false;
        }

        // Zero means no timed wait. The small tolerance keeps rounding in the summed clock from
        // delaying the resume by a frame.
        if (WaitUntilTime > 0 && context.Time.Time + 1e-6 < WaitUntilTime)
        {
            return false;
        }

        // If the awaited routine comes earlier in the runner's list, this one can resume in the
        // frame it finishes; if later, one frame after.
        if (WaitRoutine is { IsDone: false })
        {
            return false;
        }

        if (WaitCondition is not null)
        {
            try
            {
                return WaitCondition();
            }
            catch (Exception ex)
            {
                context.Log.Error("A routine's wait condition failed", ex);
                IsDone = true;
                return false;
            }
        }

        return true;
    }
}

/// <summary>Resumes routines in the update phase, after component updates, in start order.</summary>
public sealed class RoutineRunner : EngineSystem
{
    private readonly List<Routine> _routines = new();

    public override int Order => SystemOrder.Routines;

    public int Count => _routines.Count;

    public Routine Start(Component host, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (host.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot start a routine on destroyed {host.GetType().Name}.");
        }

        if (!host.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a routine on {host.GetType().Name}: '{host.SceneObject.Name}' is inactive.");
        }

        var routine = new Routine(host, body);
        // the first part runs inside this call
        if (routine.Step(Context))
        {
            host.HostsRoutines = true;
            _routines.Add(routine);
        }

        return routine;
    }

    public void StopAll(Component host)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            // Flags rather than removes, because a routine may call this during OnUpdate, whose
            // indices must stay valid.
            if (ReferenceEquals(_routines[i].Host, host))
            {
                _routines[i].Stop();
            }
        }
    }

    protected internal override void OnUpdate()
    {
        // Routines started during the pass are appended beyond n and get their first resume in a
        // later frame.
        int n = _routines.Count;
        bool anyDone = false;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Host.IsDestroyed)
            {
                // Marks a routine whose host was destroyed as done, so the sweep below removes it
                // and its waiters are released.
                r.Stop();
                anyDone = true;
                continue;
            }

            // IsDone is checked again because the wait condition runs inside IsReady and may
            // itself stop this routine.
            if (r.IsReady(Context) && !r.IsDone)
            {
                if (!r.Step(Context))
                {
                    anyDone = true;
                }
            }
            else if (r.IsDone)
            {
                // Reached when the condition threw or stopped the routine during IsReady.
                anyDone = true;
            }
        }

        if (anyDone)
        {
            // RemoveAll keeps the remaining order, which preserves resuming in start order.
            _routines.RemoveAll(static r => r.IsDone);
        }
    }
}
