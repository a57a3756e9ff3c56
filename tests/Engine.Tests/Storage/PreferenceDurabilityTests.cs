using System.Diagnostics;
using Volkari.Engine.Storage;
using Xunit.Abstractions;

namespace Volkari.Engine.Tests.Storage;

/// <summary>
/// A child process flushes the store in a loop and is killed (SIGKILL) at some moment of it; after every kill
/// the store must load one whole generation, never a mix and never nothing, and never lose a flush that
/// had returned.
/// </summary>
public sealed class PreferenceDurabilityTests(ITestOutputHelper output)
{
    private const int Kills = 240;

    [Fact]
    public void A_store_killed_at_any_moment_of_a_flush_loads_a_whole_generation()
    {
        using var dir = new TempDirectory("volkari-crash-");
        using var childFolders = new TempDirectory("volkari-crash-child-");
        var main = Path.Combine(dir.Path, PreferenceStore.DefaultFileName);
        var random = new Random(20270101);
        var log = new EngineLog { Quiet = true };
        var warnings = new List<string>();
        log.AddSink(e => warnings.Add(e.Message));
        int confirmed = 0, cutMidFlush = 0;
        var clock = Stopwatch.StartNew();

        for (int kill = 0; kill < Kills; kill++)
        {
            using (var child = StartChild(dir.Path, childFolders.Path))
            {
                // let it finish a few flushes, then kill it while it is writing the next ones
                int wanted = random.Next(1, 4);
                for (int seen = 0; seen < wanted; seen++)
                {
                    var line = child.StandardOutput.ReadLine();
                    if (line is null)
                    {
                        child.WaitForExit();
                        Assert.Fail($"child ended early (exit {child.ExitCode}): {child.StandardError.ReadToEnd()}");
                    }

                    confirmed = int.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
                }

                // a flush takes about a millisecond here: land the kill anywhere in the next few
                var delay = random.NextDouble() * 3.0;
                var spin = Stopwatch.StartNew();
                while (spin.Elapsed.TotalMilliseconds < delay)
                {
                }

                child.Kill();
                child.WaitForExit();
            }

            if (File.Exists(main + ".tmp") || File.Exists(main + ".bak.tmp"))
            {
                cutMidFlush++;
            }

            using var store = new PreferenceStore(dir.Path, log);
            Assert.False(store.IsReadOnly, "the killed child's lock must be gone");
            var problem = CrashPayload.Check(store, out int generation);
            Assert.True(problem is null, $"after kill {kill}: {problem}");
            Assert.True(generation >= confirmed, $"after kill {kill}: generation {generation} is older than the confirmed {confirmed}");
            Assert.Empty(warnings);
        }

        output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:F1} s; {cutMidFlush} left a half-written temporary file; last generation {confirmed}+");
    }

    private static Process StartChild(string dataDirectory, string folders)
    {
        var childDll = Path.Combine(AppContext.BaseDirectory, "PreferenceCrashChild.dll");
        Assert.True(File.Exists(childDll), "the child program is built next to the tests: " + childDll);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(childDll);
        start.ArgumentList.Add(dataDirectory);
        // it is told where its store is; any other folder it might take is a test folder too
        Volkari.Testing.TestUserFolders.Isolate(start, folders);
        return Process.Start(start) ?? throw new InvalidOperationException("cannot start the child process");
    }

    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }

        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
