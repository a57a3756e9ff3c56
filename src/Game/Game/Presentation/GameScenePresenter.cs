/*
 * Runs the game scene as a state machine over one user record. Initialize binds the coin display
 * and enters the init state, which draws the stage, restores the saved blocks and leads to the
 * game state. The game state wires the HUD, purchases, coins and saving, and waits for the view's
 * result, which leads to success or fail; both go through prepare back to the game state. The
 * record is the shared state: handlers change it and the HUD follows by watching its values.
 * Subscriptions made in the game state last until the success or fail state is left.
 */
using System.Diagnostics;
using System.Numerics;
using FiniteStateMachine;
using Mirrowen.Game.Presentation.UI;
using PlinthCommon.Domain;
using PlinthCommon.Extensions;
using PlinthCommon.Infrastructure;
using R3;
using Tutorial.Presentation.UI;
using Volkari.Engine;
using Volkari.Engine.Async;
using Volkari.Engine.Injection;
using Volkari.Game.Domain;
using Volkari.Game.Infrastructure;
using Volkari.Service;

namespace Volkari.Game.Presentation;

/// <summary>The presenter's state handlers, in the order the loop's states are listed.</summary>
public interface IGameScenePresenter
{
    void InitStateEnter();

    void InitStateExit();

    void GameStateEnter();

    void GameStateExit();

    void SuccessStateEnter();

    void SuccessStateExit();

    void FailStateEnter();

    void FailStateExit();

    void PrepareStateEnter();

    void PrepareStateExit();
}

/// <summary>
/// The game scene's entry point: runs the stage loop (init, game, success or fail, prepare, game, ...),
/// binds the HUD to the user record, sells blocks, runs the two scripted tutorials and saves the record at
/// fixed points. It has no loop of its own: the container, the state machine and the streams call it.
/// </summary>
public sealed class GameScenePresenter : IInitializable, IDisposable, IGameScenePresenter
{
    public const float BuyThrottleSeconds = 0.2f;
    public const float ConnectHintRest = 0.5f;
    public const float MergeHintRest = 1.0f;

    /// <summary>
    /// Cells on which the tutorials depend: the first purchase lands on FirstBuyCell and is to be
    /// dragged to RootCell, the next lands on ConnectBuyCell and is to be merged into the block on
    /// RootCell.
    /// </summary>
    internal static readonly Vector2Int FirstBuyCell = new(2, 1);
    internal static readonly Vector2Int ConnectBuyCell = new(0, 2);
    internal static readonly Vector2Int RootCell = new(2, 2);

    private readonly StageInfoRepository _stageInfoRepository;
    private readonly GameView _gameView;
    private readonly GameUIView _gameUIView;
    private readonly SuccessUIView _successUIView;
    private readonly FailUIView _failUIView;
    private readonly TutorialView _tutorialView;
    private readonly CameraService _cameraService;
    private readonly PauseService _pauseService;
    private readonly State _initState;
    private readonly State _gameState;
    private readonly State _successState;
    private readonly State _failState;
    private readonly State _prepareState;
    private readonly StateMachine _stateMachine;
    /// <summary>
    /// Filled by the game state and added to by success and fail, whose exits empty it.
    /// GameStateExit leaves it alone, so coins and progress are still followed while a result is
    /// shown.
    /// </summary>
    private readonly CompositeDisposable _stateDisposable;
    /// <summary>
    /// The stage being played, set by the init and prepare states; the success state reads its
    /// bonus.
    /// </summary>
    private StageInfo _stageInfo = null!;
    private readonly UserInfoRepository _userInfoRepository;
    private readonly UserInfo _userInfo;
    private readonly CancellationTokenSource _cancelTokenSource;
    private readonly CompositeDisposable _disposable;

    // the tutorials' token, kept apart from the source, which is disposed with the presenter
    private readonly CancellationToken _cancelToken;

    // ends the machine's pending one-frame changes with the scope; never disposed, so its token stays readable
    private readonly CancellationTokenSource _lifetime = new();

    [Inject]
    public GameScenePresenter(
        StageInfoRepository stageInfoRepository,
        GameView gameView,
        GameUIView gameUIView,
        UserInfoRepository userInfoRepository,
        SuccessUIView successUIView,
        FailUIView failUIView,
        TutorialView tutorialView,
        CameraService cameraService,
        PauseService pauseService)
    {
        _initState = new State("_initState");
        _gameState = new State("_gameState");
        _successState = new State("_successState");
        _failState = new State("_failState");
        _prepareState = new State("_prepareState");
        _stateMachine = new StateMachine(_lifetime.Token);
        _stateDisposable = new CompositeDisposable();
        _cancelTokenSource = new CancellationTokenSource();
        _cancelToken = _cancelTokenSource.Token;
        _disposable = new CompositeDisposable();

        _stageInfoRepository = stageInfoRepository;
        _gameView = gameView;
        _gameUIView = gameUIView;
        _userInfoRepository = userInfoRepository;
        _successUIView = successUIView;
        _failUIView = failUIView;
        _tutorialView = tutorialView;
        _cameraService = cameraService;
        _pauseService = pauseService;

        // The record must be loaded before the container builds the presenter. The reference is
        // kept for the presenter's whole life.
        _userInfo = userInfoRepository.UserInfo ?? throw new InvalidOperationException("The user repository holds no record.");
        SetupStateMachine();
    }

    internal State? CurrentState => _stateMachine.CurrentState;

    internal UserInfo UserInfo => _userInfo;

    /// <summary>
    /// The coin stream goes into the scope's disposable, not the state's, so the display also
    /// follows a stage bonus paid during the success state.
    /// </summary>
    public void Initialize()
    {
        _gameUIView.SetCoinValue(_userInfo.Coin, false);
        Observable.EveryValueChanged(_userInfo, static u => u.Coin)
            .Subscribe(_gameUIView, static (coin, view) => view.SetCoinValue(coin, true))
            .AddTo(_disposable);
        SetupDebugFeature();
        _stateMachine.ChangeState(_initState);
    }

    /// <summary>
    /// The tutorials' source is cancelled before it is disposed, since Cancel on a disposed source
    /// throws. Cancelling ends their waits, and the steps after those waits do not run.
    /// </summary>
    public void Dispose()
    {
        _lifetime.Cancel();
        _cancelTokenSource.Cancel();
        _cancelTokenSource.Dispose();
        _disposable.Dispose();
        _stateDisposable.Dispose();
    }

    public void InitStateEnter()
    {
        _stageInfo = _stageInfoRepository.GetOrModulo(_userInfo.Level);
        _gameView.Draw(_stageInfo);
        // The saved blocks are put on the board only here; later stages are drawn by
        // PrepareStateEnter without reading them back.
        _gameView.SetMemento(_userInfo.DefenderAgentInfos);
        // One frame later, so the game state is not entered from inside this handler.
        _stateMachine.ChangeState(_gameState, 1);
    }

    public void InitStateExit()
    {
    }

    /// <summary>
    /// Counts and saves the play first, then subscribes, and starts the stage only after that. It
    /// runs again for each stage and each retry, with the subscriptions of the last round already
    /// cleared.
    /// </summary>
    public void GameStateEnter()
    {
        AnalyticsService.LevelStart(_userInfo.DisplayLevel);
        _userInfo.PlayCount = RecordRange.Add(_userInfo.PlayCount, 1);
        _userInfoRepository.Save(true);
        _gameUIView.PriceValue = _userInfo.PriceStep;

        // EveryValueChanged also sends the present value on subscribing, so the button is right
        // from the start and not only after the first change.
        Observable.Merge(
                Observable.EveryValueChanged(_userInfo, static u => u.PriceStep).AsUnitObservable(),
                Observable.EveryValueChanged(_userInfo, static u => u.Coin).AsUnitObservable(),
                Observable.EveryValueChanged(_gameView, static v => v.HasEmptySlot).AsUnitObservable())
            .Subscribe(this, static (_, self) => self.UpdateBuyButton())
            .AddTo(_stateDisposable);

        // The first click passes and further clicks within 0.2 seconds are dropped, so a double
        // tap buys one block.
        _gameUIView.BuyButtonClick
            .ThrottleFirst(TimeSpan.FromSeconds(BuyThrottleSeconds))
            .Subscribe(this, static (_, self) => self.OnBuy())
            .AddTo(_stateDisposable);

        _gameUIView.Show();

        Observable.EveryValueChanged(_gameView, static v => v.Progress)
            .Subscribe(_gameUIView, static (progress, view) => view.ProgressValueAnimated = progress)
            .AddTo(_stateDisposable);

        // Only the record is changed here; the coin display picks the new amount up through the
        // stream set up in Initialize.
        _gameView.OnGetCoin.AsObservable()
            .Subscribe(_userInfo, static (coin, user) => user.AddCoin(coin))
            .AddTo(_stateDisposable);

        Observable.Merge(_gameView.OnMerge.AsObservable(), _gameView.OnMove.AsObservable())
            .Subscribe(this, static (_, self) => self.SaveBoard())
            .AddTo(_stateDisposable);

        // The present value is sent on subscribing here too, so Result must no longer hold the
        // last stage's outcome when this state is entered; a leftover Success would end the new
        // stage at once.
        Observable.EveryValueChanged(_gameView, static v => v.Result)
            .Where(static r => r == IGameView.ResultKind.Success)
            .Subscribe(this, static (_, self) => self._stateMachine.ChangeState(self._successState))
            .AddTo(_stateDisposable);

        Observable.EveryValueChanged(_gameView, static v => v.Result)
            .Where(static r => r == IGameView.ResultKind.Fail)
            .Subscribe(this, static (_, self) => self._stateMachine.ChangeState(self._failState))
            .AddTo(_stateDisposable);

        // After the subscriptions, because events raised by the start would otherwise find no
        // listener.
        _gameView.StartGame();

        // Started without being awaited: the tutorial runs beside the state and ends through its
        // own waits or the scope's token.
        if (_userInfo.Tutorial == TutorialAchievement.None)
        {
            ProcessBuyTutorialAsync(_cancelToken).Forget();
        }
    }

    /// <summary>
    /// Takes the board into the record and only marks it dirty. The save follows on entering the
    /// fail state or on leaving the success state.
    /// </summary>
    public void GameStateExit()
    {
        _userInfo.DefenderAgentInfos = _gameView.CreateMemento();
        _userInfoRepository.SetDirty();
    }

    /// <summary>
    /// The level is still the finished one here, so the analytics event and the bonus belong to
    /// that stage. The bonus is paid when the first coin particle finishes, and the end of the
    /// fade-out moves on to prepare. Both are subscribed before the view is shown.
    /// </summary>
    public void SuccessStateEnter()
    {
        AnalyticsService.LevelComplete(_userInfo.DisplayLevel);
        _successUIView.OnFirstCoinParticleFinish
            .Subscribe(this, static (_, self) => self._userInfo.AddCoin(self._stageInfo.StageBonus))
            .AddTo(_stateDisposable);
        _successUIView.OnFadeOutComplete
            .Subscribe(this, static (_, self) => self._stateMachine.ChangeStateSafe(self._prepareState))
            .AddTo(_stateDisposable);
        _successUIView.Show();
    }

    public void SuccessStateExit()
    {
        // Raised on leaving, before prepare looks up the stage: with level 4 just won, prepare
        // draws the stage for level 5.
        _userInfo.Level = RecordRange.Add(_userInfo.Level, 1);
        _userInfoRepository.SetDirty();
        _userInfoRepository.Save(false);
        _successUIView.Hide();
        _stateDisposable.Clear();
    }

    /// <summary>
    /// The level stays unchanged, so a retry draws the same stage again through prepare. The record
    /// is saved on entry, without waiting for the retry click.
    /// </summary>
    public void FailStateEnter()
    {
        AnalyticsService.LevelFail(_userInfo.DisplayLevel);
        _userInfoRepository.Save(false);
        _failUIView.Show();
        _failUIView.RetryClick
            .Subscribe(this, static (_, self) =>
            {
                AnalyticsService.LevelRestart(self._userInfo.DisplayLevel);
                self._stateMachine.ChangeStateSafe(self._prepareState);
            })
            .AddTo(_stateDisposable);
    }

    public void FailStateExit()
    {
        _failUIView.Hide();
        _stateDisposable.Clear();
    }

    /// <summary>
    /// Clears the old stage before drawing the one for the record's level, which is the next after
    /// a success and the same after a fail.
    /// </summary>
    public void PrepareStateEnter()
    {
        _gameView.Clear();
        _stageInfo = _stageInfoRepository.GetOrModulo(_userInfo.Level);
        _gameView.Draw(_stageInfo);
        _gameUIView.ProgressValue = 0f;
        _stateMachine.ChangeState(_gameState, 1);
    }

    public void PrepareStateExit()
    {
    }

    private void SetupStateMachine()
    {
        _initState.Enter = InitStateEnter;
        _gameState.Enter = GameStateEnter;
        _gameState.Exit = GameStateExit;
        _successState.Enter = SuccessStateEnter;
        _successState.Exit = SuccessStateExit;
        _failState.Enter = FailStateEnter;
        _failState.Exit = FailStateExit;
        _prepareState.Enter = PrepareStateEnter;
    }

    private void UpdateBuyButton()
    {
        _gameUIView.PriceValue = _userInfo.PriceStep;
        // A balance equal to the price is enough: 5 coins buy at price 5 if a slot is empty.
        _gameUIView.BuyButtonEnable = _userInfo.Coin >= _userInfo.PriceStep && _gameView.HasEmptySlot;
    }

    /// <summary>
    /// Runs after each merge and move, so the saved board follows every change the player makes by
    /// dragging.
    /// </summary>
    private void SaveBoard()
    {
        _userInfo.DefenderAgentInfos = _gameView.CreateMemento();
        _userInfoRepository.Save(true);
    }

    /// <summary>
    /// One purchase. The tutorial's fixed cell is used while it is free; when a block already stands there the
    /// purchase goes to a random free frame instead (the tutorial state still advances from None, but no merge
    /// hint starts over a cell the player has filled). With no free frame at all nothing is charged.
    /// </summary>
    private void OnBuy()
    {
        // Kept from before the purchase: the tutorial value may change below, and the later tests
        // need the old one.
        var tutorial = _userInfo.Tutorial;
        Vector2Int? fixedCell = tutorial switch
        {
            TutorialAchievement.None => FirstBuyCell,
            TutorialAchievement.Connect => ConnectBuyCell,
            _ => null,
        };

        // Without a fixed cell the pattern fails, so IsCellFree is asked only about a real cell.
        bool onFixedCell = fixedCell is { } cell && _gameView.IsCellFree(cell);
        if (!onFixedCell && !_gameView.HasFreeFrame)
        {
            DevLog.Warning("A purchase with no free frame on the board is refused; nothing is charged.");
            return;
        }

        // Charged before the price goes up: at price 5 the purchase costs 5 and the next one 6.
        _userInfo.ConsumeCoin(_userInfo.PriceStep);
        if (onFixedCell)
        {
            _gameView.SpawnDefender(fixedCell!.Value);
        }
        else
        {
            _gameView.SpawnDefender();
        }

        _userInfo.PriceStep = RecordRange.Add(_userInfo.PriceStep, 1);
        // Taken after the spawn so that the new block is in it. Coins, price, board and tutorial
        // step then go out in one save and match each other.
        _userInfo.DefenderAgentInfos = _gameView.CreateMemento();
        if (tutorial == TutorialAchievement.None)
        {
            // This value is what the waiting buy tutorial looks for.
            _userInfo.Tutorial = TutorialAchievement.Buy;
        }

        _userInfoRepository.Save(true);

        if (tutorial == TutorialAchievement.Connect && onFixedCell)
        {
            ProcessMergeTutorialAsync(_cancelToken).Forget();
        }
    }

    /// <summary>
    /// Leads the player through the first purchase and the first move. The units are paused from
    /// the start until the move is done; dragging works meanwhile, because the drag handler does
    /// not depend on the pause.
    /// </summary>
    private async ValueTask ProcessBuyTutorialAsync(CancellationToken cancelToken)
    {
        _pauseService.Pause();
        _tutorialView.Show();
        _tutorialView.AddTextVisible = true;
        var anchor = _gameUIView.BuyButtonTutorialAnchor;
        _tutorialView.ShowBuyTutorial(new Vector2(anchor.X, anchor.Y));

        // Ends when OnBuy sets the step, whether or not the block landed on the fixed cell.
        await EngineTask.WaitUntil(() => _userInfo.Tutorial == TutorialAchievement.Buy, cancelToken);

        _tutorialView.ShowNice(_gameUIView.BuyButtonTutorialAnchor);
        _tutorialView.AddTextVisible = false;
        _tutorialView.HideBuyTutorial();

        var from = _gameView.SelectFramePosition(FirstBuyCell);
        var to = _gameView.SelectFramePosition(RootCell);
        // Turns world positions on the board into local points of the tutorial's rectangle,
        // passing through both cameras. The target point is used again below for the praise.
        var converter = new PositionConverter(_cameraService.WorldCamera, _cameraService.UICamera, _tutorialView.Rect);
        var start = converter.WorldToRectLocal(from);
        var dest = converter.WorldToRectLocal(to);
        _tutorialView.ConnectTextVisible = true;
        _tutorialView.ShowConnectTutorial(start, dest, ConnectHintRest);

        // Only a move onto RootCell goes on; the hint stays through moves to other cells.
        await _gameView.OnMove.AsObservable().Where(static c => c == RootCell).FirstAsync(cancelToken);

        _tutorialView.ConnectTextVisible = false;
        _tutorialView.HideConnectTutorial();
        _tutorialView.ShowNice(new Vector3(dest.X, dest.Y, 0f));
        // From here on, the next purchase uses ConnectBuyCell and can start the merge tutorial.
        _userInfo.Tutorial = TutorialAchievement.Connect;
        _userInfoRepository.Save(true);
        // Resumed before the delay, so play goes on while the praise is still on screen.
        _pauseService.Resume();

        await EngineTask.Delay(_tutorialView.NiceDuration, _cancelToken);

        _tutorialView.HideNice();
        _tutorialView.Hide();
    }

    /// <summary>
    /// Started by OnBuy once the second block stands on its fixed cell. It follows the same pattern
    /// as the buy tutorial: pause, hint, wait, save, resume, praise.
    /// </summary>
    private async ValueTask ProcessMergeTutorialAsync(CancellationToken cancelToken)
    {
        _pauseService.Pause();
        _tutorialView.Show();
        var from = _gameView.SelectFramePosition(ConnectBuyCell);
        var to = _gameView.SelectFramePosition(RootCell);
        var converter = new PositionConverter(_cameraService.WorldCamera, _cameraService.UICamera, _tutorialView.Rect);
        var start = converter.WorldToRectLocal(from);
        var dest = converter.WorldToRectLocal(to);
        _tutorialView.MergeTextVisible = true;
        _tutorialView.ShowConnectTutorial(start, dest, MergeHintRest);

        // The event carries the surviving block's cell, so the merge must end on RootCell;
        // dragging the root block onto another one does not finish this step.
        await _gameView.OnMerge.AsObservable().Where(static c => c == RootCell).FirstAsync(cancelToken);

        _tutorialView.MergeTextVisible = false;
        _tutorialView.HideConnectTutorial();
        _tutorialView.ShowNice(new Vector3(dest.X, dest.Y, 0f));
        // With this step OnBuy has no fixed cell any more, and purchases go to random free frames.
        _userInfo.Tutorial = TutorialAchievement.Merge;
        _userInfoRepository.Save(true);
        _pauseService.Resume();

        await EngineTask.Delay(_tutorialView.NiceDuration, _cancelToken);

        _tutorialView.HideNice();
        _tutorialView.Hide();
    }

    /// <summary>
    /// Calls are compiled in when either symbol is defined. The streams only write to the log, so
    /// the game runs the same without them.
    /// </summary>
    [Conditional(DevLog.DevelopmentSymbol)]
    [Conditional(DevLog.EditorSymbol)]
    private void SetupDebugFeature()
    {
        Observable.EveryValueChanged(_stateMachine, static m => m.CurrentState)
            .Subscribe(static state =>
            {
                if (state is not null)
                {
                    DevLog.Info("GameScene state = " + state.Name);
                }
            })
            .AddTo(_disposable);
        Observable.EveryValueChanged(_gameView, static v => v.Result)
            .Subscribe(static result => DevLog.Info("GameView result = " + result))
            .AddTo(_disposable);
    }
}
