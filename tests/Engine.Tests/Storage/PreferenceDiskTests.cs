/*
 * Runs PreferenceStore against disks that misbehave: full, read-only, refusing a write, or losing
 * the data directory during a run. SmallFileSystem mounts a tiny tmpfs for the tests that need
 * one, and SmallFileSystemFact skips those where mounting fails. The other tests provoke the
 * trouble with ordinary files and directories. They share a pattern: flush, disturb the disk,
 * flush again, then reopen to see what was kept. Warnings collect in one list across the stores of
 * a test, so their count also shows that repeated failures are reported once.
 */
using System.Diagnostics;
using Volkari.Engine.Storage;

namespace Volkari.Engine.Tests.Storage;

/// <summary>
/// A file system of a few hundred KiB of its own (tmpfs), mounted for one test and unmounted on dispose.
/// Mounting needs root on Linux; elsewhere <see cref="TryMount"/> gives null.
/// </summary>
internal sealed class SmallFileSystem : IDisposable
{
    private readonly TempDirectory _mountPoint = new("volkari-small-fs-");

    /// <summary>
    /// Private, so that callers have to go through TryMount or Mount and cannot hold an instance
    /// whose mount failed.
    /// </summary>
    private SmallFileSystem()
    {
    }

    public string Path => _mountPoint.Path;

    /// <summary>
    /// Lazy makes the trial mount happen once per process, although each SmallFileSystemFact
    /// attribute asks for the result.
    /// </summary>
    private static readonly Lazy<string?> Unavailable = new(Probe);

    /// <summary>Why no small file system can be mounted here, or null when one can.</summary>
    public static string? SkipReason => Unavailable.Value;

    private static string? Probe()
    {
        // The trial mount is undone when this method returns; what remains is the answer.
        using var probe = TryMount(64);
        return probe is null ? "mounting a small file system needs root on Linux" : null;
    }

    public static SmallFileSystem Mount(int kibibytes) =>
        TryMount(kibibytes) ?? throw new InvalidOperationException($"Could not mount a {kibibytes} KiB file system.");

    public static SmallFileSystem? TryMount(int kibibytes)
    {
        // The user name is a cheap first test. Root can still be refused, for instance in a
        // container, and then the mount command below fails and gives null as well.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return null;
        }

        var fs = new SmallFileSystem();
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kibibytes}k,mode=0755", "tmpfs", fs.Path))
        {
            // Without a mount there is nothing for Dispose to unmount, so the directory is removed
            // directly.
            fs._mountPoint.Dispose();
            return null;
        }

        return fs;
    }

    public void RemountReadOnly() => Assert.True(Run("mount", "-o", "remount,ro", Path), "remount read-only");

    public void Dispose()
    {
        // Unmounting has to come first, because a directory that is still a mount point cannot be
        // deleted.
        Run("umount", Path);
        _mountPoint.Dispose();
    }

    private static bool Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(info)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The program itself is missing, which callers treat like a command that failed.
            return false;
        }
    }
}

/// <summary>The store on a disk that is full, read-only, or whose data directory goes away while the game runs.</summary>
public sealed class PreferenceDiskTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly List<LogEntry> _log = new();

    public void Dispose() => _dir.Dispose();

    private List<string> Warnings => _log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();

    private PreferenceStore Open(string directory)
    {
        var log = new EngineLog { Quiet = true };
        log.AddSink(_log.Add);
        return new PreferenceStore(directory, log);
    }

    /// <summary>
    /// The fill characters are ASCII and take one byte each in UTF-8, so Text(100, 'b') adds
    /// 102,400 bytes to the file.
    /// </summary>
    private static string Text(int kib, char fill) => new(fill, kib * 1024);

    [SmallFileSystemFact]
    public void On_a_nearly_full_disk_every_save_that_fits_succeeds_and_the_last_good_generation_stays()
    {
        // With 100 KiB generations, the main file, the backup and the new temporary file need
        // about 300 of the 320 KiB. A fourth copy would need 400, so a flush that copied the main
        // file to make the backup would fail here.
        using var fs = SmallFileSystem.Mount(320);

        var dir = System.IO.Path.Combine(fs.Path, "data");
        var main = System.IO.Path.Combine(dir, PreferenceStore.DefaultFileName);
        using (var store = Open(dir))
        {
            // one generation takes 100 KiB: two of them fit, a copy of one more beside them does not
            for (int gen = 1; gen <= 4; gen++)
            {
                // This is null for the first generation, when no main file exists yet and so no
                // backup is expected.
                var before = DurableFile.IdentityOf(main);
                store.SetString("board", Text(100, (char)('a' + gen)));
                Assert.True(store.Flush(), $"generation {gen}");
                if (before is not null)
                {
                    // the backup is the previous file itself, not a copy of it
                    Assert.Equal(before, DurableFile.IdentityOf(main + ".bak"));
                }
            }

            // The main file and the backup already hold about 200 KiB, so 250 more cannot fit.
            store.SetString("board", Text(250, 'x'));
            Assert.False(store.Flush());
            // The second failure returns false again but adds no warning, as the Single below
            // requires.
            Assert.False(store.Flush());
            Assert.False(File.Exists(main + ".tmp"), "the partial temporary file is removed at once");
            Assert.Contains("disk is full", Assert.Single(Warnings));

            // About 200 + 60 KiB fits. Afterwards the main file holds 'y' and the backup holds
            // generation 4.
            store.SetString("board", Text(60, 'y')); // a save that shrinks the file
            Assert.True(store.Flush());
        }

        using (var again = Open(dir))
        {
            Assert.Equal(Text(60, 'y'), again.GetString("board"));
            // Now 60 + 100 KiB are in use and 110 more still fit; this flush turns the 'y'
            // generation into the backup that is read at the end.
            again.SetString("board", Text(110, 'z')); // also after a restart
            Assert.True(again.Flush());
        }

        File.Delete(main); // the backup holds the generation before
        using var fromBackup = Open(dir);
        Assert.Equal(Text(60, 'y'), fromBackup.GetString("board"));
    }

    [SmallFileSystemFact]
    public void A_read_only_file_system_is_named_as_the_reason_and_a_flush_returns_false()
    {
        using var fs = SmallFileSystem.Mount(256);

        using (var first = Open(fs.Path))
        {
            first.SetInt("level", 4);
            Assert.True(first.Flush());
        }

        // the lock file of the last run is still there
        fs.RemountReadOnly();
        // Dropping earlier entries lets the count at the end cover the reopened store alone.
        _log.Clear();
        using var store = Open(fs.Path);

        Assert.True(store.IsReadOnly);
        Assert.Contains("read-only file system", store.ReadOnlyReason);
        // Failing to take the lock on a read-only disk must not be mistaken for a lock held by
        // someone else, or the player would look for a second copy that does not exist.
        Assert.DoesNotContain("another running copy", store.ReadOnlyReason);
        Assert.Equal(4, store.GetInt("level"));
        store.SetInt("level", 5);
        Assert.False(store.Flush());
        Assert.False(store.Flush());
        Assert.Equal(2, Warnings.Count); // one on opening, one on the first refused flush
    }

    [Fact]
    public void A_write_the_file_system_refuses_makes_flush_return_false_and_keeps_the_file()
    {
        using (var store = Open(_dir.Path))
        {
            store.SetInt("coins", 8);
            Assert.True(store.Flush());
            // A directory in the way blocks the write even for root, whom file permissions would
            // not stop.
            Directory.CreateDirectory(_dir.File(PreferenceStore.DefaultFileName + ".tmp")); // the temporary name cannot be a file

            store.SetInt("coins", 9);
            Assert.False(store.Flush());
            Assert.False(store.Flush());
            Assert.Single(Warnings);

            Directory.Delete(_dir.File(PreferenceStore.DefaultFileName + ".tmp"));
            // No value is set again before this flush, so the 9 must have stayed pending through
            // both failures.
            Assert.True(store.Flush());
        }

        using var again = Open(_dir.Path);
        Assert.Equal(9, again.GetInt("coins"));
    }

    public enum Meanwhile
    {
        DeletedAndLeft,
        MovedAndLeft,
        /// <summary>
        /// The other copy is still open during the flush, so its lock stands in the way.
        /// </summary>
        DeletedAndAnotherCopyHoldsIt,
        /// <summary>
        /// The lock is free again here, but the directory holds values the first store has never
        /// read and must not overwrite.
        /// </summary>
        MovedAndAnotherCopySavedThereAndLeft,
    }

    [Theory]
    [InlineData(Meanwhile.DeletedAndLeft, true)]
    [InlineData(Meanwhile.MovedAndLeft, true)]
    [InlineData(Meanwhile.DeletedAndAnotherCopyHoldsIt, false)]
    [InlineData(Meanwhile.MovedAndAnotherCopySavedThereAndLeft, false)]
    public void A_data_directory_removed_while_the_game_runs_is_made_again_unless_another_copy_took_it(Meanwhile what, bool saves)
    {
        var dir = _dir.File("data");
        using var store = Open(dir);
        store.SetInt("level", 1);
        Assert.True(store.Flush());
        PreferenceStore? other = null;
        switch (what)
        {
            case Meanwhile.DeletedAndLeft:
            case Meanwhile.DeletedAndAnotherCopyHoldsIt:
                Directory.Delete(dir, recursive: true);
                break;
            default:
                Directory.Move(dir, _dir.File("moved"));
                break;
        }

        if (what is Meanwhile.DeletedAndAnotherCopyHoldsIt or Meanwhile.MovedAndAnotherCopySavedThereAndLeft)
        {
            other = Open(dir);
            // The first store's lock file went away with the old directory, so the other copy
            // finds no lock at this path and becomes the writer.
            Assert.False(other.IsReadOnly);
            other.SetInt("level", 7);
            Assert.True(other.Flush());
            if (what == Meanwhile.MovedAndAnotherCopySavedThereAndLeft)
            {
                other.Dispose();
            }
        }

        store.SetInt("level", 2);
        Assert.Equal(saves, store.Flush());
        // A refused store does not try again later: it turns read-only for good reason, since the
        // path now belongs to another copy's data.
        Assert.Equal(!saves, store.IsReadOnly);
        // Both writers are closed before the reader opens, so that it finds no held lock; for the
        // last case this is a second Dispose, which has to be harmless.
        other?.Dispose();
        store.Dispose();

        using var reader = Open(dir);
        // 2 is the first store's late value and 7 the other copy's, so the number tells whose data
        // survived.
        Assert.Equal(saves ? 2 : 7, reader.GetInt("level"));
        Assert.Contains(Warnings, w => w.Contains(saves ? "used again" : "another"));
    }

    [Fact]
    public void The_running_copy_keeps_the_lock_of_a_directory_it_made_again()
    {
        var dir = _dir.File("data");
        using var store = Open(dir);
        Directory.Delete(dir, recursive: true);
        // Nothing was changed, yet the flush must still make the directory and its lock again;
        // otherwise the second store would become a writer.
        Assert.True(store.Flush());

        using var second = Open(dir);
        Assert.True(second.IsReadOnly);
        Assert.Contains("another running copy", second.ReadOnlyReason);
    }

    [Fact]
    public void A_new_data_directory_is_pushed_to_disk_with_its_parents()
    {
        var synced = new List<string>();
        // The hook is static and outlives the test, so the finally block clears it; otherwise
        // later stores would keep adding to this list.
        DurableFile.DirectorySynced = synced.Add;
        try
        {
            using var store = Open(_dir.File("a/b"));
        }
        finally
        {
            DurableFile.DirectorySynced = null;
        }

        // The entry of a new directory lives in its parent. Creating a changes the temporary
        // folder and creating b changes a, so those two are synced, outermost first.
        Assert.Equal([_dir.Path, _dir.File("a")], synced);
    }
}

/// <summary>A test that needs a small file system of its own; skipped, with the reason, where none can be mounted.</summary>
internal sealed class SmallFileSystemFactAttribute : FactAttribute
{
    public SmallFileSystemFactAttribute()
    {
        if (SmallFileSystem.SkipReason is { } reason)
        {
            // Setting Skip makes xunit report the test as skipped with this text instead of
            // running it.
            Skip = reason;
        }
    }
}
