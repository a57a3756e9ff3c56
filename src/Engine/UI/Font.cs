namespace Volkari.Engine.UI;

/// <summary>
/// A typeface, named by its file under the assets folder. The engine lays text out by rectangle only; the
/// backend loads the file and draws glyphs at the sizes asked for.
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>The shipped sans-serif face.</summary>
    public static readonly Font Default = new("fonts/DejaVuSans.ttf", "DejaVu Sans");

    /// <summary>Its bold cut.</summary>
    public static readonly Font DefaultBold = new("fonts/DejaVuSans-Bold.ttf", "DejaVu Sans Bold");

    public Font(string assetPath, string? name = null)
    {
        if (string.IsNullOrWhiteSpace(assetPath))
        {
            throw new ArgumentException("A font needs the path of its file under the assets folder.", nameof(assetPath));
        }

        AssetPath = assetPath.Replace('\\', '/');
        Name = name ?? Path.GetFileNameWithoutExtension(assetPath);
    }

    /// <summary>Path relative to the assets folder, with forward slashes.</summary>
    public string AssetPath { get; }
}
