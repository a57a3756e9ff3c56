using Volkari.Engine.Rendering;

namespace Volkari.Engine.UI;

/// <summary>A rectangle of colour, or a texture tinted by the colour.</summary>
public sealed class Image : Graphic
{
    private float _cornerRadius;

    /// <summary>Shown stretched over the rectangle; null draws plain colour.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Rounds the corners by this many canvas units (0: square corners).</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A corner radius must be zero or positive.");
    }
}
