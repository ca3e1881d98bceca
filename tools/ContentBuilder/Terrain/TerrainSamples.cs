namespace ContentBuilder.Terrain;

/// <summary>Writes the generated tile-map samples: the world map text, or the mini-map and ground textures.</summary>
public static class TerrainSamples
{
    /// <summary>Name of the sample mini-map (its text is this + ".txt").</summary>
    public const string MiniMapName = "minimap_1";

    /// <summary>Name of the sample world map.</summary>
    public const string WorldMapName = "world_1";

    /// <summary>File names of the two ground layers.</summary>
    public static readonly string[] GroundTextures = ["ground_grass.png", "ground_dirt.png"];

    /// <returns>Process exit code.</returns>
    public static int Write(string what, string path)
    {
        try
        {
            if (what == "--world-map")
            {
                File.WriteAllText(path, WorldMapGenerator.World().ToText());
                return 0;
            }
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, MiniMapName + ".txt"), WorldMapGenerator.MiniMap().ToText());
            File.WriteAllBytes(Path.Combine(path, GroundTextures[0]), WorldMapGenerator.GroundTexture(64, 1, 86, 140, 62));
            File.WriteAllBytes(Path.Combine(path, GroundTextures[1]), WorldMapGenerator.GroundTexture(64, 2, 150, 112, 74));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
