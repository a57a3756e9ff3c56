using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.UI;

namespace Pendrell;

/// <summary>
/// Keeps one interface rectangle on the screen's safe area: every frame it compares the safe area and the
/// orientation with the ones it last applied, and sets the rectangle's anchors when either changed (a
/// rotation re-applies even when the numbers stay the same). Offsets are left alone. Without content it
/// does nothing.
/// </summary>
public class SafeAreaFitter : Component
{
    private RectTransform? safeAreaContent;
    private Rect _lastSafeArea;
    private ScreenOrientation _screenOrientation;

    internal Rect LastSafeArea => _lastSafeArea;

    internal ScreenOrientation LastOrientation => _screenOrientation;

    internal void Configure(RectTransform? content) => safeAreaContent = content;

    protected override void OnUpdate()
    {
        if (safeAreaContent.IsMissing())
        {
            return;
        }

        var screen = Context.GetSystem<Screen>();
        var safeArea = screen.SafeArea;
        if (safeArea == _lastSafeArea && screen.Orientation == _screenOrientation)
        {
            return;
        }

        ApplySafeArea(safeArea);
        _lastSafeArea = safeArea;
        _screenOrientation = screen.Orientation;
    }

    private void ApplySafeArea(Rect safeArea)
    {
        var screen = Context.GetSystem<Screen>();
        float width = screen.Width;
        float height = screen.Height;
        safeAreaContent!.AnchorMin = new Vector2(safeArea.X / width, safeArea.Y / height);
        safeAreaContent.AnchorMax = new Vector2((safeArea.X + safeArea.Width) / width, (safeArea.Y + safeArea.Height) / height);
    }
}
