using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Volkari.Testing;

/// <summary>
/// Keeps a test run away from the player's own folders. Before any code of this test assembly runs, every
/// variable that the engine, .NET or a native library takes a data, config or cache folder from points into one
/// temporary folder of this process, so a context made without a data directory, or a process started without
/// folders of its own, lands there and never in the player's save. <see cref="Isolate"/> gives a started process
/// folders of its own. Compiled into each test assembly (linked source), so each one guards itself.
/// </summary>
internal static class TestUserFolders
{
    // where the app keeps its saves: XDG data home (Linux), XDG config home or else HOME (what .NET takes the
    // application-data folder from on macOS) and APPDATA (Windows: the engine reads it before the known folder,
    // which ignores the environment)
    private static readonly string[] DataVariables = ["XDG_DATA_HOME", "XDG_CONFIG_HOME", "APPDATA"];

    // throw-away folders: XDG cache (the engine's cache and the GL driver's shader cache), the local application
    // data, the temporary folder (the engine's cache on Windows and macOS)
    private static readonly string[] CacheVariables = ["XDG_CACHE_HOME", "XDG_STATE_HOME", "LOCALAPPDATA", "TMPDIR", "TMP", "TEMP"];

    /// <summary>This process's stand-in for the player's folders; removed when the process ends.</summary>
    public static string Root { get; private set; } = "";

    /// <summary>
    /// The folder that held every application's data folder before <see cref="Root"/> took over (the app's saves
    /// are in its "Volkari" folder): for tests that show it is not reached.
    /// </summary>
    public static string OriginalDataHome { get; private set; } = "";

#pragma warning disable CA2255 // this is a test assembly: it must guard itself before any of its tests runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void TakeOver()
    {
        OriginalDataHome = DataHome();
        Root = Path.Combine(Path.GetTempPath(), $"volkari-tests-{typeof(TestUserFolders).Assembly.GetName().Name}-{Guid.NewGuid():N}");
        KeepDisplayAuthority();
        foreach (var (name, value) in FoldersUnder(Root))
        {
            // the temporary folder of this process stays where it is: test directories are made there
            if (name is not ("TMPDIR" or "TMP" or "TEMP"))
            {
                Set(name, value);
            }
        }

        AppDomain.CurrentDomain.ProcessExit += static (_, _) => RemoveRoot();
    }

    /// <summary>
    /// Gives a process to be started its own data, config, cache, temporary and home folders under
    /// <paramref name="dataHome"/>: the app keeps its saves in <c>dataHome/Volkari</c>, its cache under
    /// <c>dataHome/cache</c>.
    /// </summary>
    public static void Isolate(ProcessStartInfo start, string dataHome)
    {
        foreach (var (name, value) in FoldersUnder(dataHome))
        {
            start.Environment[name] = value;
        }
    }

    private static IEnumerable<(string Name, string Value)> FoldersUnder(string dataHome)
    {
        var cache = Path.Combine(dataHome, "cache");
        Directory.CreateDirectory(Path.Combine(cache, "tmp"));
        Directory.CreateDirectory(Path.Combine(dataHome, "home"));
        foreach (var name in DataVariables)
        {
            yield return (name, dataHome);
        }

        foreach (var name in CacheVariables)
        {
            yield return (name, name is "TMPDIR" or "TMP" or "TEMP" ? Path.Combine(cache, "tmp") : cache);
        }

        // .NET's user folders on Unix, and whatever else a library keeps under the home folder
        yield return ("HOME", Path.Combine(dataHome, "home"));
        yield return ("USERPROFILE", Path.Combine(dataHome, "home"));
    }

    // a session display's cookie is found through HOME unless XAUTHORITY names it: started processes keep it
    private static void KeepDisplayAuthority()
    {
        if (OperatingSystem.IsWindows() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XAUTHORITY")))
        {
            return;
        }

        var cookie = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".Xauthority");
        if (File.Exists(cookie))
        {
            Environment.SetEnvironmentVariable("XAUTHORITY", cookie);
        }
    }

    private static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        // native libraries (the GL driver's shader cache) read the C environment, which the managed setter does
        // not touch; HOME stays as it is there, the native X client finds its cookie through it
        if (!OperatingSystem.IsWindows() && name.StartsWith("XDG_", StringComparison.Ordinal) && setenv(name, value, 1) != 0)
        {
            throw new InvalidOperationException($"Could not set {name} for the native libraries.");
        }
    }

    // the engine's rule for its default data directory, without the product's folder
    private static string DataHome()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share");
        }

        var appData = Environment.GetEnvironmentVariable("APPDATA");
        return OperatingSystem.IsWindows() && !string.IsNullOrEmpty(appData) && Path.IsPathRooted(appData)
            ? appData
            : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
    }

    private static void RemoveRoot()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
