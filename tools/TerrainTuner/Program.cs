/*
 * Parses the options, then takes one of two paths over the same tuning scene: a bake that needs no
 * window, or a preview loop that runs until the window closes or the time limit passes. Both paths
 * register the shaders before they create the scene, and a bake returns before any window is
 * opened, so the preview options have no effect on it. The exit code is 0 on success or help, 1
 * when the window cannot open and 2 for bad arguments.
 */
using Engine;
using Engine.Bundles;
using Engine.Raylib;
using Engine.Rendering;
using Host.Terrain.Procedural.Tuning;

namespace TerrainTuner;

/// <summary>
/// The layered-ground tuning tool: a window over a flat preview of the map, panned by dragging with the
/// left mouse button; --bake writes the whole map as chunk meshes (mesh payloads) and exits.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: TerrainTuner [--bake <folder>] [--map-size <units>] [--quit-after <seconds>] [--screenshot <file.png>]
          (no option)        open the preview window; drag with the left mouse button to pan
          --bake <folder>    write every chunk of the map (at most 254 x 254 quads) as a .mesh file and exit
        """;

    public static int Main(string[] args)
    {
        string? bake = null, screenshot = null;
        int mapSize = 1200;
        float quitAfter = 0f;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Consumes the next argument by advancing the loop's own index, so a value is not
            // parsed again as an option. With "--map-size 800" at index 0 it returns "800" and
            // leaves i at 1, and the loop then moves on to 2. At the end of the list it returns
            // null and i stays put.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "-h" or "--help":
                    Console.WriteLine(Usage);
                    return 0;
                case "--bake":
                    bake = Value();
                    break;
                case "--screenshot":
                    screenshot = Value();
                    break;
                // The guard runs only once the option name matches. A missing, non-numeric or
                // non-positive value fails it and drops to the default case, where the message
                // still names the option because a was read before i moved.
                case "--map-size" when int.TryParse(Value(), out var n) && n > 0:
                    mapSize = n;
                    break;
                // Invariant culture keeps "2.5" meaning two and a half on machines whose decimal
                // separator is a comma.
                case "--quit-after" when float.TryParse(Value(), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0f:
                    quitAfter = s;
                    break;
                default:
                    Console.Error.WriteLine($"{a}: unknown option or bad value\n{Usage}");
                    return 2;
            }
        }
        if ((bake ?? screenshot) is { Length: 0 })
        {
            Console.Error.WriteLine("a folder or file name is missing\n" + Usage);
            return 2;
        }
        EngineLoop.Reset(manualRealtime: false);
        if (bake != null)
        {
            RegisterShaders();
            var (previewer, _, _) = TuningScene.Create(TuningScene.DefaultLayers(), mapSize);
            int written = Bake(previewer, bake);
            Console.WriteLine($"Baked {written} chunks into {Path.GetFullPath(bake)}");
            return 0;
        }
        if (!RaylibWindow.TryOpen(960, 640, "Terrain tuning", out var window, out var reason))
        {
            Console.Error.WriteLine("Cannot open a window: " + reason);
            return 1;
        }
        using (window)
        {
            RegisterShaders();
            var (_, ui, _) = TuningScene.Create(TuningScene.DefaultLayers(), mapSize);
            double started = Time.realtimeSinceStartupAsDouble;
            // A quitAfter of zero, the default, means no time limit. The clock starts after the
            // scene is built, so setup time does not count against it.
            while (!window!.ShouldClose && (quitAfter <= 0f || Time.realtimeSinceStartupAsDouble - started < quitAfter))
            {
                if (RaylibMouse.LeftDown)
                {
                    ui.OnDrag(RaylibMouse.Delta);
                }
                window.RunFrame();
            }
            if (screenshot != null)
            {
                // The capture applies to the next frame, so it is requested first and one extra
                // frame is run while the window is still open.
                window.CaptureNextFrame(screenshot);
                window.RunFrame();
            }
        }
        return 0;
    }

    /// <summary>Bakes the map and writes each chunk as "sub_mesh_{column}_{row}.mesh"; returns how many.</summary>
    public static int Bake(KdTerrainPreviewer previewer, string folder)
    {
        Directory.CreateDirectory(folder);
        int n = 0;
        foreach (var chunk in previewer.CreatePreviewMeshes())
        {
            var mesh = chunk.GetComponent<MeshFilter>()!.SharedMesh!;
            // The mesh name becomes the file name, so names must be unique within a bake; a file
            // already there under that name is overwritten.
            File.WriteAllBytes(Path.Combine(folder, mesh.Name + ".mesh"), MeshPayload.Encode(MeshContent.FromMesh(mesh)));
            n++;
        }
        return n;
    }

    private static void RegisterShaders()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the program's own folder towards the drive root, so the tool works from a
        // nested build folder whatever the current directory is. Parent is null above the root,
        // which ends the search.
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "samples", "shaders")))
        {
            dir = dir.Parent;
        }
        if (dir == null)
        {
            // Missing shaders are only reported, and both the bake and the preview carry on.
            Console.Error.WriteLine("samples/shaders not found; the layers draw with the fallback shader");
            return;
        }
        foreach (var file in Directory.GetFiles(Path.Combine(dir.FullName, "samples", "shaders"), "terrain_kd_*.shader"))
        {
            Shader.Register(RenderingAssets.ParseShader(File.ReadAllBytes(file), file));
        }
    }
}
