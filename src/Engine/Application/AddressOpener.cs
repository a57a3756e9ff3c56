using System.Diagnostics;

namespace Volkari.Engine;

/// <summary>
/// Hands a web address to the system's own opener (the desktop's browser). Only absolute http and https
/// addresses go out, each as the opener's one argument and never through a command shell; anything else is
/// refused with a warning, so text from outside cannot turn into a file, a program or a command.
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

    /// <summary>The opener of this system with the address as its single argument; no shell in between.</summary>
    public static ProcessStartInfo StartInfoFor(Uri address)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer.exe"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(address.AbsoluteUri);
        return start;
    }

    private static void LaunchProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
    }

    private static string Quote(string? text) => text is null ? "(none)" : "'" + (text.Length > 200 ? text[..200] + "..." : text) + "'";
}
