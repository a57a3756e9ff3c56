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
/// camera's view, and at the latest when it has flown the longest shot the lane holds; it takes part in the pause
/// from its injection until it is switched off.
/// <para>A bullet made by a pool is not destroyed when it goes: it is parked for a later shot of any turret that
/// fires its template. Parked, it keeps its object and solver body (taking a body out of the world and back costs as much as
/// a new one) but is kinematic, far below the board, drawn by nothing, out of the pause service and unarmed.</para>
/// </summary>
public class Bullet : BaseAgentComponent, IPause
{
    private static readonly Vector3 ParkPosition = new(0f, -1000f, 0f);

    private PhysicsBody _rigidbody = null!;
    private MeshRenderer _bulletRenderer = null!;
    private TrailRenderer _trail = null!;
    private ParticleSystem _hitParticle = null!;
    private float _longestShot = float.PositiveInfinity;
    private Vector3 _velocityCache;
    private float _timeCache;
    private bool _isPause;
    private PauseService? _pauseService;
    private bool _registered;

    // one flight: the first contact decides, and only an attacker spends the bullet
    private Turrets? _shooter;
    private bool _armed;
    private bool _inPlay = true;
    private double _goAt = double.NaN;

    // the safety net: a flight that has neither hit nor left the view ends when it can no longer be over the lane;
    // its clock stands while the bullet is paused
    private double _flightEndsAt = double.PositiveInfinity;
    private double _flightLeft;

    internal bool IsPaused => _isPause;

    internal PhysicsBody Body => _rigidbody;

    internal TrailRenderer Trail => _trail;

    internal ParticleSystem HitParticle => _hitParticle;

    internal MeshRenderer BulletRenderer => _bulletRenderer;

    /// <summary>False while parked in its pool.</summary>
    internal bool InPlay => _inPlay;

    internal BulletPool? Pool { get; set; }

    /// <summary>Launches so far: a pooled bullet's flights are told apart by it.</summary>
    internal int Flights { get; private set; }

    [Inject]
    public void SetPauseService(PauseService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _pauseService = service;
        service.Add(this);
        _registered = true;
    }

    /// <param name="longestShot">The longest straight flight the board and the lane hold, in world units.</param>
    internal void Configure(PhysicsBody rigidbody, MeshRenderer bulletRenderer, TrailRenderer trail, ParticleSystem hitParticle, float longestShot)
    {
        _rigidbody = rigidbody;
        _bulletRenderer = bulletRenderer;
        _trail = trail;
        _hitParticle = hitParticle;
        _longestShot = longestShot;
    }

    /// <summary>
    /// Sends the bullet off from <paramref name="position"/>: its first contact with an attacker deals the
    /// shooter's attack (read at the hit, so it still works once the turret is gone) and spends it. A parked
    /// bullet is put back into play first, from rest, with an empty trail. Whatever happens to it, it goes
    /// once it has flown for as long as the longest shot takes at its speed (at once when it has none).
    /// </summary>
    internal void Launch(Turrets shooter, Vector3 position, Vector3 velocity)
    {
        if (!_inPlay)
        {
            CachedTransform.SetPositionAndRotation(position, Quaternion.Identity);
            _rigidbody.IsKinematic = false;
            _trail.Clear();
            _trail.Enabled = true;
            _bulletRenderer.Enabled = true;
            _inPlay = true;
            Enabled = true;
        }

        _shooter = shooter;
        _armed = true;
        Flights++;
        float speed = velocity.Length();
        _flightEndsAt = Context.Time.Time + (speed > 0f ? _longestShot / speed : 0.0);
        AddForce(velocity);
    }

    /// <summary>An immediate change of velocity; the mass plays no part.</summary>
    public void AddForce(Vector3 force) => _rigidbody.AddVelocityChange(force);

    public void DestroyWithEffect()
    {
        if (this.IsMissing() || !_inPlay)
        {
            return;
        }

        _rigidbody.IsKinematic = true;
        _trail.Enabled = false;
        _bulletRenderer.Enabled = false;
        _hitParticle.SetActive(true);
        GoAfter(_hitParticle.Duration);
    }

    public void Pause()
    {
        if (_isPause)
        {
            return;
        }

        _isPause = true;
        _flightLeft = _flightEndsAt - Context.Time.Time;
        _flightEndsAt = double.PositiveInfinity;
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
        _flightEndsAt = Context.Time.Time + _flightLeft;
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

    protected override void OnWake()
    {
        this.OnCollisionEnterAsObservable()
            .Subscribe(this, static (collision, bullet) => bullet.OnContact(collision))
            .AddTo(this);
    }

    protected override void OnStart()
    {
        _bulletRenderer.BecameInvisible
            .Subscribe(this, static (_, bullet) => bullet.GoAfter(bullet._hitParticle.Duration))
            .AddTo(this);
    }

    protected override void OnEnabled()
    {
        if (_pauseService is not null && !_registered)
        {
            _pauseService.Add(this);
            _registered = true;
        }
    }

    protected override void OnDisabled()
    {
        if (_registered)
        {
            _pauseService?.Remove(this);
            _registered = false;
        }
    }

    protected override void OnLateUpdate()
    {
        double now = Context.Time.Time;
        if (now >= _goAt)
        {
            Park();
        }
        else if (now >= _flightEndsAt)
        {
            _flightEndsAt = double.PositiveInfinity;
            if (Pool is null)
            {
                this.Destroy(0f);
            }
            else
            {
                Park();
            }
        }
    }

    private void OnContact(in Collision collision)
    {
        if (!_armed)
        {
            return;
        }

        _armed = false;
        var attacker = collision.Other.GetComponentInParent<AttackerAgent>();
        if (attacker is null)
        {
            return;
        }

        attacker.TakeDamage(_shooter!.Info.Attack);
        DestroyWithEffect();
    }

    // a pooled bullet is parked in the late update of the frame in which the delay has passed (a destruction
    // would come at the end of that frame); the earliest of two requests holds
    private void GoAfter(float delay)
    {
        if (Pool is null)
        {
            this.Destroy(delay);
            return;
        }

        if (_inPlay)
        {
            _goAt = Math.Min(double.IsNaN(_goAt) ? double.PositiveInfinity : _goAt, Context.Time.Time + delay);
        }
    }

    private void Park()
    {
        _goAt = double.NaN;
        _flightEndsAt = double.PositiveInfinity;
        _inPlay = false;
        _armed = false;
        _shooter = null;
        if (_isPause)
        {
            // left while paused: it takes its trail back, not the velocity of a flight that is over
            _isPause = false;
            _trail.Time = _timeCache;
        }

        _rigidbody.IsKinematic = true;
        _trail.Enabled = false;
        _trail.Clear();
        _bulletRenderer.Enabled = false;
        _hitParticle.SetActive(false);
        CachedTransform.Position = ParkPosition;
        Enabled = false;
        Pool!.Return(this);
    }
}
