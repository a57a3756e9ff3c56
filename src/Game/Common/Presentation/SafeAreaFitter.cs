using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.UI;

namespace PlinthCommon.Presentation;

/// <summary>
/// Keeps an interface rectangle on the screen's safe area by setting its anchors whenever the safe area
/// changes (checked every frame). Its offsets are left as they are.
/// </summary>
public class SafeAreaFitter : Component
{
    private RectTransform? safeAreaContent;
    private Rect lastSafeArea;

    private Rect ScreenRect => new(0, 0, Screen.Width, Screen.Height);

    private Rect SafeArea => Screen.SafeArea;

    private Screen Screen => Context.GetSystem<Screen>();

    internal Rect LastSafeArea => lastSafeArea;

    internal void Configure(RectTransform? content) => safeAreaContent = content;

    protected override void OnUpdate()
    {
        var safeArea = SafeArea;
        if (safeArea == lastSafeArea)
        {
            return;
        }

        // stored first: a missing content fails once per change, not every frame
        lastSafeArea = safeArea;
        if (safeAreaContent.IsMissing())
        {
            throw new InvalidOperationException($"{nameof(SafeAreaFitter)} on '{Name}' has no content rectangle to fit.");
        }

        var screen = ScreenRect;
        safeAreaContent.AnchorMin = new Vector2(safeArea.X / screen.Width, safeArea.Y / screen.Height);
        safeAreaContent.AnchorMax = new Vector2((safeArea.X + safeArea.Width) / screen.Width, (safeArea.Y + safeArea.Height) / screen.Height);
    }
}
