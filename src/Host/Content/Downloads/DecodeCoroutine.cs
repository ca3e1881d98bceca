using Engine;
using Host.Content.Compression;
using Host.Content.Manifests;
using Host.Core.Logging;

namespace Host.Content.Downloads;

/// <summary>
/// Decodes an LZMA-alone file (or bytes) into a target file on the worker pool, one decode at a
/// time in the process. With an expected content hash the result is decoded beside the target,
/// checked, and moved over the target only when it matches, so a bad download never replaces a
/// good file. Wait on it in a routine; <see cref="Success"/> is valid once it stops waiting.
/// </summary>
public sealed class DecodeCoroutine : CustomYieldInstruction
{
    /// <summary>Suffix of the file that in-memory source bytes are written to before decoding.</summary>
    public const string DecodeSuffix = "_@decode@";

    /// <summary>Suffix of a decoded file that still has to pass its hash check.</summary>
    public const string TempSuffix = "_@temp@";

    private volatile bool done;

    /// <summary>
    /// Queues decoding <paramref name="sourcePath"/> into <paramref name="targetPath"/>; an empty
    /// <paramref name="expectedHash"/> skips the check. A stream that decodes to more than
    /// <paramref name="maxLength"/> bytes fails and leaves the target as it was.
    /// </summary>
    public DecodeCoroutine(string sourcePath, string targetPath, string? expectedHash = null, long maxLength = long.MaxValue)
    {
        SourcePath = sourcePath;
        TargetPath = targetPath;
        WorkerPool.Run(() => Run(null, expectedHash, maxLength));
    }

    /// <summary>Queues decoding <paramref name="source"/> into <paramref name="targetPath"/> (through target + "_@decode@"); the rest as above.</summary>
    public DecodeCoroutine(byte[] source, string targetPath, string? expectedHash = null, long maxLength = long.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(source);
        SourcePath = targetPath + DecodeSuffix;
        TargetPath = targetPath;
        WorkerPool.Run(() => Run(source, expectedHash, maxLength));
    }

    /// <summary>The compressed file.</summary>
    public string SourcePath { get; }

    /// <summary>The decoded file.</summary>
    public string TargetPath { get; }

    /// <summary>True when the target now holds the whole decoded (and, if asked, verified) file.</summary>
    public bool Success { get; private set; }

    /// <summary>True once the work has ended.</summary>
    public bool IsDone => done;

    /// <inheritdoc/>
    public override bool keepWaiting => !done;

    private void Run(byte[]? bytes, string? expectedHash, long maxLength)
    {
        try
        {
            if (bytes != null)
            {
                Engine.Platform.FileSteps.Step("write", SourcePath);
                File.WriteAllBytes(SourcePath, bytes);
            }
            var verify = !string.IsNullOrEmpty(expectedHash);
            var output = verify ? TargetPath + TempSuffix : TargetPath;
            LzmaAlone.DecodeFile(SourcePath, output, maxLength);
            if (verify)
            {
                Success = BundleFiles.VerifyAndReplace(output, TargetPath, expectedHash!);
            }
            else
            {
                Success = true;
            }
        }
        catch (LzmaException e)
        {
            Logger.LogError("Error in decoding:" + e.Result + "  " + SourcePath);
            Logger.LogError(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogException(e);
        }
        finally
        {
            if (bytes != null)
            {
                BundleFiles.TryDelete(SourcePath);
            }
            done = true;
        }
    }
}
