/*
 * Measures start-up by launching programs as child processes and reading the step times they write
 * to standard error. Each subject is started once uncounted, then once per round in a rotating
 * order, and the medians go into a table with one column per subject, followed by the ratios of
 * each game to each plain window. Subject holds a program with its collected runs and does the
 * launching and parsing. The program also launches itself: with --plain-window it only runs
 * PlainWindow, the baseline the games are compared with.
 */
using System.Diagnostics;
using System.Globalization;
using Volkari.Desktop;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFlags = Raylib_cs.ConfigFlags;

// Start-up time, process start to first drawn frame: starts the game and a plain raylib window in turn, each
// with VOLKARI_STARTUP_TRACE set to the moment just before the start, and prints the medians of the steps they
// report. Run it under a display (xvfb-run -a). With --plain-window it is the plain window itself.
var inv = CultureInfo.InvariantCulture;
// Has to be handled before the options are read, as the loop below knows no such argument and
// would reject it.
if (args is ["--plain-window", .. var plainArgs])
{
    // Multisampling is on unless --no-msaa is the one remaining argument.
    return PlainWindow.Run(multisampled: plainArgs is not ["--no-msaa"]);
}

int runs = 7;
var subjects = new List<Subject>();
var plains = new List<Subject>();
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string arg = args[i];
        // Advances i past the value it returns, so the loop continues with the next option.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
        switch (arg)
        {
            case "--runs":
                runs = int.TryParse(Next(), NumberStyles.None, inv, out int n) && n > 0 ? n : throw new ArgumentException("--runs needs a positive whole number.");
                break;
            case "--game":
                subjects.Add(Subject.Parse(Next(), game: true));
                break;
            case "--plain":
                plains.Add(Subject.Parse(Next(), game: false));
                break;
            case "-h":
            case "--help":
                Console.WriteLine("Volkari.Startup [--runs N (7)] [--game [LABEL=]EXECUTABLE]... [--plain [LABEL=]EXECUTABLE]...");
                Console.WriteLine("Starts each game and plain window N times in turn (after one start each that is not counted) and prints");
                Console.WriteLine("the median time of each start-up step since the process started. Default game: the Release build of");
                Console.WriteLine("src/Volkari.Desktop; default plain windows: this program's own, with and without 4x multisampling (--plain-window [--no-msaa]). Needs a display.");
                return 0;
            default:
                throw new ArgumentException($"Unknown argument '{arg}'; try --help.");
        }
    }

    if (subjects.Count == 0)
    {
        // Added only when no --game was given. DefaultGame's ArgumentException, when it finds no
        // repository, is caught below and ends with 64.
        subjects.Add(Subject.Parse("release=" + DefaultGame(), game: true));
    }

    if (plains.Count == 0)
    {
        // the game asks for multisampling on hardware GL only, so both forms of the plain window are the baseline
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("No path to this program.");
        // Built directly because Parse gives a plain window just one argument, and the second form
        // needs two.
        plains.Add(new Subject("plain", self, ["--plain-window"]));
        plains.Add(new Subject("plain-nomsaa", self, ["--plain-window", "--no-msaa"]));
    }
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 64;
}

// Games come before plain windows; this order sets the table's columns and, through the first
// runs, the order of its rows.
var all = subjects.Concat(plains).ToList();
// Every executable is looked for before anything is started, so a missing one does not surface
// halfway through the rounds.
foreach (var s in all.Where(s => !File.Exists(s.Executable)))
{
    Console.Error.WriteLine($"{s.Label}: no executable {s.Executable} (build or publish it first).");
    return 66;
}

// one data and cache folder for every start: saves and vendor journals stay out of the user's folders, and the
// starts after the first find what a player's second start finds (the saved record, the driver's shader cache)
var temp = Path.Combine(Path.GetTempPath(), "volkari-startup-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(temp);
try
{
    Console.WriteLine($"{runs} runs each, in turn; ms since the process started; machine: {Environment.ProcessorCount} processors, load {Load()}");
    foreach (var s in all)
    {
        // Not added to Runs, so the slower start with empty caches stays out of the medians.
        var warm = s.Start(temp);
        Console.WriteLine($"{s.Label,-10} first start (not counted): first frame {Format(warm.GetValueOrDefault("first frame", double.NaN))}");
    }

    for (int r = 0; r < runs; r++)
    {
        // rotate the order so no subject always follows the same one
        for (int k = 0; k < all.Count; k++)
        {
            // With three subjects the rounds go 0 1 2, then 1 2 0, then 2 0 1: each starts once a
            // round and the opening place moves on.
            var s = all[(k + r) % all.Count];
            s.Runs.Add(s.Start(temp));
        }
    }

    Console.WriteLine();
    // in the order the first game reports them
    var steps = all.SelectMany(s => s.Runs.SelectMany(run => run.Keys)).Distinct().ToList();
    Console.WriteLine("step".PadRight(14) + string.Concat(all.Select(s => s.Label.PadLeft(12))));
    foreach (var step in steps)
    {
        // A step that a subject never reported has a NaN median, which Format prints as "-".
        Console.WriteLine(step.PadRight(14) + string.Concat(all.Select(s => Format(s.Median(step)).PadLeft(12))));
    }

    Console.WriteLine();
    Console.WriteLine("first frame, each run: ");
    foreach (var s in all)
    {
        Console.WriteLine($"  {s.Label,-10} {string.Join(" ", s.Runs.Select(run => Format(run.GetValueOrDefault("first frame", double.NaN))))}");
    }

    Console.WriteLine();
    foreach (var game in subjects)
    {
        foreach (var plain in plains)
        {
            // Game time over plain time: 300 ms against 200 ms prints 1.50x. The frame label must
            // be spelled as in PlainWindow's Finish call, or the lookup finds nothing.
            Console.WriteLine($"{game.Label} / {plain.Label}: first frame {(game.Median("first frame") / plain.Median("first frame")).ToString("F2", inv)}x, " +
                $"frame {StartupTrace.LastFrame} {(game.Median($"frame {StartupTrace.LastFrame}") / plain.Median($"frame {StartupTrace.LastFrame}")).ToString("F2", inv)}x");
        }
    }

    Console.WriteLine($"load afterwards {Load()}");
    return 0;
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    // Start throws this when a program does not start, hangs, fails or reports no first frame; one
    // such start ends the whole comparison.
    return 1;
}
finally
{
    // Runs on the normal return as well as after a failure.
    Directory.Delete(temp, recursive: true);
}

static string Format(double ms) => double.IsFinite(ms) ? ms.ToString("F1", CultureInfo.InvariantCulture) : "-";

static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

// Climbs from the program's own folder to the one holding the solution file, then names the
// Release build below it. The target framework is part of the path, so it has to follow the game
// project's.
static string DefaultGame()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Volkari.sln")))
    {
        dir = dir.Parent;
    }

    // The parent of the root folder is null, so this means that the whole way up was searched.
    if (dir is null)
    {
        throw new ArgumentException("No repository above this program; name the game with --game.");
    }

    string exe = OperatingSystem.IsWindows() ? "Volkari.Desktop.exe" : "Volkari.Desktop";
    return Path.Combine(dir.FullName, "src", "Volkari.Desktop", "bin", "Release", "net10.0", exe);
}

/// <summary>
/// One program to time: what to start, with which arguments, and the step times of its counted
/// starts.
/// </summary>
internal sealed class Subject(string label, string executable, string[] arguments)
{
    public string Label { get; } = label;

    public string Executable { get; } = executable;

    /// <summary>
    /// One dictionary per counted start, from step name to milliseconds; the caller adds them,
    /// Start only returns them.
    /// </summary>
    public List<Dictionary<string, double>> Runs { get; } = new();

    /// <summary>
    /// Splits at the first "=", so "new=out/game" gets the label "new", and any later "=" stays in
    /// the path.
    /// </summary>
    public static Subject Parse(string text, bool game)
    {
        int eq = text.IndexOf('=');
        // Without a label the name of the containing folder is used: "out/game" becomes "out". The
        // full path is taken first so that a bare file name has a folder too.
        string label = eq > 0 ? text[..eq] : Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(text))) ?? text;
        string exe = Path.GetFullPath(eq > 0 ? text[(eq + 1)..] : text);
        // the game stops itself after the traced frames; the plain window does so anyway
        return new Subject(label, exe, game ? ["--frames", StartupTrace.LastFrame.ToString(CultureInfo.InvariantCulture)] : ["--plain-window"]);
    }

    /// <summary>
    /// Leaves out runs without the step and gives NaN when none has it. An even count takes the
    /// mean of the middle two: 10, 20, 30 and 50 give 25.
    /// </summary>
    public double Median(string step)
    {
        var values = Runs.Select(r => r.GetValueOrDefault(step, double.NaN)).Where(double.IsFinite).Order().ToList();
        if (values.Count == 0)
        {
            return double.NaN;
        }

        int mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2;
    }

    /// <summary>One start: the steps it reported, in ms since the moment just before it was started.</summary>
    public Dictionary<string, double> Start(string dataRoot)
    {
        // Redirecting the streams and setting environment variables both require UseShellExecute
        // to be false.
        var info = new ProcessStartInfo(Executable)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["XDG_DATA_HOME"] = Path.Combine(dataRoot, "data");
        info.Environment["XDG_CACHE_HOME"] = Path.Combine(dataRoot, "cache");
        // Taken as the last thing before the start, so the launch itself is part of the measured
        // time. Stopwatch reads a clock common to the whole machine, so the child can subtract
        // this value from its own readings.
        info.Environment[StartupTrace.Variable] = Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{Label}: {Executable} did not start.");
        // Both streams are read while the child runs; if one pipe filled up, the child would block
        // on writing and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            // Takes the child's own processes down too, so a hung start does not go on loading the
            // machine.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Label}: no exit within a minute.");
        }

        var steps = new Dictionary<string, double>();
        // Waits for the end of the stream, which comes once the child has exited.
        foreach (var line in error.Result.Split('\n'))
        {
            if (!line.StartsWith(StartupTrace.LinePrefix, StringComparison.Ordinal))
            {
                continue;
            }

            string rest = line[StartupTrace.LinePrefix.Length..].Trim();
            // Step names may contain spaces, so the number is what follows the last one: "first
            // frame 182.4" is stored as "first frame" with 182.4. A step reported twice keeps the
            // later time, and a line without a number is passed over.
            int space = rest.LastIndexOf(' ');
            if (space > 0 && double.TryParse(rest[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
            {
                steps[rest[..space]] = ms;
            }
        }

        // A clean exit is not enough: the medians and ratios rest on the first frame. The child's
        // whole output goes into the message, as it is not shown anywhere else.
        if (process.ExitCode != 0 || !steps.ContainsKey("first frame"))
        {
            throw new InvalidOperationException($"{Label}: exit code {process.ExitCode}, no first frame reported.\n{output.Result}{error.Result}");
        }

        return steps;
    }
}

/// <summary>The comparison: a raylib window opened as the game opens its own, drawing a colour and a line of text.</summary>
internal static class PlainWindow
{
    /// <summary>
    /// Marks the same kind of steps as a game, so that the parent can set them side by side; the
    /// return value becomes the process's exit code.
    /// </summary>
    public static int Run(bool multisampled)
    {
        StartupTrace.Mark("main");
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // raylib reads these flags when it creates the window, so they have to be set before
        // InitWindow.
        SetConfigFlags(RlFlags.ResizableWindow | RlFlags.HighDpiWindow | (multisampled ? RlFlags.Msaa4xHint : 0));
        InitWindow(540, 960, "plain window");
        if (!IsWindowReady())
        {
            // Any code but 0 makes the parent's Start throw with this process's output.
            return 3;
        }

        // Caps the loop at 60 frames a second, so the time of the last frame includes waiting, not
        // just drawing.
        SetTargetFPS(60);
        StartupTrace.Mark("window");
        for (int frame = 1; frame <= StartupTrace.LastFrame; frame++)
        {
            BeginDrawing();
            ClearBackground(new RlColor(133, 194, 242, 255));
            DrawText("plain window", 20, 20, 20, RlColor.Black);
            EndDrawing();
            if (frame == 1)
            {
                // Marked after EndDrawing, which presents the picture; before it, nothing would be
                // on the screen yet.
                StartupTrace.Mark("first frame");
                StartupTrace.MarkCompiler();
            }
        }

        // Comes before CloseWindow, so tearing the window down is not counted in the last step.
        StartupTrace.Finish($"frame {StartupTrace.LastFrame}");
        CloseWindow();
        return 0;
    }
}
