/*
 * Lays out a small but complete content source tree in a temp folder for tests that run the
 * content builder. The constructor writes bundles.json and one or more files for each bundle it
 * lists; tests can then add or overwrite files with Write and WriteBytes and build into a folder
 * named by Output. Outputs sit beside the source under Root, so Dispose removes both.
 */
using System.IO.Compression;
using System.Text;

namespace Tools.Tests.ContentBuilder;

/// <summary>A tiny source tree for the content builder in a temp folder, with a scratch area for outputs.</summary>
internal sealed class SourceFixture : IDisposable
{
    /// <summary>
    /// login depends on global_p, which is listed after it, so a reader of this layout cannot count
    /// on dependencies coming first. The text also holds a // comment, which strict JSON does not
    /// allow.
    /// </summary>
    public const string Layout = """
        {
          // login needs global_p; the scripts go under lua2/ so their keys start there.
          "bundles": [
            {"name": "login", "folder": "login", "priority": 0, "dependencies": ["global_p"], "package": true},
            {"name": "global_p", "folder": "global", "priority": 0, "package": true},
            {"name": "shaders", "folder": "shaders", "priority": 1, "package": true},
            {"name": "lua_game", "folder": "scripts", "assetRoot": "Assets/HotRes/lua2/", "priority": 2},
            {"name": "maps", "folder": "maps", "priority": 20}
          ]
        }
        """;

    public SourceFixture()
    {
        Root = Directory.CreateTempSubdirectory("content-builder-").FullName;
        Source = Path.Combine(Root, "src");
        Write("bundles.json", Layout);
        Write("login/ui/Main.prefab", """{"name": "Main", "components": []}""");
        WriteBytes("login/ui/Logo.png", Png(64, 32, colourType: 6));
        WriteBytes("login/ui/EmojiAtlas.png", Png(256, 128, colourType: 2));
        Write("login/ui/EmojiAtlas.prefab", """{"name": "EmojiAtlas"}""");
        Write("global/text/en.txt", "hello=Hello\n");
        Write("shaders/sprite.shader", "Shader \"Custom/Sprite\" {}\n");
        Write("scripts/game/main.lua", "return { name = 'main' }\n");
        Write("scripts/utils/data.lua", "return {}\n");
        // Sits in a folder whose name starts with a dot, and its text marks it as something that
        // should not reach a bundle.
        Write("scripts/.editor/ignored.lua", "not content\n");
        Write("maps/world.txt", "10 10\n0 0 0\n");
    }

    public string Root { get; }

    public string Source { get; }

    public string Output(string name) => Path.Combine(Root, name);

    public void Write(string relative, string text) => WriteBytes(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, so a test can change a source
    /// between two builds.
    /// </summary>
    public void WriteBytes(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>A valid PNG of one flat colour.</summary>
    public static byte[] Png(int width, int height, byte colourType)
    {
        // In PNG, colour type 6 is RGBA and 2 is RGB. Other types would get a wrong row length
        // here, so pass only these two.
        var channels = colourType == 6 ? 4 : 3;
        // Each PNG row starts with a filter byte, hence the + 1: 64 x 32 in RGBA needs (64 * 4 +
        // 1) * 32 = 8224 bytes. Left at zero, they mean no filter and black pixels, fully
        // transparent with type 6.
        var raw = new byte[(width * channels + 1) * height];
        return TinyPng.FromScanlines(width, height, 8, colourType, 0, raw, CompressionLevel.Optimal);
    }
}
