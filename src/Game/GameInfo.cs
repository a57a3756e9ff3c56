namespace Volkari.Game;

/// <summary>Names shared by the game's scenes and the desktop app.</summary>
public static class GameInfo
{
    public const string Title = "Volkari";
}
