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
    private static bool _hasChange;

    /// <summary>True after a <see cref="SetData{T}"/> until a flush succeeds.</summary>
    internal static bool HasChange => _hasChange;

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
        _hasChange = true;
        return stored;
    }

    /// <summary>Flushes the preference store when a change is marked. A flush error reaches the caller and keeps the mark.</summary>
    public static void Save() => PreferenceRecords.FlushIfChanged(LockObject, ref _hasChange);

    internal static void ResetForTests() => _hasChange = false;

    private static PreferenceStore Preferences => EngineContext.Current.Preferences;
}
