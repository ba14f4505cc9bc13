/*
 * Checks which regular and bold font FontLocator.Locate settles on and what it names as their
 * source. The file check and the fontconfig query go in as delegates, so each row decides what is
 * present and the result does not depend on the fonts installed.
 */
using Desktop.Ui;

namespace Desktop.Tests;

public sealed class FontLocatorTests
{
    private const string Noto = "/usr/share/fonts/noto/NotoSans-Regular.ttf";
    private const string NotoBold = "/usr/share/fonts/noto/NotoSans-Bold.ttf";

    /// <summary>
    /// In the second row only the bold file is missing: the regular path then fills both places,
    /// and fontconfig is still not asked.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, FontLocator.DejaVuRegular, FontLocator.DejaVuBold, "DejaVu Sans")]
    [InlineData(true, false, true, FontLocator.DejaVuRegular, FontLocator.DejaVuRegular, "DejaVu Sans")]
    [InlineData(false, false, true, Noto, NotoBold, "fontconfig")]
    [InlineData(false, false, false, null, null, "raylib default font")]
    public void DejaVu_comes_first_then_fontconfig_then_the_built_in_font(bool dejaVu, bool dejaVuBold, bool fontconfig, string? regular, string? bold, string source)
    {
        var asked = new List<string>();
        var found = FontLocator.Locate(
            path => (path == FontLocator.DejaVuRegular && dejaVu) || (path == FontLocator.DejaVuBold && dejaVuBold),
            pattern =>
            {
                asked.Add(pattern);
                return fontconfig ? (pattern == "sans" ? Noto : NotoBold) : null;
            });

        Assert.Equal((regular, bold, source), found);
        // fontconfig is asked only when DejaVu Sans is missing.
        Assert.Equal(dejaVu, asked.Count == 0);
    }
}
