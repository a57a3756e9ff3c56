using Volkari.Engine.Storage;

namespace Volkari.Game.Domain;

/// <summary>An attacker kind's stats, set in each attacker template.</summary>
public struct AttackerInfo
{
    /// <summary>The kind's level; a kill pays this many coins.</summary>
    [field: Stored]
    public int Level { get; set; }

    /// <summary>Subtracted from every hit the attacker takes.</summary>
    [field: Stored]
    public int Defense { get; set; }

    /// <summary>Hit points at spawn.</summary>
    [field: Stored]
    public int Hp { get; set; }

    /// <summary>Walking speed in world units per second.</summary>
    [field: Stored]
    public float Speed { get; set; }
}
