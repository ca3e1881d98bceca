using Host.Core.Data;

namespace Host.Script.Tests;

/// <summary>The date helpers as scripts reach them after a normal start, in a zone that is not UTC.</summary>
public sealed class DateTimeBindingTests : LuaTestBase
{
    private readonly string? zone = Environment.GetEnvironmentVariable("TZ");
    private readonly Func<DateTimeOffset> clock = DateTimeUtility.UtcNow;

    public DateTimeBindingTests()
    {
        // India: +05:30 all year, so the half hour shows a wrong offset at once.
        Environment.SetEnvironmentVariable("TZ", "Asia/Kolkata");
        TimeZoneInfo.ClearCachedData();
        StartAndInitiate();
    }

    public override void Dispose()
    {
        Environment.SetEnvironmentVariable("TZ", zone);
        TimeZoneInfo.ClearCachedData();
        DateTimeUtility.UtcNow = clock;
        base.Dispose();
    }

    [Theory]
    [InlineData("return DateTimeUtility.ConvertToLocalTime(0)", "01-01 05:30")]
    [InlineData("return DateTimeUtility.ConvertToLocalTime(1719835200)", "07-01 17:30")]
    [InlineData("return tostring(DateTimeUtility.ConvertToUTCTime(1970, 1, 1, 5, 30, 0))", "0")]
    [InlineData("return tostring(DateTimeUtility.ConvertToUTCTime(2024, 7, 1, 17, 30, 0))", "1719835200")]
    public void ScriptsConvertInTheLocalZone(string source, string expected)
    {
        Assert.Equal(expected, Eval(source));
    }

    [Fact]
    public void PassedTimeCountsFromNow()
    {
        DateTimeUtility.UtcNow = () => DateTimeOffset.FromUnixTimeSeconds(1719835200);

        Assert.Equal(100L, Eval("return DateTimeUtility.PassedTime(1719835100)"));
        Assert.Equal(-60L, Eval("return DateTimeUtility.PassedTime(1719835260)"));
    }
}
