namespace TarvelloKit.Common;

/// <summary>How much the kit's <see cref="Log"/> lets through; compared as numbers.</summary>
public enum LogLevel : byte
{
    Verbose = 5,
    Debug = 4,
    Info = 3,
    Warn = 2,
    Error = 1,
    Suppress = 0,
}
