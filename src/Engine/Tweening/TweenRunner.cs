using System.Numerics;

namespace Volkari.Engine.Tweening;

/// <summary>
/// Creates and advances the tweens of one context, in the update phase at <see cref="SystemOrder.Tweens"/>,
/// on scaled time (or unscaled per tween). Get it with <c>context.GetSystem&lt;TweenRunner&gt;()</c>, or use
/// <see cref="Tweens"/> and the transform extensions.
/// <para>Timing: a tween created during frame N (or between frames N and N+1) is first advanced in frame
/// N+1, by that frame's delta, so after k frames it has run k deltas. Nothing is written on creation or
/// during a delay; the start values are read when the delay is over, and the first value written is the one
/// at the first frame's time, not the bare start value. Roots advance in creation order.</para>
/// <para>Tween objects are pooled: a handle to an ended tween stays stale forever (inactive, its control
/// calls do nothing) even after its object is reused.</para>
/// </summary>
public sealed class TweenRunner : EngineSystem
{
    private readonly List<TweenCore> _roots = new();
    private readonly Stack<FloatCore> _floats = new();
    private readonly Stack<ColorCore> _colors = new();
    private readonly Stack<Vector3Core> _vectors = new();
    private readonly Stack<RotationCore> _rotations = new();
    private readonly Stack<CounterCore> _counters = new();
    private readonly Stack<CallbackCore> _callbacks = new();
    private readonly Stack<SequenceCore> _sequences = new();
    private readonly Stack<TweenCompletionSource> _waiters = new();
    private bool _dirty;

    public override int Order => SystemOrder.Tweens;

    /// <summary>The ease a new tween starts with (sequences start linear). <see cref="Ease.OutQuad"/> unless changed.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Outermost tweens and sequences that are still running (nested ones are counted with their sequence).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _roots.Count; i++)
            {
                if (_roots[i].Alive && _roots[i].Parent is null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    // ---- creation ----

    /// <summary>A float from its current value (read when the tween starts) to <paramref name="end"/>: sliders, volumes, any property.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(_floats, duration);
        c.Getter = getter;
        c.Setter = setter;
        c.Setup(duration, end);
        return new Tween(c);
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(_vectors, duration);
        c.Kind = Vector3Target.Custom;
        c.Getter = getter;
        c.Setter = setter;
        c.Setup(duration, end);
        return new Tween(c);
    }

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(_colors, duration);
        c.Getter = getter;
        c.Setter = setter;
        c.Setup(duration, end);
        return new Tween(c);
    }

    public Tween To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(_rotations, duration);
        c.Kind = RotationTarget.Custom;
        c.Getter = getter;
        c.Setter = setter;
        c.Setup(duration, Quaternion.Normalize(end));
        return new Tween(c);
    }

    /// <summary>A free value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> on every update.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var c = Rent(_floats, duration);
        c.Setter = onValue;
        c.Setup(duration, from, to);
        return new Tween(c);
    }

    /// <summary>A colour from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> on every update.</summary>
    public Tween Value(Color from, Color to, float duration, Action<Color> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var c = Rent(_colors, duration);
        c.Setter = onValue;
        c.Setup(duration, from, to);
        return new Tween(c);
    }

    /// <summary>
    /// Counts whole numbers from <paramref name="from"/> to <paramref name="to"/>: <paramref name="onValue"/> gets the
    /// whole number reached so far (cut towards the start) each time it changes, and exactly <paramref name="to"/> at the end.
    /// </summary>
    public Tween Counter(int from, int to, float duration, Action<int> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var c = Rent(_counters, duration);
        c.Setter = onValue;
        c.Setup(duration, from, to);
        return new Tween(c);
    }

    /// <summary>An empty sequence: append tweens, intervals and callbacks before it first advances.</summary>
    public Sequence Sequence()
    {
        var c = Rent(_sequences, 0f);
        c.Ease = Ease.Linear;
        c.Setup();
        return new Sequence(c);
    }

    /// <summary>World position.</summary>
    public Tween Move(Transform transform, Vector3 end, float duration) => TransformVector(transform, Vector3Target.Position, end, duration);

    public Tween LocalMove(Transform transform, Vector3 end, float duration) => TransformVector(transform, Vector3Target.LocalPosition, end, duration);

    public Tween Scale(Transform transform, Vector3 end, float duration) => TransformVector(transform, Vector3Target.LocalScale, end, duration);

    /// <summary>World rotation.</summary>
    public Tween Rotate(Transform transform, Quaternion end, float duration) => TransformRotation(transform, RotationTarget.Rotation, Quaternion.Normalize(end), duration);

    public Tween LocalRotate(Transform transform, Quaternion end, float duration) => TransformRotation(transform, RotationTarget.LocalRotation, Quaternion.Normalize(end), duration);

    /// <summary>
    /// Turns the transform's forward axis towards <paramref name="worldPoint"/>. The end rotation is the look
    /// rotation from the transform's world position when the tween starts (after its delay), with
    /// <paramref name="worldUp"/> as up; the world rotation moves there from its rotation at that moment.
    /// </summary>
    public Tween LookAt(Transform transform, Vector3 worldPoint, float duration, Vector3 worldUp)
    {
        var c = TransformRotationCore(transform, RotationTarget.LookAt, Quaternion.Identity, duration);
        c.LookPoint = worldPoint;
        c.LookUp = worldUp;
        return new Tween(c);
    }

    /// <summary>
    /// Kills every tween of this runner; returns how many outermost tweens were running. Tweens that the
    /// completion or kill callbacks start meanwhile keep running (a chain that restarts itself would never end).
    /// </summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _roots.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _roots[i];
            if (!c.Alive || c.Parent is not null)
            {
                continue;
            }

            n++;
            if (complete)
            {
                c.CompleteNow();
            }
            else
            {
                c.Finish(false);
            }
        }

        return n;
    }

    // ---- frame ----

    protected internal override void OnUpdate()
    {
        Compact();
        var time = Context.Time;
        long frame = time.FrameCount;
        float scaled = time.FrameDeltaTime;
        float unscaled = time.UnscaledDeltaTime;
        // tweens created during the pass wait for the next frame anyway
        int n = _roots.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _roots[i];
            if (!c.Alive || c.Parent is not null)
            {
                continue;
            }

            if (c.Bound is { IsDestroyed: true } || c.IsTargetGone())
            {
                c.Finish(false);
                continue;
            }

            if (c.Paused || c.HoldFrame == frame)
            {
                continue;
            }

            c.HasRun = true;
            c.Elapsed += c.Unscaled ? unscaled : scaled;
            try
            {
                c.GoTo(c.Elapsed);
            }
            catch (Exception ex)
            {
                Context.Log.Error("A tween failed and was killed", ex);
                c.Finish(false);
            }
        }
    }

    protected internal override void OnDetached()
    {
        // a few rounds for tweens that kill callbacks start while the context goes away, so their waits end too
        for (int round = 0; round < 8 && KillAll() > 0; round++)
        {
        }

        Compact();
    }

    // ---- engine side ----

    internal void NoteEnded() => _dirty = true;

    internal void NoteNested() => _dirty = true;

    internal TweenCompletionSource RentWaiter() => _waiters.Count > 0 ? _waiters.Pop() : new TweenCompletionSource(this);

    internal void ReturnWaiter(TweenCompletionSource source) => _waiters.Push(source);

    internal void Recycle(TweenCore c)
    {
        if (c.InPool)
        {
            return;
        }

        c.InPool = true;
        c.Clear();
        switch (c)
        {
            case FloatCore f:
                _floats.Push(f);
                break;
            case ColorCore col:
                _colors.Push(col);
                break;
            case Vector3Core v:
                _vectors.Push(v);
                break;
            case RotationCore r:
                _rotations.Push(r);
                break;
            case CounterCore k:
                _counters.Push(k);
                break;
            case CallbackCore cb:
                _callbacks.Push(cb);
                break;
            case SequenceCore s:
                _sequences.Push(s);
                break;
        }
    }

    internal CallbackCore RentCallback(Action callback)
    {
        var c = Rent(_callbacks, 0f);
        c.Duration = 0f;
        c.CompleteCallback = callback;
        return c;
    }

    private void Compact()
    {
        if (!_dirty)
        {
            return;
        }

        _dirty = false;
        int w = 0;
        for (int r = 0; r < _roots.Count; r++)
        {
            var c = _roots[r];
            if (c.InPool)
            {
                continue;
            }

            if (!c.Alive)
            {
                // a nested one goes back with its sequence
                if (c.Parent is null)
                {
                    Recycle(c);
                }

                continue;
            }

            if (c.Parent is not null)
            {
                continue;
            }

            _roots[w++] = c;
        }

        _roots.RemoveRange(w, _roots.Count - w);
    }

    private T Rent<T>(Stack<T> pool, float duration) where T : TweenCore, new()
    {
        if (float.IsNaN(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or positive.");
        }

        var c = pool.Count > 0 ? pool.Pop() : new T();
        c.InPool = false;
        c.Reset(this, DefaultEase);
        _roots.Add(c);
        return c;
    }

    private Tween TransformVector(Transform transform, Vector3Target kind, Vector3 end, float duration)
    {
        CheckTransform(transform);
        var c = Rent(_vectors, duration);
        c.Kind = kind;
        c.Transform = transform;
        c.Setup(duration, end);
        return new Tween(c);
    }

    private Tween TransformRotation(Transform transform, RotationTarget kind, Quaternion end, float duration) =>
        new(TransformRotationCore(transform, kind, end, duration));

    private RotationCore TransformRotationCore(Transform transform, RotationTarget kind, Quaternion end, float duration)
    {
        CheckTransform(transform);
        var c = Rent(_rotations, duration);
        c.Kind = kind;
        c.Transform = transform;
        c.Setup(duration, end);
        return c;
    }

    private void CheckTransform(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (transform.IsDestroyed)
        {
            throw new ArgumentException($"Cannot tween the destroyed transform of '{transform.SceneObject.Name}'.", nameof(transform));
        }

        if (transform.Context != Context)
        {
            throw new ArgumentException("The transform belongs to another engine context.", nameof(transform));
        }
    }
}
