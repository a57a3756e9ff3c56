using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Volkari.Engine;

/// <summary>
/// Hands a web address to the system's own opener (the desktop's browser). Only absolute http and https
/// addresses go out, never through a command shell: on Windows to the system's address handler as the address
/// itself (no command line to parse), elsewhere as the opener program's one argument. Anything else is refused
/// with a warning, so text from outside cannot turn into a file, a program or a command.
/// </summary>
public sealed class AddressOpener
{
    // Characters a command line would give a meaning to. They are harmless in an argument list, but some
    // system openers pass the address on to a shell of their own.
    private const string ShellCharacters = "\"'`$;|&<>\\^{}";

    private readonly EngineLog _log;
    private readonly Action<ProcessStartInfo> _launch;

    public AddressOpener(EngineLog log, Action<ProcessStartInfo>? launch = null)
    {
        _log = log;
        _launch = launch ?? LaunchProcess;
    }

    /// <summary>Opens <paramref name="address"/>; false (and a warning) when it is refused or the opener cannot start.</summary>
    public bool Open(string? address)
    {
        if (!TryValidate(address, out var uri, out var reason))
        {
            _log.Warning($"Not opening the address {Quote(address)}: {reason}.");
            return false;
        }

        var start = StartInfoFor(uri);
        try
        {
            _launch(start);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning($"The system's opener '{start.FileName}' could not open {uri.AbsoluteUri}: {ex.Message}");
            return false;
        }
    }

    /// <summary>Whether <paramref name="address"/> is an address this opener passes on, and why not.</summary>
    public static bool TryValidate(string? address, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrEmpty(address))
        {
            reason = "it is empty";
            return false;
        }

        foreach (char c in address)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                reason = "it holds blanks or control characters";
                return false;
            }

            if (ShellCharacters.Contains(c))
            {
                reason = $"it holds the character '{c}'";
                return false;
            }
        }

        if (!Uri.TryCreate(address, UriKind.Absolute, out var parsed) || parsed.IsFile || parsed.IsUnc)
        {
            reason = "it is not an absolute web address";
            return false;
        }

        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
        {
            reason = $"the scheme '{parsed.Scheme}' is not http or https";
            return false;
        }

        if (string.IsNullOrEmpty(parsed.Host))
        {
            reason = "it names no host";
            return false;
        }

        uri = parsed;
        reason = "";
        return true;
    }

    /// <summary>How this system opens <paramref name="address"/>; no command shell in between.</summary>
    public static ProcessStartInfo StartInfoFor(Uri address) =>
        StartInfoFor(address, OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux);

    internal static ProcessStartInfo StartInfoFor(Uri address, OSPlatform system)
    {
        if (system == OSPlatform.Windows)
        {
            // the address handler of the shell API, given the address as the thing to open: no program reads it
            // as a command line (explorer.exe would take a comma for one of its own switch separators)
            return new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        }

        var start = new ProcessStartInfo(system == OSPlatform.OSX ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        return start;
    }

    private static void LaunchProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
    }

    private static string Quote(string? text) => text is null ? "(none)" : "'" + (text.Length > 200 ? text[..200] + "..." : text) + "'";
}
