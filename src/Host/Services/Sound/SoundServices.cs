using Engine.Assets;
using Engine.Bundles;

namespace Host.Services.Sound;

/// <summary>What the sound manager takes from outside: where clips come from.</summary>
public sealed class SoundServices
{
    public static SoundServices Current { get; private set; } = new();

    /// <summary>The clip of a name; by default the first loaded bundle that holds one.</summary>
    public Func<string, AudioClip?> FindClip { get; set; } = FindInLoadedBundles;

    public static void Reset() => Current = new SoundServices();

    private static AudioClip? FindInLoadedBundles(string name)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            if (bundle.Contains(name) && bundle.LoadAsset<AudioClip>(name) is { } clip)
            {
                return clip;
            }
        }
        return null;
    }
}
