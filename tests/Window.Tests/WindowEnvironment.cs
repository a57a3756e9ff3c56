using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Volkari.Window.Tests;

/// <summary>
/// Gives the window tests a display: the one the session has, or a virtual X server started for this test
/// run (Xvfb picks a free display number itself and reports it once it accepts connections).
/// </summary>
internal static class WindowEnvironment
{
    private static readonly Lock Gate = new();
    private static Process? _xvfb;
    private static string? _display;

    /// <summary>Why the window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason
    {
        get
        {
            if (HasSessionDisplay())
            {
                return null;
            }

            if (!OperatingSystem.IsLinux())
            {
                return "Window tests need a display.";
            }

            return FindOnPath("Xvfb") is null
                ? "Window tests skipped: no DISPLAY and no Xvfb on PATH (install the xvfb package, as .ci/run does)."
                : null;
        }
    }

    /// <summary>The display the native window will use (starting Xvfb when the session has none).</summary>
    public static string EnsureDisplay()
    {
        lock (Gate)
        {
            if (_display is not null)
            {
                return _display;
            }

            if (HasSessionDisplay())
            {
                _display = Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")!;
                return _display;
            }

            var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(SkipReason);
            var psi = new ProcessStartInfo(xvfb)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // -noreset: by default the server resets when its last client leaves, and a client that connects
            // meanwhile (the next app of a test that killed the previous one) is turned away
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            {
                psi.ArgumentList.Add(a);
            }

            _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
            _xvfb.ErrorDataReceived += static (_, _) => { };
            _xvfb.BeginErrorReadLine();
            // -displayfd: the number arrives once the server is ready for clients
            var line = _xvfb.StandardOutput.ReadLine();
            if (line is null || !int.TryParse(line.Trim(), out int number))
            {
                throw new InvalidOperationException($"Xvfb did not report a display (got '{line}').");
            }

            _display = ":" + number;
            Environment.SetEnvironmentVariable("DISPLAY", _display);
            // the native window layer reads the C environment, which the managed setter does not touch
            if (setenv("DISPLAY", _display, 1) != 0)
            {
                throw new InvalidOperationException("Could not set DISPLAY for the native layer.");
            }

            AppDomain.CurrentDomain.ProcessExit += static (_, _) => StopXvfb();
            return _display;
        }
    }

    private static void StopXvfb()
    {
        try
        {
            if (_xvfb is { HasExited: false })
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    private static bool HasSessionDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}

/// <summary>A fact that needs a window; skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowEnvironment.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A theory that needs a display; skipped with the reason where there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowEnvironment.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}
