/*
 * Pins down how the sign-on answer is parsed from JSON: which values arrive, what absent members
 * become, and which texts are refused with a FormatException.
 */
using Host.Boot.SignOn;

namespace Host.Boot.Tests;

public class AnswerTests
{
    [Fact]
    public void Every_field_is_read_by_name_and_unknown_ones_ignored()
    {
        var a = GameStart.JsonObject.Parse("""
            {"succ":true,"err":0,"bd_url":"http://c1/;http://c2/","s_url":"127.0.0.1:9722","uid":9007199254740993,
             "au_k":"key","s_h_url":"http://n","up_icon":"http://u","down_icon":"http://d","ext0":"x",
             "c_d_url":"","err_t":60,"mf_d":"AAEC","vq_uid":"v","pay_url":"p","crn":true,"sid":7,"feed_url":"http://f",
             "unknown":{"deep":[1,2,3]}}
            """);
        Assert.True(a.succ);
        Assert.Equal("http://c1/;http://c2/", a.bd_url);
        Assert.Equal("127.0.0.1:9722", a.s_url);
        // 9007199254740993 is 2^53 + 1, which a double cannot hold. Reading the id by way of a
        // floating-point number would give a neighbouring value and fail here.
        Assert.Equal(9007199254740993L, a.uid);
        Assert.Equal("key", a.au_k);
        // A member that is present but empty stays an empty string, while a missing one is null,
        // as the next test shows.
        Assert.Equal("", a.c_d_url);
        Assert.Equal(60, a.err_t);
        Assert.Equal("AAEC", a.mf_d);
        Assert.True(a.crn);
        Assert.Equal(7, a.sid);
        Assert.Equal("http://f", a.feed_url);
        // The text form must leave the auth key out, so that printing an answer does not reveal
        // it.
        Assert.DoesNotContain("key", a.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Missing_fields_keep_their_defaults()
    {
        var a = GameStart.JsonObject.Parse("""{"succ":false,"err":215,"err_t":60}""");
        Assert.False(a.succ);
        Assert.Equal(HttpProtocol.ErrorServerVelmoClosed, a.err);
        Assert.Equal(60, a.err_t);
        Assert.Null(a.c_d_url);
        Assert.Null(a.bd_url);
        Assert.Equal(0, a.uid);
        Assert.False(a.crn);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"succ\":true")]
    [InlineData(null)]
    public void Non_json_answers_raise_a_format_error(string? text) =>
        Assert.Throws<FormatException>(() => GameStart.JsonObject.Parse(text));
}
