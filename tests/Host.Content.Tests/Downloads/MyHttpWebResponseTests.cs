/*
 * Checks that MyHttpWebResponse stops waiting in every case tried here: a refused connection, a
 * served text and an address that is not HTTP. The outcome is read from Success and Result once
 * keepWaiting turns false.
 */
using System.Net;
using System.Net.Sockets;
using DevServer.Content;
using Host.Content.Downloads;

namespace Host.Content.Tests.Downloads;

public sealed class MyHttpWebResponseTests
{
    private static void Wait(MyHttpWebResponse r) => Assert.True(SpinWait.SpinUntil(() => !r.keepWaiting, TimeSpan.FromSeconds(20)));

    [Fact]
    public void Unreachable_host_ends_unsuccessful_with_the_failure_text()
    {
        int port;
        // Binding to port 0 lets the system pick a free port. The listener is closed again at the
        // end of the block, so nothing should answer there.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var r = new MyHttpWebResponse("http://127.0.0.1:" + port + "/x");
        Assert.NotNull(r.Request);
        r.Start();
        Wait(r);
        Assert.False(r.Success);
        Assert.False(string.IsNullOrEmpty(r.Result));
    }

    [Fact]
    public void Body_is_read_as_text_and_a_non_http_address_fails()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("hello"), "héllo");
        using var server = new ContentServer(folder.Root, 1);
        var r = new MyHttpWebResponse(server.BaseUrl(0) + "hello");
        r.Start();
        Wait(r);
        Assert.True(r.Success, r.Result);
        Assert.Equal("héllo", r.Result);

        var bad = new MyHttpWebResponse("file:///etc/passwd");
        // No request exists for this address, yet Start must still end the wait or callers would
        // hang.
        Assert.Null(bad.Request);
        bad.Start();
        Wait(bad);
        Assert.False(bad.Success);
    }
}
