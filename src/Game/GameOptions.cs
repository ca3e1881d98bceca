using System.Globalization;

namespace Game;

/// <summary>The command line of the game.</summary>
public sealed class GameOptions
{
    /// <summary>Seconds after which the game quits by itself; null to run until the window closes.</summary>
    public double? QuitAfter { get; private set; }

    /// <summary>Where the last frame is saved as PNG when the game ends; null for none.</summary>
    public string? Screenshot { get; private set; }

    /// <summary>The sample content's source folder; null to look for "samples" above the program.</summary>
    public string? Samples { get; private set; }

    /// <summary>Where the built sample content is kept; null for the per-user cache.</summary>
    public string? ContentOut { get; private set; }

    /// <summary>Sign-on hosts ("host:port;…") of real services; given, nothing local starts.</summary>
    public string? SsoHosts { get; private set; }

    /// <summary>The package folder to use with real services; null keeps the default.</summary>
    public string? Package { get; private set; }

    /// <summary>
    /// Where the scripts start after sign-on: "login" (stay), "world", "tutorial" (the world map with the
    /// first-start guide), "shop" (the world map with the services menu), "battle"; null for the normal start.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>True to have the scripts run their own demo tour of the scenes.</summary>
    public bool Tour { get; private set; }

    /// <summary>The scene names <see cref="Scene"/> takes.</summary>
    public static readonly string[] Scenes = ["login", "world", "tutorial", "shop", "battle"];

    /// <summary>
    /// What the local sign-on service hands the scripts as extra data ("scene=world;tour=1"), so they
    /// start where asked; null for the normal start.
    /// </summary>
    public string? ScriptStart
    {
        get
        {
            if (Scene == null && !Tour)
            {
                return null;
            }
            var parts = new List<string>();
            if (Scene != null)
            {
                parts.Add("scene=" + Scene);
            }
            if (Tour)
            {
                parts.Add("tour=1");
            }
            return string.Join(";", parts);
        }
    }

    /// <summary>True when the usage was asked for (--help, -h); nothing else is read then.</summary>
    public bool Help { get; private set; }

    public const string Usage = """
        usage: Game [--quit-after <seconds>] [--screenshot <file.png>]
                    [--samples <folder>] [--content-out <folder>]
                    [--sso-hosts <host:port;...>] [--package <folder>]
                    [--scene login|world|tutorial|shop|battle] [--tour]
                    [--help]
        """;

    /// <summary>Reads the arguments.</summary>
    /// <exception cref="ArgumentException">An unknown option, a missing value or a bad number; the message names the option.</exception>
    public static GameOptions Parse(IReadOnlyList<string> args) =>
        Parse(args, Environment.GetEnvironmentVariable(Engine.Platform.Application.PackageVariable));

    /// <summary>Reads the arguments; <paramref name="packageVariable"/> is the package folder the environment names, if any.</summary>
    /// <exception cref="ArgumentException">As <see cref="Parse(IReadOnlyList{string})"/>.</exception>
    public static GameOptions Parse(IReadOnlyList<string> args, string? packageVariable)
    {
        var o = ParseArguments(args);
        // Real services come without the local build, so nothing else would give the login
        // screen its packaged bundles on a fresh storage folder.
        if (o.SsoHosts != null && o.Package == null && string.IsNullOrEmpty(packageVariable))
        {
            throw new ArgumentException("--sso-hosts: needs --package <folder> as well (the folder with \"manifest_in\" and the packaged bundles, such as a content build's \"package\" folder)");
        }
        return o;
    }

    private static GameOptions ParseArguments(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException(name + ": needs a value");
                }
                return args[++i];
            }
            switch (name)
            {
                case "--quit-after":
                    var text = Value();
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || double.IsInfinity(s))
                    {
                        throw new ArgumentException("--quit-after: '" + text + "' is not a number of seconds");
                    }
                    o.QuitAfter = s;
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    break;
                case "--samples":
                    o.Samples = Value();
                    break;
                case "--content-out":
                    o.ContentOut = Value();
                    break;
                case "--sso-hosts":
                    o.SsoHosts = Value();
                    break;
                case "--package":
                    o.Package = Value();
                    break;
                case "--scene":
                    var scene = Value();
                    if (Array.IndexOf(Scenes, scene) < 0)
                    {
                        throw new ArgumentException("--scene: '" + scene + "' is not one of " + string.Join(", ", Scenes));
                    }
                    o.Scene = scene;
                    break;
                case "--tour":
                    o.Tour = true;
                    break;
                case "--help":
                case "-h":
                    o.Help = true;
                    return o;
                default:
                    throw new ArgumentException("unknown option: " + name);
            }
        }
        return o;
    }
}
