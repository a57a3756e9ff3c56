using System.Numerics;
using Volkari.Engine;
using Volkari.Game.Domain;

namespace Volkari.Game.Presentation;

/// <summary>
/// The enemy unit. So far only its public face and the damage rule; the walk, the death sequence, the flash
/// and the health bar come next.
/// </summary>
public class AttackerAgent : BaseAgentComponent, IPause
{
    private int _defaultHp;
    private int _defence;

    public AttackerInfo Info { get; set; }

    public int CurrentHp { get; set; }

    public bool IsDead { get; private set; }

    public float TowerPositionZ { get; set; }

    public EngineEvent OnReachTower { get; set; } = new();

    public EngineEvent<AttackerInfo> OnDead { get; set; } = new();

    public void SetInfo(AttackerSerializeInfo info)
    {
        _defaultHp = Info.Hp;
        _defence = Info.Defense;
        CurrentHp = _defaultHp;
    }

    public void SetDestination(Vector3 position)
    {
    }

    public void StartMoving()
    {
    }

    public void StopMoving()
    {
    }

    public void TakeDamage(int attack)
    {
        if (IsDead)
        {
            return;
        }

        int damage = Math.Max(0, attack - _defence);
        CurrentHp -= damage;
        IsDead = CurrentHp <= 0;
        if (damage == 0)
        {
            return;
        }

        if (IsDead)
        {
            OnDead.Invoke(Info);
        }
    }

    public virtual void Pause()
    {
    }

    public virtual void Resume()
    {
    }
}
