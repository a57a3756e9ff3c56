using System.Diagnostics;
using System.Runtime.CompilerServices;
using Volkari.Engine;

namespace TarvelloKit.Common;

/// <summary>
/// The kit's levelled log. The five calls exist only in development and editor builds: elsewhere each call is
/// removed where it is written, together with the evaluation of its argument. <see cref="LogLevel"/> is in every build.
/// </summary>
public static class Log
{
    private static readonly ContextLocal<StrongBox<LogLevel>> Level = new(static () => new StrongBox<LogLevel>(LogLevel.Debug));

    /// <summary>The filter, per engine context (a fresh one starts at <see cref="LogLevel.Debug"/>); Debug while no context is current.</summary>
    public static LogLevel LogLevel
    {
        get => EngineContext.HasCurrent ? Level.GetOrCreate().Value : LogLevel.Debug;
        set => Level.GetOrCreate().Value = value;
    }

    [Conditional(DevLog.DevelopmentSymbol)]
    [Conditional(DevLog.EditorSymbol)]
    public static void Verbose(object? message)
    {
        if (LogLevel >= LogLevel.Verbose)
        {
            DevLog.Info(message);
        }
    }

    [Conditional(DevLog.DevelopmentSymbol)]
    [Conditional(DevLog.EditorSymbol)]
    public static void Debug(object? message)
    {
        if (LogLevel >= LogLevel.Debug)
        {
            DevLog.Info(message);
        }
    }

    [Conditional(DevLog.DevelopmentSymbol)]
    [Conditional(DevLog.EditorSymbol)]
    public static void Info(object? message)
    {
        if (LogLevel >= LogLevel.Info)
        {
            DevLog.Info(message);
        }
    }

    [Conditional(DevLog.DevelopmentSymbol)]
    [Conditional(DevLog.EditorSymbol)]
    public static void Warn(object? message)
    {
        if (LogLevel >= LogLevel.Warn)
        {
            DevLog.Warning(message);
        }
    }

    [Conditional(DevLog.DevelopmentSymbol)]
    [Conditional(DevLog.EditorSymbol)]
    public static void Error(object? message)
    {
        if (LogLevel >= LogLevel.Error)
        {
            DevLog.Error(message);
        }
    }
}
