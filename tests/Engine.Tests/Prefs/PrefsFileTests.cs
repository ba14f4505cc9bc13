/*
 * Drives PreferenceStore against a real folder and checks the bytes it writes, what it accepts
 * when reading, and how it behaves when reading or writing fails. Each test has its own folder and
 * error list; Open builds a store over that folder's file, and opening again stands for a restart.
 * Changes stay in memory until Save or FlushIfDirty, so tests set values, write, then inspect the
 * file or a fresh store. Write failures come from putting a file or folder in the way.
 */
using System.Text;

namespace Engine.Tests.Prefs;

/// <summary>The stored file: its exact format, unreadable files, leftovers and failed writes.</summary>
public sealed class PrefsFileTests : IDisposable
{
    /// <summary>
    /// FixedNow in the form set-aside file names use, with the time in UTC; the two must change
    /// together.
    /// </summary>
    private const string Stamp = "20261223T091500Z";
    private static readonly DateTimeOffset FixedNow = new(2026, 12, 23, 9, 15, 0, TimeSpan.Zero);

    private readonly PrefsTestFolder folder = new();
    private readonly List<string> errors = [];

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Stores opened here log to the same list, so error counts add up across reopenings within a
    /// test.
    /// </summary>
    private PreferenceStore Open() => new(folder.File, errors.Add, () => FixedNow);

    [Fact]
    public void TheFile_HasTheDocumentedFormat()
    {
        var store = Open();
        store.SetString("name", "Ådå \"the\" \\ 😀");
        store.SetInt("CurrentLevel", 3);
        store.SetFloat("volume", 0.1f);
        store.SetFloat("gone", float.NegativeInfinity);
        store.SetFloat("zero", -0f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("big", float.MaxValue);
        store.Save();

        const string Expected = """
            {
              "CurrentLevel": {
                "t": "int",
                "v": 3
              },
              "big": {
                "t": "float",
                "v": 3.4028235E+38
              },
              "gone": {
                "t": "float",
                "v": "-Infinity"
              },
              "name": {
                "t": "string",
                "v": "Ådå \"the\" \\ \uD83D\uDE00"
              },
              "nan": {
                "t": "float",
                "v": "NaN"
              },
              "volume": {
                "t": "float",
                "v": 0.1
              },
              "zero": {
                "t": "float",
                "v": -0
              }
            }

            """;
        byte[] bytes = File.ReadAllBytes(folder.File);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(Expected, Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void AHandWrittenFile_InTheDocumentedFormat_IsRead()
    {
        // Covers what the store's own output does not: v before t, an exponent, an escaped letter,
        // and a key given twice, where the last one wins (13, not -12).
        File.WriteAllText(folder.File, """
            {"a": {"t": "int", "v": -12}, "b": {"v": 2.5e-3, "t": "float"}, "c": {"t": "string", "v": "x\u00e9"},
             "d": {"t": "float", "v": "Infinity"}, "a": {"t": "int", "v": 13}}
            """);
        var store = Open();
        Assert.Empty(errors);
        Assert.Equal(13, store.GetInt("a"));
        Assert.Equal(0.0025f, store.GetFloat("b"));
        Assert.Equal("xé", store.GetString("c"));
        Assert.Equal(float.PositiveInfinity, store.GetFloat("d"));
    }

    [Fact]
    public void AByteOrderMark_IsTolerated()
    {
        File.WriteAllBytes(folder.File, [0xEF, 0xBB, 0xBF, .. "{\"a\":{\"t\":\"int\",\"v\":1}}"u8]);
        Assert.Equal(1, Open().GetInt("a"));
        Assert.Empty(errors);
    }

    /// <summary>
    /// Cases are bytes, not text, so that content which is not valid UTF-8 can be among them.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var data = new TheoryData<string, byte[]>();
        void Add(string name, string text) => data.Add(name, Encoding.UTF8.GetBytes(text));
        Add("empty", "");
        Add("not json", "hello");
        Add("truncated object", "{\"a\": {\"t\": \"int\", \"v\": 1");
        Add("truncated string", "{\"a\": {\"t\": \"string\", \"v\": \"abc");
        Add("two roots", "{} {}");
        Add("array root", "[1, 2]");
        Add("number root", "5");
        Add("entry not an object", "{\"a\": 1}");
        Add("entry without value", "{\"a\": {\"t\": \"int\"}}");
        Add("entry without kind", "{\"a\": {\"v\": 1}}");
        Add("extra property", "{\"a\": {\"t\": \"int\", \"v\": 1, \"w\": 2}}");
        Add("repeated property", "{\"a\": {\"t\": \"int\", \"v\": 1, \"v\": 2}}");
        Add("unknown kind", "{\"a\": {\"t\": \"bool\", \"v\": true}}");
        Add("kind not a string", "{\"a\": {\"t\": 1, \"v\": 1}}");
        Add("int with fraction", "{\"a\": {\"t\": \"int\", \"v\": 1.5}}");
        // Above int.MaxValue, 2147483647.
        Add("int out of range", "{\"a\": {\"t\": \"int\", \"v\": 3000000000}}");
        Add("int as string", "{\"a\": {\"t\": \"int\", \"v\": \"1\"}}");
        // Infinity is read from a string, but a quoted ordinary number is refused.
        Add("float as other string", "{\"a\": {\"t\": \"float\", \"v\": \"1.0\"}}");
        // Valid JSON, but beyond float.MaxValue (about 3.4E+38), and it is refused rather than
        // read as infinity.
        Add("float overflowing", "{\"a\": {\"t\": \"float\", \"v\": 1e40}}");
        Add("string as number", "{\"a\": {\"t\": \"string\", \"v\": 5}}");
        Add("string with lone surrogate", "{\"a\": {\"t\": \"string\", \"v\": \"\\uD800\"}}");
        Add("comment", "{\"a\": {\"t\": \"int\", \"v\": 1} // note\n}");
        Add("trailing comma", "{\"a\": {\"t\": \"int\", \"v\": 1},}");
        data.Add("binary", [0x00, 0x01, 0xFF, 0xFE, 0x7B]);
        // 0xC3 starts a two-byte sequence and 0x28 cannot continue one.
        data.Add("invalid utf-8 in a string", [.. "{\"a\": {\"t\": \"string\", \"v\": \""u8, 0xC3, 0x28, .. "\"}}"u8]);
        return data;
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableFile_IsMovedAside_LoggedOnce_AndPlayGoesOnFromDefaults(string name, byte[] content)
    {
        _ = name;
        File.WriteAllBytes(folder.File, content);

        var store = Open();

        Assert.Equal(0, store.Count);
        Assert.Equal(5, store.GetInt("a", 5));
        string error = Assert.Single(errors);
        Assert.Contains(folder.File, error, StringComparison.Ordinal);
        Assert.Contains("prefs.json.corrupt-" + Stamp, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
        Assert.False(File.Exists(folder.File));
        Assert.Equal(content, File.ReadAllBytes(folder.File + ".corrupt-" + Stamp));

        // The store stays usable: it writes a new file at the old path, and reopening that adds no
        // second error.
        store.SetInt("a", 1);
        store.FlushIfDirty();
        Assert.Single(errors);
        Assert.Equal(1, Open().GetInt("a"));
        Assert.Single(errors);
    }

    [Fact]
    public void ATruncatedCopyOfARealFile_IsUnreadable()
    {
        var store = Open();
        for (int i = 0; i < 50; i++)
        {
            store.SetString("k" + i, "value " + i);
        }

        store.Save();
        byte[] whole = File.ReadAllBytes(folder.File);
        // Half the file leaves the object unclosed. Entries before the cut are complete, yet none
        // is kept: a file is read whole or not at all.
        File.WriteAllBytes(folder.File, whole[..(whole.Length / 2)]);

        Assert.Equal(0, Open().Count);
        Assert.Contains("not valid JSON", Assert.Single(errors), StringComparison.Ordinal);
    }

    [Fact]
    public void MovingAside_NeverOverwritesAFileSetAsideBefore()
    {
        // The fixed clock gives both opens the same name, so a free one is found by counting: the
        // plain name and -1 are taken, which gives -2, then -3 on the next open.
        string first = folder.File + ".corrupt-" + Stamp;
        File.WriteAllText(first, "older");
        File.WriteAllText(first + "-1", "older still");
        File.WriteAllText(folder.File, "bad 1");

        Open();
        Assert.Equal("older", File.ReadAllText(first));
        Assert.Equal("older still", File.ReadAllText(first + "-1"));
        Assert.Equal("bad 1", File.ReadAllText(first + "-2"));

        File.WriteAllText(folder.File, "bad 2");
        Open();
        Assert.Equal("bad 2", File.ReadAllText(first + "-3"));
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void TheCorruptName_UsesTheUtcTimeStamp()
    {
        File.WriteAllText(folder.File, "bad");
        // 03:04:05 at five hours ahead of UTC is 22:04:05 the day before, hence the earlier day in
        // the name.
        _ = new PreferenceStore(folder.File, errors.Add, () => new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.FromHours(5)));
        Assert.Equal(["prefs.json.corrupt-20260101T220405Z"], folder.FilesMatching("prefs.json*"));
    }

    [Fact]
    public void LeftoverTemporaryFiles_AreIgnoredAndCleaned_WhenTheStoreOpens()
    {
        File.WriteAllText(folder.File, "{\"a\": {\"t\": \"int\", \"v\": 1}}");
        // A half-written newer value: the store must keep the 1 from the real file and not take
        // the 2 from here.
        File.WriteAllText(folder.File + ".tmp-4242-1", "{\"a\": {\"t\": \"int\", \"v\": 2}, \"tru");
        File.WriteAllText(folder.File + ".tmp-77-3", "");
        // Cleaning goes by the preference file's own name plus the temporary infix, so another
        // file's leftover and a set-aside copy both stay.
        File.WriteAllText(Path.Combine(folder.Path, "other.json.tmp-1-1"), "not ours");
        File.WriteAllText(folder.File + ".corrupt-x", "kept");

        var store = Open();

        Assert.Equal(1, store.GetInt("a"));
        Assert.Empty(errors);
        Assert.Equal(["other.json.tmp-1-1", "prefs.json", "prefs.json.corrupt-x"], folder.FilesMatching("*"));
    }

    [Fact]
    public void ASuccessfulWrite_LeavesNoTemporaryFile()
    {
        var store = Open();
        for (int i = 0; i < 5; i++)
        {
            // The first pass stores 0 under a key that does not exist yet; that is a change like
            // the others, so five passes give five writes.
            store.SetInt("a", i);
            store.FlushIfDirty();
        }

        Assert.Equal(["prefs.json"], folder.FilesMatching("*"));
        Assert.Equal(5, store.WritesCompleted);
    }

    [Fact]
    public void AFolderThatCannotBeCreated_LogsOneError_KeepsTheValues_AndALaterFlushRetries()
    {
        // A plain file where the data folder should be: fails for every user, root included.
        string blocker = Path.Combine(folder.Path, "data");
        File.WriteAllText(blocker, "in the way");
        string file = Path.Combine(blocker, "prefs.json");
        var store = new PreferenceStore(file, errors.Add);

        store.SetInt("level", 4);
        store.SetString("name", "Ada");
        store.FlushIfDirty();

        string error = Assert.Single(errors);
        Assert.Contains(file, error, StringComparison.Ordinal);
        Assert.True(store.IsDirty);
        Assert.Equal(4, store.GetInt("level"));
        Assert.Equal("Ada", store.GetString("name"));

        File.Delete(blocker);
        // After a single failure the next flush already tries again. Nothing here creates the data
        // folder, so the store has to do it.
        store.FlushIfDirty();

        Assert.Single(errors);
        Assert.False(store.IsDirty);
        var reopened = new PreferenceStore(file, errors.Add);
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.Equal("Ada", reopened.GetString("name"));
    }

    [Fact]
    public void AFileThatCannotBeWritten_KeepsTheOldFile_AndTheNewValues()
    {
        var store = Open();
        store.SetInt("a", 1);
        store.Save();
        string before = File.ReadAllText(folder.File);

        // A folder where the temporary file should go: the write fails for every user, root included.
        Directory.CreateDirectory(store.TempPath!);
        // The write goes to TempPath first, so with that blocked the real file keeps its old
        // content.
        store.SetInt("a", 2);
        store.FlushIfDirty();

        Assert.Single(errors);
        Assert.Equal(before, File.ReadAllText(folder.File));
        Assert.Equal(2, store.GetInt("a"));
        Assert.True(store.IsDirty);
        // Save reports the failure through its result, and adds no log line because the same run
        // of failures was logged already.
        Assert.False(store.Save());
        Assert.Single(errors);

        Directory.Delete(store.TempPath!);
        Assert.True(store.Save());
        Assert.Equal(2, Open().GetInt("a"));
        Assert.Single(errors);
    }

    [Fact]
    public void WhileWritesKeepFailing_FlushesBackOff_AndLogOnlyOnce()
    {
        string blocker = Path.Combine(folder.Path, "data");
        File.WriteAllText(blocker, "in the way");
        var store = new PreferenceStore(Path.Combine(blocker, "prefs.json"), errors.Add);
        store.SetInt("a", 1);

        for (int frame = 0; frame < 100; frame++)
        {
            store.FlushIfDirty();
        }

        // Tries on flushes 1, 2, 4, 8, 16, 32 and 64: the gap doubles after each failure.
        Assert.Equal(7, store.WriteAttempts);
        Assert.Single(errors);
        Assert.True(store.IsDirty);

        // Save() does not wait out the back-off, and a success ends the run of failures.
        File.Delete(blocker);
        Assert.True(store.Save());
        store.SetInt("a", 2);
        // Written at once, making two completed writes: the gap built up by the failures is gone.
        store.FlushIfDirty();
        Assert.Equal(2, store.WritesCompleted);

        File.Delete(Path.Combine(blocker, "prefs.json"));
        Directory.Delete(blocker);
        File.WriteAllText(blocker, "in the way again");
        store.SetInt("a", 3);
        store.FlushIfDirty();
        // A failure after a success starts a new run, so it is logged again.
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void FlushIfDirty_NeverThrows()
    {
        var store = new PreferenceStore(Path.Combine(folder.Path, "prefs.json"), errors.Add);
        // The folder is made after the store has opened, so it is the write that finds a folder
        // where its file should go. An exception out of FlushIfDirty would fail the test by
        // itself.
        Directory.CreateDirectory(folder.File);
        store.SetInt("a", 1);
        store.FlushIfDirty();
        Assert.Single(errors);
        Assert.True(store.IsDirty);
    }
}
