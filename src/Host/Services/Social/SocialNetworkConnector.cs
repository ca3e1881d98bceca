/*
 * Passes sign-in, sharing, invitation and support-chat requests from scripts to replaceable kits
 * and turns each outcome into one string. Social and game-services sign-in each keep their
 * callback in a static field, while link queries, invitations and shares hold theirs in a closure
 * made by Once; all of these end in Deliver. Game-services sign-in has two ways back: the kit's
 * own completion, or JSON messages that reach GooglePlusReceiver on a named scene object and are
 * handled in GooglePlusCallback, where act 1 leads to a login call and act 2 carries the result.
 * Support chat calls need InitAIHelp first.
 */
using System.Text.Json;
using Engine;
using Host.Core.Data;
using Host.Core.Delegates;
using Host.Core.Logging;

namespace Host.Services.Social;

/// <summary>
/// The scripts' gateway to the social network, the phone's game services and the support chat.
/// Results come back through the script's <see cref="Callback{T}"/>, "" meaning no result. Each
/// request's callback answers once: a late or repeated completion finds no callback and is only
/// logged, so it never reaches an older request's script. Main thread only.
/// </summary>
public static class SocialNetworkConnector
{
    public const string BridgeClass = "com.pellorin.GooglePlusBridge";

    /// <summary>The scene object and handler that receive the game-services bridge's answers.</summary>
    public const string BridgeObject = "googleplusobj";
    /// <summary>
    /// Answers are addressed by this text, so the instance method on GooglePlusReceiver must carry
    /// the same name as the static one here; renaming only one of them breaks delivery.
    /// </summary>
    public const string BridgeHandler = nameof(GooglePlusCallback);

    public const string GameCenterObject = "gamecenterObj";
    public const string GameCenterHandler = "NotifyGameCenterAuthentication";

    public const int ActSupport = 1;
    public const int ActSignIn = 2;
    public const int NotSupported = -100;
    public const int SignInFailed = -200;
    /// <summary>
    /// The err value that makes act 2 a success; 0 and every other value count as failure.
    /// </summary>
    public const int ErrSuccess = 1;

    /// <summary>
    /// Callback of the pending social sign-in; null means nobody is waiting. A new login overwrites
    /// it, so only one callback is held at a time.
    /// </summary>
    private static Callback<string>? socialCallback;
    private static Callback<string>? gameServicesCallback;
    private static bool gameServicesReady;
    private static ISupportChatKit? supportClient;
    private static ISocialNetworkKit? socialKit;
    private static IGameServicesKit? gameServicesKit;
    private static Func<string, string, string, ISupportChatKit>? supportChatFactory;

    /// <summary>The social network's kit; the desktop stand-in unless a test sets another.</summary>
    internal static ISocialNetworkKit SocialKit
    {
        get => socialKit ?? SocialStandIn.Current;
        set => socialKit = value;
    }

    internal static IGameServicesKit GameServicesKit
    {
        get => gameServicesKit ?? SocialStandIn.Current;
        set => gameServicesKit = value;
    }

    /// <summary>Makes the support chat client from its three keys.</summary>
    internal static Func<string, string, string, ISupportChatKit> SupportChatFactory
    {
        get => supportChatFactory ?? (static (_, _, _) => SocialStandIn.Current);
        set => supportChatFactory = value;
    }

    /// <summary>Last value the game-services bridge reported (act 1).</summary>
    internal static bool GameServicesSupported { get; private set; }

    /// <summary>Destroyed by <see cref="DestoryAll"/>; nothing here creates it.</summary>
    internal static GameObject? AuxiliaryObject { get; set; }

    public static void LoginFacebook(Callback<string>? callback)
    {
        socialCallback = callback;
        Logger.Log("LoginFacebook--Start");
        var kit = SocialKit;
        if (kit.IsInitialized)
        {
            ContinueSignIn(kit);
            return;
        }
        Logger.Log("LoginFacebook--Initialize");
        kit.Initialize(() => ContinueSignIn(kit));
    }

    public static void GetFacebookAppLinkData(Callback<string>? callback)
    {
        var answer = Once(callback, "app link data");
        WhenInitialized(kit => kit.FetchAppLinkData(url => answer(url ?? string.Empty)));
    }

    public static void InviteFacebookFriends(string appLinkUrl, string previewImageUrl, Callback<string>? callback)
    {
        var answer = Once(callback, "invitation");
        // The script's empty preview address is turned into null, the kit's way of saying there is
        // no image.
        WhenInitialized(kit => kit.Invite(appLinkUrl ?? string.Empty, string.IsNullOrEmpty(previewImageUrl) ? null : previewImageUrl,
            result => answer(InvitationText(result))));
    }

    public static void LogoutFacebook()
    {
        var kit = SocialKit;
        if (kit.IsInitialized && kit.CurrentUserId != null)
        {
            kit.SignOut();
        }
    }

    /// <summary>
    /// Shares a link. The raw result goes to the callback on success; a failed or cancelled share
    /// answers "" (the script otherwise waits for ever), and so does a share that gives no result.
    /// </summary>
    public static void ShareToFacebook(string contentUrl, string title, string description, string photoUrl, Callback<string>? callback)
    {
        var answer = Once(callback, "share");
        SocialKit.Share(contentUrl ?? string.Empty, title ?? string.Empty, description ?? string.Empty,
            string.IsNullOrEmpty(photoUrl) ? null : photoUrl, result =>
            {
                if (result == null)
                {
                    answer(string.Empty);
                    return;
                }
                Logger.Log("ShareToFacebook: " + result.RawResult);
                var ok = result.Error == null && !result.Cancelled && result.RawResult.Length > 0;
                answer(ok ? result.RawResult : string.Empty);
            });
    }

    public static void LoginGooglePlus(Callback<string>? callback)
    {
        gameServicesCallback = callback;
        Logger.Log("LoginGooglePlus--Start");
        // The receiver must exist before Authenticate, because bridge answers are sent to the
        // scene object by name and the first can follow from that call.
        EnsureReceiver();
        var kit = GameServicesKit;
        if (!gameServicesReady)
        {
            Logger.Log("LoginGooglePlus--Configure");
            kit.Configure();
            gameServicesReady = true;
        }
        if (kit.IsAuthenticated)
        {
            Logger.Log("LoginGooglePlus--Authenticated " + kit.PlayerId);
            AnswerGameServices(kit.PlayerId);
            return;
        }
        Logger.Log("LoginGooglePlus--Authenticate");
        kit.Authenticate(ok =>
        {
            Logger.Log(ok ? "LoginGooglePlus--Success" : "LoginGooglePlus--Failed");
            AnswerGameServices(ok ? kit.PlayerId : string.Empty);
        });
    }

    public static void LogoutGooglePlus()
    {
        if (gameServicesReady && GameServicesKit.IsAuthenticated)
        {
            GameServicesKit.SignOut();
        }
    }

    public static void CleanGooglePlusAccount()
    {
    }

    public static void showGoogleLeaderBoard()
    {
    }

    public static void showGoogleAchievement()
    {
    }

    public static void unlockGoogleAchievement(string achievementId)
    {
    }

    public static void sendGoogleLeaderBoardScore(string boardId, int score)
    {
    }

    public static void LoginGameCenter(Callback<string>? callback) => callback?.Invoke(string.Empty);

    public static bool IsLoggin() => false;

    public static string GetiOSDeviceToken() => string.Empty;

    /// <summary>Creates the support chat client (a second call replaces it).</summary>
    internal static void InitAIHelp(string appKey, string domain, string appId) =>
        supportClient = SupportChatFactory(appKey ?? string.Empty, domain ?? string.Empty, appId ?? string.Empty);

    public static void SetLanguage(string language)
    {
        // Without a client the language is dropped; it is not kept for a later InitAIHelp.
        if (supportClient == null)
        {
            Logger.LogWarning("Support chat not set up: SetLanguage");
            return;
        }
        supportClient.SetLanguage(language ?? string.Empty);
    }

    public static void ShowElvaOP(string name, string userId, string serverId, string extra)
    {
        if (supportClient == null)
        {
            Logger.LogWarning("Support chat not set up: ShowElvaOP");
            return;
        }
        supportClient.ShowOperatorConversation(name ?? string.Empty, userId ?? string.Empty, serverId ?? string.Empty, extra ?? string.Empty);
    }

    /// <summary>A restart: the auxiliary object goes.</summary>
    internal static void DestoryAll()
    {
        if (EngineObject.IsAlive(AuxiliaryObject))
        {
            EngineObject.Destroy(AuxiliaryObject!);
        }
        AuxiliaryObject = null;
    }

    /// <summary>One answer of the game-services bridge (JSON). Bad text is logged and dropped.</summary>
    internal static void GooglePlusCallback(string json)
    {
        if (!TryRead(json, out var act, out var err, out var supportGP, out var ext))
        {
            return;
        }
        // Act 1 says whether game services exist, act 2 how the login ended. With
        // {"act":1,"supportGP":true} and a waiting script, login is called and the callback stays
        // stored; {"act":2,"err":1,"ext":"p1"} then answers "p1". Other acts are ignored and leave
        // the callback waiting.
        switch (act)
        {
            case ActSupport:
                GameServicesSupported = supportGP;
                if (gameServicesCallback == null)
                {
                    return;
                }
                if (!supportGP)
                {
                    AnswerGameServices(NotSupported.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    return;
                }
                // A call that succeeds answers nothing yet, since the result comes back as act 2.
                // If the bridge throws, no act 2 can be counted on, so the script gets "-200" at
                // once.
                try
                {
                    Utils.ExecutionAndroidApi(BridgeClass, "login");
                }
                catch (Engine.Platform.PhoneBridgeException e)
                {
                    Logger.LogWarning("Game-services sign-in failed: " + e.Message);
                    AnswerGameServices(SignInFailed.ToString(System.Globalization.CultureInfo.InvariantCulture));
                }
                break;
            case ActSignIn:
                AnswerGameServices(err == ErrSuccess ? ext : SignInFailed.ToString(System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    internal static void ResetStatics()
    {
        socialCallback = null;
        gameServicesCallback = null;
        gameServicesReady = false;
        supportClient = null;
        GameServicesSupported = false;
        AuxiliaryObject = null;
        socialKit = null;
        gameServicesKit = null;
        supportChatFactory = null;
    }

    private static void ContinueSignIn(ISocialNetworkKit kit)
    {
        if (kit.CurrentUserId is { } signedIn)
        {
            AnswerSocial(signedIn);
            return;
        }
        // A kit that refuses by throwing InvalidOperationException would leave the script waiting,
        // so the catch below answers "" and frees the stored callback.
        try
        {
            kit.SignIn(["public_profile"], result =>
            {
                // Without a result object the kit's own user id decides, or "" if there is none.
                // Otherwise the raw text counts as the id only when there is no error and no
                // cancel.
                var id = result == null ? kit.CurrentUserId ?? string.Empty
                    : result.Error == null && !result.Cancelled ? result.RawResult
                    : string.Empty;
                AnswerSocial(id);
            });
        }
        catch (InvalidOperationException e)
        {
            Logger.LogWarning("LoginFacebook failed: " + e.Message);
            AnswerSocial(string.Empty);
        }
    }

    // The stored callback answers once; a later completion finds none.
    private static void AnswerSocial(string text)
    {
        var callback = socialCallback;
        // Cleared before delivery, so that a script which starts a new login inside its callback
        // does not have the new callback wiped.
        socialCallback = null;
        Deliver(callback, text, "social sign-in");
    }

    private static void AnswerGameServices(string text)
    {
        var callback = gameServicesCallback;
        gameServicesCallback = null;
        Deliver(callback, text, "game-services sign-in");
    }

    /// <summary>
    /// Wraps one request's callback in its own closure, so that invitations, shares and link
    /// queries can overlap without taking each other's answers. The first call takes the callback
    /// out; a second finds null, which Deliver logs.
    /// </summary>
    private static Action<string> Once(Callback<string>? callback, string what)
    {
        var pending = callback;
        return text =>
        {
            var c = pending;
            pending = null;
            Deliver(c, text, what);
        };
    }

    private static void Deliver(Callback<string>? callback, string text, string what)
    {
        // A request made with a null callback ends up here too, so the warning alone does not
        // prove a repeated answer.
        if (callback == null)
        {
            Logger.LogWarning("Late or repeated " + what + " answer dropped");
            return;
        }
        try
        {
            callback(text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failing script callback is the script's error, never the host's.
            Logger.LogError("The " + what + " callback failed: " + e.Message);
        }
    }

    /// <summary>
    /// Runs the action at once on an initialized kit, otherwise from the Initialize completion,
    /// with the same kit in both cases. If that completion never comes, the action never runs.
    /// </summary>
    private static void WhenInitialized(Action<ISocialNetworkKit> then)
    {
        var kit = SocialKit;
        if (kit.IsInitialized)
        {
            then(kit);
        }
        else
        {
            kit.Initialize(() => then(kit));
        }
    }

    /// <summary>
    /// Turns the kit's JSON into one of three answers: {"didComplete":true} gives "success"; any
    /// other object, such as {}, gives "fail"; an error, a cancel, empty text, a non-object or
    /// broken JSON gives "".
    /// </summary>
    private static string InvitationText(KitResult? result)
    {
        if (result == null || result.Error != null || result.Cancelled || result.RawResult.Length == 0)
        {
            return string.Empty;
        }
        try
        {
            using var doc = JsonDocument.Parse(result.RawResult);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return string.Empty;
            }
            return doc.RootElement.TryGetProperty("didComplete", out var done) && done.ValueKind == JsonValueKind.True ? "success" : "fail";
        }
        catch (JsonException)
        {
            return string.Empty;
        }
    }

    private static void EnsureReceiver()
    {
        // Reuses the object left from an earlier login. A new one is kept across scene loads, or
        // an answer arriving after a scene change would find no object.
        var go = GameObject.Find(BridgeObject);
        if (!EngineObject.IsAlive(go))
        {
            go = new GameObject(BridgeObject);
            EngineObject.DontDestroyOnLoad(go);
        }
        // Checked apart from the object, which may exist without the component; this also keeps a
        // second login from adding a second receiver.
        if (go!.GetComponent<GooglePlusReceiver>() == null)
        {
            go.AddComponent<GooglePlusReceiver>();
        }
    }

    private static bool TryRead(string? json, out int act, out int err, out bool supportGP, out string ext)
    {
        act = err = 0;
        supportGP = false;
        ext = string.Empty;
        try
        {
            // A null text becomes "", which is not valid JSON, so it takes the same JsonException
            // path as broken text.
            using var doc = JsonDocument.Parse(json ?? string.Empty);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Logger.LogWarning("Game-services answer is not an object");
                return false;
            }
            act = JsonFields.Int(root, "act");
            err = JsonFields.Int(root, "err");
            supportGP = JsonFields.Bool(root, "supportGP");
            ext = JsonFields.Text(root, "ext");
            return true;
        }
        catch (JsonException e)
        {
            Logger.LogWarning("Game-services answer is not JSON: " + e.Message);
            return false;
        }
    }
}

/// <summary>Receives the game-services bridge's answers on "googleplusobj".</summary>
public sealed class GooglePlusReceiver : Behaviour
{
    /// <summary>
    /// Keeps no state of its own: parsing, the support flag and the waiting callback all live in
    /// the static connector, so a recreated receiver loses nothing.
    /// </summary>
    public void GooglePlusCallback(string json) => SocialNetworkConnector.GooglePlusCallback(json);
}
