using System.Numerics;

namespace Volkari.Engine.Tweening;

/// <summary>A tween of one value from a start (read when the tween starts, unless given) to an end.</summary>
internal abstract class ValueCore<T> : TweenCore where T : struct
{
    internal T From;
    internal bool HasFrom;
    internal T To;
    internal T StartValue;
    internal T EndValue;

    internal void Setup(float duration, T to)
    {
        Duration = duration;
        To = to;
        HasFrom = false;
        From = default;
    }

    internal void Setup(float duration, T from, T to)
    {
        Duration = duration;
        To = to;
        HasFrom = true;
        From = from;
    }

    protected abstract T Read();

    protected abstract void Write(T value);

    protected abstract T Lerp(T a, T b, float t);

    protected abstract T Add(T a, T b);

    protected override void OnStartValues()
    {
        StartValue = HasFrom ? From : Read();
        EndValue = Relative ? Add(StartValue, To) : To;
    }

    protected override void MoveWithin(double from, double to) => Write(Lerp(StartValue, EndValue, EasedProgress(to)));

    protected override void RewindContent() => Write(Lerp(StartValue, EndValue, EaseAt(0f)));
}

/// <summary>A float through a getter (optional when the start is given) and a setter.</summary>
internal sealed class FloatCore : ValueCore<float>
{
    internal Func<float>? Getter;
    internal Action<float>? Setter;

    protected override float Read() => Getter!();

    protected override void Write(float value) => Setter!(value);

    protected override float Lerp(float a, float b, float t) => a + ((b - a) * t);

    protected override float Add(float a, float b) => a + b;

    protected override void ClearContent()
    {
        Getter = null;
        Setter = null;
    }
}

/// <summary>A colour through a getter and a setter.</summary>
internal sealed class ColorCore : ValueCore<Color>
{
    internal Func<Color>? Getter;
    internal Action<Color>? Setter;

    protected override Color Read() => Getter!();

    protected override void Write(Color value) => Setter!(value);

    protected override Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);

    protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    protected override void ClearContent()
    {
        Getter = null;
        Setter = null;
    }
}

/// <summary>What a <see cref="Vector3Core"/> writes.</summary>
internal enum Vector3Target
{
    Custom,
    LocalPosition,
    Position,
    LocalScale,
}

/// <summary>A 3D vector: a transform's local or world position or its scale, or a getter and setter.</summary>
internal sealed class Vector3Core : ValueCore<Vector3>
{
    internal Vector3Target Kind;
    internal Transform? Transform;
    internal Func<Vector3>? Getter;
    internal Action<Vector3>? Setter;

    internal override bool IsTargetGone() => Transform is { IsDestroyed: true };

    protected override Vector3 Read() => Kind switch
    {
        Vector3Target.LocalPosition => Transform!.LocalPosition,
        Vector3Target.Position => Transform!.Position,
        Vector3Target.LocalScale => Transform!.LocalScale,
        _ => Getter!(),
    };

    protected override void Write(Vector3 value)
    {
        switch (Kind)
        {
            case Vector3Target.LocalPosition:
                Transform!.LocalPosition = value;
                break;
            case Vector3Target.Position:
                Transform!.Position = value;
                break;
            case Vector3Target.LocalScale:
                Transform!.LocalScale = value;
                break;
            default:
                Setter!(value);
                break;
        }
    }

    protected override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + ((b - a) * t);

    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;

    protected override void ClearContent()
    {
        Transform = null;
        Getter = null;
        Setter = null;
    }
}

/// <summary>What a <see cref="RotationCore"/> writes.</summary>
internal enum RotationTarget
{
    Custom,
    LocalRotation,
    Rotation,

    /// <summary>World rotation towards a point; the end rotation is worked out when the tween starts.</summary>
    LookAt,
}

/// <summary>A rotation, moved along the shorter arc.</summary>
internal sealed class RotationCore : ValueCore<Quaternion>
{
    internal RotationTarget Kind;
    internal Transform? Transform;
    internal Vector3 LookPoint;
    internal Vector3 LookUp;
    internal Func<Quaternion>? Getter;
    internal Action<Quaternion>? Setter;

    internal override bool IsTargetGone() => Transform is { IsDestroyed: true };

    protected override void OnStartValues()
    {
        if (Kind == RotationTarget.LookAt)
        {
            StartValue = Transform!.Rotation;
            var dir = LookPoint - Transform.Position;
            // standing on the point: nothing to turn to
            EndValue = dir.LengthSquared() > 1e-12f ? Rotations.LookRotation(dir, LookUp) : StartValue;
            return;
        }

        base.OnStartValues();
    }

    protected override Quaternion Read() => Kind switch
    {
        RotationTarget.LocalRotation => Transform!.LocalRotation,
        RotationTarget.Rotation or RotationTarget.LookAt => Transform!.Rotation,
        _ => Getter!(),
    };

    protected override void Write(Quaternion value)
    {
        switch (Kind)
        {
            case RotationTarget.LocalRotation:
                Transform!.LocalRotation = value;
                break;
            case RotationTarget.Rotation:
            case RotationTarget.LookAt:
                Transform!.Rotation = value;
                break;
            default:
                Setter!(value);
                break;
        }
    }

    protected override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    protected override Quaternion Add(Quaternion a, Quaternion b) => b * a;

    protected override void ClearContent()
    {
        Transform = null;
        Getter = null;
        Setter = null;
    }
}

/// <summary>
/// Counts whole numbers from a start to an end: the value written is the whole number reached so far,
/// cut towards the start (counting up from 1 shows 1 until 2 is reached), and it is written only when it
/// changes. The end value is exact.
/// </summary>
internal sealed class CounterCore : ValueCore<int>
{
    internal Action<int>? Setter;
    private bool _written;
    private int _last;

    protected override void OnStartValues()
    {
        _written = false;
        base.OnStartValues();
    }

    protected override int Read() => From;

    protected override void Write(int value)
    {
        if (_written && value == _last)
        {
            return;
        }

        _written = true;
        _last = value;
        Setter!(value);
    }

    protected override int Lerp(int a, int b, float t)
    {
        double v = (double)(b - (double)a) * t;
        double whole = Math.Truncate(v);
        return (int)Math.Clamp(a + whole, int.MinValue, int.MaxValue);
    }

    protected override int Add(int a, int b) => a + b;

    protected override void ClearContent() => Setter = null;
}

/// <summary>An empty timeline item whose completion callback is the point of it (a sequence's callback).</summary>
internal sealed class CallbackCore : TweenCore
{
    protected override void OnStartValues()
    {
    }

    protected override void MoveWithin(double from, double to)
    {
    }

    protected override void RewindContent()
    {
    }
}
