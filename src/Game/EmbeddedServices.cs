using DevServer;
using DevServer.Content;
using DevServer.Game;
using DevServer.SignOn;
using Engine.Platform;
using Host.Boot;
using Host.Core.Logging;

namespace Game;

/// <summary>The local stand-in services on free loopback ports: sign-on, content servers and the game server.</summary>
public sealed class EmbeddedServices : IDisposable
{
    private readonly LocalServices services;

    private EmbeddedServices(LocalServices services) => this.services = services;

    public GameServer Game => services.Game;

    public ContentServer Content => services.Content;

    public SignOnServer SignOn => services.SignOn;

    /// <summary>Starts the three services for <paramref name="content"/>.</summary>
    /// <exception cref="System.Net.Sockets.SocketException">A loopback port could not be opened.</exception>
    public static EmbeddedServices Start(EmbeddedContent content) =>
        new(LocalServices.Start(content.ServedFolder, content.ManifestField, requestLog: static line => Logger.Log(line)));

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

    public void Dispose() => services.Dispose();
}
