using System.Collections;
using Engine;
using Engine.Platform;
using Host.Content.Bundles;
using Host.Content.Manifests;
using Host.Content.Res;
using Host.Core.Logging;
using Host.Core.Routines;

namespace Host.Boot.Launch;

/// <summary>
/// The launch scene's component: reads the in-package manifest, starts the bundle manager on the
/// local manifest and loads the scene "Login" from its bundle. Two routines race to the scene
/// load; whichever gets there first starts it, and from then on neither runs the bundle manager's
/// start-up nor a second load (a second "Login" would start a second sign-on). Main thread only.
/// </summary>
public sealed class Initial : Behaviour
{
    /// <summary>The marker file that asks for one fresh content start.</summary>
    public const string ResetMarker = "soldier1001";

    /// <summary>The object that carries the scene load across it.</summary>
    public const string LoaderName = "LoginSceneLoad";

    /// <summary>The scene loaded from its bundle.</summary>
    public string loginSceneName = "Login";

    private bool inpackRead;
    private bool initiating;
    private bool loginStarted;

    /// <summary>True once one routine has started the login scene load.</summary>
    public bool LoginStarted => loginStarted;

    /// <summary>
    /// Deletes the local manifest when the reset marker exists, then the marker itself, so the
    /// reset happens on one launch only. Failures are logged.
    /// </summary>
    public static void ApplyResetMarker(string storageFolder)
    {
        var marker = Path.Combine(storageFolder, ResetMarker);
        if (!File.Exists(marker))
        {
            return;
        }
        try
        {
            var manifest = Path.Combine(storageFolder, ManifestNames.ManifestName);
            if (File.Exists(manifest))
            {
                File.Delete(manifest);
                Logger.Log("Local manifest reset by " + ResetMarker);
            }
            File.Delete(marker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Reset marker not applied: " + e.Message);
        }
    }

    protected override void Start()
    {
        ApplyResetMarker(Application.StorageFolder);
        StartCoroutine(LoadLogin());
    }

    private IEnumerator LoadLogin()
    {
        StartCoroutine(nameof(LoadInpackManifest));
        // The start-up falls back to the package copies, so it needs the package manifest read
        // (or known missing) first; started earlier it fails on every fresh install.
        while (!inpackRead)
        {
            yield return null;
        }
        yield return RunInitiate(ResManager.GetLocalManifest());
        if (!TryLoadLoginScene())
        {
            yield return RunInitiate(ResManager.GetLocalManifest());
            TryLoadLoginScene();
        }
    }

    private IEnumerator LoadInpackManifest()
    {
        var url = ResManager.GetInpackManifestUrl();
        string? text = null;
        string? error = null;
        var done = 0;
        WorkerPool.Run(() =>
        {
            try
            {
                var path = Application.ResolvePackageAddress(url);
                if (path == null)
                {
                    error = "not a package address: " + url;
                }
                else if (!File.Exists(path))
                {
                    error = "no such file: " + url;
                }
                else
                {
                    text = File.ReadAllText(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            finally
            {
                Volatile.Write(ref done, 1);
            }
        });
        while (Volatile.Read(ref done) == 0)
        {
            yield return null;
        }
        if (text != null)
        {
            ResManager.SetInpackManifest(FullManifest.ReadFromString(text));
        }
        inpackRead = true;
        if (text == null)
        {
            Logger.Log("Fail load file:" + error);
            if (!string.IsNullOrEmpty(error))
            {
                Logger.LogError(error);
            }
            yield break;
        }
        yield return RunInitiate(ResManager.GetLocalManifest());
        if (!TryLoadLoginScene())
        {
            yield return RunInitiate(ResManager.GetLocalManifest());
            TryLoadLoginScene();
        }
    }

    // One start-up at a time, and none once the scene load has begun (it would unload its bundle).
    private IEnumerator RunInitiate(ABFetcher fetcher)
    {
        while (initiating)
        {
            yield return null;
        }
        if (loginStarted)
        {
            yield break;
        }
        initiating = true;
        try
        {
            yield return StartCoroutine(BundleManager.Instance.Initiate(this, fetcher));
        }
        finally
        {
            initiating = false;
        }
    }

    private IEnumerator LoadThenLeave(GameObject holder)
    {
        var runner = holder.GetComponent<CoroutineBehaviour>()!;
        yield return BundleManager.Instance.LoadScene(runner, loginSceneName, null);
        Destroy(holder);
    }

    // True when the load is started (by this call or earlier); false when it raised or the bundle would not open.
    private bool TryLoadLoginScene()
    {
        if (loginStarted)
        {
            return true;
        }
        try
        {
            if (BundleManager.Instance.LoadBundleByName(loginSceneName) == null)
            {
                // A bundle that failed to open is out of the manifest now; the next start-up
                // takes the packaged copy in its place.
                return false;
            }
            loginStarted = true;
            // The scene load replaces this scene and would stop a routine run here before it
            // unloads the scene's bundle; a holder that survives the load runs it, then goes.
            var holder = new GameObject(LoaderName);
            DontDestroyOnLoad(holder);
            holder.AddComponent<CoroutineBehaviour>().Run(LoadThenLeave(holder));
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException)
        {
            Logger.LogException(e);
            loginStarted = false;
            return false;
        }
    }
}
