using PlinthCommon.SettingProvider;
using Volkari.Engine;
using Volkari.Engine.Async;
using Volkari.Game.Vendors;

namespace Volkari.Application;

/// <summary>
/// The start-up step, run once before the first scene: frame rate, vertical sync, sleep, the random seed, and the
/// vendor services started in their fixed order without anyone waiting for them. A vendor call that fails ends the
/// sequence; the failure goes to the log's report of unobserved async failures and the game plays on.
/// </summary>
public static class ApplicationInitializer
{
    /// <summary>Preference key of the advertising-mediation user id (the device identifier of the first launch).</summary>
    internal const string AdMediationUserIdKey = "AdMediationUserId";

    internal const string EventAnalyticsObjectName = "EventAnalytics";
    internal const string ProgressionAnalyticsObjectName = "ProgressionAnalytics";

    /// <summary>The start-up hook; the app calls it once, with its context current, before it builds a scene.</summary>
    internal static void OnBeforeSceneLoad()
    {
        var context = EngineContext.Current;
        context.Time.TargetFrameRate = 60;
        context.Time.VSyncCount = 0;
        context.Time.SleepTimeout = GameTime.NeverSleep;
        // a fresh generator seeds itself from the system's random source: every launch plays differently
        context.Random.InitState(new Random().Next());
        InitializeSdkAsync().Forget();
    }

    private static async Task InitializeSdkAsync()
    {
        InitializeAttributionSdk();
        InitializeEventAnalytics();
        InitializeProgressionAnalytics();
        await InitializeSocialSdkAsync();
        await InitializeAdMediationSdkAsync();
    }

    private static void InitializeAttributionSdk()
    {
        string? token = RequireSettings().AttributionAndroidToken;
        var environment = EngineContext.Current.Application.IsDevelopmentBuild ? AttributionEnvironment.Sandbox : AttributionEnvironment.Production;
        var config = new AttributionConfig(token, environment)
        {
            LogLevel = AttributionLogLevel.Verbose,
            SendInBackground = true,
        };
        InstallAttribution.Start(config);
    }

    private static void InitializeEventAnalytics()
    {
        new SceneObject(EventAnalyticsObjectName).AddComponent<EventAnalytics>();
        EventAnalytics.Initialize();
    }

    private static void InitializeProgressionAnalytics()
    {
        new SceneObject(ProgressionAnalyticsObjectName).AddComponent<ProgressionAnalytics>();
        ProgressionAnalytics.Initialize();
    }

    private static Task<bool> InitializeSocialSdkAsync()
    {
        var source = new TaskCompletionSource<bool>();
        if (SocialNetwork.IsInitialized)
        {
            SocialNetwork.ActivateApp();
            source.TrySetResult(true);
        }
        else
        {
            SocialNetwork.Init(() =>
            {
                if (SocialNetwork.IsInitialized)
                {
                    SocialNetwork.ActivateApp();
                    source.TrySetResult(true);
                }
                else
                {
                    source.TrySetResult(false);
                }
            });
        }

        return source.Task;
    }

    private static Task<AdMediationConfiguration> InitializeAdMediationSdkAsync()
    {
        AdMediation.SetSdkKey(RequireSettings().AdMediationSdkKey);
        AdMediation.SetUserId(ReadOrCreateUserId());
        AdMediation.SetVerboseLogging(true);
        AdMediation.InitializeSdk();
        var source = new TaskCompletionSource<AdMediationConfiguration>();
        AdMediation.OnSdkInitializedEvent += configuration => source.TrySetResult(configuration);
        return source.Task;
    }

    private static string ReadOrCreateUserId()
    {
        var preferences = EngineContext.Current.Preferences;
        string id = preferences.GetString(AdMediationUserIdKey, "");
        if (id.Length > 0)
        {
            return id;
        }

        id = EngineContext.Current.Application.DeviceIdentifier;
        preferences.SetString(AdMediationUserIdKey, id);
        preferences.Flush();
        return id;
    }

    private static Settings RequireSettings() =>
        Settings.Instance ?? throw new InvalidOperationException($"The settings record \"{Settings.AssetName}\" is missing, so no vendor service can start.");
}
