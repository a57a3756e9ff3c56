/*
 * Checks Easing.Evaluate for each Ease value from several sides. Exact end points and clamping
 * come first, then hand-picked values, then the symmetry between the In, Out and InOut forms of a
 * family, and last a comparison with Reference, a separate double precision version of the
 * formulas. AllEases supplies the enum values to the first and last of these, so a newly added
 * ease is tested there at once and fails until Reference has a formula for it.
 */
using Volkari.Engine.Tweening;

namespace Volkari.Engine.Tests.Tweening;

public class EasingTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one_exactly(Ease ease)
    {
        // No tolerance is given, so the ends must be exact. Some formulas miss them on their own:
        // the InExpo curve 2^(10t - 10) gives about 0.00098 at 0.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // out-of-range progress is clamped
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    /// <summary>
    /// Compared to five decimals. InBack at 0.5 is 2.70158 * 0.125 - 1.70158 * 0.25 = -0.0876975,
    /// so values outside 0 to 1 are expected between the ends. The last row is the point where the
    /// first bounce arc touches 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289322f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    public void Known_points(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, true)]
    [InlineData(Ease.InQuad, Ease.OutQuad, true)]
    [InlineData(Ease.InCubic, Ease.OutCubic, true)]
    [InlineData(Ease.InQuart, Ease.OutQuart, true)]
    [InlineData(Ease.InExpo, Ease.OutExpo, true)]
    [InlineData(Ease.InBack, Ease.OutBack, false)]
    [InlineData(Ease.InElastic, Ease.OutElastic, false)]
    [InlineData(Ease.InBounce, Ease.OutBounce, true)]
    public void Out_mirrors_in_and_in_out_is_point_symmetric(Ease inEase, Ease outEase, bool inOutIsSqueezedIn)
    {
        // Relies on each family being declared as In, Out, InOut in a row, so that adding 2 to the
        // In value gives the InOut one. Reordering the enum would make this test the wrong curves.
        var inOut = inEase + 2;
        // Visits about 0.05, 0.15 and so on up to 0.95, which gives five points in each half and
        // stays clear of the middle and the ends.
        for (float t = 0.05f; t < 1f; t += 0.1f)
        {
            // Out is In turned half round: what In still lacks at 1 - t is what Out has reached at
            // t. The InOut curve has to map onto itself in the same way.
            Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 1e-4f);
            Assert.Equal(1f - Easing.Evaluate(inOut, 1f - t), Easing.Evaluate(inOut, t), 1e-4f);
            // the in-out first half is the in curve squeezed (back and elastic use their own constants there)
            if (inOutIsSqueezedIn && t < 0.5f)
            {
                // Doubling t runs the whole In curve within the first half, and halving the result
                // fits it below 0.5. For InQuad at 0.25 that is 0.5 * 0.5 / 2 = 0.125.
                Assert.Equal(Easing.Evaluate(inEase, 2f * t) / 2f, Easing.Evaluate(inOut, t), 1e-4f);
            }
        }
    }

    // the textbook formulas, in double precision, written apart from the engine's
    private static double Reference(Ease ease, double t)
    {
        // c1 and c3 shape InBack and OutBack, and c4 sets the wave of InElastic and OutElastic.
        // The InOut forms use c2 and c5 instead, which is why those two families are exempt from
        // the squeeze check above.
        const double c1 = 1.70158, c2 = c1 * 1.525, c3 = c1 + 1, c4 = 2 * Math.PI / 3, c5 = 2 * Math.PI / 4.5;
        static double Bounce(double x)
        {
            const double n = 7.5625, d = 2.75;
            // The assignment inside each product shifts x to the middle of its arc, and the second
            // x then reads the shifted value, as C# evaluates from left to right. For x = 0.5 the
            // second arc applies: 0.5 - 0.54545 = -0.04545, and 7.5625 * 0.002066 + 0.75 =
            // 0.765625, the value listed among the known points.
            return x < 1 / d ? n * x * x
                : x < 2 / d ? n * (x -= 1.5 / d) * x + 0.75
                : x < 2.5 / d ? n * (x -= 2.25 / d) * x + 0.9375
                : n * (x -= 2.625 / d) * x + 0.984375;
        }

        // Neither clamps t nor treats the ends specially, so it is meant for progress strictly
        // between 0 and 1, where Points lies. The default arm makes an ease without a formula fail
        // loudly.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
            Ease.OutSine => Math.Sin(t * Math.PI / 2),
            Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - Math.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2,
            Ease.InQuart => Math.Pow(t, 4),
            Ease.OutQuart => 1 - Math.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2,
            Ease.InExpo => Math.Pow(2, 10 * t - 10),
            Ease.OutExpo => 1 - Math.Pow(2, -10 * t),
            Ease.InOutExpo => t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
            Ease.InBack => c3 * t * t * t - c1 * t * t,
            Ease.OutBack => 1 + c3 * Math.Pow(t - 1, 3) + c1 * Math.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5
                ? Math.Pow(2 * t, 2) * ((c2 + 1) * 2 * t - c2) / 2
                : (Math.Pow(2 * t - 2, 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2,
            Ease.InElastic => -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * c4),
            Ease.OutElastic => Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * c4) + 1,
            Ease.InOutElastic => t < 0.5
                ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * c5)) / 2
                : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * c5) / 2 + 1,
            Ease.InBounce => 1 - Bounce(1 - t),
            Ease.OutBounce => Bounce(t),
            Ease.InOutBounce => t < 0.5 ? (1 - Bounce(1 - 2 * t)) / 2 : (1 + Bounce(2 * t - 1)) / 2,
            _ => throw new ArgumentOutOfRangeException(nameof(ease)),
        };
    }

    // points in both halves of the in-out curves and on each of the four bounce arcs, both ways round
    private static readonly float[] Points = [0.01f, 0.05f, 0.2f, 0.3f, 0.45f, 0.5f, 0.55f, 0.7f, 0.8f, 0.95f, 0.99f];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_follows_its_formula(Ease ease)
    {
        foreach (var t in Points)
        {
            // The message carries the point and both results, because one test case loops over all
            // the points and a bare failure wouldn't tell which one was off.
            Assert.True(
                Math.Abs(Reference(ease, t) - Easing.Evaluate(ease, t)) < 1e-5,
                $"{ease} at {t}: {Easing.Evaluate(ease, t)}, formula {Reference(ease, t)}");
        }
    }
}
