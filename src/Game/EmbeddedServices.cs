using System.Net;
using DevServer.Content;
using DevServer.Game;
using DevServer.SignOn;
using Engine.Platform;
using Host.Boot;

namespace Game;

/// <summary>The local stand-in services on free loopback ports: sign-on, content servers and the game server.</summary>
public sealed class EmbeddedServices : IDisposable
{
    private EmbeddedServices(GameServer game, ContentServer content, SignOnServer signOn)
    {
        Game = game;
        Content = content;
        SignOn = signOn;
    }

    public GameServer Game { get; }

    public ContentServer Content { get; }

    public SignOnServer SignOn { get; }

    /// <summary>Starts the three services for <paramref name="content"/>.</summary>
    /// <exception cref="System.Net.Sockets.SocketException">A loopback port could not be opened.</exception>
    public static EmbeddedServices Start(EmbeddedContent content)
    {
        var game = new GameServer(IPAddress.Loopback);
        ContentServer? cdn = null;
        try
        {
            cdn = new ContentServer(content.ServedFolder, baseCount: 2, loopback: IPAddress.Loopback);
            var signOn = new SignOnServer(new SignOnOptions
            {
                ContentBase = string.Join(";", cdn.BaseUrls),
                GameServer = game.Address,
                ManifestData = Convert.FromBase64String(content.ManifestField),
                NotifyUrl = null,
                UploadIconUrl = null,
                DownloadIconUrl = null,
            }, loopback: IPAddress.Loopback);
            return new EmbeddedServices(game, cdn, signOn);
        }
        catch
        {
            cdn?.Dispose();
            game.Dispose();
            throw;
        }
    }

    /// <summary>Points the service settings at these servers (for this run; nothing is saved here).</summary>
    public void PointSettings()
    {
        Settings.SetString(BootSettings.SsoSchemeKey, "http");
        Settings.SetString(BootSettings.SsoHostsKey, SignOn.Host);
        Settings.SetString(BootSettings.SsoHostNameKey, "127.0.0.1");
        Settings.SetString(BootSettings.GameServerKey, Game.Address);
        // The machine may have no outside interface; the services are on loopback anyway.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
    }

    public void Dispose()
    {
        SignOn.Dispose();
        Content.Dispose();
        Game.Dispose();
    }
}
