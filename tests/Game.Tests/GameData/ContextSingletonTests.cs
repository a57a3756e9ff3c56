/*
 * Checks that singletons, the log level, unsaved preference changes and vendor services all end
 * with the engine they ran under. Touch changes this shared state under a running engine and
 * returns the instances in a Run, so a later engine's instances can be compared with them by
 * reference. Each engine is disposed before the next one starts, since the singletons are reached
 * through static members that follow the current context. The last part of the first test restarts
 * over one data directory, to show that saved data does survive.
 */
using FiniteStateMachine;
using PlinthCommon;
using PlinthCommon.Domain;
using PlinthCommon.SettingProvider;
using Volkari.Engine.Storage;
using Volkari.Game.Vendors;

namespace Volkari.Game.Tests.GameData;

/// <summary>The game's singletons belong to the engine context: a fresh engine sees fresh ones, with no reset.</summary>
[Collection("Engine")]
public sealed class ContextSingletonTests
{
    private sealed record Run(
        UserInfoRepository User, StageProgressInfoRepository Stages, Settings? Settings, RoutineInvoker Invoker, Fade Fade);

    /// <summary>
    /// Leaves as much state behind as it can: nothing changed here is saved, so whatever a later
    /// engine sees of it has leaked.
    /// </summary>
    private static Run Touch(TestEngine engine, string settingsKey, TempDirectory assets)
    {
        // The engine is already running when this file is written, so the key is found only
        // because Settings is loaded at its first use, in the return line below.
        File.WriteAllText(assets.File("Settings.json"), $"{{\"_adMediationSdkKey\":\"{settingsKey}\"}}");
        var user = UserInfoRepository.GetOrCreateInstance();
        user.UserInfo!.AddCoin(100);
        user.SetDirty();
        var stages = StageProgressInfoRepository.GetOrCreate();
        PlinthCommon.Persistence.PrefsSerializer.SetData("probe", new IndexInfo());
        TarvelloKit.Common.PrefsSerializer.SetData("probe", new IndexInfo());
        TarvelloKit.Common.Log.LogLevel = TarvelloKit.Common.LogLevel.Error;
        return new Run(user, stages, Settings.Instance, RoutineInvoker.Instance, Fade.Instance);
    }

    [Fact]
    public void A_fresh_engine_starts_with_fresh_singletons_and_a_restart_reads_the_same_store_anew()
    {
        using var assetsA = new TempDirectory();
        using var assetsB = new TempDirectory();
        Run first;
        using (var engine = new TestEngine(new EngineOptions { AssetsDirectory = assetsA.Path }))
        {
            first = Touch(engine, "a", assetsA);
            Assert.Equal("a", first.Settings!.AdMediationSdkKey);
        }

        using (var engine = new TestEngine(new EngineOptions { AssetsDirectory = assetsB.Path }))
        {
            // nothing of the first engine's unsaved state is seen
            Assert.False(PlinthCommon.Persistence.PrefsSerializer.HasChange);
            Assert.False(TarvelloKit.Common.PrefsSerializer.HasChange);
            Assert.Equal(TarvelloKit.Common.LogLevel.Debug, TarvelloKit.Common.Log.LogLevel);
            var user = UserInfoRepository.GetOrCreateInstance();
            Assert.NotSame(first.User, user);
            // A new user starts with 8 coins. If the unsaved 100 had leaked from the first engine,
            // this would be 108.
            Assert.Equal(8, user.UserInfo!.Coin);
            Assert.False(user.Dirty);

            var second = Touch(engine, "b", assetsB);
            Assert.NotSame(first.Stages, second.Stages);
            Assert.Equal("b", second.Settings!.AdMediationSdkKey);
            Assert.NotSame(first.Invoker, second.Invoker);
            Assert.NotSame(first.Fade, second.Fade);
            Assert.Same(engine.Context, second.Fade.Context);
        }

        // a restart over the same data: a new instance that reads what the last run saved
        using var storage = new GameStorage();
        var saved = UserInfoRepository.GetOrCreateInstance();
        saved.UserInfo!.AddCoin(5);
        saved.Save(force: true);
        storage.Restart();
        var restarted = UserInfoRepository.GetOrCreateInstance();
        Assert.NotSame(saved, restarted);
        // The starting 8 plus the saved 5. A user created afresh would have 8, so 13 can only come
        // from the store.
        Assert.Equal(13, restarted.UserInfo!.Coin);
    }

    [Fact]
    public void The_vendor_services_start_over_with_each_engine()
    {
        int heardByFirst = 0;
        using (var engine = new TestEngine())
        {
            // The event is static, so this handler would be called again by the second engine's
            // initialisation if subscriptions outlived their context.
            AdMediation.OnSdkInitializedEvent += _ => heardByFirst++;
            AdMediation.SetSdkKey("key");
            AdMediation.InitializeSdk();
            SocialNetwork.Init();
            InstallAttribution.Start(new AttributionConfig("token", AttributionEnvironment.Sandbox));
            // Initialize raises InvalidOperationException when the running context has no
            // EventAnalytics component, so the component is added first.
            new SceneObject("analytics").AddComponent<EventAnalytics>();
            EventAnalytics.Initialize();
            engine.Step();
            Assert.Equal(1, heardByFirst);
            Assert.True(AdMediation.IsInitialized && SocialNetwork.IsInitialized && InstallAttribution.IsStarted && EventAnalytics.IsInitialized);
        }

        using var next = new TestEngine();
        Assert.Empty(VendorJournal.Timeline);
        Assert.Empty(AdMediation.Journal.Calls);
        Assert.Null(AdMediation.SdkKey);
        Assert.False(AdMediation.IsInitialized || SocialNetwork.IsInitialized || InstallAttribution.IsStarted || EventAnalytics.IsInitialized);
        // the first run's component is gone with its context: this run needs its own before initialising
        Assert.Throws<InvalidOperationException>(EventAnalytics.Initialize);

        AdMediation.SetSdkKey("key");
        AdMediation.InitializeSdk();
        next.Step();
        // Still 1 after the second initialisation and step: the first run's handler was dropped. A
        // surviving one would make it 2.
        Assert.Equal(1, heardByFirst);
    }
}
