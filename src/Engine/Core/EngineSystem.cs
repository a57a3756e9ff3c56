namespace Volkari.Engine;

/// <summary>
/// A per-context engine service that takes part in the frame phases. Within a phase systems run by
/// ascending <see cref="Order"/> (see <see cref="SystemOrder"/>), after the component callbacks of that phase.
/// </summary>
public abstract class EngineSystem
{
    public EngineContext Context { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>Called once when added to the context.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Phase 1: device state is read and input callbacks fire.</summary>
    protected internal virtual void OnInput()
    {
    }

    /// <summary>Phase 2, once per fixed step, after the components' physics-step callbacks.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>Phase 3: the scaled clock has advanced for this frame (timers fire here).</summary>
    protected internal virtual void OnTime()
    {
    }

    /// <summary>Phase 4, after the components' updates.</summary>
    protected internal virtual void OnUpdate()
    {
    }

    /// <summary>Phase 5, after the components' late updates.</summary>
    protected internal virtual void OnLateUpdate()
    {
    }

    /// <summary>Phase 6, after deferred destructions.</summary>
    protected internal virtual void OnEndOfFrame()
    {
    }

    /// <summary>Called when the context is disposed.</summary>
    protected internal virtual void OnDetached()
    {
    }
}

/// <summary>Where each engine system runs inside its phase. Lower runs first.</summary>
public static class SystemOrder
{
    // input phase
    public const int InputDevices = 0;
    public const int InputActions = 100;
    public const int PointerDrag = 200;

    // physics-step phase (components' physics-step callbacks run before all of these)
    public const int PhysicsStepAwaiters = 100;
    public const int PhysicsStepStream = 200;
    public const int PhysicsWorld = 1000;

    // time phase
    public const int GameClockTimers = 100;

    // update phase (components' updates run before all of these)
    public const int UpdateStream = 100;
    public const int Routines = 200;
    public const int FrameAwaiters = 300;
    public const int Tweens = 400;
    public const int Animators = 500;
    public const int Particles = 600;
    public const int Interface = 700;

    // late-update phase
    public const int LateStream = 100;
    public const int Cameras = 900;

    // end of frame
    public const int Visibility = 100;
    public const int DebugDraw = 900;
}
