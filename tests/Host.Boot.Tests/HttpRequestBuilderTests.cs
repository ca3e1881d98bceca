/*
 * Pins the exact URL text that HttpRequestBuilder makes from a base, a path and parameters added
 * one at a time. Each test starts from a new builder and compares the finished URL, or expects an
 * exception when a key repeats. Base and path are joined as given, so the base brings its own
 * trailing slash.
 */
using Host.Boot.SignOn;

namespace Host.Boot.Tests;

public class HttpRequestBuilderTests
{
    [Fact]
    public void No_parameters_gives_base_and_path_only()
    {
        Assert.Equal("http://h:1/api2/ssoGetServerList", new HttpRequestBuilder("http://h:1/api2/", "ssoGetServerList").GetWholeUrl());
        var b = new HttpRequestBuilder("http://h/", "p");
        // A null value adds no pair, so with nothing else added even the "?" must be absent.
        b.AddURlParam("x", null);
        Assert.Equal("http://h/p", b.GetWholeUrl());
    }

    [Fact]
    public void Null_values_are_skipped_empty_ones_kept_in_order()
    {
        var b = new HttpRequestBuilder("http://h/", "p");
        b.AddURlParam("a", "1");
        b.AddURlParam("skip", null);
        b.AddURlParam("e", "");
        b.AddURlParam("z", "2");
        Assert.Equal("http://h/p?a=1&e=&z=2", b.GetWholeUrl());
    }

    [Fact]
    public void A_key_added_twice_raises()
    {
        var b = new HttpRequestBuilder("http://h/", "p");
        b.AddURlParam("a", "1");
        Assert.Throws<InvalidOperationException>(() => b.AddURlParam("a", "2"));
    }

    [Theory]
    [InlineData("a&b=c")]
    [InlineData("1+1 = 2")]
    [InlineData("k;12?#/%")]
    [InlineData("العربية 😀")]
    [InlineData("-_.~AZaz09")]
    public void Values_are_percent_encoded_and_decode_unchanged(string value)
    {
        var b = new HttpRequestBuilder("http://h/", "p");
        b.AddURlParam("v", value);
        b.AddURlParam("w", "x");
        var url = b.GetWholeUrl();
        var query = new Uri(url).Query.TrimStart('?').Split('&');
        // An unescaped "a&b=c" would split here into three pieces: "v=a", "b=c" and "w=x".
        Assert.Equal(2, query.Length);
        Assert.Equal("v=" + Uri.EscapeDataString(value), query[0]);
        Assert.Equal(value, Uri.UnescapeDataString(query[0][2..]));
        Assert.DoesNotContain(' ', url);
    }
}
