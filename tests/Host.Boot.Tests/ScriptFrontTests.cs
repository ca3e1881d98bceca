/*
 * Runs small Lua sources against the bound GameStart and ImageResGroup members and checks both
 * what scripts can reach and what they cannot. The ScriptState field sets up the bindings, while
 * Run goes through the static ScriptState.Run, which returns a script failure as a value instead
 * of throwing. Lua globals last from one Run to the next within a test, so a later source can read
 * what an earlier one stored.
 */
using Engine;
using Engine.Diagnostics;
using Host.Content.Downloads;
using Host.Script;

namespace Host.Boot.Tests;

/// <summary>The boot object's and the picture groups' script-facing members as a script reaches them, and nothing more.</summary>
public sealed class ScriptFrontTests : IDisposable
{
    private readonly BootFixture f = new();
    private readonly ScriptState lua = new(("Boot", GameStartScripts.Bind), ("Res", DownloadSetup.BindRes));

    public void Dispose()
    {
        lua.Dispose();
        f.Dispose();
    }

    private static (object? Result, LuaScriptError? Error) Run(string source) => ScriptState.Run(source);

    [Fact]
    public void Scripts_reach_the_boot_objects_bound_members()
    {
        Assert.Equal("Main|GATracker", Run("return GameStart.MainGOName .. '|' .. GameStart.GATrackerName").Result);
        Assert.Null(Run("GameStart.ChangeAccount('script-key', 77)").Error);
        Assert.Equal(77, BaseDefine.UserId);
        Assert.Null(Run("errors = {} GameStart.CaptureError(function(t) errors[#errors + 1] = t end)").Error);
        LogSink.Write(LogLevel.Error, "broke");
        // The captured text is read only after a tick has given the boot object a chance to hand
        // the logged error to the script's function.
        EngineLoop.Tick(0.02f);
        Assert.Equal("broke", Run("return table.concat(errors, ',')").Result);
        GameStart.RestartGame(); // drops the capture
    }

    // The boot object's collaborators, sign-on state and settings stay with the host.
    [Theory]
    [InlineData("Services")]
    [InlineData("Instance")]
    [InlineData("RequestTimeout")]
    [InlineData("OnLogMessage")]
    [InlineData("AppKey")]
    public void Host_side_members_of_the_boot_object_are_not_reachable(string member)
    {
        var (result, error) = Run("return GameStart." + member);
        // An unbound member may read as nil or raise an error; either counts as unreachable.
        Assert.True(result == null || error != null, member + " reached: " + result);
    }

    [Fact]
    public void Scripts_cut_a_picture_list_into_runs()
    {
        var (result, error) = Run("""
            local g = ImageResGroup({ "a", "b", "c", "d", "e", "f" }, 2)
            return g.Groups * 10 + g.Frames
            """);
        Assert.Null(error);
        // Six names cut with 2 give 2 groups of 3 frames, so 2 * 10 + 3 = 23.
        Assert.Equal(23L, Convert.ToInt64(result, System.Globalization.CultureInfo.InvariantCulture));
    }
}
