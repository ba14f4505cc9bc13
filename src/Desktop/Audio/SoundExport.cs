using System.Globalization;
using Engine.Audio;

namespace Desktop.Audio;

/// <summary>
/// Writes every synthesised clip the game uses as a 16-bit WAV file (the fixed clips and the reload made for
/// each weapon model's reload time), so they can be measured with ordinary tools, and prints one line per
/// clip: length, peak, RMS, offset from zero and how long it took to make (the first clips pay for compiling
/// the generators).
/// </summary>
public static class SoundExport
{
    public static int Run(string folder)
    {
        var names = new List<string>(SynthClips.Names);
        var report = new Game.DataReport();
        var table = Game.WeaponTable.Load(Game.DataFiles.DefaultDirectory, report);
        foreach (var w in table.Weapons)
        {
            var reload = SynthClips.ReloadStepsName(w.ReloadTime, false);
            if (!names.Contains(reload))
            {
                names.Add(reload);
            }
        }

        Directory.CreateDirectory(folder);
        foreach (var name in names)
        {
            var made = System.Diagnostics.Stopwatch.StartNew();
            var clip = SynthClips.Get(name);
            var ms = made.Elapsed.TotalMilliseconds;
            WavFile.Write(Path.Combine(folder, name + ".wav"), clip.Samples, clip.SampleRate);
            var level = AudioLevel.Of(clip.Samples, 0, clip.Samples.Length);
            var mean = 0.0;
            foreach (var x in clip.Samples)
            {
                mean += x;
            }

            mean /= Math.Max(1, clip.Samples.Length);
            System.Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-22} {clip.Length,6:0.000} s  peak {level.PeakDb,6:0.0} dB  RMS {level.RmsDb,6:0.0} dB  offset {mean:0.00000}  made in {ms:0.0} ms"));
        }

        System.Console.WriteLine(names.Count + " clips written to " + Path.GetFullPath(folder));
        return 0;
    }
}
