namespace Volkari.Engine.Reactive;

/// <summary>
/// Runs the R3 update provider in the update phase at <see cref="SystemOrder.UpdateStream"/>: after the
/// components' updates, before routines and frame awaiters. Per-frame value watches
/// (<c>Observable.EveryValueChanged</c>) and <c>Observable.EveryUpdate</c> tick here.
/// </summary>
public sealed class UpdateStream : EngineSystem
{
    private EngineFrameProvider? _provider;

    public override int Order => SystemOrder.UpdateStream;

    public EngineFrameProvider Provider => _provider ??= new EngineFrameProvider(() => Context.Time.FrameCount);

    protected internal override void OnUpdate() => _provider?.Run();

    protected internal override void OnDetached() => _provider?.Clear();
}

/// <summary>
/// Runs the R3 physics-step provider once per physics step at <see cref="SystemOrder.PhysicsStepStream"/>: after the
/// components' physics-step callbacks and the physics-step awaiters, before the physics world steps.
/// Its frame count is the engine's physics-step count.
/// </summary>
public sealed class PhysicsStepStream : EngineSystem
{
    private EngineFrameProvider? _provider;

    public override int Order => SystemOrder.PhysicsStepStream;

    public EngineFrameProvider Provider => _provider ??= new EngineFrameProvider(() => Context.Time.PhysicsStepCount);

    protected internal override void OnPhysicsStep() => _provider?.Run();

    protected internal override void OnDetached() => _provider?.Clear();
}

/// <summary>Runs the R3 late-update provider in the late-update phase at <see cref="SystemOrder.LateStream"/>.</summary>
public sealed class LateUpdateStream : EngineSystem
{
    private EngineFrameProvider? _provider;

    public override int Order => SystemOrder.LateStream;

    public EngineFrameProvider Provider => _provider ??= new EngineFrameProvider(() => Context.Time.FrameCount);

    protected internal override void OnLateUpdate() => _provider?.Run();

    protected internal override void OnDetached() => _provider?.Clear();
}
