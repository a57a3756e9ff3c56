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

    public static VendorJournal Journal { get; } = new(ServiceName);

    public static bool IsStarted { get; private set; }

    /// <summary>The configuration it was started with; the token stays in memory only.</summary>
    public static AttributionConfig? Config { get; private set; }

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
        Config = config;
        IsStarted = true;
    }

    internal static void ResetForTests()
    {
        Journal.ResetForTests();
        Config = null;
        IsStarted = false;
    }
}
