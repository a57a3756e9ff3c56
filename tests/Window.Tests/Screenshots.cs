using System.Numerics;
using Volkari.Engine.Rendering;
using static Raylib_cs.Raylib;

namespace Volkari.Window.Tests;

/// <summary>Reading screenshots back: the pixel under a world point, and keeping a picture for a person to look at.</summary>
internal static class Screenshots
{
    /// <summary>Where <c>VOLKARI_KEEP_SCREENSHOTS</c> asks the window tests to copy their pictures.</summary>
    public static string? KeepDirectory => Environment.GetEnvironmentVariable("VOLKARI_KEEP_SCREENSHOTS");

    /// <summary>The pixel the camera projects <paramref name="world"/> on, <paramref name="rowOffset"/> rows lower.</summary>
    public static Raylib_cs.Color Pixel(Raylib_cs.Image image, Camera cam, Vector3 world, int rowOffset = 0)
    {
        var s = cam.WorldToScreen(world);
        // engine screen points run from the bottom-left; image rows from the top
        int x = (int)MathF.Round(s.X * image.Width / cam.PixelWidth);
        int y = (int)MathF.Round((cam.PixelHeight - s.Y) * image.Height / cam.PixelHeight);
        return GetImageColor(image, x, y + rowOffset);
    }

    public static void Keep(string shot)
    {
        if (KeepDirectory is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
    }
}
