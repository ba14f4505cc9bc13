using System.Collections.Concurrent;
using System.Globalization;
using Engine;

namespace Game;

/// <summary>Duration texts and cached routine waits.</summary>
public static class QuarroTimeExtensions
{
    // Wait objects only carry their duration, so one per duration serves every routine of every game.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The authored name other code and data use.")]
    private static readonly ConcurrentDictionary<float, WaitSeconds> waitDictionary = new();

    /// <summary>The cached wait-for-seconds for that duration (scaled time), made on first request.</summary>
    public static WaitSeconds GetWait(this float time) => waitDictionary.GetOrAdd(time, static t => new WaitSeconds(t));

    /// <summary>
    /// The two largest units: "2d 5h" or "2d 5hr", "3h 7m" or "3hr 7min", "4m 9s" or "4min 9sec", else "9s"
    /// or "9sec".
    /// </summary>
    public static string TimeFormat(this TimeSpan span, bool isShort)
    {
        if (span.TotalDays >= 1)
        {
            return Format(isShort ? "{0}d {1}h" : "{0}d {1}hr", span.Days, span.Hours);
        }

        if (span.Hours > 0)
        {
            return Format(isShort ? "{0}h {1}m" : "{0}hr {1}min", span.Hours, span.Minutes);
        }

        if (span.Minutes > 0)
        {
            return Format(isShort ? "{0}m {1}s" : "{0}min {1}sec", span.Minutes, span.Seconds);
        }

        return Format(isShort ? "{0}s" : "{0}sec", span.Seconds);
    }

    /// <summary>The largest unit in words: "1 day", "3 days", "1 hour", "2 minutes", "1 seconds".</summary>
    public static string TimeFormatSingleElement(this TimeSpan span)
    {
        if (span.TotalDays >= 1)
        {
            return Format(span.TotalDays <= 1.1 ? "{0} day" : "{0} days", span.Days);
        }

        if (span.Hours > 0)
        {
            return Format(span.Hours == 1 ? "{0} hour" : "{0} hours", span.Hours);
        }

        if (span.Minutes > 0)
        {
            return Format(span.Minutes == 1 ? "{0} minute" : "{0} minutes", span.Minutes);
        }

        return Format("{0} seconds", span.Seconds);
    }

    /// <summary>
    /// Minutes and seconds: "1:30" for 90 s, "75:05" for 75 min 5 s. The minutes are whole and the seconds
    /// two digits: the fractional total minutes would read "1.5:30" for 90 s.
    /// </summary>
    public static string ShortTimeFormatColon(this TimeSpan span) => Format("{0}:{1:00}", (long)span.TotalMinutes, span.Seconds);

    /// <summary>The largest non-zero unit with its letter ("3d", "5h", "2m", "9s"); "0" for a zero span.</summary>
    public static string TimeFormatSingleElementShort(this TimeSpan span)
    {
        if (span.Days != 0)
        {
            return Format("{0}{1}", span.Days, "d");
        }

        if (span.Hours != 0)
        {
            return Format("{0}{1}", span.Hours, "h");
        }

        if (span.Minutes != 0)
        {
            return Format("{0}{1}", span.Minutes, "m");
        }

        if (span.Seconds != 0)
        {
            return Format("{0}{1}", span.Seconds, "s");
        }

        return Format("{0}{1}", 0, string.Empty);
    }

    private static string Format(string format, object a) => string.Format(CultureInfo.InvariantCulture, format, a);

    private static string Format(string format, object a, object b) => string.Format(CultureInfo.InvariantCulture, format, a, b);
}
