namespace DevServer.Content;

/// <summary>
/// A planned fault: requests for <see cref="Path"/> (relative to a base, e.g. "login" or
/// "Patches/ab12…"; "*" for every path) get <see cref="Kind"/>, <see cref="Times"/> times,
/// only under the base of index <see cref="BaseIndex"/> when it is set.
/// </summary>
public sealed record ContentFault(string Path, FaultKind Kind, int Times = int.MaxValue, int? BaseIndex = null)
{
    /// <summary>What <see cref="FaultKind.WrongBytes"/> sends instead of the file; flipped file bytes when null.</summary>
    public byte[]? Replacement { get; init; }
}
