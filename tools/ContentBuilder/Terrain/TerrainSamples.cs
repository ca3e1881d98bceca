namespace ContentBuilder.Terrain;

/// <summary>Writes the generated tile-map samples: the world map text, or the mini-map, ground textures and cell content.</summary>
public static class TerrainSamples
{
    /// <summary>Name of the sample mini-map (its text is this + ".txt").</summary>
    public const string MiniMapName = "minimap_1";

    /// <summary>Name of the sample game's tile map (bundle "world").</summary>
    public const string GameMapName = "gamemap_1";

    /// <summary>Name of the sample world map.</summary>
    public const string WorldMapName = "world_1";

    /// <summary>Source folder of the decoration bundle of theme 0 and type eDeco, beside the terrain folder.</summary>
    public const string DecoFolder = "terraindeco_01";

    /// <summary>Source folder of the decoration materials bundle, beside the terrain folder.</summary>
    public const string DecoMaterialFolder = "terrainmats_deco";

    /// <summary>Source folder of the extra ground materials bundle, beside the terrain folder.</summary>
    public const string GroundMaterialFolder = "terrainmats_ground";

    /// <summary>Source folder of a decoration or stage bundle: its name without "_p".</summary>
    public static string FolderOf(string bundle) => bundle.EndsWith("_p", StringComparison.Ordinal) ? bundle[..^2] : bundle;

    /// <summary>Source folder of the textures of world stage <paramref name="stage"/> (bundle "terrainstage_{stage}_p").</summary>
    public static string StageFolder(int stage) => "terrainstage_" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>File names of the two ground layers.</summary>
    public static readonly string[] GroundTextures = ["ground_grass.png", "ground_dirt.png"];

    /// <returns>Process exit code.</returns>
    public static int Write(string what, string path)
    {
        try
        {
            if (what == "--game-map")
            {
                File.WriteAllText(path, WorldMapGenerator.SampleGameMap().ToText());
                return 0;
            }
            if (what == "--world-map")
            {
                File.WriteAllText(path, WorldMapGenerator.World().ToText());
                return 0;
            }
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, MiniMapName + ".txt"), WorldMapGenerator.MiniMap().ToText());
            File.WriteAllBytes(Path.Combine(path, GroundTextures[0]), WorldMapGenerator.GroundTexture(64, 1, 86, 140, 62));
            File.WriteAllBytes(Path.Combine(path, GroundTextures[1]), WorldMapGenerator.GroundTexture(64, 2, 150, 112, 74));
            // The cell content needs the shaders and built-in textures only by name; the decorations get a folder of their own.
            var samples = Path.GetDirectoryName(Path.GetFullPath(path))!;
            TerrainSampleFiles.Write(path, samples);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }
}
