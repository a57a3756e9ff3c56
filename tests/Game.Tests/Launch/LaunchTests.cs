using System.Reflection;
using System.Text.Json;
using PlinthCommon.SettingProvider;
using Volkari.Application;
using Volkari.Engine.Storage;
using Volkari.Game.Tests.GameData;
using Volkari.Game.Vendors;
using Volkari.Service;

namespace Volkari.Game.Tests.Launch;

[Collection("Engine")]
public sealed class LaunchTests : IDisposable
{
    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    private TestEngine StartEngine(bool developmentBuild = true, string? assets = null) =>
        new(new EngineOptions { DataDirectory = _data.Path, DevelopmentBuild = developmentBuild, AssetsDirectory = assets });

    private static string[] Timeline() => VendorJournal.Timeline.Select(c => c.Service + "." + c.Name).ToArray();

    private static readonly string[] WholeSequence =
    {
        "install-attribution.Start",
        "event-analytics.Initialize",
        "progression-analytics.Initialize",
        "social-network.Init",
        "social-network.InitComplete",
        "social-network.ActivateApp",
        "ad-mediation.SetSdkKey",
        "ad-mediation.SetUserId",
        "ad-mediation.SetVerboseLogging",
        "ad-mediation.InitializeSdk",
        "ad-mediation.SdkInitialized",
    };

    [Fact]
    public void The_hook_sets_the_clock_and_returns_at_the_first_wait_and_the_services_start_in_order_on_later_frames()
    {
        using var engine = StartEngine();
        engine.Context.Random.InitState(7);
        uint withFixedSeed = engine.Context.Random.NextUInt();
        engine.Context.Random.InitState(7);

        ApplicationInitializer.OnBeforeSceneLoad();

        Assert.Equal((60, 0, GameTime.NeverSleep), (engine.Time.TargetFrameRate, engine.Time.VSyncCount, engine.Time.SleepTimeout));
        Assert.Equal(0, engine.Context.Random.DrawCount);
        Assert.NotEqual(withFixedSeed, engine.Context.Random.NextUInt());
        // the first frame is not held up: the social network answers later
        Assert.Equal(WholeSequence[..4], Timeline());

        engine.Step();
        Assert.Equal(WholeSequence[..10], Timeline());
        engine.Step();
        Assert.Equal(WholeSequence, Timeline());

        Assert.True(AdMediation.VerboseLogging);
        Assert.Null(AdMediation.Journal.Calls.Single(c => c.Name == "InitializeSdk")["adUnitIds"]);
        Assert.Equal("none", SocialNetwork.Journal.Calls[0]["hideApplicationCallback"]);
        Assert.Equal(ApplicationInitializer.EventAnalyticsObjectName, engine.Context.Scenes.FindFirst<EventAnalytics>()!.SceneObject.Name);
        Assert.Equal(ApplicationInitializer.ProgressionAnalyticsObjectName, engine.Context.Scenes.FindFirst<ProgressionAnalytics>()!.SceneObject.Name);
        engine.Step(5);
        Assert.Equal(WholeSequence.Length, VendorJournal.Timeline.Count);
        Assert.Empty(engine.Errors);

        // the game scene that loads next keeps the analytics objects
        engine.Context.Scenes.Register("Game", _ => { });
        engine.Context.Scenes.Load("Game");
        Assert.NotNull(engine.Context.Scenes.FindFirst<EventAnalytics>());
        Assert.NotNull(engine.Context.Scenes.FindFirst<ProgressionAnalytics>());
    }

    [Theory]
    [InlineData(true, AttributionEnvironment.Sandbox)]
    [InlineData(false, AttributionEnvironment.Production)]
    public void Attribution_starts_in_the_sandbox_in_development_builds_and_in_production_otherwise(bool developmentBuild, AttributionEnvironment expected)
    {
        using var engine = StartEngine(developmentBuild);

        ApplicationInitializer.OnBeforeSceneLoad();

        var config = InstallAttribution.Config!;
        Assert.Equal(
            (expected, AttributionLogLevel.Verbose, true, Settings.Instance!.AttributionAndroidToken),
            (config.Environment, config.LogLevel, config.SendInBackground, config.AppToken));
        Assert.Equal(expected.ToString(), InstallAttribution.Journal.Calls.Single()["environment"]);
    }

    [Fact]
    public void The_first_launch_stores_the_device_identifier_as_user_id_and_later_launches_keep_it_even_when_the_device_changes()
    {
        string first;
        using (var engine = StartEngine())
        {
            ApplicationInitializer.OnBeforeSceneLoad();
            engine.Step(2);
            first = engine.Context.Application.DeviceIdentifier;
            Assert.Equal(first, AdMediation.UserId);
        }

        // flushed at once: a new run reads it back from the file
        File.Delete(Path.Combine(_data.Path, "device-id"));
        using (var engine = StartEngine())
        {
            Assert.Equal(first, engine.Context.Preferences.GetString("AdMediationUserId"));
            Assert.NotEqual(first, engine.Context.Application.DeviceIdentifier);

            ApplicationInitializer.OnBeforeSceneLoad();
            engine.Step(2);

            Assert.Equal(first, AdMediation.UserId);
            Assert.Equal(first, AdMediation.Journal.Calls.Single(c => c.Name == "SetUserId")["userId"]);
        }
    }

    [Fact]
    public void An_empty_stored_user_id_counts_as_missing()
    {
        using var engine = StartEngine();
        engine.Context.Preferences.SetString("AdMediationUserId", "");

        ApplicationInitializer.OnBeforeSceneLoad();
        engine.Step(2);

        string device = engine.Context.Application.DeviceIdentifier;
        Assert.Equal(device, AdMediation.UserId);
        Assert.Equal(device, engine.Context.Preferences.GetString("AdMediationUserId"));
    }

    [Fact]
    public void A_failure_in_the_second_step_leaves_attribution_started_nothing_after_it_and_reaches_the_unobserved_error_report()
    {
        using var engine = StartEngine();
        var failure = new InvalidOperationException("event analytics refused to start");
        EventAnalytics.Journal.BeforeCall = call =>
        {
            if (call.Name == "Initialize")
            {
                throw failure;
            }
        };

        ApplicationInitializer.OnBeforeSceneLoad();
        engine.Step(5);

        Assert.True(InstallAttribution.IsStarted);
        Assert.Equal(new[] { "install-attribution.Start" }, Timeline());
        Assert.False(EventAnalytics.IsInitialized || ProgressionAnalytics.IsInitialized || SocialNetwork.IsInitialized || AdMediation.IsInitialized);
        Assert.Same(failure, Assert.Single(engine.Errors).Exception);
        // the game goes on
        Assert.Equal(60, engine.Time.TargetFrameRate);
    }

    [Fact]
    public void Without_the_settings_record_no_service_starts_and_the_error_names_the_record()
    {
        using var emptyAssets = new TempDirectory();
        using var engine = StartEngine(assets: emptyAssets.Path);

        ApplicationInitializer.OnBeforeSceneLoad();
        engine.Step(3);

        Assert.Empty(VendorJournal.Timeline);
        Assert.Contains("\"Settings\"", Assert.Single(engine.Errors).Exception!.Message);
    }

    [Fact]
    public void An_already_initialised_social_network_is_not_initialised_again_and_the_sequence_goes_straight_on()
    {
        using var engine = StartEngine();
        SocialNetwork.Init();
        engine.Step();
        Assert.True(SocialNetwork.IsInitialized);
        SocialNetwork.Journal.ResetForTests();

        ApplicationInitializer.OnBeforeSceneLoad();

        Assert.Equal(
            new[] { "install-attribution.Start", "event-analytics.Initialize", "progression-analytics.Initialize", "social-network.ActivateApp", "ad-mediation.SetSdkKey", "ad-mediation.SetUserId", "ad-mediation.SetVerboseLogging", "ad-mediation.InitializeSdk" },
            Timeline());
    }

    [Fact]
    public void No_written_file_and_no_log_line_holds_a_service_key_in_the_clear()
    {
        using var engine = StartEngine();
        var log = new List<string>();
        engine.Context.Log.AddSink(e => log.Add(e.Message + e.Exception));
        string key = Settings.Instance!.AdMediationSdkKey!;
        string token = Settings.Instance.AttributionAndroidToken!;

        // every key the settings record holds, so one added later is checked too
        var secrets = typeof(Settings).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            .Where(f => f.IsDefined(typeof(StoredAttribute), false) && f.FieldType == typeof(string))
            .Select(f => (Member: f.Name, Value: (string?)f.GetValue(Settings.Instance)))
            .ToList();
        Assert.All(secrets, s => Assert.False(string.IsNullOrEmpty(s.Value), $"{s.Member} is empty in the shipped settings"));
        Assert.Contains(key, secrets.Select(s => s.Value));
        Assert.Contains(token, secrets.Select(s => s.Value));

        ApplicationInitializer.OnBeforeSceneLoad();
        engine.Step(2);
        AnalyticsService.LevelStart(1);

        // the preference lock is held open while the store lives, and holds nothing
        var files = Directory.GetFiles(_data.Path, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal));
        var journals = Directory.GetFiles(Path.Combine(_data.Path, VendorJournal.FolderName));
        Assert.Equal(5, journals.Length);
        foreach (var (member, secret) in secrets)
        {
            foreach (var file in files)
            {
                Assert.False(File.ReadAllText(file).Contains(secret!, StringComparison.Ordinal), $"{file} holds {member} in the clear");
            }

            // the message names the member, not the line: a failing run must not print the key either
            Assert.False(log.Any(line => line.Contains(secret!, StringComparison.Ordinal)), $"a log line holds {member} in the clear");
        }

        string attribution = File.ReadAllText(Path.Combine(_data.Path, VendorJournal.FolderName, "install-attribution.jsonl"));
        Assert.Contains(VendorJournal.Fingerprint(token)!, attribution);
        string mediation = File.ReadAllText(Path.Combine(_data.Path, VendorJournal.FolderName, "ad-mediation.jsonl"));
        Assert.Contains(VendorJournal.Fingerprint(key)!, mediation);
    }

    [Fact]
    public void Each_journal_line_is_one_json_object_with_the_call_and_its_arguments()
    {
        using var engine = StartEngine();
        engine.Step(3);

        AnalyticsService.LevelFail(4);

        var lines = File.ReadAllLines(Path.Combine(_data.Path, VendorJournal.FolderName, "event-analytics.jsonl"));
        var parsed = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "ProgressionEvent", "CustomEvent" }, parsed.Select(p => p.GetProperty("call").GetString()));
        Assert.Equal(("Failed", "LevelProgress", "4"), (
            parsed[0].GetProperty("args").GetProperty("type").GetString(),
            parsed[0].GetProperty("args").GetProperty("environment").GetString(),
            parsed[0].GetProperty("args").GetProperty("stage").GetString()));
        Assert.Equal(3, parsed[1].GetProperty("frame").GetInt64());
        Assert.Equal(DateTimeKind.Utc, parsed[1].GetProperty("utc").GetDateTime().Kind);
    }

    [Fact]
    public void A_journal_that_cannot_be_written_is_reported_once_per_service_and_the_calls_go_on()
    {
        using var engine = StartEngine();
        File.WriteAllText(Path.Combine(_data.Path, VendorJournal.FolderName), "a file where the folder should be");

        AnalyticsService.LevelStart(1);
        AnalyticsService.LevelComplete(1);

        Assert.Equal(2, engine.Warnings.Count);
        Assert.Contains(engine.Warnings, w => w.Message.Contains(EventAnalytics.ServiceName));
        Assert.Contains(engine.Warnings, w => w.Message.Contains(ProgressionAnalytics.ServiceName));
        Assert.Equal(4, EventAnalytics.Journal.Calls.Count);
        Assert.Equal(2, ProgressionAnalytics.Journal.Calls.Count);
    }
}
