using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DevServer.Http;
using Microsoft.AspNetCore.Builder;

namespace DevServer.SignOn;

/// <summary>
/// Local stand-in sign-on service on a loopback port: answers "GET …/ssoGetServerList?…" with the
/// sign-on answer's fields, handing out accounts (a new user id and auth key for an unknown or empty
/// "au_k", the same account for a known one). <see cref="Mode"/> switches to error codes, garbage,
/// a hang or an answer without "bd_url". Answers are chunked JSON over kept-alive connections. Thread-safe.
/// </summary>
public sealed class SignOnServer : LoopbackHttpServer
{
    /// <summary>Path of the sign-on service under each host.</summary>
    public const string ServicePath = "/api2/";

    private readonly object gate = new();
    private readonly List<SignOnRequest> requests = [];
    private readonly Dictionary<string, long> accounts = new(StringComparer.Ordinal);
    private long nextUserId;
    private volatile SignOnMode mode = SignOnMode.Normal;

    /// <summary>
    /// Starts listening on <paramref name="loopback"/> (127.0.0.1 when null) at <paramref name="port"/>
    /// (0: a free port chosen by the system).
    /// </summary>
    /// <exception cref="ArgumentException">The address is not a loopback address.</exception>
    /// <exception cref="PortUnavailableException">The port is taken.</exception>
    public SignOnServer(SignOnOptions? options = null, int port = 0, IPAddress? loopback = null)
        : base(port, loopback, "sign-on")
    {
        Options = options ?? new SignOnOptions();
        nextUserId = Options.FirstUserId;
        LoadAccounts();
        Start(app =>
        {
            app.MapGet(ServicePath + "ssoGetServerList", Answer(HandleAsync));
            app.MapFallback("{**path}", Answer(OtherAsync));
        });
    }

    /// <summary>What good answers carry; may be changed between requests.</summary>
    public SignOnOptions Options { get; }

    /// <summary>The service base address, "http://host:port/api2/".</summary>
    public string BaseUrl => "http://" + Host + ServicePath;

    /// <summary>How requests are answered; default <see cref="SignOnMode.Normal"/>.</summary>
    public SignOnMode Mode
    {
        get => mode;
        set => mode = value;
    }

    /// <summary>Error code of <see cref="SignOnMode.Error"/> answers (default 214).</summary>
    public int ErrorCode { get; set; } = 214;

    /// <summary>"err_t" of <see cref="SignOnMode.Error"/> answers (default 0).</summary>
    public int ErrorTime { get; set; }

    /// <summary>Sign-on requests received so far (a copy).</summary>
    public IReadOnlyList<SignOnRequest> Requests
    {
        get
        {
            lock (gate)
            {
                return [.. requests];
            }
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> requests arrived.</summary>
    public bool WaitForRequests(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => Requests.Count >= count, timeout);

    private Task OtherAsync(HttpExchange exchange)
    {
        var (status, reason, body) = exchange.Method == "GET" ? (404, "Not Found", "{}") : (405, "Method Not Allowed", "{}");
        return exchange.SendAsync(status, reason, Encoding.UTF8.GetBytes(body), "application/json; charset=utf-8");
    }

    private async Task HandleAsync(HttpExchange exchange)
    {
        var (status, reason, body) = Reply(exchange.Method, exchange.Target);
        exchange.Note = Mode == SignOnMode.Normal ? null : Mode.ToString();
        if (body == null)
        {
            // Hang: hold the connection until the server stops.
            await exchange.HangAsync();
            return;
        }
        await exchange.SendAsync(status, reason, Encoding.UTF8.GetBytes(body), "application/json; charset=utf-8");
    }

    private (int Status, string Reason, string? Body) Reply(string method, string target)
    {
        if (method != "GET")
        {
            return (405, "Method Not Allowed", "{}");
        }
        var q = target.IndexOf('?');
        var path = q < 0 ? target : target[..q];
        if (!path.EndsWith("/ssoGetServerList", StringComparison.Ordinal))
        {
            return (404, "Not Found", "{}");
        }
        var request = new SignOnRequest(path, ParseQuery(q < 0 ? string.Empty : target[(q + 1)..]));
        lock (gate)
        {
            requests.Add(request);
        }
        return Mode switch
        {
            SignOnMode.Hang => (200, "OK", null),
            SignOnMode.Garbage => (200, "OK", "<html><body>502 upstream sign-on unavailable</body></html>"),
            SignOnMode.Error => (200, "OK", ErrorBody()),
            SignOnMode.NoContentUrl => (200, "OK", GoodBody(request, withContent: false)),
            _ => (200, "OK", GoodBody(request, withContent: true)),
        };
    }

    private static List<KeyValuePair<string, string>> ParseQuery(string query)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? string.Empty : pair[(eq + 1)..];
            list.Add(new KeyValuePair<string, string>(Uri.UnescapeDataString(key), Uri.UnescapeDataString(value)));
        }
        return list;
    }

    private (string AuthKey, long UserId, bool Created) Account(string? authKey)
    {
        lock (gate)
        {
            if (!string.IsNullOrEmpty(authKey) && accounts.TryGetValue(authKey, out var known))
            {
                return (authKey, known, false);
            }
            var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            var uid = nextUserId++;
            accounts[key] = uid;
            SaveAccounts();
            return (key, uid, true);
        }
    }

    // Lines that are not "key uid" are skipped; an unreadable file starts with no accounts.
    private void LoadAccounts()
    {
        var path = Options.AccountsFile;
        if (path == null || !File.Exists(path))
        {
            return;
        }
        try
        {
            foreach (var line in File.ReadLines(path))
            {
                var parts = line.Split(' ');
                if (parts.Length == 2 && parts[0].Length > 0 && long.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var uid))
                {
                    accounts[parts[0]] = uid;
                    nextUserId = Math.Max(nextUserId, uid + 1);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RequestLog?.Invoke("sign-on: accounts not read: " + e.Message);
        }
    }

    // Under the gate; the whole table replaces the file, so a run stopped mid-write keeps the old one.
    private void SaveAccounts()
    {
        var path = Options.AccountsFile;
        if (path == null)
        {
            return;
        }
        try
        {
            var temp = path + ".tmp";
            File.WriteAllLines(temp, accounts.Select(a => a.Key + " " + a.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            File.Move(temp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            RequestLog?.Invoke("sign-on: accounts not saved: " + e.Message);
        }
    }

    private string GoodBody(SignOnRequest request, bool withContent)
    {
        var (authKey, userId, created) = Account(request["au_k"]);
        var o = Options;
        return Json(w =>
        {
            w.WriteBoolean("succ", true);
            w.WriteNumber("err", 0);
            if (withContent)
            {
                w.WriteString("bd_url", o.ContentBase);
            }
            w.WriteString("s_url", o.GameServer);
            w.WriteNumber("uid", userId);
            w.WriteString("au_k", authKey);
            WriteIfGiven(w, "s_h_url", o.NotifyUrl);
            WriteIfGiven(w, "up_icon", o.UploadIconUrl);
            WriteIfGiven(w, "down_icon", o.DownloadIconUrl);
            WriteIfGiven(w, "ext0", o.ExtraData);
            WriteIfGiven(w, "c_d_url", o.ClientDownloadUrl);
            if (o.ManifestData != null)
            {
                w.WriteString("mf_d", Convert.ToBase64String(o.ManifestData));
            }
            w.WriteString("vq_uid", string.Empty);
            w.WriteString("pay_url", string.Empty);
            w.WriteBoolean("crn", created);
            w.WriteNumber("sid", o.ServerId);
            WriteIfGiven(w, "feed_url", o.FeedUrl);
        });
    }

    private string ErrorBody() => Json(w =>
    {
        w.WriteBoolean("succ", false);
        w.WriteNumber("err", ErrorCode);
        w.WriteNumber("err_t", ErrorTime);
        if (ErrorCode == 203)
        {
            WriteIfGiven(w, "c_d_url", Options.ClientDownloadUrl);
        }
    });

    private static void WriteIfGiven(Utf8JsonWriter w, string name, string? value)
    {
        if (value != null)
        {
            w.WriteString(name, value);
        }
    }

    private static string Json(Action<Utf8JsonWriter> fill)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fill(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
