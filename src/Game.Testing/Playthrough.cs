using PlinthCommon.Domain;
using Volkari.Engine;
using Volkari.Engine.Testing;
using Volkari.Game.Content;

namespace Volkari.Game.Testing;

/// <summary>
/// A headless game from a first start (the default record) on a temporary data directory, never the user's,
/// with both random sources seeded so that one seed always plays the same game, and a scripted player at it.
/// </summary>
public sealed class Playthrough : IDisposable
{
    private Playthrough(TestEngine engine, GameDriver game)
    {
        Engine = engine;
        Game = game;
        Player = new ScriptedPlayer(game);
    }

    public TestEngine Engine { get; }

    public GameDriver Game { get; }

    public ScriptedPlayer Player { get; }

    /// <param name="seed">Seeds the engine's generator and the free-frame picks.</param>
    /// <param name="frameDelta">Seconds per frame; the physics step stays 0.02 s whatever it is.</param>
    /// <param name="stages">The stage list; the shipped one when null.</param>
    /// <param name="assetsDirectory">Where the data assets are read from; the shipped ones next to the program when null.</param>
    public static Playthrough Start(int seed = 1, float frameDelta = 0.02f, StageInfoRepository? stages = null, string? assetsDirectory = null)
    {
        ScriptedPlayer.SeedFreeFramePicks(seed);
        var engine = new TestEngine(new EngineOptions { RandomSeed = seed, AssetsDirectory = assetsDirectory }, frameDelta);
        try
        {
            var game = GameDriver.Open(engine, GameSceneTemplates.Shipped(engine.Context), stages);
            return new Playthrough(engine, game);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    public void Dispose() => Engine.Dispose();
}
