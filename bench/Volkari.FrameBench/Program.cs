/*
 * Reads the options, measures each board in each round through FrameRun.Measure and prints a row
 * as soon as a result is there. The results are also kept by board name, and with more than one
 * round a median row per board follows. Options are checked in full before the first window opens.
 * The exit code is 0 when all went through, 64 for bad arguments and 1 as soon as a board cannot
 * be measured.
 */
using System.Diagnostics;
using System.Globalization;
using Volkari.Desktop;
using Volkari.Engine;
using Volkari.Engine.Raylib;
using Volkari.FrameBench;
using Volkari.Game;

// Draws given boards in the game's own window, as fast as the machine can, and prints what a frame costs.
string[] boards = ["first", "mid", "full"];
// These defaults are repeated by hand in the help text below, so change both together.
int frames = 600;
int warmup = 120;
int rounds = 1;
int seed = 1;
string msaa = "auto";
bool lod = true;
string? shots = null;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string arg = args[i];
        // Moves the loop's own index on, so a value is not read as the next option: for "--frames
        // 300" it returns "300" and the loop goes on behind it.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
        switch (arg)
        {
            case "--board":
                string board = Next();
                boards = board == "all" ? boards : board.Split(',');
                foreach (var b in boards)
                {
                    // Only for its exception: an unknown name ends the program here, not after the
                    // boards before it have been measured.
                    _ = Board.Named(b);
                }

                break;
            case "--frames":
                frames = Positive(arg, Next());
                break;
            case "--warmup":
                warmup = Positive(arg, Next());
                break;
            case "--rounds":
                rounds = Positive(arg, Next());
                break;
            case "--seed":
                // A seed may be negative. int.Parse reports bad text with FormatException and too
                // large a number with OverflowException, which is why the catch below lists both.
                seed = int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                break;
            case "--msaa":
                msaa = Next();
                if (msaa is not ("auto" or "on" or "off"))
                {
                    throw new ArgumentException("--msaa takes auto, on or off.");
                }

                break;
            case "--lod":
                lod = Next() switch
                {
                    "on" => true,
                    "off" => false,
                    _ => throw new ArgumentException("--lod takes on or off."),
                };
                break;
            case "--screenshots":
                // Made absolute at once, so the path stays valid whatever the working directory is
                // later.
                shots = Path.GetFullPath(Next());
                Directory.CreateDirectory(shots);
                break;
            case "-h":
            case "--help":
                Console.WriteLine("Volkari.FrameBench [--board first|mid|full|all|a,b (all)] [--frames N (600)] [--warmup N (120)] [--rounds R (1)]");
                Console.WriteLine("                   [--seed S (1)] [--msaa auto|on|off (auto)] [--lod on|off (on)] [--screenshots DIR]");
                Console.WriteLine("Each board is set up from a seeded record in a temporary data folder and drawn uncapped in the game window,");
                Console.WriteLine("1/60 s of game time a frame; the warm-up frames are not measured.");
                return 0;
            default:
                throw new ArgumentException($"Unknown argument '{arg}'; try --help.");
        }
    }
}
catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
{
    Console.Error.WriteLine(e.Message);
    return 64;
}

var inv = CultureInfo.InvariantCulture;
Console.WriteLine(string.Format(inv, "{0} frames after {1} of warm-up, {2} round(s), seed {3}, msaa {4}, lod {5}; {6} cores, load {7}",
    frames, warmup, rounds, seed, msaa, lod ? "on" : "off", Environment.ProcessorCount, LoadAverage()));
Console.WriteLine("board  round    fps  p50 ms  p99 ms  draws  triangles  (rects)  attackers  msaa  renderer");
// One list per board name, with a result added in each round.
var results = new Dictionary<string, List<FrameRun.Result>>();
for (int round = 1; round <= rounds; round++)
{
    // Every board runs once before the next round starts, so a slow spell of the machine is spread
    // over the boards.
    foreach (var name in boards)
    {
        var board = Board.Named(name);
        string? shot = shots is null ? null : Path.Combine(shots, name + ".png");
        var result = FrameRun.Measure(board, frames, warmup, seed, msaa, lod, shot);
        if (result is null)
        {
            // One failed board ends the whole run, without the medians; rows already printed stay.
            return 1;
        }

        (results.TryGetValue(name, out var list) ? list : results[name] = new()).Add(result);
        Print(name, round.ToString(inv), result);
    }
}

if (rounds > 1)
{
    foreach (var name in boards)
    {
        var list = results[name];
        // Starts from a real run, the middle one by frame rate, and keeps its draws, triangles and
        // attackers. The three timings are then replaced by their own medians, so they may come
        // from different rounds. With two rounds the index is 2 / 2 = 1, the faster run.
        Print(name, "median", list.OrderBy(r => r.Fps).ElementAt(list.Count / 2) with
        {
            Fps = Median(list.Select(r => r.Fps)),
            P50 = Median(list.Select(r => r.P50)),
            P99 = Median(list.Select(r => r.P99)),
        });
    }
}

return 0;

// The column widths have to match the heading line printed above the first round.
void Print(string name, string round, FrameRun.Result r) =>
    Console.WriteLine(string.Format(inv, "{0,-5}  {1,5}  {2,5:F1}  {3,6:F2}  {4,6:F2}  {5,5:F0}  {6,9:N0}  {7,7:N0}  {8,4}->{9,-4}  {10,4}  {11}",
        name, round, r.Fps, r.P50, r.P99, r.Draws, r.Triangles, r.RectangleTriangles, r.AttackersAtStart, r.AttackersAtEnd, r.Multisampled, r.Renderer));

// Needs at least one value. An even count takes the mean of the middle two: 100 and 120 give 110.
static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
}

// NumberStyles.None admits digits only, so "+5", "-5", " 5" and "1,000" fail just like 0 or a
// number too large for an int.
static int Positive(string name, string value) =>
    int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException($"{name}: '{value}' must be a whole number above 0.");

// Takes the first three fields of the Linux load file, so "0.42 0.36 0.30 1/512 1234" becomes
// "0.42 0.36 0.30"; where the file is missing or cannot be read it gives "n/a".
static string LoadAverage()
{
    try
    {
        return File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "n/a";
    }
    catch (IOException)
    {
        return "n/a";
    }
}
