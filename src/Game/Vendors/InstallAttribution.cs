using Volkari.Engine;

namespace Volkari.Game.Vendors;

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

public enum AttributionLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Suppress,
}

/// <summary>How install attribution starts: the app's token, where it reports to, how much it logs.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string? appToken, AttributionEnvironment environment)
    {
        AppToken = appToken;
        Environment = environment;
    }

    public string? AppToken { get; }

    public AttributionEnvironment Environment { get; }

    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;

    /// <summary>Whether reports may still go out while the app is in the background.</summary>
    public bool SendInBackground { get; set; }
}

/// <summary>Install attribution, recorded locally (see <see cref="VendorJournal"/>).</summary>
public static class InstallAttribution
{
    public const string ServiceName = "install-attribution";

    // a vendor SDK's state lives as long as the process; here that is the engine context
    private static readonly ContextLocal<State> Local = new(static () => new State());

    public static VendorJournal Journal => Local.GetOrCreate().Journal;

    public static bool IsStarted => Local.GetOrCreate().IsStarted;

    /// <summary>The configuration it was started with; the token stays in memory only.</summary>
    public static AttributionConfig? Config => Local.GetOrCreate().Config;

    public static void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (string.IsNullOrEmpty(config.AppToken))
        {
            throw new ArgumentException("Install attribution cannot start without an app token.", nameof(config));
        }

        Journal.Record(
            "Start",
            ("appToken", VendorJournal.Fingerprint(config.AppToken)),
            ("environment", config.Environment.ToString()),
            ("logLevel", config.LogLevel.ToString()),
            ("sendInBackground", config.SendInBackground ? "true" : "false"));
        var state = Local.GetOrCreate();
        state.Config = config;
        state.IsStarted = true;
    }

    internal static void ResetForTests() => Local.Value = null;

    private sealed class State
    {
        public readonly VendorJournal Journal = new(ServiceName);
        public bool IsStarted;
        public AttributionConfig? Config;
    }
}
