/*
 * Pins the results of the game's extension methods and small value types: number and duration
 * texts, maths, random picks, lists, vectors, angles, poses, colours, cached waits and
 * display-group fades. Most tests call a helper directly and compare the result with a worked
 * value. Those that draw random numbers, touch scene objects or fade over time first create a
 * HeadlessHost, in some cases with a fixed seed so that the draws repeat. Two tolerant comparers
 * at the end serve the vector and colour checks where rounding errors are expected.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game;
using EngineColor = Engine.Color;

namespace Game.Tests.Toolkit;

public sealed class ExtensionTests
{
    /// <summary>
    /// The double form keeps three significant digits, so decimals shrink as the whole part grows:
    /// 1.23k, 12.3k, 123k. The suffix is chosen before rounding, which is why 999999 becomes 1000k
    /// and not 1.00m.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(-5.0, "-5")]
    [InlineData(999.0, "999")]
    [InlineData(999.4, "999")]
    [InlineData(1000.0, "1.00k")]
    [InlineData(1234.0, "1.23k")]
    [InlineData(12345.0, "12.3k")]
    [InlineData(123456.0, "123k")]
    [InlineData(999999.0, "1000k")]
    [InlineData(1000000.0, "1.00m")]
    [InlineData(2500000.0, "2.50m")]
    [InlineData(1e9, "1.00b")]
    [InlineData(7.77e9, "7.77b")]
    [InlineData(1e15, "1.00q")]
    [InlineData(3.5e18, "3.50aa")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    public void Currency_amounts_abbreviate_to_four_characters_and_a_suffix(double amount, string text)
    {
        Assert.Equal(text, amount.AbbrivateNum());
    }

    [Fact]
    public void The_other_number_forms_abbreviate_as_documented()
    {
        Assert.Equal("999", 999.AbbrivateNum());
        Assert.Equal("1.00k", 1000.AbbrivateNum());
        // The integer form keeps two decimals whatever the size, so 123456 gives 123.46k where the
        // double form gives 123k.
        Assert.Equal("123.46k", 123456.AbbrivateNum());
        Assert.Equal("2.15b", int.MaxValue.AbbrivateNum());
        Assert.Equal("1.23k", 1234.9f.AbbrivateNum());
        Assert.Equal("1.23m", 1234567UL.AbbrivateNum());

        var suffixes = QuarroStringExtensions.CURRENCY_ABBREVATIONS;
        // Five single letters plus 26 * 26 letter pairs make 681. Pairs start at index 5, so "az"
        // is at 5 + 25 = 30 and "zz" is last at 680.
        Assert.Equal(681, suffixes.Length);
        Assert.Equal(new[] { "k", "m", "b", "t", "q", "aa", "ab" }, suffixes[..7]);
        Assert.Equal(("az", "ba", "zz"), (suffixes[30], suffixes[31], suffixes[680]));
    }

    /// <summary>
    /// Numbers ending in 11, 12 or 13 take "th" despite their last digit, as 112 shows against 102.
    /// Without the number, only the suffix is returned, in capitals.
    /// </summary>
    [Theory]
    [InlineData(1, true, "1st")]
    [InlineData(2, true, "2nd")]
    [InlineData(3, true, "3rd")]
    [InlineData(4, true, "4th")]
    [InlineData(11, true, "11th")]
    [InlineData(12, true, "12th")]
    [InlineData(13, true, "13th")]
    [InlineData(21, true, "21st")]
    [InlineData(102, true, "102nd")]
    [InlineData(112, true, "112th")]
    [InlineData(23, false, "RD")]
    [InlineData(11, false, "TH")]
    [InlineData(0, true, "0th")]
    public void Ordinals(int index, bool withNumber, string text) => Assert.Equal(text, index.GetOrderText(withNumber));

    [Fact]
    public void Currency_symbols_come_from_the_cultures_of_the_iso_code()
    {
        Assert.Equal("$", "usd".ToCurrencySymbol());
        Assert.Equal("€", "EUR".ToCurrencySymbol());
        // A code that no culture uses gives null, so callers need a fallback text.
        Assert.Null("XYZ".ToCurrencySymbol());
    }

    [Fact]
    public void Math_helpers()
    {
        Assert.Equal(8f, 2f.Pow(3));
        Assert.Equal(1.0, 2.0.Pow(0));
        // A negative exponent does not invert the value: it gives 1, the same as an exponent of
        // zero.
        Assert.Equal(1.0, 2.0.Pow(-3));
        Assert.Equal(-27, (-3).Pow(3));
        Assert.Equal(1.21, 1.1.Pow(2), 12);

        // The last argument decides whether the bounds themselves count.
        Assert.True(5.Between(1, 5, true));
        Assert.False(5.Between(1, 5, false));
        // The bounds may come in either order: 3 lies between 5 and 1.
        Assert.True(3f.Between(5f, 1f, false));
        Assert.False(5f.Between(5f, 1f, false));
        Assert.True(1.05f.IsEqual(1f, 0.05f));
        Assert.False(1.06f.IsEqual(1f, 0.05f));
        Assert.True(0.5f.Approximately(0.5f));
        Assert.False(0.5f.Approximately(0.50001f));
        Assert.True(3.InRange(3, 4));

        // The receiver is the blend factor here, not one of the ends.
        Assert.Equal(15.0, 0.5f.Lerp(10.0, 20.0));
        // The position within the range as a percentage: (15 - 10) / (30 - 10) = 0.25, so 25.
        // Normalize below returns the same ratio as 0.25.
        Assert.Equal(25f, 15f.Percentage(10f, 30f));
        Assert.Equal(-4, 4.Inverse());
        Assert.Equal(0.25f, 0.75f.Complement());
        var error = Assert.Throws<ArgumentException>(() => 1.5f.Complement());
        Assert.Equal("Expects value between in range 0 to 1.", error.Message);
        Assert.Throws<ArgumentException>(() => (-0.1).Complement());
        Assert.Equal(0.25f, 15f.Normalize(10f, 30f));
        // Map carries that ratio of 0.25 over to the second range: 100 + 0.25 * 200 = 150.
        Assert.Equal(150f, 15f.Map(10f, 30f, 100f, 300f));
        var up = 90f.DegreeToDirection();
        Assert.Equal(0f, up.X, 5);
        Assert.Equal(1f, up.Y, 5);

        // Each of the three indexes is held for two counts before moving on, and the count of 6
        // wraps back to index 0.
        Assert.Equal(new[] { 0, 0, 1, 1, 2, 2, 0 }, Enumerable.Range(0, 7).Select(i => i.CalculateLimitedIndex(3, 2)).ToArray());
        // A limit of zero hands the index back unchanged instead of dividing by zero.
        Assert.Equal(9, 9.CalculateLimitedIndex(0, 2));
        // 16,777,217 is 2 to the power 24 plus 1, the first whole number a float cannot hold, so
        // index arithmetic done in float would fail here.
        Assert.Equal(16_777_217, 16_777_217.CalculateLimitedIndex(int.MaxValue, 1));
        // Values past the end cycle within 7 to 9, the last three positions of ten: 10 gives 9, 11
        // starts over at 7 and 12 gives 8. An index of 8 is still inside and stays as it is.
        Assert.Equal(new[] { 8, 9, 7, 8 }, new[] { 8, 10, 11, 12 }.Select(i => i.CalculateRepeatIndex(10, 3)).ToArray());
    }

    [Fact]
    public void Random_picks_only_choose_matching_elements_and_report_when_there_is_none()
    {
        _ = new HeadlessHost(new HeadlessHostOptions { Seed = 7 });
        var points = new List<int> { 1, 2, 3, 4, 5, 6 };
        var seen = new HashSet<int>();
        // With 300 draws over three matching numbers, missing one of them is practically
        // impossible, so the set also proves that no match is left out.
        for (var i = 0; i < 300; i++)
        {
            var even = points.GetRandom(p => p % 2 == 0);
            Assert.True(even % 2 == 0);
            seen.Add(even);
        }

        Assert.Equal(new HashSet<int> { 2, 4, 6 }, seen);
        var names = new List<string> { "a", "b" };
        // With no match the element default is returned, which is null for strings. For a list of
        // int it would be 0, which looks like a real element, so GetRandomIndex and its -1 tell
        // the cases apart.
        Assert.Null(names.GetRandom(n => n == "z"));
        Assert.Null(new List<string>().GetRandom());
        Assert.Equal(-1, names.GetRandomIndex(n => n == "z"));
        Assert.Equal(1, new List<string> { "x", "b", "b" }.GetRandomIndex(n => n == "b"));
    }

    [Fact]
    public void Weighted_picks_follow_the_weights_with_both_ends_of_the_draw_included()
    {
        _ = new HeadlessHost(new HeadlessHostOptions { Seed = 3 });
        // A null or empty list gives -1, but a list whose weights are all zero still gives a valid
        // index, the first one.
        Assert.Equal(-1, ((IEnumerable<int>?)null).GetPriorityRandomIndex());
        Assert.Equal(-1, new List<int>().GetPriorityRandomIndex());
        Assert.Equal(0, new[] { 0, 0 }.GetPriorityRandomIndex());

        var counts = new int[2];
        // Draws run from 0 to 5 inclusive, six outcomes, so the first position should come up
        // about 1000 times in 6000.
        for (var i = 0; i < 6000; i++)
        {
            counts[new[] { 0, 5 }.GetPriorityRandomIndex()]++;
        }

        // A draw of 0 (one in six) lands on the weightless first position.
        Assert.InRange(counts[0], 800, 1200);

        // After filtering, weights 1 and 30 give draws from 0 to 31, and "rare" takes 0 and 1.
        // That is 2 in 32, or about 188 of 3000, well inside the range checked below.
        var items = new List<(string Name, int Weight, bool Ok)> { ("never", 0, false), ("rare", 1, true), ("often", 30, true) };
        var picked = new Dictionary<string, int>();
        for (var i = 0; i < 3000; i++)
        {
            var p = items.GetRandomPriority(x => x.Ok, x => x.Weight).Name;
            picked[p] = picked.GetValueOrDefault(p) + 1;
        }

        Assert.False(picked.ContainsKey("never"));
        Assert.InRange(picked["rare"], 100, 300);
        Assert.Equal(default, items.GetRandomPriority(x => false, x => x.Weight));
    }

    [Fact]
    public void List_helpers_shuffle_remove_and_search()
    {
        _ = new HeadlessHost(new HeadlessHostOptions { Seed = 11 });
        var list = Enumerable.Range(0, 20).ToList();
        list.Shuffle();
        // A shuffle could in principle return the original order; the fixed seed keeps this check
        // repeatable.
        Assert.NotEqual(Enumerable.Range(0, 20), list);
        // Sorting the result back to 0 to 19 proves that no element was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), list.Order());
        var single = new List<int> { 4 };
        single.Shuffle();
        Assert.Equal(new[] { 4 }, single);

        var bag = new List<string> { "a", "b", "c" };
        // The removed element is returned, and since the letters are distinct, its absence from
        // the bag proves that this very one was taken out.
        var removed = (string)bag.RemoveRandom()!;
        Assert.Equal(2, bag.Count);
        Assert.DoesNotContain(removed, bag);
        var empty = Assert.Throws<IndexOutOfRangeException>(() => new List<int>().RemoveRandom());
        Assert.Equal("Cannot remove a random item from an empty list", empty.Message);

        Assert.True(bag.HasIndex(1));
        Assert.False(bag.HasIndex(2));
        Assert.False(bag.HasIndex(-1));
        var withNulls = new List<string?> { null, "x", null, "y" };
        // Searching from the end meets the null at index 2 before "x" at index 1, so the predicate
        // must be ready to receive null.
        var offeredNull = false;
        Assert.Equal("x", withNulls.FindLastWithNull(s =>
        {
            offeredNull |= s is null;
            return s == "x";
        }));
        Assert.True(offeredNull);
        Assert.Equal("y", withNulls.FindLastWithNull(s => s is not null));
        withNulls.RemoveNullEntries();
        Assert.Equal(new[] { "x", "y" }, withNulls);
    }

    [Fact]
    public void Vector_shorthands()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector2(1, 2), v.xy());
        Assert.Equal(new Vector2(1, 3), v.xz());
        Assert.Equal(new Vector2(2, 3), v.yz());
        Assert.Equal(new Vector2(3, 2), v.zy());
        Assert.Equal(new Vector3(1, 0, 3), v.x0z());
        Assert.Equal(new Vector3(4, 5, 0), new Vector2(4, 5).xy0());
        Assert.Equal(new Vector3(4, 0, 5), new Vector2(4, 5).x0y());
        Assert.Equal(new Vector3(2, 6, 12), v.MultiplyAxes(new Vector3(2, 3, 4)));
        Assert.Equal(new Vector2(2, 6), new Vector2(1, 2).MultiplyAxes(new Vector2(2, 3)));

        // With true, halves round to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -1.5 gives
        // -2.
        Assert.Equal(new Vector3Int(2, 4, -2), new Vector3(2.5f, 3.5f, -1.5f).ToInt(true));
        // With false, values round down rather than towards zero, so -1.2 gives -2.
        Assert.Equal(new Vector3Int(2, 3, -2), new Vector3(2.5f, 3.9f, -1.2f).ToInt(false));
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(-1, 2, -3).Abs());
        // The clamp gives (0, 0.5, 1); adding 0.5 to Y turns that into whole numbers for an exact
        // comparison.
        Assert.Equal(new Vector3(0, 1, 1), new Vector3(-1, 0.5f, 3).Clamp(Vector3.Zero, Vector3.One) + new Vector3(0, 0.5f, 0));
        // One NaN component is enough to make the whole vector count as NaN.
        Assert.True(new Vector2(float.NaN, 0).IsNaN());
        Assert.False(Vector3.One.IsNaN());
    }

    [Fact]
    public void Random_vectors_stay_in_their_ranges()
    {
        _ = new HeadlessHost();
        for (var i = 0; i < 200; i++)
        {
            // The vector is read as a range, X being the minimum and Y the maximum.
            Assert.InRange(new Vector2(2, 5).MinMaxRandom(), 2f, 5f);
            // RandomMinus draws each axis between minus and plus its size, while Random0 below
            // starts at zero.
            var r = new Vector3(1, 2, 3).RandomMinus();
            Assert.True(MathF.Abs(r.X) <= 1 && MathF.Abs(r.Y) <= 2 && MathF.Abs(r.Z) <= 3);
            var z = new Vector3(1, 2, 3).Random0();
            Assert.True(z.X >= 0 && z.X <= 1 && z.Z >= 0 && z.Z <= 3);
        }
    }

    [Fact]
    public void Angles_lines_and_screen_offsets()
    {
        var host = new HeadlessHost(new HeadlessHostOptions { ScreenDpi = 160 });
        Assert.Equal(90f, new Vector2(0, 1).ToAngle(), 4);
        Assert.Equal(-90f, new Vector2(1, 0).AngleTo(new Vector2(0, -1)), 4);
        // Clockwise here means that the shorter way to the target increases the angle: 350 to 10
        // is +20. From 0 to 200 the shorter way is -160, so the answer is false.
        Assert.True(350f.IsClockwise(10f));
        Assert.False(10f.IsClockwise(350f));
        Assert.False(0f.IsClockwise(200f));
        // Full turns are removed first: 380 counts as 20, and so does -340 in the next check.
        Assert.True(0f.IsClockwise(380f));
        Assert.True(10f.IsClockwise(-340f));

        var p = new Vector3(3, 4, 0);
        Assert.Equal(4f, p.DistanceToLine(Vector3.Zero, Vector3.UnitX), 5);
        // The distance scales with the length of the direction, so callers must pass a unit
        // vector; NearestPointOnLine gives the right point even for a direction of length 5.
        Assert.Equal(8f, p.DistanceToLine(Vector3.Zero, 2 * Vector3.UnitX), 5); // not normalised
        Assert.Equal(new Vector3(3, 0, 0), p.NearestPointOnLine(Vector3.Zero, 5 * Vector3.UnitX));
        var ray = new Ray(new Vector3(0, 1, 0), Vector3.UnitX);
        Assert.Equal(3f, p.DistanceToLine(ray), 5);
        Assert.Equal(new Vector3(3, 1, 0), p.NearestPointOnLine(ray));

        var turned = new Vector2(1, 0).Rotate(90f);
        Assert.Equal(0f, turned.X, 5);
        Assert.Equal(1f, turned.Y, 5);
        // At 160 dots per inch, 2.54 * 100 / 160 cm is exactly 100 pixels, so X moves from 10 to
        // 110.
        Assert.Equal(new Vector2(110, 10), new Vector2(10, 10).AddScreenSpaceCm(new Vector2(2.54f * 100f / 160f, 0)), new Vector2Comparer());
        _ = host;

        var range = new Vector2(10, 20);
        // Index 1 of 3 sits at 1 / (3 - 1) = 0.5 of the range, hence 15. The third argument
        // reverses the direction, so index 0 then gives the maximum.
        Assert.Equal(15f, range.MinMaxLerp(1, 3, false, 0));
        Assert.Equal(20f, range.MinMaxLerp(0, 3, true, 0));
        // A single element has no span to divide by, and gets the minimum.
        Assert.Equal(10f, range.MinMaxLerp(0, 1, false, 1));
        // With a last argument of 5 the span is counted as five elements, so index 2 sits at 2 / 4
        // and gives 15 instead of 20.
        Assert.Equal(15f, range.MinMaxLerp(2, 3, false, 5));
        // An index beyond the count is held at the maximum.
        Assert.Equal(20f, range.MinMaxLerp(9, 3, false, 0));
    }

    [Fact]
    public void Poses_read_blend_and_write_scene_objects()
    {
        _ = new HeadlessHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(11, 2, 3), child.Transform.Pose().Position);
        Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPose().Position);

        var turn = Quat.Euler(0, 90, 0);
        // ApplyPose works in world space: with the parent at X = 10, world 20 becomes local 10.
        child.Transform.ApplyPose(new Pose(new Vector3(20, 0, 0), turn));
        Assert.Equal(new Vector3(10, 0, 0), child.Transform.LocalPosition);
        child.Transform.LerpLocalPose(new Pose(new Vector3(20, 0, 0), turn), 2f); // clamped: all the way
        Assert.Equal(new Vector3(20, 0, 0), child.Transform.LocalPosition);
        // Putting the child back on its parent places it at world X = 10, so blending halfway to
        // 14 gives 12.
        child.Transform.ApplyLocalPose(new Pose(Vector3.Zero, Quaternion.Identity));
        child.Transform.LerpPose(new Pose(new Vector3(14, 0, 0), Quaternion.Identity), 0.5f);
        Assert.Equal(new Vector3(12, 0, 0), child.Transform.Position);

        child.Transform.ChangeWorldY(5);
        child.Transform.ChangeLocalZ(-1);
        child.Transform.GetPositionAndRotation(out var pos, out _);
        child.Transform.GetLocalPositionAndRotation(out var local, out _);
        Assert.Equal(new Vector3(12, 5, -1), pos);
        Assert.Equal(new Vector3(2, 5, -1), local);
    }

    [Fact]
    public void Colour_helpers_and_hsv_blends()
    {
        var c = new EngineColor(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new EngineColor(0.1f, 0.2f, 0.3f, 1f), c.ChangeAlpha(1f));
        // ChangeColor takes red, green and blue from the argument but keeps the receiver's own
        // alpha of 0.4.
        Assert.Equal(new EngineColor(1f, 0f, 0f, 0.4f), c.ChangeColor(EngineColor.Red));
        // An empty vertex array has no colour to read, so white is returned.
        Assert.Equal(EngineColor.White, Array.Empty<EngineColor>().GetMeshColor());
        var vertices = new[] { EngineColor.Red, EngineColor.Blue };
        vertices.ChangeMeshColor(EngineColor.Green);
        Assert.Equal(EngineColor.Green, vertices.GetMeshColor());
        Assert.Equal(EngineColor.Green, vertices[1]);

        // Hue is a circle and wraps, 1.25 becoming 0.25, while saturation and value are clamped to
        // 0 to 1. The setter below follows the same rule for hue.
        var hsv = new ColorHSV(1.25f, 2f, -1f, 0.5f);
        Assert.Equal((0.25f, 1f, 0f, 0.5f), (hsv.h, hsv.s, hsv.v, hsv.a));
        hsv.h = -0.25f;
        Assert.Equal(0.75f, hsv.h);
        // The integer constructor takes degrees and percentages: 180 / 360 and 50 / 100 both give
        // 0.5, and alpha defaults to 1.
        var fromInts = new ColorHSV(180, 50, 100);
        Assert.Equal((0.5f, 0.5f, 1f, 1f), (fromInts.h, fromInts.s, fromInts.v, fromInts.a));
        Assert.Equal(EngineColor.Red, (EngineColor)new ColorHSV(0f, 1f, 1f));

        // Hue takes the shorter way round the circle: red to blue passes magenta, not the muddy middle.
        var mid = ColorHSV.Lerp(EngineColor.Red, EngineColor.Blue, 0.5f);
        Assert.Equal(new EngineColor(1f, 0f, 1f, 1f), mid, new ColorComparer());
        // Hue 0.9 to 0.1 is only 0.2 apart across the wrap, so halfway is 1.0, which is stored as
        // 0.
        var wrap = ColorHSV.Lerp(new ColorHSV(0.9f, 1f, 1f), new ColorHSV(0.1f, 1f, 0.5f), 0.5f);
        Assert.Equal(0f, wrap.h, 5);
        Assert.Equal(0.75f, wrap.v, 5);
        var end = ColorHSV.Lerp(new ColorHSV(0.9f, 1f, 1f), new ColorHSV(0.1f, 1f, 0.5f), 7f); // t clamped
        Assert.Equal((0.1f, 0.5f), (MathF.Round(end.h, 5), end.v));

        Assert.Equal(EngineColor.Green, new HSV(120, 1, 1).ColorRGB, new ColorComparer());
        Assert.Equal(0.5f, new HSV(180, 1, 1).NormalizedH);
    }

    [Fact]
    public void Duration_texts()
    {
        var day = new TimeSpan(2, 5, 7, 9);
        var hours = new TimeSpan(3, 7, 9);
        var minutes = new TimeSpan(0, 4, 9);
        var seconds = TimeSpan.FromSeconds(9);
        // Only the two largest units are printed, so the minutes and seconds of the first span are
        // dropped.
        Assert.Equal(new[] { "2d 5h", "3h 7m", "4m 9s", "9s" }, new[] { day, hours, minutes, seconds }.Select(s => s.TimeFormat(true)));
        Assert.Equal(new[] { "2d 5hr", "3hr 7min", "4min 9sec", "9sec" }, new[] { day, hours, minutes, seconds }.Select(s => s.TimeFormat(false)));

        Assert.Equal("1 day", TimeSpan.FromDays(1.05).TimeFormatSingleElement());
        Assert.Equal("1 days", TimeSpan.FromDays(1.5).TimeFormatSingleElement());
        Assert.Equal("2 days", day.TimeFormatSingleElement());
        Assert.Equal("1 hour", TimeSpan.FromHours(1).TimeFormatSingleElement());
        Assert.Equal("3 hours", hours.TimeFormatSingleElement());
        Assert.Equal("1 minute", TimeSpan.FromMinutes(1).TimeFormatSingleElement());
        Assert.Equal("4 minutes", minutes.TimeFormatSingleElement());
        Assert.Equal("1 seconds", TimeSpan.FromSeconds(1).TimeFormatSingleElement());

        Assert.Equal("1:30", TimeSpan.FromSeconds(90).ShortTimeFormatColon());
        Assert.Equal("1:05", TimeSpan.FromSeconds(65).ShortTimeFormatColon());
        // There is no hour field: one hour and fifteen minutes are shown as 75 minutes.
        Assert.Equal("75:05", new TimeSpan(1, 15, 5).ShortTimeFormatColon());

        // A zero duration is written as a bare "0" without a unit.
        Assert.Equal(new[] { "2d", "3h", "4m", "9s", "0" }, new[] { day, hours, minutes, seconds, TimeSpan.Zero }.Select(s => s.TimeFormatSingleElementShort()));
    }

    [Fact]
    public void Cached_waits_are_shared_per_duration()
    {
        // Equal durations return the same cached object, which saves an allocation whenever a
        // coroutine waits.
        Assert.Same(0.5f.GetWait(), 0.5f.GetWait());
        Assert.NotSame(0.5f.GetWait(), 0.25f.GetWait());
        Assert.Equal(0.25f, 0.25f.GetWait().Seconds);
        Assert.False(0.25f.GetWait().Realtime);
    }

    [Fact]
    public void Display_groups_show_and_hide_instantly_or_with_a_fade()
    {
        var host = new HeadlessHost();
        var group = new GameObject("panel").AddComponent<CanvasGroup>();
        group.QNDeactivate(true, 0f);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        group.QNActivate(true, 0f);
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));

        // A hide blocks input at once, before the fade has run, so a vanishing panel cannot be
        // clicked.
        group.QNDeactivate(false, 0.5f);
        Assert.False(group.Interactable);
        Assert.False(group.BlocksRaycasts);
        host.RunSeconds(0.25f);
        Assert.InRange(group.Alpha, 0.05f, 0.95f);
        host.RunSeconds(0.5f);
        Assert.Equal(0f, group.Alpha);

        group.QNActivate(false, 0.5f);
        host.RunSeconds(0.25f);
        // A show does the opposite: halfway through its fade the group is still not interactable,
        // and input returns only at the end.
        Assert.False(group.Interactable);
        host.RunSeconds(0.5f);
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));

        // A hide during a show stops the show: it never turns interaction back on.
        group.QNDeactivate(true, 0f);
        group.QNActivate(false, 0.5f);
        group.QNDeactivate(false, 0.2f);
        // One second outlasts the 0.5 second show, so if that show were still running it would
        // have re-enabled input by now.
        host.RunSeconds(1f);
        Assert.Equal((0f, false), (group.Alpha, group.Interactable));
    }

    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        /// <summary>
        /// Distance is used because converting centimetres to pixels leaves small float errors.
        /// </summary>
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Values within the tolerance count as equal but could hash differently, so a constant
        /// hash keeps the comparer consistent.
        /// </summary>
        public int GetHashCode(Vector2 obj) => 0;
    }

    /// <summary>
    /// Compares by channel with a small tolerance, since conversion through HSV does not return
    /// exact floats.
    /// </summary>
    private sealed class ColorComparer : IEqualityComparer<EngineColor>
    {
        public bool Equals(EngineColor a, EngineColor b) =>
            MathF.Abs(a.R - b.R) < 1e-4f && MathF.Abs(a.G - b.G) < 1e-4f && MathF.Abs(a.B - b.B) < 1e-4f && MathF.Abs(a.A - b.A) < 1e-4f;

        public int GetHashCode(EngineColor obj) => 0;
    }
}
