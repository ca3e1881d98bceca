using System.Globalization;
using DevServer;

namespace DevServer.App;

/// <summary>
/// Runs the local stand-in services over a content builder output folder until stopped:
/// <c>DevServer.App --content &lt;builder output&gt; [--platform webplayer] [--sign-on-port N]
/// [--content-port N] [--game-port N] [--quit-after seconds]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? content = null;
        var platform = "webplayer";
        int signOnPort = 0, contentPort = 0, gamePort = 0;
        double quitAfter = 0;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--content": content = Next(); break;
                    case "--platform": platform = Next().Trim('/'); break;
                    case "--sign-on-port": signOnPort = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--content-port": contentPort = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--game-port": gamePort = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--quit-after": quitAfter = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
            if (content == null)
            {
                throw new ArgumentException("--content <content builder output folder> is required");
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var manifestFile = Path.Combine(content, "mf_d.txt");
        var cdn = Path.Combine(content, "cdn");
        if (!File.Exists(manifestFile) || !Directory.Exists(cdn))
        {
            Console.Error.WriteLine($"{content} is not a content builder output folder (no mf_d.txt or cdn/).");
            return 2;
        }
        var served = Path.Combine(Path.GetTempPath(), "devserver-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        LocalServices.CopyFolder(cdn, Path.Combine(served, platform));
        using var services = LocalServices.Start(served, File.ReadAllText(manifestFile).Trim(), signOnPort, contentPort, gamePort);
        Console.WriteLine("sign-on: " + services.SignOn.BaseUrl);
        Console.WriteLine("content: " + string.Join(" ", services.Content.BaseUrls));
        Console.WriteLine("game:    " + services.Game.Address);
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        if (quitAfter > 0)
        {
            stop.Wait(TimeSpan.FromSeconds(quitAfter));
        }
        else
        {
            stop.Wait();
        }
        Directory.Delete(served, true);
        return 0;
    }
}
