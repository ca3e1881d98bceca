using System.Collections;
using System.Globalization;
using Engine;
using Engine.Bundles;
using Host.Content.Bundles;
using Host.Content.Images;
using Host.Content.Manifests;
using Host.Content.Res;
using Host.Core.Delegates;
using Host.Core.Logging;
using Host.Ui;

namespace Host.Content.Downloads;

/// <summary>
/// Brings the storage folder up to the content version the sign-on announced: decodes the
/// server manifest, registers the bundles already present, plans and queues a fetch for each
/// missing or stale one (the server's full manifest "manifest2" first), asks before a large
/// download, registers bundles as they arrive and hands the texture entries over once every
/// required bundle is present. Reports through <see cref="PhaseStep"/> and <see cref="Downloading"/>.
/// Removes itself when every task has arrived. Main thread only.
/// </summary>
public sealed class DownloadOpenningBundles : Behaviour, IOpeningDownload
{
    public const string LocalePrefix = "lualocale_";
    public const uint requiredMaxPriority = 9;
    public const uint optionalPriority = 100;

    /// <summary>Language whose locale bundle stands in when the current one has none.</summary>
    public const int FallbackLanguage = 10;

    /// <summary>Largest required download, in kilobytes, fetched without asking.</summary>
    public const long AskAboveKilobytes = 15359;

    /// <summary>Estimated kilobytes of the server's full manifest.</summary>
    public const uint FullManifestSize = 7;

    /// <summary>The decoded server manifest's file name in the storage folder.</summary>
    public const string ServerManifestTemp = "temp";

    private readonly List<string> pending = [];
    private Callback<TexInfo[]?>? callback;
    private MyManifest? serverManifest;
    private FullManifest? localManifest;
    private FullManifest? fullManifest;
    private IOpeningHost host = ResManagerOpeningHost.Instance;
    private IDialogHandle? sizeBox;
    private int requiredTotal;
    private int requiredDone;
    private int allTotal;
    private int allDone;

    /// <summary>Phases of the opening download.</summary>
    public enum Phase
    {
        Unknown = 0,
        ManifestSuccess = 1,
        ManifestFail = 2,
        DownloadSuccess = 3,
        Exception = 4,
    }

    /// <summary>A phase was reached; the text explains a failure (none otherwise).</summary>
    public event Action<Phase, string?>? PhaseStep;

    /// <summary>Required bundles finished so far and in all.</summary>
    public event Action<int, int>? Downloading;

    /// <summary>Where the managers are reached; the running resource manager unless a test replaced it.</summary>
    public IOpeningHost Host
    {
        get => host;
        set => host = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Required bundles in all (including "manifest2").</summary>
    public int RequiredTotal => requiredTotal;

    /// <summary>Required bundles finished.</summary>
    public int RequiredDone => requiredDone;

    /// <summary>True for a priority the game cannot start without.</summary>
    public static bool IsRequired(uint priority) => priority <= requiredMaxPriority;

    /// <summary>True for a priority never fetched at start.</summary>
    public static bool IsOptional(uint priority) => priority >= optionalPriority;

    /// <summary>The opening download on <paramref name="go"/>, added (with its scheduler) when it has none (the resource manager's hook).</summary>
    public static IOpeningDownload AddTo(GameObject go)
    {
        if (go.GetComponent<DownloadBehaviour>() == null)
        {
            go.AddComponent<DownloadBehaviour>();
        }
        return go.GetComponent<DownloadOpenningBundles>() ?? go.AddComponent<DownloadOpenningBundles>();
    }

    /// <inheritdoc/>
    public void Download(Callback<TexInfo[]?> callback)
    {
        // A new sign-on starts over; the earlier run must not report any more.
        StopAllCoroutines();
        sizeBox?.Close();
        sizeBox = null;
        this.callback = callback;
        requiredDone = 0;
        allDone = 0;
        pending.Clear();
        fullManifest = null;
        StartCoroutine(Run());
    }

    private DownloadBehaviour Scheduler => GetComponent<DownloadBehaviour>() ?? GameObject.AddComponent<DownloadBehaviour>();

    private IEnumerator Run()
    {
        localManifest = host.LocalManifest;
        var bytes = DownloadServices.Current.ManifestFromSso();
        if (bytes == null || bytes.Length == 0)
        {
            Raise(Phase.ManifestFail, "No Manifest From SSO");
            yield break;
        }
        Raise(Phase.ManifestSuccess, null);
        var temp = DownloadServices.Current.LocalPath(ServerManifestTemp);
        // A failed decode leaves the target as it was, so one left by an earlier run must not be read as this one.
        BundleFiles.TryDelete(temp);
        // The text is read whole: a small field must not inflate without bound.
        var decode = new DecodeCoroutine(bytes, temp, maxLength: ServerManifestField.MaxTextBytes);
        yield return decode;
        string? failure = null;
        try
        {
            var text = File.ReadAllText(temp);
            serverManifest = MyManifest.ReadFrom(new StringReader(text));
            if (serverManifest == null)
            {
                failure = "The server manifest could not be parsed";
            }
            else if (serverManifest.bundleHashMap.Count == 0)
            {
                failure = "The server manifest lists no bundles";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
        }
        finally
        {
            BundleFiles.TryDelete(temp);
            DownloadServices.Current.ClearManifestFromSso();
        }
        if (failure != null)
        {
            Raise(Phase.ManifestFail, failure);
            yield break;
        }
        yield return DropDamagedBundles();
        yield return host.StartBundleManager(this, localManifest);
        try
        {
            StartDownloads(BuildDownloadList());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or FormatException)
        {
            Raise(Phase.ManifestFail, e.Message);
        }
    }

    // Every stored bundle the plan would keep is opened once, on a worker: one that no longer
    // passes its own checks is deleted and dropped from the local manifest, so the plan below
    // fetches it again (from the package where it has the same version) in this run.
    private IEnumerator DropDamagedBundles()
    {
        var local = localManifest!;
        var names = new List<string>();
        foreach (var item in serverManifest!.bundleHashMap.Values)
        {
            if (local.IsCached(item))
            {
                names.Add(item.bundle);
            }
        }
        if (names.Count == 0)
        {
            yield break;
        }
        var paths = names.ConvertAll(DownloadServices.Current.LocalPath);
        var reasons = new string?[paths.Count];
        var done = 0;
        WorkerPool.Run(() =>
        {
            try
            {
                for (var i = 0; i < paths.Count; i++)
                {
                    reasons[i] = BundleFile.Check(paths[i]);
                }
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
        for (var i = 0; i < names.Count; i++)
        {
            if (reasons[i] is { } reason)
            {
                BundleManager.DeleteDamaged(names[i], paths[i], reason);
                local.Remove(names[i]);
            }
        }
    }

    private List<DownloadInfo> BuildDownloadList()
    {
        var server = serverManifest!;
        var local = localManifest!;
        var locale = LocalePrefix + DownloadServices.Current.GetLanguage().ToString(CultureInfo.InvariantCulture);
        if (!server.bundleHashMap.ContainsKey(locale))
        {
            locale = LocalePrefix + FallbackLanguage.ToString(CultureInfo.InvariantCulture);
        }
        if (server.bundleHashMap.TryGetValue(locale, out var localeItem))
        {
            localeItem.priority = 0;
        }
        else
        {
            Logger.LogError("The locale bundle does not exist: " + locale);
        }
        var inpack = host.InpackManifest;
        var list = new List<DownloadInfo>();
        foreach (var item in server.bundleHashMap.Values)
        {
            if (local.IsCached(item))
            {
                host.AddAB(local.Get(item.bundle)!);
            }
            else if (!IsOptional(item.priority))
            {
                list.Add(new DownloadInfo(server, item, local.GetHash(item.bundle), inpack));
            }
        }
        if (list.Count > 0)
        {
            local.WriteTo(host.ManifestPath);
        }
        return list;
    }

    private void StartDownloads(List<DownloadInfo> list)
    {
        if (list.Count > 0)
        {
            list.Insert(0, new DownloadInfo(new MyManifest.Item(ManifestNames.SimpleManifestName, 0, FullManifestSize)));
        }
        var scheduler = Scheduler;
        long requiredKb = 0;
        requiredTotal = 0;
        foreach (var info in list)
        {
            var required = IsRequired(info.item.priority);
            scheduler.AddTask(info, OnArrived, required);
            if (required)
            {
                requiredTotal++;
                requiredKb += info.estimatedSize;
            }
        }
        allTotal = list.Count;
        if (requiredTotal == 0)
        {
            FinishRequired(destroy: allTotal == 0);
            return;
        }
        if (requiredKb <= AskAboveKilobytes)
        {
            StartDownloading();
            return;
        }
        scheduler.Enabled = false;
        var size = string.Format(CultureInfo.InvariantCulture, "{0:#.0}M", requiredKb / 1024f);
        IDialogHandle? box = null;
        var services = DownloadServices.Current;
        box = services.ShowMessageBox(new DialogSpec(
            "download_res",
            SizeQuestion(services.GetString("download_res"), size),
            [
                services.KeyedButton("leave_game", () => DownloadServices.Current.AskQuitGame()),
                services.KeyedButton("confirm", () =>
                {
                    if (IsAlive(this))
                    {
                        Scheduler.Enabled = true;
                        StartDownloading();
                    }
                    box?.Close();
                }),
            ],
            ShowContact: false,
            CountdownSeconds: 0));
        sizeBox = box;
    }

    // The text comes from a downloaded table: one that is no format still asks, with the size after it.
    private static string SizeQuestion(string text, string size)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, size);
        }
        catch (FormatException)
        {
            Logger.LogError("download_res is not a format text: " + text);
            return text + " " + size;
        }
    }

    private void StartDownloading()
    {
        Logger.Log("Start download new bundles, bunlde number: " + requiredTotal.ToString(CultureInfo.InvariantCulture));
        Downloading?.Invoke(requiredDone, requiredTotal);
    }

    private void OnArrived(string name, uint priority)
    {
        if (priority > requiredMaxPriority)
        {
            Logger.Log("Download bundle: " + name);
        }
        else
        {
            Logger.Log("Download required bundle: " + name);
            requiredDone++;
            Downloading?.Invoke(requiredDone, requiredTotal);
        }
        if (string.Equals(name, ManifestNames.SimpleManifestName, StringComparison.Ordinal))
        {
            OnFullManifest();
        }
        else if (fullManifest == null)
        {
            pending.Add(name);
        }
        else
        {
            Register(name, write: true);
        }
        if (priority <= requiredMaxPriority && requiredDone == requiredTotal)
        {
            FinishRequired(destroy: false);
        }
        allDone++;
        if (allDone == allTotal)
        {
            if (fullManifest != null)
            {
                localManifest!.RefrshSave(fullManifest, host.ManifestPath);
            }
            Destroy(this);
        }
    }

    private void OnFullManifest()
    {
        var path = DownloadServices.Current.LocalPath(ManifestNames.SimpleManifestName + DecodeCoroutine.TempSuffix);
        var full = FullManifest.Read(path) ?? new FullManifest();
        BundleFiles.TryDelete(path);
        if (full.MatchTo(serverManifest!))
        {
            fullManifest = full;
            RegisterPending();
            return;
        }
        fullManifest = null;
        var services = DownloadServices.Current;
        services.ShowMessageBox(new DialogSpec(
            "manifest_not_match",
            services.GetString("manifest_not_match"),
            [services.KeyedButton("ok", () => DownloadServices.Current.QuitGame())],
            ShowContact: true,
            CountdownSeconds: 0));
    }

    private void RegisterPending()
    {
        if (pending.Count == 0)
        {
            return;
        }
        foreach (var name in pending)
        {
            Register(name, write: false);
        }
        localManifest!.SetImageString(fullManifest!);
        localManifest.WriteTo(host.ManifestPath);
        pending.Clear();
    }

    private void Register(string name, bool write)
    {
        var ab = fullManifest!.Get(name);
        if (ab == null)
        {
            Logger.LogError("Register failed. No such bundle: " + name);
            return;
        }
        localManifest!.AddAB(ab);
        host.AddAB(ab);
        if (write)
        {
            localManifest.WriteTo(host.ManifestPath);
        }
    }

    private void FinishRequired(bool destroy)
    {
        Raise(Phase.DownloadSuccess, null);
        callback?.Invoke((fullManifest ?? localManifest!).GetTexInfos());
        if (destroy)
        {
            Destroy(this);
        }
    }

    private void Raise(Phase phase, string? message) => PhaseStep?.Invoke(phase, message);

    protected override void OnDestroy()
    {
        sizeBox?.Close();
    }
}
