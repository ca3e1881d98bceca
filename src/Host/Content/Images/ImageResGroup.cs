using Host.Core.Logging;

namespace Host.Content.Images;

/// <summary>
/// Cuts a list of image names into equal runs of animation frames; names left over after the
/// division are not used. Main thread only.
/// </summary>
public sealed class ImageResGroup
{
    /// <summary>The frame runs, in order; a missing image is a null entry.</summary>
    public readonly ImageRes?[][] groups;

    /// <summary>Runs of the records found through <see cref="ImageRes.Lookup"/>.</summary>
    public ImageResGroup(string[] names, int groupCount)
        : this(names, groupCount, ImageRes.Lookup)
    {
    }

    /// <summary>
    /// Makes <paramref name="groupCount"/> runs of names.Length / groupCount records each.
    /// A negative count throws <see cref="ArgumentOutOfRangeException"/>; 0 gives no runs.
    /// A name without a record logs a warning and leaves a null entry.
    /// </summary>
    public ImageResGroup(string[] names, int groupCount, Func<string, ImageRes?> lookup)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(groupCount);
        groups = new ImageRes?[groupCount][];
        var n = groupCount == 0 ? 0 : names.Length / groupCount;
        for (var i = 0; i < groupCount; i++)
        {
            var run = new ImageRes?[n];
            for (var j = 0; j < n; j++)
            {
                var name = names[i * n + j];
                var res = name == null ? null : lookup(name);
                if (res == null)
                {
                    Logger.LogWarning("ImageRes doesn't exist: " + name);
                }
                run[j] = res;
            }
            groups[i] = run;
        }
    }

    /// <summary>Number of runs.</summary>
    public int Groups => groups.Length;

    /// <summary>Length of the first run, 0 when there is none.</summary>
    public int Frames => groups.Length > 0 ? groups[0].Length : 0;

    /// <summary>The runs themselves.</summary>
    public ImageRes?[][] Res => groups;
}
