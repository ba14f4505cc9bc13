/*
 * Pins the float easing functions of EaseCurves, called directly and through the Evaluate
 * dispatcher that takes an Ease. StandardKinds feeds the theories that sweep the kinds from InSine
 * to InOutBounce, while other tests fix exact edge values, compare with formulas recomputed in
 * double, and cover the spring, punch and flash shapes. The private OutBounce is a separate double
 * reference, from which the in and in-out bounce expectations are built as well.
 */
using System.Reflection;

namespace Engine.Tests.TweeningTests;

public sealed class EaseCurvesTests
{
    /// <summary>
    /// Steps through the enum by value, so it relies on the kinds between InSine and InOutBounce
    /// being contiguous. Linear lies outside this range and would fail the same-name check, since
    /// beyond 1 Evaluate passes t through while EaseCurves.Linear clamps it.
    /// </summary>
    public static TheoryData<Ease> StandardKinds()
    {
        var data = new TheoryData<Ease>();
        for (var e = Ease.InSine; e <= Ease.InOutBounce; e++)
        {
            data.Add(e);
        }

        return data;
    }

    [Fact]
    public void Enum_has_the_spec_values()
    {
        Assert.Equal(0, (int)Ease.Unset);
        Assert.Equal(1, (int)Ease.Linear);
        Assert.Equal(6, (int)Ease.OutQuad);
        Assert.Equal(22, (int)Ease.InOutCirc);
        Assert.Equal(28, (int)Ease.InOutBack);
        Assert.Equal(31, (int)Ease.InOutBounce);
        Assert.Equal(32, (int)Ease.Flash);
        Assert.Equal(35, (int)Ease.InOutFlash);
        Assert.Equal(36, (int)Ease.INTERNAL_Zero);
        Assert.Equal(37, (int)Ease.INTERNAL_Custom);
        // Values 0 to 37 make 38 members, so adding a kind fails here even when the pinned numbers
        // stay put.
        Assert.Equal(38, Enum.GetValues<Ease>().Length);
    }

    [Theory]
    [MemberData(nameof(StandardKinds))]
    public void Dispatcher_uses_the_curve_of_the_same_name(Ease ease)
    {
        // The curve is looked up by the enum member's name, and the single float parameter selects
        // the overload. A kind whose method is missing or renamed stops at the null check.
        var method = typeof(EaseCurves).GetMethod(ease.ToString(), BindingFlags.Public | BindingFlags.Static, [typeof(float)]);
        Assert.NotNull(method);
        // t runs from -0.2 to 1.2, so dispatcher and curve must also agree outside the normal
        // range.
        for (var i = -2; i <= 12; i++)
        {
            var t = i / 10f;
            var direct = (float)method!.Invoke(null, [t])!;
            var dispatched = EaseCurves.Evaluate(ease, t);
            // Comparing bit patterns allows no rounding difference and even tells -0 from 0.
            Assert.Equal(BitConverter.SingleToInt32Bits(direct), BitConverter.SingleToInt32Bits(dispatched));
        }
    }

    [Theory]
    [MemberData(nameof(StandardKinds))]
    public void Curves_run_from_0_to_1_except_expo(Ease ease)
    {
        var at0 = EaseCurves.Evaluate(ease, 0f);
        var at1 = EaseCurves.Evaluate(ease, 1f);
        if (ease is Ease.InExpo or Ease.InOutExpo)
        {
            // The expo curves do not quite reach their ends: 2^-10 is about 0.000977, where InExpo
            // starts, and InOutExpo starts at half of that, about 0.000488.
            Assert.Equal(MathF.Pow(2f, -10f) / (ease == Ease.InOutExpo ? 2f : 1f), at0, 1e-7f);
        }
        else
        {
            Assert.Equal(0f, at0, 1e-6f);
        }

        if (ease is Ease.OutExpo or Ease.InOutExpo)
        {
            // The far end misses by the same amounts: OutExpo stops at about 0.999023 and
            // InOutExpo at about 0.999512.
            Assert.Equal(1f - (MathF.Pow(2f, -10f) / (ease == Ease.InOutExpo ? 2f : 1f)), at1, 1e-6f);
        }
        else
        {
            Assert.Equal(1f, at1, 1e-6f);
        }
    }

    [Fact]
    public void Spec_edge_cases()
    {
        Assert.Equal(0.5f, EaseCurves.Evaluate(Ease.InOutSine, 0.5f));
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.OutSine, 1f));
        Assert.Equal(0.25f, EaseCurves.Evaluate(Ease.InQuad, 0.5f));
        // Evaluate lets a Linear t of 1.5 through, whereas the direct method below clamps to the
        // range 0 to 1.
        Assert.Equal(1.5f, EaseCurves.Evaluate(Ease.Linear, 1.5f));
        Assert.Equal(1f, EaseCurves.Linear(1.5f));
        Assert.Equal(0f, EaseCurves.Linear(-0.5f));
        Assert.True(EaseCurves.OutBack(0.5f) > 1f);
        // By the back formula this is 0.25 x (1.35079 - 1.70158), about -0.088; OutBack mirrors it
        // to about 1.088.
        Assert.True(EaseCurves.InBack(0.5f) < 0f);
        Assert.Equal(1f, EaseCurves.OutBounce(1f));
        Assert.Equal(0f, EaseCurves.InBounce(0f));

        // The three-argument form start + (end - start) x C(t) is pinned for the elastic curves.
        Assert.Equal(10f, 0f + (10f * EaseCurves.InElastic(1f)));
        Assert.Equal(0f, 0f + (10f * EaseCurves.InElastic(0f)));
        Assert.Equal(0f, EaseCurves.OutElastic(0f));
        // The decaying sine alone would give about 1.0005 here (2^-10 x 0.5 + 1), so an exact 1
        // needs the end point to be handled separately.
        Assert.Equal(1f, EaseCurves.OutElastic(1f));
        Assert.Equal(0f, EaseCurves.InOutElastic(0f));
        Assert.Equal(1f, EaseCurves.InOutElastic(1f));

        // Angles take the short way and the result is not wrapped: 350 to 10 is +20, so halfway is
        // 360, and 10 to 350 is -20, so halfway is 0.
        Assert.Equal(360f, EaseCurves.Slerp(350f, 10f, 0.5f));
        Assert.Equal(0f, EaseCurves.Slerp(10f, 350f, 0.5f));
        Assert.Equal(45f, EaseCurves.Slerp(30f, 60f, 0.5f));
        Assert.Equal(0.3f, EaseCurves.Slerp(0.3f));

        Assert.Equal(MathF.Pow(2f, -10f), EaseCurves.InExpo(0f));
        Assert.Equal(1f - MathF.Pow(2f, -10f), EaseCurves.OutExpo(1f));
    }

    [Fact]
    public void Unsupported_kinds_pass_through_and_internal_zero_is_the_end()
    {
        // Kinds without a curve, including the undefined value 99, give t back unchanged, while
        // INTERNAL_Zero ignores t and gives 1.
        Assert.Equal(0.3f, EaseCurves.Evaluate(Ease.Unset, 0.3f));
        Assert.Equal(0.3f, EaseCurves.Evaluate(Ease.INTERNAL_Custom, 0.3f));
        Assert.Equal(1f, EaseCurves.Evaluate(Ease.INTERNAL_Zero, 0.3f));
        Assert.Equal(0.3f, EaseCurves.Evaluate((Ease)99, 0.3f));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.7f)]
    [InlineData(0.95f)]
    public void Values_match_the_spec_formulas(float t)
    {
        // Widening keeps the float's exact value (0.1f becomes about 0.1000000015), so both sides
        // are computed from the same input.
        double x = t;
        const double Pi = System.Math.PI;
        Assert.Equal(1 - System.Math.Cos(x * Pi / 2), EaseCurves.InSine(t), 1e-6);
        Assert.Equal(-x * (x - 2), EaseCurves.OutQuad(t), 1e-6);
        Assert.Equal(System.Math.Pow(x - 1, 3) + 1, EaseCurves.OutCubic(t), 1e-6);
        Assert.Equal(-(System.Math.Pow(x - 1, 4) - 1), EaseCurves.OutQuart(t), 1e-6);
        Assert.Equal(System.Math.Pow(x, 5), EaseCurves.InQuint(t), 1e-6);
        Assert.Equal(System.Math.Sqrt(1 - ((x - 1) * (x - 1))), EaseCurves.OutCirc(t), 1e-6);
        Assert.Equal(x * x * ((2.70158 * x) - 1.70158), EaseCurves.InBack(t), 1e-6);
        Assert.Equal((System.Math.Pow(2, -10 * x) * System.Math.Sin((x - 0.075) * 2 * Pi / 0.3)) + 1, EaseCurves.OutElastic(t), 1e-5);
        Assert.Equal(-System.Math.Pow(2, 10 * (x - 1)) * System.Math.Sin((x - 1 - 0.075) * 2 * Pi / 0.3), EaseCurves.InElastic(t), 1e-5);

        // u runs from 0 to 2 and the in-out forms switch halves at u = 1. For t = 0.7, u is 1.4
        // and the quad gives -((0.4 x -1.6) - 1) / 2 = 0.82.
        var u = 2 * x;
        var inOutQuad = u < 1 ? u * u / 2 : -(((u - 1) * (u - 3)) - 1) / 2;
        Assert.Equal(inOutQuad, EaseCurves.InOutQuad(t), 1e-6);
        var w = u - 2;
        var inOutBack = u < 1 ? u * u * ((3.5949094 * u) - 2.5949094) / 2 : ((w * w * ((3.5949094 * w) + 2.5949094)) + 2) / 2;
        Assert.Equal(inOutBack, EaseCurves.InOutBack(t), 1e-5);
        var inOutExpo = u < 1 ? System.Math.Pow(2, 10 * (u - 1)) / 2 : (2 - System.Math.Pow(2, -10 * (u - 1))) / 2;
        Assert.Equal(inOutExpo, EaseCurves.InOutExpo(t), 1e-6);

        Assert.Equal(OutBounce(x), EaseCurves.OutBounce(t), 1e-5);
        // In is Out mirrored in both time and value; in-out squeezes the mirrored curve into the
        // first half and the plain one into the second.
        Assert.Equal(1 - OutBounce(1 - x), EaseCurves.InBounce(t), 1e-5);
        var inOutBounce = x < 0.5 ? (1 - OutBounce(1 - (2 * x))) / 2 : 0.5 + (OutBounce((2 * x) - 1) / 2);
        Assert.Equal(inOutBounce, EaseCurves.InOutBounce(t), 1e-5);

        var spring = ((System.Math.Sin(x * Pi * (0.2 + (2.5 * x * x * x))) * System.Math.Pow(1 - x, 2.2)) + x) * (1 + (1.2 * (1 - x)));
        Assert.Equal(spring, EaseCurves.Spring(t), 1e-5);
        Assert.Equal(3 * System.Math.Pow(2, -10 * x) * System.Math.Sin(x * 2 * Pi / 0.3), EaseCurves.Punch(3f, t), 1e-5);
    }

    [Fact]
    public void Out_bounce_compares_its_third_boundary_in_double_precision()
    {
        // The largest float below 2.5 / 2.75 in double falls in the third segment.
        var edge = (float)(2.5 / 2.75);
        // The cast to float may round to either side of the double boundary; if it went up, one
        // step down gives a float strictly below it.
        var below = edge < 2.5 / 2.75 ? edge : MathF.BitDecrement(edge);
        var v = below - 0.8181818f;
        // The third and fourth segments meet at about 1 here, so a tolerance would not tell them
        // apart and the comparison is exact.
        Assert.Equal((7.5625f * v * v) + 0.9375f, EaseCurves.OutBounce(below));
        Assert.Equal(7.5625f, EaseCurves.BounceFactor);
    }

    [Fact]
    public void Spring_clamps_overshoots_and_settles()
    {
        Assert.Equal(0f, EaseCurves.Spring(-1f));
        Assert.Equal(1f, EaseCurves.Spring(1f));
        Assert.Equal(1f, EaseCurves.Spring(2f));
        var max = 0f;
        for (var i = 0; i <= 100; i++)
        {
            max = MathF.Max(max, EaseCurves.Spring(i / 100f));
        }

        Assert.True(max > 1f);
    }

    [Fact]
    public void Punch_is_zero_at_the_ends()
    {
        Assert.Equal(0f, EaseCurves.Punch(2f, 0f));
        // The decaying sine alone would leave about 0.0017 at t = 1 for strength 2, so the exact 0
        // depends on the end being handled separately.
        Assert.Equal(0f, EaseCurves.Punch(2f, 1f));
        Assert.NotEqual(0f, EaseCurves.Punch(2f, 0.1f));
    }

    [Fact]
    public void Flash_curves_blink_between_start_and_end_and_finish_on_the_end()
    {
        foreach (var kind in new[] { Ease.Flash, Ease.InFlash, Ease.OutFlash, Ease.InOutFlash })
        {
            Assert.Equal(0f, EaseCurves.Evaluate(kind, 0f), 1e-6f);
            Assert.Equal(1f, EaseCurves.Evaluate(kind, 1f), 1e-6f);
            for (var i = 0; i <= 100; i++)
            {
                var v = EaseCurves.Evaluate(kind, i / 100f);
                // There is no tolerance, so rounding past 0 or 1 at any of the 101 samples fails.
                Assert.InRange(v, 0f, 1f);
            }
        }

        // Flash peaks at the end of every odd half-wave and returns to 0 in between.
        Assert.Equal(1f, EaseCurves.Flash(0.2f), 1e-5f);
        Assert.Equal(0f, EaseCurves.Flash(0.4f), 1e-5f);
        Assert.Equal(1f, EaseCurves.Flash(0.6f), 1e-5f);
        // In: small first blinks; Out: dips grow shallow at the end.
        Assert.True(EaseCurves.InFlash(0.2f) < 0.25f);
        Assert.True(EaseCurves.OutFlash(0.8f) > 0.75f);
        Assert.Equal(0.5f, EaseCurves.InOutFlash(0.5f), 1e-5f);
    }

    /// <summary>
    /// Four parabolas with their low points at 0, 0.75, 0.9375 and 0.984375, joined at height 1.
    /// Since 7.5625 is 2.75 squared, the first reaches 1 exactly at t = 1 / 2.75. For t = 0.5 the
    /// second applies: 0.5 - 0.54545 is -0.04545, which gives 0.0156 + 0.75 = 0.7656.
    /// </summary>
    private static double OutBounce(double t)
    {
        if (t < 1 / 2.75)
        {
            return 7.5625 * t * t;
        }

        if (t < 2 / 2.75)
        {
            t -= 1.5 / 2.75;
            return (7.5625 * t * t) + 0.75;
        }

        if (t < 2.5 / 2.75)
        {
            t -= 2.25 / 2.75;
            return (7.5625 * t * t) + 0.9375;
        }

        t -= 2.625 / 2.75;
        return (7.5625 * t * t) + 0.984375;
    }
}
