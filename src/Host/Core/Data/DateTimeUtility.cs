using System.Globalization;

namespace Host.Core.Data;

/// <summary>Date conversions for scripts; all count whole seconds from 1970-01-01 00:00:00 UTC.</summary>
public static class DateTimeUtility
{
    /// <summary>Clock behind <see cref="PassedTime"/>; tests replace it.</summary>
    internal static Func<DateTimeOffset> UtcNow { get; set; } = () => DateTimeOffset.UtcNow;

    /// <summary>The instant epoch + <paramref name="seconds"/> in the local time zone, as "MM-dd HH:mm".</summary>
    /// <exception cref="ArgumentOutOfRangeException">The instant lies outside the calendar.</exception>
    public static string ConvertToLocalTime(long seconds)
    {
        var local = DateTimeOffset.FromUnixTimeSeconds(seconds).ToLocalTime();
        return local.ToString("MM-dd HH:mm", CultureInfo.InvariantCulture);
    }

    /// <summary>Seconds from the instant epoch + <paramref name="seconds"/> to now, truncated; negative for the future.</summary>
    public static int PassedTime(long seconds)
    {
        double passed = UtcNow().ToUnixTimeMilliseconds() / 1000.0 - seconds;
        return (int)Math.Clamp(Math.Truncate(passed), int.MinValue, int.MaxValue);
    }

    /// <summary>The local calendar time given, converted to UTC, as seconds since the epoch.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A field is out of its range (month 13, day 32, …).</exception>
    public static long ConvertToUTCTime(int year, int month, int day, int hour, int minute, int second)
    {
        var local = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Unspecified);
        // A time in a daylight-saving gap gets the zone's standard offset instead of failing.
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        return new DateTimeOffset(local, offset).ToUnixTimeSeconds();
    }
}
