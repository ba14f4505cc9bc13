using System.Diagnostics;

namespace Desktop.Ui;

/// <summary>
/// Finds a TrueType sans font on the system: DejaVu Sans (Debian's fonts-dejavu-core) first, else what
/// fontconfig answers for "sans", else none (the caller falls back to raylib's built-in font).
/// </summary>
public static class FontLocator
{
    public const string DejaVuRegular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>Paths of a regular and a bold face (the bold may be the regular one, or null with it).</summary>
    public static (string? Regular, string? Bold, string Source) Locate() => Locate(File.Exists, FcMatch);

    /// <summary>As <see cref="Locate()"/>, with the file test and the fontconfig query given.</summary>
    public static (string? Regular, string? Bold, string Source) Locate(Func<string, bool> exists, Func<string, string?> fcMatch)
    {
        if (exists(DejaVuRegular))
        {
            return (DejaVuRegular, exists(DejaVuBold) ? DejaVuBold : DejaVuRegular, "DejaVu Sans");
        }

        var regular = fcMatch("sans");
        if (regular is not null)
        {
            return (regular, fcMatch("sans:bold") ?? regular, "fontconfig");
        }

        return (null, null, "raylib default font");
    }

    /// <summary>Asks fontconfig for a font file; null when fc-match is missing or answers nothing usable.</summary>
    public static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null)
            {
                return null;
            }

            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000))
            {
                p.Kill();
                return null;
            }

            var ext = Path.GetExtension(output).ToLowerInvariant();
            return p.ExitCode == 0 && File.Exists(output) && (ext == ".ttf" || ext == ".otf") ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
