/*
 * Runs the web classes against a LoopbackServer whose answers come from Handle, chosen by path.
 * WebDownload and WebFetch are driven by Pump, which ticks the engine until a condition holds;
 * HttpRequest blocks its caller and needs no ticks. Handle runs on pool threads and leaves what
 * "/echo" received in the last fields, which tests read once the answer has arrived.
 */
using System.Net;
using System.Text;
using Engine.Web;

namespace Engine.Tests.Web;

public class WebTests : IDisposable
{
    /// <summary>
    /// 1,048,576 bytes, each the low eight bits of i × 7: 0, 7, 14 and so on, with i = 37 giving
    /// 259 - 256 = 3. Neighbouring bytes differ, so shifted data would show up.
    /// </summary>
    private static readonly byte[] Big = Enumerable.Range(0, 1 << 20).Select(i => (byte)(i * 7)).ToArray();
    private readonly LoopbackServer server;
    /// <summary>
    /// Starts at zero, so a "/stall" handler waits until Dispose releases it or its ten seconds run
    /// out.
    /// </summary>
    private readonly SemaphoreSlim stallRelease = new(0);
    private string? lastContentType;
    private byte[] lastBody = [];
    private string? lastMethod;
    private string? lastHeader;

    public WebTests()
    {
        EngineLoop.Reset();
        server = new LoopbackServer(Handle);
    }

    public void Dispose()
    {
        // Frees up to ten waiting handlers before the server goes, so they don't keep pool threads
        // for their full wait.
        stallRelease.Release(10);
        server.Dispose();
        EngineLoop.Reset();
    }

    private void Handle(HttpListenerContext ctx)
    {
        var path = ctx.Request.Url!.AbsolutePath;
        switch (path)
        {
            case "/text":
                LoopbackServer.Reply(ctx, 200, Encoding.UTF8.GetBytes("héllo wörld"), "text/plain; charset=utf-8");
                break;
            case "/big":
                LoopbackServer.Reply(ctx, 200, Big);
                break;
            case "/missing":
                LoopbackServer.Reply(ctx, 404, Encoding.UTF8.GetBytes("nope"), "text/plain");
                break;
            case "/stall":
                // Announces the full length but sends only 1000 bytes, flushed so that the client
                // sees them, and then holds the rest back.
                ctx.Response.ContentLength64 = Big.Length;
                ctx.Response.OutputStream.Write(Big, 0, 1000);
                ctx.Response.OutputStream.Flush();
                stallRelease.Wait(TimeSpan.FromSeconds(10));
                break;
            case "/echo":
                using (var ms = new MemoryStream())
                {
                    ctx.Request.InputStream.CopyTo(ms);
                    // The request is recorded before the reply is sent, so a test that has the
                    // answer finds these fields filled.
                    lastBody = ms.ToArray();
                }
                lastContentType = ctx.Request.ContentType;
                lastMethod = ctx.Request.HttpMethod;
                lastHeader = ctx.Request.Headers["X-Test"];
                LoopbackServer.Reply(ctx, 200, Encoding.UTF8.GetBytes("ok:" + lastMethod), "text/plain");
                break;
            default:
                LoopbackServer.Reply(ctx, 500, []);
                break;
        }
    }

    // Steps frames until the condition holds; bounded so a broken transfer fails instead of hanging.
    private static void Pump(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for the transfer");
            // Leaves the pool threads time to move data between frames; the tick then lets the
            // engine take up what has arrived.
            Thread.Sleep(2);
            EngineLoop.Tick(0.016f);
        }
    }

    [Fact]
    public void Text_download_completes_on_the_main_thread_with_decoded_text()
    {
        var d = WebDownload.ToText(server.BaseUrl + "text");
        int? thread = null;
        d.Completed += _ => thread = Environment.CurrentManagedThreadId;
        // Holds however quickly the server answers only because completion waits for a tick, which
        // also puts the callback on the ticking thread.
        Assert.False(d.IsDone);
        Pump(() => d.IsDone);
        Assert.Null(d.Error);
        Assert.Equal("héllo wörld", d.Text);
        Assert.Equal(200, d.StatusCode);
        Assert.Equal(1f, d.Progress);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void File_download_writes_every_byte_and_reports_sizes()
    {
        using var tmp = new Engine.Tests.Platform.TempFolder();
        var path = tmp.File("big_raw");
        // Old content shows that the download replaces the file and does not append to it.
        File.WriteAllText(path, "old");
        var d = WebDownload.ToFile(server.BaseUrl + "big", path);
        Pump(() => d.IsDone);
        Assert.Null(d.Error);
        Assert.Equal(Big, File.ReadAllBytes(path));
        Assert.Equal(Big.Length, d.BytesReceived);
        Assert.Equal(Big.Length, d.TotalBytes);
    }

    [Theory]
    [InlineData("missing", "404")]
    [InlineData("other", "500")]
    public void Non_2xx_answers_are_errors(string path, string code)
    {
        var d = WebDownload.ToText(server.BaseUrl + path);
        Pump(() => d.IsDone);
        Assert.Contains(code, d.Error);
        Assert.Null(d.Text);
        // Progress must stay off 1 on failure, so a full bar means success.
        Assert.NotEqual(1f, d.Progress);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("")]
    public void Non_http_addresses_fail_without_a_transfer(string url)
    {
        // ToText still returns an object, with the failure in Error, whereas HttpRequest.Create
        // answers the same address with null.
        var d = WebDownload.ToText(url);
        Pump(() => d.IsDone);
        Assert.NotNull(d.Error);
        Assert.Null(HttpRequest.Create(url));
    }

    [Fact]
    public void Unreachable_host_ends_with_an_error()
    {
        // A port that was just free: nobody listens there.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var d = WebDownload.ToText($"http://127.0.0.1:{port}/x");
        Pump(() => d.IsDone);
        Assert.NotNull(d.Error);
    }

    [Fact]
    public void Cancel_ends_a_stalled_download_with_an_error_and_partial_progress()
    {
        using var tmp = new Engine.Tests.Platform.TempFolder();
        var d = WebDownload.ToFile(server.BaseUrl + "stall", tmp.File("stall"));
        Pump(() => d.BytesReceived >= 1000);
        Assert.False(d.IsDone);
        // 1000 of 1,048,576 bytes is about 0.00095, inside this range.
        Assert.InRange(d.Progress, 0.0001f, 0.01f);
        d.Cancel();
        // Cancelling is a request; the download is pumped on until it reports its end.
        Pump(() => d.IsDone);
        Assert.Equal("Request aborted", d.Error);
    }

    [Fact]
    public void Get_keeps_bytes_and_the_body_of_an_error_answer()
    {
        var ok = WebFetch.Get(server.BaseUrl + "big").Send();
        // Unlike WebDownload.ToText, which leaves Text null on a 404, WebFetch keeps the body of
        // the error answer beside the error.
        var missing = WebFetch.Get(server.BaseUrl + "missing").Send();
        Pump(() => ok.IsDone && missing.IsDone);
        Assert.Null(ok.Error);
        Assert.Equal(Big, ok.Bytes);
        Assert.Equal(200, ok.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal("nope", missing.Text);
    }

    [Fact]
    public void Request_timeout_ends_a_stalled_get()
    {
        var r = WebFetch.Get(server.BaseUrl + "stall");
        // Far shorter than the server's ten second stall and Pump's fifteen second limit, so the
        // request's own timeout is what ends it.
        r.Timeout = TimeSpan.FromMilliseconds(200);
        r.Send();
        Pump(() => r.IsDone);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void A_routine_waits_on_a_request_it_yields()
    {
        var host = new GameObject("host").AddComponent<RoutineHost>();
        var r = WebFetch.Get(server.BaseUrl + "text");
        string? seen = null;
        host.StartCoroutine(Wait(r, t => seen = t));
        Pump(() => seen != null);
        Assert.Equal("héllo wörld", seen);
    }

    private static System.Collections.IEnumerator Wait(WebFetch r, Action<string> done)
    {
        // Yielding the sent request suspends the routine until the answer is in, so Text can be
        // read on the next line.
        yield return r.Send();
        done(r.Text);
    }

    /// <summary>
    /// Adds nothing to Behaviour; it only gives the test a component on which to start a coroutine.
    /// </summary>
    public sealed class RoutineHost : Behaviour
    {
    }

    [Fact]
    public void Multipart_post_sends_fields_and_file_in_order()
    {
        var form = new MultipartForm();
        form.AddField("uid", "42");
        form.AddField("localPath", "/tmp/ä.png");
        byte[] png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3];
        form.AddBinaryData("fileUpload", png, "fileUpload.png", "image/png");
        var r = WebFetch.Post(server.BaseUrl + "echo", form).Send();
        Pump(() => r.IsDone);
        Assert.Null(r.Error);
        Assert.Equal("ok:POST", r.Text);
        Assert.StartsWith("multipart/form-data; boundary=", lastContentType);
        // Latin-1 turns each byte into one character of the same value, so a body with binary data
        // can be searched as text. The UTF-8 "ä" becomes two characters, which is why the expected
        // path below is converted the same way.
        var body = Encoding.Latin1.GetString(lastBody);
        var uid = body.IndexOf("name=\"uid\"", StringComparison.Ordinal);
        var local = body.IndexOf("name=\"localPath\"", StringComparison.Ordinal);
        var file = body.IndexOf("name=\"fileUpload\"; filename=\"fileUpload.png\"", StringComparison.Ordinal);
        Assert.True(uid >= 0 && uid < local && local < file, body);
        Assert.Contains("Content-Type: image/png", body);
        Assert.Contains(Encoding.Latin1.GetString(png), body);
        Assert.Contains(Encoding.Latin1.GetString(Encoding.UTF8.GetBytes("/tmp/ä.png")), body);
    }

    [Fact]
    public async Task Blocking_request_sends_method_headers_and_body()
    {
        var req = HttpRequest.Create(server.BaseUrl + "echo")!;
        req.Method = "PUT";
        req.Headers["X-Test"] = "yes";
        req.Body = Encoding.UTF8.GetBytes("payload");
        req.ContentType = "text/plain";
        // GetResponse blocks until the answer is there, so it runs on a pool thread while the test
        // awaits it.
        var response = await Task.Run(req.GetResponse);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("ok:PUT", response.Text);
        Assert.Equal("PUT", lastMethod);
        Assert.Equal("yes", lastHeader);
        Assert.Equal("payload", Encoding.UTF8.GetString(lastBody));
        Assert.StartsWith("text/plain", response.Headers["content-type"]);
    }

    [Fact]
    public void Blocking_request_throws_for_non_2xx_and_time_out()
    {
        var missing = Assert.Throws<WebRequestException>(() => HttpRequest.Create(server.BaseUrl + "missing")!.GetResponse());
        Assert.Equal(404, missing.StatusCode);
        var stall = HttpRequest.Create(server.BaseUrl + "stall")!;
        stall.Timeout = 200;
        Assert.Throws<WebRequestException>(stall.GetResponse);
    }

    [Fact]
    public void Registered_prefix_creates_requests_for_matching_urls()
    {
        var prefix = server.BaseUrl + "special/";
        var made = 0;
        Assert.True(HttpRequest.RegisterPrefix(prefix, uri =>
        {
            made++;
            // CreateDefault skips the prefix lookup; Create would match this prefix again and call
            // the factory without end.
            var r = HttpRequest.CreateDefault(uri);
            r.Headers["X-Test"] = "factory";
            return r;
        }));
        // The same prefix in capitals counts as a duplicate and is refused, so prefixes are
        // compared without regard to case.
        Assert.False(HttpRequest.RegisterPrefix(prefix.ToUpperInvariant(), HttpRequest.CreateDefault));
        Assert.NotNull(HttpRequest.Create(prefix + "a"));
        Assert.Equal("factory", HttpRequest.Create(prefix + "b")!.Headers["X-Test"]);
        Assert.False(HttpRequest.Create(server.BaseUrl + "other")!.Headers.ContainsKey("X-Test"));
        // Only the "a" and "b" addresses went through the factory; "other" lies outside the
        // prefix.
        Assert.Equal(2, made);
    }
}
