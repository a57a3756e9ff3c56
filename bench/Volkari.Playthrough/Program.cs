/*
 * Lets the scripted player work through the stages and prints a row from a callback as each one
 * ends, then a summary and the engine's errors. Arguments are checked first, and a bad one ends
 * the program with 64 before a game is started. After that exitCode is the shared result: it
 * starts at 0 and becomes 1 for an uncleared stage, an InvalidOperationException during play or
 * any engine error. The run is disposed before the code is returned.
 */
using System.Diagnostics;
using System.Globalization;
using Volkari.Engine.Physics;
using Volkari.Game.Testing;

// Plays the shipped stages headless from a first start with the scripted player and prints one row per
// stage: the balance check of the stage list and the unit tables.
int stages = 30;
int seed = 1;
int maxTries = 5;
string? assets = null;
bool bullets = false;
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string arg = args[i];
        // Steps the loop's index forward, so the value is not taken for an option in the next
        // pass.
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{arg} needs a value.");
        switch (arg)
        {
            case "--stages":
                stages = Positive(arg, Next());
                break;
            case "--seed":
                seed = Number(arg, Next());
                break;
            case "--tries":
                maxTries = Positive(arg, Next());
                break;
            case "--assets":
                assets = Path.GetFullPath(Next());
                // Checked here so that a mistyped folder gives a plain message and not a failure
                // while the game is loading.
                if (!Directory.Exists(assets))
                {
                    Console.Error.WriteLine($"--assets: no folder {assets}");
                    return 64;
                }

                break;
            case "--bullets":
                bullets = true;
                break;
            case "-h":
            case "--help":
                Console.WriteLine("Volkari.Playthrough [--stages N (30)] [--seed S (1)] [--tries T (5)] [--assets DIR (the shipped ones)] [--bullets]");
                Console.WriteLine("Plays the first N stages headless with the scripted player, from a first start on a temporary data folder.");
                Console.WriteLine("--bullets adds, after each stage, the bullets in play and asleep in the solver, the bullets the pools");
                Console.WriteLine("have made and the broad phase's pairs, and the pools' sizes at the end.");
                return 0;
            default:
                Console.Error.WriteLine($"Unknown argument '{arg}'; try --help.");
                return 64;
        }
    }
}
catch (ArgumentException e)
{
    // Number and Positive turn every parse failure into an ArgumentException, so this one type
    // covers all bad values.
    Console.Error.WriteLine(e.Message);
    return 64;
}

var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"seed {seed}, up to {maxTries} tries a stage{(assets is null ? "" : ", assets from " + assets)}");
Console.WriteLine("stage  first try  tries  buys  price  coins  blocks  top  closest  game s  wall s" + (bullets ? "  in play  asleep  made  pairs" : ""));
// Started before the game is, so the wall time in the summary includes loading.
var total = Stopwatch.StartNew();
int firstTries = 0;
int played = 0;
int exitCode = 0;
using (var run = Playthrough.Start(seed, assetsDirectory: assets))
{
    try
    {
        // Called with each stage's result; it updates the counters declared above, which the
        // summary reads after Play has returned.
        run.Player.Play(stages, maxTries, onStage: r =>
        {
            played++;
            firstTries += r.WonFirstTry ? 1 : 0;
            // The column is about the first try: "lost" in small letters is a stage cleared on a
            // later one, "LOST" a stage not cleared at all.
            string outcome = r.WonFirstTry ? "won" : r.Cleared ? "lost" : "LOST";
            string row = string.Format(inv, "{0,5}  {1,9}  {2,5}  {3,4}  {4,5}  {5,5}  {6,6}  {7,3}  {8,7:F1}  {9,6:F1}  {10,6:F1}",
                r.Stage, outcome, r.Tries, r.Purchases, r.Price, r.Coins, r.Blocks, r.TopLevel, r.Closest, r.GameSeconds, r.WallSeconds);
            if (bullets)
            {
                var census = BulletCensus.Of(run.Engine.Context);
                int pairs = run.Engine.Context.GetSystem<PhysicsWorld>().BroadphasePairs;
                // The widths match the extra headings that --bullets adds to the first line.
                row += string.Format(inv, "  {0,7}  {1,6}  {2,4}  {3,5}", census.InPlay, census.Asleep, census.Made, pairs);
            }

            Console.WriteLine(row);
            if (!r.Cleared)
            {
                Console.WriteLine($"stage {r.Stage} not cleared in {maxTries} tries; stopping");
                // The callback gives nothing back to Play, so all it can do here is report the
                // stage and set the exit code.
                exitCode = 1;
            }
        });
    }
    catch (InvalidOperationException e)
    {
        // Play was cut short, but the summary and the engine errors below are still printed.
        Console.WriteLine(e.Message);
        exitCode = 1;
    }

    // Counts the stages reported, not those asked for: a run of 30 that ends at stage 13 with one
    // first try lost and 13 failed reads "11 of 13".
    Console.WriteLine(string.Format(inv, "{0} of {1} stages won at the first try; {2} purchases, {3} merges, {4} moves; {5:F1} s wall",
        firstTries, played, run.Player.Purchases, run.Player.Merges, run.Player.Moves, total.Elapsed.TotalSeconds));
    if (bullets)
    {
        var census = BulletCensus.Of(run.Engine.Context);
        Console.WriteLine("bullets made per pool: " + string.Join(", ", census.Pools.Select(p => $"{p.Template} {p.Made}")) + $"; {census.Made} in all");
    }

    foreach (var error in run.Engine.Errors)
    {
        Console.WriteLine($"engine error: {error.Message}");
        // Even a run that won every stage fails when the engine logged an error.
        exitCode = 1;
    }
}

return exitCode;

// Takes a leading sign, so negative seeds work; text and numbers beyond the int range get the same
// message.
static int Number(string name, string value) =>
    int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new ArgumentException($"{name}: '{value}' is not a whole number.");

// Parses through Number first, so "abc" is reported as not a number, while "0" and "-3" get the
// message about being above 0.
static int Positive(string name, string value)
{
    int n = Number(name, value);
    return n > 0 ? n : throw new ArgumentException($"{name}: '{value}' must be above 0.");
}
