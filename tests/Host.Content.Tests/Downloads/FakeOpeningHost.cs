/*
 * Records which bundles the opening download registers and how often it starts the bundle manager.
 * Tests set up the local and packaged manifests here before the download begins.
 */
using System.Collections;
using Engine;
using Host.Content.Downloads;
using Host.Content.Manifests;

namespace Host.Content.Tests.Downloads;

/// <summary>Stands in for the resource and bundle managers: records registrations, runs no bundle loading.</summary>
internal sealed class FakeOpeningHost(string storage) : IOpeningHost
{
    public readonly List<string> Registered = [];

    public int ManagerStarts { get; private set; }

    public FullManifest LocalManifest { get; set; } = new();

    public FullManifest? InpackManifest { get; set; }

    /// <summary>
    /// Joined without a separator, so the storage path has to end in one.
    /// </summary>
    public string ManifestPath => storage + ManifestNames.ManifestName;

    public void AddAB(AB ab) => Registered.Add(ab.bundle);

    public IEnumerator StartBundleManager(Behaviour host, ABFetcher fetcher)
    {
        // This is an iterator, so the count rises when the coroutine is first stepped, not when
        // the method is called.
        ManagerStarts++;
        yield break;
    }
}
