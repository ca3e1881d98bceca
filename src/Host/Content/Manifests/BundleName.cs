namespace Host.Content.Manifests;

/// <summary>
/// Checks bundle names that arrive in manifests. A bundle name becomes a file name in the
/// storage folder, so a name from the server must not be able to leave that folder, hit a
/// file of our own (the manifests, the settings and id files, the picture folder, another
/// bundle's temporary files) or a reserved device name.
/// </summary>
public static class BundleName
{
    /// <summary>Longest accepted bundle name, in characters.</summary>
    public const int MaxLength = 128;

    private static readonly string[] reserved =
    [
        ManifestNames.ManifestName, ManifestNames.InpackManifestName, ManifestNames.SimpleManifestName,
        // Files and folders of our own that share the storage folder with the bundles.
        "settings.json", "settings.json.corrupt", "dvid.bin", "uvid.bin", "playericons", "content-build",
        // The decoded sign-on manifest (written and deleted at every start) and the reset marker
        // (whose presence deletes the local manifest at launch).
        "temp", "soldier1001",
    ];

    // A bundle named like another one's temporary file would be overwritten by that bundle's download.
    private static readonly string[] reservedSuffixes = ["_raw", "_v2", ".part"];

    private static readonly string[] devices = ["CON", "PRN", "AUX", "NUL"];

    /// <summary>
    /// True when <paramref name="name"/> is 1 to <see cref="MaxLength"/> characters of ASCII
    /// letters, digits, "_", "-" and ".", does not start with ".", holds no "..", and is neither
    /// one of the storage folder's own file names, nor a temporary name of another bundle
    /// (ending "_raw", "_v2", ".part" or holding ".tmp-"), nor a device name (compared without case). Any thread.
    /// </summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name[0] == '.')
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-' or '.'))
            {
                return false;
            }
        }
        if (name.Contains("..", StringComparison.Ordinal) || name.Contains(".tmp-", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        foreach (var suffix in reservedSuffixes)
        {
            if (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }
        foreach (var r in reserved)
        {
            if (string.Equals(name, r, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }
        return !IsDeviceName(name);
    }

    private static bool IsDeviceName(string name)
    {
        var dot = name.IndexOf('.');
        var stem = dot < 0 ? name : name[..dot];
        foreach (var d in devices)
        {
            if (string.Equals(stem, d, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return stem.Length == 4
            && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase))
            && stem[3] is >= '1' and <= '9';
    }
}
