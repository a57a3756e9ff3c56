using Volkari.Engine.Async;

namespace Volkari.Game.Vendors;

/// <summary>What advertising mediation reports once it is initialised.</summary>
public sealed record AdMediationConfiguration(bool IsSuccessfullyInitialized);

/// <summary>
/// Advertising mediation, recorded locally. <see cref="InitializeSdk"/> raises <see cref="OnSdkInitializedEvent"/> on
/// the next frame, on the main thread (through the engine's frame awaiters).
/// </summary>
public static class AdMediation
{
    public const string ServiceName = "ad-mediation";

    public static VendorJournal Journal { get; } = new(ServiceName);

    public static event Action<AdMediationConfiguration>? OnSdkInitializedEvent;

    /// <summary>The key, in memory only: the journal holds its fingerprint.</summary>
    public static string? SdkKey { get; private set; }

    public static string? UserId { get; private set; }

    public static bool VerboseLogging { get; private set; }

    public static bool IsInitialized { get; private set; }

    public static void SetSdkKey(string? sdkKey)
    {
        Journal.Record("SetSdkKey", ("sdkKey", VendorJournal.Fingerprint(sdkKey)));
        SdkKey = sdkKey;
    }

    public static void SetUserId(string? userId)
    {
        Journal.Record("SetUserId", ("userId", userId));
        UserId = userId;
    }

    public static void SetVerboseLogging(bool enabled)
    {
        Journal.Record("SetVerboseLogging", ("enabled", enabled ? "true" : "false"));
        VerboseLogging = enabled;
    }

    public static void InitializeSdk(string[]? adUnitIds = null)
    {
        if (string.IsNullOrEmpty(SdkKey))
        {
            throw new InvalidOperationException("Advertising mediation cannot be initialised without an SDK key.");
        }

        Journal.Record("InitializeSdk", ("adUnitIds", adUnitIds is null ? null : string.Join(",", adUnitIds)));
        RaiseInitializedAsync().Forget();
    }

    private static async ValueTask RaiseInitializedAsync()
    {
        await EngineTask.NextFrame();
        IsInitialized = true;
        var configuration = new AdMediationConfiguration(IsSuccessfullyInitialized: true);
        Journal.Record("SdkInitialized", ("isSuccessfullyInitialized", "true"));
        OnSdkInitializedEvent?.Invoke(configuration);
    }

    internal static void ResetForTests()
    {
        Journal.ResetForTests();
        OnSdkInitializedEvent = null;
        SdkKey = null;
        UserId = null;
        VerboseLogging = false;
        IsInitialized = false;
    }
}

/// <summary>Test support: every vendor service back to its first state.</summary>
internal static class VendorServices
{
    internal static void ResetForTests()
    {
        InstallAttribution.ResetForTests();
        EventAnalytics.ResetForTests();
        ProgressionAnalytics.ResetForTests();
        SocialNetwork.ResetForTests();
        AdMediation.ResetForTests();
    }
}
