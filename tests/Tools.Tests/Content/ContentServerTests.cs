/*
 * Runs the development content and image servers in process on real sockets and checks what
 * clients receive. Each test gets its own temporary folder with a login file and one patch, and
 * starts a server on it. Most tests go through a shared HttpClient; those that care about exact
 * request paths, framing or connection reuse speak HTTP over a TcpClient, with ReadCount and
 * ReadChunked taking the bodies apart.
 */
using System.Net.Sockets;
using System.Text;
using DevServer.Content;
using DevServer.Images;

namespace Tools.Tests.Content;

public sealed class ContentServerTests : IDisposable
{
    private static readonly HttpClient client = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own folder, which
    /// Dispose deletes.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("devserver-").FullName;

    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Patches"));
        File.WriteAllBytes(Path.Combine(root, "login"), Body);
        File.WriteAllBytes(Path.Combine(root, "Patches", "abc"), [9, 9]);
    }

    /// <summary>
    /// The cast wraps at 256, so the values run 0 to 255 over and over and the last one, from 999,
    /// is 231.
    /// </summary>
    private static byte[] Body { get; } = [.. Enumerable.Range(0, 1000).Select(i => (byte)i)];

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Sends the target exactly as written and returns the status line. HttpClient would not do
    /// here, because Uri collapses dot segments before the request leaves. A connection closed
    /// without an answer gives an empty string, which fails the caller's assertion.
    /// </summary>
    private static async Task<string> RawGet(ContentServer server, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET " + target + " HTTP/1.1\r\nHost: x\r\n\r\n"));
        using var reader = new StreamReader(stream);
        return await reader.ReadLineAsync() ?? "";
    }

    [Fact]
    public async Task Serves_the_folder_under_every_base_and_records_requests()
    {
        using var server = new ContentServer(root, 3);
        Assert.Equal(3, server.BaseUrls.Count);
        foreach (var b in server.BaseUrls)
        {
            Assert.Equal(Body, await client.GetByteArrayAsync(b + "login"));
        }
        Assert.Equal([9, 9], await client.GetByteArrayAsync(server.BaseUrl(1) + "Patches/abc"));
        // The loop asked bases 0, 1 and 2 in turn and the patch request went to base 1; the login
        // count below leaves that fourth request out.
        Assert.Equal([0, 1, 2, 1], server.Requests.Select(r => r.BaseIndex));
        Assert.Equal(3, server.CountRequests("login"));
    }

    [Theory]
    [InlineData(true, "Transfer-Encoding: chunked")]
    [InlineData(false, "Content-Length: 1000")]
    public async Task One_connection_carries_several_answers_chunked_or_sized(bool chunked, string framing)
    {
        using var server = new ContentServer(root, 1) { Chunked = chunked };
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        var stream = tcp.GetStream();
        // Two requests sent at once (pipelined), answered in order on the same connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /cdn0/login HTTP/1.1\r\nHost: x\r\n\r\nGET /cdn0/Patches/abc HTTP/1.1\r\nHost: x\r\n\r\n"));
        // Latin-1 maps each byte to one character and back, so the same reader can take header
        // lines and binary bodies without losing bytes.
        using var reader = new StreamReader(stream, Encoding.Latin1);
        for (var answer = 0; answer < 2; answer++)
        {
            Assert.Equal("HTTP/1.1 200 OK", await reader.ReadLineAsync());
            var head = new List<string>();
            // An empty line ends the head; the loop also stops on null, when the connection has
            // closed.
            for (var line = await reader.ReadLineAsync(); !string.IsNullOrEmpty(line); line = await reader.ReadLineAsync())
            {
                head.Add(line);
            }
            Assert.DoesNotContain("Connection: close", head);
            // "Content-Length:" is 15 characters long, and int.Parse accepts the space left before
            // the number.
            var body = chunked ? await ReadChunked(reader) : await ReadCount(reader, int.Parse(head.Single(h => h.StartsWith("Content-Length:", StringComparison.Ordinal))[15..]));
            Assert.Equal(answer == 0 ? Body : [9, 9], body);
            if (answer == 0)
            {
                // The expected length of 1000 fits Body only, so the two-byte second answer is not
                // held to it.
                Assert.Contains(framing, head);
            }
        }
        Assert.Equal(1, server.ConnectionCount);
    }

    private static async Task<byte[]> ReadCount(StreamReader reader, int count)
    {
        var chars = new char[count];
        var have = 0;
        while (have < count)
        {
            // A read may return fewer characters than asked for, so the loop goes on filling from
            // where the last one stopped.
            have += await reader.ReadAsync(chars.AsMemory(have));
        }
        return Encoding.Latin1.GetBytes(chars);
    }

    private static async Task<byte[]> ReadChunked(StreamReader reader)
    {
        var body = new List<byte>();
        while (true)
        {
            // The size is hexadecimal and anything after a semicolon is an extension: "3e8" and
            // "3e8;x" both announce 1000 bytes.
            var size = Convert.ToInt32((await reader.ReadLineAsync())!.Split(';')[0], 16);
            if (size == 0)
            {
                // The zero-size chunk is followed by an empty line. It has to be consumed too, or
                // the next answer on the connection would start with it.
                Assert.Equal("", await reader.ReadLineAsync());
                return [.. body];
            }
            body.AddRange(await ReadCount(reader, size));
            // ReadCount stops right after the data, so what remains of this line is its bare line
            // end.
            Assert.Equal("", await reader.ReadLineAsync());
        }
    }

    [Theory]
    [InlineData("/cdn0/../secret")]
    [InlineData("/cdn0/%2e%2e/secret")]
    [InlineData("/cdn9/login")]
    [InlineData("/other/login")]
    [InlineData("/cdn0/missing")]
    public async Task Paths_outside_the_folder_or_the_bases_are_not_found(string target)
    {
        // The file really exists next to the served folder, so a path that climbed out would find
        // it and not give 404 by accident.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "secret"), "no");
        using var server = new ContentServer(root, 1);
        Assert.StartsWith("HTTP/1.1 404", await RawGet(server, target));
    }

    [Fact]
    public async Task Faults_apply_to_their_path_base_and_count()
    {
        using var server = new ContentServer(root, 2);
        // Both faults match the first request, yet each request uses up one: the first gets the
        // 404, the second the replacement bytes, and the third the real file.
        server.AddFault(new ContentFault("login", FaultKind.NotFound, Times: 1, BaseIndex: 0));
        server.AddFault(new ContentFault("login", FaultKind.WrongBytes, Times: 1) { Replacement = [1, 2, 3] });
        var first = await client.GetAsync(server.BaseUrl(0) + "login");
        Assert.Equal(404, (int)first.StatusCode);
        Assert.Equal([1, 2, 3], await client.GetByteArrayAsync(server.BaseUrl(0) + "login"));
        Assert.Equal(Body, await client.GetByteArrayAsync(server.BaseUrl(0) + "login"));
    }

    [Theory]
    [InlineData(FaultKind.DropMidBody)]
    [InlineData(FaultKind.Stall)]
    public async Task Cut_and_stalled_bodies_never_complete(FaultKind kind)
    {
        using var server = new ContentServer(root, 1);
        server.AddFault(new ContentFault("login", kind));
        // One second ends the stalled request long before the client's own 20-second limit. A
        // dropped connection and a cancellation raise different exception types, hence ThrowsAny.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        await Assert.ThrowsAnyAsync<Exception>(() => client.GetByteArrayAsync(server.BaseUrl(0) + "login", cancel.Token));
    }

    [Fact]
    public async Task Slow_body_arrives_whole_and_flipped_bytes_differ()
    {
        using var server = new ContentServer(root, 1) { SlowChunk = 100, SlowDelay = TimeSpan.FromMilliseconds(5) };
        server.AddFault(new ContentFault("login", FaultKind.SlowBody, Times: 1));
        // Without a Replacement the wrong bytes keep the length of the file, so a length check
        // alone would not notice them.
        server.AddFault(new ContentFault("login", FaultKind.WrongBytes, Times: 1));
        Assert.Equal(Body, await client.GetByteArrayAsync(server.BaseUrl(0) + "login"));
        var wrong = await client.GetByteArrayAsync(server.BaseUrl(0) + "login");
        Assert.Equal(Body.Length, wrong.Length);
        Assert.NotEqual(Body, wrong);
    }

    [Fact]
    public async Task Image_server_keeps_multipart_uploads_and_refuses_bad_forms()
    {
        using var server = new ImageServer(root);
        using var form = new MultipartFormDataContent
        {
            { new StringContent("7"), "uid" },
            { new StringContent("me.png"), "localPath" },
            { new ByteArrayContent([5, 6]), "fileUpload", "fileUpload.png" },
        };
        Assert.True((await client.PostAsync(server.UploadUrl, form)).IsSuccessStatusCode);
        var up = Assert.Single(server.Uploads);
        Assert.Equal(("7", "me.png", "fileUpload.png"), (up.Uid, up.LocalPath, up.FileName));
        Assert.Equal([5, 6], up.Data);

        // This form has neither localPath nor fileUpload and must be answered with 400.
        using var missing = new MultipartFormDataContent { { new StringContent("7"), "uid" } };
        Assert.Equal(400, (int)(await client.PostAsync(server.UploadUrl, missing)).StatusCode);
    }
}
