using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Diagnostics;
using Engine.Platform;
using Host.Boot.SignOn;
using Host.Core.Delegates;
using Host.Core.Logging;
using Host.Ui;

namespace Host.Boot;

/// <summary>
/// The boot object of the login scene: on a cold start it starts Lua, probes the sign-on host,
/// sends the sign-on request, stores the answer in the settings and the Lua start-up globals,
/// rotates the sign-on address on failure, offers or forces a client update and instantiates
/// "Main". Main thread, except the host-lookup completion, which only sets two flags.
/// </summary>
public partial class GameStart : Behaviour
{
    /// <summary>Name of the scene object made from "Main.prefab".</summary>
    public const string MainGOName = "Main";

    /// <summary>Name of the tracking object.</summary>
    public const string GATrackerName = "GATracker";

    /// <summary>Failed attempts in a row before the "connect_fail" box.</summary>
    public const int MaxRetries = 3;

    /// <summary>Port of the end point formed from the looked-up sign-on host.</summary>
    public const int SsoPort = 9620;

    /// <summary>Countdown of the closed boxes when the answer names none.</summary>
    public const int DefaultClosedCountdown = 300;

    private static Callback<string>? errorCallback;
    private static IDisposable? logHook;
    private static int inErrorCallback;

    private int connectPending;
    private volatile bool useIPv6;

    /// <summary>States of the sign-on, for diagnostics and tests.</summary>
    public enum BootState
    {
        Idle,
        Resolving,
        Requesting,
        FailedBox,
        ClosedBox,
        UpdateBox,
        Entered,
    }

    /// <summary>The collaborators; set them before the login scene loads.</summary>
    public static BootServices Services { get; set; } = new();

    /// <summary>Time-out of one sign-on request.</summary>
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(40);

    /// <summary>The boot object that woke last, or null.</summary>
    public static GameStart? Instance { get; private set; }

    /// <summary>Customer-support chat kit: application key (a setting).</summary>
    public static string AppKey => BootSettings.Get(BootSettings.SupportAppKeyKey, BootSettings.DefaultSupportAppKey);

    /// <summary>Customer-support chat kit: support account (a setting).</summary>
    public static string Domain => BootSettings.Get(BootSettings.SupportDomainKey, BootSettings.DefaultSupportDomain);

    /// <summary>Customer-support chat kit: Android application id (a setting).</summary>
    public static string AppIDAndroid => BootSettings.Get(BootSettings.SupportAppIdAndroidKey, BootSettings.DefaultSupportAppIdAndroid);

    /// <summary>Customer-support chat kit: iOS application id (a setting).</summary>
    public static string AppIDIOS => BootSettings.Get(BootSettings.SupportAppIdIOSKey, BootSettings.DefaultSupportAppIdIOS);

    /// <summary>Set in the scene: a video-test build.</summary>
    public bool IsVideoTest;

    /// <summary>Failed sign-on attempts in a row.</summary>
    public int RetryCount { get; private set; }

    /// <summary>True once the sign-on host resolved to an IPv6 address; never cleared.</summary>
    public bool UseIPv6 => useIPv6;

    /// <summary>Where the sign-on stands.</summary>
    public BootState State { get; private set; }

    /// <summary>The last decoded sign-on answer, or null.</summary>
    public JsonObject? LastAnswer { get; private set; }

    /// <summary>
    /// Sends error texts of the log (errors and exceptions, from any thread) to
    /// <paramref name="callback"/> on the main thread. A second call while one is stored changes nothing.
    /// </summary>
    public static void CaptureError(Callback<string> callback)
    {
        Logger.LogGreen("open error");
        if (errorCallback != null || callback == null)
        {
            return;
        }
        errorCallback = callback;
        logHook = LogSink.Listen(OnLogEntry);
    }

    /// <summary>Stores another account; the next sign-on sends its key.</summary>
    public static void ChangeAccount(string authKey, long userId) => BaseDefine.SaveAuthKey(authKey, userId);

    /// <summary>
    /// Ends the phone services and the persistent root, then one frame later the Lua state, and signs
    /// on again; "Main" survives and the next good answer only restarts the opening download.
    /// </summary>
    public static void RestartGame()
    {
        if (errorCallback != null)
        {
            errorCallback = null;
            logHook?.Dispose();
            logHook = null;
        }
        var p = Services.Platform;
        p.StopBroadcast();
        p.DestroyPayments();
        p.DestroySocial();
        p.DestroyGuides();
        if (Services.Content.ResManagerExists)
        {
            Services.Content.DestroyDontDestroyGo();
        }
        var host = Instance;
        if (!IsAlive(host))
        {
            // The login scene is gone: run the restart on a boot object of its own.
            var go = new GameObject("GameStart");
            DontDestroyOnLoad(go);
            host = go.AddComponent<GameStart>();
        }
        host!.StartCoroutine(host.RestartInternal());
    }

    /// <summary>Forgets the stored callback, the services and the instance (tests).</summary>
    internal static void ResetStatics()
    {
        errorCallback = null;
        logHook?.Dispose();
        logHook = null;
        inErrorCallback = 0;
        Instance = null;
        Services = new BootServices();
        RequestTimeout = TimeSpan.FromSeconds(40);
    }

    /// <summary>The log hook: errors and exceptions reach the stored callback, other entries are ignored.</summary>
    public static void OnLogMessage(string text, string stackTrace, LogLevel type)
    {
        if (type != LogLevel.Error)
        {
            return;
        }
        var callback = errorCallback;
        if (callback == null)
        {
            return;
        }
        try
        {
            inErrorCallback++;
            callback(text);
        }
        catch (Exception e)
        {
            // A failing script callback must not feed itself through the log hook.
            LogSink.Write(LogLevel.Warning, "Error callback failed: " + e.Message);
        }
        finally
        {
            inErrorCallback--;
        }
    }

    /// <summary>Starts one sign-on round: Lua start, loading camera, reachability check, host lookup.</summary>
    public void ConnectSSO()
    {
        Services.Lua.StartInit();
        Services.Platform.SetLoadingCameraEnabled(true);
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            State = BootState.FailedBox;
            Services.MessageBoxes.ShowMessageBox(DialogSpec.Keyed(
                "connect_not_reachable",
                DialogButton.Keyed("retry", true, ConnectSSO),
                DialogButton.Keyed("leave_game", true, Services.Platform.QuitGame),
                showContact: false,
                countdownSeconds: 0));
            return;
        }
        State = BootState.Resolving;
        Task<IPAddress[]> lookup;
        try
        {
            lookup = Services.HostLookup.Resolve(BootSettings.Get(BootSettings.SsoHostNameKey, BootSettings.DefaultSsoHostName));
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            lookup = Task.FromException<IPAddress[]>(e);
        }
        lookup.ContinueWith(OnLookupDone, TaskContinuationOptions.ExecuteSynchronously);
    }

    protected override void Awake()
    {
        Instance = this;
        WorkerPool.SetMaxThreads(16, 16);
        if (!Services.Content.ResManagerExists)
        {
            ConnectSSO();
            Screen.SleepTimeout = SleepTimeout.NeverSleep;
        }
        else
        {
            Services.Platform.ClearSound();
        }
        if (Settings.GetInt("MusicOn", 1) == 1)
        {
            Services.Platform.EnableBootMusic(GameObject);
        }
    }

    protected override void Start() => Settings.SetInt("IsVideoTestOnline", IsVideoTest ? 1 : 0);

    protected override void LateUpdate()
    {
        if (Interlocked.Exchange(ref connectPending, 0) == 1)
        {
            StartCoroutine(Connect());
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static void OnLogEntry(LogEntry entry)
    {
        // Runs under the sink's lock on the logging thread: only queue.
        if (entry.Level != LogLevel.Error || errorCallback == null || (MainThread.IsMainThread && inErrorCallback > 0))
        {
            return;
        }
        var text = entry.Message;
        MainThread.Post(() => OnLogMessage(text, string.Empty, LogLevel.Error));
    }

    // Worker thread: write the address family first, publish the flag last.
    private void OnLookupDone(Task<IPAddress[]> lookup)
    {
        try
        {
            var addresses = lookup.GetAwaiter().GetResult();
            var endPoint = new IPEndPoint(addresses[0], SsoPort);
            if (endPoint.AddressFamily == AddressFamily.InterNetworkV6)
            {
                useIPv6 = true;
            }
        }
        catch (Exception e)
        {
            LogSink.Write(LogLevel.Warning, "Sign-on host lookup failed: " + e.Message);
        }
        finally
        {
            Volatile.Write(ref connectPending, 1);
        }
    }

    private IEnumerator Connect()
    {
        State = BootState.Requesting;
        Services.Platform.InitSupportChat(AppKey, Domain, AppIDAndroid);
        var url = HttpServerApis.SSOGetServerList(BaseDefine.GetAuthKey(), GameConfig.Version, BaseDefine.GetChannelName(), useIPv6);
        Services.Platform.Track("GetServerListStart");
        Logger.Log("SSO " + HttpServerApis.MaskAuthKey(url));
        var request = Services.Transport.Get(url, RequestTimeout);
        while (!request.IsCompleted)
        {
            yield return null;
        }
        var reply = request.IsCompletedSuccessfully ? request.GetAwaiter().GetResult() : SignOnReply.Fail("request failed");
        var failed = reply.Failed;
        if (!failed)
        {
            Services.Platform.Track("GetServerListSuccess");
            try
            {
                OnHttpRequestResponed(reply.Text ?? string.Empty);
            }
            catch (Exception e)
            {
                Logger.LogError("Sign-on answer not usable: " + e.Message);
                failed = true;
            }
        }
        else
        {
            Logger.LogWarning("Sign-on request failed: " + reply.Error);
        }
        if (failed)
        {
            Services.Platform.Track("GetServerListFailed");
            ReConnectSSO();
        }
    }

    private void ReConnectSSO()
    {
        RetryCount++;
        BaseDefine.ChangeSSOPath();
        if (RetryCount < MaxRetries)
        {
            ConnectSSO();
            return;
        }
        RetryCount = 0;
        Logger.Log("Failed connect for 3 times!");
        State = BootState.FailedBox;
        Services.MessageBoxes.ShowMessageBox(DialogSpec.Keyed(
            "connect_fail",
            DialogButton.Keyed("retry", true, ConnectSSO),
            DialogButton.Keyed("leave_game", true, Services.Platform.QuitGame),
            showContact: true,
            countdownSeconds: 0));
    }

    /// <summary>Handles the answer text; raises when it cannot be used, which counts as a failed attempt.</summary>
    private void OnHttpRequestResponed(string text)
    {
        var answer = JsonObject.Parse(text);
        LastAnswer = answer;
        if (!answer.succ)
        {
            OnSignOnError(answer);
            return;
        }
        // Check before anything is stored: an unusable answer must not count as a success.
        if (!HasContentServers(answer.bd_url) && !BaseDefine.HasCDNPath)
        {
            throw new FormatException("answer names no content server");
        }
        var lua = Services.Lua;
        lua.ClearGlobalValues();

        // An answer without servers keeps the ones known from before instead of emptying the list.
        if (HasContentServers(answer.bd_url))
        {
            BaseDefine.SetCDNPath(answer.bd_url);
        }
        if (answer.s_url != null)
        {
            BaseDefine.SERVER_GAME_URL = answer.s_url;
        }
        Logger.Log("CDN " + BaseDefine.SERVER_CDN_URL);
        Logger.Log("GameURL " + BaseDefine.SERVER_GAME_URL);

        BaseDefine.ServerId = answer.sid;
        BaseDefine.SaveFeedUrl(answer.feed_url);
        BaseDefine.SaveAuthKey(answer.au_k, answer.uid);

        if (answer.s_h_url != null)
        {
            BaseDefine.OfflineNotifyUrl = answer.s_h_url;
            Logger.Log("Offline Notification Server Url " + answer.s_h_url);
            Settings.SetString("NotifyUrl", answer.s_h_url);
            Settings.SetString("UserId", BaseDefine.GetUserId());
            Settings.SetString("SenderId", BootSettings.Get(BootSettings.SenderIdKey, BootSettings.DefaultSenderId));
            Settings.Save();
        }
        if (answer.up_icon != null)
        {
            BaseDefine.UploadHeaderImageURL = answer.up_icon;
            Logger.Log("Upload Image Server Url " + answer.up_icon);
        }
        if (answer.down_icon != null)
        {
            var down = answer.down_icon.EndsWith('/') ? answer.down_icon : answer.down_icon + "/";
            BaseDefine.DownloadHeaderImageURL = down;
            Logger.Log("Download Image Server Url " + down);
        }

        lua.AddGlobalValue("AuthKey", answer.au_k ?? string.Empty);
        lua.AddGlobalValue("ChannelName", BaseDefine.GetChannelName());
        lua.AddGlobalValue("DeviceId", BaseDefine.GetDeviceId());
        lua.AddGlobalValue("DeviceId2", SystemInfo.DeviceUniqueIdentifier);
        lua.AddGlobalValue("Country", BaseDefine.GetCountry());
        lua.AddGlobalValue("PkgVersion", GameConfig.Version);
        if (answer.crn)
        {
            lua.AddGlobalValue("FirstCreate", "FirstCreate");
        }
        if (answer.ext0 != null)
        {
            lua.AddGlobalValue("SSOExtraData", answer.ext0);
        }
        lua.AddGlobalValue("RELEASE", "RELEASE");
        lua.AddGlobalValue("AdWorks", "AdWorks");
        lua.AddGlobalValue("AppsFlyer", "AppsFlyer");

        Services.Platform.SetTrackingUserId(BaseDefine.GetUserId());

        Logger.Log("Get manifest from SSO");
        try
        {
            BaseDefine.ManifestFromSSO = Convert.FromBase64String(answer.mf_d ?? throw new FormatException("no manifest"));
        }
        catch (FormatException)
        {
            Logger.LogError("Get manifest from SSO failed");
        }

        // Only a fully handled answer is a success; a step above that throws counts as a failed attempt.
        RetryCount = 0;
        if (string.IsNullOrEmpty(answer.c_d_url))
        {
            EnterMain();
            return;
        }
        var download = answer.c_d_url;
        State = BootState.UpdateBox;
        Services.MessageBoxes.ShowMessageBox(DialogSpec.Keyed(
            "upgrade_msg",
            DialogButton.Keyed("upgrade", false, () => OpenUpdateLink(download)),
            DialogButton.Keyed("update_later", true, EnterMain),
            showContact: false,
            countdownSeconds: 0));
    }

    private void OnSignOnError(JsonObject answer)
    {
        Logger.LogError("Server SSO Error Code : " + answer.err.ToString(CultureInfo.InvariantCulture));
        switch (answer.err)
        {
            case HttpProtocol.ErrorServerClosed or HttpProtocol.ErrorServerVelmoClosed:
                State = BootState.ClosedBox;
                Services.MessageBoxes.ShowMessageBox(DialogSpec.Keyed(
                    answer.err == HttpProtocol.ErrorServerClosed ? "server_closed" : "velmo_closed",
                    DialogButton.Keyed("leave_game", true, Services.Platform.QuitGame),
                    null,
                    showContact: true,
                    countdownSeconds: answer.err_t > 0 ? answer.err_t : DefaultClosedCountdown));
                return;
            case HttpProtocol.ErrorMustUpgrade when !string.IsNullOrEmpty(answer.c_d_url):
                var download = answer.c_d_url;
                State = BootState.UpdateBox;
                Services.MessageBoxes.ShowMessageBox(DialogSpec.Keyed(
                    "upgrade_msg",
                    DialogButton.Keyed("upgrade", false, () => OpenUpdateLink(download)),
                    DialogButton.Keyed("leave_game", true, Services.Platform.QuitGame),
                    showContact: false,
                    countdownSeconds: 0));
                return;
            default:
                ReConnectSSO();
                return;
        }
    }

    // The address comes from the network: only web links go to the browser.
    private static void OpenUpdateLink(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            Services.Platform.OpenUrl(uri.AbsoluteUri);
            return;
        }
        Logger.LogError("Update link refused: not an http or https address");
    }

    private static bool HasContentServers(string? list) =>
        list != null && list.Split(';', StringSplitOptions.RemoveEmptyEntries).Length > 0;

    private void EnterMain()
    {
        State = BootState.Entered;
        var main = GameObject.Find(MainGOName);
        if (IsAlive(main))
        {
            Services.Content.DownloadBundles();
            return;
        }
        BaseDefine.SaveCurrentSSOIndex();
        var template = Services.Content.GetMainTemplate();
        if (template == null)
        {
            Logger.LogError("Main.prefab missing from the bundles");
            return;
        }
        var instance = Instantiate(template);
        instance.Name = MainGOName;
    }

    private IEnumerator RestartInternal()
    {
        yield return null;
        Services.Lua.DestroyLuaState();
        ConnectSSO();
    }
}
