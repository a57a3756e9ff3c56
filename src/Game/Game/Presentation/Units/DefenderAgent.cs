/*
 * Waking wires the state handlers and enters the inactive state; after that each physics step
 * updates the machine. Setting Active moves it from inactive or result to searching, or from
 * whatever state it is in back to inactive. Searching hands its find over through _attackTarget,
 * and attacking checks that target again on each run, returning to searching once it is dead, gone
 * or out of range. Enter and exit handlers swap the two turret sets and switch firing. Configure
 * has to come first, since level, activity, pause and the handlers all reach into the turret sets.
 */
using System.Globalization;
using System.Numerics;
using FiniteStateMachine;
using PlinthCommon.Extensions;
using PlinthCommon.PlinthCommon.Scripts.Extensions;
using Volkari.Engine;
using Volkari.Engine.Physics;
using Volkari.Engine.Tweening;
using Volkari.Engine.UI;
using Volkari.Game.Domain;

namespace Volkari.Game.Presentation;

/// <summary>
/// One defender block on the board: its level and cell, the level text, the gear, and a four-state turret
/// machine run once per physics step that keeps the powered turret set aimed at the nearest living attacker
/// in range and firing.
/// <para>A block merged away may still be paused, resumed or entered into its attacking state afterwards
/// (the pause registry and a pending one-frame change outlive it): those paths touch only its own fields and
/// its turrets' flags. The machine holds the block's destroy token only to keep its one routine up while the
/// block lives; a change pending when the block goes still completes.</para>
/// </summary>
public class DefenderAgent : BaseAgentComponent, IMergeBlock, IPause
{
    public const int MaxLevel = 10;
    public const float AngleOffset = 22.5f;
    public const int EnemyLayer = Layers.AttackerMask;

    private Text? _levelText;
    private TweenAnimation? _scaleAnimation;
    private Transform? _gear;
    private CompositeTurrets _activeTurrets = null!;
    private CompositeTurrets _inActiveTurrets = null!;
    private int _level;
    private bool _active;
    private bool _isReverseGear;
    private bool _isAngleOffsetGear;

    private readonly State _inActiveState;
    private readonly State _searchEnemyState;
    private readonly State _attackingState;
    private readonly State _resultState;
    private readonly StateMachine _turretStateMachine;
    /// <summary>
    /// Reused by each scan to avoid an allocation per physics step; its length caps a scan at 20
    /// colliders.
    /// </summary>
    private readonly Collider?[] _overlapResults;

    private AttackerAgent? _attackTarget;
    private bool _isPause;
    /// <summary>
    /// Firing flag as it stood when the pause began; meaningful only while _isPause is true.
    /// </summary>
    private bool _turretFireCache;

    public DefenderAgent()
    {
        _inActiveState = new State(nameof(_inActiveState));
        _searchEnemyState = new State(nameof(_searchEnemyState));
        _attackingState = new State(nameof(_attackingState));
        _resultState = new State(nameof(_resultState));
        _turretStateMachine = new StateMachine(DestroyCancellationToken, completeAfterLifetime: true);
        _overlapResults = new Collider?[20];
    }

    public Vector2Int LogicPos { get; set; }

    public bool Initialized { get; private set; }

    public bool Active
    {
        get => _active;
        set
        {
            _active = value;
            _activeTurrets.SetActive(value);
            _inActiveTurrets.SetActive(!_active);
            if (value)
            {
                var current = _turretStateMachine.CurrentState;
                // A block already searching or attacking is left alone, so setting Active to true
                // again does not cost it its target.
                if (current == _inActiveState || current == _resultState)
                {
                    _turretStateMachine.ChangeStateSafe(_searchEnemyState);
                }
            }
            else
            {
                _turretStateMachine.ChangeStateSafe(_inActiveState);
            }
        }
    }

    public int Level
    {
        get => _level;
        set
        {
            _level = value;
            UpdateLevel();
        }
    }

#pragma warning disable IDE1006 // named as the board code reads them
    public string name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public SceneObject sceneObject => SceneObject;
#pragma warning restore IDE1006

    internal State? CurrentState => _turretStateMachine.CurrentState;

    internal string CurrentStateName => _turretStateMachine.CurrentState?.Name ?? "";

    internal AttackerAgent? AttackTarget => _attackTarget;

    internal CompositeTurrets ActiveTurrets => _activeTurrets;

    internal CompositeTurrets InActiveTurrets => _inActiveTurrets;

    internal Text? LevelText => _levelText;

    internal Transform? Gear => _gear;

    internal bool IsReverseGear => _isReverseGear;

    internal bool IsAngleOffsetGear => _isAngleOffsetGear;

    internal void Configure(
        CompositeTurrets activeTurrets,
        CompositeTurrets inActiveTurrets,
        Text? levelText = null,
        TweenAnimation? scaleAnimation = null,
        Transform? gear = null,
        int level = 0,
        bool active = false)
    {
        _activeTurrets = activeTurrets ?? throw new ArgumentNullException(nameof(activeTurrets));
        _inActiveTurrets = inActiveTurrets ?? throw new ArgumentNullException(nameof(inActiveTurrets));
        _levelText = levelText;
        _scaleAnimation = scaleAnimation;
        _gear = gear;
        // Writes the field, not the property: the turret sets are not switched and the machine is
        // not moved here.
        _active = active;
        // Comes last because the setter pushes the level into both turret sets and the text
        // assigned above.
        Level = level;
    }

    public void SetInfo(DefenderSerializeInfo info)
    {
        _level = info.Level;
        UpdateLevel();
        LogicPos = info.LogicPos;
    }

    public DefenderSerializeInfo ToInfo() => new(Level, LogicPos);

    /// <summary>
    /// The result state has no execute handler, so scanning and aiming stop; if the block was
    /// attacking, that state's exit turns firing off. Setting Active to true leads back to
    /// searching.
    /// </summary>
    public void SetResultState() => _turretStateMachine.ChangeState(_resultState);

    public bool IsNeighbor(DefenderAgent other) => other.LogicPos.IsNeighbor(LogicPos);

    /// <summary>
    /// Both flags follow from the parity of LogicPos, so this has to be called again after the cell
    /// changes. Cells sharing an edge differ in parity: (2,3) sums to 5 and turns forward, (2,4)
    /// sums to 6 and turns in reverse with the offset.
    /// </summary>
    public void UpdateGearOffsetAndRotation()
    {
        bool even = IsChessBlackPosition();
        _isReverseGear = even;
        _isAngleOffsetGear = even;
    }

    public void OnUpdateGear(float angle)
    {
        if (!_active || _gear.IsMissing())
        {
            return;
        }

        // The sign is flipped before the offset is added, so the offset itself is never mirrored:
        // an angle of 30 gives -30 + 22.5 = -7.5 on an even cell and 30 on an odd one.
        float a = _isReverseGear ? -angle : angle;
        if (_isAngleOffsetGear)
        {
            a += AngleOffset;
        }

        _gear.SetLocalEulerAngleY(a);
    }

    /// <summary>Pairs of one level merge while that level is at most <see cref="MaxLevel"/>, so the top block is level 11.</summary>
    public bool CanMerge(IMergeBlock mergeBlock)
    {
        if (mergeBlock is null || ReferenceEquals(mergeBlock, this))
        {
            return false;
        }

        return mergeBlock.Level == _level && _level <= MaxLevel;
    }

    /// <summary>
    /// The block passed in survives one level higher and this one is destroyed. Nothing is checked
    /// here, so callers ask CanMerge first.
    /// </summary>
    public void Merge(IMergeBlock mergeBlock)
    {
        mergeBlock.Level = mergeBlock.Level + 1;
        Destroy();
    }

    public bool Equal(IMergeBlock mergeBlock) => ReferenceEquals(mergeBlock, this);

    public void PlayScaleAnimation()
    {
        if (_scaleAnimation is null || _scaleAnimation.IsMissing())
        {
            return;
        }

        if (_scaleAnimation.IsActiveAndEnabled)
        {
            // Killing a running tween can leave the scale part way, so it is put back to one
            // before the restart.
            _scaleAnimation.Kill();
            CachedTransform.LocalScale = Vector3.One;
        }

        _scaleAnimation.Restart();
    }

    public void Pause()
    {
        // A second pause would cache the flag already forced to false, and Resume would then leave
        // the turrets silent.
        if (_isPause)
        {
            return;
        }

        _isPause = true;
        _turretFireCache = _activeTurrets.IsFiring;
        _activeTurrets.IsFiring = false;
    }

    public void Resume()
    {
        if (!_isPause)
        {
            return;
        }

        _isPause = false;
        _activeTurrets.IsFiring = _turretFireCache;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}, Level: {1}, LogicPos: {2}", SceneObject?.Name, _level, LogicPos);

    protected override void OnWake() => SetupTurret();

    protected override void OnPhysicsStep() => _turretStateMachine.Update();

    private void UpdateLevel()
    {
        _activeTurrets.Level = _level;
        _inActiveTurrets.Level = _level;
        // Levels count from zero but are shown from one: level 0 reads 1, level 11 reads 12.
        _levelText?.SetNumber(_level + 1);
    }

    private void SetupTurret()
    {
        // Handlers are attached before the first state change, so that entering the inactive state
        // runs its handler and sets Initialized.
        SetupStateMachine();
        _turretStateMachine.ChangeState(_inActiveState);
    }

    private void SetupStateMachine()
    {
        _inActiveState.Enter = InActiveStateEnter;
        _inActiveState.Exit = InActiveStateExit;
        _searchEnemyState.Execute = SearchEnemyStateExecute;
        _attackingState.Enter = AttackingStateEnter;
        _attackingState.Execute = AttackingStateExecute;
        _attackingState.Exit = AttackingStateExit;
        _resultState.Enter = ResultStateEnter;
    }

    private void InActiveStateEnter()
    {
        _activeTurrets.SetActive(false);
        _inActiveTurrets.SetActive(true);
        Initialized = true;
    }

    private void InActiveStateExit()
    {
        _activeTurrets.SetActive(true);
        _inActiveTurrets.SetActive(false);
    }

    private void SearchEnemyStateExecute()
    {
        var attacker = ScanAttackerAgentInRange();
        if (attacker is not null)
        {
            // Stored before the change is requested, so the attacking state finds its target on
            // its first run.
            _attackTarget = attacker;
            _turretStateMachine.ChangeState(_attackingState, 1);
        }
    }

    private void AttackingStateEnter() => _activeTurrets.IsFiring = true;

    private void AttackingStateExecute()
    {
        var target = _attackTarget;
        // Existence is tested before IsDead and Position are read, since the attacker may have
        // been destroyed since the last step.
        if (target.IsMissing() || target.SceneObject.IsMissing() || target.IsDead)
        {
            DropTarget();
            return;
        }

        float distance = Vector3.Distance(Position, target.Position);
        // A target exactly at the range is kept, while a scan only accepts one strictly nearer.
        if (distance > _activeTurrets.AttackRange)
        {
            DropTarget();
            return;
        }

        _activeTurrets.Target = target.Transform;
        // The unpowered set copies the aim, so the block does not appear to turn when the sets are
        // swapped.
        _inActiveTurrets.LocalRotation = _activeTurrets.LocalRotation;
    }

    private void DropTarget()
    {
        _attackTarget = null;
        _turretStateMachine.ChangeState(_searchEnemyState, 1);
    }

    private void AttackingStateExit() => _activeTurrets.IsFiring = false;

    private void ResultStateEnter()
    {
    }

    /// <summary>
    /// Picks the nearest living attacker by the distance to its collider's transform, or null when
    /// none is nearer than the range. With range 5 and living attackers at 6, 4, 3 and 3.5, the
    /// first is rejected although its collider may reach into the sphere, 4 and then 3 become best,
    /// and 3.5 is passed over before the costlier parent lookup. On equal distances the earlier one
    /// stays.
    /// </summary>
    private AttackerAgent? ScanAttackerAgentInRange()
    {
        float range = _activeTurrets.AttackRange;
        var center = Position;
        int count = Overlap(center);
        AttackerAgent? best = null;
        float bestDistance = range;
        for (int i = 0; i < count; i++)
        {
            var collider = _overlapResults[i]!;
            float d = Vector3.Distance(center, collider.Transform.Position);
            if (d < bestDistance)
            {
                // a collider on the attackers' layer without an attacker above it is not a target
                var attacker = collider.GetComponentInParent<AttackerAgent>();
                if (attacker is not null && !attacker.IsDead)
                {
                    best = attacker;
                    bestDistance = d;
                }
            }
        }

        // the buffer would otherwise keep dead colliders reachable until the next hit
        Array.Clear(_overlapResults, 0, count);
        return best;
    }

    private int Overlap(Vector3 center) =>
        Context.GetSystem<PhysicsWorld>().OverlapSphere(center, _activeTurrets.AttackRange, _overlapResults, EnemyLayer);

    /// <summary>
    /// The bit test also holds for negative sums: -3 &amp; 1 is 1, where -3 % 2 would be -1.
    /// </summary>
    private bool IsChessBlackPosition() => ((LogicPos.X + LogicPos.Y) & 1) == 0;

    private void Destroy() => SceneObject.Destroy(SceneObject);
}
