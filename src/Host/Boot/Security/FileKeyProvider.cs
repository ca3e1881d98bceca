using System.Security.Cryptography;
using Engine.Platform;
using System.Text.RegularExpressions;

namespace Host.Boot.Security;

/// <summary>
/// Keys kept as random 32-byte files in a folder of their own, readable by the user only, away from
/// the storage folder they protect. Each installation creates its own keys on first use.
/// </summary>
public sealed partial class FileKeyProvider : IKeyProvider
{
    /// <summary>Environment variable that moves the key folder.</summary>
    public const string FolderVariable = "GAMEHOST_KEYSTORE";

    private const int KeySize = 32;

    private readonly object gate = new();
    private readonly Dictionary<string, byte[]> cache = new(StringComparer.Ordinal);

    /// <summary>A provider whose keys live in <paramref name="folder"/>.</summary>
    public FileKeyProvider(string folder)
    {
        Folder = Path.GetFullPath(folder);
    }

    /// <summary>The folder holding the key files.</summary>
    public string Folder { get; }

    /// <summary>The provider in <see cref="FolderVariable"/>, else in the user's configuration folder.</summary>
    public static FileKeyProvider CreateDefault()
    {
        var folder = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.IsNullOrWhiteSpace(folder))
        {
            var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(config))
            {
                config = Path.Combine(Path.GetTempPath(), "GameHost-" + Environment.UserName + "-config");
            }
            folder = Path.Combine(config, "GameHost", "keys");
        }
        return new FileKeyProvider(folder);
    }

    /// <inheritdoc/>
    public byte[] GetKey(string name)
    {
        if (name == null || !KeyName().IsMatch(name))
        {
            throw new KeyStoreException("Bad key name");
        }
        lock (gate)
        {
            if (!cache.TryGetValue(name, out var key))
            {
                key = ReadOrCreate(Path.Combine(Folder, name + ".key"));
                cache[name] = key;
            }
            return (byte[])key.Clone();
        }
    }

    private static byte[] ReadOrCreate(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                TryCreate(path);
            }
            var key = File.ReadAllBytes(path);
            if (key.Length != KeySize)
            {
                throw new KeyStoreException("Key file " + Path.GetFileName(path) + " has the wrong size");
            }
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KeyStoreException("Key file " + Path.GetFileName(path) + " unusable: " + e.Message, e);
        }
    }

    private static void TryCreate(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        FileSteps.Step("write", temp);
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(RandomNumberGenerator.GetBytes(KeySize));
            stream.Flush(flushToDisk: true);
        }
        try
        {
            // No overwrite: when another process made the key first, its key wins.
            FileSteps.Step("rename", path);
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex KeyName();
}
