using Volkari.Engine.Storage;

namespace Volkari.Game.Tests.GameData;

/// <summary>
/// A data directory that outlives one engine, so a test can stop and start "the game" and read back what the
/// previous run stored. The game's singletons belong to the engine context, so each run starts without them.
/// </summary>
internal sealed class GameStorage : IDisposable
{
    private readonly TempDirectory _data = new();

    public GameStorage()
    {
        Engine = new TestEngine(new EngineOptions { DataDirectory = _data.Path });
    }

    public TestEngine Engine { get; private set; }

    public PreferenceStore Store => Engine.Context.Preferences;

    public string DataDirectory => _data.Path;

    /// <summary>Ends this run without saving anything more and starts a new one on the same data.</summary>
    public TestEngine Restart()
    {
        Engine.Dispose();
        Engine = new TestEngine(new EngineOptions { DataDirectory = _data.Path });
        return Engine;
    }

    public void Dispose()
    {
        Engine.Dispose();
        _data.Dispose();
    }
}
