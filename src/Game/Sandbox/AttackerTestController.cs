using PlinthCommon.Extensions;
using R3;
using Volkari.Engine;
using Volkari.Engine.Input;
using Volkari.Engine.Reactive;
using Volkari.Game.Presentation;

namespace Volkari.Sandbox;

/// <summary>
/// Drives attackers placed in a test scene by hand: the right mouse button sends every one of them walking at
/// the destination, D hits each for 10. It applies no spawn record, so they keep whatever speed and defence
/// they have (none for an attacker placed straight into a scene: it turns and walks on the spot).
/// </summary>
public sealed class AttackerTestController : Component
{
    public const int Damage = 10;
    public const Key DamageKey = Key.D;

    private AttackerAgent[] _attackers = [];
    private Transform? _destination;
    private Zone? _tower;
    private InputDevices? _input;

    internal IReadOnlyList<AttackerAgent> Attackers => _attackers;

    /// <summary>The scene's settings; call before the object wakes.</summary>
    internal void Configure(AttackerAgent[] attackers, Transform destination, Zone tower)
    {
        _attackers = attackers ?? throw new ArgumentNullException(nameof(attackers));
        _destination = destination ?? throw new ArgumentNullException(nameof(destination));
        _tower = tower ?? throw new ArgumentNullException(nameof(tower));
    }

    protected override void OnStart()
    {
        Context.Log.Info("Start");
        float towerZ = (_tower ?? throw new InvalidOperationException($"{nameof(AttackerTestController)} has no tower zone.")).Transform.Z();
        foreach (var attacker in _attackers)
        {
            if (attacker.IsMissing())
            {
                continue;
            }

            attacker.TowerPositionZ = towerZ;
            attacker.OnReachTower.AsObservable().Subscribe(this, static (_, self) => self.Context.Log.Info("Goal")).AddTo(this);
        }
    }

    protected override void OnUpdate()
    {
        var input = _input ??= Context.GetSystem<InputDevices>();

        // walks first, so a click and a D in one frame hit attackers that have already set off
        if (input.Mouse.RightButton.WasPressedThisFrame && _destination.Exists())
        {
            var destination = _destination.Position;
            foreach (var attacker in _attackers)
            {
                if (attacker.Exists())
                {
                    attacker.SetDestination(destination);
                    attacker.StartMoving();
                }
            }
        }

        if (input.Keyboard.WasPressedThisFrame(DamageKey))
        {
            foreach (var attacker in _attackers)
            {
                if (attacker.Exists())
                {
                    attacker.TakeDamage(Damage);
                }
            }
        }
    }
}
