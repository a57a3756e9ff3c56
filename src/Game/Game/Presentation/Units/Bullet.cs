using System.Numerics;
using PlinthCommon.Extensions;
using R3;
using Volkari.Engine.Reactive;
using Volkari.Engine;
using Volkari.Engine.Injection;
using Volkari.Engine.Particles;
using Volkari.Engine.Physics;
using Volkari.Engine.Rendering;
using Volkari.Game.Infrastructure;

namespace Volkari.Game.Presentation;

/// <summary>
/// A turret's projectile. It goes after its hit effect's duration, once it has hit an attacker or left every
/// camera's view, and it takes part in the pause from its injection until it is switched off.
/// </summary>
public class Bullet : BaseAgentComponent, IPause
{
    private PhysicsBody _rigidbody = null!;
    private MeshRenderer _bulletRenderer = null!;
    private TrailRenderer _trail = null!;
    private ParticleSystem _hitParticle = null!;
    private Vector3 _velocityCache;
    private float _timeCache;
    private bool _isPause;
    private PauseService? _pauseService;

    internal bool IsPaused => _isPause;

    internal PhysicsBody Body => _rigidbody;

    internal TrailRenderer Trail => _trail;

    internal ParticleSystem HitParticle => _hitParticle;

    internal MeshRenderer BulletRenderer => _bulletRenderer;

    [Inject]
    public void SetPauseService(PauseService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _pauseService = service;
        service.Add(this);
    }

    internal void Configure(PhysicsBody rigidbody, MeshRenderer bulletRenderer, TrailRenderer trail, ParticleSystem hitParticle)
    {
        _rigidbody = rigidbody;
        _bulletRenderer = bulletRenderer;
        _trail = trail;
        _hitParticle = hitParticle;
    }

    /// <summary>An immediate change of velocity; the mass plays no part.</summary>
    public void AddForce(Vector3 force) => _rigidbody.AddVelocityChange(force);

    public void DestroyWithEffect()
    {
        if (this.IsMissing())
        {
            return;
        }

        _rigidbody.IsKinematic = true;
        _trail.Enabled = false;
        _bulletRenderer.Enabled = false;
        _hitParticle.SetActive(true);
        this.Destroy(_hitParticle.Duration);
    }

    public void Pause()
    {
        if (_isPause)
        {
            return;
        }

        _isPause = true;
        if (_rigidbody.Exists())
        {
            _velocityCache = _rigidbody.Velocity;
            _rigidbody.IsKinematic = true;
        }

        if (_trail.Exists())
        {
            _timeCache = _trail.Time;
            _trail.Time = float.MaxValue;
        }
    }

    public void Resume()
    {
        if (!_isPause)
        {
            return;
        }

        _isPause = false;
        if (_rigidbody.Exists())
        {
            _rigidbody.IsKinematic = false;
            _rigidbody.Velocity = _velocityCache;
        }

        if (_trail.Exists())
        {
            _trail.Time = _timeCache;
        }
    }

    protected override void OnStart()
    {
        _bulletRenderer.BecameInvisible
            .Subscribe(this, static (_, bullet) => bullet.Destroy(bullet._hitParticle.Duration))
            .AddTo(this);
    }

    protected override void OnDisabled() => _pauseService?.Remove(this);
}
