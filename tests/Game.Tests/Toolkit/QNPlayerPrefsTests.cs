/*
 * Pins down how QNPlayerPrefs packs arrays, longs, doubles, timestamps and vectors into the int
 * and string entries of a preference store. Each test first creates a HeadlessHost, because the
 * static QNPlayerPrefs methods work on the store of the current host. The tests then compare the
 * raw entry, the value read back, or both; some write raw entries themselves to reach states that
 * the setters do not produce. Failures are expected as an error line with an empty, default or
 * false result, not as an exception.
 */
using System.Numerics;
using Engine;
using Game;
using EngineColor = Engine.Color;

namespace Game.Tests.Toolkit;

public sealed class QNPlayerPrefsTests
{
    /// <summary>
    /// Compares the raw stored text, not a round trip. If writer and reader changed together, a
    /// round trip would still pass while entries saved earlier became unreadable; this test would
    /// fail.
    /// </summary>
    [Theory]
    [InlineData("strings-empty", "Aw==|")]
    [InlineData("strings", "AwIB|abc")]
    [InlineData("ints", "AQEAAAD/////")]
    [InlineData("bools", "AgMAAAAF")]
    [InlineData("floats", "AAAAgD8=")]
    [InlineData("vector2s", "BAAAgD8AAABA")]
    public void Arrays_are_stored_in_the_documented_encodings(string sample, string stored)
    {
        var host = new HeadlessHost();
        // The rows pass a label because attribute arguments must be constants, which a Vector2
        // cannot be. The last arm serves the vector2s row.
        var ok = sample switch
        {
            "strings-empty" => QNPlayerPrefs.SetStringArray("k", []),
            "strings" => QNPlayerPrefs.SetStringArray("k", ["ab", "c"]),
            "ints" => QNPlayerPrefs.SetIntArray("k", [1, -1]),
            "bools" => QNPlayerPrefs.SetBoolArray("k", [true, false, true]),
            "floats" => QNPlayerPrefs.SetFloatArray("k", [1f]),
            _ => QNPlayerPrefs.SetVector2Array("k", [new Vector2(1, 2)]),
        };
        Assert.True(ok);
        Assert.Equal(stored, host.Instance.Prefs.GetString("k"));
    }

    [Fact]
    public void Every_array_kind_reads_back_what_was_written()
    {
        // The host is not used by name, but creating it gives the static methods a fresh store to
        // work on.
        _ = new HeadlessHost();
        int[] ints = [0, 1, -1, int.MaxValue, int.MinValue];
        float[] floats = [0f, -0f, 1.5f, float.MaxValue, float.Epsilon, float.NegativeInfinity];
        // Nine flags need more than one byte of bits, so the last one checks the step into the
        // second byte.
        bool[] bools = [true, false, false, true, true, true, false, true, true];
        // Empty strings stand at both ends, 255 is the longest length allowed, and one text holds
        // the separator itself. The reader must therefore split at the first separator and take
        // the rest by length.
        string[] strings = ["", "a|b", "ünïcødé", new string('x', 255), ""];
        Vector2[] v2 = [new(1, -2), new(0.25f, 1e9f)];
        Vector3[] v3 = [new(1, 2, 3), new(-4, 5.5f, 6)];
        Quaternion[] q = [Quaternion.Identity, new(0.1f, 0.2f, 0.3f, 0.9f)];
        EngineColor[] c = [new(1, 0.5f, 0.25f, 0f), EngineColor.White];

        Assert.True(QNPlayerPrefs.SetIntArray("i", ints));
        Assert.True(QNPlayerPrefs.SetFloatArray("f", floats));
        Assert.True(QNPlayerPrefs.SetBoolArray("b", bools));
        Assert.True(QNPlayerPrefs.SetStringArray("s", strings));
        Assert.True(QNPlayerPrefs.SetVector2Array("v2", v2));
        Assert.True(QNPlayerPrefs.SetVector3Array("v3", v3));
        Assert.True(QNPlayerPrefs.SetQuaternionArray("q", q));
        Assert.True(QNPlayerPrefs.SetColorArray("c", c));
        Assert.True(QNPlayerPrefs.SetIntArray("none", []));

        Assert.Equal(ints, QNPlayerPrefs.GetIntArray("i"));
        Assert.Equal(floats, QNPlayerPrefs.GetFloatArray("f"));
        Assert.Equal(bools, QNPlayerPrefs.GetBoolArray("b"));
        Assert.Equal(strings, QNPlayerPrefs.GetStringArray("s"));
        Assert.Equal(v2, QNPlayerPrefs.GetVector2Array("v2"));
        Assert.Equal(v3, QNPlayerPrefs.GetVector3Array("v3"));
        Assert.Equal(q, QNPlayerPrefs.GetQuaternionArray("q"));
        Assert.Equal(c, QNPlayerPrefs.GetColorArray("c"));
        Assert.Empty(QNPlayerPrefs.GetIntArray("none"));
    }

    /// <summary>
    /// Each row gives the stored text, the reader used on it and the expected message. An entry
    /// that is well formed but of another kind is named as such; anything else is corrupt. The
    /// single-float sample read as Vector2 counts as corrupt, because one float cannot fill a
    /// two-float element and the length is judged before the kind.
    /// </summary>
    [Theory]
    [InlineData("AQEAAAD/////", "Float", "k is not a Float array")]
    [InlineData("AQEAAAD///8=", "Int32", "Corrupt preference file for k")] // 8 bytes: not 1 + 4n
    [InlineData("", "Int32", "Corrupt preference file for k")]
    [InlineData("not base64!", "Int32", "Corrupt preference file for k")]
    [InlineData("AAAAgD8=", "Vector2", "Corrupt preference file for k")]
    [InlineData("AQEAAAD/////", "Bool", "k is not a boolean array")]
    [InlineData("AgMAAA==", "Bool", "Corrupt preference file for k")] // 4 bytes
    [InlineData("AgAAAEAF", "Bool", "Corrupt preference file for k")] // count 2^30 with one byte of bits
    [InlineData("AQ==|ab", "String", "k is not a string array")]
    [InlineData("Aw==abc", "String", "Corrupt preference file for k")] // no separator
    [InlineData("Aw|", "String", "Corrupt preference file for k")] // separator below 4
    [InlineData("AwIB|ab", "String", "Corrupt preference file for k")] // text ends before the second string
    public void A_rejected_entry_logs_its_reason_reads_empty_and_is_left_alone(string stored, string readAs, string message)
    {
        var host = new HeadlessHost();
        host.Instance.Prefs.SetString("k", stored);
        // Array is the common base of the different element types, so one switch can hold each
        // reader's result.
        Array result = readAs switch
        {
            "Float" => QNPlayerPrefs.GetFloatArray("k"),
            "Int32" => QNPlayerPrefs.GetIntArray("k"),
            "Vector2" => QNPlayerPrefs.GetVector2Array("k"),
            "Bool" => QNPlayerPrefs.GetBoolArray("k"),
            _ => QNPlayerPrefs.GetStringArray("k"),
        };
        Assert.Empty(result);
        Assert.True(host.LogCapture.Contains(message, LogLevel.Error), message);
        // Exactly one line: the reader stops at the first reason it finds.
        Assert.Equal(1, host.ErrorCount);
        // The entry is not deleted or overwritten, so a reader of the right kind can still use it.
        Assert.Equal(stored, host.Instance.Prefs.GetString("k"));
    }

    [Fact]
    public void A_bool_block_shorter_than_its_count_reads_the_missing_flags_as_false()
    {
        var host = new HeadlessHost();
        // Tag 2, count 20, one byte of bits (0b0000_0101): flags 0 and 2 set, flags 8..19 not stored.
        host.Instance.Prefs.SetString("k", Convert.ToBase64String([2, 20, 0, 0, 0, 5]));
        var flags = QNPlayerPrefs.GetBoolArray("k");
        // Twenty flags would fill three bytes, yet the count decides the length of the result. The
        // shortfall is accepted here without an error, while the 2^30 count in the rejected rows
        // is refused.
        Assert.Equal(20, flags.Length);
        Assert.True(flags[0] && flags[2]);
        Assert.Equal(2, flags.Count(f => f));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void String_arrays_refuse_null_and_overlong_entries_and_store_nothing()
    {
        var host = new HeadlessHost();
        // The valid first entry must not be stored on its own, so all entries have to be checked
        // before anything is written; the HasKey check below confirms it.
        Assert.False(QNPlayerPrefs.SetStringArray("k", ["ok", null!]));
        Assert.True(host.LogCapture.Contains("Can't save null entries in the string array when setting k", LogLevel.Error));
        // One character over the limit; the last line of this test shows that 255 is still
        // accepted.
        Assert.False(QNPlayerPrefs.SetStringArray("k", [new string('x', 256)]));
        Assert.True(host.LogCapture.Contains("Strings cannot be longer than 255 characters when setting k", LogLevel.Error));
        Assert.False(host.Instance.Prefs.HasKey("k"));
        Assert.True(QNPlayerPrefs.SetStringArray("k", [new string('x', 255)]));
    }

    [Fact]
    public void Missing_arrays_give_empty_a_filled_default_or_store_the_default_array()
    {
        var host = new HeadlessHost();
        Assert.Empty(QNPlayerPrefs.GetIntArray("missing"));
        // A value with a count fills an array but stores nothing, which is why the same key can
        // serve three kinds here.
        Assert.Equal(new[] { 7, 7, 7 }, QNPlayerPrefs.GetIntArray("filled", 7, 3));
        Assert.Equal(new[] { true, true }, QNPlayerPrefs.GetBoolArray("filled", true, 2));
        Assert.Equal(new[] { "x", "x" }, QNPlayerPrefs.GetStringArray("filled", "x", 2));
        Assert.False(host.Instance.Prefs.HasKey("filled"));

        // A default array, unlike a fill value, is stored on the first miss. The three reads after
        // it find 7 and 8 and ignore their own defaults.
        Assert.Equal(new[] { 7, 8 }, QNPlayerPrefs.GetIntArray("stored", [7, 8]));
        Assert.Equal(new[] { 7, 8 }, QNPlayerPrefs.GetIntArray("stored"));
        Assert.Equal(new[] { 7, 8 }, QNPlayerPrefs.GetIntArray("stored", [1]));
        Assert.Equal(new[] { 7, 8 }, QNPlayerPrefs.GetIntArray("stored", 1, 5));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Long_values_are_split_into_two_ints_and_missing_halves_fall_back()
    {
        var host = new HeadlessHost();
        var prefs = host.Instance.Prefs;
        // The value splits into 5 in the low half and 1 in the high half. For -1 every bit is set,
        // so both halves read as -1.
        QNPlayerPrefs.SetLong("big", (1L << 32) + 5);
        Assert.Equal((5, 1), (prefs.GetInt("big_lowBits"), prefs.GetInt("big_highBits")));
        QNPlayerPrefs.SetLong("minus", -1);
        Assert.Equal((-1, -1), (prefs.GetInt("minus_lowBits"), prefs.GetInt("minus_highBits")));

        // Several of these have the top bit of the low half set. 0x80000000 has a low half that is
        // int.MinValue as an int and a high half of 0; widening the low half with its sign would
        // spill ones into the high half and give a negative number.
        foreach (var v in new[] { 0L, -1L, long.MaxValue, long.MinValue, 0x80000000L, 0x1_FFFF_FFFFL, -0x80000001L })
        {
            QNPlayerPrefs.SetLong("v", v);
            Assert.Equal(v, QNPlayerPrefs.GetLong("v"));
        }

        Assert.Equal(10, QNPlayerPrefs.GetLong("nothing", 10));
        Assert.Equal(0, QNPlayerPrefs.GetLong("nothing"));
        // Only the low half is stored. It wins over the 9 in the default, while the missing high
        // half is taken from the default's 5.
        prefs.SetInt("half_lowBits", 3);
        Assert.Equal((5L << 32) + 3, QNPlayerPrefs.GetLong("half", (5L << 32) + 9));
    }

    [Fact]
    public void Doubles_are_text_that_reads_back_the_same_in_any_culture()
    {
        var host = new HeadlessHost();
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German number format writes a decimal comma, so this shows that the stored text does
            // not follow the current culture.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            QNPlayerPrefs.SetDouble("d", 1234567.25);
            QNPlayerPrefs.SetDouble("whole", 98765432109876);
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal("1234567.25", host.Instance.Prefs.GetString("d"));
            Assert.Equal(1234567.25, QNPlayerPrefs.GetDouble("d", 0));
            Assert.Equal(98765432109876, QNPlayerPrefs.GetDouble("whole", 0));
            Assert.Equal(2.5, QNPlayerPrefs.GetDouble("missing", 2.5));
            // A text in the machine's own format, as an older save under a comma culture holds it.
            host.Instance.Prefs.SetString("comma", "1234567,25");
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            // Reads through the current culture after the invariant attempt fails. That attempt
            // must not allow group separators, or the comma would be skipped and the result would
            // be 123456725.
            Assert.Equal(1234567.25, QNPlayerPrefs.GetDouble("comma", 0));
            // The invariant form has to be tried first: in German format the point is a group
            // separator, so the same text could be read as a far larger number.
            Assert.Equal(1234567.25, QNPlayerPrefs.GetDouble("d", 0));
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            // Text that is a number in neither format gives the caller's default instead of
            // throwing.
            host.Instance.Prefs.SetString("bad", "twelve");
            Assert.Equal(-1, QNPlayerPrefs.GetDouble("bad", -1));
        }
        finally
        {
            // The culture is restored even when an assertion fails, so it cannot leak into other
            // code on this thread.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Timestamps_are_file_time_text_and_a_missing_one_is_a_year_ago()
    {
        var host = new HeadlessHost();
        // The extra ticks go below a millisecond. File time counts steps of 100 nanoseconds, so
        // the literal below ends in 1234567, the full fraction of the second; rounding to
        // milliseconds would show.
        var when = new DateTime(2024, 2, 29, 13, 45, 10, 123, DateTimeKind.Utc).AddTicks(4567);
        QNPlayerPrefs.SetTimestamp("t", when);
        Assert.Equal(when.ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture), host.Instance.Prefs.GetString("t"));
        Assert.Equal("133536879101234567", host.Instance.Prefs.GetString("t"));
        Assert.Equal(when, QNPlayerPrefs.GetTimestamp("t"));

        var local = new DateTime(2024, 2, 29, 13, 45, 10, DateTimeKind.Local);
        QNPlayerPrefs.SetTimestamp("local", local);
        // A local time is converted before it is stored, so the same instant comes back expressed
        // in UTC.
        Assert.Equal(local.ToUniversalTime(), QNPlayerPrefs.GetTimestamp("local"));

        var expected = DateTime.UtcNow.AddYears(-1);
        // The getter reads the clock itself, a moment after the test does, hence the five seconds
        // either way.
        Assert.InRange(QNPlayerPrefs.GetTimestamp("missing"), expected.AddSeconds(-5), expected.AddSeconds(5));
        Assert.Equal(DateTimeKind.Utc, QNPlayerPrefs.GetTimestamp("missing").Kind);

        // File time starts in 1601, so this date has no valid value. It is refused with an error,
        // and the timestamp stored before stays.
        QNPlayerPrefs.SetTimestamp("t", DateTime.MinValue);
        Assert.True(host.LogCapture.Contains("Can't save a timestamp before 1601 when setting t", LogLevel.Error));
        Assert.Equal(when, QNPlayerPrefs.GetTimestamp("t"));
        // The very start of file time is the earliest date accepted and is stored as zero.
        QNPlayerPrefs.SetTimestamp("first", new DateTime(1601, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal("0", host.Instance.Prefs.GetString("first"));
    }

    [Fact]
    public void Booleans_and_single_values_use_ints_and_float_arrays()
    {
        var host = new HeadlessHost();
        var prefs = host.Instance.Prefs;
        Assert.True(QNPlayerPrefs.SetBool("on", true));
        Assert.Equal(1, prefs.GetInt("on"));
        // Only 1 counts as true; another nonzero int reads as false.
        prefs.SetInt("two", 2);
        Assert.False(QNPlayerPrefs.GetBool("two"));
        Assert.False(QNPlayerPrefs.GetBool("missing"));
        Assert.True(QNPlayerPrefs.GetBool("missing", true));

        // A vector is stored as a plain float array, so the same entry can be read as floats or,
        // from its first two numbers, as a Vector2. A quaternion needs four floats, so three give
        // the default.
        Assert.True(QNPlayerPrefs.SetVector3("v", new Vector3(1, 2, 3)));
        Assert.Equal(QNPlayerPrefs.GetFloatArray("v"), new[] { 1f, 2f, 3f });
        Assert.Equal(new Vector3(1, 2, 3), QNPlayerPrefs.GetVector3("v"));
        Assert.Equal(new Vector2(1, 2), QNPlayerPrefs.GetVector2("v"));
        Assert.Equal(Quaternion.Identity, QNPlayerPrefs.GetQuaternion("v")); // too few floats
        QNPlayerPrefs.SetColor("c", new EngineColor(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new EngineColor(0.1f, 0.2f, 0.3f, 0.4f), QNPlayerPrefs.GetColor("c"));
        QNPlayerPrefs.SetQuaternion("q", new Quaternion(1, 2, 3, 4));
        Assert.Equal(new Quaternion(1, 2, 3, 4), QNPlayerPrefs.GetQuaternion("q"));

        // Without a default from the caller, a missing quaternion is the identity rotation, not
        // four zeros, while a missing colour has all four channels at zero, alpha included.
        Assert.Equal(Quaternion.Identity, QNPlayerPrefs.GetQuaternion("missing"));
        Assert.Equal(new EngineColor(0, 0, 0, 0), QNPlayerPrefs.GetColor("missing"));
        Assert.Equal(Vector2.Zero, QNPlayerPrefs.GetVector2("missing"));
        Assert.Equal(new Vector3(9), QNPlayerPrefs.GetVector3("missing", new Vector3(9)));
        Assert.Equal(EngineColor.Red, QNPlayerPrefs.GetColor("missing", EngineColor.Red));
    }

    [Fact]
    public void A_key_the_store_refuses_makes_the_setters_report_false()
    {
        _ = new HeadlessHost();
        // Holds half of a surrogate pair, which is not valid Unicode text. The setters must turn
        // the store's refusal into false and not let an exception through.
        var bad = "bad\ud800key";
        Assert.False(QNPlayerPrefs.SetBool(bad, true));
        Assert.False(QNPlayerPrefs.SetIntArray(bad, [1]));
        Assert.False(QNPlayerPrefs.SetStringArray(bad, ["a"]));
    }

    [Fact]
    public void Show_array_type_names_the_kind_of_an_entry()
    {
        var host = new HeadlessHost();
        QNPlayerPrefs.SetVector3Array("path", [Vector3.One]);
        QNPlayerPrefs.SetStringArray("names", ["a"]);
        QNPlayerPrefs.ShowArrayType("path");
        QNPlayerPrefs.ShowArrayType("names");
        // A missing key logs nothing, so the line count below is two after three calls.
        QNPlayerPrefs.ShowArrayType("missing");
        Assert.True(host.LogCapture.Contains("path is a Vector3 array", LogLevel.Info));
        Assert.True(host.LogCapture.Contains("names is a String array", LogLevel.Info));
        Assert.Equal(2, host.LogLines.Count);
    }

    [Fact]
    public void Values_survive_a_restart_through_the_preference_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "qnprefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = new HeadlessHost(new HeadlessHostOptions { DataDir = dir });
            QNPlayerPrefs.SetLong("money", 5_000_000_000);
            QNPlayerPrefs.SetStringArray("names", ["Ann", "Bo"]);
            QNPlayerPrefs.SetDouble("score", 1e15);
            // One frame passes with no explicit save call, so the values must have reached the
            // file by the end of a step.
            first.Step();

            // The second host takes over as the current one, so the reads below come from the file
            // and not from the first host's memory. The long is beyond the int range, so both of
            // its halves must have been written.
            _ = new HeadlessHost(new HeadlessHostOptions { DataDir = dir });
            Assert.Equal(5_000_000_000, QNPlayerPrefs.GetLong("money"));
            Assert.Equal(new[] { "Ann", "Bo" }, QNPlayerPrefs.GetStringArray("names"));
            Assert.Equal(1e15, QNPlayerPrefs.GetDouble("score", 0));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
