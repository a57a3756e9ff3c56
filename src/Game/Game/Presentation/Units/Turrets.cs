using System.Numerics;
using R3;
using Volkari.Engine.Reactive;
using Volkari.Engine;
using Volkari.Engine.Injection;
using Volkari.Engine.Physics;
using Volkari.Engine.Tweening;
using Volkari.Game.Domain;

namespace Volkari.Game.Presentation;

/// <summary>
/// One turret of one block level: a cool-down timer at every physics step while firing; at each trigger it
/// turns towards its target with a look-at tween after a random delay and, when the turn completes, fires a
/// bullet from its next fire point along its facing.
/// </summary>
public class Turrets : BaseAgentComponent
{
    // the aim tween dies with this object, so a destroyed block shoots no more
    private SceneObject? _sceneObject;
    private DefenderAgentInfo _defenderAgentInfo = new();
    private Transform[] _firePos = [];
    private Tween _lookAtTween;
    private int _firePosIndex;
    private double _currentCoolTime;
    private bool _isFiring;

    [Inject]
    private IObjectResolver? _resolver;

    private Action? _shot;
    private BulletPool? _bullets;

    public DefenderAgentInfo Info
    {
        get => _defenderAgentInfo;
        set => _defenderAgentInfo = value;
    }

    public bool IsFiring
    {
        get => _isFiring;
        set
        {
            _isFiring = value;
            if (!value && _lookAtTween.IsActive)
            {
                _lookAtTween.Kill();
            }
        }
    }

    public Transform? Target { get; set; }

    /// <summary>Shots fired so far; the next one leaves from fire point <c>count % points</c>.</summary>
    internal int ShotCount => _firePosIndex;

    internal IReadOnlyList<Transform> FirePoints => _firePos;

    internal bool IsAiming => _lookAtTween.IsActive;

    internal Tween AimTween => _lookAtTween;

    internal double CoolTimer => _currentCoolTime;

    /// <summary>The pool of the last shot's template.</summary>
    internal BulletPool? Bullets => _bullets;

    [Inject]
    public void SetResolver(IObjectResolver value) => _resolver = value;

    internal void Configure(DefenderAgentInfo info, Transform[] firePoints, SceneObject? bindTo)
    {
        ArgumentNullException.ThrowIfNull(info);
        ArgumentNullException.ThrowIfNull(firePoints);
        if (firePoints.Length == 0)
        {
            throw new ArgumentException("A turret needs at least one fire point.", nameof(firePoints));
        }

        _defenderAgentInfo = info;
        _firePos = firePoints;
        _sceneObject = bindTo;
    }

    protected override void OnWake()
    {
        _shot = Shot;
        ResetTimer();
    }

    protected override void OnPhysicsStep()
    {
        double coolTime = _defenderAgentInfo.CoolTime;
        if (!_isFiring)
        {
            ResetTimer();
            return;
        }

        if (_currentCoolTime > coolTime)
        {
            if (Target.Exists())
            {
                AimAndShot();
            }

            _currentCoolTime -= coolTime;
        }

        _currentCoolTime += Context.Time.DeltaTime;
    }

    private void ResetTimer()
    {
        double coolTime = _defenderAgentInfo.CoolTime;
        _currentCoolTime = coolTime + (coolTime * Context.Random.Value);
    }

    private void AimAndShot()
    {
        var aim = Target!.Position;
        if (_lookAtTween.IsActive)
        {
            _lookAtTween.Kill();
        }

        // The turn must end before the next trigger kills it. A tween starts a frame after it is made and ends on
        // a frame, and triggers fall on physics steps, so two steps of the cool-down are kept free. A turn slower
        // than what is left gets no delay (a negative one is clamped at zero).
        double room = _defenderAgentInfo.CoolTime - _defenderAgentInfo.AimSpeed - (2.0 * Context.Time.FixedDeltaTime);
        float delay = Context.Random.Value * (float)Math.Max(0.0, room);
        var tween = CachedTransform.TweenLookAt(aim, _defenderAgentInfo.AimSpeed, Vector3.UnitY)
            .SetDelay(delay)
            .OnComplete(_shot);
        if (_sceneObject is not null)
        {
            tween.BindTo(_sceneObject);
        }

        _lookAtTween = tween;
    }

    private void Shot()
    {
        var resolver = _resolver
            ?? throw new InvalidOperationException($"The turret '{Name}' was not injected: instantiate its block through the scene's resolver.");
        var template = _defenderAgentInfo.BulletTemplate
            ?? throw new InvalidOperationException($"The turret '{Name}' has no bullet template.");
        var firePoint = _firePos[_firePosIndex % _firePos.Length];
        var position = firePoint.Position;
        _firePosIndex++;
        _bullets = BulletPool.For(Context, template);
        _bullets.Get(resolver, position).Launch(this, position, CachedTransform.Forward * _defenderAgentInfo.BulletSpeed);
    }
}
