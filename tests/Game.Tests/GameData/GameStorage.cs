using PlinthCommon.Domain;
using PlinthCommon.SettingProvider;
using Volkari.Engine.Storage;

namespace Volkari.Game.Tests.GameData;

/// <summary>
/// A data directory that outlives one engine, with the game's process-wide storage state reset around it,
/// so a test can stop and start "the game" and read back what the previous run stored.
/// </summary>
internal sealed class GameStorage : IDisposable
{
    private readonly TempDirectory _data = new();

    public GameStorage()
    {
        ResetProcessState();
        Engine = new TestEngine(new EngineOptions { DataDirectory = _data.Path });
    }

    public TestEngine Engine { get; private set; }

    public PreferenceStore Store => Engine.Context.Preferences;

    public string DataDirectory => _data.Path;

    /// <summary>Ends this run without saving anything more and starts a new one on the same data.</summary>
    public TestEngine Restart()
    {
        Engine.Dispose();
        ResetProcessState();
        Engine = new TestEngine(new EngineOptions { DataDirectory = _data.Path });
        return Engine;
    }

    public void Dispose()
    {
        Engine.Dispose();
        ResetProcessState();
        _data.Dispose();
    }

    public static void ResetProcessState()
    {
        UserInfoRepository.ResetForTests();
        StageProgressInfoRepository.ResetForTests();
        PlinthCommon.Persistence.PrefsSerializer.ResetForTests();
        TarvelloKit.Common.PrefsSerializer.ResetForTests();
        TarvelloKit.Common.Log.ResetForTests();
        Settings.ResetForTests();
    }
}
