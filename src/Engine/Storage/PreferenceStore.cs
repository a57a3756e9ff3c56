using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Volkari.Engine.Storage;

/// <summary>
/// The game's key-value preferences: text, integer and float values kept in memory and written to one file
/// in the data directory only by an explicit <see cref="Flush"/>.
/// <para>
/// A flush is atomic and durable: the previous generation becomes "name.bak" without a copy of its bytes (a
/// second name of the same file, or a rename where the file system has no hard links), the new content is
/// written to a temporary file, pushed to disk and renamed over the old one. So a save needs room for the new
/// content only, and a full disk never costs the last good generation. Loading falls back to the backup when
/// the file is damaged; files that cannot be read are moved aside under a dated name, never deleted.
/// </para>
/// <para>
/// A lock file held while the store is open keeps a second running copy of the game from writing: that copy
/// reads the values, keeps its changes in memory, and every <see cref="Flush"/> of it writes nothing. Before
/// each write the store checks that the lock file at the path is still the one it holds; when the data
/// directory was removed or replaced meanwhile it makes it again and takes the lock again, or stops writing
/// when another copy holds it or saved there.
/// </para>
/// Main thread only.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string DefaultFileName = "preferences.json";
    private const int Format = 1;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = RecordJson.Encoder, Indented = false };

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private FileStream? _lock;
    private (ulong Device, ulong File)? _lockIdentity;
    private byte[]? _lastWritten;
    private bool _readOnlyReported;
    private string? _lastFailure;
    private bool _lockLost;
    private bool _disposed;

    /// <param name="directory">Data directory; created when missing.</param>
    /// <param name="log">Where warnings about damaged files and a second running copy go.</param>
    /// <param name="fileName">The store's file name inside <paramref name="directory"/>.</param>
    public PreferenceStore(string directory, EngineLog log, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        _log = log;
        Directory = Path.GetFullPath(directory);
        FilePath = Path.Combine(Directory, fileName);
        BackupPath = FilePath + ".bak";
        LockPath = FilePath + ".lock";
        try
        {
            TakeLock();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ReadOnlyReason = WhyNotWritable(ex);
            _log.Warning($"Preferences in {Directory} are read-only: {ReadOnlyReason}. Changes made in this copy will not be saved.");
        }

        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    private string LockPath { get; }

    /// <summary>True when this store may not write (see <see cref="ReadOnlyReason"/>); its changes stay in memory.</summary>
    public bool IsReadOnly => _lock is null && !_lockLost;

    public string? ReadOnlyReason { get; private set; }

    /// <summary>Flushes that reached the disk since the store was opened.</summary>
    public int FlushCount { get; private set; }

    public int Count => _values.Count;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    /// <summary>The text under <paramref name="key"/>; the default when the key is missing or holds another kind.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) && e.Kind == ValueKind.Text ? e.Text! : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) && e.Kind == ValueKind.Integer ? e.Integer : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) && e.Kind == ValueKind.Float ? e.Float : defaultValue;
    }

    /// <exception cref="ArgumentException">The key or the text holds a broken surrogate pair, which the file could
    /// only store altered.</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RefuseBrokenText(value, nameof(value));
        Set(key, new Entry(ValueKind.Text, value, 0, 0f));
    }

    public void SetInt(string key, int value) => Set(key, new Entry(ValueKind.Integer, null, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new Entry(ValueKind.Float, null, 0, value));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        _values.Remove(key);
    }

    public void DeleteAll()
    {
        ThrowIfDisposed();
        _values.Clear();
    }

    /// <summary>
    /// Writes every value to disk (atomic and durable, see the class). False, and never an exception, when the
    /// values did not reach the disk: this copy may not write (one warning), or the write failed (a full disk,
    /// a file system gone read-only; one warning per new reason). The last good generation stays on disk.
    /// </summary>
    public bool Flush()
    {
        ThrowIfDisposed();
        string? notNow = null;
        if (IsReadOnly || !LockStillGuardsPath(out notNow))
        {
            if (notNow is not null)
            {
                return Failed(notNow);
            }

            if (!_readOnlyReported)
            {
                _readOnlyReported = true;
                _log.Warning($"Preferences were not saved: {ReadOnlyReason}.");
            }

            return false;
        }

        try
        {
            var bytes = Serialize();
            // the previous generation gets the backup's name before the new one is written: its bytes stay
            // where they are and the old backup's room is free for the new file
            bool kept = !File.Exists(FilePath) || DurableFile.TryKeepAs(FilePath, BackupPath);
            DurableFile.Replace(FilePath, bytes, moveOldTo: kept ? null : BackupPath);
            _lastWritten = bytes;
            _lastFailure = null;
            FlushCount++;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Failed(WhyNotWritable(ex));
        }
    }

    private bool Failed(string reason)
    {
        if (reason != _lastFailure)
        {
            _lastFailure = reason;
            _log.Warning($"Preferences were not saved: {reason}. The last saved values are kept on disk.");
        }

        return false;
    }

    /// <summary>Releases the lock file. Unflushed changes are dropped.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _lock?.Dispose();
    }

    private static void RefuseBrokenText(string text, string name)
    {
        int at = Utf16.BrokenSurrogateAt(text);
        if (at >= 0)
        {
            throw new ArgumentException($"The text has a broken surrogate pair at character {at}; it cannot be stored unchanged.", name);
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        RefuseBrokenText(key, nameof(key));
        ThrowIfDisposed();
        _values[key] = entry;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void TakeLock()
    {
        DurableFile.CreateDirectory(Directory);
        _lock = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        _lockIdentity = DurableFile.IdentityOf(_lock.SafeFileHandle);
    }

    /// <summary>
    /// True when the lock file at the path is the one this store holds. When the data directory was removed
    /// or replaced, the directory is made again and the lock taken again; when another copy holds it, or saved
    /// there meanwhile, the store becomes read-only (false). When the directory cannot be made again now (a
    /// file in its place), the flush fails with <paramref name="notNow"/> and the next one tries again.
    /// </summary>
    private bool LockStillGuardsPath(out string? notNow)
    {
        notNow = null;
        if (_lock is not null && File.Exists(LockPath) && (_lockIdentity is null || DurableFile.IdentityOf(LockPath) == _lockIdentity))
        {
            return true;
        }

        _lock?.Dispose();
        _lock = null;
        _lockIdentity = null;
        _lockLost = true;
        try
        {
            TakeLock();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _lock?.Dispose();
            _lock = null;
            if (IsHeldByAnotherCopy(ex))
            {
                _lockLost = false;
                ReadOnlyReason = "the data directory was removed or replaced while the game ran, and another running copy of the game now holds the preference store";
            }
            else
            {
                notNow = $"the data directory was removed or replaced while the game ran and cannot be made again now ({WhyNotWritable(ex)})";
            }

            return false;
        }

        if (File.Exists(FilePath) && !SameBytes(FilePath, _lastWritten))
        {
            // another copy saved there while this one had no lock: writing would discard its save
            _lock!.Dispose();
            _lock = null;
            _lockLost = false;
            ReadOnlyReason = "the data directory was replaced while the game ran, and another copy of the game saved there meanwhile";
            return false;
        }

        _lockLost = false;
        _log.Warning($"The data directory {Directory} was removed or replaced while the game ran; it is used again and the preferences are saved there.");
        return true;
    }

    private static bool SameBytes(string path, byte[]? bytes)
    {
        try
        {
            return bytes is not null && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // the lock refused: "would block" (Linux, macOS) or a sharing or lock violation (Windows)
    private static bool IsHeldByAnotherCopy(Exception ex) =>
        ex is IOException { HResult: 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021) };

    private string WhyNotWritable(Exception ex)
    {
        if (IsHeldByAnotherCopy(ex))
        {
            return "another running copy of the game holds the preference store";
        }

        // EROFS; ENOSPC and EDQUOT
        return ex.HResult switch
        {
            30 => $"the data directory {Directory} is on a read-only file system ({ex.Message})",
            28 or 122 or unchecked((int)0x80070070) => $"the disk is full ({ex.Message})",
            _ when ex is UnauthorizedAccessException => $"the data directory {Directory} may not be written ({ex.Message})",
            _ => $"the preference store cannot be written ({ex.Message})",
        };
    }

    private void Load()
    {
        if (!IsReadOnly)
        {
            // left by a flush that was cut short; the rename never happened, so they hold nothing we need
            DurableFile.TryDelete(FilePath + ".tmp");
            DurableFile.TryDelete(BackupPath + ".tmp");
        }

        var main = TryRead(FilePath, out var mainBytes, out var mainError);
        if (main == ReadResult.Ok)
        {
            _lastWritten = mainBytes;
            return;
        }

        var backup = TryRead(BackupPath, out var backupBytes, out var backupError);
        if (main == ReadResult.Missing && backup == ReadResult.Missing)
        {
            return; // first start
        }

        var report = new List<string>();
        if (main == ReadResult.Unreadable)
        {
            report.Add($"{FilePath} is unreadable ({mainError})");
        }
        else
        {
            report.Add($"{FilePath} is missing");
        }

        if (backup == ReadResult.Ok)
        {
            _lastWritten = backupBytes;
            report.Add("the backup was loaded");
        }
        else
        {
            _values.Clear();
            report.Add(backup == ReadResult.Unreadable
                ? $"its backup is unreadable too ({backupError}); starting with empty preferences"
                : "there is no backup; starting with empty preferences");
        }

        if (!IsReadOnly)
        {
            // a later flush would replace these files, so keep them under a dated name first
            var stamp = "unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try
            {
                if (main == ReadResult.Unreadable)
                {
                    report.Add("kept as " + Path.GetFileName(DurableFile.MoveAside(FilePath, stamp)));
                }

                if (backup == ReadResult.Unreadable)
                {
                    report.Add("backup kept as " + Path.GetFileName(DurableFile.MoveAside(BackupPath, stamp)));
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // never write over a file we could not keep
                _lock!.Dispose();
                _lock = null;
                ReadOnlyReason = $"unreadable preference files could not be moved aside ({ex.Message})";
                report.Add(ReadOnlyReason + ", so this copy will not save");
            }
        }

        _log.Warning("Preferences: " + string.Join("; ", report) + ".");
    }

    private ReadResult TryRead(string path, out byte[]? bytes, out string? error)
    {
        bytes = null;
        error = null;
        if (!File.Exists(path))
        {
            return ReadResult.Missing;
        }

        try
        {
            bytes = File.ReadAllBytes(path);
            var values = Parse(bytes);
            _values.Clear();
            foreach (var (k, v) in values)
            {
                _values[k] = v;
            }

            return ReadResult.Ok;
        }
        catch (Exception ex)
        {
            // whatever is wrong with the file, the load goes on
            error = ex.Message;
            bytes = null;
            return ReadResult.Unreadable;
        }
    }

    private static List<KeyValuePair<string, Entry>> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
            || !format.TryGetInt32(out int f) || f != Format
            || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("not a preference file of this version");
        }

        var result = new List<KeyValuePair<string, Entry>>();
        foreach (var p in values.EnumerateObject())
        {
            result.Add(new(p.Name, ParseEntry(p.Name, p.Value)));
        }

        return result;
    }

    private static Entry ParseEntry(string key, JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            using var members = e.EnumerateObject();
            if (members.MoveNext())
            {
                var m = members.Current;
                bool single = !members.MoveNext();
                if (single && m.NameEquals("s") && m.Value.ValueKind == JsonValueKind.String)
                {
                    return new Entry(ValueKind.Text, m.Value.GetString(), 0, 0f);
                }

                if (single && m.NameEquals("i") && m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out int i))
                {
                    return new Entry(ValueKind.Integer, null, i, 0f);
                }

                if (single && m.NameEquals("f") && TryReadFloat(m.Value, out float fl))
                {
                    return new Entry(ValueKind.Float, null, 0, fl);
                }
            }
        }

        throw new FormatException($"the value of '{key}' is damaged");
    }

    private static bool TryReadFloat(JsonElement e, out float value)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            return e.TryGetSingle(out value) && float.IsFinite(value);
        }

        value = e.ValueKind == JsonValueKind.String ? e.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        } : 0f;
        return !float.IsFinite(value);
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            w.WriteStartObject("values");
            var keys = new List<string>(_values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var key in keys)
            {
                var e = _values[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case ValueKind.Text:
                        w.WriteString("s", e.Text);
                        break;
                    case ValueKind.Integer:
                        w.WriteNumber("i", e.Integer);
                        break;
                    default:
                        if (float.IsFinite(e.Float))
                        {
                            w.WriteNumber("f", e.Float);
                        }
                        else
                        {
                            w.WriteString("f", float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity");
                        }

                        break;
                }

                w.WriteEndObject();
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    private enum ReadResult
    {
        Missing,
        Ok,
        Unreadable,
    }

    private enum ValueKind : byte
    {
        Text,
        Integer,
        Float,
    }

    private readonly record struct Entry(ValueKind Kind, string? Text, int Integer, float Float);
}
