using Host.Content.Manifests;
using Host.Core.Logging;

namespace Host.Content.Downloads;

/// <summary>File steps shared by unpacking, patching and downloading. Any thread.</summary>
public static class BundleFiles
{
    /// <summary>Suffix of a whole bundle as downloaded, still compressed.</summary>
    public const string RawSuffix = "_raw";

    /// <summary>Suffix of the patched bundle being written.</summary>
    public const string PatchedSuffix = "_v2";

    /// <summary>
    /// Moves <paramref name="candidate"/> over <paramref name="target"/> when its content hash is
    /// <paramref name="expectedHash"/>; otherwise deletes the candidate, keeps the target and logs
    /// "Bundle hash mismatch: " + target. True when replaced.
    /// </summary>
    public static bool VerifyAndReplace(string candidate, string target, string expectedHash)
    {
        var actual = ContentHash.OfFile(candidate);
        if (!string.Equals(actual, expectedHash, StringComparison.Ordinal))
        {
            Logger.LogError("Bundle hash mismatch: " + target + " expected " + expectedHash + " got " + actual);
            TryDelete(candidate);
            return false;
        }
        Engine.Platform.FileSteps.Step("replace", target);
        File.Move(candidate, target, overwrite: true);
        return true;
    }

    /// <summary>Deletes a file when it exists; failures are logged and swallowed.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                Engine.Platform.FileSteps.Step("delete", path);
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning("Could not delete " + path + ": " + e.Message);
        }
    }
}
