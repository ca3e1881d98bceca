namespace Host.Services.Social;

/// <summary>One completion of a social kit request: its raw result text, or an error, or a cancel.</summary>
public sealed record KitResult(string RawResult, string? Error = null, bool Cancelled = false);

/// <summary>The social network's client kit as the connector uses it. Completions on the main thread.</summary>
public interface ISocialNetworkKit
{
    bool IsInitialized { get; }

    void Initialize(Action done);

    /// <summary>The current access token's user id; null when nobody is signed in.</summary>
    string? CurrentUserId { get; }

    /// <summary>Sign-in with read permissions; the result's raw text is the token's user id (null: no result object).</summary>
    void SignIn(IReadOnlyList<string> readPermissions, Action<KitResult?> done);

    void SignOut();

    /// <summary>The deep link that opened the app; null when there is none.</summary>
    void FetchAppLinkData(Action<string?> done);

    void Invite(string appLinkUrl, string? previewImageUrl, Action<KitResult?> done);

    void Share(string contentUrl, string title, string description, string? photoUrl, Action<KitResult?> done);
}

/// <summary>The phone platform's game-services kit.</summary>
public interface IGameServicesKit
{
    /// <summary>Player e-mail, a server authorisation code (no forced refresh) and an id token; debug log on; made the active platform.</summary>
    void Configure();

    bool IsAuthenticated { get; }

    string PlayerId { get; }

    /// <summary>Authentication; true when signed in.</summary>
    void Authenticate(Action<bool> done);

    void SignOut();
}

/// <summary>The customer-support chat kit.</summary>
public interface ISupportChatKit
{
    void SetLanguage(string language);

    void ShowOperatorConversation(string name, string userId, string serverId, string extra);
}

/// <summary>How a desktop kit stand-in answers a request.</summary>
public enum KitAnswer
{
    Success,
    Cancel,
    Error,

    /// <summary>No answer at all.</summary>
    Silent,
}
