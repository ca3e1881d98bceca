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

    /// <summary>
    /// Starts the three services on a worker, serving <paramref name="servedFolder"/>, before the content
    /// is known (the web server's first start takes a moment; it overlaps the window and the content check).
    /// Sign-on answers carry no manifest until <see cref="Serve"/>. The sign-on service keeps its
    /// accounts in <paramref name="accountsFile"/>, so a returning player is no new account. The task fails with a
    /// <see cref="System.Net.Sockets.SocketException"/> when a loopback port could not be opened.
    /// </summary>
    public static Task<EmbeddedServices> StartEarly(string servedFolder, string? accountsFile = null) =>
        Task.Run(() =>
        {
            var services = LocalServices.Start(servedFolder, manifestField: null, requestLog: static line => Logger.Log(line), accountsFile: accountsFile);
            services.WarmUp();
            return new EmbeddedServices(services);
        });

    /// <summary>Hands the built content's manifest to the sign-on service; before the settings point at it.</summary>
    /// <exception cref="FormatException">The manifest field is not Base64.</exception>
    public void Serve(EmbeddedContent content) => SignOn.Options.ManifestData = Convert.FromBase64String(content.ManifestField);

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
