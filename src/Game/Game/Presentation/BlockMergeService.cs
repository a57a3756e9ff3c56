/*
 * Turns pointer input into changes of the board through four states: waiting, dragging, merging
 * and moving. A press while waiting picks a block, the drag state moves it with the pointer, and
 * the release chooses a target frame and with it the next state. Merging and moving do their work
 * on entry and go back to waiting one frame later. The picked block, the target frame and the
 * target block travel between the states in fields, which are emptied on entering the waiting
 * state. The constructor wires everything, but no press is handled before Start.
 */
using System.Diagnostics;
using System.Numerics;
using FiniteStateMachine;
using PlinthCommon.Infrastructure;
using PlinthCommon.Input;
using R3;
using Volkari.Engine;
using Volkari.Engine.Input;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;

namespace Volkari.Game.Presentation;

/// <summary>
/// The board's touch handler: press on a block, drag it over the ground, let go to move it onto a free
/// frame, merge it into a block of its level, or put it back. It never looks at the game's state, so drags
/// work in every state of the scene, also while the units are paused.
/// <para>A press that lands on a raycast target of the interface (the buy button, a result view) belongs to
/// the interface: it picks no block behind it.</para>
/// </summary>
public sealed class BlockMergeService : IDisposable
{
    public const float GridUnitSize = 1.7f;
    /// <summary>
    /// A bit mask for raycasts, 1 &lt;&lt; 6 = 64, not the layer index 6. The same holds for
    /// GroundLayer, 1 &lt;&lt; 7 = 128.
    /// </summary>
    public const int BlockLayer = Layers.BlockMask;
    public const int GroundLayer = Layers.GroundMask;

    // half a cell: a block let go nearer than this to a frame lands there
    private const float DropRadius = GridUnitSize / 2f;

    private readonly Camera _camera;
    /// <summary>
    /// The caller's own list, not a copy: a merge removes the dragged block from it, and every
    /// holder of the list sees that.
    /// </summary>
    private readonly List<DefenderAgent> _blocks;
    private readonly List<Frame> _frames;
    private readonly StateMachine _stateMachine;
    private readonly State _waitInputState;
    private readonly State _dragState;
    private readonly State _mergeState;
    private readonly State _moveState;
    /// <summary>
    /// Input subscriptions of the current state. It is emptied with Clear between states, because a
    /// disposed CompositeDisposable disposes at once whatever is added to it later.
    /// </summary>
    private readonly CompositeDisposable _stateDisposable;
    private readonly CompositeDisposable _disposable;
    private readonly CancellationTokenSource _lifetime = new();
    private ScreenPointRaycaster _defenderRaycaster = null!;
    private ScreenPointRaycaster _floorRaycaster = null!;
    private InputControls? _inputControls;
    private InputAction? _moveAction;
    private InputAction? _touchAction;
    private DefenderAgent? _draggingBlock;
    private DefenderAgent? _mergeTargetBlock;
    private IBlock? _dropTargetFrame;
    private Vector3 _dragOffset;
    private Vector3 _beforeDragPosition;
    private UISystem? _ui;

    public BlockMergeService(List<DefenderAgent> blocks, List<Frame> frames, Camera camera)
    {
        // a pending one-frame return to waiting is dropped once the service is disposed
        _stateMachine = new StateMachine(_lifetime.Token);
        _waitInputState = new State("_waitInputState");
        _dragState = new State("_dragState");
        _mergeState = new State("_mergeState");
        _moveState = new State("_moveState");
        _stateDisposable = new CompositeDisposable();
        _disposable = new CompositeDisposable();
        OnMerge = new EngineEvent<DefenderAgent>();
        OnMove = new EngineEvent<DefenderAgent>();

        _camera = camera;
        _blocks = blocks;
        _frames = frames;

        SetupInput();
        SetupStateMachine();
        SetupDebugFeature();
    }

    /// <summary>
    /// Set by Start and not taken back by Dispose.
    /// </summary>
    public bool Initialized { get; private set; }

    /// <summary>Raised after a merge with the surviving block.</summary>
    public EngineEvent<DefenderAgent> OnMerge { get; }

    /// <summary>Raised after a move with the moved block, on its new cell.</summary>
    public EngineEvent<DefenderAgent> OnMove { get; }

    internal string CurrentStateName => _stateMachine.CurrentState?.Name ?? "";

    public void Start()
    {
        _inputControls!.asset.Enable();
        _stateMachine.ChangeState(_waitInputState);
        Initialized = true;
    }

    /// <summary>
    /// Cancels the lifetime first, so that a pending return to waiting cannot subscribe to an input
    /// action that is already null. Start cannot follow, since it needs the input controls released
    /// here.
    /// </summary>
    public void Dispose()
    {
        _lifetime.Cancel();
        _inputControls?.Dispose();
        _inputControls = null;
        _moveAction?.Dispose();
        _moveAction = null;
        _touchAction?.Dispose();
        _touchAction = null;
        _stateDisposable.Dispose();
        _disposable.Dispose();
    }

    private void SetupInput()
    {
        _defenderRaycaster = new ScreenPointRaycaster(_camera, BlockLayer);
        _floorRaycaster = new ScreenPointRaycaster(_camera, GroundLayer);
        _inputControls = new InputControls();
        _moveAction = _inputControls.Player.Move;
        _touchAction = _inputControls.Player.Touch;
    }

    /// <summary>
    /// Merge and move get no Exit handler: they subscribe to nothing, so there is nothing to take
    /// down.
    /// </summary>
    private void SetupStateMachine()
    {
        _waitInputState.Enter = WaitInputStateEnter;
        _waitInputState.Exit = WaitInputStateExit;
        _dragState.Enter = DragStateEnter;
        _dragState.Exit = DragStateExit;
        _mergeState.Enter = MergeStateEnter;
        _moveState.Enter = MoveStateEnter;
    }

    private Vector2 PointerPosition => _moveAction!.ReadValue<Vector2>();

    private RaycastHit ScreenToDefenderRaycast() => _defenderRaycaster.Raycast(PointerPosition);

    private RaycastHit ScreenToGroundRaycast() => _floorRaycaster.Raycast(PointerPosition);

    /// <summary>
    /// The interface system is looked up on first use and kept once found. While there is none,
    /// each press searches again and counts as not over the interface.
    /// </summary>
    private bool IsOverInterface(Vector2 screenPoint)
    {
        _ui ??= _camera.Context.FindSystem<UISystem>();
        return _ui?.Raycast(screenPoint) is not null;
    }

    private void WaitInputStateEnter()
    {
        _draggingBlock = null;
        _mergeTargetBlock = null;
        _dropTargetFrame = null;
        _touchAction!.OnPerformedAsObservable().Subscribe(this, static (_, self) => self.OnPress()).AddTo(_stateDisposable);
    }

    private void OnPress()
    {
        if (IsOverInterface(PointerPosition))
        {
            return;
        }

        var hit = ScreenToDefenderRaycast();
        if (hit.TryGetComponent<DefenderAgent>(out var block))
        {
            // Stored before the change of state, because DragStateEnter reads the block from this
            // field.
            _draggingBlock = block;
            _stateMachine.ChangeState(_dragState);
        }
    }

    private void WaitInputStateExit() => _stateDisposable.Clear();

    private void DragStateEnter()
    {
        // The offset keeps the grabbed point under the pointer. With the ground hit at X 3.0 and
        // the block at X 2.6 it is 0.4, so a later hit at X 5.0 puts the block at 4.6.
        var hit = ScreenToGroundRaycast();
        var block = _draggingBlock!;
        _beforeDragPosition = block.Position;
        // no ground under the pointer: take the point on the level of the block's foot, so it does not jump
        _dragOffset = (hit.IsHit() ? hit.Point : PointerOnPlane(block.Position.Y, block.Position)) - block.Position;
        _touchAction!.OnCanceledAsObservable().Subscribe(this, static (c, self) => self.OnMoveBlockEnd(c)).AddTo(_stateDisposable);
        _moveAction!.OnPerformedAsObservable().Subscribe(this, static (c, self) => self.OnMoveBlock(c)).AddTo(_stateDisposable);

        // Marks the frames whose block has the dragged block's level; free frames are left as they
        // are. This is only a hint for the player: the release decides by CanMerge.
        int level = block.Level;
        for (int f = 0; f < _frames.Count; f++)
        {
            var frame = _frames[f];
            var other = BlockOn(frame.LogicPos, except: block);
            if (other is not null)
            {
                frame.Selected = other.Level == level;
            }
        }
    }

    private void DragStateExit()
    {
        for (int f = 0; f < _frames.Count; f++)
        {
            _frames[f].Selected = false;
        }

        _stateDisposable.Clear();
    }

    private void OnMoveBlock(InputAction.CallbackContext context)
    {
        var hit = ScreenToGroundRaycast();
        // Off the ground the block stays at its last position until the pointer hits the ground
        // again.
        if (hit.IsHit())
        {
            _draggingBlock!.Position = hit.Point - _dragOffset;
        }
    }

    /// <summary>
    /// Looks for a target frame and picks the next state from what stands on it. The block's own
    /// frame is skipped, so letting go over the starting cell finds no target and puts the block
    /// back.
    /// </summary>
    private void OnMoveBlockEnd(InputAction.CallbackContext context)
    {
        var block = _draggingBlock!;
        var own = block.LogicPos;
        var blockLocal = block.LocalPos;
        _dropTargetFrame = null;
        for (int f = 0; f < _frames.Count; f++)
        {
            var frame = _frames[f];
            if (frame.LogicPos == own)
            {
                continue;
            }

            // Local positions are compared, which needs frames and blocks to share one parent
            // space. The test is strict and includes height: 0.8 away lands, exactly 0.85 does
            // not.
            if (Vector3.Distance(frame.LocalPos, blockLocal) < DropRadius)
            {
                _dropTargetFrame = frame;
                break;
            }
        }

        if (_dropTargetFrame is null)
        {
            block.Position = _beforeDragPosition;
            _stateMachine.ChangeState(_waitInputState, 1);
            return;
        }

        // Nothing has to be excepted here: the dragged block still carries its old cell, and the
        // frame of that cell was skipped above.
        _mergeTargetBlock = BlockOn(_dropTargetFrame.LogicPos, except: null);
        if (_mergeTargetBlock is null)
        {
            _stateMachine.ChangeState(_moveState);
        }
        else if (block.CanMerge(_mergeTargetBlock))
        {
            _stateMachine.ChangeState(_mergeState);
        }
        else
        {
            // The cell is taken by a block that cannot merge with this one, so the drag is undone.
            block.Position = _beforeDragPosition;
            _stateMachine.ChangeState(_waitInputState);
        }
    }

    private void MergeStateEnter()
    {
        var dragged = _draggingBlock!;
        var target = _mergeTargetBlock!;
        // Taken off the list before the merge and before OnMerge, so that listeners find only the
        // surviving block on the board. The target keeps its cell.
        _blocks.Remove(dragged);
        dragged.Merge(target);
        target.PlayScaleAnimation();
        OnMerge.Invoke(target);
        _stateMachine.ChangeState(_waitInputState, 1);
    }

    private void MoveStateEnter()
    {
        var dragged = _draggingBlock!;
        var frame = _dropTargetFrame!;
        dragged.Position = frame.Position;
        // The cell changes before OnMove is raised, because listeners read the new one from the
        // block.
        dragged.LogicPos = frame.LogicPos;
        OnMove.Invoke(dragged);
        _stateMachine.ChangeState(_waitInputState, 1);
    }

    /// <summary>
    /// Meets the pointer's ray with the horizontal plane at the given height. A ray nearly parallel
    /// to the plane, or a plane behind the ray's origin, yields the fallback; DragStateEnter passes
    /// the block's position, which makes the drag offset zero.
    /// </summary>
    private Vector3 PointerOnPlane(float height, Vector3 fallback)
    {
        var ray = _camera.RayThroughScreen(PointerPosition);
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
        {
            return fallback;
        }

        // Distance along the ray in units of its direction: from height 10 down to 0 with a
        // direction Y of -0.8, t is 12.5.
        float t = (height - ray.Origin.Y) / ray.Direction.Y;
        return t > 0f ? ray.Origin + (ray.Direction * t) : fallback;
    }

    /// <summary>The first block of the board list on <paramref name="cell"/>, other than <paramref name="except"/>.</summary>
    private DefenderAgent? BlockOn(Vector2Int cell, DefenderAgent? except)
    {
        for (int i = 0; i < _blocks.Count; i++)
        {
            var b = _blocks[i];
            if (!ReferenceEquals(b, except) && b.LogicPos == cell)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>
    /// The constructor's call is compiled in when at least one of the two symbols is defined, so
    /// nothing the game needs may go in here.
    /// </summary>
    [Conditional(DevLog.DevelopmentSymbol)]
    [Conditional(DevLog.EditorSymbol)]
    private void SetupDebugFeature()
    {
        Observable.EveryValueChanged(this, static s => s._stateMachine.CurrentState)
            .Subscribe(static state =>
            {
                if (state is not null)
                {
                    DevLog.Info("BlockMergeService state = " + state.Name);
                }
            })
            .AddTo(_disposable);
    }
}
