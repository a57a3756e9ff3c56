using Volkari.Engine;
using Volkari.Engine.Storage;
using Volkari.Game.Domain;

namespace PlinthCommon.Domain;

/// <summary>One stage: its index, the attackers it spawns in order, and the coins winning it pays.</summary>
public class StageInfo
{
    [Stored] private IndexInfo _index;
    [Stored] private List<AttackerSerializeInfo>? _attackerAgentInfos;
    [Stored] private int _stageBonus;

    public IndexInfo Index
    {
        get => _index;
        set => _index = value;
    }

    /// <summary>The spawns in spawn order; null in a stage made in code until set.</summary>
    public List<AttackerSerializeInfo>? AttackerAgentInfos
    {
        get => _attackerAgentInfos;
        set => _attackerAgentInfos = value;
    }

    public int StageBonus
    {
        get => _stageBonus;
        set => _stageBonus = value;
    }

    internal void Validate(AssetCheck check)
    {
        var spawns = check.List(_attackerAgentInfos, "_attackerAgentInfos");
        for (int i = 0; i < spawns.Count; i++)
        {
            // the spawn level picks the attacker template of that number
            check.Entry("_attackerAgentInfos", i).Require(spawns[i].Level >= 1, "<Level>k__BackingField", $"is {spawns[i].Level}; spawn levels count from 1");
        }
    }
}
