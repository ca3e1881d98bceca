/*
 * Turns the command line into options, checks that the content folder looks right, copies its cdn
 * folder into a temporary one, and keeps local services running over that copy until something
 * ends the wait. Main drives it all: Parse and its helpers reject bad input by throwing
 * ArgumentException, which Main turns into exit code 2 before anything is created. After that, a
 * single event links the signal handlers to the waiting main thread, and scoped disposal does the
 * cleaning up, so shutdown depends on Main returning normally.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace DevServer.App;

/// <summary>
/// Runs the local stand-in services over a content builder output folder until stopped (Ctrl+C,
/// SIGTERM or the time limit), serving a temporary copy that is removed on every way out.
/// Exit codes: 0 stopped, 1 the services could not start, 2 bad arguments or folder.
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: DevServer.App --content <builder output> [--platform <name>] [--sign-on-port <port>]
                             [--content-port <port>] [--game-port <port>] [--quit-after <seconds>]
          --content       the content builder's output folder (with mf_d.txt and cdn/)
          --platform      the platform folder the files are served under (default webplayer)
          --*-port        loopback ports of the services (default 0: a free one each)
          --quit-after    stop after this many seconds (default: run until Ctrl+C or SIGTERM)
          --help, -h      this text
        """;

    /// <summary>
    /// Parsed values with their defaults. Content stays null only when Help is set, because Parse
    /// refuses any other command line without it; QuitAfter 0 means no time limit.
    /// </summary>
    private sealed class Options
    {
        public string? Content;
        public string Platform = "webplayer";
        public int SignOnPort;
        public int ContentPort;
        public int GamePort;
        public double QuitAfter;
        public bool Help;
    }

    public static int Main(string[] args)
    {
        Options o;
        try
        {
            o = Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("(--help lists the options)");
            return 2;
        }
        // Has to come before Content is used, which may be null here.
        if (o.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        var content = o.Content!;
        var manifestFile = Path.Combine(content, "mf_d.txt");
        var cdn = Path.Combine(content, "cdn");
        if (!File.Exists(manifestFile) || !Directory.Exists(cdn))
        {
            Console.Error.WriteLine($"{content} is not a content builder output folder (no mf_d.txt or cdn/).");
            return 2;
        }
        // Locals are disposed in reverse order, and the services live in the inner try block, so
        // they are shut down before the folder they serve is removed.
        using var copy = new TemporaryCopy();
        using var stop = new ManualResetEventSlim();
        void Stop(PosixSignalContext c)
        {
            // Cancels the default handling, which would end the process at once and skip the
            // disposals in Main.
            c.Cancel = true;
            stop.Set();
        }
        // Registered before the copying starts: a signal that arrives meanwhile leaves the event
        // set, and the later wait returns at once.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, Stop);
        try
        {
            LocalServices.CopyFolder(cdn, Path.Combine(copy.Folder, o.Platform));
            using var services = LocalServices.Start(copy.Folder, File.ReadAllText(manifestFile).Trim(), o.SignOnPort, o.ContentPort, o.GamePort, Console.WriteLine);
            Console.WriteLine("sign-on: " + services.SignOn.BaseUrl);
            Console.WriteLine("content: " + string.Join(" ", services.Content.BaseUrls));
            Console.WriteLine("game:    " + services.Game.Address);
            Console.WriteLine("files:   " + copy.Folder);
            if (o.QuitAfter > 0)
            {
                // Ends at the time limit or at a signal, whichever comes first; the result is
                // ignored, so both exit with 0.
                stop.Wait(TimeSpan.FromSeconds(o.QuitAfter));
            }
            else
            {
                stop.Wait();
            }
            return 0;
        }
        catch (SocketException e)
        {
            // SocketException does not derive from IOException, so the filter below would not
            // catch it.
            Console.Error.WriteLine("DevServer: cannot listen: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("DevServer: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Reads left to right, so a repeated option keeps its last value, and a bad option fails even
    /// beside --help.
    /// </summary>
    private static Options Parse(string[] args)
    {
        var o = new Options();
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            // Moves the loop's own index onto the value: for "--game-port 8080" i goes from 0 to
            // 1, and the loop then continues at 2.
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(name + " needs a value");
            switch (name)
            {
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                case "--content": o.Content = Value(); break;
                case "--platform": o.Platform = Platform(name, Value()); break;
                case "--sign-on-port": o.SignOnPort = Port(name, Value()); break;
                case "--content-port": o.ContentPort = Port(name, Value()); break;
                case "--game-port": o.GamePort = Port(name, Value()); break;
                case "--quit-after":
                    var text = Value();
                    // The negated comparison also rejects NaN, which a plain "less than 0" test
                    // would let through.
                    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out o.QuitAfter) || !(o.QuitAfter >= 0) || double.IsInfinity(o.QuitAfter))
                    {
                        throw new ArgumentException($"{name}: '{text}' is not a number of seconds");
                    }
                    break;
                default:
                    throw new ArgumentException("unknown option: " + name);
            }
        }
        if (o.Content == null && !o.Help)
        {
            throw new ArgumentException("--content <content builder output folder> is required");
        }
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+80" and " 80" fail to parse; 65536 parses
    /// but exceeds MaxPort.
    /// </summary>
    private static int Port(string option, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= IPEndPoint.MaxPort
            ? port
            : throw new ArgumentException($"{option}: '{text}' is not a port (0-{IPEndPoint.MaxPort})");

    // One folder name below the copy: no separators, no dot segments.
    private static string Platform(string option, string text)
    {
        // Outer slashes are forgiven: "/webplayer/" gives "webplayer", while "/" becomes empty and
        // "a/b" keeps its separator, so both are refused.
        var name = text.Trim('/');
        return name.Length == 0 || name is "." or ".." || name.IndexOfAny(['/', '\\', '\0']) >= 0
            ? throw new ArgumentException($"{option}: '{text}' is not a folder name")
            : name;
    }
}
