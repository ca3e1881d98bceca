/*
 * Talks over HTTP to a sign-on server on the loopback address and checks its JSON answers, its
 * stored accounts and its deliberate failure modes. Each test gets a fresh server from the field
 * initializer, and Dispose stops it. Tests send queries through Ask, which returns the parsed
 * answer, and use the raw client where the reply is not JSON or never comes. Mode and the error
 * settings are changed on the running server and apply to the next request.
 */
using System.Net;
using System.Text.Json;
using DevServer.SignOn;

namespace Tools.Tests.SignOn;

public sealed class SignOnServerTests : IDisposable
{
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// In base64 the byte 250 makes a '+' (its top six bits are 62), so the manifest check covers a
    /// character that JSON writers may escape. The null download address is why c_d_url must be
    /// absent from the answer.
    /// </summary>
    private readonly SignOnServer server = new(new SignOnOptions
    {
        ContentBase = "http://127.0.0.1:1/a/;http://127.0.0.1:2/b/",
        GameServer = "127.0.0.1:9722",
        ManifestData = [1, 2, 3, 250],
        ClientDownloadUrl = null,
    });

    public void Dispose() => server.Dispose();

    private Task<JsonElement> Ask(string authKey = "") => Ask(server, authKey);

    /// <summary>
    /// The key is escaped so that it stays one query value. Clone detaches the element from its
    /// JsonDocument, so it can outlive this method.
    /// </summary>
    private static async Task<JsonElement> Ask(SignOnServer server, string authKey)
    {
        var text = await http.GetStringAsync(server.BaseUrl + "ssoGetServerList?au_k=" + Uri.EscapeDataString(authKey) + "&v=1.1.37&ch=vesk_google&dev_id=d&dev_id2=e&bd_t=2");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public async Task A_new_device_gets_an_account_and_a_known_key_keeps_it()
    {
        // An empty key stands for a device that has no account yet; crn is true only in the answer
        // that creates one.
        var first = await Ask();
        Assert.True(first.GetProperty("succ").GetBoolean());
        Assert.Equal("http://127.0.0.1:1/a/;http://127.0.0.1:2/b/", first.GetProperty("bd_url").GetString());
        Assert.Equal("127.0.0.1:9722", first.GetProperty("s_url").GetString());
        Assert.Equal(Convert.ToBase64String(new byte[] { 1, 2, 3, 250 }), first.GetProperty("mf_d").GetString());
        Assert.True(first.GetProperty("crn").GetBoolean());
        var key = first.GetProperty("au_k").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", key);
        var uid = first.GetProperty("uid").GetInt64();
        Assert.False(first.TryGetProperty("c_d_url", out _));

        var again = await Ask(key);
        Assert.Equal(uid, again.GetProperty("uid").GetInt64());
        Assert.Equal(key, again.GetProperty("au_k").GetString());
        Assert.False(again.GetProperty("crn").GetBoolean());

        // A key the server does not know is no error: it leads to a different account.
        var unknown = await Ask("forged");
        Assert.NotEqual(uid, unknown.GetProperty("uid").GetInt64());

        // Requests keeps queries in arrival order, with names in the order sent. An empty value
        // reads as "", a name that was not sent as null.
        var r = server.Requests[0];
        Assert.Equal(["au_k", "v", "ch", "dev_id", "dev_id2", "bd_t"], r.Query.Select(p => p.Key));
        Assert.Equal("", r["au_k"]);
        Assert.Null(r["rl_in"]);
    }

    [Fact]
    public async Task Accounts_kept_in_a_file_are_known_to_the_next_run()
    {
        var file = Path.Combine(Path.GetTempPath(), "gh-accounts-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // The first line does not have the form of an account and must be skipped without
            // losing the second. New ids continue from the highest one kept, so 1000040 is
            // followed by 1000041.
            File.WriteAllText(file, "not a line\nold-key 1000040\n");
            string key;
            long uid;
            // This server is disposed before the next one opens the same file, so the second can
            // know the new account only from what was saved.
            using (var first = new SignOnServer(new SignOnOptions { AccountsFile = file }))
            {
                var answer = await Ask(first, "");
                (key, uid) = (answer.GetProperty("au_k").GetString()!, answer.GetProperty("uid").GetInt64());
                Assert.Equal(1000041, uid); // after the highest kept id
            }
            using var next = new SignOnServer(new SignOnOptions { AccountsFile = file });
            foreach (var (k, id) in new[] { (key, uid), ("old-key", 1000040L) })
            {
                var again = await Ask(next, k);
                Assert.False(again.GetProperty("crn").GetBoolean());
                Assert.Equal(id, again.GetProperty("uid").GetInt64());
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(214, 0, null)]
    [InlineData(215, 60, null)]
    [InlineData(203, 0, "https://store.test/app")]
    [InlineData(500, 0, null)]
    public async Task Error_mode_answers_the_chosen_code(int code, int time, string? download)
    {
        server.Mode = SignOnMode.Error;
        server.ErrorCode = code;
        server.ErrorTime = time;
        server.Options.ClientDownloadUrl = download;
        var a = await Ask();
        Assert.False(a.GetProperty("succ").GetBoolean());
        Assert.Equal(code, a.GetProperty("err").GetInt32());
        Assert.Equal(time, a.GetProperty("err_t").GetInt32());
        // A null address must leave the field out altogether, so a missing field is compared as
        // null.
        Assert.Equal(download, a.TryGetProperty("c_d_url", out var c) ? c.GetString() : null);
        Assert.False(a.TryGetProperty("au_k", out _));
    }

    [Fact]
    public async Task No_content_mode_leaves_out_bd_url_and_garbage_is_not_json()
    {
        server.Mode = SignOnMode.NoContentUrl;
        var a = await Ask();
        Assert.True(a.GetProperty("succ").GetBoolean());
        Assert.False(a.TryGetProperty("bd_url", out _));

        server.Mode = SignOnMode.Garbage;
        // GetStringAsync throws on an error status, so the garbage arrives as a successful reply
        // and only parsing it fails.
        var text = await http.GetStringAsync(server.BaseUrl + "ssoGetServerList?au_k=");
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
    }

    [Fact]
    public async Task Hang_mode_never_answers_until_the_server_stops()
    {
        server.Mode = SignOnMode.Hang;
        // HttpClient reports its timeout as TaskCanceledException; the shared client would take
        // ten seconds to get there.
        using var shortClient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(300) };
        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => shortClient.GetStringAsync(server.BaseUrl + "ssoGetServerList?au_k="));
        // Proves that the request did reach the server, so the timeout came from the missing
        // answer and not from a failed connection.
        Assert.True(server.WaitForRequests(1, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task Other_paths_are_not_found_and_only_loopback_is_bound()
    {
        // GetAsync is used because it returns a 404 as a response, where GetStringAsync would
        // throw.
        var response = await http.GetAsync(server.BaseUrl + "other");
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        // A request to an unknown path is answered but not recorded, so counts in Requests cover
        // sign-on queries only.
        Assert.Empty(server.Requests);
        // IPAddress.Any would listen on all network interfaces; the constructor has to refuse it.
        Assert.Throws<ArgumentException>(() => new SignOnServer(loopback: IPAddress.Any));
    }
}
