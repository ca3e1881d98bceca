/*
 * Checks how GameOptions.Parse turns argument arrays into option values, a start text for scripts
 * or an ArgumentException, and which exit code Program.Main gives for them. The refusal tests also
 * compare message texts, so the wording is part of what is kept. Only the help test goes through
 * Program.Main, and it does so inside the test process, so its cases must end before a window
 * opens.
 */
namespace Game.Tests;

public sealed class GameOptionsTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // --sso-hosts is refused without a package folder, so --package has to be in this list
        // too.
        var o = GameOptions.Parse(["--quit-after", "2.5", "--screenshot", "a.png", "--samples", "s", "--content-out", "c", "--sso-hosts", "h:1;g:2", "--package", "p"]);
        Assert.Equal(2.5, o.QuitAfter);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal("s", o.Samples);
        Assert.Equal("c", o.ContentOut);
        Assert.Equal("h:1;g:2", o.SsoHosts);
        Assert.Equal("p", o.Package);
        Assert.Null(GameOptions.Parse([]).QuitAfter);
    }

    /// <summary>
    /// NaN and Infinity are valid doubles in .NET, so a successful number parse is not enough. An
    /// option name is not taken as the value of the option before it, and scene names are
    /// case-sensitive: "World" fails here, "world" passes below.
    /// </summary>
    [Theory]
    [InlineData("--quit-after")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--quit-after", "Infinity")]
    [InlineData("--screenshot", "--quit-after", "1")]
    [InlineData("--fullscreen")]
    [InlineData("--scene")]
    [InlineData("--scene", "market")]
    [InlineData("--scene", "World")]
    public void Bad_arguments_are_refused(params string[] args) => Assert.Throws<ArgumentException>(() => GameOptions.Parse(args));

    /// <summary>
    /// The text has a fixed order: --tour given first still yields "scene=world;tour=1". Without
    /// either option it is null, not empty.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("scene=battle", "--scene", "battle")]
    [InlineData("scene=tutorial", "--scene", "tutorial")]
    [InlineData("tour=1", "--tour")]
    [InlineData("scene=world;tour=1", "--tour", "--scene", "world")]
    public void The_start_scene_and_tour_reach_the_scripts_as_one_text(string? expected, params string[] args) =>
        Assert.Equal(expected, GameOptions.Parse(args).ScriptStart);

    /// <summary>
    /// An empty variable counts as unset.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("/opt/game/package", true)]
    public void Real_services_without_a_package_folder_are_refused_unless_the_environment_names_one(string? variable, bool accepted)
    {
        string[] args = ["--sso-hosts", "h:1"];
        if (accepted)
        {
            Assert.Equal("h:1", GameOptions.Parse(args, variable).SsoHosts);
        }
        else
        {
            Assert.StartsWith("--sso-hosts: needs --package", Assert.Throws<ArgumentException>(() => GameOptions.Parse(args, variable)).Message, StringComparison.Ordinal);
        }
        // The option wins over the variable: with /opt/game/package set, Package is still "p".
        Assert.Equal("p", GameOptions.Parse([.. args, "--package", "p"], variable).Package);
    }

    /// <summary>
    /// Arguments are read from the left, so the valid "--quit-after 1" passes before -x is named.
    /// After --package, --help counts as a missing value, not as a request for help.
    /// </summary>
    [Theory]
    [InlineData("unknown option: --fullscreen", "--fullscreen")]
    [InlineData("unknown option: -x", "--quit-after", "1", "-x")]
    [InlineData("--quit-after: 'soon' is not a number of seconds", "--quit-after", "soon")]
    [InlineData("--screenshot: needs a value", "--screenshot")]
    [InlineData("--package: needs a value", "--package", "--help")]
    public void A_refusal_names_the_option(string message, params string[] args) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => GameOptions.Parse(args)).Message);

    /// <summary>
    /// --help wins over an unknown option that follows it, so the third case exits with 0 despite
    /// --bogus.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(0, "-h")]
    [InlineData(0, "--quit-after", "1", "--help", "--bogus")]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--quit-after", "x")]
    public void Help_exits_0_before_any_window_and_bad_arguments_exit_2(int code, params string[] args)
    {
        Assert.True(GameOptions.Parse(["-h"]).Help);
        Assert.Equal(code, Program.Main(args));
    }
}
