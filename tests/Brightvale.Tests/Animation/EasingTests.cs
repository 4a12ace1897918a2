/*
 * Checks the easing functions that turn a progress from 0 to 1 into an eased one, and the parser
 * that finds them by name. One theory holds the whole enum to shared rules, another compares
 * chosen points with known values, and the rest cover overshoot and the mapping onto a range of
 * values.
 */
using Brightvale.Engine.Animation;
using Xunit;

namespace Brightvale.Tests.Animation;

public class EasingTests
{
    /// <summary>
    /// Reads the members from the enum itself, so a newly added easing is tested without an edit
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEasings()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEasings))]
    public void EveryCurveStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // The ends are compared exactly, with no tolerance, so a tween that reaches progress 1
        // lands on its target value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Near the ends the curve is close to them (no jump at the last step).
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.05f);
        Assert.InRange(Easing.Evaluate(ease, 0.001f), -0.05f, 0.05f);
        // Every name parses, without regard to case.
        string name = char.ToLowerInvariant(ease.ToString()[0]) + ease.ToString()[1..];
        Assert.Equal(ease, Easing.Parse(name));
        Assert.Equal(ease, Easing.Parse(name.ToUpperInvariant()));
    }

    [Theory]
    [InlineData("linear", 0.5f, 0.5f)]
    [InlineData("easeInQuad", 0.5f, 0.25f)]
    [InlineData("easeOutQuad", 0.5f, 0.75f)]
    [InlineData("easeInOutQuad", 0.25f, 0.125f)]
    [InlineData("easeInOutQuad", 0.75f, 0.875f)]
    [InlineData("easeInCubic", 0.5f, 0.125f)]
    [InlineData("easeOutCubic", 0.5f, 0.875f)]
    [InlineData("easeInQuart", 0.5f, 0.0625f)]
    [InlineData("easeOutQuint", 0.5f, 0.96875f)]
    [InlineData("easeInSine", 0.5f, 0.29289f)]
    [InlineData("easeInOutSine", 0.5f, 0.5f)]
    [InlineData("easeOutExpo", 0.5f, 0.96875f)]
    [InlineData("easeInExpo", 0.5f, 0.03125f)]
    [InlineData("easeInCirc", 0.6f, 0.2f)]
    [InlineData("easeInBack", 0.5f, -0.0876975f)]
    [InlineData("easeOutBounce", 0.5f, 0.765625f)]
    [InlineData("easeInOutCubic", 0.5f, 0.5f)]
    public void MidValues(string name, float t, float expected)
    {
        // The expected values follow from the usual formulas. For example easeInOutQuad gives 2 *
        // 0.25² = 0.125 and 1 - 2 * 0.25² = 0.875, easeOutExpo gives 1 - 2^-5 = 0.96875, and
        // easeInCirc at 0.6 gives 1 - √(1 - 0.36) = 0.2.
        Assert.Equal(expected, Easing.Evaluate(Easing.Parse(name), t), 4);
    }

    [Theory]
    [InlineData(Ease.EaseOutBack)]
    [InlineData(Ease.EaseOutElastic)]
    [InlineData(Ease.Spring)]
    public void OvershootingCurvesPassTheEnd(Ease ease)
    {
        // Starting from 0 is enough, because only a peak above 1 counts; 101 samples stand in for
        // the true maximum.
        float max = 0;
        for (int i = 0; i <= 100; i++) max = MathF.Max(max, Easing.Evaluate(ease, i / 100f));
        Assert.True(max > 1.01f, $"{ease} peaks at {max}");
    }

    [Fact]
    public void InterpolateRunsBetweenAnyTwoValues()
    {
        // Half way, easeOutExpo has covered 0.96875 of the distance, so 0.03125 of the start value
        // is left: about 0.0117. Both cases run downwards, from a larger value to a smaller one.
        Assert.Equal(0.375f * (1 - 0.96875f), Easing.Interpolate(Ease.EaseOutExpo, 0.375f, 0f, 0.5f), 5);
        Assert.Equal(-11f, Easing.Interpolate(Ease.EaseInOutBack, 11f, -11f, 1f));
    }
}
