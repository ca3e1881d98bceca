namespace Game.Tests;

public sealed class GameOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = GameOptions.Parse(["--quit-after", "2.5", "--screenshot", "a.png", "--samples", "s", "--content-out", "c", "--sso-hosts", "h:1;g:2", "--package", "p"]);
        Assert.Equal(2.5, o.QuitAfter);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal("s", o.Samples);
        Assert.Equal("c", o.ContentOut);
        Assert.Equal("h:1;g:2", o.SsoHosts);
        Assert.Equal("p", o.Package);
        Assert.Null(GameOptions.Parse([]).QuitAfter);
    }

    [Theory]
    [InlineData("--quit-after")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--quit-after", "Infinity")]
    [InlineData("--screenshot", "--quit-after", "1")]
    [InlineData("--fullscreen")]
    public void Bad_arguments_are_refused(params string[] args) => Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));
}
