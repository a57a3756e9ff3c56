using Volkari.Engine;
using Volkari.Engine.Storage;
using Volkari.Game.Presentation;

namespace Volkari.Game.Domain;

/// <summary>
/// The per-level turret table: the record of defender level L (from 0) at position L. The authoring lists
/// exist only to rebuild the table with <see cref="MergeAndSetup"/>.
/// </summary>
public sealed class DefenderAgentInfoMaster : DataAsset
{
    public const string AssetName = "DefenderAgentInfoMaster";

    [Stored] private List<DefenderAgentInfo> _defenderAgentInfos = new();
    [Stored] private List<Template<Bullet>?> _bulletTemplates = new();
    [Stored] private List<float> _aimSpeeds = new();
    [Stored] private List<int> _attacks = new();
    [Stored] private List<int> _attackRanges = new();
    [Stored] private List<float> _bulletSpeeds = new();
    [Stored] private List<double> _coolTimes = new();
    [Stored] private List<float> _fireRates = new();

    public List<DefenderAgentInfo> DefenderAgentInfos => _defenderAgentInfos;

    internal List<Template<Bullet>?> BulletTemplates => _bulletTemplates;

    internal List<float> AimSpeeds => _aimSpeeds;

    internal List<int> Attacks => _attacks;

    internal List<int> AttackRanges => _attackRanges;

    internal List<float> BulletSpeeds => _bulletSpeeds;

    internal List<double> CoolTimes => _coolTimes;

    internal List<float> FireRates => _fireRates;

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="level"/> is outside the table.</exception>
    public DefenderAgentInfo Get(int level) => _defenderAgentInfos[level];

    /// <summary>
    /// The table has a record for every level; the authoring lists all run beside the bullet templates (one
    /// entry per level, a template may be null) and every fire rate is above 0, so <see cref="MergeAndSetup"/>
    /// can always rebuild the table.
    /// </summary>
    protected override void Validate(AssetCheck check)
    {
        check.List(_defenderAgentInfos, "_defenderAgentInfos");
        int levels = check.ListAllowingNullEntries(_bulletTemplates, "_bulletTemplates").Count;
        const string by = "_bulletTemplates";
        check.Parallel(_aimSpeeds, "_aimSpeeds", levels, by);
        check.Parallel(_attacks, "_attacks", levels, by);
        check.Parallel(_attackRanges, "_attackRanges", levels, by);
        check.Parallel(_bulletSpeeds, "_bulletSpeeds", levels, by);
        check.Parallel(_coolTimes, "_coolTimes", levels, by);
        check.Parallel(_fireRates, "_fireRates", levels, by);
        for (int i = 0; i < levels; i++)
        {
            check.Require(_fireRates[i] > 0f && float.IsFinite(_fireRates[i]), $"_fireRates[{i}]", $"is {_fireRates[i]}; attack and cool time are divided by it, so it must be a number above 0");
        }
    }

    /// <summary>
    /// Authoring command "Merge field to DefenderAgentInfo": rebuilds the table from the authoring lists, one
    /// record per bullet template; attack and cool time are divided by the level's fire rate. The table is
    /// replaced only when every level could be built, so bad authoring data leaves the old table in place.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">An authoring list is shorter than the bullet templates.</exception>
    /// <exception cref="InvalidOperationException">A fire rate is zero, negative or not a number.</exception>
    internal void MergeAndSetup()
    {
        var table = new List<DefenderAgentInfo>(_bulletTemplates.Count);
        for (int i = 0; i < _bulletTemplates.Count; i++)
        {
            float f = _fireRates[i];
            if (!(f > 0f))
            {
                throw new InvalidOperationException($"Level {i} has the fire rate {f}; attack and cool time are divided by it, so it must be above 0.");
            }

            table.Add(new DefenderAgentInfo
            {
                BulletTemplate = _bulletTemplates[i],
                BulletSpeed = _bulletSpeeds[i],
                AimSpeed = _aimSpeeds[i],
                Attack = (int)((float)_attacks[i] / f),
                AttackRange = _attackRanges[i],
                CoolTime = _coolTimes[i] / (double)f,
            });
        }

        _defenderAgentInfos = table;
    }
}
