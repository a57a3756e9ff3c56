using System.Numerics;
using System.Runtime.InteropServices;

namespace Volkari.Engine.Particles;

/// <summary>Space the particles of a system live in.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>Positions relative to the system's transform: particles move with it.</summary>
    Local,

    /// <summary>World positions: particles stay where they were emitted when the system moves.</summary>
    World,
}

public enum ParticleStopBehavior
{
    /// <summary>No new particles; the live ones finish their lifetime.</summary>
    StopEmitting,

    /// <summary>No new particles, and the live ones are removed at once.</summary>
    StopEmittingAndClear,
}

/// <summary>Directions new particles start in (the shape's axis is the system's local +Y).</summary>
public enum ParticleEmitShape
{
    /// <summary>Any direction.</summary>
    Sphere,

    /// <summary>Any direction with a non-negative Y.</summary>
    Hemisphere,

    /// <summary>Within <see cref="ParticleSystem.ConeAngle"/> degrees of +Y.</summary>
    Cone,
}

/// <summary>A value drawn uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle (no draw when equal).</summary>
public readonly record struct ValueRange(float Min, float Max)
{
    public static implicit operator ValueRange(float value) => new(value, value);

    public bool IsConstant => Min == Max;

    internal float Draw(EngineRandom random) => IsConstant ? Min : random.Range(Min, Max);
}

/// <summary>Emits <see cref="Count"/> particles when the system's time passes <see cref="Time"/> seconds, once per cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle. Position and velocity are in the system's <see cref="ParticleSystem.SimulationSpace"/>.</summary>
[StructLayout(LayoutKind.Auto)]
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Age / Lifetime;
}

/// <summary>
/// A headless particle emitter: bursts and a steady rate over a duration (once or looping), each particle with a
/// lifetime, start speed, size and colour, pulled by gravity, optionally fading and shrinking over its life.
/// <para>Simulated in the update phase (<see cref="SystemOrder.Particles"/>) into a fixed buffer of
/// <see cref="MaxParticles"/> (no allocation per frame); random draws come from the context's generator, so a
/// run with the same seed repeats exactly. The backend draws <see cref="Particles"/> (see <see cref="RenderMatrix"/>).</para>
/// <para><see cref="IsPlaying"/> is true from <see cref="Play"/> until the system stops: after
/// <see cref="Stop"/>, or, without looping, once its duration has passed and the last particle has died
/// (duration plus the longest lifetime at most). Deactivating the object stops and clears the system; with
/// <see cref="PlayOnAwake"/> it plays each time it becomes active.</para>
/// </summary>
public sealed class ParticleSystem : Component
{
    // a frame that skips more cycles than this drops the rest (a very short looping system after a long hitch)
    private const int MaxCyclesPerFrame = 16;

    // world gravity in units per second squared, along -Y
    public const float Gravity = 9.81f;

    [ThreadStatic]
    private static List<ParticleSystem>? _scratch;

    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 1000;
    private float _duration = 5f;
    private float _emissionRate = 10f;
    private ValueRange _startLifetime = 5f;
    private ParticleBurst[] _bursts = [];
    private float _time;
    private int _burstCursor;
    private long _rateEmitted;
    private bool _registered;
    private bool _emittedSincePlay;
    private bool _firstFinishedRaised;
    private bool _lastFinishedRaised;

    public float Duration
    {
        get => _duration;
        set => _duration = Positive(value, nameof(Duration));
    }

    public bool Looping { get; set; } = true;

    /// <summary>Plays (this system only) each time the component becomes enabled and active.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public ValueRange StartLifetime
    {
        get => _startLifetime;
        set
        {
            Positive(value.Min, nameof(StartLifetime));
            Positive(value.Max, nameof(StartLifetime));
            _startLifetime = value;
        }
    }

    public ValueRange StartSpeed { get; set; } = 5f;

    public ValueRange StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Multiplies world gravity (9.81 along -Y); 0 floats, 1 falls.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles per second while emitting; the k-th is born at k / rate seconds into a cycle.</summary>
    public float EmissionRate
    {
        get => _emissionRate;
        set => _emissionRate = float.IsFinite(value) && value >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "An emission rate must be zero or positive.");
    }

    /// <summary>Sorted by time; each must lie in [0, <see cref="Duration"/>) to fire.</summary>
    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    /// <summary>Alpha falls linearly from the start colour's to 0 over each particle's life.</summary>
    public bool FadeOut { get; set; }

    /// <summary>Size multiplier at the end of a particle's life (1 keeps the size), reached linearly.</summary>
    public float EndSizeMultiplier { get; set; } = 1f;

    public ParticleEmitShape Shape { get; set; } = ParticleEmitShape.Cone;

    /// <summary>Half-angle of the cone shape, in degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles start this far from the system's origin, along their direction.</summary>
    public float ShapeRadius { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Size of the particle buffer; particles beyond it are not emitted. Changing it clears the live ones.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A particle system holds at least one particle.");
            }

            if (value != _maxParticles)
            {
                // made now, with the object, rather than in the frame of the first play (a pooled bullet's first hit)
                _maxParticles = value;
                _particles = new Particle[value];
                _count = 0;
            }
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsEmitting { get; private set; }

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => IsPlaying || _count > 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Turns particle positions into world positions: the transform's matrix in local space, identity in world space.</summary>
    public Matrix4x4 RenderMatrix => SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;

    /// <summary>Raised when the first particle since the last <see cref="Play"/> has lived out its lifetime.</summary>
    public event Action<ParticleSystem>? FirstParticleFinished;

    /// <summary>
    /// Raised once per play, when emission is over and the last particle emitted has lived out its lifetime (at the
    /// end of emission if that came later). Not raised for particles removed by a clearing stop.
    /// </summary>
    public event Action<ParticleSystem>? LastParticleFinished;

    public void SetBursts(params ParticleBurst[] bursts)
    {
        ArgumentNullException.ThrowIfNull(bursts);
        foreach (var b in bursts)
        {
            if (!float.IsFinite(b.Time) || b.Time < 0f || b.Count < 0)
            {
                throw new ArgumentException($"Burst {b} needs a time of zero or more and a count of zero or more.", nameof(bursts));
            }
        }

        _bursts = bursts.OrderBy(b => b.Time).ToArray();
    }

    /// <summary>
    /// Starts playing from time 0 (this system, and with <paramref name="withChildren"/> every particle system
    /// below it). A system that is already playing goes on as it is; live particles are kept.
    /// </summary>
    public void Play(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps.PlaySelf();
        }

        _scratch!.Clear();
    }

    /// <summary>Stops emitting (and, with the clear behaviour, removes the live particles); time goes back to 0.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps.StopSelf(behavior);
        }

        _scratch!.Clear();
    }

    /// <summary>Removes the live particles; playing goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Targets(withChildren))
        {
            ps._count = 0;
        }

        _scratch!.Clear();
    }

    protected override void OnEnabled()
    {
        Context.GetSystem<ParticleSimulation>().Add(this);
        _registered = true;
        if (PlayOnAwake)
        {
            PlaySelf();
        }
    }

    protected override void OnDisabled()
    {
        StopSelf(ParticleStopBehavior.StopEmittingAndClear);
        if (_registered)
        {
            Context.FindSystem<ParticleSimulation>()?.Remove(this);
            _registered = false;
        }
    }

    private List<ParticleSystem> Targets(bool withChildren)
    {
        var list = _scratch ??= new List<ParticleSystem>();
        list.Clear();
        if (withChildren)
        {
            // this system first, then the ones below it depth first; inactive ones too, so they are ready when shown
            SceneObject.GetComponentsInChildren(list, includeInactive: true);
        }
        else
        {
            list.Add(this);
        }

        return list;
    }

    private void PlaySelf()
    {
        if (IsPlaying || IsDestroyed)
        {
            return;
        }

        IsPlaying = true;
        IsEmitting = true;
        _time = 0f;
        _burstCursor = 0;
        _rateEmitted = 0;
        _emittedSincePlay = false;
        _firstFinishedRaised = false;
        _lastFinishedRaised = false;
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        IsPlaying = false;
        IsEmitting = false;
        _time = 0f;
        _burstCursor = 0;
        _rateEmitted = 0;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
        {
            // cleared, not finished: no finish event for these
            _count = 0;
            _lastFinishedRaised = true;
        }
    }

    /// <summary>One frame of simulation; called by <see cref="ParticleSimulation"/>.</summary>
    internal void Advance(float dt)
    {
        if (!IsPlaying && _count == 0)
        {
            return;
        }

        if (_particles.Length != _maxParticles)
        {
            _particles = new Particle[_maxParticles];
            _count = 0;
        }

        var gravity = GravityVector();
        int died = Simulate(dt, gravity);

        if (IsEmitting)
        {
            Emit(dt, gravity);
        }

        if (IsPlaying && !IsEmitting && _count == 0)
        {
            // the natural end of a system that does not loop
            IsPlaying = false;
            _time = 0f;
        }

        if (died > 0 && !_firstFinishedRaised)
        {
            _firstFinishedRaised = true;
            FirstParticleFinished?.Invoke(this);
        }

        // checked after the first handler, which may have played the system again
        if (_emittedSincePlay && !_lastFinishedRaised && _count == 0 && !IsEmitting)
        {
            _lastFinishedRaised = true;
            LastParticleFinished?.Invoke(this);
        }
    }

    private Vector3 GravityVector()
    {
        if (GravityModifier == 0f)
        {
            return Vector3.Zero;
        }

        var g = new Vector3(0f, -Gravity * GravityModifier, 0f);
        return SimulationSpace == ParticleSimulationSpace.Local ? Transform.InverseTransformDirection(g) : g;
    }

    /// <summary>Ages and moves the live particles; returns how many died.</summary>
    private int Simulate(float dt, Vector3 gravity)
    {
        var ps = _particles;
        int died = 0;
        float endSize = EndSizeMultiplier;
        bool fade = FadeOut;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                died++;
                ps[i] = ps[_count - 1];
                _count--;
                i--;
                continue;
            }

            // exact for constant gravity, so timing tests do not depend on the frame rate
            p.Position += (p.Velocity * dt) + (0.5f * dt * dt * gravity);
            p.Velocity += gravity * dt;
            Shade(ref p, fade, endSize);
        }

        return died;
    }

    private static void Shade(ref Particle p, bool fade, float endSize)
    {
        float life = p.Age / p.Lifetime;
        p.Size = p.StartSize * (1f + ((endSize - 1f) * life));
        p.Color = fade ? p.StartColor.WithAlpha(p.StartColor.A * (1f - life)) : p.StartColor;
    }

    private void Emit(float dt, Vector3 gravity)
    {
        float duration = _duration;
        float start = _time;
        float end = start + dt;
        for (int cycle = 0; ; cycle++)
        {
            float cycleEnd = MathF.Min(end, duration);
            EmitBetween(start, cycleEnd, end, gravity);
            if (end < duration)
            {
                _time = end;
                return;
            }

            if (!Looping)
            {
                _time = duration;
                IsEmitting = false;
                return;
            }

            // next cycle: the remainder of this frame belongs to it
            end -= duration;
            start = 0f;
            _burstCursor = 0;
            _rateEmitted = 0;
            if (cycle + 1 >= MaxCyclesPerFrame)
            {
                _time = end % duration;
                return;
            }
        }
    }

    /// <summary>
    /// Emits the bursts in [from, to) and the steady-rate particles in (from, to] of the cycle, each aged by how long
    /// ago it was born: <paramref name="now"/> is the frame's end in the same cycle's time.
    /// </summary>
    private void EmitBetween(float from, float to, float now, Vector3 gravity)
    {
        var bursts = _bursts;
        while (_burstCursor < bursts.Length && bursts[_burstCursor].Time < to)
        {
            var b = bursts[_burstCursor++];
            for (int k = 0; k < b.Count; k++)
            {
                Spawn(now - b.Time, gravity);
            }
        }

        float rate = _emissionRate;
        if (rate <= 0f)
        {
            return;
        }

        // the k-th particle of a cycle is born at k / rate, so the window is (from, to]
        while (true)
        {
            float born = (_rateEmitted + 1) / rate;
            if (born > to)
            {
                break;
            }

            if (_count >= _particles.Length)
            {
                // full: skip what could not be born rather than emit it late
                _rateEmitted = Math.Max(_rateEmitted + 1, (long)(to * rate));
                break;
            }

            _rateEmitted++;
            Spawn(now - born, gravity);
        }
    }

    private void Spawn(float age, Vector3 gravity)
    {
        if (_count >= _particles.Length)
        {
            return;
        }

        var random = Context.Random;
        float lifetime = _startLifetime.Draw(random);
        float speed = StartSpeed.Draw(random);
        float size = StartSize.Draw(random);
        var dir = Direction(random);
        if (age < 0f)
        {
            age = 0f;
        }

        if (age >= lifetime)
        {
            // born and gone within the frame
            return;
        }

        var position = dir * ShapeRadius;
        var velocity = dir * speed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }

        _emittedSincePlay = true;
        ref var p = ref _particles[_count++];
        p.Position = position + (velocity * age) + (0.5f * age * age * gravity);
        p.Velocity = velocity + (gravity * age);
        p.Age = age;
        p.Lifetime = lifetime;
        p.StartSize = size;
        p.StartColor = StartColor;
        Shade(ref p, FadeOut, EndSizeMultiplier);
    }

    private Vector3 Direction(EngineRandom random)
    {
        switch (Shape)
        {
            case ParticleEmitShape.Sphere:
            case ParticleEmitShape.Hemisphere:
            {
                float y = random.Range(Shape == ParticleEmitShape.Sphere ? -1f : 0f, 1f);
                float a = random.Range(0f, MathF.Tau);
                float r = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
                return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
            }

            default:
            {
                float half = Math.Clamp(ConeAngle, 0f, 180f) * Rotations.Deg2Rad;
                if (half == 0f)
                {
                    return Vector3.UnitY;
                }

                // uniform over the cap: cos of the polar angle is uniform in [cos half, 1]
                float y = random.Range(MathF.Cos(half), 1f);
                float a = random.Range(0f, MathF.Tau);
                float r = MathF.Sqrt(MathF.Max(0f, 1f - (y * y)));
                return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
            }
        }
    }

    private static float Positive(float value, string what) =>
        float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(what, value, $"{what} must be a positive number of seconds.");
}

/// <summary>Simulates every enabled particle system once per frame, in the update phase at <see cref="SystemOrder.Particles"/>.</summary>
public sealed class ParticleSimulation : EngineSystem
{
    private readonly LiveList<ParticleSystem> _systems = new();

    public override int Order => SystemOrder.Particles;

    public int Count => _systems.Count;

    /// <summary>Adds the enabled systems, in the order they were enabled, to <paramref name="results"/> (for drawing).</summary>
    public void GetSystems(List<ParticleSystem> results) => _systems.CopyTo(results);

    internal void Add(ParticleSystem system) => _systems.Add(system);

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    protected internal override void OnUpdate()
    {
        var time = Context.Time;
        int n = _systems.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var ps = _systems[i];
                if (ps is null || !ps.IsActiveAndEnabled)
                {
                    continue;
                }

                try
                {
                    ps.Advance(ps.UseUnscaledTime ? time.UnscaledDeltaTime : time.FrameDeltaTime);
                }
                catch (Exception ex)
                {
                    Context.Log.Error($"Particle system on '{ps.Name}' failed", ex);
                }
            }
        }
        finally
        {
            _systems.EndPass();
        }
    }
}
