/*
 * Checks the kit's common helpers against a live test engine: which log calls pass at which level,
 * how booleans are stored as integers, and which objects outlive a scene change. xUnit makes a new
 * instance for each test, so storage and captured log entries start fresh, and Dispose releases
 * the storage. The log level is static, so each test that depends on a particular level sets it
 * first.
 */
using TarvelloKit.Common;
using Volkari.Game.Tests.GameData;
using KitLevel = TarvelloKit.Common.LogLevel;

namespace Volkari.Game.Tests.NativeKit;

[Collection("Engine")]
public sealed class KitCommonTests : IDisposable
{
    private readonly GameStorage _storage = new();
    private readonly List<LogEntry> _entries = new();

    /// <summary>
    /// Field initialisers run before this body, so the engine exists by now. Entries written during
    /// its start-up are not captured.
    /// </summary>
    public KitCommonTests() => _storage.Engine.Context.Log.AddSink(_entries.Add);

    public void Dispose() => _storage.Dispose();

    /// <summary>
    /// Level in force, call made, and the engine level expected, with null meaning nothing is
    /// written. Verbose and Debug calls both arrive as engine Info, so the rows also pin that
    /// mapping.
    /// </summary>
    public static TheoryData<KitLevel, string, Volkari.Engine.LogLevel?> LogCases => new()
    {
        { KitLevel.Debug, "Info", Volkari.Engine.LogLevel.Info },
        { KitLevel.Debug, "Debug", Volkari.Engine.LogLevel.Info },
        { KitLevel.Debug, "Verbose", null },
        { KitLevel.Verbose, "Verbose", Volkari.Engine.LogLevel.Info },
        { KitLevel.Warn, "Info", null },
        { KitLevel.Warn, "Warn", Volkari.Engine.LogLevel.Warning },
        { KitLevel.Error, "Warn", null },
        { KitLevel.Error, "Error", Volkari.Engine.LogLevel.Error },
        { KitLevel.Suppress, "Error", null },
    };

    [Theory]
    [MemberData(nameof(LogCases))]
    public void Each_log_call_passes_when_the_level_is_at_least_its_threshold(KitLevel level, string call, Volkari.Engine.LogLevel? logged)
    {
        Log.LogLevel = level;
        var message = "message " + call;
        switch (call)
        {
            case "Verbose":
                Log.Verbose(message);
                break;
            case "Debug":
                Log.Debug(message);
                break;
            case "Info":
                Log.Info(message);
                break;
            case "Warn":
                Log.Warn(message);
                break;
            // The "Error" rows land here, and so would a misspelt call name.
            default:
                Log.Error(message);
                break;
        }

        if (logged is null)
        {
            Assert.Empty(_entries);
        }
        else
        {
            // Single runs first and fails unless there is exactly one entry, so reading index 0
            // after it is in range.
            Assert.Equal((logged.Value, "message " + call), (Assert.Single(_entries).Level, _entries[0].Message));
        }
    }

    /// <summary>
    /// Other tests here change the level and do not put it back, so this holds only while the level
    /// does not carry over between tests.
    /// </summary>
    [Fact]
    public void The_level_starts_at_debug()
    {
        Assert.Equal(KitLevel.Debug, Log.LogLevel);
    }

    [Fact]
    public void In_a_release_build_the_log_calls_and_their_arguments_vanish()
    {
        // Even Verbose passes at this level, so an empty list cannot be put down to filtering.
        Log.LogLevel = KitLevel.Verbose;

        Assert.Equal(0, ReleaseKitCallers.LogEverything());
        Assert.Empty(_entries);
    }

    [Fact]
    public void Booleans_are_the_integers_one_and_zero()
    {
        Assert.True(PrefHelper.GetBool("flag", true));
        Assert.False(PrefHelper.GetBool("flag", false));

        PrefHelper.SetBool("flag", false);
        // The fallback is the opposite of the stored value, which proves that the stored one was
        // read. The -1 below likewise tells a stored 0 from a missing key.
        Assert.False(PrefHelper.GetBool("flag", true));
        Assert.Equal(0, _storage.Store.GetInt("flag", -1));
        PrefHelper.SetBool("flag", true);
        Assert.Equal(1, _storage.Store.GetInt("flag", -1));
        Assert.Equal(0, _storage.Store.FlushCount);

        // Only 1 reads as true: 2 gives false, even with a fallback of true.
        _storage.Store.SetInt("flag", 2);
        Assert.False(PrefHelper.GetBool("flag", true));
    }

    [Fact]
    public void A_persistent_object_survives_a_scene_load()
    {
        var context = _storage.Engine.Context;
        // The scene's set-up is empty, so whatever exists after the load was there before it.
        context.Scenes.Register("Next", _ => { });
        var kept = new SceneObject("kept");
        kept.AddComponent<PersistentSceneObject>();
        var dropped = new SceneObject("dropped");

        context.Scenes.Load("Next");

        Assert.True(kept.Exists());
        Assert.False(dropped.Exists());
        Assert.Same(context.Scenes.Persistent, kept.Scene);
    }
}
