/*
 * Writes the shipped font, or a damaged variant of it, to a temporary file and checks whether
 * GameFont.HasSoundTableDirectory accepts it. Each variant is made in memory from the shipped
 * bytes or from scratch, so the shipped file is only read.
 */
using Volkari.Engine.Raylib;

namespace Volkari.Window.Tests;

/// <summary>Font files are checked before the native parser sees them (no window needed).</summary>
public sealed class FontFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "volkari-fontfile-" + Guid.NewGuid().ToString("N"));

    public FontFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, bool> Files => new()
    {
        { "shipped", true },
        { "plain text", false },
        { "empty", false },
        { "cut after the directory", false },
        { "cut in half", false },
        { "a table past the end", false },
        { "no tables", false },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Only_a_file_whose_tables_lie_inside_it_reaches_the_native_parser(string kind, bool sound)
    {
        var shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", GameFont.DefaultRelativePath));
        // TrueType numbers are big-endian: the table count is in bytes 4 and 5, so 0x00 0x0F reads
        // as 15. The directory follows the 12-byte header with 16 bytes per table; for 15 tables
        // it ends at byte 252, where the "cut after the directory" case stops.
        int tables = (shipped[4] << 8) | shipped[5];
        byte[] bytes = kind switch
        {
            "shipped" => shipped,
            "plain text" => "plain text"u8.ToArray(),
            "empty" => [],
            "cut after the directory" => shipped[..(12 + (16 * tables))],
            "cut in half" => shipped[..(shipped.Length / 2)],
            "a table past the end" => WithFirstTableLength(shipped, 0x7FFFFFFF),
            "no tables" => [.. shipped[..4], 0, 0, .. shipped[6..]],
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        var path = Path.Combine(_dir, "font.ttf");
        File.WriteAllBytes(path, bytes);

        Assert.Equal(sound, GameFont.HasSoundTableDirectory(path));
    }

    /// <summary>
    /// The first table record starts at byte 12 and keeps its length in its last four bytes, 24 to
    /// 27, high byte first. The change is made in a clone, so the caller's array stays intact.
    /// </summary>
    private static byte[] WithFirstTableLength(byte[] font, uint length)
    {
        var copy = (byte[])font.Clone();
        copy[12 + 12] = (byte)(length >> 24);
        copy[12 + 13] = (byte)(length >> 16);
        copy[12 + 14] = (byte)(length >> 8);
        copy[12 + 15] = (byte)length;
        return copy;
    }
}
