using System.Runtime.InteropServices;

namespace Volkari.Engine.Storage;

/// <summary>Small file operations that survive a crash or a power cut at any moment.</summary>
internal static partial class DurableFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>: write a sibling temporary file, push it
    /// to the disk, rename it over the target (atomic), then push the directory entry too. A reader sees
    /// either the old or the new content, never a mix.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes)
    {
        var temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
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

    /// <summary>Makes renames inside the directory durable (POSIX only; elsewhere the rename is enough).</summary>
    public static void SyncDirectory(string directory)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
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

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
