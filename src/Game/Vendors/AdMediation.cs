using Volkari.Engine;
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

    // a vendor SDK's state lives as long as the process; here that is the engine context
    private static readonly ContextLocal<State> Local = new(static () => new State());

    public static VendorJournal Journal => Local.GetOrCreate().Journal;

    public static event Action<AdMediationConfiguration>? OnSdkInitializedEvent
    {
        add => Local.GetOrCreate().Initialized += value;
        remove => Local.GetOrCreate().Initialized -= value;
    }

    /// <summary>The key, in memory only: the journal holds its fingerprint.</summary>
    public static string? SdkKey => Local.GetOrCreate().SdkKey;

    public static string? UserId => Local.GetOrCreate().UserId;

    public static bool VerboseLogging => Local.GetOrCreate().VerboseLogging;

    public static bool IsInitialized => Local.GetOrCreate().IsInitialized;

    public static void SetSdkKey(string? sdkKey)
    {
        Journal.Record("SetSdkKey", ("sdkKey", VendorJournal.Fingerprint(sdkKey)));
        Local.GetOrCreate().SdkKey = sdkKey;
    }

    public static void SetUserId(string? userId)
    {
        Journal.Record("SetUserId", ("userId", userId));
        Local.GetOrCreate().UserId = userId;
    }

    public static void SetVerboseLogging(bool enabled)
    {
        Journal.Record("SetVerboseLogging", ("enabled", enabled ? "true" : "false"));
        Local.GetOrCreate().VerboseLogging = enabled;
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
        var state = Local.GetOrCreate();
        await EngineTask.NextFrame();
        state.IsInitialized = true;
        var configuration = new AdMediationConfiguration(IsSuccessfullyInitialized: true);
        state.Journal.Record("SdkInitialized", ("isSuccessfullyInitialized", "true"));
        state.Initialized?.Invoke(configuration);
    }

    internal static void ResetForTests() => Local.Value = null;

    private sealed class State
    {
        public readonly VendorJournal Journal = new(ServiceName);
        public Action<AdMediationConfiguration>? Initialized;
        public string? SdkKey;
        public string? UserId;
        public bool VerboseLogging;
        public bool IsInitialized;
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
        VendorJournal.ClearTimelineForTests();
    }
}
