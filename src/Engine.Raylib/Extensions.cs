using Raylib_cs;

namespace Volkari.Engine.Raylib;

/// <summary>Drawing inside each camera's 3D pass, after the scene's meshes and trails (particles, debug shapes).</summary>
public interface IWorldRenderPass
{
    /// <summary>Lower draws first.</summary>
    int Order { get; }

    /// <summary>Called with raylib in 3D mode for <paramref name="camera"/>; positions are world positions.</summary>
    void Draw(EngineContext context, Rendering.Camera camera);
}

/// <summary>
/// Drawing over the finished 3D image (the interface). raylib's 2D calls here take pixels from the TOP-left
/// (y down); convert engine screen points with <see cref="Screen.ToTopLeft"/>.
/// </summary>
public interface IOverlayRenderer
{
    /// <summary>Lower draws first (further back).</summary>
    int Order { get; }

    void DrawOverlay(EngineContext context, Screen screen);
}

/// <summary>
/// An overlay that can tell, before anything is drawn, that it will paint the whole window opaquely (a full fade):
/// nothing drawn before it would show, so the host draws neither the cameras nor the overlays beneath it.
/// </summary>
public interface IScreenCover
{
    /// <summary>Whether this frame's overlay hides every pixel drawn before it; asked once a frame, before drawing.</summary>
    bool CoversScreen(EngineContext context, Screen screen);
}

internal static class RaylibConvert
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static System.Numerics.Vector4 ToVector4(this Color c) => new(c.R, c.G, c.B, c.A);

    public static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);
}
