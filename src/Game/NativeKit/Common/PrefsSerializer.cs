using Volkari.Engine;
using Volkari.Engine.Storage;
using Volkari.Game;

namespace TarvelloKit.Common;

/// <summary>
/// The kit's records in the preference store: like the common library's serializer, but a missing, empty or
/// unreadable text answers the caller's default. Its change flag and lock are its own.
/// </summary>
public static class PrefsSerializer
{
    private static readonly object LockObject = new();
    // per engine context, like the store it marks: a fresh context starts with nothing to flush
    private static readonly ContextLocal<ChangeMark> Change = new(static () => new ChangeMark());

    internal static bool HasChange => Change.GetOrCreate().Value;

    public static T? GetData<T>(string key, T? defaultValue = default)
    {
        var text = EngineContext.Current.Preferences.GetString(key, "");
        if (text.Length == 0)
        {
            return defaultValue;
        }

        try
        {
            return RecordJson.FromJson<T>(text);
        }
        catch (Exception)
        {
            // unreadable text is as good as none here
            return defaultValue;
        }
    }

    /// <summary>Stores the text of <paramref name="data"/>; false (and a logged error) when that failed. Marks a change either way.</summary>
    public static bool SetData<T>(string key, T data)
    {
        bool stored = PreferenceRecords.TryStore(key, data);
        Change.GetOrCreate().Value = true;
        return stored;
    }

    /// <summary>Flushes the store when a change is marked; a flush error reaches the caller and keeps the mark.</summary>
    public static void Save() => PreferenceRecords.FlushIfChanged(LockObject, ref Change.GetOrCreate().Value);
}
