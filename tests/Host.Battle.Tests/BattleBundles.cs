/*
 * Copies the shader and battle sample folders into a temporary source tree, builds them with the
 * content builder and loads the resulting bundles. The constructor then points the static terrain
 * hooks, the mesh frame model source and the script library's assets at this instance, so lookups
 * by name end in Find. BattleFixture's constructor sets the same terrain hooks, so create this
 * object after it: the later assignment wins.
 */
using ContentBuilder;
using ContentBuilder.Battle;
using Engine;
using Engine.Bundles;
using Engine.Rendering;
using Host.Render.Animation;
using Host.Script;
using Host.Terrain;

namespace Host.Battle.Tests;

/// <summary>The sample battle bundles built from samples/ into a temporary folder, loaded and served by name to the battle map and the scripts.</summary>
internal sealed class BattleBundles : IDisposable, IScriptAssets
{
    private readonly string work = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gh-battle-bundles-" + Guid.NewGuid().ToString("N"));

    public BattleBundles()
    {
        BattleSetup.Install();
        RenderSetup();
        var samples = SamplesFolder();
        var source = System.IO.Path.Combine(work, "source");
        // Shaders must stay first: the constructor later takes Bundles[0] for the shader bundle.
        var layout = new List<(string Name, string Folder, string[] Needs)> { ("shaders", "shaders", []) };
        layout.AddRange(BattleSampleFiles.Layout.Select(l => (l.Bundle, l.Folder, l.Dependencies)));
        foreach (var (_, folder, _) in layout)
        {
            Copy(System.IO.Path.Combine(samples, folder), System.IO.Path.Combine(source, folder));
        }
        // The manifest lists the copied folders only; its first entry reads {"name": "shaders",
        // "folder": "shaders", "dependencies": []}.
        File.WriteAllText(System.IO.Path.Combine(source, "bundles.json"), "{\"bundles\": [" + string.Join(",", layout.Select(b =>
            $"{{\"name\": \"{b.Name}\", \"folder\": \"{b.Folder}\", \"dependencies\": [{string.Join(",", b.Needs.Select(n => "\"" + n + "\""))}]}}")) + "]}");
        var output = System.IO.Path.Combine(work, "out");
        new Builder(new BuildOptions { SourceFolder = source, OutputFolder = output, Preset = 0 }).Build();
        // Keeps the order of the layout. The null-forgiving mark only quiets the compiler; the
        // assertion after it catches a bundle that did not load.
        Bundles = [.. layout.Select(b => AssetBundle.LoadFromFile(System.IO.Path.Combine(output, "bundles", b.Name))!)];
        Assert.All(Bundles, Assert.NotNull);
        // Loads the shaders before the hooks below can serve any material.
        foreach (var shader in Bundles[0].GetAllAssetNames())
        {
            Bundles[0].LoadAsset(shader, typeof(Shader));
        }
        TerrainHooks.Asset = (name, type) => Find(name, type);
        // An unknown bundle name answers null, not an empty list.
        TerrainHooks.BundleAssets = name => Bundles.FirstOrDefault(b => b.Name == name) is { } b ? (b.GetAllAssetNames(), string.Empty) : null;
        TerrainHooks.Texture = name => Find(name, typeof(Texture)) as Texture;
        MeshFramePlayerManager.ModelSource = name => Find(name, typeof(MeshAnimationFrameResource)) as MeshAnimationFrameResource;
        ScriptLibraryServices.Current.Assets = this;
    }

    public AssetBundle[] Bundles { get; }

    private static void RenderSetup()
    {
        RenderingAssets.RegisterLoaders();
        Host.Render.RenderSetup.Install();
    }

    /// <summary>
    /// Takes the first bundle, in layout order, that yields an object. A bundle that has the name
    /// but gives null for the type does not end the search.
    /// </summary>
    public EngineObject? Find(string name, Type type) =>
        Bundles.Select(b => b.Contains(name) ? b.LoadAsset(name, type) : null).FirstOrDefault(o => o != null);

    public EngineObject? GetAsset(string name) => Find(name, typeof(EngineObject));

    public Engine.UI.UIAtlas? GetAtlas(string imageName) => null;

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent whose samples folder holds a
    /// bundles.json, and throws once the drive's root has been passed.
    /// </summary>
    internal static string SamplesFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = System.IO.Path.Combine(dir.FullName, "samples");
            if (File.Exists(System.IO.Path.Combine(p, "bundles.json")))
            {
                return p;
            }
        }
        throw new DirectoryNotFoundException("samples");
    }

    /// <summary>
    /// Copies the top-level files only, without subfolders. File.Copy refuses to overwrite, so the
    /// target must not hold the same names yet.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, System.IO.Path.Combine(to, System.IO.Path.GetFileName(file)));
        }
    }
}
