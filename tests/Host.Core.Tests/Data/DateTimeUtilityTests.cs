/*
 * Pins the conversions between Unix seconds and local time without assuming the time zone of the
 * machine.
 */
using Host.Core.Data;

namespace Host.Core.Tests.Data;

public class DateTimeUtilityTests
{
    [Fact]
    public void PassedTimeCountsWholeSecondsToNow()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Each upper bound leaves one second for the clock to tick between the two readings.
        Assert.InRange(DateTimeUtility.PassedTime(now), 0, 1);
        Assert.InRange(DateTimeUtility.PassedTime(now - 100), 100, 101);
        Assert.InRange(DateTimeUtility.PassedTime(now + 100), -100, -99);
    }

    [Fact]
    public void UtcOfLocalEpochIsMinusZoneOffset()
    {
        // Local midnight at UTC+2 falls two hours before the UTC epoch, giving -7200.
        var offset = TimeZoneInfo.Local.GetUtcOffset(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified));
        Assert.Equal(-(long)offset.TotalSeconds, DateTimeUtility.ConvertToUTCTime(1970, 1, 1, 0, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeUtility.ConvertToUTCTime(2024, 13, 1, 0, 0, 0));
    }

    [Fact]
    public void LocalTimeRoundTrips()
    {
        long seconds = DateTimeUtility.ConvertToUTCTime(2024, 3, 7, 21, 5, 59);
        // The text drops the year and the 59 seconds without rounding up.
        Assert.Equal("03-07 21:05", DateTimeUtility.ConvertToLocalTime(seconds));
    }
}
