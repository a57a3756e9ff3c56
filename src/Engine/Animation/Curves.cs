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
public readonly record struct Keyframe(float Time, float Value) : ICurveKey
{
    bool ICurveKey.IsFinite => float.IsFinite(Time) && float.IsFinite(Value);
}

/// <summary>One key of a vector curve.</summary>
public readonly record struct Vector3Keyframe(float Time, Vector3 Value) : ICurveKey
{
    bool ICurveKey.IsFinite => float.IsFinite(Time) && float.IsFinite(Value.X) && float.IsFinite(Value.Y) && float.IsFinite(Value.Z);
}

internal interface ICurveKey
{
    float Time { get; }

    bool IsFinite { get; }
}

/// <summary>What the curve kinds share: checking and ordering their keys, and finding where a time falls.</summary>
internal static class CurveKeys
{
    public static TKey[] Sorted<TKey>(TKey[] keys)
        where TKey : struct, ICurveKey
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        for (int i = 0; i < keys.Length; i++)
        {
            if (!keys[i].IsFinite)
            {
                throw new ArgumentException($"Key {i} has a time or value that is not a finite number.", nameof(keys));
            }
        }

        // stable, so equal times keep the order given (a step)
        return keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>
    /// The key at or before <paramref name="time"/> and the fraction of the way to the next one; the fraction is 0
    /// (hold that key) outside the keys' span, for a constant curve and at a jump.
    /// </summary>
    public static int Locate<TKey>(TKey[] keys, float time, CurveInterpolation interpolation, out float t)
        where TKey : struct, ICurveKey
    {
        t = 0f;
        if (time <= keys[0].Time)
        {
            return 0;
        }

        int last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return last;
        }

        int lo = 0, hi = last;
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

        float a = keys[lo].Time, b = keys[lo + 1].Time;
        if (interpolation == CurveInterpolation.Linear && b > a)
        {
            t = (time - a) / (b - a);
        }

        return lo;
    }
}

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
        _keys = CurveKeys.Sorted(keys);
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }

    public ReadOnlySpan<Keyframe> Keys => _keys;

    public float Evaluate(float time)
    {
        int i = CurveKeys.Locate(_keys, time, Interpolation, out float t);
        return t == 0f ? _keys[i].Value : _keys[i].Value + ((_keys[i + 1].Value - _keys[i].Value) * t);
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
        _keys = CurveKeys.Sorted(keys);
        Interpolation = interpolation;
    }

    public CurveInterpolation Interpolation { get; }

    public ReadOnlySpan<Vector3Keyframe> Keys => _keys;

    public Vector3 Evaluate(float time)
    {
        int i = CurveKeys.Locate(_keys, time, Interpolation, out float t);
        return t == 0f ? _keys[i].Value : Vector3.Lerp(_keys[i].Value, _keys[i + 1].Value, t);
    }
}
