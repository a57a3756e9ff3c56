using System.Runtime.InteropServices;

namespace Volkari.Engine.Raylib;

/// <summary>When the window asks for 4x multisampling.</summary>
public enum MsaaMode
{
    Off,

    /// <summary>Whatever the renderer.</summary>
    Always,

    /// <summary>Only where the GL renderer is not a software one: there it would cost more than the frame can give.</summary>
    HardwareOnly,
}

/// <summary>
/// What the window knows of the GL renderer. The multisampling request must be made before the window opens, while
/// the renderer's name is known only once it is open: so the name is remembered in the cache folder, the next
/// window opens as that renderer wants, and a window whose guess was wrong (the first run, a new graphics driver)
/// is opened once more.
/// </summary>
public static class GraphicsDriver
{
    public const string RememberedFileName = "gl-renderer.txt";

    private const uint GlRenderer = 0x1F01;

    // Mesa's rasterisers, Google's, and the system fallbacks of Windows and macOS
    private static readonly string[] SoftwareNames =
    [
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe",
        "microsoft basic render driver", "gdi generic", "apple software renderer",
    ];

    /// <summary>Whether a GL_RENDERER string names a renderer that draws on the CPU.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
        {
            return false;
        }

        foreach (var name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether to ask for multisampling, for a renderer of that name (null: not known, as on the first run).</summary>
    public static bool WantsMsaa(MsaaMode mode, string? renderer) => mode switch
    {
        MsaaMode.Off => false,
        MsaaMode.Always => true,
        _ => !IsSoftware(renderer),
    };

    /// <summary>The renderer remembered in <paramref name="cacheDirectory"/>, or null.</summary>
    public static string? ReadRemembered(string cacheDirectory)
    {
        try
        {
            var path = Path.Combine(cacheDirectory, RememberedFileName);
            return File.Exists(path) ? File.ReadAllText(path).Trim() is { Length: > 0 } name ? name : null : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Remembers the renderer; a cache that cannot be written only costs the next run a second window.</summary>
    public static void Remember(string cacheDirectory, string renderer)
    {
        try
        {
            Directory.CreateDirectory(cacheDirectory);
            File.WriteAllText(Path.Combine(cacheDirectory, RememberedFileName), renderer);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // nothing lost: the next run opens its window once more
        }
    }

    /// <summary>GL_RENDERER of the current context, or null where the GL library cannot be reached.</summary>
    internal static unsafe string? CurrentRenderer()
    {
        foreach (var library in GlLibraries())
        {
            if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glGetString", out var export))
            {
                var getString = (delegate* unmanaged<uint, byte*>)export;
                var text = getString(GlRenderer);
                return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
            }
        }

        return null;
    }

    private static string[] GlLibraries() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libOpenGL.so.0"];
}
