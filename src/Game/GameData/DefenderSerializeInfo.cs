using Volkari.Engine;
using Volkari.Engine.Storage;

namespace Volkari.Game.Domain;

/// <summary>One block of the saved board: its level (from 0) and its cell.</summary>
public struct DefenderSerializeInfo
{
    public DefenderSerializeInfo(int level, Vector2Int logicPos)
    {
        Level = level;
        LogicPos = logicPos;
    }

    [field: Stored]
    public int Level { get; set; }

    [field: Stored]
    public Vector2Int LogicPos { get; set; }
}
