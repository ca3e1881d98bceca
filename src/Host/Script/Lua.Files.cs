using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Imaging;
using Engine.Rendering;
using Host.Core.Logging;

namespace Host.Script;

/// <summary>Textures and files: resizing, JPEG files, directories (all inside the storage folder) and a digest.</summary>
public static partial class Lua
{
    /// <summary>Resizes the texture in place with nearest-neighbour sampling; it holds the new texels on return.</summary>
    /// <exception cref="ArgumentNullException">No texture.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A size outside 1..<see cref="ImageScaler.MaxSide"/>.</exception>
    public static void PointScaleTexture(Texture2D? texture, int width, int height) =>
        Resize(texture, width, height, ImageScaler.Point);

    /// <summary>Resizes the texture in place with bilinear sampling; it holds the new texels on return.</summary>
    /// <exception cref="ArgumentNullException">No texture.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A size outside 1..<see cref="ImageScaler.MaxSide"/>.</exception>
    public static void BilinearScaleTexture(Texture2D? texture, int width, int height) =>
        Resize(texture, width, height, ImageScaler.Bilinear);

    /// <summary>
    /// Encodes the texture as JPEG (quality <see cref="JpegEncoder.DefaultQuality"/>) and replaces the
    /// file at <paramref name="path"/> inside the storage folder with it. False, with the logged error
    /// "Failed to write bytes to file: " + path + ", " + reason, when the path is outside the storage
    /// folder or the write fails; an earlier file is then left as it was.
    /// </summary>
    /// <exception cref="ArgumentNullException">No texture.</exception>
    /// <exception cref="InvalidOperationException">The texture was destroyed.</exception>
    public static bool WriteBytesToFile(string? path, Texture2D? texture)
    {
        var readable = Readable(texture);
        var full = StoragePath.Confine(path, allowRoot: false, out var reason);
        if (full == null)
        {
            Logger.LogError("Failed to write bytes to file: " + path + ", " + reason);
            return false;
        }
        var bytes = JpegEncoder.Encode(readable.GetPixelData(), readable.Width, readable.Height);
        var temp = full + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // A rename replaces the target itself, never a file a link there points at.
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Logger.LogError("Failed to write bytes to file: " + path + ", " + e.Message);
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// Creates the directory (with missing parents) inside the storage folder and returns what it is
    /// called; null, with a logged error, for a path outside the storage folder or a failed create.
    /// </summary>
    public static LuaDirectoryInfo? DirectoryCreate(string? path)
    {
        var full = StoragePath.Confine(path, allowRoot: true, out var reason);
        if (full == null)
        {
            Logger.LogError("DirectoryCreate refused " + path + ": " + reason);
            return null;
        }
        try
        {
            return new LuaDirectoryInfo(Directory.CreateDirectory(full).FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("DirectoryCreate failed for " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// True when the directory exists inside the storage folder (the folder itself included); false
    /// for any path outside it, so a script learns nothing about the rest of the disk.
    /// </summary>
    public static bool DirectoryExists(string? path)
    {
        var full = StoragePath.Confine(path, allowRoot: true, out _);
        return full != null && Directory.Exists(full);
    }

    /// <summary>The SHA-256 digest of the text's UTF-8 bytes as 64 lower-case hexadecimal digits.</summary>
    public static string GetSHA256Hash(string? text) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));

    private static Texture2D Readable(Texture2D? texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!EngineObject.IsAlive(texture))
        {
            throw new InvalidOperationException("The texture was destroyed.");
        }
        return texture;
    }

    private static void Resize(Texture2D? texture, int width, int height, Func<ReadOnlySpan<Color32>, int, int, int, int, Color32[]> scaler)
    {
        var t = Readable(texture);
        var texels = scaler(t.GetPixelData(), t.Width, t.Height, width, height);
        if (t.Width != width || t.Height != height)
        {
            t.Reinitialize(width, height);
        }
        t.SetPixels32(texels);
        t.Apply();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temp file is harmless.
        }
    }
}
