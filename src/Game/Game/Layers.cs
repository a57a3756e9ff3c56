namespace Volkari.Game;

/// <summary>The game's scene-object layers, and their masks for ray and overlap queries.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Block = 6;
    public const int Ground = 7;
    public const int Bullet = 8;
    public const int Attacker = 9;

    public const int BlockMask = 1 << Block;
    public const int GroundMask = 1 << Ground;
    public const int AttackerMask = 1 << Attacker;
}
