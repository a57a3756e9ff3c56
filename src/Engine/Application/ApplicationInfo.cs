using System.Globalization;
using System.Reflection;

namespace Volkari.Engine;

/// <summary>
/// What the engine knows about the running application: where it keeps data, its name and version, the
/// user's language, a device identifier and the build flags. One per context (<see cref="EngineContext.Application"/>).
/// </summary>
public sealed class ApplicationInfo
{
    private const string DeviceIdFile = "device-id";
    private readonly EngineOptions _options;
    private readonly EngineLog _log;
    private string? _deviceIdentifier;
    private AddressOpener? _opener;

    public ApplicationInfo(EngineOptions options, EngineLog log)
    {
        _options = options;
        _log = log;
        var entry = Assembly.GetEntryAssembly();
        ProductName = options.ProductName ?? entry?.GetName().Name ?? "Game";
        Identifier = options.ApplicationId ?? ProductName.ToLowerInvariant();
        Version = options.Version ?? VersionOf(entry);
        PersistentDataPath = Path.GetFullPath(options.DataDirectory ?? DefaultDataDirectory(ProductName));
        TemporaryCachePath = Path.GetFullPath(options.CacheDirectory ?? DefaultCacheDirectory(ProductName));
        SystemLanguage = SystemLanguages.FromCulture(CultureInfo.CurrentUICulture);
    }

    /// <summary>The product's name; also the name of its data folders.</summary>
    public string ProductName { get; }

    /// <summary>The application identifier (package name).</summary>
    public string Identifier { get; }

    public string Version { get; }

    /// <summary>Where saves live: the options' data directory, else XDG data home (Linux), APPDATA (Windows) or the platform's application-data folder.</summary>
    public string PersistentDataPath { get; }

    /// <summary>Where throw-away files go: the options' cache directory, else XDG cache home (Linux) or a temporary folder.</summary>
    public string TemporaryCachePath { get; }

    public SystemLanguage SystemLanguage { get; }

    public bool IsDevelopmentBuild => _options.DevelopmentBuild;

    public bool IsEditor => _options.EditorBuild;

    /// <summary>
    /// A random identifier made on first use and kept in the data directory: the same on every later run on
    /// this machine and account, and no hardware serial.
    /// </summary>
    public string DeviceIdentifier => _deviceIdentifier ??= LoadOrCreateDeviceIdentifier();

    /// <summary>
    /// Opens an absolute http or https address with the system's opener (the browser); anything else is refused
    /// with a warning. False when refused or when the opener could not be started.
    /// </summary>
    public bool OpenUrl(string? address) => (_opener ??= new AddressOpener(_log, _options.LaunchProcess)).Open(address);

    private string LoadOrCreateDeviceIdentifier()
    {
        var path = Path.Combine(PersistentDataPath, DeviceIdFile);
        if (TryReadDeviceId(path, out var known))
        {
            return known;
        }

        var id = Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(PersistentDataPath);
            var temp = path + "." + id + ".tmp";
            File.WriteAllText(temp, id);
            try
            {
                // another copy may have made one meanwhile: the first one stays
                File.Move(temp, path, overwrite: File.Exists(path) && !TryReadDeviceId(path, out _));
            }
            catch (IOException)
            {
                File.Delete(temp);
            }

            if (TryReadDeviceId(path, out known))
            {
                return known;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"The device identifier cannot be kept in {PersistentDataPath} ({ex.Message}); using one for this run only.");
        }

        return id;
    }

    private static bool TryReadDeviceId(string path, out string id)
    {
        id = "";
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            var text = File.ReadAllText(path).Trim();
            if (text.Length == 32 && text.All(Uri.IsHexDigit))
            {
                id = text;
                return true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return false;
    }

    private static string VersionOf(Assembly? entry)
    {
        var text = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? entry?.GetName().Version?.ToString(3)
            ?? "0.0.0";
        int plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }

    private static string DefaultDataDirectory(string product)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            return Path.Combine(XdgHome("XDG_DATA_HOME", ".local/share"), product);
        }

        // Windows: APPDATA first. The known folder it normally names ignores the environment, so without this
        // nothing could point a run (a test's) at another folder
        if (OperatingSystem.IsWindows() && RootedVariable("APPDATA") is { } appData)
        {
            return Path.Combine(appData, product);
        }

        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), product);
    }

    private static string DefaultCacheDirectory(string product)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            return Path.Combine(XdgHome("XDG_CACHE_HOME", ".cache"), product);
        }

        return Path.Combine(Path.GetTempPath(), product);
    }

    private static string XdgHome(string variable, string fallback) =>
        RootedVariable(variable)
        ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify), fallback);

    // a relative value is invalid (XDG) or meaningless for a folder of the user's, and ignored
    private static string? RootedVariable(string variable)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : null;
    }
}
