using PlinthCommon.Domain;
using Volkari.Engine;
using Volkari.Game.Domain;

namespace Volkari.FrameBench;

/// <summary>A board to measure: the record the game starts from (levels and cells as the game counts them, from 0).</summary>
internal sealed record Board(string Name, int Level, TutorialAchievement Tutorial, (int Level, int X, int Y)[] Blocks)
{
    /// <summary>Stage 1 from a first start: no blocks, the first tutorial step showing.</summary>
    public static readonly Board First = new("first", 0, TutorialAchievement.None, []);

    /// <summary>Stage 10 with five blocks of levels 2 to 4 on the gear chain.</summary>
    public static readonly Board Mid = new("mid", 9, TutorialAchievement.Merge,
        [(3, 2, 2), (2, 1, 2), (2, 3, 2), (1, 2, 1), (1, 0, 2)]);

    /// <summary>Stage 28 with all fifteen frames holding blocks of levels 2 to 7.</summary>
    public static readonly Board Full = new("full", 27, TutorialAchievement.Merge, FullBoard());

    public static Board Named(string name) => name switch
    {
        "first" => First,
        "mid" => Mid,
        "full" => Full,
        _ => throw new ArgumentException($"No board '{name}': first, mid, full or all."),
    };

    /// <summary>Stores this board as the user record in the context's (temporary) data folder.</summary>
    public void Store()
    {
        var repository = UserInfoRepository.GetOrCreateInstance();
        var user = repository.UserInfo!;
        user.Level = Level;
        user.Tutorial = Tutorial;
        user.PlayCount = Level;
        user.DefenderAgentInfos = Blocks.Select(b => new DefenderSerializeInfo(b.Level, new Vector2Int(b.X, b.Y))).ToList();
        repository.Save(force: true);
    }

    private static (int, int, int)[] FullBoard()
    {
        var blocks = new (int, int, int)[15];
        for (int i = 0; i < blocks.Length; i++)
        {
            // the strongest in the front row, nearest the attackers
            blocks[i] = (6 - (i * 6 / 15), i % 5, 2 - (i / 5));
        }

        return blocks;
    }
}
