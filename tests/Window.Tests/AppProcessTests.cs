/*
 * Runs the app as a child process through RunningApp, feeds it pointer and key input, and reads
 * back what its engine saw and what its store holds. Input takes effect in a later frame, so each
 * step waits two frames before asserting. Both runs of the kill test get the same temporary
 * directory, which is how the second start finds what the first one saved. xUnit builds a new
 * instance for each test, so the two tests have separate directories.
 */
using System.Numerics;
using static Raylib_cs.Raylib;

namespace Volkari.Window.Tests;

/// <summary>The real app as its own process: real X input in, a clean end on a close request, a kill that loses nothing saved.</summary>
[Collection("Window")]
public sealed class AppProcessTests : IDisposable
{
    private const ulong XK_space = 0x20;
    private readonly TempDirectory _dir = new("volkari-app-");

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    public void Real_pointer_and_key_events_reach_the_engine_and_a_close_request_ends_the_app_with_0()
    {
        using var app = RunningApp.Start(_dir.Path);
        Assert.Equal((540, 960), app.WindowSize);

        var at = new Vector2(120, 300);
        app.MoveTo(at);
        app.Frames(2);
        Assert.Equal((at, false), app.Pointer());

        app.Press();
        app.Frames(2);
        Assert.Equal((at, true), app.Pointer());
        app.MoveTo(new Vector2(400, 700));
        app.Frames(2);
        Assert.Equal((new Vector2(400, 700), true), app.Pointer());
        app.Release();
        app.Frames(2);
        Assert.False(app.Pointer().Down);

        app.Key(XK_space, down: true);
        app.Frames(2);
        Assert.True(app.KeyDown("Space"));
        app.Key(XK_space, down: false);
        app.Frames(2);
        Assert.False(app.KeyDown("Space"));

        var shot = _dir.File("window.png");
        app.Screenshot(shot);
        var image = LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            Assert.True(DistinctColours(image) > 20, "the frame has something drawn in it");
        }
        finally
        {
            UnloadImage(image);
        }

        // The output is searched after the close, so an error logged on the way out fails the test
        // too.
        Assert.Equal(0, app.Close());
        Assert.DoesNotContain("[Error]", app.Output);
    }

    [WindowFact]
    public void A_killed_app_leaves_its_store_readable_and_the_next_start_reads_what_it_saved()
    {
        const string key = "AdMediationUserId";
        string? saved;
        using (var first = RunningApp.Start(_dir.Path))
        {
            // The kill has to wait until the key is in the store file; killed earlier, the app
            // would leave nothing to compare.
            first.FramesUntil(() => RunningApp.StoreFileMentions(_dir.Path, key), $"'{key}' to be saved");
            first.Frames(10);
            first.Kill();
            Assert.True(first.HasExited);
        }

        // the store opens writable (the lock died with the process) and holds what was flushed
        saved = RunningApp.ReadPreference(_dir.Path, key);
        Assert.False(string.IsNullOrEmpty(saved));

        using (var second = RunningApp.Start(_dir.Path))
        {
            second.Frames(10);
            Assert.Equal(0, second.Close());
            Assert.DoesNotContain("[Error]", second.Output);
        }

        // An unchanged value shows that the second start kept the stored id instead of writing a
        // new one.
        Assert.Equal(saved, RunningApp.ReadPreference(_dir.Path, key));
    }

    /// <summary>
    /// Samples each 16th pixel both ways, 34 x 60 = 2040 points for a 540 x 960 shot, and packs
    /// red, green and blue into one int so the set counts distinct colours; alpha is ignored.
    /// </summary>
    private static int DistinctColours(Raylib_cs.Image image)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 16)
        {
            for (int x = 0; x < image.Width; x += 16)
            {
                var c = GetImageColor(image, x, y);
                seen.Add((c.R << 16) | (c.G << 8) | c.B);
            }
        }

        return seen.Count;
    }
}
