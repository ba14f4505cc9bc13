/*
 * Checks that the easing functions in EaseHelper agree with the engine's own tween curves, so that
 * values eased by hand and running tweens move alike. One test compares the dispatcher and the
 * named forms with EaseCurves over a grid of inputs, and another follows a live tween frame by
 * frame. The rest pin chosen values and the fallback for unsupported kinds.
 */
using System.Reflection;
using Engine;
using Game;

namespace Game.Tests.Toolkit;

public sealed class EaseHelperTests
{
    /// <summary>
    /// Walks the enum by numeric value, so a kind added between Linear and InOutBounce is tested
    /// without being listed here, and then needs both named forms.
    /// </summary>
    public static TheoryData<Ease> SupportedKinds()
    {
        var data = new TheoryData<Ease>();
        for (var k = Ease.Linear; k <= Ease.InOutBounce; k++)
        {
            data.Add(k);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(SupportedKinds))]
    public void Every_kind_gives_the_tweens_curve_through_the_dispatcher_and_its_named_forms(Ease kind)
    {
        _ = new HeadlessHost();
        // Named forms are found by reflection, so InQuad must exist as EaseInQuad. Linear is
        // exempt: its one-argument form clamps, giving 1 for 1.5 where the dispatcher gives 1.5.
        var one = kind == Ease.Linear ? null : typeof(EaseHelper).GetMethod("Ease" + kind, [typeof(float)]);
        var three = kind == Ease.Linear ? null : typeof(EaseHelper).GetMethod("Ease" + kind, [typeof(float), typeof(float), typeof(float)]);
        Assert.True(kind == Ease.Linear || (one is not null && three is not null), "missing named forms of " + kind);
        // The grid runs from -0.25 to 1.25, so behaviour outside the normal 0 to 1 range must
        // match too.
        for (var i = -5; i <= 25; i++)
        {
            var t = i / 20f;
            var curve = EaseCurves.Evaluate(kind, t);
            Assert.Equal(curve, EaseHelper.Ease(t, kind));
            if (one is not null)
            {
                Assert.Equal(curve, (float)one.Invoke(null, [t])!);
                var scaled = (float)three!.Invoke(null, [2f, 6f, t])!;
                Assert.Equal(2f + (4f * curve), scaled, 5);
            }
        }
    }

    [Theory]
    [InlineData(Ease.OutSine)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutBounce)]
    [InlineData(Ease.InExpo)]
    public void A_running_tween_follows_the_same_curve(Ease kind)
    {
        var host = new HeadlessHost();
        // NaN makes the comparison fail if the tween is active before its callback has delivered a
        // value.
        var value = float.NaN;
        var tween = host.Instance.Tweens.Float(0f, 1f, 1f, v => value = v).SetEase(kind);
        var compared = 0;
        for (var frame = 0; frame < 50; frame++)
        {
            host.Step();
            if (tween.IsActive)
            {
                Assert.Equal(EaseHelper.Ease(tween.Elapsed / tween.Duration, kind), value, 4);
                compared++;
            }
        }

        // Guards against the loop passing without comparing anything: at least 40 of the 50 frames
        // must have found the tween active.
        Assert.InRange(compared, 40, 60);
    }

    [Fact]
    public void Documented_values_of_the_curves()
    {
        _ = new HeadlessHost();
        Assert.Equal(0.5f, EaseHelper.Ease(0.5f, Ease.InOutSine), 6);
        Assert.Equal(1f, EaseHelper.Ease(1f, Ease.OutSine));
        Assert.Equal(0.25f, EaseHelper.Ease(0.5f, Ease.InQuad));
        Assert.Equal(1.5f, EaseHelper.Ease(1.5f, Ease.Linear));
        Assert.Equal(1f, EaseHelper.Linear(1.5f));
        Assert.Equal(7.5f, EaseHelper.Linear(5f, 10f, 0.5f));
        Assert.True(EaseHelper.EaseOutBack(0.5f) > 1f);
        Assert.True(EaseHelper.EaseInBack(0.5f) < 0f);
        Assert.Equal(1f, EaseHelper.EaseOutBounce(1f));
        Assert.Equal(0f, EaseHelper.EaseInBounce(0f));
        Assert.Equal(10f, EaseHelper.EaseInElastic(0f, 10f, 1f));
        Assert.Equal(0f, EaseHelper.EaseInElastic(0f, 10f, 0f));
        Assert.Equal(0.3f, EaseHelper.EaseOutElastic(0.1f, 0.3f, 1f));
        Assert.Equal(0.1f, EaseHelper.EaseInOutElastic(0.1f, 0.3f, 0f));
        // The exponential curves miss their ends slightly: 2 to the power -10 is about 0.00098, so
        // EaseInExpo(0) is not 0.
        Assert.Equal(MathF.Pow(2f, -10f), EaseHelper.EaseInExpo(0f));
        Assert.Equal(1f - MathF.Pow(2f, -10f), EaseHelper.EaseOutExpo(1f));
        // Angles take the shorter way and are not wrapped: 350 to 10 is +20 degrees, so halfway is
        // 360 rather than 0.
        Assert.Equal(360f, EaseHelper.Slerp(350f, 10f, 0.5f));
        Assert.Equal(0f, EaseHelper.Slerp(10f, 350f, 0.5f));
        Assert.Equal(0.7f, EaseHelper.Slerp(0.7f));
        Assert.Equal(0f, EaseHelper.Punch(3f, 0f));
        Assert.Equal(0f, EaseHelper.Punch(3f, 1f));
        Assert.Equal(1f, EaseHelper.Spring(1f), 6);
        Assert.True(EaseHelper.Spring(0.6f) > 1f);
        var v = EaseHelper.EaseOutCirc(new System.Numerics.Vector3(0, 1, 2), new System.Numerics.Vector3(2, 3, 4), 0.5f);
        Assert.Equal(EaseHelper.EaseOutCirc(1f, 3f, 0.5f), v.Y);
    }

    [Theory]
    [InlineData(Ease.Unset)]
    [InlineData(Ease.Flash)]
    [InlineData(Ease.InOutFlash)]
    [InlineData(Ease.INTERNAL_Zero)]
    [InlineData(Ease.INTERNAL_Custom)]
    public void An_unsupported_kind_is_logged_by_name_and_passes_the_value_through(Ease kind)
    {
        var host = new HeadlessHost();
        Assert.Equal(0.3f, EaseHelper.Ease(0.3f, kind));
        Assert.True(host.LogCapture.Contains("Undefined ease used: " + kind + ". Using linear instead...", LogLevel.Error));
    }
}
