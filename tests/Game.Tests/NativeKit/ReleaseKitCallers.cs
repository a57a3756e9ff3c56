// Compiled as a release build would be: without the development symbols.
#undef VOLKARI_DEV
#undef VOLKARI_EDITOR

using TarvelloKit.Common;

namespace Volkari.Game.Tests.NativeKit;

internal static class ReleaseKitCallers
{
    /// <summary>Makes every kit log call; answers how many of their arguments were evaluated.</summary>
    public static int LogEverything()
    {
        int evaluated = 0;
        Log.Verbose(Count(ref evaluated));
        Log.Debug(Count(ref evaluated));
        Log.Info(Count(ref evaluated));
        Log.Warn(Count(ref evaluated));
        Log.Error(Count(ref evaluated));
        return evaluated;
    }

    private static string Count(ref int evaluated)
    {
        evaluated++;
        return "evaluated";
    }
}
