namespace Volkari.Game.Domain;

/// <summary>How far the tutorial has come; stored as its number.</summary>
public enum TutorialAchievement
{
    None = 0,
    Buy = 1,
    Connect = 2,
    Merge = 3,
}
