/*
 * Plays one board in a real window and turns the time stamps of its frames into a frame rate,
 * percentiles and mean draw counts. Measure creates a context on its own temporary folder, runs
 * the launch steps, stores the board and only then loads the scene, which starts from that record.
 * A handler run before each frame takes the stamps and adds up the statistics of the frame before
 * it; the result is worked out once the window has closed. The folder is deleted and a still
 * usable earlier context is made current again on each way out.
 */
using System.Diagnostics;
using Volkari.Desktop;
using Volkari.Engine;
using Volkari.Engine.Raylib;
using Volkari.Game;
using Volkari.Game.Presentation;

namespace Volkari.FrameBench;

/// <summary>One board drawn in the game's window: a fresh context on a temporary data folder, the app's launch steps.</summary>
internal static class FrameRun
{
    /// <summary>
    /// Game time per frame, whatever the real time was, so a fast and a slow machine play through
    /// the same game moments.
    /// </summary>
    public const float FrameDelta = 1f / 60f;

    /// <summary>
    /// P50 and P99 are milliseconds; draws and triangles are means over the measured frames. The
    /// attacker counts are taken at the first measured frame and after the window has closed.
    /// </summary>
    public sealed record Result(double Fps, double P50, double P99, double Draws, double Triangles, double RectangleTriangles, int AttackersAtStart, int AttackersAtEnd, string Multisampled, string Renderer);

    /// <summary>Measures <paramref name="frames"/> frames after <paramref name="warmup"/>; null when the game could not start (the reason is printed).</summary>
    public static Result? Measure(Board board, int frames, int warmup, int seed, string msaa, bool lod, string? screenshot)
    {
        var folder = Path.Combine(Path.GetTempPath(), "volkari-framebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Remembered so that the finally block can hand the current context back to the caller.
        var previous = EngineContext.HasCurrent ? EngineContext.Current : null;
        try
        {
            var assets = GameLaunch.AssetsDirectory;
            using var context = new EngineContext(new EngineOptions
            {
                AssetsDirectory = assets,
                ProductName = GameInfo.Title,
                DataDirectory = Path.Combine(folder, "data"),
                CacheDirectory = Path.Combine(folder, "cache"),
                RandomSeed = seed,
            });
            EngineContext.Current = context;
            GameLaunch.Initialize();
            // the launch step seeds from the system; the same board must play the same way every run
            context.Random.InitState(seed);
            // Has to come after Initialize and before the scene loads, or the game would not start
            // from this board.
            board.Store();
            if (!GameLaunch.LoadGameScene(context))
            {
                Console.Error.WriteLine("The game scene could not be loaded; see the log above.");
                return null;
            }

            var options = new DesktopOptions
            {
                Title = GameInfo.Title + " frame bench",
                // one frame more than measured: each frame's time runs from its start to the next one's
                MaxFrames = warmup + frames + 1,
                Uncapped = true,
                FixedFrameDelta = FrameDelta,
                Antialiasing = msaa switch { "on" => MsaaMode.Always, "off" => MsaaMode.Off, _ => MsaaMode.HardwareOnly },
                LevelOfDetail = lod,
                ScreenshotPath = screenshot,
            };
            var host = GameLaunch.CreateHost(context, options, assets);
            // One stamp more than frames, because n durations need n + 1 edges.
            var stamps = new long[frames + 1];
            double draws = 0, triangles = 0, rectangles = 0;
            int atStart = 0;
            var attackers = new List<AttackerAgent>();
            host.BeforeFrame += h =>
            {
                long drawn = h.FramesDrawn;
                if (drawn < warmup)
                {
                    return;
                }

                // With a warm-up of 120 and 600 frames, drawn runs on to 720 and i from 0 to 600,
                // the last index of stamps.
                int i = (int)(drawn - warmup);
                stamps[i] = Stopwatch.GetTimestamp();
                if (i == 0)
                {
                    // No measured frame has been drawn yet at i = 0, so there are no statistics to
                    // add, only the attackers to count.
                    atStart = Alive(context, attackers);
                }
                else
                {
                    // the frame just drawn
                    var stats = h.LastFrameStats;
                    draws += stats.MeshDraws;
                    triangles += stats.Triangles;
                    rectangles += stats.RectangleTriangles;
                }
            };

            int code = host.Run();
            if (code != DesktopHost.ExitOk)
            {
                Console.Error.WriteLine($"The window did not run (exit code {code}).");
                return null;
            }

            if (context.Log.ErrorCount > 0)
            {
                // Engine errors are only reported here; the measurement is still returned.
                Console.Error.WriteLine($"{context.Log.ErrorCount} engine error(s) while drawing {board.Name}; see the log above.");
            }

            var times = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                // Stopwatch ticks divided by ticks per second, times 1000 for milliseconds.
                times[i] = (stamps[i + 1] - stamps[i]) * 1000.0 / Stopwatch.Frequency;
            }

            double total = times.Sum();
            // Percentile needs ascending order; the sort loses which frame was slow, which nothing
            // below needs.
            Array.Sort(times);
            return new Result(
                Fps: frames * 1000.0 / total,
                P50: Percentile(times, 0.50),
                P99: Percentile(times, 0.99),
                Draws: draws / frames,
                Triangles: triangles / frames,
                RectangleTriangles: rectangles / frames,
                AttackersAtStart: atStart,
                AttackersAtEnd: Alive(context, attackers),
                Multisampled: host.Multisampled ? "on" : "off",
                Renderer: host.Renderer ?? "unknown");
        }
        finally
        {
            // A disposed context is not made current again.
            if (previous is { IsDisposed: false })
            {
                EngineContext.Current = previous;
            }

            // The context belongs to the try block, so it is disposed before the folder under it
            // is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Clears and refills the caller's list, then counts the attackers that are enabled and not
    /// dead.
    /// </summary>
    private static int Alive(EngineContext context, List<AttackerAgent> into)
    {
        into.Clear();
        context.Scenes.FindAll(into);
        return into.Count(a => a.IsActiveAndEnabled && !a.IsDead);
    }

    // nearest rank
    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
