using System.Numerics;

namespace Volkari.Engine.Animation;

/// <summary>How a curve moves from one key to the next.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight line between neighbouring keys.</summary>
    Linear,

    /// <summary>Holds a key's value until the next key.</summary>
    Constant,
}

/// <summary>One key of a float curve: a time in seconds from the start of the clip and a value.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>One key of a vector curve.</summary>
public readonly record struct Vector3Keyframe(float Time, Vector3 Value);

/// <summary>
/// A float curve over clip time. Before the first key it answers the first value, after the last key the last.
/// Keys are sorted by time when the curve is made; two keys at the same time give a jump.
/// </summary>
public sealed class FloatCurve
{
    private readonly Keyframe[] _keys;

    public FloatCurve(params Keyframe[] keys)
        : this(CurveInterpolation.Linear, keys)
    {
    }

    public FloatCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        for (int i = 0; i < keys.Length; i++)
        {
            if (!float.IsFinite(keys[i].Time) || !float.IsFinite(keys[i].Value))
            {
                throw new ArgumentException($"Key {i} has a time or value that is not a finite number.", nameof(keys));
            }
        }

        // stable, so equal times keep the order given (a step)
        _keys = keys.OrderBy(k => k.Time).ToArray();
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }

    public ReadOnlySpan<Keyframe> Keys => _keys;

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        int last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        int i = Segment(keys, time);
        var a = keys[i];
        var b = keys[i + 1];
        if (Interpolation == CurveInterpolation.Constant || b.Time <= a.Time)
        {
            return a.Value;
        }

        float t = (time - a.Time) / (b.Time - a.Time);
        return a.Value + ((b.Value - a.Value) * t);
    }

    // last key at or before time, for a time strictly inside the keys' span
    private static int Segment(Keyframe[] keys, float time)
    {
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}

/// <summary>A vector curve over clip time; same rules as <see cref="FloatCurve"/>, per component.</summary>
public sealed class Vector3Curve
{
    private readonly Vector3Keyframe[] _keys;

    public Vector3Curve(params Vector3Keyframe[] keys)
        : this(CurveInterpolation.Linear, keys)
    {
    }

    public Vector3Curve(CurveInterpolation interpolation, params Vector3Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        for (int i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value.X) || !float.IsFinite(k.Value.Y) || !float.IsFinite(k.Value.Z))
            {
                throw new ArgumentException($"Key {i} has a time or value that is not a finite number.", nameof(keys));
            }
        }

        // stable, so equal times keep the order given (a step)
        _keys = keys.OrderBy(k => k.Time).ToArray();
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }

    public ReadOnlySpan<Vector3Keyframe> Keys => _keys;

    public Vector3 Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        int last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }

        int i = Segment(keys, time);
        var a = keys[i];
        var b = keys[i + 1];
        if (Interpolation == CurveInterpolation.Constant || b.Time <= a.Time)
        {
            return a.Value;
        }

        float t = (time - a.Time) / (b.Time - a.Time);
        return Vector3.Lerp(a.Value, b.Value, t);
    }

    private static int Segment(Vector3Keyframe[] keys, float time)
    {
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
