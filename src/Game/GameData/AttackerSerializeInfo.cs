using System.Numerics;
using Volkari.Engine.Storage;

namespace Volkari.Game.Domain;

/// <summary>One attacker spawn of a stage.</summary>
public struct AttackerSerializeInfo
{
    /// <summary>The attacker template to spawn, counted from 1.</summary>
    [field: Stored]
    public int Level { get; set; }

    /// <summary>Uniform scale factor of the spawned attacker.</summary>
    [field: Stored]
    public float Buff { get; set; }

    [field: Stored]
    public bool IsBoss { get; set; }

    /// <summary>The spawn pose: position in the translation, rotation in the rotation part.</summary>
    [field: Stored]
    public Matrix4x4 Transform { get; set; }
}
