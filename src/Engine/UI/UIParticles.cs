using System.Numerics;

namespace Volkari.Engine.UI;

public enum UIParticleShape
{
    Circle,
    Square,
}

/// <summary>One live particle of a <see cref="UIParticles"/>, in the component's rectangle space (canvas units).</summary>
public struct UIParticle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public Vector2 Start;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Rotation;
    public float Spin;
}

/// <summary>
/// Particles drawn on a canvas: a burst at the start of each play plus an optional rate over
/// <see cref="Duration"/> seconds, each flying from the rectangle's pivot with its own speed, direction and
/// lifetime under <see cref="Gravity"/>, optionally homing on <see cref="AttractTarget"/> towards the end of
/// its life. Simulated headless on the scaled engine clock, in the update phase (component update), with its
/// own generator reseeded from <see cref="Seed"/> at every play, so every play looks the same.
/// <para><see cref="OnFirstParticleFinished"/> fires when the first particle of a play reaches the end of its
/// life; <see cref="OnLastParticleFinished"/> when, with emission over, the last one does. Particles
/// cleared by <see cref="Stop"/> do not finish, so they raise neither.</para>
/// </summary>
public sealed class UIParticles : Graphic
{
    private UIParticle[] _particles = new UIParticle[64];
    private int _count;
    private float _time;
    private int _rateEmitted;
    private bool _emitting;
    private bool _anyEmitted;
    private bool _firstFinished;
    private bool _lastPending;
    private EngineRandom _random = new(1);
    private float _duration = 1f;
    private int _maxParticles = 64;

    public UIParticles()
    {
        RaycastTarget = false;
    }

    /// <summary>Seconds of emission in one play (also the length a caller waits for a burst to show).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A duration must be zero or positive.");
    }

    /// <summary>Starts the emission over when it ends; the last-particle event then waits for a stop.</summary>
    public bool Looping { get; set; }

    /// <summary>Plays when the component starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Particles emitted at once when a play (or a loop) begins.</summary>
    public int BurstCount { get; set; } = 12;

    /// <summary>Particles per second during the emission.</summary>
    public float EmissionRate { get; set; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxParticles = value;
            if (_particles.Length < value)
            {
                Array.Resize(ref _particles, value);
            }

            _count = Math.Min(_count, value);
        }
    }

    public Vector2 LifetimeRange { get; set; } = new(0.6f, 1f);

    /// <summary>Canvas units per second.</summary>
    public Vector2 SpeedRange { get; set; } = new(300f, 700f);

    /// <summary>Canvas units.</summary>
    public Vector2 SizeRange { get; set; } = new(24f, 40f);

    /// <summary>Degrees per second, either way.</summary>
    public float MaxSpin { get; set; }

    /// <summary>Centre of the emission cone in degrees (0 = right, 90 = up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width of the emission cone in degrees (360: all around).</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Canvas units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    /// <summary>Size at the end of a particle's life, as a fraction of its start size.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Fades each particle out over its life.</summary>
    public bool FadeOut { get; set; } = true;

    public UIParticleShape Shape { get; set; } = UIParticleShape.Circle;

    public Rendering.Texture2D? Texture { get; set; }

    /// <summary>Where particles fly to at the end of their life; null: they fly freely.</summary>
    public RectTransform? AttractTarget { get; set; }

    /// <summary>Fraction of a particle's life after which it starts homing on the target.</summary>
    public float AttractAfter { get; set; } = 0.4f;

    public int Seed { get; set; } = 1;

    /// <summary>True while emitting.</summary>
    public bool IsPlaying => _emitting;

    /// <summary>True while emitting or while particles are alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    public int ParticleCount => _count;

    /// <summary>Seconds since the current play (or loop) began.</summary>
    public float Time => _time;

    public EngineEvent OnFirstParticleFinished { get; } = new();

    public EngineEvent OnLastParticleFinished { get; } = new();

    public ref readonly UIParticle GetParticle(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Only {_count} particles are alive.");
        }

        return ref _particles[index];
    }

    /// <summary>Alpha (0..1) of a particle for drawing.</summary>
    public float AlphaOf(in UIParticle p) => FadeOut ? 1f - Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;

    /// <summary>Drawn size of a particle.</summary>
    public float SizeOf(in UIParticle p) => p.Size * float.Lerp(1f, EndSizeFactor, Math.Clamp(p.Age / p.Lifetime, 0f, 1f));

    /// <summary>Starts a play from its beginning; a play already running goes on untouched.</summary>
    public void Play()
    {
        if (_emitting)
        {
            return;
        }

        _random = new EngineRandom(Seed);
        _emitting = true;
        _time = 0f;
        _rateEmitted = 0;
        _anyEmitted = false;
        _firstFinished = false;
        _lastPending = true;
        Emit(BurstCount);
    }

    /// <summary>Ends the emission; with <paramref name="clear"/> every live particle goes at once, without events.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
        {
            _count = 0;
            _lastPending = false;
        }
    }

    protected override void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected override void OnUpdate() => Simulate(Context.Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the update phase does this every frame).</summary>
    internal void Simulate(float dt)
    {
        if (!IsAlive || dt <= 0)
        {
            return;
        }

        bool firstNow = false;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                if (!_firstFinished)
                {
                    _firstFinished = true;
                    firstNow = true;
                }

                continue;
            }

            p.Velocity += Gravity * dt;
            p.Start += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            p.Position = Home(p);
            i++;
        }

        if (_emitting)
        {
            _time += dt;
            if (EmissionRate > 0)
            {
                int due = (int)(MathF.Min(_time, _duration) * EmissionRate);
                Emit(due - _rateEmitted);
                _rateEmitted = due;
            }

            if (_time >= _duration)
            {
                if (Looping)
                {
                    _time -= _duration;
                    _rateEmitted = 0;
                    Emit(BurstCount);
                }
                else
                {
                    _emitting = false;
                }
            }
        }

        bool lastNow = _lastPending && !_emitting && _count == 0;
        if (lastNow)
        {
            _lastPending = false;
        }

        // listeners may play or stop again: raise after the state is settled
        if (firstNow)
        {
            OnFirstParticleFinished.Invoke();
        }

        if (lastNow && _anyEmitted)
        {
            OnLastParticleFinished.Invoke();
        }
    }

    private Vector2 Home(in UIParticle p)
    {
        var target = AttractTarget;
        if (!target.Exists() || !target.SceneObject.ActiveInHierarchy)
        {
            return p.Start;
        }

        float life = Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
        float after = Math.Clamp(AttractAfter, 0f, 0.999f);
        if (life <= after)
        {
            return p.Start;
        }

        float k = (life - after) / (1f - after);
        k = k * k * (3f - (2f * k));
        var world = target.LocalToWorld(Vector2.Zero);
        var local = Transform.InverseTransformPoint(world);
        return Vector2.Lerp(p.Start, new Vector2(local.X, local.Y), k);
    }

    private void Emit(int n)
    {
        for (int k = 0; k < n && _count < _maxParticles; k++)
        {
            float angle = (Direction + ((_random.Value - 0.5f) * Spread)) * Rotations.Deg2Rad;
            float speed = Range(SpeedRange);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            _particles[_count++] = new UIParticle
            {
                Velocity = dir * speed,
                Lifetime = MathF.Max(1e-3f, Range(LifetimeRange)),
                Size = Range(SizeRange),
                Spin = (_random.Value * 2f - 1f) * MaxSpin,
                Rotation = _random.Value * 360f,
            };
            _anyEmitted = true;
        }
    }

    private float Range(Vector2 range) => float.Lerp(range.X, range.Y, _random.Value);
}
