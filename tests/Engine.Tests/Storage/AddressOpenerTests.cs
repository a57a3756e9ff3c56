/*
 * Checks how AddressOpener turns a web address into a process start, and which addresses it
 * refuses. The launcher is a delegate, so the tests record each ProcessStartInfo in a list instead
 * of opening a browser, and read warnings from a second list fed by a log sink. Open decides
 * whether to launch and reports failure as false plus a log entry, while StartInfoFor builds the
 * start data and can be asked for a named system. The last test goes through ApplicationInfo to
 * show that the launcher in the options is used.
 */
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
    public void A_web_address_goes_to_this_system_s_opener()
    {
        const string address = "https://volkari.example/store/apps/details?id=org.volkari.game";
        Assert.True(Opener().Open(address));

        // The expected value comes from StartInfoFor itself, so this holds on whichever system
        // runs the test; the literal programs and arguments are pinned by the Systems table.
        var start = Assert.Single(_started);
        var expected = AddressOpener.StartInfoFor(new Uri(address));
        Assert.Equal((expected.FileName, expected.UseShellExecute, expected.Arguments), (start.FileName, start.UseShellExecute, start.Arguments));
        Assert.Equal(expected.ArgumentList, start.ArgumentList);
        Assert.Empty(_log);
    }

    public static TheoryData<string, string, string, bool, string[]> Systems => new()
    {
        // system, address, program, through the shell API, arguments
        { "Windows", "https://volkari.example/a,b?x=1,2", "https://volkari.example/a,b?x=1,2", true, [] },
        { "OSX", "https://volkari.example/a,b", "open", false, ["https://volkari.example/a,b"] },
        { "Linux", "http://volkari.example/a,b", "xdg-open", false, ["http://volkari.example/a,b"] },
    };

    // on Windows the address itself is what the shell API opens, so nothing parses it as a command line
    // (explorer.exe would split it at its commas); elsewhere it is the opener's one argument
    [Theory]
    [MemberData(nameof(Systems))]
    public void Each_system_s_opener_takes_the_whole_address_and_no_command_line(string system, string address, string program, bool shellApi, string[] arguments)
    {
        // Naming the platform lets one machine check all three rows; "Linux" is passed as "LINUX",
        // the form OSPlatform uses.
        var start = AddressOpener.StartInfoFor(new Uri(address), System.Runtime.InteropServices.OSPlatform.Create(system.ToUpperInvariant()));

        Assert.Equal((program, shellApi, ""), (start.FileName, start.UseShellExecute, start.Arguments));
        Assert.Equal(arguments, start.ArgumentList);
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
        // The predicate makes Single count warnings alone, and the reason fragment ties the
        // refusal to its own rule, so "mailto:" must fail on its scheme and "$(id)" on the dollar
        // sign.
        Assert.Contains(reason, Assert.Single(_log, e => e.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public void A_missing_opener_is_a_warning_not_a_crash()
    {
        // Process.Start throws this exception type when the program cannot be found, so the fake
        // launcher follows the same path.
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
        // A refused address must add no second start, which the inner Single below would catch.
        Assert.False(info.OpenUrl("file:///etc/passwd"));

        Assert.Equal("http://volkari.example/", Assert.Single(Assert.Single(_started).ArgumentList));
    }
}
