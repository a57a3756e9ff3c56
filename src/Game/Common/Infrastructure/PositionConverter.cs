using System.Numerics;
using Volkari.Engine.Rendering;
using Volkari.Engine.UI;

namespace PlinthCommon.Infrastructure;

/// <summary>
/// Turns positions of the 3D scene into local positions of an interface rectangle, for placing hints over
/// board cells. Do not use it after <see cref="Dispose"/>.
/// </summary>
public class PositionConverter
{
    private RectTransform _canvasRect;
    private Camera _uiCamera;
    private Camera _worldCamera;

    public PositionConverter(Camera worldCamera, Camera uiCamera, RectTransform canvasRect)
    {
        _worldCamera = worldCamera;
        _uiCamera = uiCamera;
        _canvasRect = canvasRect;
    }

    /// <summary>Projects with the world camera, then reads the screen point in the rectangle through the interface camera; (0, 0) when that finds no point.</summary>
    public Vector2 WorldToRectLocal(Vector3 worldPosition)
    {
        var screen = _worldCamera.WorldToScreen(worldPosition);
        RectSpace.ScreenToLocalInRect(_canvasRect, new Vector2(screen.X, screen.Y), _uiCamera, out var local);
        return local;
    }

    /// <summary>As <see cref="WorldToRectLocal"/>, but both steps go through the world camera.</summary>
    public Vector2 RectToRectLocal(Vector3 rectPosition)
    {
        var screen = _worldCamera.WorldToScreen(rectPosition);
        RectSpace.ScreenToLocalInRect(_canvasRect, new Vector2(screen.X, screen.Y), _worldCamera, out var local);
        return local;
    }

    public void Dispose()
    {
        _canvasRect = null!;
        _uiCamera = null!;
        _worldCamera = null!;
    }
}
