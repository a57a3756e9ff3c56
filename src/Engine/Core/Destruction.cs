namespace Volkari.Engine;

/// <summary>Deferred destructions, carried out in the end-of-frame phase once their scaled time is due.</summary>
internal sealed class Destruction
{
    private readonly EngineContext _context;
    private readonly List<(EngineObject Target, double Due)> _pending = new();
    private readonly List<EngineObject> _due = new();

    public Destruction(EngineContext context) => _context = context;

    public void Schedule(EngineObject target, float delay)
    {
        if (float.IsNaN(delay))
        {
            // a NaN due time never comes, and it would also hold back every later request for the target
            throw new ArgumentOutOfRangeException(nameof(delay), delay, $"The delay before destroying '{target.Name}' must be a number of seconds.");
        }

        double due = _context.Time.Time + Math.Max(0f, delay);
        for (int i = 0; i < _pending.Count; i++)
        {
            if (ReferenceEquals(_pending[i].Target, target))
            {
                // the earlier request wins, as a second Destroy cannot un-destroy sooner
                if (due < _pending[i].Due)
                {
                    _pending[i] = (target, due);
                }

                return;
            }
        }

        _pending.Add((target, due));
    }

    public int PendingCount => _pending.Count;

    public void RunDue()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        double now = _context.Time.Time;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due <= now + 1e-6)
            {
                _due.Add(_pending[i].Target);
                _pending.RemoveAt(i);
                i--;
            }
        }

        for (int i = 0; i < _due.Count; i++)
        {
            SceneObject.DestroyImmediate(_due[i]);
        }

        _due.Clear();
    }

    public void Clear() => _pending.Clear();
}
