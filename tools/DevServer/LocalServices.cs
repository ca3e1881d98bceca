using System.Net;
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
    /// folder) with <paramref name="manifestField"/> (the sign-on field "mf_d", Base64). Port 0 picks a free one.
    /// </summary>
    /// <exception cref="System.Net.Sockets.SocketException">A loopback port could not be opened.</exception>
    public static LocalServices Start(string servedFolder, string manifestField, int signOnPort = 0, int contentPort = 0, int gamePort = 0)
    {
        var game = new GameServer(IPAddress.Loopback, gamePort);
        ContentServer? cdn = null;
        try
        {
            cdn = new ContentServer(servedFolder, baseCount: 2, port: contentPort, loopback: IPAddress.Loopback);
            var signOn = new SignOnServer(new SignOnOptions
            {
                ContentBase = string.Join(";", cdn.BaseUrls),
                GameServer = game.Address,
                ManifestData = Convert.FromBase64String(manifestField),
                NotifyUrl = null,
                UploadIconUrl = null,
                DownloadIconUrl = null,
            }, signOnPort, IPAddress.Loopback);
            return new LocalServices(game, cdn, signOn);
        }
        catch
        {
            cdn?.Dispose();
            game.Dispose();
            throw;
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
