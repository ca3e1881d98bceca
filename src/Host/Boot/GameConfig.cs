using System.Globalization;

namespace Host.Boot;

/// <summary>The client's version.</summary>
public static class GameConfig
{
    /// <summary>Oldest patch version; nothing in the host reads it.</summary>
    public const string MinPatchVersion = "1.0.49";

    private const string BaseVersion = "1.1.37";

    /// <summary>True for a release build: the version carries no time stamp.</summary>
    public static bool ReleseBranch { get; internal set; } = true;

    /// <summary>"1.1.37"; outside the release branch followed by "." and the local month, day, hour and minute (two digits each).</summary>
    public static string Version => ReleseBranch
        ? BaseVersion
        : BaseVersion + "." + DateTime.Now.ToString("MMddHHmm", CultureInfo.InvariantCulture);
}
