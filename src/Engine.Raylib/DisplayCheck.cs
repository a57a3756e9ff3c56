namespace Volkari.Engine.Raylib;

/// <summary>
/// Whether a window can be opened at all. On Linux the native layer crashes the process when it finds no
/// display server, so we ask the environment first and stop with a message instead.
/// </summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            reason = "";
            return true;
        }

        reason = "No display found (neither DISPLAY nor WAYLAND_DISPLAY is set). Start the game from a desktop session, or under a virtual X server: xvfb-run -a dotnet run --project src/Volkari.Desktop";
        return false;
    }
}
