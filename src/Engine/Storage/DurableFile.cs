using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Volkari.Engine.Storage;

/// <summary>Small file operations that survive a crash or a power cut at any moment.</summary>
internal static partial class DurableFile
{
    private static readonly bool Posix = OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    // the first two members of Linux's struct stat are st_dev and st_ino (64 bits each) on x64 and arm64
    private static readonly bool StatLayoutKnown = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>Test seam: sees every directory whose entries are pushed to disk (this thread only).</summary>
    [ThreadStatic]
    internal static Action<string>? DirectorySynced;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: write a sibling temporary file, push it
    /// to the disk, rename it over the target (atomic), then push the directory entry too. A reader sees
    /// either the old or the new content, never a mix. When <paramref name="moveOldTo"/> is given, the old
    /// file is renamed there just before the new one takes its place (no bytes are copied).
    /// A temporary file that could not be written whole (a full disk) is removed at once.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, string? moveOldTo = null)
    {
        var temp = path + ".tmp";
        try
        {
            using var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch
        {
            // a partial file would hold the room the next try needs
            TryDelete(temp);
            throw;
        }

        if (moveOldTo is not null && File.Exists(path))
        {
            File.Move(path, moveOldTo, overwrite: true);
        }

        File.Move(temp, path, overwrite: true);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Makes <paramref name="backup"/> a second name of the file <paramref name="path"/> (a hard link: no bytes
    /// are copied), replacing what the backup held, atomically. False when the file system has no hard links.
    /// </summary>
    public static bool TryKeepAs(string path, string backup)
    {
        if (!Posix)
        {
            return false;
        }

        var temp = backup + ".tmp";
        TryDelete(temp);
        try
        {
            if (Link(path, temp) != 0)
            {
                return false;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }

        try
        {
            File.Move(temp, backup, overwrite: true);
        }
        finally
        {
            // a rename between two names of one file does nothing, so the temporary name may still be there
            TryDelete(temp);
        }

        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(backup))!);
        return true;
    }

    /// <summary>Moves <paramref name="path"/> to the first free "name.suffix-N" and returns the new path; never overwrites.</summary>
    public static string MoveAside(string path, string suffix)
    {
        for (int n = 1; ; n++)
        {
            var target = n == 1 ? $"{path}.{suffix}" : $"{path}.{suffix}-{n}";
            if (File.Exists(target) || Directory.Exists(target))
            {
                continue;
            }

            File.Move(path, target, overwrite: false);
            return target;
        }
    }

    /// <summary>
    /// Creates <paramref name="directory"/> with its missing parents and pushes each new entry to disk, so the
    /// directory itself survives a power cut, not only the files later written into it.
    /// </summary>
    public static void CreateDirectory(string directory)
    {
        var missing = new List<string>();
        for (var d = Path.GetFullPath(directory); d is not null && !Directory.Exists(d); d = Path.GetDirectoryName(d))
        {
            missing.Add(d);
        }

        Directory.CreateDirectory(directory);
        for (int i = missing.Count - 1; i >= 0; i--)
        {
            if (Path.GetDirectoryName(missing[i]) is { } parent)
            {
                SyncDirectory(parent);
            }
        }
    }

    /// <summary>Makes renames inside the directory durable (POSIX only; elsewhere the rename is enough).</summary>
    public static void SyncDirectory(string directory)
    {
        DirectorySynced?.Invoke(directory);
        if (!Posix)
        {
            return;
        }

        try
        {
            int fd = Open(directory, 0);
            if (fd < 0)
            {
                return;
            }

            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    /// <summary>The device and file number of the file at <paramref name="path"/>; null when unknown here or missing.</summary>
    public static unsafe (ulong Device, ulong File)? IdentityOf(string path)
    {
        if (!StatLayoutKnown)
        {
            return null;
        }

        var buffer = stackalloc ulong[64];
        try
        {
            return Stat(path, buffer) == 0 ? (buffer[0], buffer[1]) : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The device and file number of an open file; null when unknown here.</summary>
    public static unsafe (ulong Device, ulong File)? IdentityOf(SafeFileHandle handle)
    {
        if (!StatLayoutKnown)
        {
            return null;
        }

        var buffer = stackalloc ulong[64];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return FStat((int)handle.DangerousGetHandle(), buffer) == 0 ? (buffer[0], buffer[1]) : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existing, string newPath);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Stat(string path, ulong* buffer);

    [LibraryImport("libc", EntryPoint = "fstat")]
    private static unsafe partial int FStat(int fd, ulong* buffer);
}
