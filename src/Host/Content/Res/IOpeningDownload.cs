using Host.Content.Images;
using Host.Core.Delegates;

namespace Host.Content.Res;

/// <summary>The opening download component, as the resource manager starts it. Main thread only.</summary>
public interface IOpeningDownload
{
    /// <summary>Brings the storage folder up to date; <paramref name="callback"/> gets the texture entries once the required bundles are present.</summary>
    void Download(Callback<TexInfo[]?> callback);
}
