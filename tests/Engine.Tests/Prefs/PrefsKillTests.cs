/*
 * Tests that killing a writing process does not tear the preference file. Each round starts the
 * writer on the same folder, waits for its ready line, sleeps a random time and kills it;
 * CheckOneWholeGeneration then opens the file with a PreferenceStore and compares its entries with
 * what GenerationData computes for the generation number stored in it. The file carries over from
 * round to round, so the number has to grow. Leftover temporary files must be counted before the
 * check, because opening the store deletes them.
 */
using System.Diagnostics;
using System.Text;
using PrefsWriter;
using Xunit.Abstractions;

namespace Engine.Tests.Prefs;

/// <summary>
/// A writer process (tests/PrefsWriter) rewrites a large preference file over and over; it is killed with
/// SIGKILL at random moments, and the file it leaves must always be one whole generation.
/// </summary>
public sealed class PrefsKillTests(ITestOutputHelper output) : IDisposable
{
    private const int Rounds = 8;
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90);

    private readonly PrefsTestFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AWriterKilledAtAnyMoment_LeavesTheOldOrTheNewFile_NeverATornOne()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "prefs-writer", "PrefsWriter.dll");
        Assert.True(
            File.Exists(writer),
            $"{writer} is missing: Engine.Tests.csproj builds tests/PrefsWriter and copies its output there.");

        // Printed so a failing run's delays can be used again, though where each kill lands still
        // depends on process timing.
        int seed = Environment.TickCount;
        var random = new Random(seed);
        output.WriteLine($"seed {seed}");
        int lastGeneration = 0;
        int killsWithATemporaryFile = 0;
        for (int round = 0; round < Rounds; round++)
        {
            int delayMs = random.Next(0, 300);
            KillWriterAfter(writer, delayMs);
            if (folder.FilesMatching("prefs.json" + PreferenceStore.TempInfix + "*").Length > 0)
            {
                killsWithATemporaryFile++;
            }

            int generation = CheckOneWholeGeneration();
            output.WriteLine($"round {round}: killed after {delayMs} ms, file holds generation {generation}");
            Assert.True(generation > lastGeneration, $"generation {generation} after {lastGeneration}: the writer made no progress");
            lastGeneration = generation;
            Assert.Empty(folder.FilesMatching("prefs.json" + PreferenceStore.TempInfix + "*"));
            Assert.Empty(folder.FilesMatching("*.corrupt-*"));
        }

        // Reported but not asserted: a round may well be killed between writes.
        output.WriteLine($"{killsWithATemporaryFile} of {Rounds} kills left a temporary file (killed mid-write)");
    }

    private void KillWriterAfter(string writer, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(folder.File);

        var stderr = new StringBuilder();
        using var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, e) =>
        {
            lock (stderr)
            {
                stderr.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        try
        {
            Task<string?> ready = process.StandardOutput.ReadLineAsync();
            // Fails on a timeout, on output that ended without a line (null) and on any other
            // first line. Result is read only once Wait has succeeded, so it does not block.
            if (!ready.Wait(StartTimeout) || ready.Result is null || !ready.Result.StartsWith("ready ", StringComparison.Ordinal))
            {
                process.Kill();
                process.WaitForExit();
                lock (stderr)
                {
                    Assert.Fail($"the writer did not start writing (exit: {(process.HasExited ? process.ExitCode : -1)}): {stderr}");
                }
            }

            // Counted from the ready line, so the writer's startup time does not use up the delay.
            Thread.Sleep(delayMs);
            Assert.False(process.HasExited, "the writer stopped by itself: " + stderr);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(); // SIGKILL on Unix: no finally blocks, no flushing, nothing.
            }

            // Reached on failed asserts too, so the writer does not outlive the test, and the
            // check that follows reads a file it has stopped writing.
            process.WaitForExit();
        }
    }

    private int CheckOneWholeGeneration()
    {
        var errors = new List<string>();
        var store = new PreferenceStore(folder.File, errors.Add);
        // A torn file would be moved aside and logged, so an empty list shows the file parsed.
        Assert.Empty(errors);

        int generation = store.GetInt(GenerationData.GenerationKey);
        Assert.True(generation > 0, "no generation in the file");
        int count = GenerationData.KeyCount(generation);
        // One int, one float and one string per index, plus the generation key: 10 indexes make 31
        // entries.
        Assert.Equal(3 * count + 1, store.Count);
        for (int i = 0; i < count; i++)
        {
            // Floats are compared by bits, which tells -0 from 0 and lets NaNs with the same bits
            // match.
            if (store.GetInt(GenerationData.IntKey(i), int.MinValue) != GenerationData.IntValue(generation, i)
                || BitConverter.SingleToInt32Bits(store.GetFloat(GenerationData.FloatKey(i), float.NaN))
                    != BitConverter.SingleToInt32Bits(GenerationData.FloatValue(generation, i))
                || store.GetString(GenerationData.StringKey(i), "missing") != GenerationData.StringValue(generation, i))
            {
                Assert.Fail($"key triple {i} does not belong to generation {generation}");
            }
        }

        return generation;
    }

    /// <summary>The dotnet host running the tests (so the same runtime runs the writer), else the one on PATH.</summary>
    private static string DotnetHost()
    {
        string? fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk))
        {
            return fromSdk;
        }

        string? current = Environment.ProcessPath;
        // A test host with its own executable cannot simply be handed a dll to run, so the current
        // process counts only when it is dotnet itself.
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        return "dotnet";
    }
}
