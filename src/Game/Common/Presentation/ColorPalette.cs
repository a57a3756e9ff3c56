using PlinthCommon.Extensions;
using Volkari.Engine;
using Volkari.Engine.Storage;

namespace PlinthCommon;

/// <summary>
/// Stage colours; <see cref="StageColor"/> picks a random one that differs from the one it picked last.
/// The last pick lives as long as the loaded asset and is not stored with it.
/// </summary>
public sealed class ColorPalette : DataAsset
{
    /// <summary>Redraws before giving up on chance and taking the first other colour in palette order.</summary>
    internal const int MaxRedraws = 32;

    private Color? _lastStageColor;
    [Stored]
    private Color[] _stageColors;

    public ColorPalette()
        : this([])
    {
    }

    internal ColorPalette(Color[] stageColors)
    {
        ArgumentNullException.ThrowIfNull(stageColors);
        _stageColors = stageColors;
        Name = nameof(ColorPalette);
    }

    public Color[] StageColors => _stageColors;

    protected override void Validate(AssetCheck check) => check.List(_stageColors, "_stageColors");

    /// <summary>
    /// A random stage colour from the engine's generator, never equal to the previous pick while the palette
    /// holds another colour. When every colour equals the previous pick, that colour comes back again.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">The palette is empty ("List is Empty").</exception>
    public Color StageColor()
    {
        var color = _stageColors.Random();
        if (_lastStageColor is { } last && color.ApproximatelyEquals(last))
        {
            color = RedrawOtherThan(last, color);
        }

        _lastStageColor = color;
        return color;
    }

    private Color RedrawOtherThan(Color last, Color drawn)
    {
        if (!HasColorOtherThan(last))
        {
            // a one-colour palette (or one of equal colours) could never leave the loop
            return drawn;
        }

        for (int i = 0; i < MaxRedraws; i++)
        {
            drawn = _stageColors.Random();
            if (!drawn.ApproximatelyEquals(last))
            {
                return drawn;
            }
        }

        for (int i = 0; i < _stageColors.Length; i++)
        {
            if (!_stageColors[i].ApproximatelyEquals(last))
            {
                return _stageColors[i];
            }
        }

        return drawn;
    }

    private bool HasColorOtherThan(Color last)
    {
        for (int i = 0; i < _stageColors.Length; i++)
        {
            if (!_stageColors[i].ApproximatelyEquals(last))
            {
                return true;
            }
        }

        return false;
    }
}
