using Volkari.Engine;
using Volkari.Engine.Storage;
using Volkari.Game;

namespace PlinthCommon.Persistence;

/// <summary>
/// Plain data records as compact JSON text in the engine's preference store, one record per key. The store is
/// flushed by <see cref="Save"/> only when something was written since the last flush.
/// </summary>
public static class PrefsSerializer
{
    private static readonly object LockObject = new();
    // per engine context, like the store it marks: a fresh context starts with nothing to flush
    private static readonly ContextLocal<ChangeMark> Change = new(static () => new ChangeMark());

    /// <summary>True after a <see cref="SetData{T}"/> until a flush succeeds.</summary>
    internal static bool HasChange => Change.GetOrCreate().Value;

    /// <summary>The record stored under <paramref name="key"/>; default when the key is missing or holds the empty text.</summary>
    /// <exception cref="RecordJsonException">The stored text is not JSON, or not a T.</exception>
    public static T? GetData<T>(string key) => RecordJson.FromJson<T>(Preferences.GetString(key, ""));

    /// <summary>
    /// Stores the text of <paramref name="data"/> (the empty text for null) under <paramref name="key"/> and marks a
    /// change. False when anything failed; the failure is logged and a change is marked all the same.
    /// </summary>
    public static bool SetData<T>(string key, T data)
    {
        bool stored = PreferenceRecords.TryStore(key, data);
        Change.GetOrCreate().Value = true;
        return stored;
    }

    /// <summary>Flushes the preference store when a change is marked. A flush error reaches the caller and keeps the mark.</summary>
    public static void Save() => PreferenceRecords.FlushIfChanged(LockObject, ref Change.GetOrCreate().Value);

    private static PreferenceStore Preferences => EngineContext.Current.Preferences;
}
