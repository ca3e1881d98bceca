/*
 * Runs Lua snippets against the bound download API to check what a script can do with an HTTP
 * request. One test goes the whole way against a local content server: set method and header,
 * start, poll keepWaiting, read the answer. The other checks that further request members stay out
 * of a script's reach. The engine loop is reset before and after each test.
 */
using DevServer.Content;
using Engine;
using Host.Content.Downloads;
using Host.Script;

namespace Host.Content.Tests.Downloads;

/// <summary>The scripts' HTTP request as a script reaches it: method and headers, start, wait, answer; never the blocking exchange.</summary>
public sealed class ScriptHttpTests : IDisposable
{
    private readonly ScriptState lua;

    public ScriptHttpTests()
    {
        EngineLoop.Reset();
        lua = new(("Downloads", DownloadSetup.BindDownloads));
    }

    public void Dispose()
    {
        lua.Dispose();
        EngineLoop.Reset();
    }

    private static (object? Result, LuaScriptError? Error) Run(string source) => ScriptState.Run(source);

    [Fact]
    public void A_script_sets_the_method_and_a_header_starts_the_request_and_reads_the_answer()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("hello"), "héllo");
        using var server = new ContentServer(folder.Root, 1);
        // r is a Lua global, so the later Run calls can poll and read the same request.
        Assert.Null(Run($$"""
            r = MyHttpWebResponse("{{server.BaseUrl(0)}}hello")
            r.Request.Method = "GET"
            r.Request.Headers:Add("X-Game", "1")
            r:Start()
            """).Error);
        Assert.True(SpinWait.SpinUntil(() => Run("return r.keepWaiting").Result is false, TimeSpan.FromSeconds(20)));
        Assert.Equal("true héllo", Run("return tostring(r.Success) .. ' ' .. r.Result").Result);
        // A file URL still yields an object, but its Request is nil, so a script has nothing to
        // configure.
        Assert.Equal(true, Run("""return MyHttpWebResponse("file:///etc/passwd").Request == nil""").Result);
    }

    // The request's own exchange (blocking) and its body, type and time limit are not the script's.
    [Theory]
    [InlineData("GetResponse")]
    [InlineData("Body")]
    [InlineData("Timeout")]
    [InlineData("RequestUri")]
    public void The_request_shows_only_its_method_and_headers(string member)
    {
        // A nil value and a script error both count as hidden. The request is never started, so
        // nothing needs to listen at this address.
        var (result, error) = Run("""return MyHttpWebResponse("http://127.0.0.1:9/x").Request.""" + member);
        Assert.True(result == null || error != null, member + " reached: " + result);
    }
}
