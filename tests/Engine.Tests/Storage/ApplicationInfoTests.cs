/*
 * Checks what ApplicationInfo reports about the running application: names and folders taken from
 * EngineOptions, default folders, and an identifier stored in a file of the data directory. Info
 * builds a new instance on each call, so two calls in one test behave like two runs that share
 * nothing but the disk. The language test stands apart and maps culture names through
 * SystemLanguages.
 */
using System.Globalization;

namespace Volkari.Engine.Tests.Storage;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, which matters here because
/// a test changes environment variables of the whole process.
/// </summary>
[Collection("Engine")]
public sealed class ApplicationInfoTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Options passed in replace the defaults entirely, so a test that leaves out a directory gets
    /// the one ApplicationInfo computes.
    /// </summary>
    private ApplicationInfo Info(EngineOptions? options = null) =>
        new(options ?? new EngineOptions { DataDirectory = _dir.Path, CacheDirectory = _dir.File("cache") }, new EngineLog { Quiet = true });

    [Fact]
    public void Names_and_paths_come_from_the_options()
    {
        var info = Info(new EngineOptions
        {
            DataDirectory = _dir.File("data"),
            CacheDirectory = _dir.File("cache"),
            ProductName = "Probe",
            ApplicationId = "com.example.probe",
            Version = "1.2.3",
            DevelopmentBuild = true,
        });

        Assert.Equal((_dir.File("data"), _dir.File("cache")), (info.PersistentDataPath, info.TemporaryCachePath));
        Assert.Equal(("Probe", "com.example.probe", "1.2.3"), (info.ProductName, info.Identifier, info.Version));
        Assert.True(info.IsDevelopmentBuild);
        Assert.False(info.IsEditor);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Default_directories_follow_the_xdg_variables_and_ignore_relative_ones(bool absolute)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The variables belong to the process, so they are saved first and put back in the finally
        // block even when an assertion fails; restoring null removes the variable again.
        var saved = (Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetEnvironmentVariable("XDG_CACHE_HOME"));
        try
        {
            // A relative value must count as unset: "relative/data" leads to .local/share/Probe
            // under the home folder, while an absolute one gets Probe appended.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", absolute ? _dir.File("xdg-data") : "relative/data");
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", absolute ? _dir.File("xdg-cache") : "relative/cache");
            // only the paths are computed here; nothing is created
            var info = Info(new EngineOptions { ProductName = "Probe" });
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(absolute ? _dir.File("xdg-data/Probe") : Path.Combine(home, ".local/share/Probe"), info.PersistentDataPath);
            Assert.Equal(absolute ? _dir.File("xdg-cache/Probe") : Path.Combine(home, ".cache/Probe"), info.TemporaryCachePath);
            // Nothing may be created, but this can be checked for the absolute case alone, since
            // the real home folder may already hold a Probe directory.
            Assert.False(Directory.Exists(info.PersistentDataPath) && absolute);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", saved.Item2);
        }
    }

    [Fact]
    public void The_device_identifier_is_made_once_and_kept_in_the_data_directory()
    {
        var id = Info().DeviceIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        // A new instance has no memory of the first, so an equal value must have come from the
        // file.
        Assert.Equal(id, Info().DeviceIdentifier);
        Assert.Equal(id, File.ReadAllText(_dir.File("device-id")));
        using var elsewhere = new TempDirectory();
        Assert.NotEqual(id, Info(new EngineOptions { DataDirectory = elsewhere.Path }).DeviceIdentifier);
    }

    [Fact]
    public void A_damaged_device_identifier_is_replaced()
    {
        // This text does not have the form of 32 lower-case hex digits, so it must be replaced;
        // the second read below proves that the new identifier was also written.
        File.WriteAllText(_dir.File("device-id"), "not an id");

        var id = Info().DeviceIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, Info().DeviceIdentifier);
    }

    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    public void The_system_language_is_named_after_the_culture(string culture, SystemLanguage expected)
    {
        // Chinese is split by region or script, so zh-TW and zh-Hant both give the traditional
        // form; sw-KE is a real culture that has no entry and falls to Unknown.
        Assert.Equal(expected, SystemLanguages.FromCulture(new CultureInfo(culture)));
    }
}
