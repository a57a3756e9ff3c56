using System.ComponentModel;
using System.Diagnostics;

namespace Volkari.Engine.Tests.Storage;

public sealed class AddressOpenerTests
{
    private readonly List<LogEntry> _log = new();
    private readonly List<ProcessStartInfo> _started = new();

    private AddressOpener Opener(Action<ProcessStartInfo>? launch = null)
    {
        var log = new EngineLog { Quiet = true };
        log.AddSink(_log.Add);
        return new AddressOpener(log, launch ?? _started.Add);
    }

    [Fact]
    public void A_web_address_is_the_single_argument_of_the_system_opener_with_no_shell()
    {
        Assert.True(Opener().Open("https://volkari.example/store/apps/details?id=org.volkari.game"));

        var start = Assert.Single(_started);
        string expected = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal((expected, false, ""), (start.FileName, start.UseShellExecute, start.Arguments));
        Assert.Equal(new[] { "https://volkari.example/store/apps/details?id=org.volkari.game" }, start.ArgumentList);
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData("/home/player/.bashrc", "absolute web address")]
    [InlineData("notes.txt", "absolute web address")]
    [InlineData("mailto:a@volkari.example", "scheme 'mailto'")]
    [InlineData("https://volkari.example/$(id)", "'$'")]
    [InlineData("http://volkari.example/ x", "blanks")]
    [InlineData(null, "empty")]
    public void A_refusal_is_one_warning_that_says_why_and_nothing_starts(string? address, string reason)
    {
        Assert.False(Opener().Open(address));

        Assert.Empty(_started);
        Assert.Contains(reason, Assert.Single(_log, e => e.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public void A_missing_opener_is_a_warning_not_a_crash()
    {
        var opener = Opener(_ => throw new Win32Exception(2, "No such file or directory"));

        Assert.False(opener.Open("https://volkari.example"));
        Assert.Contains("could not open", Assert.Single(_log).Message);
    }

    [Fact]
    public void The_application_opens_addresses_through_the_launcher_of_its_options()
    {
        using var dir = new TempDirectory();
        var info = new ApplicationInfo(new EngineOptions { DataDirectory = dir.Path, LaunchProcess = _started.Add }, new EngineLog { Quiet = true });

        Assert.True(info.OpenUrl("http://volkari.example/"));
        Assert.False(info.OpenUrl("file:///etc/passwd"));

        Assert.Equal("http://volkari.example/", Assert.Single(Assert.Single(_started).ArgumentList));
    }
}
