using System.Globalization;

namespace Game;

/// <summary>
/// Number and text helpers: abbreviated currency amounts ("1.23k", "2.50m"), ordinal suffixes and currency
/// symbols. Texts are formatted in the invariant culture, so an amount reads the same on every machine.
/// </summary>
public static class QuarroStringExtensions
{
    /// <summary>ln(1000): one step of the abbreviation table.</summary>
    private const double LogThousand = 6.907755278982137;

    /// <summary>ln(1000) in single precision, as the int form uses it.</summary>
    private const float LogThousandSingle = 6.9077554f;

#pragma warning disable IDE1006 // the toolkit's documented name
    /// <summary>
    /// The suffixes of 1000^(i + 1): "k", "m", "b", "t", "q", then "aa", "ab" ... "zz" (681 in all).
    /// </summary>
    public static readonly string[] CURRENCY_ABBREVATIONS = BuildAbbreviations();
#pragma warning restore IDE1006

    /// <summary>
    /// A currency amount: below 1000 the whole number with thousands separators ("999"); else the mantissa
    /// cut to four characters and its suffix ("1.23k", "12.3k", "123k", "2.50m").
    /// </summary>
    public static string AbbrivateNum(this double num)
    {
        Span<char> buffer = stackalloc char[64];
        return TryAbbrivateNum(num, buffer, out var written) ? new string(buffer[..written]) : num.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Writes the text of <see cref="AbbrivateNum(double)"/> into <paramref name="destination"/> without making a
    /// string; false when it does not fit (a huge amount below 1000, that is a huge negative one).
    /// </summary>
    public static bool TryAbbrivateNum(double num, Span<char> destination, out int written)
    {
        if (!double.IsFinite(num))
        {
            return num.TryFormat(destination, out written, default, CultureInfo.InvariantCulture);
        }

        if (num < 1000)
        {
            return num.TryFormat(destination, out written, "N0", CultureInfo.InvariantCulture);
        }

        // Never below 1 for an amount of 1000 or more, whatever the rounding of the logarithm.
        var e = Math.Clamp((int)(Math.Log(num) / LogThousand), 1, CURRENCY_ABBREVATIONS.Length);
        var m = num / Math.Pow(1000, e);
        Span<char> mantissa = stackalloc char[32];
        if (!m.TryFormat(mantissa, out var length, "0.00", CultureInfo.InvariantCulture))
        {
            written = 0;
            return false;
        }

        // The mantissa cut to four characters, without a dot at either end.
        var text = mantissa[..Math.Min(4, length)].Trim('.');
        var suffix = CURRENCY_ABBREVATIONS[e - 1];
        written = text.Length + suffix.Length;
        if (written > destination.Length)
        {
            written = 0;
            return false;
        }

        text.CopyTo(destination);
        suffix.AsSpan().CopyTo(destination[text.Length..]);
        return true;
    }

    /// <summary>As the double form.</summary>
    public static string AbbrivateNum(this ulong num) => AbbrivateNum((double)num);

    /// <summary>Below 1000 the plain number; else the quotient with two decimals and its suffix, uncut ("123.46k").</summary>
    public static string AbbrivateNum(this int num)
    {
        if (num < 1000)
        {
            return num.ToString(CultureInfo.InvariantCulture);
        }

        var count = Math.Max((int)(MathF.Log(num) / LogThousandSingle), 1);
        var divisor = 1;
        for (var i = 0; i < count; i++)
        {
            divisor *= 1000;
        }

        return string.Format(CultureInfo.InvariantCulture, "{0:0.00}{1}", (float)num / divisor, CURRENCY_ABBREVATIONS[count - 1]);
    }

    /// <summary>The int form of the floored value.</summary>
    public static string AbbrivateNum(this float num) => AbbrivateNum((int)MathF.Floor(num));

    /// <summary>
    /// The ordinal suffix: "1st", "2nd", "3rd", "4th", "11th", "112th" with the number, or "ST", "ND", "RD",
    /// "TH" without.
    /// </summary>
    public static string GetOrderText(this int index, bool withNumber)
    {
        var lastTwo = index % 100;
        string suffix;
        if (lastTwo >= 11 && lastTwo <= 19)
        {
            suffix = "th";
        }
        else
        {
            suffix = (index % 10) switch
            {
                1 => "st",
                2 => "nd",
                3 => "rd",
                _ => "th",
            };
        }

        return withNumber
            ? string.Format(CultureInfo.InvariantCulture, "{0}{1}", index, suffix)
            : suffix.ToUpperInvariant();
    }

    /// <summary>
    /// The currency symbol of the first culture whose region uses the ISO currency code (any case), or null
    /// when no culture does.
    /// </summary>
    public static string? ToCurrencySymbol(this string isoCode)
    {
        foreach (var culture in CultureInfo.GetCultures(CultureTypes.SpecificCultures))
        {
            RegionInfo region;
            try
            {
                region = new RegionInfo(culture.Name);
            }
            catch (ArgumentException)
            {
                continue;
            }

            if (string.Equals(region.ISOCurrencySymbol, isoCode, StringComparison.OrdinalIgnoreCase))
            {
                return region.CurrencySymbol;
            }
        }

        return null;
    }

    private static string[] BuildAbbreviations()
    {
        var list = new string[5 + (26 * 26)];
        string[] first = ["k", "m", "b", "t", "q"];
        first.CopyTo(list, 0);
        var i = first.Length;
        for (var a = 'a'; a <= 'z'; a++)
        {
            for (var b = 'a'; b <= 'z'; b++)
            {
                list[i++] = new string([a, b]);
            }
        }

        return list;
    }
}
