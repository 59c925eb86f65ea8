/*
 * Checks the easing curves behind Tweens.Evaluate at known points. One theory takes its cases from
 * the Ease enum and tests both end values, one compares chosen curves with fixed numbers, and one
 * samples a curve finely to find how far it leaves the 0 to 1 range.
 */
using Shutterbug.Platform.Tweening;

namespace Shutterbug.Platform.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Built from the enum at run time, so a newly added Ease member gets the end-point check
    /// without an edit here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Tweens.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Tweens.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// The numbers can be worked by hand: InOutQuad at 0.25 is 2 * 0.25 * 0.25 = 0.125, and
    /// InBounce mirrors OutBounce, 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710677f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    public void Midpoints_follow_the_standard_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Tweens.Evaluate(ease, t), 4);

    [Theory]
    // Back eases with overshoot 1.70158 reach about 10 % past their ends; elastic ones spring further.
    [InlineData(Ease.InBack, -0.1002f, 0.001f)]
    [InlineData(Ease.OutBack, 1.1002f, 0.001f)]
    [InlineData(Ease.InOutBack, 1.0998f, 0.002f)]
    [InlineData(Ease.OutElastic, 1.3f, 0.1f)]
    [InlineData(Ease.InElastic, -0.3f, 0.1f)]
    public void Back_and_elastic_eases_overshoot(Ease ease, float extreme, float tolerance)
    {
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i <= 2000; i++)
        {
            var v = Tweens.Evaluate(ease, i / 2000f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // The sign of the expected extreme picks the side: -0.1002 is compared with the lowest
        // sample, 1.1002 with the highest.
        Assert.InRange(extreme < 0 ? min : max, extreme - tolerance, extreme + tolerance);
    }
}
