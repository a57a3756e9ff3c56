using System.Numerics;
using PlinthCommon.Domain;
using PlinthCommon.Extensions;
using R3;
using Volkari.Engine;
using Volkari.Engine.Async;
using Volkari.Engine.Injection;
using Volkari.Engine.Reactive;
using Volkari.Engine.Rendering;
using Volkari.Game.Domain;
using Volkari.Game.Infrastructure;

namespace Volkari.Game.Presentation;

/// <summary>The board as the presenter sees it.</summary>
public interface IGameView
{
    enum ResultKind
    {
        None = 0,
        Success = 1,
        Fail = 2,
    }

    ResultKind Result { get; }

    void Draw(StageInfo stageInfo);

    void ResetView();
}

/// <summary>
/// The board: its frames, the defender blocks on them and the attackers of the stage in play. It draws and
/// starts a stage, reports kills, progress and the result, places bought blocks, and turns the layout into
/// saved entries and back. It owns the merge and gear services and shares its block list with both.
/// </summary>
public sealed class GameView : Component, IGameView
{
    public const int MaxDefenders = 15;

    // two blocks of the highest mergeable level make one more
    private const int TopLevel = DefenderAgent.MaxLevel + 1;

    private Camera _camera = null!;
    private List<DefenderAgent> _defenderAgents = new();
    private List<Frame> _frames = new();
    private Transform _tower = null!;
    private Template<AttackerAgent>[] _attackerAgentTemplates = [];
    private Template<DefenderAgent> _defenderAgentTemplate = null!;
    private readonly List<AttackerAgent> _attackerAgents = new();
    private readonly CompositeDisposable _disposable = new();
    private BlockMergeService _blockMergeService = null!;
    private GearService _gearService = null!;
    private IObjectResolver _resolver = null!;
    private PauseService _pauseService = null!;
    private StageInfo? _stageInfo;
    private int _defaultAttackerCount;
    private IDisposable? _gearFixedUpdate;

    public GameView()
    {
        OnGetCoin = new EngineEvent<int>();
        OnAddGear = new EngineEvent();
        OnMove = new EngineEvent<Vector2Int>();
        OnMerge = new EngineEvent<Vector2Int>();
    }

    /// <summary>Raised once per attacker death with the coins the kill pays.</summary>
    public EngineEvent<int> OnGetCoin { get; set; }

    /// <summary>Declared for the gear decoration; nothing raises it.</summary>
    public EngineEvent OnAddGear { get; set; }

    /// <summary>Raised after a block moved to a free frame, with its new cell.</summary>
    public EngineEvent<Vector2Int> OnMove { get; set; }

    /// <summary>Raised after a merge, with the surviving block's cell.</summary>
    public EngineEvent<Vector2Int> OnMerge { get; set; }

    /// <summary>Share of the stage's attackers that are dead, 0 to 1.</summary>
    public float Progress { get; private set; }

    public IGameView.ResultKind Result { get; private set; }

    public bool HasEmptySlot => _defenderAgents.Count < MaxDefenders;

    /// <summary>Some frame has no block on its cell.</summary>
    public bool HasFreeFrame
    {
        get
        {
            for (int f = 0; f < _frames.Count; f++)
            {
                if (IsCellFree(_frames[f].LogicPos))
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal IReadOnlyList<DefenderAgent> Defenders => _defenderAgents;

    internal IReadOnlyList<AttackerAgent> Attackers => _attackerAgents;

    internal IReadOnlyList<Frame> Frames => _frames;

    internal Camera Camera => _camera;

    internal Transform Tower => _tower;

    internal BlockMergeService MergeService => _blockMergeService;

    internal bool GearTicking => _gearFixedUpdate is not null;

    [Inject]
    public void SetServices(IObjectResolver resolver, PauseService pauseService)
    {
        _resolver = resolver;
        _pauseService = pauseService;
    }

    /// <summary>A frame holds <paramref name="cell"/> and no block stands on it.</summary>
    public bool IsCellFree(Vector2Int cell)
    {
        if (FindFrame(cell) is null)
        {
            return false;
        }

        for (int i = 0; i < _defenderAgents.Count; i++)
        {
            if (_defenderAgents[i].LogicPos == cell)
            {
                return false;
            }
        }

        return true;
    }

    public void Draw(StageInfo stageInfo)
    {
        _stageInfo = stageInfo;
        var entries = stageInfo.AttackerAgentInfos;
        _defaultAttackerCount = entries?.Count ?? 0;
        if (entries is null)
        {
            return;
        }

        foreach (var entry in entries)
        {
            SpawnAttacker(entry);
        }
    }

    public void SetMemento(List<DefenderSerializeInfo> agentInfos)
    {
        foreach (var entry in agentInfos)
        {
            RestoreDefender(entry);
        }
    }

    public List<DefenderSerializeInfo> CreateMemento()
    {
        var list = new List<DefenderSerializeInfo>(_defenderAgents.Count);
        foreach (var d in _defenderAgents)
        {
            list.Add(new DefenderSerializeInfo(d.Level, d.LogicPos));
        }

        return list;
    }

    public void StartGame()
    {
        Progress = 0f;
        if (_attackerAgents.Count > 0)
        {
            var deaths = new Observable<AttackerInfo>[_attackerAgents.Count];
            var arrivals = new Observable<Unit>[_attackerAgents.Count];
            for (int i = 0; i < _attackerAgents.Count; i++)
            {
                deaths[i] = _attackerAgents[i].OnDead.AsObservable();
                arrivals[i] = _attackerAgents[i].OnReachTower.AsObservable();
            }

            Observable.Merge(deaths).Subscribe(this, static (info, self) => self.OnAttackerDead(info)).AddTo(_disposable);
            Observable.Merge(arrivals).Take(1).Subscribe(this, static (_, self) => self.OnAttackerReachTower()).AddTo(_disposable);
        }

        StartAttacker();
        StartDefender();

        // a stage without attackers has nothing left to beat: it is won as soon as it starts
        if (_defaultAttackerCount == 0 && Result == IGameView.ResultKind.None)
        {
            Progress = 1f;
            Result = IGameView.ResultKind.Success;
        }
    }

    public void Clear()
    {
        foreach (var a in _attackerAgents)
        {
            a.Destroy(0f);
        }

        _pauseService.Clear();
        _attackerAgents.Clear();
        Result = IGameView.ResultKind.None;
        _disposable.Clear();
        // the next stage's first progress report comes before its start: it must not show the old stage's share
        Progress = 0f;
    }

    /// <summary>Places a block on the frame of <paramref name="logicPos"/>; nothing when a block already stands there or no frame holds the cell.</summary>
    public void SpawnDefender(Vector2Int logicPos)
    {
        foreach (var d in _defenderAgents)
        {
            if (d.LogicPos == logicPos)
            {
                return;
            }
        }

        var frame = FindFrame(logicPos);
        if (frame is null)
        {
            Context.Log.Warning($"No frame holds the cell {logicPos}; no block is placed there.");
            return;
        }

        var defender = _resolver.Instantiate(_defenderAgentTemplate);
        defender.LogicPos = logicPos;
        defender.Position = frame.Position;
        defender.PlayScaleAnimation();
        _pauseService.Add(defender);
        _defenderAgents.Add(defender);
    }

    /// <summary>Places a block on a random free frame; nothing when every frame holds one.</summary>
    public void SpawnDefender()
    {
        var taken = new HashSet<Vector2Int>();
        foreach (var d in _defenderAgents)
        {
            taken.Add(d.LogicPos);
        }

        // the free frame is drawn from a generator of its own, not the engine's seeded one
        var frame = _frames.Where(f => !taken.Contains(f.LogicPos)).RandomOrDefault();
        if (frame is null)
        {
            return;
        }

        var defender = _resolver.Instantiate(_defenderAgentTemplate);
        defender.Position = frame.Position;
        defender.LogicPos = frame.LogicPos;
        defender.PlayScaleAnimation();
        _pauseService.Add(defender);
        _defenderAgents.Add(defender);
    }

    /// <exception cref="InvalidOperationException">No frame holds <paramref name="logicPos"/>.</exception>
    public Vector3 SelectFramePosition(Vector2Int logicPos) =>
        (FindFrame(logicPos) ?? throw new InvalidOperationException($"No frame holds the cell {logicPos}.")).Position;

    public void ResetView() => throw new NotImplementedException();

    internal void Configure(
        Camera camera,
        List<Frame> frames,
        Transform tower,
        Template<AttackerAgent>[] attackerAgentTemplates,
        Template<DefenderAgent> defenderAgentTemplate)
    {
        _camera = camera;
        _frames = frames;
        _tower = tower;
        _attackerAgentTemplates = attackerAgentTemplates;
        _defenderAgentTemplate = defenderAgentTemplate;
    }

    protected override void OnWake()
    {
        _blockMergeService = new BlockMergeService(_defenderAgents, _frames, _camera);
        _blockMergeService.OnMerge.AddListener(block => OnMerge.Invoke(block.LogicPos));
        _blockMergeService.OnMove.AddListener(block => OnMove.Invoke(block.LogicPos));
        _gearService = new GearService(_defenderAgents);
    }

    protected override void OnStart()
    {
        _blockMergeService.Start();
        WaitForServicesAsync(DestroyCancellationToken).Forget();
    }

    protected override void OnDestroyed()
    {
        _blockMergeService.Dispose();
        _disposable.Dispose();
    }

    private async ValueTask WaitForServicesAsync(CancellationToken token) =>
        await EngineTask.WaitUntil(() => _blockMergeService.Initialized && _pauseService is not null, token);

    private Frame? FindFrame(Vector2Int cell)
    {
        for (int f = 0; f < _frames.Count; f++)
        {
            if (_frames[f].LogicPos == cell)
            {
                return _frames[f];
            }
        }

        return null;
    }

    private void SpawnAttacker(AttackerSerializeInfo info)
    {
        var attacker = _attackerAgentTemplates[info.Level - 1].Instantiate();
        attacker.Transform.SetAsLastSibling();
        attacker.SetInfo(info);
        attacker.SetDestination(attacker.Position + new Vector3(0f, 0f, -100f));
        attacker.TowerPositionZ = _tower.Z();
        _attackerAgents.Add(attacker);
        _pauseService.Add(attacker);
    }

    private void OnAttackerDead(AttackerInfo info)
    {
        OnGetCoin.Invoke(info.Level);
        UpdateProgress();
        UpdateComplete();
    }

    private void OnAttackerReachTower()
    {
        StopAttacker();
        StopDefender();
        Result = IGameView.ResultKind.Fail;
        _disposable.Clear();
    }

    private void StartAttacker()
    {
        foreach (var a in _attackerAgents)
        {
            a.StartMoving();
        }
    }

    private void StopAttacker()
    {
        foreach (var a in _attackerAgents)
        {
            a.StopMoving();
        }
    }

    private void StartDefender()
    {
        foreach (var d in _defenderAgents)
        {
            d.Active = true;
        }

        if (_gearFixedUpdate is null)
        {
            _gearFixedUpdate = this.OnPhysicsStepAsObservable()
                .Subscribe(_gearService, static (_, gear) => gear.OnFixedUpdate())
                .AddTo(this);
        }
    }

    private void StopDefender()
    {
        foreach (var d in _defenderAgents)
        {
            d.SetResultState();
        }

        _gearFixedUpdate?.Dispose();
        _gearFixedUpdate = null;
    }

    private void UpdateProgress()
    {
        int dead = 0;
        foreach (var a in _attackerAgents)
        {
            if (a.IsDead)
            {
                dead++;
            }
        }

        Progress = (float)dead / (float)_defaultAttackerCount;
    }

    private void UpdateComplete()
    {
        if (CalcComplete())
        {
            Result = IGameView.ResultKind.Success;
            _disposable.Clear();
        }
    }

    private bool CalcComplete()
    {
        foreach (var a in _attackerAgents)
        {
            if (!a.IsDead)
            {
                return false;
            }
        }

        return true;
    }

    private void RestoreDefender(DefenderSerializeInfo serializeInfo)
    {
        // entries from damaged data are skipped: a cell no frame holds, one a block already stands on, or a
        // level no merge can make (its turrets would fail on every physics step)
        var frame = FindFrame(serializeInfo.LogicPos);
        string? damage =
            serializeInfo.Level < 0 || serializeInfo.Level > TopLevel ? $"levels run from 0 to {TopLevel}."
            : frame is null ? "no frame holds that cell."
            : !IsCellFree(serializeInfo.LogicPos) ? "another saved block stands there."
            : null;
        if (damage is not null)
        {
            Context.Log.Warning($"The saved block of level {serializeInfo.Level} on {serializeInfo.LogicPos} is skipped: {damage}");
            return;
        }

        var position = frame!.Position;
        var defender = _resolver.Instantiate(_defenderAgentTemplate);
        defender.Level = serializeInfo.Level;
        defender.LogicPos = serializeInfo.LogicPos;
        defender.Position = position;
        _pauseService.Add(defender);
        _defenderAgents.Add(defender);
    }
}
