using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Volkari.Engine.Storage;

/// <summary>
/// The game's key-value preferences: text, integer and float values kept in memory and written to one file
/// in the data directory only by an explicit <see cref="Flush"/>.
/// <para>
/// A flush is atomic and durable: the previous generation is kept as "name.bak", the new content is written
/// to a temporary file, pushed to disk and renamed over the old one. Loading falls back to the backup when
/// the file is damaged; files that cannot be read are moved aside under a dated name, never deleted.
/// </para>
/// <para>
/// A lock file held while the store is open keeps a second running copy of the game from writing: that copy
/// reads the values, keeps its changes in memory, and every <see cref="Flush"/> of it writes nothing.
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
    private byte[]? _lastWritten;
    private bool _readOnlyReported;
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
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            _lock = new FileStream(FilePath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a plain IOException on an existing lock file is the lock itself (the OS says "in use")
            ReadOnlyReason = ex.GetType() == typeof(IOException) && File.Exists(FilePath + ".lock")
                ? "another running copy of the game holds the preference store"
                : $"the preference store cannot be opened for writing ({ex.Message})";
            _log.Warning($"Preferences in {Directory} are read-only: {ReadOnlyReason}. Changes made in this copy will not be saved.");
        }

        Load();
    }

    public string Directory { get; }

    public string FilePath { get; }

    public string BackupPath { get; }

    /// <summary>True when this store may not write (see <see cref="ReadOnlyReason"/>); its changes stay in memory.</summary>
    public bool IsReadOnly => _lock is null;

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

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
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
    /// Writes every value to disk (atomic and durable, see the class). False, with one warning, when this copy
    /// may not write; IO failures are raised.
    /// </summary>
    public bool Flush()
    {
        ThrowIfDisposed();
        if (IsReadOnly)
        {
            if (!_readOnlyReported)
            {
                _readOnlyReported = true;
                _log.Warning($"Preferences were not saved: {ReadOnlyReason}.");
            }

            return false;
        }

        var bytes = Serialize();
        if (_lastWritten is not null)
        {
            DurableFile.Replace(BackupPath, _lastWritten);
        }

        DurableFile.Replace(FilePath, bytes);
        _lastWritten = bytes;
        FlushCount++;
        return true;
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

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ThrowIfDisposed();
        _values[key] = entry;
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private void Load()
    {
        if (!IsReadOnly)
        {
            // left by a flush that was cut short; the rename never happened, so they hold nothing we need
            TryDelete(FilePath + ".tmp");
            TryDelete(BackupPath + ".tmp");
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

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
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
