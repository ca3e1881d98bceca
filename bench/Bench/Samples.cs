namespace Bench;

/// <summary>The repository's sample content, found above the benchmark's folder.</summary>
internal static class Samples
{
    /// <summary>The "samples" folder (the one with bundles.json).</summary>
    /// <exception cref="DirectoryNotFoundException">None above the benchmark.</exception>
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var s = Path.Combine(dir.FullName, "samples");
            if (File.Exists(Path.Combine(s, "bundles.json")))
            {
                return s;
            }
        }
        throw new DirectoryNotFoundException("samples above " + AppContext.BaseDirectory);
    }

    /// <summary>The bytes of a sample font ("DejaVuSans.ttf").</summary>
    public static byte[] Font(string file) => File.ReadAllBytes(Path.Combine(Folder(), "fonts", file));
}
