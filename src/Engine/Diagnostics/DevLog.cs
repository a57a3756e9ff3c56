using System.Diagnostics;

namespace Volkari.Engine;

/// <summary>
/// Log calls for development: they exist only where the calling code is compiled with
/// <see cref="DevelopmentSymbol"/> or <see cref="EditorSymbol"/> (Debug builds define the first). Elsewhere the
/// compiler removes each call together with the evaluation of its arguments, so they cost nothing in release.
/// Entries go to the current context's log, or to standard error when there is none.
/// </summary>
public static class DevLog
{
    public const string DevelopmentSymbol = "VOLKARI_DEV";
    public const string EditorSymbol = "VOLKARI_EDITOR";

    [Conditional(DevelopmentSymbol)]
    [Conditional(EditorSymbol)]
    public static void Info(object? message) => Write(LogLevel.Info, message);

    [Conditional(DevelopmentSymbol)]
    [Conditional(EditorSymbol)]
    public static void Warning(object? message) => Write(LogLevel.Warning, message);

    [Conditional(DevelopmentSymbol)]
    [Conditional(EditorSymbol)]
    public static void Error(object? message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, object? message)
    {
        var text = message?.ToString() ?? "null";
        if (!EngineContext.HasCurrent)
        {
            Console.Error.WriteLine($"[{level}] {text}");
            return;
        }

        var log = EngineContext.Current.Log;
        switch (level)
        {
            case LogLevel.Info:
                log.Info(text);
                break;
            case LogLevel.Warning:
                log.Warning(text);
                break;
            default:
                log.Error(text);
                break;
        }
    }
}
