using Engine;
using Host.Boot.SignOn;
using Host.Content.Downloads;
using Host.Core.Logging;
using Host.Services.Payments;
using Host.Services.Platform;
using Host.Services.Social;
using Host.Services.Tracking;

namespace Host.Boot.Launch;

/// <summary>
/// The boot object's platform services for a real run: the loading screen's camera on "Openning",
/// the boot music, the sound manager, the support chat, tracking, and the phone services a restart
/// ends; each then goes on to the services it wraps. A failing tracking bridge is logged and never
/// stops the sign-on. Main thread only.
/// </summary>
public sealed class LaunchPlatform(IBootPlatform inner) : IBootPlatform
{
    /// <summary>The scene object of the progress screen.</summary>
    public const string ScreenObject = "Openning";

    /// <summary>The wrapped services.</summary>
    public IBootPlatform Inner { get; } = inner;

    public void SetLoadingCameraEnabled(bool enabled)
    {
        GameObject.Find(ScreenObject)?.GetComponent<MyDownloadingUI>()?.SetCameraEnabled(enabled);
        Inner.SetLoadingCameraEnabled(enabled);
    }

    /// <summary>The scene leaves the boot object's music source off; it plays once enabled.</summary>
    public void EnableBootMusic(GameObject bootObject)
    {
        ArgumentNullException.ThrowIfNull(bootObject);
        if (bootObject.GetComponent<Engine.Audio.AudioSource>() is { } source)
        {
            source.Enabled = true;
            Logger.Log("Boot music: " + (source.Clip?.Name ?? "no clip"));
        }
        Inner.EnableBootMusic(bootObject);
    }

    /// <summary>A restart: the sound manager drops every sound and the playlist.</summary>
    public void ClearSound()
    {
        Services.Sound.SoundManager.Instance?.Clear();
        Inner.ClearSound();
    }

    public void InitSupportChat(string appKey, string domain, string appId)
    {
        SocialNetworkConnector.InitAIHelp(appKey, domain, appId);
        Inner.InitSupportChat(appKey, domain, appId);
    }

    public void Track(string eventName)
    {
        Tracking(() => Tracker.PostAppsFlyerData(eventName, eventName, string.Empty), eventName);
        Inner.Track(eventName);
    }

    public void SetTrackingUserId(string userId)
    {
        Tracking(() => Tracker.SetAppsFlyerUserID(userId), "user id");
        Inner.SetTrackingUserId(userId);
    }

    public void StopBroadcast()
    {
        PlatformUtilies.StopBroadcast();
        Inner.StopBroadcast();
    }

    public void DestroyPayments()
    {
        PaymentManager.DestroyAll();
        Inner.DestroyPayments();
    }

    public void DestroySocial()
    {
        SocialNetworkConnector.DestoryAll();
        Inner.DestroySocial();
    }

    public void DestroyGuides() => Inner.DestroyGuides();

    public void OpenUrl(string url) => Inner.OpenUrl(url);

    public void QuitGame() => Inner.QuitGame();

    // Tracking is a side errand of the sign-on: a broken bridge is worth a line, not the attempt.
    private static void Tracking(Action call, string what)
    {
        try
        {
            call();
        }
        catch (Engine.Platform.PhoneBridgeException e)
        {
            Logger.LogWarning("Tracking " + what + " failed: " + e.Message);
        }
    }
}
