using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using PlinthCommon.Domain;
using Volkari.Engine.Storage;

namespace Volkari.Window.Tests;

/// <summary>
/// The built desktop app (Volkari.Desktop, copied next to these tests by the project reference) running as
/// a child process on the test's display, with its data and cache folders in a test directory. Input goes in
/// as real X events; the app's --control channel answers when frames are drawn, where named objects are and
/// what it sees, and writes screenshots. Every wait is bounded by <see cref="Timeout"/>.
/// </summary>
internal sealed class RunningApp : IDisposable
{
    /// <summary>
    /// Game time per frame of a scripted run: the same engine states whatever the machine's speed. Two physics
    /// steps a frame, so a stage is played in half the frames of a run at the game's own 0.02 s step.
    /// </summary>
    public const float FrameDelta = 0.04f;

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly XInput _x;
    private readonly BlockingCollection<string> _replies = new();
    private readonly StringBuilder _output = new();
    private readonly Lock _outputGate = new();

    private RunningApp(Process process, XInput x, string dataHome)
    {
        _process = process;
        _x = x;
        DataHome = dataHome;
    }

    /// <summary>The data home the app was given; its saves are in <see cref="DataDirectoryOf"/> it.</summary>
    public string DataHome { get; }

    public nuint Window { get; private set; }

    public (int Width, int Height) WindowSize => _x.SizeOf(Window);

    public bool HasExited => _process.HasExited;

    /// <summary>What the app wrote to standard output and error so far (for failure messages).</summary>
    public string Output
    {
        get
        {
            lock (_outputGate)
            {
                return _output.ToString();
            }
        }
    }

    // the product name names the data folder
    public static string DataDirectoryOf(string dataHome) => Path.Combine(dataHome, Volkari.Game.GameInfo.Title);

    /// <summary>Starts the app with <paramref name="dataHome"/> as its data home (and its other folders under it) and waits until its window shows its first frames.</summary>
    public static RunningApp Start(string dataHome)
    {
        var display = WindowEnvironment.EnsureDisplay();
        var app = Path.Combine(AppContext.BaseDirectory, "Volkari.Desktop.dll");
        Assert.True(File.Exists(app), "the desktop app is built next to the tests: " + app);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(app);
        start.ArgumentList.Add("--control");
        // as fast as the machine draws: the game time per frame is fixed, so the run is the same, only sooner
        start.ArgumentList.Add("--uncapped");
        start.ArgumentList.Add("--fixed-delta");
        start.ArgumentList.Add(FrameDelta.ToString("R", CultureInfo.InvariantCulture));
        start.Environment["DISPLAY"] = display;
        // saves, the GL driver's shader cache and everything else of the app's: in the test's folder
        Volkari.Testing.TestUserFolders.Isolate(start, dataHome);
        start.Environment.Remove("WAYLAND_DISPLAY");

        var x = new XInput(display);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
        }
        catch
        {
            x.Dispose();
            throw;
        }

        var running = new RunningApp(process, x, dataHome);
        try
        {
            running.Attach();
            running.WaitForWindow();
            return running;
        }
        catch
        {
            running.Dispose();
            throw;
        }
    }

    /// <summary>Waits until <paramref name="count"/> more frames are drawn; returns the app's frame count.</summary>
    public long Frames(int count)
    {
        var reply = Ask(FormattableString.Invariant($"frames {count}"), "frames");
        return long.Parse(reply, CultureInfo.InvariantCulture);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds, checking every few frames; fails after <see cref="Timeout"/>.</summary>
    public void FramesUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Timeout)
            {
                Assert.Fail($"Timed out waiting for {what}.\n{Output}");
            }

            Frames(5);
        }
    }

    /// <summary>Writes the next drawn frame to <paramref name="path"/>.</summary>
    public void Screenshot(string path)
    {
        var reply = Ask("screenshot " + path, "screenshot");
        Assert.True(reply == "ok" && File.Exists(path), $"the screenshot was not written ({reply}).\n{Output}");
    }

    /// <summary>Window pixels (top-left origin) of every active object of that name.</summary>
    public IReadOnlyList<Vector2> Locate(string name)
    {
        var parts = Ask("locate " + name, "located").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int count = int.Parse(parts[0], CultureInfo.InvariantCulture);
        var points = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            points[i] = new Vector2(
                float.Parse(parts[1 + (2 * i)], CultureInfo.InvariantCulture),
                float.Parse(parts[2 + (2 * i)], CultureInfo.InvariantCulture));
        }

        return points;
    }

    /// <summary>The one active object of that name, in window pixels.</summary>
    public Vector2 LocateOne(string name)
    {
        var found = Locate(name);
        Assert.True(found.Count == 1, $"expected one active '{name}', found {found.Count}");
        return found[0];
    }

    /// <summary>Where the engine's pointer is (window pixels) and whether it is pressed.</summary>
    public (Vector2 Position, bool Down) Pointer()
    {
        var parts = Ask("pointer", "pointer").Split(' ');
        return (new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture)), parts[2] == "down");
    }

    /// <summary>Whether the engine holds that key (a name of Volkari.Engine.Input.Key) down.</summary>
    public bool KeyDown(string key) => Ask("key " + key, "key") == "down";

    public void MoveTo(Vector2 windowPoint) => _x.MovePointer(Window, windowPoint.X, windowPoint.Y);

    public void Press() => _x.Button(1, down: true);

    public void Release() => _x.Button(1, down: false);

    public void Key(ulong keysym, bool down) => _x.Key(keysym, down);

    /// <summary>A left click held for a few frames, as a mouse button gives it: move, press, release, with frames in between.</summary>
    public void Click(Vector2 windowPoint)
    {
        MoveTo(windowPoint);
        Frames(2);
        Press();
        Frames(3);
        Release();
        Frames(2);
    }

    /// <summary>
    /// Left presses and releases back to back, <paramref name="count"/> of each, with no frame asked for in
    /// between (a touchpad's tap, <c>xdotool click</c>): most often they all reach the window within one of its frames.
    /// </summary>
    public void Tap(Vector2 windowPoint, int count = 1)
    {
        MoveTo(windowPoint);
        Frames(2);
        for (int i = 0; i < count; i++)
        {
            Press();
            Release();
        }

        // the engine gives each edge a frame of its own
        Frames((2 * count) + 2);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in steps a frame apart to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        MoveTo(from);
        Frames(2);
        Press();
        Frames(3);
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Frames(1);
        }

        Frames(3);
        Release();
        Frames(2);
    }

    /// <summary>Closes the window as a player does and waits for the process to end; returns its exit code.</summary>
    public int Close()
    {
        _x.RequestClose(Window);
        return WaitForExit();
    }

    /// <summary>Ends the process at once (SIGKILL): nothing of it runs after this.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: false);
        WaitForExit();
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Timeout))
        {
            Assert.Fail($"The app did not end within {Timeout.TotalSeconds} s.\n{Output}");
        }

        // the asynchronous readers drain what is left
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>The text stored under <paramref name="key"/> in the app's preference file, read as the game reads it; null when absent.</summary>
    public static string? ReadPreference(string dataHome, string key)
    {
        var log = new Volkari.Engine.EngineLog { Quiet = true };
        using var store = new PreferenceStore(DataDirectoryOf(dataHome), log);
        Assert.False(store.IsReadOnly, "no other process holds the store: " + store.ReadOnlyReason);
        Assert.Equal(0, log.ErrorCount);
        return store.HasKey(key) ? store.GetString(key) : null;
    }

    /// <summary>
    /// The user record as the preference file on disk holds it now (null: none stored yet), read as raw
    /// text so it works while the app runs and holds the store's lock.
    /// </summary>
    public static UserInfo? StoredUser(string dataHome)
    {
        var file = Path.Combine(DataDirectoryOf(dataHome), PreferenceStore.DefaultFileName);
        string text;
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            text = File.ReadAllText(file);
        }
        catch (IOException)
        {
            return null;
        }

        using var document = JsonDocument.Parse(text);
        if (!document.RootElement.GetProperty("values").TryGetProperty(UserRecordKey, out var entry))
        {
            return null;
        }

        return RecordJson.FromJson<UserInfoRepository>(entry.GetProperty("s").GetString())?.UserInfo;
    }

    /// <summary>The user record read through the store as the next start reads it, once no app runs on <paramref name="dataHome"/>.</summary>
    public static UserInfo? SavedUser(string dataHome) =>
        RecordJson.FromJson<UserInfoRepository>(ReadPreference(dataHome, UserRecordKey))?.UserInfo;

    /// <summary>The preference key of the user record.</summary>
    public const string UserRecordKey = "UserInfoRepository";

    /// <summary>
    /// Whether the preference file on disk names <paramref name="key"/>: a look at the raw text that does
    /// not open the store (the running app holds its lock).
    /// </summary>
    public static bool StoreFileMentions(string dataHome, string key)
    {
        var file = Path.Combine(DataDirectoryOf(dataHome), PreferenceStore.DefaultFileName);
        try
        {
            return File.Exists(file) && File.ReadAllText(file).Contains('"' + key + '"', StringComparison.Ordinal);
        }
        catch (IOException)
        {
            // caught between the write and the rename of a flush: look again next time
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
        _x.Dispose();
        _replies.Dispose();
    }

    private void Attach()
    {
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                _replies.CompleteAdding();
                return;
            }

            if (e.Data.StartsWith("@ ", StringComparison.Ordinal))
            {
                _replies.Add(e.Data[2..]);
            }

            Note(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Note(e.Data);
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    private void Note(string line)
    {
        lock (_outputGate)
        {
            _output.AppendLine(line);
        }
    }

    private void WaitForWindow()
    {
        // the first answer comes from a frame drawn in the open window; the window system may still be
        // mapping it, so look again a frame later until it shows
        var clock = Stopwatch.StartNew();
        Frames(1);
        while ((Window = _x.FindWindowOf(_process.Id)) == 0)
        {
            if (clock.Elapsed > Timeout)
            {
                Assert.Fail($"No window of the app showed within {Timeout.TotalSeconds} s.\n{Output}");
            }

            Frames(1);
        }
    }

    private string Ask(string command, string answer)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var left = Timeout - clock.Elapsed;
            if (left <= TimeSpan.Zero || !_replies.TryTake(out var reply, left))
            {
                throw new Xunit.Sdk.XunitException(_replies.IsCompleted
                    ? $"The app ended (exit code {(_process.HasExited ? _process.ExitCode : -1)}) before answering '{command}'.\n{Output}"
                    : $"The app did not answer '{command}' within {Timeout.TotalSeconds} s.\n{Output}");
            }

            if (reply.StartsWith("error ", StringComparison.Ordinal))
            {
                Assert.Fail($"The app refused '{command}': {reply}");
            }

            if (reply == answer || reply.StartsWith(answer + " ", StringComparison.Ordinal))
            {
                return reply.Length > answer.Length ? reply[(answer.Length + 1)..] : "";
            }
        }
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
