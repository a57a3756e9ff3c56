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
