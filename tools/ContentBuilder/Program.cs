/*
 * Turns the command line into one of three jobs: writing one kind of terrain sample, writing the
 * battle samples, or building bundles from a source folder into an output folder. The sample
 * switches are tested first and return at once, so the option loop sees only what they did not
 * match. The loop collects folders and options, and a Builder runs only after the whole line has
 * parsed. For parsing and building, the exit code is 0 for success or help, 1 for a failed build
 * and 2 for a bad command line.
 */
namespace ContentBuilder;

/// <summary>
/// Command line: ContentBuilder source output [--previous earlier-output] [--preset 0-9];
/// ContentBuilder --world-map file (the sample world map text); ContentBuilder --game-map file (the sample game's tile map);
/// ContentBuilder --terrain-samples folder (the sample mini-map and ground textures);
/// ContentBuilder --battle-samples samples-folder (the battle map's bundle sources).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The "or" joins patterns, so the length test covers all three switches; with any other
        // argument count they reach the loop and end as unknown options.
        if (args.Length == 2 && args[0] is "--world-map" or "--game-map" or "--terrain-samples")
        {
            return Terrain.TerrainSamples.Write(args[0], args[1]);
        }
        if (args.Length == 2 && args[0] == "--battle-samples")
        {
            foreach (var file in Battle.BattleSampleFiles.Write(args[1]))
            {
                Console.Out.WriteLine(file);
            }
            return 0;
        }
        string? source = null, output = null, previous = null;
        var preset = 6;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            switch (a)
            {
                case "--help" or "-h":
                    Console.Out.WriteLine(UsageText);
                    return 0;
                case "--previous":
                    if (i + 1 >= args.Length)
                    {
                        return Usage("--previous: needs a folder");
                    }
                    // Stepping i here keeps the value from being read again as a folder; it is
                    // taken as it stands, even with a leading dash.
                    previous = args[++i];
                    break;
                case "--preset":
                    if (i + 1 >= args.Length)
                    {
                        return Usage("--preset: needs a number 0-9");
                    }
                    var text = args[++i];
                    // NumberStyles.None admits digits only, so "-1" and "+5" fail to parse and
                    // only the upper bound needs a test: "10" parses but is over 9.
                    if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) || p > 9)
                    {
                        return Usage("--preset: '" + text + "' is not a number 0-9");
                    }
                    preset = p;
                    break;
                // Must stay below the known options and above the folder cases, or a mistyped
                // option would become a folder name.
                case var _ when a.StartsWith('-'):
                    return Usage("unknown option: " + a);
                case var _ when source == null:
                    source = a;
                    break;
                case var _ when output == null:
                    output = a;
                    break;
                default:
                    return Usage("unexpected argument: " + a);
            }
        }
        if (source == null || output == null)
        {
            return Usage("source and output folders are required");
        }
        try
        {
            new Builder(new BuildOptions
            {
                SourceFolder = source,
                OutputFolder = output,
                PreviousBuild = previous,
                Preset = preset,
                Progress = Console.WriteLine,
            }).Build();
            return 0;
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    private const string UsageText = "usage: ContentBuilder <source> <output> [--previous <earlier output>] [--preset 0-9] [--help]";

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("error: " + problem);
        Console.Error.WriteLine(UsageText);
        return 2;
    }
}
