using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Volkari.Engine.Raylib;

/// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Call inside the frame, before EndDrawing; the batch is flushed first so queued 2D draws are in it.</summary>
    public static bool Capture(string path, EngineLog log)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            Rlgl.DrawRenderBatchActive();
            Image shot = LoadImageFromScreen();
            bool ok = ExportImage(shot, full);
            UnloadImage(shot);
            if (!ok)
            {
                log.Error($"Could not write the screenshot to {full}.");
            }

            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not write the screenshot to {path}", ex);
            return false;
        }
    }
}
