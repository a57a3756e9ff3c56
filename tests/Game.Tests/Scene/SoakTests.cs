using System.Globalization;
using R3;
using Volkari.Engine;
using Volkari.Engine.Reactive;
using Volkari.Game.Content;
using Volkari.Game.Domain;
using Volkari.Game.Presentation;
using Volkari.Game.Testing;

namespace Volkari.Game.Tests.Scene;

/// <summary>
/// Long play, headless, as the balance tool plays it: stage after stage nothing may pile up. Watched every frame:
/// no bullet is in play for longer than its longest flight, none stands launched and asleep in the solver, and the
/// pools never hold more bullets than the board can have out at once; at the end, no engine error.
/// <para>
/// Short by default (a few seconds: pooled bullets froze from the third stage on). Longer:
/// VOLKARI_SOAK_STAGES=300 dotnet test tests/Game.Tests --filter SoakTests; VOLKARI_SOAK_SEED picks another game.
/// </para>
/// </summary>
[Collection("Engine")]
public sealed class SoakTests
{
    private static readonly int Stages = Setting("VOLKARI_SOAK_STAGES", 12);
    private static readonly int Seed = Setting("VOLKARI_SOAK_SEED", 7);

    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    [Fact]
    public void Stage_after_stage_every_bullet_ends_within_its_flight_and_the_pools_stay_within_what_the_board_fires()
    {
        using var run = Playthrough.Start(Seed);
        var context = run.Engine.Context;
        var table = context.Assets.Load<DefenderAgentInfoMaster>(DefenderAgentInfoMaster.AssetName)!;
        int limit = MostBulletsOut(table);
        using var watch = new BulletWatch(run.Game, limit);

        var results = run.Player.Play(Stages, maxTries: 5);

        Assert.Equal(Stages, results.Count);
        Assert.True(watch.Problems.Count == 0, string.Join(Environment.NewLine, watch.Problems.Take(10)));
        Assert.True(watch.Launches >= Stages, $"{watch.Launches} launches watched in {Stages} stages");
        Assert.Empty(run.Engine.Errors);
    }

    /// <summary>
    /// The most bullets the full board can have out of their pools at once. A turret fires one bullet per trigger,
    /// whatever its fire points (they take turns), at most once a cool time, plus one early trigger when it starts
    /// firing (its timer starts past the mark) and one when a merge switches the block to the next level's turret.
    /// A bullet is out for at most its longest flight (a hit or leaving the view only shorten it).
    /// </summary>
    private static int MostBulletsOut(DefenderAgentInfoMaster table)
    {
        int perBlock = 0;
        for (int level = 0; level < DefenderContent.LevelCount; level++)
        {
            var info = table.Get(level);
            double flight = GameSceneContent.LongestShot / info.BulletSpeed;
            perBlock = Math.Max(perBlock, (int)Math.Ceiling(flight / info.CoolTime) + 2);
        }

        return GameSceneContent.Columns * GameSceneContent.Rows * perBlock;
    }

    /// <summary>Looks at every bullet after each frame's late update, once the bullets have parked.</summary>
    private sealed class BulletWatch : IDisposable
    {
        private readonly GameDriver _game;
        private readonly EngineContext _context;
        private readonly int _limit;
        private readonly IDisposable _subscription;
        private readonly List<Bullet> _bullets = new();
        private readonly Dictionary<Bullet, Flight> _flights = new();
        private double _last;

        public BulletWatch(GameDriver game, int limit)
        {
            _game = game;
            _context = game.Engine.Context;
            _limit = limit;
            _last = _context.Time.Time;
            _subscription = Observable.EveryUpdate(EngineReactive.LateUpdate).Subscribe(this, static (_, w) => w.Look());
        }

        public List<string> Problems { get; } = new();

        public int Launches { get; private set; }

        public void Dispose() => _subscription.Dispose();

        private void Look()
        {
            double now = _context.Time.Time;
            int made = BulletPool.In(_context).Sum(p => p.Made);
            if (made > _limit)
            {
                Report($"the pools have made {made} bullets; the board can have {_limit} out at once");
            }

            if (made > _bullets.Count)
            {
                // pooled bullets live as long as the scene, so a new one shows as a larger count
                _bullets.Clear();
                _context.Scenes.FindAll(_bullets, includeInactive: true);
            }

            foreach (var bullet in _bullets)
            {
                if (!_flights.TryGetValue(bullet, out var flight) || flight.Number != bullet.Flights)
                {
                    // launched in this frame's update
                    flight = new Flight(bullet.Flights, now, 0, bullet.Body.Velocity.Length(), false, false);
                    Launches++;
                }
                else if (flight.WasPaused)
                {
                    flight = flight with { Paused = flight.Paused + (now - _last) };
                }

                flight = flight with { WasPaused = bullet.IsPaused };
                if (bullet.InPlay && !flight.Reported)
                {
                    // one report per flight: the first thing wrong with it
                    double flown = now - flight.LaunchedAt - flight.Paused;
                    double longest = GameSceneContent.LongestShot / flight.Speed;
                    if (flown > longest + 1e-6)
                    {
                        Report($"a bullet has been in play for {flown:F2} s; its longest flight at {flight.Speed} a second is {longest:F2} s");
                        flight = flight with { Reported = true };
                    }
                    else if (!bullet.IsPaused && BulletCensus.IsStuck(bullet.Body))
                    {
                        Report($"a bullet launched {flown:F2} s ago sleeps in the solver at {bullet.Position}");
                        flight = flight with { Reported = true };
                    }
                }

                _flights[bullet] = flight;
            }

            _last = now;
        }

        private void Report(string problem)
        {
            if (Problems.Count < 100)
            {
                Problems.Add($"stage {_game.User.Level + 1}, frame {_context.Time.FrameCount}: {problem}");
            }
        }

        private readonly record struct Flight(int Number, double LaunchedAt, double Paused, float Speed, bool WasPaused, bool Reported);
    }
}
