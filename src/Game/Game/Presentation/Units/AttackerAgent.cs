using System.Numerics;
using System.Runtime.CompilerServices;
using PlinthCommon.Extensions;
using Volkari.Engine;
using Volkari.Engine.Animation;
using Volkari.Engine.Async;
using Volkari.Engine.Physics;
using Volkari.Engine.Tweening;
using Volkari.Engine.UI;
using Volkari.Game.Domain;

namespace Volkari.Game.Presentation;

/// <summary>
/// The enemy unit: walks straight at its destination once per physics step until it crosses the tower line,
/// takes hits through its defence (flash, health bar), and on the killing hit reports its stats and plays its
/// death. Its routines end for good when the component is disabled.
/// </summary>
public class AttackerAgent : BaseAgentComponent, IPause
{
    private const float HealthBarSeconds = 0.4f;
    private const float BossAnimatorSpeed = 0.5f;

    private static readonly int MoveSpeed = Animator.NameToId("MoveSpeed");
    private static readonly int Dead = Animator.NameToId("IsDead");
    private static readonly int CycleOffset = Animator.NameToId("CycleOffset");

    private const string DeadState = "Dead";

    private Animator? _animator;
    private Collider? _collider;
    private Slider? _health;
    private MeshEffect[] _meshEffects = [];
    private bool _isBoss;
    private float _buff;
    private SceneObject? _bossEffect;
    private bool _debug;
    private int _defaultHp;
    private float _speed;
    private int _defence;
    private bool _isMoving;
    private Vector3 _destination;
    private Tween _sliderTween;
    private bool _isPause;
    private CancellationTokenSource? _tokenSource;
    private CancellationToken _token;

    // made on wake, so hits and the death's per-frame tests allocate nothing
    private Func<bool>? _deadHalfway;
    private Func<bool>? _deadDone;
    private Func<float>? _sliderGetter;
    private Action<float>? _sliderSetter;

    public AttackerAgent()
    {
        _buff = 1f;
        OnReachTower = new EngineEvent();
        OnDead = new EngineEvent<AttackerInfo>();
    }

    /// <summary>The kind's stats as the template sets them; a boss keeps them unchanged here.</summary>
    public AttackerInfo Info { get; set; }

    public int CurrentHp { get; set; }

    /// <summary>True from the killing hit on.</summary>
    public bool IsDead { get; private set; }

    /// <summary>World z at or below which the tower line counts as reached.</summary>
    public float TowerPositionZ { get; set; }

    public EngineEvent OnReachTower { get; set; }

    /// <summary>Raised once, at the killing hit, with <see cref="Info"/>.</summary>
    public EngineEvent<AttackerInfo> OnDead { get; set; }

    /// <summary>Uniform scale of the attacker; setting it scales at once.</summary>
    public float Buff
    {
        get => _buff;
        set
        {
            _buff = value;
            ApplyBuff();
        }
    }

    public bool IsBoss
    {
        get => _isBoss;
        set
        {
            _isBoss = value;
            ApplyBossEffect();
        }
    }

    /// <summary>Full hit points of this spawn: the health bar's 100 %.</summary>
    internal int DefaultHp => _defaultHp;

    /// <summary>What every hit loses before it counts.</summary>
    internal int Defence => _defence;

    internal float Speed => _speed;

    internal bool IsMoving => _isMoving;

    internal IReadOnlyList<MeshEffect> MeshEffects => _meshEffects;

    internal Slider? Health => _health;

    internal Collider? HitCollider => _collider;

    internal Animator? Animator => _animator;

    internal SceneObject? BossEffect => _bossEffect;

    /// <summary>
    /// The template's settings (what an editor would hold). Scale and boss effect apply at once; call before the
    /// object wakes.
    /// </summary>
    internal void Configure(
        Animator animator,
        Collider collider,
        Slider health,
        MeshEffect[] meshEffects,
        AttackerInfo info,
        SceneObject? bossEffect = null,
        bool isBoss = false,
        float buff = 1f,
        bool debug = false)
    {
        _animator = animator ?? throw new ArgumentNullException(nameof(animator));
        _collider = collider;
        _health = health;
        _meshEffects = meshEffects ?? throw new ArgumentNullException(nameof(meshEffects));
        Info = info;
        _bossEffect = bossEffect;
        _debug = debug;
        IsBoss = isBoss;
        Buff = buff;
    }

    /// <summary>
    /// The debug flag alone, for an attacker placed by hand from a template: it then takes its hit points from
    /// <see cref="Info"/> when it wakes. Call before the object wakes.
    /// </summary>
    internal void ConfigureDebug(bool debug) => _debug = debug;

    protected override void OnWake()
    {
        _tokenSource = new CancellationTokenSource();
        _token = _tokenSource.Token;
        _animator ??= GetComponent<Animator>();
        if (HasController)
        {
            // the death clip is bound now rather than in the frame of the killing hit
            _animator!.BindAll();
        }

        _sliderGetter = () => _health!.Value;
        _sliderSetter = v => _health!.Value = v;
        _deadHalfway = () => IsDeadAt(0.5f);
        _deadDone = () => IsDeadAt(1f);
        for (int i = 0; i < _meshEffects.Length; i++)
        {
            if (_meshEffects[i].Exists())
            {
                _meshEffects[i].ShareToken(_token);
            }
        }

        if (_debug)
        {
            // placed by hand without a spawn record: hit points from the kind, speed and defence stay 0
            CurrentHp = Info.Hp;
            _defaultHp = Info.Hp;
        }
    }

    protected override void OnDisabled()
    {
        if (_tokenSource is null)
        {
            return;
        }

        // final: the walk, the death and the flashes end, and nothing started later gets a live token
        var source = _tokenSource;
        _tokenSource = null;
        source.Cancel();
        source.Dispose();
    }

    /// <summary>Applies a spawn record: size, boss flag, pose, and the hit points, speed and defence it spawns with.</summary>
    public void SetInfo(AttackerSerializeInfo info)
    {
        Buff = info.Buff;
        IsBoss = info.IsBoss;

        // position from the translation, rotation from the rotation part; the matrix's scale is not used
        var m = info.Transform;
        CachedTransform.SetPositionAndRotation(m.Translation, RotationOf(m));

        _defaultHp = Info.Hp;
        _speed = Info.Speed;
        _defence = Info.Defense;
        if (_isBoss)
        {
            _defaultHp = Info.Hp * 5;
            SetAnimatorSpeed(BossAnimatorSpeed);
            _defence = Info.Level * 15;
        }

        CurrentHp = _defaultHp;
    }

    public void SetDestination(Vector3 position) => _destination = position;

    /// <summary>Starts the walk without waiting for it; its first step is taken at once.</summary>
    public void StartMoving()
    {
        var walk = new Walk { Agent = this };
        try
        {
            _isMoving = true;
            SetAnimatorFloat(MoveSpeed, 1f);
            SetAnimatorFloat(CycleOffset, Context.Random.Value * 0.5f);
            walk.Token = _token;
            walk.Direction = DirectionToDestination();
            walk.Step = Context.Time.FixedDeltaTime;
            if (!TakeStep(ref walk))
            {
                return;
            }
        }
        catch (Exception ex)
        {
            WalkFailed(ex);
            return;
        }

        AttackerWalks.Join(Context, walk);
    }

    /// <summary>The walk ends at its next check.</summary>
    public void StopMoving()
    {
        SetAnimatorFloat(MoveSpeed, 0f);
        _isMoving = false;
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

        for (int i = 0; i < _meshEffects.Length; i++)
        {
            if (_meshEffects[i].Exists())
            {
                _meshEffects[i].PlayFlashAsync(_token).Forget();
            }
        }

        if (_sliderTween.IsActive)
        {
            _sliderTween.Complete();
        }

        // below zero after an overkill; the bar itself stops at empty
        if (_health.Exists())
        {
            // the slider's own tween (UITweens.TweenValue), with its accessors made once per attacker
            _sliderTween = Context.GetSystem<TweenRunner>().To(_sliderGetter!, _sliderSetter!, CurrentHp / (float)_defaultHp, HealthBarSeconds);
        }

        if (IsDead)
        {
            OnDead.Invoke(Info);
            DeadAsync().Forget();
        }
    }

    public virtual void Pause()
    {
        _isPause = true;
        SetAnimatorSpeed(0f);
    }

    public virtual void Resume()
    {
        _isPause = false;
        SetAnimatorSpeed(_isBoss ? BossAnimatorSpeed : 1f);
    }

    /// <summary>A spawn record that puts an attacker of the same template back in this pose and size.</summary>
    public AttackerSerializeInfo ToInfo() => new()
    {
        Level = Info.Level,
        Buff = _buff,
        IsBoss = _isBoss,
        Transform = CachedTransform.ToMatrix4x4(),
    };

    /// <summary>
    /// One check and step of <paramref name="walk"/>: false once the walk is over (stopped, or the attacker
    /// switched off), when it takes no further steps.
    /// </summary>
    internal bool TakeStep(ref Walk walk)
    {
        if (!_isMoving || _tokenSource is null || walk.Token.IsCancellationRequested)
        {
            return false;
        }

        if (_isPause)
        {
            return true;
        }

        var transform = CachedTransform;
        transform.Translate(_speed * walk.Step * walk.Direction);
        walk.Direction = DirectionToDestination();
        Face(ref walk, transform);
        if (transform.Z() <= TowerPositionZ)
        {
            OnReachTower.Invoke();
            StopMoving();
        }

        return true;
    }

    internal void WalkFailed(Exception exception)
    {
        if (exception is not OperationCanceledException)
        {
            Context.Log.Error($"{nameof(AttackerAgent)} on '{Name}' failed on its walk", exception);
        }
    }

    // the yaw of the walking direction, taken as world yaw; a walk in a straight line turns to the same yaw every
    // step, so both the yaw and a turn that changed nothing are remembered (compared bit for bit)
    private static void Face(ref Walk walk, Transform transform)
    {
        float yaw;
        if (walk.HasYaw && SameBits(walk.YawDirection, walk.Direction))
        {
            yaw = walk.Yaw;
        }
        else
        {
            yaw = Rotations.ToEuler(Rotations.LookRotation(walk.Direction, Vector3.UnitY)).Y;
            walk.YawDirection = walk.Direction;
            walk.Yaw = yaw;
            walk.HasYaw = true;
        }

        bool root = transform.Parent is null;
        var before = transform.Rotation;
        if (root && walk.HasFaced && SameBits(before, walk.Faced) && SameBits(yaw, walk.FacedYaw))
        {
            return;
        }

        transform.SetEulerAngleY(yaw);
        if (root && SameBits(transform.Rotation, before))
        {
            walk.Faced = before;
            walk.FacedYaw = yaw;
            walk.HasFaced = true;
        }
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool SameBits(Vector3 a, Vector3 b) => SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        SameBits(a.X, b.X) && SameBits(a.Y, b.Y) && SameBits(a.Z, b.Z) && SameBits(a.W, b.W);

    /// <summary>
    /// One walk's own state. Nothing guards against a second <see cref="StartMoving"/>: it starts a second walk
    /// beside the first, each with its own direction.
    /// </summary>
    internal struct Walk
    {
        public AttackerAgent Agent;
        public CancellationToken Token;
        public Vector3 Direction;
        public float Step;

        /// <summary>The physics step count when the walk joined the stepping loop.</summary>
        public long JoinedAt;

        public Vector3 YawDirection;
        public float Yaw;
        public bool HasYaw;
        public Quaternion Faced;
        public float FacedYaw;
        public bool HasFaced;
    }

    // boxes of finished deaths are reused by later ones, so a death in steady play allocates nothing
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask DeadAsync()
    {
        StopMoving();
        if (HasController)
        {
            _animator!.SetBool(Dead, true);
        }

        await EngineTask.WaitUntil(_deadHalfway!, _token);
        if (_collider.Exists())
        {
            _collider.Enabled = false;
        }

        await EngineTask.WaitUntil(_deadDone!, _token);
        this.SetActive(false);
    }

    private bool IsDeadAt(float normalizedTime)
    {
        if (!HasController)
        {
            return false;
        }

        var state = _animator!.GetState(0);
        return state.IsState(DeadState) && state.NormalizedTime >= normalizedTime;
    }

    // units built in code for a test may come without an animator; they then simply do not animate
    private bool HasController => _animator.Exists() && _animator.Controller is not null;

    private void SetAnimatorFloat(int id, float value)
    {
        if (HasController)
        {
            _animator!.SetFloat(id, value);
        }
    }

    private void SetAnimatorSpeed(float speed)
    {
        if (_animator.Exists())
        {
            _animator.Speed = speed;
        }
    }

    private Vector3 DirectionToDestination()
    {
        var delta = _destination - CachedTransform.Position;
        float length = delta.Length();
        return length > 0.00001f ? delta / length : Vector3.Zero;
    }

    private void ApplyBuff()
    {
        if (SceneObject is not null)
        {
            CachedTransform.LocalScale = new Vector3(_buff);
        }
    }

    private void ApplyBossEffect()
    {
        if (_bossEffect.Exists())
        {
            _bossEffect.SetActive(_isBoss);
        }
    }

    private static Quaternion RotationOf(Matrix4x4 m)
    {
        if (Matrix4x4.Decompose(m, out _, out var rotation, out _))
        {
            return Quaternion.Normalize(rotation);
        }

        // a degenerate scale: fall back to the axes' directions
        return Rotations.LookRotation(new Vector3(m.M31, m.M32, m.M33), new Vector3(m.M21, m.M22, m.M23));
    }
}
