/*
 * Tests Curve, which turns a time into a value from keys sorted by time, each with a value, an
 * incoming slope and an outgoing slope. Between two keys the result follows a cubic through both;
 * outside the keys the nearest end key's value holds. The tests build curves by constructor, by
 * AddKey or by the Linear, Constant and EaseInOut helpers, and compare Evaluate with values worked
 * out by hand.
 */
using System.Text.Json;

namespace Engine.Tests.Math;

public sealed class CurveTests
{
    [Fact]
    public void Empty_curve_is_zero_and_one_key_is_constant()
    {
        Assert.Equal(0f, new Curve().Evaluate(3f));
        var one = new Curve(new Keyframe(2f, 7f, 5f, 5f));
        // The slopes of 5 must not be followed away from the key: going on along them would give 7
        // + 5 * -12 = -53 here.
        Assert.Equal(7f, one.Evaluate(-10f));
        Assert.Equal(7f, one.Evaluate(2f));
        Assert.Equal(7f, one.Evaluate(10f));
    }

    [Fact]
    public void Clamped_before_the_first_and_after_the_last_key()
    {
        var c = Curve.Linear(1f, 10f, 3f, 30f);
        Assert.Equal(10f, c.Evaluate(0f));
        Assert.Equal(10f, c.Evaluate(float.NegativeInfinity));
        Assert.Equal(30f, c.Evaluate(3f));
        Assert.Equal(30f, c.Evaluate(100f));
        // NaN compares false with any number, so it needs a defined outcome: the first key's
        // value.
        Assert.Equal(10f, c.Evaluate(float.NaN));
    }

    [Fact]
    public void Linear_curve_is_a_straight_line()
    {
        var c = Curve.Linear(0f, 0f, 2f, 10f);
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(2.5f, c.Evaluate(0.5f), 1e-5f);
        Assert.Equal(5f, c.Evaluate(1f), 1e-5f);
        Assert.Equal(7.5f, c.Evaluate(1.5f), 1e-5f);
        Assert.Equal(10f, c.Evaluate(2f));
    }

    [Fact]
    public void Constant_curve_is_flat()
    {
        var c = Curve.Constant(0f, 5f, 3f);
        Assert.Equal(3f, c.Evaluate(-1f));
        Assert.Equal(3f, c.Evaluate(2.5f));
        Assert.Equal(3f, c.Evaluate(9f));
    }

    [Fact]
    public void Keys_are_hit_exactly()
    {
        // The slopes in and out differ at the middle key, and none of them may shift the value at
        // a key's own time, hence the exact comparison.
        var c = new Curve(new Keyframe(0f, 1f, 0f, 3f), new Keyframe(1f, 4f, -2f, 1f), new Keyframe(3f, -2f, 0.5f, 0f));
        Assert.Equal(1f, c.Evaluate(0f));
        Assert.Equal(4f, c.Evaluate(1f));
        Assert.Equal(-2f, c.Evaluate(3f));
    }

    [Fact]
    public void Between_keys_is_a_cubic_hermite_with_tangents_scaled_by_the_segment_width()
    {
        var a = new Keyframe(1f, 2f, 0f, 3f);
        var b = new Keyframe(3f, 5f, -1f, 0f);
        var c = new Curve(a, b);
        foreach (var time in new[] { 1.25f, 1.5f, 2f, 2.75f })
        {
            // Widening to double makes the reference formula run in double precision. For time 2,
            // s is 0.5 and the four terms are 1, 0.75, 2.5 and 0.25, so 4.5 is expected.
            double w = b.Time - a.Time;
            var s = (time - a.Time) / w;
            var expected = (((2 * s * s * s) - (3 * s * s) + 1) * a.Value)
                + (((s * s * s) - (2 * s * s) + s) * a.OutTangent * w)
                + (((-2 * s * s * s) + (3 * s * s)) * b.Value)
                + (((s * s * s) - (s * s)) * b.InTangent * w);
            Assert.Equal(expected, c.Evaluate(time), 1e-5);
        }

        // Flat tangents: the midpoint is halfway (an S-curve symmetric about it).
        var ease = Curve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 1e-6f);
        // 3 * 0.0625 - 2 * 0.015625 = 0.15625, below the 0.25 of a straight line.
        Assert.True(ease.Evaluate(0.25f) < 0.25f);
    }

    [Fact]
    public void The_right_segment_is_found_among_many_keys()
    {
        var c = new Curve();
        for (var i = 0; i <= 10; i++)
        {
            // The slope of x^2 at i is 2i, the same on both sides of the key.
            c.AddKey(new Keyframe(i, i * i, 2f * i, 2f * i));
        }

        // Exact tangents of x^2 make the Hermite spline reproduce the parabola.
        Assert.Equal(6.25f, c.Evaluate(2.5f), 1e-4f);
        Assert.Equal(72.25f, c.Evaluate(8.5f), 1e-3f);
        Assert.Equal(100f, c.Evaluate(10f));
    }

    [Fact]
    public void AddKey_keeps_time_order()
    {
        var c = new Curve();
        Assert.Equal(0, c.AddKey(2f, 20f));
        Assert.Equal(0, c.AddKey(0f, 0f));
        Assert.Equal(1, c.AddKey(1f, 10f));
        // An equal time is allowed: the new key goes behind the one already at 2, so its index is
        // 3.
        Assert.Equal(3, c.AddKey(2f, 25f));
        Assert.Equal(new[] { 0f, 1f, 2f, 2f }, c.Keys.Select(k => k.Time));
        Assert.Equal(4, c.Length);
        Assert.Equal(0f, c.StartTime);
        Assert.Equal(2f, c.EndTime);
    }

    [Fact]
    public void Infinite_tangent_makes_a_step()
    {
        var c = new Curve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 2f, float.PositiveInfinity, 0f));
        // An infinite slope put into the cubic would give an infinite or NaN result, so the left
        // value is held until the right key's time.
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(2f, c.Evaluate(1f));
    }

    [Fact]
    public void Round_trips_through_system_text_json_as_plain_data()
    {
        var c = new Curve(new Keyframe(0f, 1f, 0.5f, 0.25f), new Keyframe(2f, 3f, -1f, 4f));
        var json = JsonSerializer.Serialize(c);
        // Length, StartTime and EndTime follow from the keys and must not appear in the text.
        Assert.Equal("{\"Keys\":[{\"Time\":0,\"Value\":1,\"InTangent\":0.5,\"OutTangent\":0.25},{\"Time\":2,\"Value\":3,\"InTangent\":-1,\"OutTangent\":4}]}", json);
        var back = JsonSerializer.Deserialize<Curve>(json)!;
        Assert.Equal(c.Keys, back.Keys);
        Assert.Equal(c.Evaluate(1.3f), back.Evaluate(1.3f));
    }

    [Fact]
    public void Evaluate_does_not_allocate()
    {
        var c = new Curve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 0f), new Keyframe(3f, 1f));
        var sum = c.Evaluate(0.5f);
        var allocated = Allocations.SteadyState(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                // Times run from 0 to 2.997 and so cross all three segments; adding to sum keeps
                // the results in use.
                sum += c.Evaluate(i * 0.003f);
            }
        });

        Assert.Equal(0, allocated);
        Assert.True(sum > 0f);
    }
}
