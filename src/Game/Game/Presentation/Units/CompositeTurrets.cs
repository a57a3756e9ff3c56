/*
 * Fans the level, the firing flag and the target of a turret set out to its list of turrets, whose
 * index is the level each one stands for. Setters store the value and then write it to the whole
 * list, hidden turrets included, so the turret that a level change reveals already has the current
 * target and firing flag. Configure supplies the list and, optionally, the level table that
 * AttackRange looks its value up in.
 */
using System.Numerics;
using PlinthCommon.Extensions;
using Volkari.Engine;
using Volkari.Game.Domain;

namespace Volkari.Game.Presentation;

/// <summary>One turret per block level, showing only the current level's; passes firing and target to all of them.</summary>
public class CompositeTurrets : BaseAgentComponent
{
    private List<Turrets> _turrets = new();
    private int _level;
    // powered set only: the level table that gives the attack range
    private DefenderAgentInfoMaster? _defenderAgentInfoMaster;
    private bool _isFiring;
    private Transform? _target;

    public int Level
    {
        get => _level;
        set
        {
            _level = value;
            UpdateLevel();
        }
    }

    public bool IsFiring
    {
        get => _isFiring;
        set
        {
            _isFiring = value;
            for (int i = 0; i < _turrets.Count; i++)
            {
                _turrets[i].IsFiring = value;
            }
        }
    }

    public Transform? Target
    {
        get => _target;
        set
        {
            _target = value;
            for (int i = 0; i < _turrets.Count; i++)
            {
                _turrets[i].Target = value;
            }
        }
    }

    /// <exception cref="InvalidOperationException">This set has no level table (only the powered set has one).</exception>
    public float AttackRange => (_defenderAgentInfoMaster
        ?? throw new InvalidOperationException($"The turret set '{Name}' has no level table; only the powered set answers the attack range.")).Get(_level).AttackRange;

    public Quaternion LocalRotation
    {
        get => CachedTransform.LocalRotation;
        set => CachedTransform.LocalRotation = value;
    }

    private List<Turrets> Turrets
    {
        get => _turrets;
        set => _turrets = value;
    }

    internal IReadOnlyList<Turrets> TurretList => _turrets;

    internal void Configure(List<Turrets> turrets, int level = 0, DefenderAgentInfoMaster? defenderAgentInfoMaster = null)
    {
        ArgumentNullException.ThrowIfNull(turrets);
        // The list has to be in place before Level is set below, because that setter walks it to
        // show one turret and hide the rest.
        Turrets = turrets;
        _defenderAgentInfoMaster = defenderAgentInfoMaster;
        Level = level;
    }

    /// <summary>
    /// Level is a zero-based index: with three turrets and level 1, only the second is shown. A
    /// level outside the list throws nothing here and leaves the whole set hidden.
    /// </summary>
    private void UpdateLevel()
    {
        for (int i = 0; i < _turrets.Count; i++)
        {
            _turrets[i].SetActive(i == _level);
        }
    }
}
