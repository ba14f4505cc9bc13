/*
 * Exercises a store that holds int, float and string values by key in memory and writes them to
 * one file when saved or flushed. Most tests change a store from Open, then use Reopen to save it
 * and read the file through a second store, which proves that the values came from disk. The
 * counters and IsDirty show when writing happens. Messages the store reports collect in errors,
 * which tests expect to stay empty.
 */
namespace Engine.Tests.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so folder
    /// and errors start fresh every time and Dispose clears up after each case.
    /// </summary>
    private readonly PrefsTestFolder folder = new();
    private readonly List<string> errors = [];

    public void Dispose() => folder.Dispose();

    private PreferenceStore Open() => new(folder.File, errors.Add);

    /// <summary>
    /// The returned store shares nothing with the old one but the file. Save also returns true when
    /// there was nothing to write, so this works on an unchanged store.
    /// </summary>
    private PreferenceStore Reopen(PreferenceStore store)
    {
        Assert.True(store.Save());
        return Open();
    }

    [Fact]
    public void MissingKeys_GiveTheDefaults()
    {
        var store = Open();
        Assert.Equal(0, store.GetInt("nope"));
        Assert.Equal(7, store.GetInt("nope", 7));
        Assert.Equal(0f, store.GetFloat("nope"));
        Assert.Equal(2.5f, store.GetFloat("nope", 2.5f));
        Assert.Equal("", store.GetString("nope"));
        Assert.Equal("dflt", store.GetString("nope", "dflt"));
        Assert.False(store.HasKey("nope"));
        Assert.Empty(errors);
        // Opening and reading alone must not create the file.
        Assert.False(File.Exists(folder.File));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Ints_RoundTripThroughTheFile(int value)
    {
        var store = Open();
        store.SetInt("k", value);
        Assert.Equal(value, store.GetInt("k"));
        // The default differs from every row, so a key lost on the way to disk cannot pass for a
        // stored value; without it, the 0 row would prove nothing.
        Assert.Equal(value, Reopen(store).GetInt("k", 12345));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Values that text formats tend to lose: negative zero, the neighbours 2^24 and 2^24 + 2 (the
    /// odd number between them has no float), the smallest normal float and the largest subnormal
    /// one, and NaN and the infinities, for which JSON has no number form.
    /// </summary>
    public static TheoryData<float> SpecialFloats() => new()
    {
        0f, -0f, 1f, -1f, 0.1f, 1f / 3f, 16777216f, 16777218f, 123456.789f, 1e-7f, 3e38f,
        float.Epsilon, -float.Epsilon, float.MaxValue, float.MinValue, 1.17549435E-38f, 1.1754942E-38f,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(SpecialFloats))]
    public void Floats_RoundTripBitForBit(float value)
    {
        var store = Open();
        store.SetFloat("k", value);
        AssertSameFloat(value, store.GetFloat("k"));
        AssertSameFloat(value, Reopen(store).GetFloat("k", 42f));
        Assert.Empty(errors);
    }

    [Fact]
    public void ArbitraryFloatBitPatterns_RoundTripExactly()
    {
        // The fixed seed repeats the same values on each run, so a failure can be reproduced.
        var random = new Random(20261223);
        var store = Open();
        var expected = new float[5000];
        for (int i = 0; i < expected.Length; i++)
        {
            float value;
            do
            {
                // Next() gives 31 random bits and never a negative number; the second draw decides
                // the sign bit, so negative floats occur too. NaN patterns are drawn again, since
                // AssertSameFloat accepts any NaN for another and could not check their bits.
                value = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31));
            }
            while (float.IsNaN(value));

            expected[i] = value;
            store.SetFloat("f" + i, value);
        }

        var reopened = Reopen(store);
        for (int i = 0; i < expected.Length; i++)
        {
            AssertSameFloat(expected[i], reopened.GetFloat("f" + i));
        }
    }

    /// <summary>
    /// Covers what a text file must escape or encode: quotes, line breaks, nul and control
    /// characters, surrogate pairs and the line separators U+2028 and U+2029, plus one very long
    /// value.
    /// </summary>
    public static TheoryData<string> Strings() => new()
    {
        "",
        "plain",
        "with \"quotes\" and \\backslashes\\ and /slashes/",
        "line\nbreaks\r\nand\ttabs",
        "\0 nul and \u0001 control \u001f chars \u007f",
        "ünïcödé ✓ 日本語 العربية",
        "emoji 😀 and music 𝄞 (surrogate pairs)",
        "<script>&amp;</script> '\u2028\u2029'",
        new string('x', 100_000),
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_RoundTripExactly(string value)
    {
        var store = Open();
        store.SetString("k", value);
        Assert.Equal(value, store.GetString("k"));
        Assert.Equal(value, Reopen(store).GetString("k", "default"));
        Assert.Empty(errors);
    }

    [Fact]
    public void LoneSurrogatesInAString_AreReplacedAtOnce_SoMemoryAndFileAgree()
    {
        var store = Open();
        // Holds a high surrogate without its partner, a low one without its partner, a valid pair
        // and a high one at the very end. The three single halves each become U+FFFD and the pair
        // stays. UTF-8 cannot express a lone half, so a repair made only on writing would leave
        // memory and file different.
        store.SetString("k", "a\uD800b\uDC00c\uD83D\uDE00d\uD83D");
        const string Stored = "a\uFFFDb\uFFFDc\uD83D\uDE00d\uFFFD";
        Assert.Equal(Stored, store.GetString("k"));
        Assert.Equal(Stored, Reopen(store).GetString("k"));
    }

    [Fact]
    public void UnusualKeys_RoundTrip()
    {
        // The empty string is a valid key, and keys that differ only in case are separate; the
        // count below would fall short if any two merged.
        string[] keys = ["", " ", "with space", "Ünï/\\\"key\"", "a.b:c", "CurrentLevel", "currentlevel", "😀"];
        var store = Open();
        for (int i = 0; i < keys.Length; i++)
        {
            // Values start at 1 because 0 is also what a missing key returns.
            store.SetInt(keys[i], i + 1);
        }

        var reopened = Reopen(store);
        Assert.Equal(keys.Length, reopened.Count);
        for (int i = 0; i < keys.Length; i++)
        {
            Assert.Equal(i + 1, reopened.GetInt(keys[i]));
        }
    }

    [Fact]
    public void KeysThatAreNotText_OrNull_AreRefused()
    {
        var store = Open();
        // Unlike a value, a key with a lone surrogate is refused rather than repaired. Throws
        // wants this exact exception type, so a null error would not pass here.
        Assert.Throws<ArgumentException>(() => store.SetInt("bad\uD800", 1));
        Assert.Throws<ArgumentNullException>(() => store.SetInt(null!, 1));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.HasKey(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetString("k", null!));
        // A refused call must leave no trace, or the next flush would write for nothing.
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void ValuesKeepTheirKind_ReadingAsAnotherKindGivesTheDefault()
    {
        var store = Open();
        store.SetInt("i", 5);
        store.SetFloat("f", 1.5f);
        store.SetString("s", "7");

        // There is no conversion, not even from int 5 to float or from the text "7" to int. The
        // distinct defaults show that the fallback was taken.
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal("d", store.GetString("i", "d"));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal("d", store.GetString("f", "d"));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1f, store.GetFloat("s", -1f));
        Assert.True(store.HasKey("i") && store.HasKey("f") && store.HasKey("s"));

        // The kind has to survive in the file as well: 5 must come back as an int, not as a float.
        var reopened = Reopen(store);
        Assert.Equal(5, reopened.GetInt("i"));
        Assert.Equal(-1f, reopened.GetFloat("i", -1f));
        Assert.Equal(1.5f, reopened.GetFloat("f"));
        Assert.Equal(-1, reopened.GetInt("f", -1));
    }

    [Fact]
    public void SettingAnotherKind_ReplacesValueAndKind()
    {
        var store = Open();
        store.SetInt("k", 1);
        store.SetFloat("k", 1f);
        // A key holds one value of one kind, so the int is gone although 1 and 1f are numerically
        // equal.
        Assert.Equal(99, store.GetInt("k", 99));
        Assert.Equal(1f, store.GetFloat("k"));
        store.SetString("k", "one");
        var reopened = Reopen(store);
        Assert.Equal(1, reopened.Count);
        Assert.Equal("one", reopened.GetString("k"));
        Assert.Equal(0f, reopened.GetFloat("k"));
    }

    [Fact]
    public void DeleteKey_RemovesOneKey_AndPersists()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetString("b", "two");
        // Saved first, so that the deletion has to change a file that already contains the key.
        store.Save();

        store.DeleteKey("a");
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("a"));
        Assert.Equal(0, store.GetInt("a"));

        var reopened = Reopen(store);
        Assert.False(reopened.HasKey("a"));
        Assert.Equal("two", reopened.GetString("b"));
    }

    [Fact]
    public void DeleteAll_RemovesEverything_AndPersistsAnEmptyObject()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.Save();

        store.DeleteAll();
        Assert.Equal(0, store.Count);
        var reopened = Reopen(store);
        Assert.Equal(0, reopened.Count);
        // Clearing rewrites the file as an empty object; it does not remove it.
        Assert.Equal("{}\n", File.ReadAllText(folder.File));
        Assert.Empty(errors);
    }

    [Fact]
    public void ManySets_AreCoalescedIntoOneWriteAtTheFlush()
    {
        var store = Open();
        for (int i = 0; i < 500; i++)
        {
            store.SetInt("i" + i, i);
            store.SetFloat("f" + (i % 10), i);
            store.SetString("s", "value " + i);
            // Drops the key of the previous round, so only i499 survives. In round 0 it names
            // "i-1", which does not exist and is simply ignored.
            store.DeleteKey("i" + (i - 1));
        }

        Assert.True(store.IsDirty);
        Assert.Equal(0, store.WriteAttempts);
        Assert.False(File.Exists(folder.File));

        store.FlushIfDirty();
        Assert.Equal(1, store.WritesCompleted);
        Assert.False(store.IsDirty);

        // On a clean store a flush does not even attempt a write, so the counter stays at 1.
        store.FlushIfDirty();
        store.FlushIfDirty();
        Assert.Equal(1, store.WriteAttempts);

        var reopened = Open();
        Assert.Equal(499, reopened.GetInt("i499"));
        Assert.False(reopened.HasKey("i498"));
        Assert.Equal("value 499", reopened.GetString("s"));
        // One i key, ten f keys (f0 to f9) and s: 1 + 10 + 1 = 12.
        Assert.Equal(12, reopened.Count);
    }

    [Fact]
    public void SettingTheValueAlreadyStored_IsNotAChange()
    {
        var store = Open();
        store.SetInt("i", 3);
        store.SetFloat("f", float.NaN);
        store.SetString("s", "x");
        store.FlushIfDirty();

        store.SetInt("i", 3);
        // NaN is not equal to itself under ==, so a plain comparison would see a change here each
        // time. The new string below is a separate object, so text must be compared by content.
        store.SetFloat("f", float.NaN);
        store.SetString("s", new string('x', 1));
        store.DeleteKey("missing");
        Assert.False(store.IsDirty);

        // The stored value is still NaN, so this first set is already a real change and marks the
        // store dirty.
        store.SetFloat("f", -0f);
        store.SetFloat("f", 0f);
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void Save_WritesAtOnce_AndOnlyWhenSomethingChanged()
    {
        var store = Open();
        Assert.True(store.Save());
        Assert.Equal(0, store.WriteAttempts);

        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.True(File.Exists(folder.File));
        Assert.True(store.Save());
        // Of the three saves only the one after SetInt wrote; the other two still report success.
        Assert.Equal(1, store.WriteAttempts);
    }

    [Fact]
    public void FlushIfDirty_WhenNothingChanged_AllocatesNothing()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.FlushIfDirty();
        // The first flush does the write; this one runs the path for a clean store once before it
        // is measured.
        store.FlushIfDirty();

        long allocated = Allocations.SteadyState(() =>
        {
            // Many calls per run, so that even a small allocation in each would show up.
            for (int i = 0; i < 10_000; i++)
            {
                store.FlushIfDirty();
            }
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void InMemoryStore_KeepsValues_AndNeverWrites()
    {
        var store = new PreferenceStore(null, errors.Add);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "three");
        Assert.Null(store.FilePath);
        // With no file path there is nothing to flush, so sets never make the store dirty and Save
        // succeeds without an attempt.
        Assert.False(store.IsDirty);
        store.FlushIfDirty();
        Assert.True(store.Save());
        Assert.Equal(0, store.WriteAttempts);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(2f, store.GetFloat("b"));
        Assert.Equal("three", store.GetString("c"));
        store.DeleteAll();
        Assert.Equal(0, store.Count);
        Assert.Empty(errors);
    }

    [Fact]
    public void MissingFolders_AreCreatedOnTheFirstWrite()
    {
        string file = Path.Combine(folder.Path, "a", "b", "c", "prefs.json");
        var store = new PreferenceStore(file, errors.Add);
        // Building the store must not touch the disk; the folders appear only with the write.
        Assert.False(Directory.Exists(Path.Combine(folder.Path, "a")));
        store.SetInt("x", 1);
        store.FlushIfDirty();
        Assert.Empty(errors);
        Assert.Equal(1, new PreferenceStore(file, errors.Add).GetInt("x"));
    }

    private static void AssertSameFloat(float expected, float actual)
    {
        if (float.IsNaN(expected))
        {
            Assert.True(float.IsNaN(actual), $"expected NaN, got {actual:R}");
            return;
        }

        // Compares bits because == treats 0f and -0f as equal, and would let a lost sign pass.
        Assert.True(
            BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual),
            $"expected {expected:R} (0x{BitConverter.SingleToInt32Bits(expected):X8}), got {actual:R} (0x{BitConverter.SingleToInt32Bits(actual):X8})");
    }
}
