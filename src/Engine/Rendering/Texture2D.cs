namespace Volkari.Engine.Rendering;

public enum TextureFilter
{
    Point,
    Bilinear,
}

/// <summary>
/// An RGBA image filled from pixels. Row 0 is the bottom row, matching texture coordinate v = 0.
/// Changes reach the screen after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : EngineObject, IDisposable
{
    public const int MaxSize = 8192;

    private readonly byte[] _rgba;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size must be 1..{MaxSize} on each side, got {width} x {height}.");
        }

        Width = width;
        Height = height;
        Name = name;
        _rgba = new byte[width * height * 4];
        Array.Fill(_rgba, (byte)255);
    }

    public int Width { get; }

    public int Height { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>Bumped by <see cref="Apply"/>; the backend uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels as applied, four bytes per pixel, bottom row first.</summary>
    public ReadOnlySpan<byte> Rgba32 => _rgba;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color color) => Write(Index(x, y), color);

    /// <summary>All pixels, bottom row first, left to right; the count must be width x height.</summary>
    public void SetPixels(ReadOnlySpan<Color> pixels)
    {
        if (pixels.Length != Width * Height)
        {
            throw new ArgumentException($"Expected {Width * Height} pixels for a {Width} x {Height} texture, got {pixels.Length}.", nameof(pixels));
        }

        for (int i = 0; i < pixels.Length; i++)
        {
            Write(i * 4, pixels[i]);
        }
    }

    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (int i = 0; i < result.Length; i++)
        {
            int b = i * 4;
            result[i] = Color.FromBytes(_rgba[b], _rgba[b + 1], _rgba[b + 2], _rgba[b + 3]);
        }

        return result;
    }

    /// <summary>Marks the pixels ready to be drawn.</summary>
    public void Apply() => Version++;

    public void Dispose() => MarkDestroyed();

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width} x {Height} texture.");
        }

        return ((y * Width) + x) * 4;
    }

    private void Write(int i, Color c)
    {
        _rgba[i] = ToByte(c.R);
        _rgba[i + 1] = ToByte(c.G);
        _rgba[i + 2] = ToByte(c.B);
        _rgba[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => float.IsNaN(v) ? (byte)0 : (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
