using System.Numerics;
using PlinthCommon.Domain;
using Volkari.Engine;
using Volkari.Engine.Testing;
using Volkari.Engine.UI;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;

namespace Volkari.Game.Testing;

/// <summary>
/// Plays the game scene headless as a player does: through the virtual mouse, aimed at what the player sees
/// (a button's rectangle, a block or a frame projected through the world camera), stepping the engine frame
/// by frame. It never calls a handler of the game directly; tests and the scripted player read the game's
/// state through it and act only through the pointer.
/// </summary>
public sealed class GameDriver
{
    // aim at a block's body, not at its foot on the tile
    private static readonly Vector3 BlockAim = new(0f, 0.55f, 0f);

    private GameDriver(TestEngine engine, GameSceneObjects scene)
    {
        Engine = engine;
        Scene = scene;
    }

    public TestEngine Engine { get; }

    public GameSceneObjects Scene { get; }

    public GameView Board => Scene.Board;

    public GameScenePresenter Presenter => Scene.Scope.Presenter;

    public UserInfo User => Presenter.UserInfo;

    /// <summary>The presenter's state name ("_initState", "_gameState", "_successState", "_failState", "_prepareState").</summary>
    public string State => Presenter.CurrentState?.Name ?? "";

    public VirtualPointer Pointer => Engine.Mouse;

    public IReadOnlyList<DefenderAgent> Defenders => Board.Defenders;

    public IReadOnlyList<AttackerAgent> Attackers => Board.Attackers;

    /// <summary>Loads the game scene as shipped: its unit templates and stage list.</summary>
    public static GameDriver Open(TestEngine engine) => Open(engine, GameSceneTemplates.Shipped(engine.Context));

    /// <summary>Loads the game scene into <paramref name="engine"/>'s context with the shipped stage list unless one is given.</summary>
    public static GameDriver Open(TestEngine engine, GameSceneTemplates templates, StageInfoRepository? stages = null)
    {
        var context = engine.Context;
        stages ??= context.Assets.Load<StageInfoRepository>(StageInfoRepository.AssetName)
            ?? throw new InvalidOperationException("The shipped stage list did not load.");
        GameSceneObjects? built = null;
        GameSceneContent.Register(context, templates, stages, objects => built = objects);
        context.Scenes.Load(GameSceneContent.SceneName);
        return new GameDriver(engine, built!);
    }

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <summary>Steps until <paramref name="condition"/> holds (throws after <paramref name="maxFrames"/>).</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600) => Engine.RunUntil(condition, maxFrames);

    public int RunUntilState(string state, int maxFrames = 600) => RunUntil(() => State == state, maxFrames);

    // ----- where things are on the screen

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Board.Camera.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The centre of an interface rectangle on the screen.</summary>
    public static Vector2 ScreenOf(RectTransform rect)
    {
        var camera = rect.RootCanvas?.EventCamera;
        var r = RectSpace.ScreenRect(rect, camera);
        return new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
    }

    /// <summary>The buy button is shown and takes clicks (the coins reach the price and the board has room).</summary>
    public bool CanBuy => Scene.Hud.Buy.IsInteractable();

    /// <summary>The failed view is shown with its retry button.</summary>
    public bool CanRetry => Scene.Fail.Retry.IsInteractable();

    public Vector2 BuyButtonPoint => ScreenOf(Scene.Hud.Buy.GetComponent<RectTransform>()!);

    public Vector2 RetryButtonPoint => ScreenOf(Scene.Fail.Retry.GetComponent<RectTransform>()!);

    public DefenderAgent? BlockOn(Vector2Int cell)
    {
        foreach (var d in Board.Defenders)
        {
            if (d.LogicPos == cell)
            {
                return d;
            }
        }

        return null;
    }

    public Frame FrameOf(Vector2Int cell) => Board.Frames.First(f => f.LogicPos == cell);

    public Vector2 ScreenOfBlock(DefenderAgent block) => ScreenOf(block.Position + BlockAim);

    // ----- what the player does

    /// <summary>A quick click (press and release in one poll) and the frames it needs to be delivered.</summary>
    public void Click(Vector2 point)
    {
        Pointer.Click(point);
        Step(2);
    }

    public void ClickBuy() => Click(BuyButtonPoint);

    public void ClickRetry() => Click(RetryButtonPoint);

    /// <summary>Press on a block and let go at the same point a frame later.</summary>
    public void Tap(DefenderAgent block)
    {
        var p = ScreenOfBlock(block);
        Pointer.Press(p);
        Step(1);
        Pointer.Release(p);
        Step(1);
    }

    /// <summary>Drags the block on <paramref name="from"/> onto the frame of <paramref name="to"/>.</summary>
    public void Drag(Vector2Int from, Vector2Int to, int moves = 4)
    {
        var block = BlockOn(from) ?? throw new InvalidOperationException($"No block stands on {from}.");
        DragTo(block, FrameOf(to).Position, moves);
    }

    /// <summary>
    /// Presses on <paramref name="block"/>, moves the pointer over <paramref name="moves"/> frames and lets go
    /// where the block's position comes to <paramref name="blockTarget"/> (the drag keeps the offset between
    /// the block and the ground point under the pointer), then steps one frame more for the board to settle.
    /// </summary>
    public void DragTo(DefenderAgent block, Vector3 blockTarget, int moves = 4)
    {
        var press = ScreenOfBlock(block);
        var ground = GroundUnder(press);
        var offset = ground - block.Position;
        var release = ScreenOf(blockTarget + offset);
        Pointer.Press(press);
        Step(1);
        for (int i = 1; i <= moves; i++)
        {
            Pointer.MoveTo(Vector2.Lerp(press, release, i / (float)(moves + 1)));
            Step(1);
        }

        Pointer.Release(release);
        Step(1);
        Step(1);
    }

    /// <summary>Where the pointer ray through a screen point meets the lawn.</summary>
    public Vector3 GroundUnder(Vector2 screenPoint)
    {
        var ray = Board.Camera.RayThroughScreen(screenPoint);
        float t = (GameSceneContent.GroundTop - ray.Origin.Y) / ray.Direction.Y;
        return ray.Origin + (ray.Direction * t);
    }

    /// <summary>The saved board as the user record holds it now.</summary>
    public IReadOnlyList<DefenderSerializeInfo> SavedBoard => User.DefenderAgentInfos;
}
