/*
 * Prepares the folders and static state that a launch test runs on, and puts them back afterwards.
 * The constructor makes a temporary root, resets the engine and points Application and
 * BundleManager at the new setup; WritePackage then fills the package, and RunUntil and Frames
 * drive the engine loop. Since the engine and the bundle manager are static, two kits must not be
 * in use at once.
 */
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Platform;
using Engine.Scenes;
using Host.Content.Bundles;
using Host.Content.Compression;
using Host.Content.Manifests;
using Host.Content.Res;

namespace Host.Boot.Tests.Launch;

/// <summary>
/// A package folder with the default bundles (the "login" one holding the scene "Login") and an
/// empty storage folder; engine, bundle manager and resource paths reset around each test.
/// </summary>
internal sealed class LaunchKit : IDisposable
{
    public static readonly string[] Defaults = ["login", "global_p", "text", "shaders"];

    public LaunchKit()
    {
        // The GUID gives each kit its own root, so leftovers of an earlier run cannot be picked
        // up.
        Root = Path.Combine(Path.GetTempPath(), "gh-launch-" + Guid.NewGuid().ToString("N"));
        Storage = Path.Combine(Root, "storage");
        Package = Path.Combine(Root, "package");
        Directory.CreateDirectory(Storage);
        Directory.CreateDirectory(Package);
        // The reset comes before the folders and hooks are set, so it cannot undo them.
        EngineLoop.Reset();
        Application.SetStorageFolder(Storage);
        Application.SetPackageFolder(Package);
        BundleManager.Engine = new EngineAssets();
        BundleManager.InpackRunner = PackageUnpacker.RunInpack;
        BundleManager.Instance.Clear(true);
    }

    public string Root { get; }

    public string Storage { get; }

    public string Package { get; }

    /// <summary>Writes the default bundles LZMA-packed into the package and lists them in "manifest_in".</summary>
    public FullManifest WritePackage()
    {
        var manifest = new FullManifest();
        foreach (var name in Defaults)
        {
            var w = new BundleWriter(name);
            var assets = new List<string>();
            if (name == "login")
            {
                const string scene = "Assets/HotRes/login/Login.scene";
                // Tests count the "LoginMarker" object to tell how often this scene was loaded.
                w.AddText(scene, BundleAssetKind.Scene, """{"name": "Login", "objects": [{"name": "LoginMarker"}]}""");
                assets.Add(scene);
            }
            else
            {
                var a = "Assets/HotRes/" + name + "/" + name + ".txt";
                w.AddText(a, BundleAssetKind.Bytes, "text of " + name);
                assets.Add(a);
            }
            // These unpacked bytes are used twice: packed for the file and hashed for the
            // manifest. The hash therefore matches a bundle after unpacking, not the file in the
            // package.
            var bytes = w.ToArray();
            File.WriteAllBytes(Path.Combine(Package, name), LzmaAlone.Encode(bytes, 0));
            manifest.AddAB(new AB
            {
                bundle = name,
                assets = [.. assets],
                priority = 1,
                size = 1,
                hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)),
            });
        }
        manifest.WriteTo(Path.Combine(Package, ManifestNames.InpackManifestName));
        // Returned so that a test can write the same lines into storage as a local manifest.
        return manifest;
    }

    /// <summary>Steps frames until <paramref name="done"/> or the bound is reached.</summary>
    public static bool RunUntil(Func<bool> done, int maxFrames = 400) => EngineFrames.RunUntil(done, maxFrames);

    public static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Each tick advances by 0.05, so 20 frames add up to 1.0.
            EngineLoop.Tick(0.05f);
        }
    }

    /// <summary>A new "launch": fresh engine and statics, same folders.</summary>
    public void Relaunch()
    {
        // Folders and BundleManager hooks are not set again here, so a relaunch relies on those
        // from the constructor.
        EngineLoop.Reset();
        AssetBundle.UnloadAllAssetBundles(false);
        ResManager.ResetPaths();
        BundleManager.Instance.Clear(true);
    }

    public void Dispose()
    {
        // Engine and bundles are cleared before the folder is deleted, as a bundle file still open
        // could block the deletion.
        EngineLoop.Reset();
        BundleManager.Instance.Clear(true);
        Application.SetStorageFolder(null);
        Application.SetPackageFolder(null);
        try
        {
            // An IOException is swallowed, so a file still in use leaves the folder behind instead
            // of failing the test.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
