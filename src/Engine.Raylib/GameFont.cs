using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Volkari.Engine.Raylib;

/// <summary>A TrueType font loaded into a glyph atlas, with a check that it really loaded.</summary>
public sealed class GameFont : IDisposable
{
    /// <summary>Shipped next to the executable, under assets/fonts.</summary>
    public const string DefaultRelativePath = "fonts/DejaVuSans.ttf";

    /// <summary>Characters beyond ASCII the interface draws.</summary>
    public const string ExtraCharacters = "×·•…←→↑↓★✓✗€";

    private GameFont(Font font, string path, int size)
    {
        Font = font;
        Path = path;
        BaseSize = size;
    }

    public Font Font { get; }

    public string Path { get; }

    public int BaseSize { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Loads <paramref name="path"/> at <paramref name="size"/> pixels with ASCII and <see cref="ExtraCharacters"/>. Needs an open window.</summary>
    /// <exception cref="FileNotFoundException">The file is missing.</exception>
    /// <exception cref="InvalidDataException">The file is not a font the loader understands.</exception>
    public static GameFont Load(string path, int size = 48)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 4);
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Font file not found: {path}", path);
        }

        // the native parser trusts the table directory and reads past the end of a short or damaged file
        // (seen as random "fonts" and crashes), so the directory is checked against the file first
        if (!HasSoundTableDirectory(path))
        {
            throw new InvalidDataException($"Could not load the font {path}: not a TrueType/OpenType font the loader understands.");
        }

        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        foreach (var rune in ExtraCharacters.EnumerateRunes())
        {
            codepoints.Add(rune.Value);
        }

        var font = LoadFontEx(path, size, codepoints.ToArray(), codepoints.Count);
        // a file raylib cannot parse comes back as its built-in font, which is "valid": tell them apart
        bool fellBack = font.Texture.Id == GetFontDefault().Texture.Id;
        if (!IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == 0 || fellBack)
        {
            if (!fellBack && font.Texture.Id != 0)
            {
                UnloadFont(font);
            }

            throw new InvalidDataException($"Could not load the font {path}: not a TrueType/OpenType font the loader understands.");
        }

        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new GameFont(font, path, size);
    }

    /// <summary>
    /// True when the file starts like a TrueType or OpenType font and every table its directory names lies inside it.
    /// </summary>
    internal static bool HasSoundTableDirectory(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (IOException)
        {
            return false;
        }

        if (data.Length < 12)
        {
            return false;
        }

        uint tag = ReadUInt32(data, 0);
        // 1.0 (TrueType outlines), "true" (older Apple fonts), "OTTO" (CFF outlines)
        if (tag is not (0x00010000u or 0x74727565u or 0x4F54544Fu))
        {
            return false;
        }

        int tables = (data[4] << 8) | data[5];
        if (tables == 0 || 12L + (16L * tables) > data.Length)
        {
            return false;
        }

        for (int i = 0; i < tables; i++)
        {
            int record = 12 + (16 * i);
            long offset = ReadUInt32(data, record + 8);
            long length = ReadUInt32(data, record + 12);
            if (offset + length > data.Length)
            {
                return false;
            }
        }

        return true;

        static uint ReadUInt32(byte[] d, int at) => ((uint)d[at] << 24) | ((uint)d[at + 1] << 16) | ((uint)d[at + 2] << 8) | d[at + 3];
    }

    /// <summary>The shipped font under <paramref name="assetsDirectory"/>.</summary>
    public static GameFont LoadDefault(string assetsDirectory, int size = 48) =>
        Load(System.IO.Path.Combine(assetsDirectory, DefaultRelativePath), size);

    public void Dispose()
    {
        if (!IsDisposed)
        {
            IsDisposed = true;
            UnloadFont(Font);
        }
    }
}
