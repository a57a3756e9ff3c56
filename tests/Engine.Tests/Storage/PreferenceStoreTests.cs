/*
 * Checks PreferenceStore on an ordinary disk: typed values, explicit saving, the backup, recovery
 * from damaged files and the lock between two stores. Open always uses the same temporary
 * directory, so closing a store and opening another imitates a restart. Many tests write numbered
 * generations, then damage or delete files and see which number comes back. Log entries pile up in
 * one list over these restarts, so a warning count covers the whole test.
 */
using System.Text;
using Volkari.Engine.Storage;

namespace Volkari.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly List<LogEntry> _log = new();

    public void Dispose() => _dir.Dispose();

    private PreferenceStore Open()
    {
        var log = new EngineLog { Quiet = true };
        log.AddSink(_log.Add);
        return new PreferenceStore(_dir.Path, log);
    }

    private List<LogEntry> Warnings => _log.Where(e => e.Level == LogLevel.Warning).ToList();

    private string MainPath => _dir.File(PreferenceStore.DefaultFileName);

    private string BackupPath => MainPath + ".bak";

    /// <summary>
    /// Number and text are derived from the same generation, so a test can tell which save it is
    /// reading; the flush result is not checked here.
    /// </summary>
    private static void WriteGeneration(PreferenceStore store, int generation)
    {
        store.SetInt("gen", generation);
        store.SetString("text", "generation " + generation);
        store.Flush();
    }

    [Fact]
    public void Values_survive_a_reopen_after_a_flush()
    {
        using (var store = Open())
        {
            store.SetString("name", "Zoë \"quoted\" \n line");
            store.SetString("empty", "");
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetFloat("third", 1f / 3f);
            // JSON has no number form for NaN or the infinities, so these values show that the
            // store has its own way to write them.
            store.SetFloat("nan", float.NaN);
            store.SetFloat("inf", float.NegativeInfinity);
            store.SetFloat("tiny", float.Epsilon);
            Assert.True(store.Flush());
        }

        using var again = Open();
        Assert.Equal("Zoë \"quoted\" \n line", again.GetString("name"));
        // GetString gives "" for a missing key too, so HasKey is needed to prove that the empty
        // string was really stored.
        Assert.True(again.HasKey("empty"));
        Assert.Equal((int.MinValue, int.MaxValue), (again.GetInt("min"), again.GetInt("max")));
        Assert.Equal(1f / 3f, again.GetFloat("third"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal(float.Epsilon, again.GetFloat("tiny"));
        Assert.Equal(8, again.Count);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Each_kind_reads_only_as_itself_and_missing_keys_give_the_default()
    {
        using var store = Open();
        store.SetString("s", "5");
        store.SetInt("i", 5);
        store.SetFloat("f", 5f);

        // Nothing is converted between kinds: the text "5" is not read as the number 5, nor 5f as
        // an int. The defaults differ from the stored values to make this visible.
        Assert.Equal((-1, -1), (store.GetInt("s", -1), store.GetInt("f", -1)));
        Assert.Equal(("d", "d"), (store.GetString("i", "d"), store.GetString("f", "d")));
        Assert.Equal((-1f, -1f), (store.GetFloat("s", -1f), store.GetFloat("i", -1f)));
        Assert.Equal(("", 0, 0f), (store.GetString("none"), store.GetInt("none"), store.GetFloat("none")));

        store.SetInt("s", 7); // a set replaces the value and its kind
        Assert.Equal((7, "x"), (store.GetInt("s"), store.GetString("s", "x")));
    }

    [Fact]
    public void Changes_reach_the_disk_only_through_flush_and_delete_is_kept_in_memory_until_then()
    {
        using (var store = Open())
        {
            store.SetInt("kept", 1);
            store.SetInt("gone", 2);
            store.Flush();
            // This deletion and the next set are never flushed, and closing the store does not
            // save them, so the next store still finds "gone" and no "unsaved".
            store.DeleteKey("gone");
            store.SetInt("unsaved", 3);
            Assert.False(store.HasKey("gone"));
        }

        using (var again = Open())
        {
            Assert.True(again.HasKey("gone"));
            Assert.False(again.HasKey("unsaved"));
            again.DeleteAll();
            again.Flush();
        }

        using var third = Open();
        Assert.Equal(0, third.Count);
    }

    [Fact]
    public void A_flush_keeps_the_previous_generation_as_backup()
    {
        using (var store = Open())
        {
            WriteGeneration(store, 1);
            // The first flush has no earlier file to keep. After the third, the main file holds
            // generation 3 and the backup generation 2.
            Assert.False(File.Exists(BackupPath));
            WriteGeneration(store, 2);
            WriteGeneration(store, 3);
            Assert.Equal(3, store.FlushCount);
        }

        // Only the backup is left, and loading it counts as a problem worth one warning.
        File.Delete(MainPath);
        using var fromBackup = Open();
        Assert.Equal(2, fromBackup.GetInt("gen"));
        Assert.Equal("generation 2", fromBackup.GetString("text"));
        Assert.Single(Warnings);
    }

    /// <summary>
    /// Some rows are not JSON at all, others parse but have the wrong shape: an unknown format
    /// number, an int stored as the text "4", or an array at the top. All must be treated as
    /// damage.
    /// </summary>
    public static TheoryData<string, byte[]> Damage => new()
    {
        { "random bytes", RandomBytes(777) },
        { "truncated json", "{\"format\":1,\"values\":{\"gen\":{\"i\":4"u8.ToArray() },
        { "empty", [] },
        { "other format", "{\"format\":9,\"values\":{}}"u8.ToArray() },
        { "wrong value kind", "{\"format\":1,\"values\":{\"gen\":{\"i\":\"4\"}}}"u8.ToArray() },
        { "json array", "[1,2,3]"u8.ToArray() },
    };

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed keeps the bytes the same from run to run, so a failure can be repeated.
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_falls_back_to_the_backup_keeps_the_damaged_file_and_warns_once(string kind, byte[] damage)
    {
        using (var store = Open())
        {
            WriteGeneration(store, 1);
            // The main file now holds generation 2 and the backup generation 1, which is why the
            // fallback below must read 1.
            WriteGeneration(store, 2);
        }

        File.WriteAllBytes(MainPath, damage);
        using (var store = Open())
        {
            Assert.Equal(1, store.GetInt("gen"));
            var warning = Assert.Single(Warnings);
            Assert.Contains("backup was loaded", warning.Message);
            // The damaged file is moved or copied aside under a new name with its bytes unchanged,
            // so its content can still be examined.
            var aside = Assert.Single(Directory.GetFiles(_dir.Path, "preferences.json.unreadable-*"));
            Assert.Equal(damage, File.ReadAllBytes(aside));

            // The next save must leave the kept file alone and make the main file readable again.
            WriteGeneration(store, 3);
            Assert.Equal(damage, File.ReadAllBytes(aside));
        }

        using var last = Open();
        // The kind serves as the failure message, naming the row of the table that went wrong.
        Assert.True(last.GetInt("gen") == 3, kind);
        // The warning is still the one from the damaged load: opening after the repair adds none.
        Assert.Single(Warnings);
    }

    [Fact]
    public void With_both_files_damaged_the_store_starts_empty_and_keeps_both_under_new_names_every_time()
    {
        byte[] first = Encoding.UTF8.GetBytes("{\"format\":1,");
        byte[] second = RandomBytes(64);
        // The second round damages both files in the same way, to show that the names of the kept
        // files do not collide and overwrite those of the first round.
        for (int round = 0; round < 2; round++)
        {
            File.WriteAllBytes(MainPath, first);
            File.WriteAllBytes(BackupPath, second);
            using var store = Open();
            Assert.Equal(0, store.Count);
            // Losing both files must not block saving; the store starts again from nothing and can
            // write.
            Assert.False(store.IsReadOnly);
            store.SetInt("after", round);
            store.Flush();
        }

        Assert.Equal(2, Warnings.Count); // one per load
        Assert.Contains("starting with empty preferences", Warnings[0].Message);
        // The two patterns do not overlap, because ".bak" stands before ".unreadable-" in the
        // names of the kept backups.
        var mains = Directory.GetFiles(_dir.Path, "preferences.json.unreadable-*");
        var backups = Directory.GetFiles(_dir.Path, "preferences.json.bak.unreadable-*");
        Assert.Equal(2, mains.Length);
        Assert.Equal(2, backups.Length);
        Assert.All(mains, p => Assert.Equal(first, File.ReadAllBytes(p)));
        Assert.All(backups, p => Assert.Equal(second, File.ReadAllBytes(p)));
    }

    [Fact]
    public void A_damaged_file_without_backup_starts_empty_and_is_kept()
    {
        File.WriteAllText(MainPath, "garbage");
        using var store = Open();

        Assert.Equal(0, store.Count);
        Assert.Contains("there is no backup", Assert.Single(Warnings).Message);
        Assert.Equal("garbage", File.ReadAllText(Assert.Single(Directory.GetFiles(_dir.Path, "preferences.json.unreadable-*"))));
    }

    [Fact]
    public void A_file_left_by_an_interrupted_flush_is_ignored()
    {
        using (var store = Open())
        {
            WriteGeneration(store, 5);
        }

        // This is generation 6 cut off in the middle, as a process that died while writing would
        // leave it.
        File.WriteAllText(MainPath + ".tmp", "{\"format\":1,\"values\":{\"gen\":{\"i\":6");
        using var again = Open();
        Assert.Equal(5, again.GetInt("gen"));
        Assert.Empty(Warnings);
        // Opening also removes the leftover; no warning is due, since the main file was never
        // touched.
        Assert.False(File.Exists(MainPath + ".tmp"));
    }

    [Fact]
    public void A_second_store_on_the_same_directory_reads_but_never_writes()
    {
        // The first store holds the lock of the directory for as long as it is open.
        using var first = Open();
        WriteGeneration(first, 1);

        using (var second = Open())
        {
            Assert.True(second.IsReadOnly);
            Assert.Contains("another running copy", second.ReadOnlyReason);
            Assert.Equal(1, second.GetInt("gen"));
            // Setting a value is allowed and changes memory alone; the refusal comes at the flush,
            // which returns false and leaves FlushCount at 0.
            second.SetInt("gen", 99);
            Assert.False(second.Flush());
            Assert.False(second.Flush());
            Assert.Equal(0, second.FlushCount);
        }

        Assert.Equal(2, Warnings.Count); // one on open, one on the first refused flush
        Assert.Contains("read-only", Warnings[0].Message);

        // The first store can still save, so the read-only one did not disturb its lock.
        WriteGeneration(first, 2);
        // Closing releases the lock, so the third store can write; the using declaration disposes
        // the first store again at the end.
        first.Dispose();
        using var third = Open();
        Assert.False(third.IsReadOnly);
        Assert.Equal(2, third.GetInt("gen"));
    }

    [Fact]
    public void Bad_arguments_are_refused_and_a_closed_store_says_so()
    {
        var store = Open();
        Assert.Throws<ArgumentNullException>(() => store.SetString(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        store.Dispose();
        // Use after closing has to throw, because a flush that merely returned false would look
        // like a disk problem.
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("k", 1));
        Assert.Throws<ObjectDisposedException>(() => store.Flush());
    }
}
