using System.Diagnostics;
using System.Globalization;

namespace Volkari.Desktop;

/// <summary>
/// Start-up timing, for measuring only: with VOLKARI_STARTUP_TRACE set, the time of each start-up step since the
/// process started goes to standard error, one "startup: STEP MS" line each, once the last step is marked. The
/// variable holds the launcher's <see cref="Stopwatch"/> timestamp taken just before it started the process (the
/// clock is the system's monotonic one, the same in every process); any other value counts from the process start
/// the system reports, which comes in steps of 10 ms. Unset, every call returns at once.
/// <para>Besides the steps: what the just-in-time compiler did by the first frame ("jit methods", "jit ms").</para>
/// <para>bench/Volkari.Startup links this file too, so the plain window it compares with reports the same way.</para>
/// </summary>
internal static class StartupTrace
{
    public const string Variable = "VOLKARI_STARTUP_TRACE";
    public const string LinePrefix = "startup: ";

    /// <summary>The frame whose end is the last step: the first ten frames show what start-up left for after the first.</summary>
    public const int LastFrame = 10;

    private static readonly long Origin;
    private static readonly List<(string Step, double Value)>? Marks;

    static StartupTrace()
    {
        string? value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value))
        {
            return;
        }

        long now = Stopwatch.GetTimestamp();
        Marks = new List<(string, double)>(16);
        if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long launched) && launched <= now && now - launched < 60 * Stopwatch.Frequency)
        {
            Origin = launched;
        }
        else
        {
            Origin = now - (long)(SinceProcessStart().TotalSeconds * Stopwatch.Frequency);
        }
    }

    public static bool Enabled => Marks is not null;

    /// <summary>Records that <paramref name="step"/> ended now.</summary>
    public static void Mark(string step) => Marks?.Add((step, (Stopwatch.GetTimestamp() - Origin) * 1000.0 / Stopwatch.Frequency));

    /// <summary>Records how much the just-in-time compiler has done so far: what a ready-to-run build saves.</summary>
    public static void MarkCompiler()
    {
        if (Marks is not null)
        {
            Marks.Add(("jit methods", System.Runtime.JitInfo.GetCompiledMethodCount()));
            Marks.Add(("jit ms", System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds));
        }
    }

    /// <summary>Records the last step, if given, and writes every step recorded so far to standard error.</summary>
    public static void Finish(string? step = null)
    {
        if (Marks is null)
        {
            return;
        }

        if (step is not null)
        {
            Mark(step);
        }
        var error = Console.Error;
        foreach (var (name, value) in Marks)
        {
            error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{LinePrefix}{name} {value:F1}"));
        }

        error.Flush();
        Marks.Clear();
    }

    private static TimeSpan SinceProcessStart()
    {
        // Linux: the start in clock ticks (100 a second) since boot, the origin of the monotonic clock too
        if (OperatingSystem.IsLinux() && File.Exists("/proc/self/stat"))
        {
            string stat = File.ReadAllText("/proc/self/stat");
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double started = double.Parse(fields[19], CultureInfo.InvariantCulture) / 100.0;
            return TimeSpan.FromSeconds(Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency - started);
        }

        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }
}
