using Volkari.Engine;
using Volkari.Engine.Storage;
using Volkari.Game.Presentation;

namespace Volkari.Game.Domain;

/// <summary>What one turret does at one defender level.</summary>
public class DefenderAgentInfo
{
    [Stored] private float _bulletSpeed;
    [Stored] private float _aimSpeed;
    [Stored] private int _attack;
    [Stored] private float _attackRange;
    [Stored] private double _coolTime;
    [Stored] private Template<Bullet>? _bulletTemplate;

    /// <summary>Velocity change given to a fired bullet along the turret's forward direction.</summary>
    public float BulletSpeed
    {
        get => _bulletSpeed;
        set => _bulletSpeed = value;
    }

    /// <summary>Seconds the turret takes to turn towards its target.</summary>
    public float AimSpeed
    {
        get => _aimSpeed;
        set => _aimSpeed = value;
    }

    /// <summary>Damage a bullet of the turret gives.</summary>
    public int Attack
    {
        get => _attack;
        set => _attack = value;
    }

    /// <summary>Radius in world units within which the defender looks for and keeps a target.</summary>
    public float AttackRange
    {
        get => _attackRange;
        set => _attackRange = value;
    }

    /// <summary>Seconds between two shots.</summary>
    public double CoolTime
    {
        get => _coolTime;
        set => _coolTime = value;
    }

    /// <summary>The bullet each shot instantiates; stored by template name.</summary>
    public Template<Bullet>? BulletTemplate
    {
        get => _bulletTemplate;
        set => _bulletTemplate = value;
    }
}
