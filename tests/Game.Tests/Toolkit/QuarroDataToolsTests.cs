/*
 * Checks that objects are saved as JSON, one .qro file per key, in a single data folder. A bad
 * key, an unreadable file or a missing folder must end in false, null or the caller's default with
 * an error line, not in an exception. The constructor points the static QuarroDataTools at a fresh
 * temporary folder by creating a host, the tests then work through keys, and Dispose removes the
 * whole tree. The data folder sits one level below the temporary root, so a test can also see
 * whether anything was written outside it.
 */
using Engine;
using Game;

namespace Game.Tests.Toolkit;

public sealed class QuarroDataToolsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own random folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "qro-" + Guid.NewGuid().ToString("N"));
    private readonly string data;
    private readonly HeadlessHost host;

    public QuarroDataToolsTests()
    {
        data = Path.Combine(root, "data");
        // Creating the host makes it current, and the static tools take their folder from the
        // current host, so this has to run before any of their calls.
        host = new HeadlessHost(new HeadlessHostOptions { DataDir = data });
    }

    /// <summary>
    /// Mixes public fields with a property on purpose. System.Text.Json skips fields unless told to
    /// include them, so the round trip fails if that option is lost.
    /// </summary>
    public sealed class Progress
    {
        public int Level;
        public string Name = "";
        public List<int> Stars = new();

        public double Best { get; set; }
    }

    /// <summary>
    /// Two properties claim the same JSON name, which System.Text.Json rejects for the type as a
    /// whole, both when reading and when writing.
    /// </summary>
    public sealed class Clash
    {
        [System.Text.Json.Serialization.JsonPropertyName("a")]
        public int First { get; set; }

        [System.Text.Json.Serialization.JsonPropertyName("a")]
        public int Second { get; set; }
    }

    public void Dispose()
    {
        // Directory.Delete throws when the folder is missing, and a test need not have created it.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Objects_round_trip_through_files_named_after_their_key()
    {
        var saved = new Progress { Level = 4, Name = "Zoë", Stars = { 3, 2 }, Best = 1234.5 };
        Assert.False(QuarroDataTools.IsFileExists("progress"));
        // With no file, the caller's own default instance comes back, not a copy of it.
        Assert.Same(saved, QuarroDataTools.Load("progress", saved));

        Assert.True(QuarroDataTools.Create(saved, "progress"));
        Assert.True(File.Exists(Path.Combine(data, "progress.qro")));
        Assert.True(QuarroDataTools.IsFileExists("progress"));
        var loaded = QuarroDataTools.Load<Progress>("progress", null!);
        Assert.Equal((4, "Zoë", 1234.5), (loaded.Level, loaded.Name, loaded.Best));
        Assert.Equal(new[] { 3, 2 }, loaded.Stars);

        Assert.True(QuarroDataTools.Delete("progress"));
        // Deleting a file that is already gone still counts as success and logs no error.
        Assert.True(QuarroDataTools.Delete("progress"));
        Assert.False(QuarroDataTools.IsFileExists("progress"));
        Assert.Equal(0, host.ErrorCount);
    }

    [Fact]
    public void Saving_a_shorter_value_over_a_longer_file_reads_back_the_new_value_only()
    {
        // Writes a long file first. If the second save did not replace all of it, the old tail
        // would follow the shorter JSON and make it unreadable.
        Assert.True(QuarroDataTools.Save(new Progress { Name = new string('x', 5000), Stars = { 1, 2, 3, 4, 5 } }, "p"));
        Assert.True(QuarroDataTools.Save(new Progress { Level = 1 }, "p"));
        var loaded = QuarroDataTools.Load<Progress>("p", null!);
        Assert.Equal(1, loaded.Level);
        Assert.Equal("", loaded.Name);
        Assert.Empty(loaded.Stars);
        // The folder holds nothing but the final file, so a save may not leave a temporary one
        // behind.
        Assert.Equal(new[] { "p.qro" }, Directory.GetFiles(data).Select(Path.GetFileName));
    }

    /// <summary>
    /// The rows expect the same refusal on each platform. Path.GetInvalidFileNameChars alone would
    /// not do, because on Unix it lists only the null character and the slash.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a..b")]
    [InlineData("sub/file")]
    [InlineData("sub\\file")]
    [InlineData("/tmp/abs")]
    [InlineData("C:evil")]
    [InlineData("nul\0byte")]
    [InlineData("line\nfeed")]
    [InlineData("what?")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" padded")]
    [InlineData("trailing.")]
    public void A_key_that_is_not_one_plain_file_name_is_refused_and_touches_nothing(string key)
    {
        Directory.CreateDirectory(data);
        // Sits exactly where the key "../escape" would lead from the data folder, so an escaping
        // read, write or delete would show in the checks below.
        var outside = Path.Combine(root, "escape.qro");
        File.WriteAllText(outside, "{\"Level\":9}");

        Assert.False(QuarroDataTools.Create(new Progress(), key));
        Assert.False(QuarroDataTools.Save(new Progress(), key));
        Assert.False(QuarroDataTools.IsFileExists(key));
        Assert.False(QuarroDataTools.Delete(key));
        var fallback = new Progress();
        Assert.Same(fallback, QuarroDataTools.Load(key, fallback));
        Assert.Null(QuarroDataTools.GetPath(key));

        // One error for each of the six calls above, including the ones that only ask a question.
        Assert.Equal(6, host.ErrorCount);
        Assert.True(host.LogCapture.Contains("is refused", LogLevel.Error));
        Assert.True(host.LogCapture.Contains("Nothing was read or written", LogLevel.Error));
        // The host may write its own preference file here, so that name is let through.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(data), p => !p.EndsWith("prefs.json", StringComparison.Ordinal));
        Assert.Equal(new[] { "data", "escape.qro" }, Directory.GetFileSystemEntries(root).Select(Path.GetFileName).Order());
        Assert.Equal("{\"Level\":9}", File.ReadAllText(outside));
        // A line feed inside a key must not reach the log as it is, or one message would look like
        // two entries.
        Assert.All(host.LogLines, line => Assert.DoesNotContain('\n', line.Message));
    }

    [Fact]
    public void An_unreadable_file_loads_as_the_default_with_an_error_line()
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "broken.qro"), "{\"Level\": 3, ");
        var fallback = new Progress { Level = -1 };
        Assert.Same(fallback, QuarroDataTools.Load("broken", fallback));
        Assert.True(host.LogCapture.Contains("Data file 'broken' could not be read", LogLevel.Error));

        // A type the serialiser cannot map at all fails the same way instead of throwing into the caller.
        File.WriteAllText(Path.Combine(data, "clash.qro"), "{\"a\": 1}");
        var clash = new Clash();
        Assert.Same(clash, QuarroDataTools.Load("clash", clash));
        Assert.False(QuarroDataTools.Save(clash, "clash"));
        Assert.True(host.LogCapture.Contains("Data file 'clash' could not be read", LogLevel.Error));
        Assert.True(host.LogCapture.Contains("Data file 'clash' could not be saved", LogLevel.Error));
        // A failed save leaves the earlier content whole, so serialising has to succeed before the
        // file is touched.
        Assert.Equal("{\"a\": 1}", File.ReadAllText(Path.Combine(data, "clash.qro")));
    }

    [Fact]
    public void Without_a_data_folder_every_operation_is_refused_until_one_is_set()
    {
        // A host without a data folder replaces the constructor's host as the current one.
        var memory = new HeadlessHost();
        Assert.Null(QuarroDataTools.DataFolder);
        Assert.False(QuarroDataTools.Save(1, "n"));
        Assert.True(memory.LogCapture.Contains("no persistent data folder", LogLevel.Error));

        var folder = Path.Combine(root, "elsewhere");
        QuarroDataTools.DataFolder = folder;
        Assert.True(QuarroDataTools.Save(new[] { 1, 2 }, "n"));
        Assert.Equal(new[] { 1, 2 }, QuarroDataTools.Load<int[]>("n", []));
        Assert.True(File.Exists(Path.Combine(folder, "n.qro")));

        // The root already ends in a separator, so joining must not double it. Only the path is
        // worked out; nothing is written there.
        QuarroDataTools.DataFolder = "/";
        Assert.Equal("/n.qro", QuarroDataTools.GetPath("n"));

        // The folder belongs to the host: going back to the first host brings back its own folder,
        // not the one set above.
        host.Instance.MakeCurrent();
        Assert.Equal(Path.GetFullPath(data), QuarroDataTools.DataFolder);
    }
}
