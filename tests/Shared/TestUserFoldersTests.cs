using System.Diagnostics;

namespace Volkari.Testing;

/// <summary>A test that names no folders, for a context or for a process it starts, stays in this run's temporary folder.</summary>
[Collection("Engine")]
public sealed class TestUserFoldersTests
{
    [Fact]
    public void A_context_or_a_process_given_no_folders_lands_in_the_run_s_temporary_folder()
    {
        var info = new ApplicationInfo(new EngineOptions { ProductName = "Volkari" }, new EngineLog { Quiet = true });
        var root = TestUserFolders.Root;
        Assert.False(string.IsNullOrEmpty(root), "the assembly took over the user folders before its tests ran");

        Assert.True(Inside(info.PersistentDataPath, root), info.PersistentDataPath);
        Assert.False(Inside(info.PersistentDataPath, TestUserFolders.OriginalDataHome), $"{info.PersistentDataPath} is among the player's data folders");
        if (OperatingSystem.IsLinux())
        {
            // elsewhere the engine's cache is in the temporary folder
            Assert.True(Inside(info.TemporaryCachePath, root), info.TemporaryCachePath);
        }

        // what a started process inherits when the test gives it nothing
        var inherited = new ProcessStartInfo("child").Environment;
        foreach (var name in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_CACHE_HOME", "APPDATA", "LOCALAPPDATA", "HOME" })
        {
            Assert.True(inherited[name] is { } value && (value == root || Inside(value, root)), $"{name}={inherited[name]}");
        }
    }

    private static bool Inside(string path, string folder) =>
        Path.GetFullPath(path).StartsWith(Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
