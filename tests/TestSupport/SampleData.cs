using Engine.Assets;
using Engine.Raylib;
using Engine.Rendering;
using Engine.UI;

namespace TestSupport;

/// <summary>Where the repository's own sample content is, for tests that read it.</summary>
public static class SampleData
{
    /// <summary>The repository root (the folder with GameHost.slnx).</summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "GameHost.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("GameHost.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>A path under samples/ ("fonts", "DejaVuSans.ttf").</summary>
    public static string Path(params string[] parts) => System.IO.Path.Combine([RepoRoot(), "samples", .. parts]);

    /// <summary>The bytes of a shipped font ("DejaVuSans.ttf", "DroidSansFallbackFull.ttf").</summary>
    public static byte[] Font(string file) => File.ReadAllBytes(Path("fonts", file));

    /// <summary>
    /// The shipped DejaVu Sans as the built-in font (named "Arial", as the game's widgets ask for it) and the
    /// window's glyph rasterizer with the shipped <paramref name="fallbacks"/> after it, in order. Main thread.
    /// </summary>
    public static void InstallUiFonts(params string[] fallbacks)
    {
        var main = Font("DejaVuSans.ttf");
        Resources.RegisterBuiltin(Resources.BuiltinFontName, () => new Engine.Assets.Font("Arial", main));
        UIRenderer.Install(new RaylibGlyphRasterizer(), [.. fallbacks.Select(Font)]);
    }

    /// <summary>A shipped shader ("custom_depth_fog.shader"), parsed; errors name the file.</summary>
    public static Shader LoadShader(string file) => RenderingAssets.ParseShader(File.ReadAllBytes(Path("shaders", file)), file);

    /// <summary>Parses and registers the shipped shaders named.</summary>
    public static void RegisterShaders(params string[] files)
    {
        foreach (var file in files)
        {
            Shader.Register(LoadShader(file));
        }
    }

    /// <summary>Parses and registers the shipped shaders whose file names match <paramref name="pattern"/> ("terrain_*.shader").</summary>
    public static void RegisterShadersMatching(string pattern)
    {
        foreach (var file in Directory.GetFiles(Path("shaders"), pattern))
        {
            Shader.Register(RenderingAssets.ParseShader(File.ReadAllBytes(file), file));
        }
    }
}
