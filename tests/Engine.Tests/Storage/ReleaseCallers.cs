// This file is compiled as a release build would be: without the development symbols.
#undef VOLKARI_DEV
#undef VOLKARI_EDITOR

namespace Volkari.Engine.Tests.Storage;

internal static class ReleaseCallers
{
    /// <summary>Makes every development log call; answers how many of their arguments were evaluated.</summary>
    public static int LogEverything()
    {
        int evaluated = 0;
        DevLog.Info(Count(ref evaluated));
        DevLog.Warning(Count(ref evaluated));
        DevLog.Error(Count(ref evaluated));
        return evaluated;
    }

    private static string Count(ref int evaluated)
    {
        evaluated++;
        return "evaluated";
    }
}
