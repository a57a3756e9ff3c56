/*
 * Supplies the data that Program.Main walks from first to last, turning each entry into a
 * StageInfo through Layout and then handing it to PlayerModel.Report. An entry's position becomes
 * its stage index and seeds its random jitter (1000 + index), so inserting or moving a recipe also
 * alters the layout of the stages that shift. The single PlayerModel carries coins and purchases
 * forward, so changing one bonus or count can move the printed check of later stages too.
 */
namespace Volkari.StageListGenerator;

/// <summary>
/// The stage list, easiest first. Levels: 1 grunt, 2 scout (fast), 3 brute (heavy), 4 knight (armoured),
/// 5 golem, 6 warlord. Every fifth stage ends with a boss.
/// </summary>
internal static class Recipes
{
    /// <summary>
    /// Levels are 1-based because Layout reads kinds.Kinds[level - 1], so a level above the number
    /// of kinds throws. Arrivals are spaced evenly from First to Last: the opening stage's 8 spawns
    /// get a gap of (34 - 6) / 7 = 4 seconds. A boss is added on top of the counts at Last +
    /// BossDelay, so the fifth stage has 11 + 5 + 1 = 17 spawns with the boss due at 28 + 1 = 29
    /// seconds.
    /// </summary>
    public static readonly Recipe[] All =
    [
        // 1: the tutorial stage: one block, then a merged level-1 block, against lone grunts
        new([(1, 8)], First: 6f, Last: 34f, Bonus: 4, Spread: 0.5f),
        new([(1, 16)], 6f, 25f, 4, Target: 0.68),
        new([(1, 13), (2, 5)], 6f, 25f, 5, Target: 0.75),
        new([(1, 14), (2, 4)], 6f, 28f, 6, Target: 0.82),
        new([(1, 11), (2, 5)], 6f, 28f, 8, Boss: 1, BossDelay: 1f),
        new([(1, 10), (2, 8), (3, 3)], 6f, 27f, 7, Target: 0.62),
        new([(1, 10), (2, 6), (3, 4)], 6f, 29f, 8, Target: 0.69),
        new([(1, 13), (2, 8), (3, 5), (4, 6)], 6f, 29f, 9, Target: 0.77),
        new([(1, 13), (2, 8), (3, 6), (4, 9)], 6f, 31f, 10, Target: 0.84),
        new([(1, 9), (2, 8), (3, 4), (4, 6)], 6f, 32f, 14, Boss: 2, BossDelay: 1f),
        new([(1, 10), (2, 8), (3, 8), (4, 10)], 6f, 31f, 12, Target: 0.64),
        new([(1, 10), (2, 8), (3, 10), (4, 12)], 6f, 31f, 13, Target: 0.71),
        new([(1, 5), (2, 8), (3, 8), (4, 10), (5, 1)], 6f, 32f, 14, Target: 0.78),
        new([(1, 5), (2, 8), (3, 9), (4, 13), (5, 3)], 6f, 32f, 15, Target: 0.86),
        new([(1, 6), (2, 8), (3, 9), (4, 13), (5, 2)], 6f, 34f, 20, Boss: 3, BossDelay: 1f),
        new([(2, 8), (3, 10), (4, 14), (5, 4)], 6f, 34f, 16, Target: 0.65),
        new([(2, 8), (3, 12), (4, 16), (5, 5)], 6f, 34f, 17, Target: 0.73),
        new([(2, 8), (3, 13), (4, 18), (5, 5), (6, 1)], 6f, 36f, 18, Target: 0.80),
        new([(2, 8), (3, 13), (4, 17), (5, 7), (6, 3)], 6f, 36f, 19, Target: 0.87),
        new([(2, 8), (3, 12), (4, 19), (5, 6), (6, 2)], 6f, 38f, 25, Boss: 4, BossDelay: 1f),
        new([(2, 8), (3, 12), (4, 16), (5, 9), (6, 4)], 6f, 38f, 21, Target: 0.67),
        new([(2, 7), (3, 11), (4, 14), (5, 9), (6, 4)], 6f, 39f, 22, Target: 0.74),
        new([(2, 7), (3, 11), (4, 14), (5, 9), (6, 5)], 6f, 40f, 23, Target: 0.82),
        new([(2, 8), (3, 13), (4, 17), (5, 12), (6, 7)], 6f, 40f, 24, Target: 0.8),
        new([(2, 8), (3, 15), (4, 24), (5, 9), (6, 4)], 6f, 42f, 30, Boss: 5, BossDelay: 1f),
        new([(2, 8), (3, 13), (4, 17), (5, 13), (6, 8)], 6f, 41f, 26, Target: 0.69),
        new([(2, 8), (3, 13), (4, 17), (5, 13), (6, 8)], 6f, 42f, 27, Target: 0.76),
        new([(2, 8), (3, 14), (4, 18), (5, 14), (6, 8)], 6f, 44f, 28, Target: 0.83),
        new([(2, 8), (3, 14), (4, 19), (5, 15), (6, 9)], 6f, 44f, 29, Target: 0.91),
        new([(2, 8), (3, 16), (4, 24), (5, 12), (6, 8)], 6f, 46f, 36, Boss: 6, BossDelay: 1f),
    ];
}
