using System.Net;
using System.Runtime.ExceptionServices;
using DevServer.Content;
using DevServer.Game;
using DevServer.SignOn;

namespace DevServer;

/// <summary>
/// The three local stand-in services together on loopback: the game server, the content servers
/// (two base addresses, for rotation) over a served folder, and the sign-on server that points the
/// game at both and hands it the server manifest.
/// </summary>
public sealed class LocalServices : IDisposable
{
    private LocalServices(GameServer game, ContentServer content, SignOnServer signOn)
    {
        Game = game;
        Content = content;
        SignOn = signOn;
    }

    public GameServer Game { get; }

    public ContentServer Content { get; }

    public SignOnServer SignOn { get; }

    /// <summary>
    /// Starts the services over <paramref name="servedFolder"/> (content-server files below the platform
    /// folder) with <paramref name="manifestField"/> (the sign-on field "mf_d", Base64; null: none until
    /// set in the sign-on options). Port 0 picks a free one. With <paramref name="accountsFile"/> the
    /// sign-on service remembers its accounts across runs.
    /// The two HTTP services start side by side; <paramref name="requestLog"/> gets one line per HTTP request.
    /// </summary>
    /// <exception cref="PortUnavailableException">A loopback port could not be opened.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A port is outside 0–65535.</exception>
    /// <exception cref="FormatException">The manifest field is not Base64.</exception>
    public static LocalServices Start(string servedFolder, string? manifestField, int signOnPort = 0, int contentPort = 0, int gamePort = 0, Action<string>? requestLog = null, string? accountsFile = null)
    {
        var manifest = manifestField == null ? null : Convert.FromBase64String(manifestField);
        var game = new GameServer(IPAddress.Loopback, gamePort);
        var content = Task.Run(() => new ContentServer(servedFolder, baseCount: 2, port: contentPort, loopback: IPAddress.Loopback) { RequestLog = requestLog });
        var signOn = Task.Run(() => new SignOnServer(new SignOnOptions
        {
            GameServer = game.Address,
            ManifestData = manifest,
            NotifyUrl = null,
            UploadIconUrl = null,
            DownloadIconUrl = null,
            AccountsFile = accountsFile,
        }, signOnPort, IPAddress.Loopback) { RequestLog = requestLog });
        try
        {
            Task.WaitAll(content, signOn);
        }
        catch (AggregateException e)
        {
            Close(content);
            Close(signOn);
            game.Dispose();
            ExceptionDispatchInfo.Throw(e.InnerExceptions[0]);
        }
        // Before any request can arrive: the sign-on address is known only to the caller so far.
        signOn.Result.Options.ContentBase = string.Join(";", content.Result.BaseUrls);
        return new LocalServices(game, content.Result, signOn.Result);
    }

    private static void Close(Task<ContentServer> t)
    {
        if (t.IsCompletedSuccessfully)
        {
            t.Result.Dispose();
        }
    }

    private static void Close(Task<SignOnServer> t)
    {
        if (t.IsCompletedSuccessfully)
        {
            t.Result.Dispose();
        }
    }

    /// <summary>
    /// Sends one request to each HTTP service and reads the answer, so the servers' request path is
    /// compiled before the first real client arrives (a cold first request costs tens of milliseconds).
    /// Any thread; failures are ignored.
    /// </summary>
    public void WarmUp()
    {
        foreach (var port in new[] { SignOn.Port, Content.Port })
        {
            try
            {
                using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                socket.Connect(IPAddress.Loopback, port);
                socket.Send("GET /warm-up HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n"u8);
                var buffer = new byte[1024];
                while (socket.Receive(buffer) > 0)
                {
                }
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Only a head start; the real requests will tell.
            }
        }
    }

    /// <summary>Replaces <paramref name="to"/> with a copy of the folder <paramref name="from"/>.</summary>
    public static void CopyFolder(string from, string to)
    {
        if (Directory.Exists(to))
        {
            Directory.Delete(to, true);
        }
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        SignOn.Dispose();
        Content.Dispose();
        Game.Dispose();
    }
}
