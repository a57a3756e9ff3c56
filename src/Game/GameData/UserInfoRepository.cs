using PlinthCommon.Persistence;
using Volkari.Engine;
using Volkari.Engine.Storage;

namespace PlinthCommon.Domain;

/// <summary>
/// Owns the one user record of the process, stored as {"_userInfo":{...}} under the key "UserInfoRepository".
/// Read on first access; written by <see cref="Save"/> at the game's save points. "The process" is the engine
/// context: the app has one for its whole run, and a fresh one (each test, a simulated restart over the same
/// data) reads the record anew.
/// </summary>
public class UserInfoRepository
{
    private const string PersistenceKey = "UserInfoRepository";

    private static readonly ContextLocal<UserInfoRepository> Instance = new();

    [Stored] private UserInfo? _userInfo;

    public UserInfoRepository()
    {
        _userInfo = new UserInfo();
    }

    /// <summary>The record; null only after <see cref="Reset"/>.</summary>
    public UserInfo? UserInfo => _userInfo;

    /// <summary>A change of the record waits for a save. Never stored.</summary>
    public bool Dirty { get; private set; }

    /// <summary>
    /// The process-wide instance: read from the store on the first call, or a new record when nothing is stored.
    /// A read record's values outside what play makes are brought into range, with a warning naming them.
    /// </summary>
    /// <exception cref="RecordJsonException">The stored text cannot be read; nothing is created and the text is left as it is.</exception>
    public static UserInfoRepository GetOrCreateInstance()
    {
        if (Instance.Value is { } existing)
        {
            return existing;
        }

        var read = PrefsSerializer.GetData<UserInfoRepository>(PersistenceKey);
        if (read is not null)
        {
            read._userInfo ??= new UserInfo();
            // a stored level of -1 would stop the stage lookup for good, a price below its start pay for a purchase
            if (read._userInfo.KeepInPlayableRange() is { } changes)
            {
                EngineContext.Current.Log.Warning(
                    $"The saved user record holds values no play makes; they are brought to the nearest playable ones ({changes}). The rest of the record is kept.");
            }

            Instance.Value = read;
            return read;
        }

        // nothing is written here: the new record reaches the store at the first writing save
        var created = new UserInfoRepository();
        Instance.Value = created;
        return created;
    }

    /// <summary>
    /// <see cref="GetOrCreateInstance"/> for the game: when the stored text cannot be read, that text is first
    /// copied to a key of its own ("UserInfoRepository.unreadable", numbered when taken) and flushed, a warning
    /// names the key, and the game goes on with a new record. Nothing of the old progress is destroyed.
    /// </summary>
    public static UserInfoRepository GetOrRecoverInstance()
    {
        try
        {
            return GetOrCreateInstance();
        }
        catch (RecordJsonException ex)
        {
            var context = EngineContext.Current;
            var store = context.Preferences;
            var key = PersistenceKey + ".unreadable";
            for (int n = 2; store.HasKey(key); n++)
            {
                key = PersistenceKey + ".unreadable-" + n;
            }

            store.SetString(key, store.GetString(PersistenceKey));
            bool kept;
            try
            {
                kept = store.Flush();
            }
            catch (Exception flush) when (flush is IOException or UnauthorizedAccessException)
            {
                // the copy still reaches the disk with the first save that succeeds
                kept = false;
            }

            context.Log.Warning(
                $"The saved user record cannot be read ({ex.Message}). Its text is kept under the preference key '{key}'"
                + (kept ? "" : " (not yet on disk)") + "; the game starts from a new record.");
            var fresh = new UserInfoRepository();
            Instance.Value = fresh;
            return fresh;
        }
    }

    public void SetDirty() => Dirty = true;

    /// <summary>
    /// When <see cref="Dirty"/> or <paramref name="force"/> is set: stores the process-wide instance (whichever
    /// instance this is called on), flushes the store and clears <see cref="Dirty"/>.
    /// </summary>
    public void Save(bool force)
    {
        if (!Dirty && !force)
        {
            return;
        }

        PrefsSerializer.SetData(PersistenceKey, Instance.Value);
        PrefsSerializer.Save();
        Dirty = false;
    }

    /// <summary>Forgets the record and the process-wide instance, then saves as <c>Save(false)</c>: with <see cref="Dirty"/> set the empty text is stored.</summary>
    public void Reset()
    {
        _userInfo = null;
        Instance.Value = null;
        Save(false);
    }

    /// <summary>Forgets the current context's instance without saving, so the next read takes the stored text anew.</summary>
    internal static void ForgetForTests() => Instance.Value = null;
}
