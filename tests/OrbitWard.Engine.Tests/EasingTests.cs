/*
 * Checks the easing curves from three sides: the ends and clamping of each curve, known values at
 * inner points, and the mirror rule that ties an Out curve to its In curve. All of it goes through
 * Easings.Evaluate, with no engine and no shared state. A curve added to the enum enters the first
 * check by itself, but needs rows of its own in the other two tables.
 */
using OrbitWard.Engine;

namespace OrbitWard.Engine.Tests;

public class EasingTests
{
    public static TheoryData<Easing> AllEasings()
    {
        var data = new TheoryData<Easing>();
        foreach (var e in Enum.GetValues<Easing>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEasings))]
    public void Every_curve_starts_at_0_and_ends_at_1_and_clamps_outside(Easing easing)
    {
        Assert.Equal(0f, Easings.Evaluate(easing, 0f), 5);
        Assert.Equal(1f, Easings.Evaluate(easing, 1f), 5);
        Assert.Equal(0f, Easings.Evaluate(easing, -0.5f), 5);
        Assert.Equal(1f, Easings.Evaluate(easing, 1.5f), 5);
        // NaN fails each comparison, so a clamp made of comparisons alone could let it through; it
        // has to count as 0.
        Assert.Equal(0f, Easings.Evaluate(easing, float.NaN), 5);
    }

    /// <summary>
    /// Values follow from the formulas: OutQuad at 0.25 is 1 - 0.75² = 0.4375, and InOutBounce at
    /// 0.25 is half of InBounce at 0.5, 0.234375 / 2. The Back and Elastic rows below 0 or above 1
    /// are meant: time is clamped, the result is not.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, 0.5f, 0.5f)]
    [InlineData(Easing.Linear, 0.25f, 0.25f)]
    [InlineData(Easing.InSine, 0.5f, 0.292893f)]
    [InlineData(Easing.OutSine, 0.5f, 0.707107f)]
    [InlineData(Easing.InQuad, 0.5f, 0.25f)]
    [InlineData(Easing.OutQuad, 0.5f, 0.75f)]
    [InlineData(Easing.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Easing.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Easing.InCubic, 0.5f, 0.125f)]
    [InlineData(Easing.OutCubic, 0.5f, 0.875f)]
    [InlineData(Easing.InQuart, 0.5f, 0.0625f)]
    [InlineData(Easing.InQuint, 0.5f, 0.03125f)]
    [InlineData(Easing.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Easing.InExpo, 0.5f, 0.03125f)]
    [InlineData(Easing.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Easing.InCirc, 0.5f, 0.133975f)]
    [InlineData(Easing.InBack, 0.5f, -0.0876975f)]
    [InlineData(Easing.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Easing.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Easing.OutBounce, 0.25f, 0.472656f)]
    [InlineData(Easing.InBounce, 0.5f, 0.234375f)]
    [InlineData(Easing.OutElastic, 0.1f, 1.25f)]
    [InlineData(Easing.InOutSine, 0.5f, 0.5f)]
    [InlineData(Easing.InOutQuint, 0.5f, 0.5f)]
    [InlineData(Easing.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Easing.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Easing.InOutBack, 0.5f, 0.5f)]
    [InlineData(Easing.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Easing.InOutBounce, 0.5f, 0.5f)]
    // A quarter of the way, where an in-out curve is still in its slow first half (at a half each gives a half).
    [InlineData(Easing.InOutSine, 0.25f, 0.146447f)]
    [InlineData(Easing.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Easing.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Easing.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Easing.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Easing.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Easing.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Easing.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Easing.InOutBounce, 0.25f, 0.1171875f)]
    public void Known_points(Easing easing, float t, float expected) =>
        Assert.Equal(expected, Easings.Evaluate(easing, t), 4);

    /// <summary>
    /// Some curves, such as InElastic and OutQuart, have no row among the known points and are held
    /// at inner points only by their partner here.
    /// </summary>
    [Theory]
    [InlineData(Easing.InSine, Easing.OutSine)]
    [InlineData(Easing.InQuad, Easing.OutQuad)]
    [InlineData(Easing.InCubic, Easing.OutCubic)]
    [InlineData(Easing.InQuart, Easing.OutQuart)]
    [InlineData(Easing.InQuint, Easing.OutQuint)]
    [InlineData(Easing.InExpo, Easing.OutExpo)]
    [InlineData(Easing.InCirc, Easing.OutCirc)]
    [InlineData(Easing.InBack, Easing.OutBack)]
    [InlineData(Easing.InElastic, Easing.OutElastic)]
    [InlineData(Easing.InBounce, Easing.OutBounce)]
    public void Out_curves_mirror_in_curves(Easing inCurve, Easing outCurve)
    {
        // Ten points from 0.05 to about 0.95; the ends have their own test. For the Quad pair at
        // 0.15 both sides give 1 - 0.85² = 0.2775.
        for (var t = 0.05f; t < 1f; t += 0.1f)
            Assert.Equal(1f - Easings.Evaluate(inCurve, 1f - t), Easings.Evaluate(outCurve, t), 4);
    }
}
