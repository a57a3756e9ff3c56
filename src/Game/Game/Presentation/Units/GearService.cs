using Volkari.Engine;

namespace Volkari.Game.Presentation;

/// <summary>
/// Powers the blocks connected to the block on the root cell through orthogonal neighbours, recomputed from
/// nothing at every gear step, and turns the shared gear angle that every gear of the program shows.
/// </summary>
public class GearService
{
    public const float GearSpeed = 120f;

    private static double _currentGearAngle;
    private static bool _isMute;
    // the context the two statics belong to: a new engine context (a restart, each test) starts them afresh
    private static WeakReference<EngineContext>? _owner;

    private readonly Vector2Int _rootLogicPos;
    private readonly List<DefenderAgent> _defenderAgents;

    // reused every step, so the step allocates nothing
    private readonly List<DefenderAgent> _connected = new();
    private readonly Stack<DefenderAgent?> _pending = new();

    public GearService(List<DefenderAgent> defenderAgents)
    {
        ArgumentNullException.ThrowIfNull(defenderAgents);
        _rootLogicPos = new Vector2Int(2, 2);
        _defenderAgents = defenderAgents;
    }

    public static double CurrentGearAngle
    {
        get
        {
            FollowContext();
            return _currentGearAngle;
        }
    }

    public static bool IsMute
    {
        get
        {
            FollowContext();
            return _isMute;
        }

        set
        {
            FollowContext();
            _isMute = value;
        }
    }

    public void OnFixedUpdate()
    {
        if (IsMute)
        {
            return;
        }

        float step = EngineContext.Current.Time.DeltaTime * GearSpeed;
        _currentGearAngle += step;
        UpdateOffsetAndRotation();
        UpdateConnection();
        float angle = (float)_currentGearAngle;
        for (int i = 0; i < _defenderAgents.Count; i++)
        {
            _defenderAgents[i].OnUpdateGear(angle);
        }
    }

    /// <summary>Puts the shared angle and the mute flag back to their defaults.</summary>
    internal static void ResetForTests()
    {
        _currentGearAngle = 0;
        _isMute = false;
        _owner = null;
    }

    private static void FollowContext()
    {
        var current = EngineContext.Current;
        if (_owner is not null && _owner.TryGetTarget(out var owner) && ReferenceEquals(owner, current))
        {
            return;
        }

        _currentGearAngle = 0;
        _isMute = false;
        if (_owner is null)
        {
            _owner = new WeakReference<EngineContext>(current);
        }
        else
        {
            _owner.SetTarget(current);
        }
    }

    private void UpdateOffsetAndRotation()
    {
        for (int i = 0; i < _defenderAgents.Count; i++)
        {
            _defenderAgents[i].UpdateGearOffsetAndRotation();
        }
    }

    private void UpdateConnection()
    {
        DefenderAgent? root = null;
        for (int i = 0; i < _defenderAgents.Count; i++)
        {
            if (_defenderAgents[i].LogicPos == _rootLogicPos)
            {
                root = _defenderAgents[i];
                break;
            }
        }

        _connected.Clear();
        _pending.Clear();
        _pending.Push(root);
        while (_pending.Count > 0)
        {
            var block = _pending.Pop();
            if (block.IsMissing())
            {
                continue;
            }

            _connected.Add(block);
            for (int i = 0; i < _defenderAgents.Count; i++)
            {
                var other = _defenderAgents[i];
                if (other.IsNeighbor(block) && !_connected.Contains(other))
                {
                    _pending.Push(other);
                }
            }
        }

        for (int i = 0; i < _defenderAgents.Count; i++)
        {
            _defenderAgents[i].Active = _connected.Contains(_defenderAgents[i]);
        }

        _connected.Clear();
    }
}
