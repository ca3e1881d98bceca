namespace ContentBuilder;

/// <summary>What to build from where.</summary>
public sealed class BuildOptions
{
    /// <summary>The source root holding the layout file and the bundle folders.</summary>
    public required string SourceFolder { get; init; }

    /// <summary>Where the build goes; its "bundles", "cdn" and "package" folders are rebuilt.</summary>
    public required string OutputFolder { get; init; }

    /// <summary>An earlier build's output folder; patches are made from its bundles. Null for none.</summary>
    public string? PreviousBuild { get; init; }

    /// <summary>LZMA preset 0-9 for the packed bundles.</summary>
    public int Preset { get; init; } = 6;

    /// <summary>
    /// Receives one progress line per bundle and the summary, and the percentage of a bundle's
    /// compression or diff once it has run a second; null for silence.
    /// </summary>
    public Action<string>? Progress { get; init; }

    /// <summary>The clock behind "has run a second".</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
