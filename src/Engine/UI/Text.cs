namespace Volkari.Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A line (or lines, split at '\n') of text in its rectangle: font, size in canvas units, colour, alignment,
/// and an optional outline that keeps it legible over the scene. Text does not wrap; it overflows its
/// rectangle from the alignment point.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private float _fontSize = 40f;
    private float _outlineWidth;
    private Font _font = Font.Default;

    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    public Font Font
    {
        get => _font;
        set => _font = value ?? throw new ArgumentNullException(nameof(value), "A text needs a font.");
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be positive.");
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => _outlineWidth = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An outline width must be zero or positive.");
    }

    /// <summary>Sets the text from characters, making a new string only when they differ from what is shown.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (!text.SequenceEqual(_content))
        {
            _content = new string(text);
        }
    }

    /// <summary>Shows a whole number in a format (e.g. "D" or "N0") and culture; allocates only when the text changes.</summary>
    public void SetNumber(long value, ReadOnlySpan<char> format = default, IFormatProvider? provider = null)
    {
        Span<char> buffer = stackalloc char[32];
        if (value.TryFormat(buffer, out int written, format, provider ?? System.Globalization.CultureInfo.InvariantCulture))
        {
            SetText(buffer[..written]);
        }
        else
        {
            Content = value.ToString(format.ToString(), provider ?? System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
