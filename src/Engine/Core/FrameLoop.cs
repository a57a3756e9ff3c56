namespace Volkari.Engine;

/// <summary>
/// One frame, in this order:
/// <list type="number">
/// <item>Input: systems' <see cref="EngineSystem.OnInput"/> (devices, then action callbacks).</item>
/// <item>Physics steps: as many fixed steps as the accumulator holds (at most <see cref="MaxPhysicsStepsPerFrame"/>);
/// each runs pending starts, the components' physics-step callbacks, then systems' <see cref="EngineSystem.OnPhysicsStep"/>
/// (physics-step awaiters, the physics-step stream, the physics world with its collision notifications).</item>
/// <item>Time: systems' <see cref="EngineSystem.OnTime"/> (timers on the scaled game clock).</item>
/// <item>Update: work posted to the main thread's synchronization context (continuations of tasks that completed
/// elsewhere), pending starts, components' updates, then systems' <see cref="EngineSystem.OnUpdate"/>
/// (update stream and value watches, routines, frame awaiters, tweens, animators, particles, interface).</item>
/// <item>Late update: components' late updates, then systems' <see cref="EngineSystem.OnLateUpdate"/>.</item>
/// <item>End of frame: deferred destructions that are due, a requested scene load, then systems' <see cref="EngineSystem.OnEndOfFrame"/>.</item>
/// </list>
/// The clock (frame count, scaled and unscaled time and deltas) is advanced before phase 1.
/// Rendering is the backend's, after <see cref="Frame"/> returns.
/// </summary>
public sealed class FrameLoop
{
    private readonly EngineContext _context;
    private double _accumulator;

    internal FrameLoop(EngineContext context) => _context = context;

    private int _maxPhysicsStepsPerFrame = 8;

    /// <summary>Physics steps one frame may run at most (0 runs none); the backlog beyond is dropped.</summary>
    public int MaxPhysicsStepsPerFrame
    {
        get => _maxPhysicsStepsPerFrame;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The number of physics steps per frame cannot be negative.");
            }

            _maxPhysicsStepsPerFrame = value;
        }
    }

    /// <summary>Fixed steps run by the last frame.</summary>
    public int LastPhysicsSteps { get; private set; }

    public void Frame(float deltaSeconds)
    {
        if (!float.IsFinite(deltaSeconds) || deltaSeconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "Frame delta must be a finite number of seconds, zero or more.");
        }

        var ctx = _context;
        var time = ctx.Time;
        var systems = ctx.OrderedSystems;

        time.FrameCount++;
        time.UnscaledDeltaTime = deltaSeconds;
        time.UnscaledTime += deltaSeconds;
        float scaled = MathF.Min(deltaSeconds, time.MaximumDeltaTime) * time.TimeScale;
        time.FrameDeltaTime = scaled;
        time.Time += scaled;

        for (int i = 0; i < systems.Length; i++)
        {
            Guard(systems[i], static s => s.OnInput());
        }

        _accumulator += scaled;
        double fixedDt = time.FixedDeltaTime;
        int steps = 0;
        while (_accumulator + 1e-7 >= fixedDt && steps < MaxPhysicsStepsPerFrame)
        {
            _accumulator -= fixedDt;
            steps++;
            time.InPhysicsStep = true;
            time.PhysicsStepCount++;
            time.FixedTime += fixedDt;
            try
            {
                ctx.Components.RunStarts();
                ctx.Components.PhysicsStep();
                systems = ctx.OrderedSystems;
                for (int i = 0; i < systems.Length; i++)
                {
                    Guard(systems[i], static s => s.OnPhysicsStep());
                }
            }
            finally
            {
                time.InPhysicsStep = false;
            }
        }

        if (steps == MaxPhysicsStepsPerFrame && _accumulator >= fixedDt)
        {
            // too far behind: drop the backlog rather than spiral
            _accumulator %= fixedDt;
        }

        if (_accumulator < 0)
        {
            _accumulator = 0;
        }

        LastPhysicsSteps = steps;

        systems = ctx.OrderedSystems;
        for (int i = 0; i < systems.Length; i++)
        {
            Guard(systems[i], static s => s.OnTime());
        }

        // continuations that other threads handed back to the main thread
        ctx.SynchronizationContext.Pump();
        ctx.Components.RunStarts();
        ctx.Components.Update();
        systems = ctx.OrderedSystems;
        for (int i = 0; i < systems.Length; i++)
        {
            Guard(systems[i], static s => s.OnUpdate());
        }

        ctx.Components.LateUpdate();
        systems = ctx.OrderedSystems;
        for (int i = 0; i < systems.Length; i++)
        {
            Guard(systems[i], static s => s.OnLateUpdate());
        }

        ctx.Destruction.RunDue();
        ctx.Scenes.RunPendingLoad();
        systems = ctx.OrderedSystems;
        for (int i = 0; i < systems.Length; i++)
        {
            Guard(systems[i], static s => s.OnEndOfFrame());
        }
    }

    private void Guard(EngineSystem system, Action<EngineSystem> phase)
    {
        try
        {
            phase(system);
        }
        catch (Exception ex)
        {
            _context.Log.Error($"{system.GetType().Name} failed", ex);
        }
    }
}
