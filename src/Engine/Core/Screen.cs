namespace Volkari.Engine;

/// <summary>Which way up the screen is held. <see cref="Unknown"/> (0) is what nothing has reported yet.</summary>
public enum ScreenOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,

    /// <summary>What a desktop window wider than high reports.</summary>
    Landscape = LandscapeLeft,
}

/// <summary>
/// Size of the drawing surface in pixels, set by the backend (or by a test). Screen points everywhere in the
/// engine are pixels with the origin at the BOTTOM-left corner, x to the right and y up; the backend flips
/// the platform's top-left pointer coordinates into this convention.
/// </summary>
public sealed class Screen : EngineSystem
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private Rect? _safeArea;
    private ScreenOrientation? _orientation;

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    /// <summary>Pixels per logical unit of the window (1 on ordinary displays).</summary>
    public float DpiScale { get; private set; } = 1f;

    /// <summary>Width / height.</summary>
    public float Aspect => (float)Width / Height;

    /// <summary>The part of the screen that nothing covers, in screen pixels; the whole screen unless the platform says otherwise.</summary>
    public Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>As the platform reports it (<see cref="SetOrientation"/>); otherwise from the size: portrait unless wider than high (a square screen counts as portrait).</summary>
    public ScreenOrientation Orientation => _orientation ?? (Width > Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait);

    /// <summary>Bumped whenever the size, scale, safe area or orientation changes.</summary>
    public int Version { get; private set; }

    public void SetSize(int width, int height, float dpiScale = 1f)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, got {width} x {height}.");
        }

        if (!(dpiScale > 0) || float.IsInfinity(dpiScale))
        {
            throw new ArgumentOutOfRangeException(nameof(dpiScale), dpiScale, "DPI scale must be a positive number.");
        }

        if (width == Width && height == Height && dpiScale == DpiScale)
        {
            return;
        }

        Width = width;
        Height = height;
        DpiScale = dpiScale;
        Version++;
    }

    /// <summary>Null restores the whole screen.</summary>
    public void SetSafeArea(Rect? safeArea)
    {
        if (_safeArea == safeArea)
        {
            return;
        }

        _safeArea = safeArea;
        Version++;
    }

    /// <summary>Null goes back to deriving the orientation from the size.</summary>
    public void SetOrientation(ScreenOrientation? orientation)
    {
        if (orientation is { } o && !Enum.IsDefined(o))
        {
            throw new ArgumentOutOfRangeException(nameof(orientation), o, "Not a screen orientation.");
        }

        if (_orientation == orientation)
        {
            return;
        }

        _orientation = orientation;
        Version++;
    }

    /// <summary>Converts a point given from the top-left corner (y down) into engine screen coordinates.</summary>
    public System.Numerics.Vector2 FromTopLeft(System.Numerics.Vector2 topLeftPixels) => new(topLeftPixels.X, Height - topLeftPixels.Y);

    /// <summary>Converts an engine screen point back to top-left coordinates (y down).</summary>
    public System.Numerics.Vector2 ToTopLeft(System.Numerics.Vector2 screenPoint) => new(screenPoint.X, Height - screenPoint.Y);
}
