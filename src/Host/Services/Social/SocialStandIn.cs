using Engine;
using Engine.Platform;
using Host.Core.Logging;

namespace Host.Services.Social;

/// <summary>
/// The desktop's social network, game-services and support chat kits: answers come on the next
/// frame as configured here (tests and "cfg.StandIn.*" settings set <see cref="Current"/>). The
/// game-services sign-in answers through the phone-side bridge as on a phone: act 1 with
/// <see cref="GameServicesSupported"/>, then, on "login", act 2 with <see cref="GameServicesErr"/>.
/// </summary>
public sealed class SocialStandIn : ISocialNetworkKit, IGameServicesKit, ISupportChatKit
{
    public static SocialStandIn Current { get; set; } = new();

    public KitAnswer SignIn { get; set; } = KitAnswer.Success;

    /// <summary>The social user id a sign-in gives.</summary>
    public string UserId { get; set; } = "desktop-user-1";

    /// <summary>Signed in before the first request (the kit remembers a sign-in).</summary>
    public bool AlreadySignedIn { get; set; }

    /// <summary>The deep link that "opened" the game; empty for none.</summary>
    public string AppLinkUrl { get; set; } = string.Empty;

    public KitAnswer Invite { get; set; } = KitAnswer.Success;

    /// <summary>Whether an answered invitation was completed ("didComplete").</summary>
    public bool InviteCompleted { get; set; } = true;

    public KitAnswer Share { get; set; } = KitAnswer.Success;

    public bool GameServicesSupported { get; set; } = true;

    /// <summary>The act 2 "err": 1 signs in with <see cref="PlayerId"/>, anything else fails.</summary>
    public int GameServicesErr { get; set; } = SocialNetworkConnector.ErrSuccess;

    /// <summary>The game-services bridge never answers.</summary>
    public bool GameServicesSilent { get; set; }

    public string PlayerId { get; set; } = "desktop-player-1";

    /// <summary>How many of the latest conversations <see cref="Conversations"/> keeps (scripts open them at will).</summary>
    public const int KeptConversations = 64;

    /// <summary>The latest operator conversations opened (name, user id, server id, extra), oldest first.</summary>
    public List<string[]> Conversations { get; } = [];

    public bool IsInitialized { get; private set; }

    public string? CurrentUserId { get; private set; }

    bool IGameServicesKit.IsAuthenticated => false;

    string IGameServicesKit.PlayerId => PlayerId;

    public static void Reset() => Current = new SocialStandIn();

    public void Initialize(Action done)
    {
        ArgumentNullException.ThrowIfNull(done);
        MainThread.Post(() =>
        {
            IsInitialized = true;
            if (AlreadySignedIn)
            {
                CurrentUserId = UserId;
            }
            done();
        });
    }

    void ISocialNetworkKit.SignIn(IReadOnlyList<string> readPermissions, Action<KitResult?> done) =>
        Answer(SignIn, UserId, done, onSuccess: () => CurrentUserId = UserId);

    public void SignOut() => CurrentUserId = null;

    public void FetchAppLinkData(Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        MainThread.Post(() => done(AppLinkUrl.Length > 0 ? AppLinkUrl : null));
    }

    void ISocialNetworkKit.Invite(string appLinkUrl, string? previewImageUrl, Action<KitResult?> done) =>
        Answer(Invite, "{\"didComplete\":" + (InviteCompleted ? "true" : "false") + "}", done);

    void ISocialNetworkKit.Share(string contentUrl, string title, string description, string? photoUrl, Action<KitResult?> done) =>
        Answer(Share, "{\"postId\":\"desktop-post-1\"}", done);

    public void Configure() => Logger.Log("Game services configured: email, server auth code, id token");

    // On a phone the bridge reports whether game services exist (act 1); the connector then asks it to sign in.
    void IGameServicesKit.Authenticate(Action<bool> done)
    {
        if (!GameServicesSilent)
        {
            PhoneBridge.SendAnswer(SocialNetworkConnector.BridgeObject, SocialNetworkConnector.BridgeHandler,
                "{\"act\":1,\"supportGP\":" + (GameServicesSupported ? "true" : "false") + "}");
        }
    }

    void IGameServicesKit.SignOut()
    {
    }

    /// <summary>The bridge's answer to "login" (act 2).</summary>
    public void AnswerGameServicesLogin()
    {
        if (GameServicesSilent)
        {
            return;
        }
        var ext = GameServicesErr == SocialNetworkConnector.ErrSuccess ? PlayerId : string.Empty;
        PhoneBridge.SendAnswer(SocialNetworkConnector.BridgeObject, SocialNetworkConnector.BridgeHandler,
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, object> { ["act"] = 2, ["err"] = GameServicesErr, ["ext"] = ext }));
    }

    public void SetLanguage(string language) => Logger.Log("Support chat language " + language);

    public void ShowOperatorConversation(string name, string userId, string serverId, string extra)
    {
        Logger.Log("Support chat opened for user " + userId + " on server " + serverId);
        if (Conversations.Count == KeptConversations)
        {
            Conversations.RemoveAt(0);
        }
        Conversations.Add([name, userId, serverId, extra]);
    }

    private static void Answer(KitAnswer answer, string raw, Action<KitResult?> done, Action? onSuccess = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (answer == KitAnswer.Silent)
        {
            return;
        }
        MainThread.Post(() =>
        {
            switch (answer)
            {
                case KitAnswer.Success:
                    onSuccess?.Invoke();
                    done(new KitResult(raw));
                    break;
                case KitAnswer.Cancel:
                    done(new KitResult(string.Empty, Cancelled: true));
                    break;
                default:
                    done(new KitResult(string.Empty, Error: "desktop stand-in error"));
                    break;
            }
        });
    }
}
