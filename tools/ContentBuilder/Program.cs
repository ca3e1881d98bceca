namespace ContentBuilder;

/// <summary>
/// Command line: ContentBuilder source output [--previous earlier-output] [--preset 0-9];
/// ContentBuilder --world-map file (the sample world map text); ContentBuilder --terrain-samples folder
/// (the sample mini-map and ground textures).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] is "--world-map" or "--terrain-samples")
        {
            return Terrain.TerrainSamples.Write(args[0], args[1]);
        }
        string? source = null, output = null, previous = null;
        var preset = 6;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--previous" when i + 1 < args.Length:
                    previous = args[++i];
                    break;
                case "--preset" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 9:
                    preset = p;
                    i++;
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && source == null:
                    source = a;
                    break;
                case var a when !a.StartsWith("--", StringComparison.Ordinal) && output == null:
                    output = a;
                    break;
                default:
                    return Usage("unexpected argument: " + args[i]);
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

    private static int Usage(string problem)
    {
        Console.Error.WriteLine("error: " + problem);
        Console.Error.WriteLine("usage: ContentBuilder <source> <output> [--previous <earlier output>] [--preset 0-9]");
        return 2;
    }
}
