namespace Volkari.Engine;

/// <summary>
/// Keeps the live components that take per-frame or per-step callbacks, in the order they were enabled.
/// Removal during a pass leaves a hole that is closed after the pass; additions join the next pass.
/// </summary>
internal sealed class ComponentRunner
{
    private readonly LiveList<Component> _update = new();
    private readonly LiveList<Component> _physics = new();
    private readonly LiveList<Component> _late = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startBatch = new();

    public void Register(Component c)
    {
        if ((c.Callbacks & Component.CallbackMask.Update) != 0)
        {
            _update.Add(c);
        }

        if ((c.Callbacks & Component.CallbackMask.PhysicsStep) != 0)
        {
            _physics.Add(c);
        }

        if ((c.Callbacks & Component.CallbackMask.LateUpdate) != 0)
        {
            _late.Add(c);
        }
    }

    public void Unregister(Component c)
    {
        if ((c.Callbacks & Component.CallbackMask.Update) != 0)
        {
            _update.Remove(c);
        }

        if ((c.Callbacks & Component.CallbackMask.PhysicsStep) != 0)
        {
            _physics.Remove(c);
        }

        if ((c.Callbacks & Component.CallbackMask.LateUpdate) != 0)
        {
            _late.Remove(c);
        }
    }

    public void QueueStart(Component c)
    {
        if (!c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStart.Add(c);
        }
    }

    /// <summary>Runs the start of every component that became live since the last call (and those they enable).</summary>
    public void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c.StartQueued = false;
                if (c.Live && !c.Started)
                {
                    c.RunStart();
                }
            }

            _startBatch.Clear();
        }
    }

    public void Update() => Run(_update, static c => c.RunUpdate());

    public void PhysicsStep() => Run(_physics, static c => c.RunPhysicsStep());

    public void LateUpdate() => Run(_late, static c => c.RunLateUpdate());

    public int UpdateCount => _update.Count;

    private static void Run(LiveList<Component> list, Action<Component> call)
    {
        int n = list.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = list[i];
                // a component started this pass (Started false) waits for the next one
                if (c is not null && c.Live && c.Started)
                {
                    call(c);
                }
            }
        }
        finally
        {
            list.EndPass();
        }
    }
}
