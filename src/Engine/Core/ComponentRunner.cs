namespace Volkari.Engine;

/// <summary>
/// Keeps the live components that take per-frame or per-step callbacks, in the order they were enabled.
/// Removal during a pass leaves a hole that is closed after the pass; additions join the next pass.
/// </summary>
internal sealed class ComponentRunner
{
    private readonly CallbackList _update = new();
    private readonly CallbackList _physics = new();
    private readonly CallbackList _late = new();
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

    public void Update() => _update.Run(static c => c.RunUpdate());

    public void PhysicsStep() => _physics.Run(static c => c.RunPhysicsStep());

    public void LateUpdate() => _late.Run(static c => c.RunLateUpdate());

    public int UpdateCount => _update.Count;

    private sealed class CallbackList
    {
        private readonly List<Component?> _items = new();
        private readonly Dictionary<Component, int> _index = new(ReferenceEqualityComparer.Instance);
        private bool _running;
        private bool _holes;

        public int Count => _index.Count;

        public void Add(Component c)
        {
            if (_index.ContainsKey(c))
            {
                return;
            }

            _index[c] = _items.Count;
            _items.Add(c);
        }

        public void Remove(Component c)
        {
            if (!_index.Remove(c, out int i))
            {
                return;
            }

            _items[i] = null;
            _holes = true;
            if (!_running)
            {
                Compact();
            }
        }

        public void Run(Action<Component> call)
        {
            _running = true;
            int n = _items.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _items[i];
                // a component started this pass (Started false) waits for the next one
                if (c is not null && c.Live && c.Started)
                {
                    call(c);
                }
            }

            _running = false;
            if (_holes)
            {
                Compact();
            }
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < _items.Count; r++)
            {
                var c = _items[r];
                if (c is null)
                {
                    continue;
                }

                _items[w] = c;
                _index[c] = w;
                w++;
            }

            _items.RemoveRange(w, _items.Count - w);
            _holes = false;
        }
    }
}
