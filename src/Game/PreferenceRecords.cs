using Volkari.Engine;
using Volkari.Engine.Storage;

namespace Volkari.Game;

/// <summary>
/// The write and flush steps the game's record serializers share. Each serializer keeps its own change flag and
/// lock and hands them in, so one's change never flushes or clears the other's.
/// </summary>
/// <summary>A serializer's "written since the last flush" flag, one per engine context.</summary>
internal sealed class ChangeMark
{
    public bool Value;
}

internal static class PreferenceRecords
{
    /// <summary>Stores the JSON text of <paramref name="data"/> under <paramref name="key"/>; false, with a logged error, when that failed.</summary>
    public static bool TryStore<T>(string key, T data)
    {
        try
        {
            EngineContext.Current.Preferences.SetString(key, RecordJson.ToJson(data));
            return true;
        }
        catch (Exception ex)
        {
            // callers do not read the result, so at least say what was not saved
            if (EngineContext.HasCurrent)
            {
                EngineContext.Current.Log.Error($"Could not store '{key}'", ex);
            }

            return false;
        }
    }

    /// <summary>
    /// Flushes the store when <paramref name="hasChange"/> is set and clears it once the flush went through. A flush
    /// that did not reach the disk (a store that may not write, a full disk) keeps the mark.
    /// </summary>
    public static void FlushIfChanged(object gate, ref bool hasChange)
    {
        lock (gate)
        {
            if (hasChange && EngineContext.Current.Preferences.Flush())
            {
                hasChange = false;
            }
        }
    }
}
