/*
 * Checks float and vector curves built from keyframes: lookup by time, key ordering and refusal of
 * bad input. The first three tests evaluate or read back curves, most of them built from one
 * shared unsorted key list, and the last only constructs curves and inspects the exceptions.
 */
using System.Numerics;
using Volkari.Engine.Animation;

namespace Volkari.Engine.Tests.Animation;

public class CurveTests
{
    // keys given out of order on purpose; at t = 2 the curve jumps from 4 down to 2 (equal times keep their order)
    private static readonly Keyframe[] Keys = { new(2f, 4f), new(0f, 0f), new(1f, 10f), new(2f, 2f), new(3f, 6f) };

    /// <summary>
    /// In time order the values run 0, 10, 4, 2, 6 at times 0, 1, 2, 2, 3. Linear at 1.999 gives 10
    /// - 6 * 0.999 = 4.006, still heading for the 4, while exactly 2 takes the later of the equal
    /// keys.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, -1f, 0f)]
    [InlineData(CurveInterpolation.Linear, 0f, 0f)]
    [InlineData(CurveInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 7f)]
    [InlineData(CurveInterpolation.Linear, 1.999f, 4.006f)]
    [InlineData(CurveInterpolation.Linear, 2f, 2f)]
    [InlineData(CurveInterpolation.Linear, 2.5f, 4f)]
    [InlineData(CurveInterpolation.Linear, 9f, 6f)]
    [InlineData(CurveInterpolation.Constant, 0.75f, 0f)]
    [InlineData(CurveInterpolation.Constant, 1.99f, 10f)]
    [InlineData(CurveInterpolation.Constant, 2.5f, 2f)]
    [InlineData(CurveInterpolation.Constant, 3f, 6f)]
    public void Both_curve_kinds_clamp_interpolate_hold_and_jump_alike(CurveInterpolation interpolation, float time, float expected)
    {
        var floats = new FloatCurve(interpolation, Keys);
        // Y mirrors X and Z stays at 1, so mixed-up components would show.
        var vectors = new Vector3Curve(interpolation, Keys.Select(k => new Vector3Keyframe(k.Time, new Vector3(k.Value, -k.Value, 1f))).ToArray());

        Assert.Equal(expected, floats.Evaluate(time), 4);
        var v = vectors.Evaluate(time);
        Assert.Equal(expected, v.X, 4);
        Assert.Equal(-expected, v.Y, 4);
        Assert.Equal(1f, v.Z, 4);
    }

    [Fact]
    public void Keys_are_sorted_stably_and_the_callers_array_is_left_alone()
    {
        // The clone keeps Keys as an independent reference; passing Keys itself would compare the
        // array with itself below.
        var given = (Keyframe[])Keys.Clone();
        var curve = new FloatCurve(given);

        Assert.Equal(new[] { 0f, 1f, 2f, 2f, 3f }, curve.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(new[] { 0f, 10f, 4f, 2f, 6f }, curve.Keys.ToArray().Select(k => k.Value));
        Assert.Equal(Keys, given);
    }

    [Fact]
    public void A_single_key_answers_its_value_everywhere()
    {
        var curve = new Vector3Curve(new Vector3Keyframe(1f, Vector3.UnitY));

        Assert.Equal(Vector3.UnitY, curve.Evaluate(-5f));
        Assert.Equal(Vector3.UnitY, curve.Evaluate(1f));
        Assert.Equal(Vector3.UnitY, curve.Evaluate(5f));
    }

    /// <summary>
    /// Assert.Throws demands the exact type, so a null array and an empty one must fail
    /// differently. The messages must also name the index of the bad key.
    /// </summary>
    [Fact]
    public void No_keys_or_keys_that_are_not_finite_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => new FloatCurve(null!));
        Assert.Contains("at least one key", Assert.Throws<ArgumentException>(() => new FloatCurve()).Message);
        Assert.Contains("at least one key", Assert.Throws<ArgumentException>(() => new Vector3Curve()).Message);
        Assert.Contains("Key 1", Assert.Throws<ArgumentException>(() => new FloatCurve(new Keyframe(0f, 0f), new Keyframe(1f, float.NaN))).Message);
        Assert.Contains("Key 0", Assert.Throws<ArgumentException>(() => new FloatCurve(new Keyframe(float.PositiveInfinity, 0f))).Message);
        // Only Z is NaN here, so a check of X alone would miss it.
        Assert.Contains(
            "Key 1",
            Assert.Throws<ArgumentException>(() => new Vector3Curve(new Vector3Keyframe(0f, Vector3.Zero), new Vector3Keyframe(1f, new Vector3(0f, 0f, float.NaN)))).Message);
    }
}
