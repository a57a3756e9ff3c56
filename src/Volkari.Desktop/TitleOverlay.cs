/*
 * Draws the game's title centred near the top of the window with a font it is given, and draws
 * nothing once that font is disposed.
 */
using System.Numerics;
using Volkari.Engine;
using Volkari.Engine.Raylib;
using Volkari.Game;
using static Raylib_cs.Raylib;

namespace Volkari.Desktop;

/// <summary>The game's name across the top, until the interface layer exists.</summary>
internal sealed class TitleOverlay(GameFont font) : IOverlayRenderer
{
    public int Order => 0;

    public void DrawOverlay(EngineContext context, Screen screen)
    {
        if (font.IsDisposed)
        {
            return;
        }

        const float size = 56f;
        var measure = MeasureTextEx(font.Font, GameInfo.Title, size, 2);
        var pos = new Vector2((screen.Width - measure.X) * 0.5f, 40);
        // The offset, translucent copy goes first so that the white text lies over its own shadow.
        DrawTextEx(font.Font, GameInfo.Title, pos + new Vector2(3, 3), size, 2, new Raylib_cs.Color(0, 0, 0, 90));
        DrawTextEx(font.Font, GameInfo.Title, pos, size, 2, Raylib_cs.Color.White);
    }
}
