using System.Diagnostics;
using Mirrowen.Game.Presentation.UI;
using PlinthCommon.Extensions;
using PlinthCommon.PlinthCommon.Scripts.Extensions;
using Volkari.Engine;
using Volkari.Game.Presentation;

namespace Volkari.Game.Testing;

/// <summary>How one stage went for the scripted player.</summary>
/// <param name="Stage">The 1-based stage number (the user's level + 1 while it was played).</param>
/// <param name="WonFirstTry">Cleared at the first try.</param>
/// <param name="Tries">Tries it took (a stage given up after the last allowed try counts that many).</param>
/// <param name="Cleared">Cleared at all within the allowed tries.</param>
/// <param name="Coins">Coins after the stage (once its bonus is paid).</param>
/// <param name="Blocks">Blocks on the board after the stage.</param>
/// <param name="TopLevel">The highest block level on the board, shown from 1.</param>
/// <param name="Purchases">Blocks bought while the stage was played (all tries).</param>
/// <param name="Price">The price of the next block after the stage.</param>
/// <param name="Closest">How near to the tower line the nearest living attacker came in the last try, in world units
/// (0: it arrived), sampled at the player's decision points.</param>
/// <param name="GameSeconds">Scaled game seconds of play over all tries, from each start to its result.</param>
/// <param name="WallSeconds">Wall-clock seconds the simulation of the stage took, success view and retries included.</param>
public sealed record StageResult(
    int Stage, bool WonFirstTry, int Tries, bool Cleared, int Coins, int Blocks, int TopLevel, int Purchases, int Price,
    float Closest, double GameSeconds, double WallSeconds);

/// <summary>
/// A player that plays the game scene through the virtual pointer only, as a simple human would: it follows
/// the tutorials, buys whenever the buy button shows as enabled, merges pairs of equal blocks (onto the root
/// cell or the chain where it can), keeps every block connected to the gear chain from the root cell by
/// moving loose blocks to free cells next to the chain (front row first, where the turrets reach furthest up
/// the lane), retries after a loss and waits through the success view. What it reads is what the screen
/// shows: block cells and levels, the buy button's state, which view is up.
/// Its choices follow the board, so where a bought block lands matters; a playthrough that must replay
/// exactly seeds the free-frame picks with <see cref="SeedFreeFramePicks"/> as well as the engine's generator.
/// </summary>
public sealed class ScriptedPlayer
{
    public static readonly Vector2Int Root = new(2, 2);

    // a buy is tried again only after the presenter's click throttle (0.2 s) is surely over
    private const double BuyInterval = 0.25;

    private readonly GameDriver _game;
    private readonly int _thinkFrames;
    private readonly int _dragMoves;
    private double _lastBuy = double.NegativeInfinity;

    /// <param name="thinkFrames">Frames the player waits when there is nothing to do.</param>
    /// <param name="dragMoves">Pointer moves of each drag (a drag takes this many frames plus three).</param>
    public ScriptedPlayer(GameDriver game, int thinkFrames = 5, int dragMoves = 3)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentOutOfRangeException.ThrowIfLessThan(thinkFrames, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(dragMoves, 1);
        _game = game;
        _thinkFrames = thinkFrames;
        _dragMoves = dragMoves;
    }

    /// <summary>Purchases, merges and moves the player made so far.</summary>
    public int Purchases { get; private set; }

    public int Merges { get; private set; }

    public int Moves { get; private set; }

    /// <summary>Seeds the generator of the free-frame picks (the game draws them apart from the engine's seeded generator).</summary>
    public static void SeedFreeFramePicks(int seed) => EnumerableExtensions.SeedForPlaythrough(seed);

    /// <summary>
    /// Plays <paramref name="stages"/> stages from the current one, giving up a stage after
    /// <paramref name="maxTries"/> tries (then it stops and returns what it played).
    /// </summary>
    /// <param name="maxGameSecondsPerTry">A try that runs longer than this throws: the stage never ends.</param>
    public List<StageResult> Play(int stages, int maxTries = 5, double maxGameSecondsPerTry = 600, Action<StageResult>? onStage = null)
    {
        var results = new List<StageResult>(stages);
        for (int i = 0; i < stages; i++)
        {
            var result = PlayStage(maxTries, maxGameSecondsPerTry);
            results.Add(result);
            onStage?.Invoke(result);
            if (!result.Cleared)
            {
                break;
            }
        }

        return results;
    }

    /// <summary>Plays the current stage until it is cleared or <paramref name="maxTries"/> tries are lost.</summary>
    public StageResult PlayStage(int maxTries = 5, double maxGameSecondsPerTry = 600)
    {
        var wall = Stopwatch.StartNew();
        WaitForPlay();
        int stage = _game.User.Level + 1;
        int purchasesBefore = Purchases;
        double played = 0;
        for (int tries = 1; ; tries++)
        {
            double start = _game.Engine.Time.Time;
            float closest = float.PositiveInfinity;
            while (_game.State == "_gameState")
            {
                closest = MathF.Min(closest, NearestAttacker());
                if (_game.Engine.Time.Time - start > maxGameSecondsPerTry)
                {
                    throw new InvalidOperationException($"Stage {stage} did not end within {maxGameSecondsPerTry} game seconds.");
                }

                if (!Act())
                {
                    _game.Step(_thinkFrames);
                }
            }

            played += _game.Engine.Time.Time - start;
            bool won = _game.State == "_successState";
            if (won || tries >= maxTries)
            {
                if (won)
                {
                    // the bonus comes with the first coin of the view, the next stage after its fade-out
                    WaitForPlay();
                }

                closest = won ? MathF.Min(closest, NearestAttacker()) : 0f;
                return new StageResult(
                    stage, won && tries == 1, tries, won, _game.User.Coin, _game.Defenders.Count, TopLevel() + 1,
                    Purchases - purchasesBefore, _game.User.PriceStep, closest, played, wall.Elapsed.TotalSeconds);
            }

            _game.RunUntil(() => _game.Scene.Fail.SceneObject.ActiveInHierarchy, maxFrames: 120);
            _game.ClickRetry();
            WaitForPlay();
        }
    }

    /// <summary>Makes one move if there is one worth making; false when the board is as the player wants it.</summary>
    public bool Act()
    {
        var blocks = _game.Defenders;
        if (blocks.Count == 0)
        {
            return TryBuy();
        }

        var root = _game.BlockOn(Root);
        if (root is null)
        {
            // the chain starts at the root cell: the strongest block goes there
            var best = blocks.OrderByDescending(b => b.Level).ThenBy(b => Distance(b.LogicPos, Root)).First();
            Move(best, Root);
            return true;
        }

        return TryMerge() || TryConnect() || TryBuy();
    }

    private bool TryMerge()
    {
        var connected = Connected();
        var blocks = _game.Defenders;
        foreach (var group in blocks.Where(b => b.Level <= DefenderAgent.MaxLevel).GroupBy(b => b.Level).OrderBy(g => g.Key))
        {
            if (group.Count() < 2)
            {
                continue;
            }

            // the survivor stays where it helps most: the root, then the chain, then the front; the other one
            // comes from where it helps least
            var ranked = group.OrderBy(b => Keep(b, connected)).ToList();
            var target = ranked[0];
            var source = ranked[^1];
            _game.DragTo(source, target.Position, _dragMoves);
            Merges++;
            return true;
        }

        return false;
    }

    private bool TryConnect()
    {
        var connected = Connected();
        var loose = _game.Defenders.Where(b => !connected.Contains(b)).OrderByDescending(b => b.Level).FirstOrDefault();
        if (loose is null)
        {
            return false;
        }

        var taken = _game.Defenders.Select(b => b.LogicPos).ToHashSet();
        Vector2Int? best = null;
        foreach (var frame in _game.Board.Frames)
        {
            var cell = frame.LogicPos;
            if (taken.Contains(cell) || !connected.Any(b => b.LogicPos.IsNeighbor(cell)))
            {
                continue;
            }

            if (best is null || CellRank(cell) < CellRank(best.Value))
            {
                best = cell;
            }
        }

        if (best is null)
        {
            // no free cell touches the chain (the board is full around it); a merge or a loss will change that
            return false;
        }

        Move(loose, best.Value);
        return true;
    }

    private bool TryBuy()
    {
        var hud = _game.Scene.Hud;
        double now = _game.Engine.Time.Time;
        if (!BuyButtonLooksEnabled(hud) || now - _lastBuy < BuyInterval)
        {
            return false;
        }

        _lastBuy = now;
        _game.ClickBuy();
        Purchases++;
        return true;
    }

    // what the player sees: the button at full opacity and answering clicks
    private static bool BuyButtonLooksEnabled(GameUIView hud) =>
        hud.SceneObject.ActiveInHierarchy && hud.Buy.SceneObject.ActiveInHierarchy && hud.Buy.Interactable && hud.BuyGroup.Alpha >= 1f;

    private void Move(DefenderAgent block, Vector2Int cell)
    {
        _game.DragTo(block, _game.FrameOf(cell).Position, _dragMoves);
        Moves++;
    }

    private void WaitForPlay() => _game.RunUntilState("_gameState", maxFrames: 1200);

    private HashSet<DefenderAgent> Connected()
    {
        var connected = new HashSet<DefenderAgent>();
        var root = _game.BlockOn(Root);
        if (root is null)
        {
            return connected;
        }

        var pending = new Stack<DefenderAgent>();
        pending.Push(root);
        connected.Add(root);
        while (pending.Count > 0)
        {
            var block = pending.Pop();
            foreach (var other in _game.Defenders)
            {
                if (other.LogicPos.IsNeighbor(block.LogicPos) && connected.Add(other))
                {
                    pending.Push(other);
                }
            }
        }

        return connected;
    }

    private float NearestAttacker()
    {
        float nearest = float.PositiveInfinity;
        foreach (var attacker in _game.Attackers)
        {
            if (!attacker.IsDead && attacker.Exists())
            {
                nearest = MathF.Min(nearest, MathF.Max(0f, attacker.Position.Z - attacker.TowerPositionZ));
            }
        }

        return nearest;
    }

    private int TopLevel() => _game.Defenders.Count == 0 ? -1 : _game.Defenders.Max(b => b.Level);

    private static int Keep(DefenderAgent block, HashSet<DefenderAgent> connected) =>
        (block.LogicPos == Root ? 0 : connected.Contains(block) ? 100 : 200) + CellRank(block.LogicPos);

    // front row first (nearest the attackers), then towards the middle of the lane
    private static int CellRank(Vector2Int cell) => ((2 - cell.Y) * 10) + Math.Abs(cell.X - 2);

    private static int Distance(Vector2Int a, Vector2Int b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y);
}
