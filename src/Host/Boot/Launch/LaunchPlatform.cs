using Engine;
using Host.Boot.SignOn;
using Host.Content.Downloads;

namespace Host.Boot.Launch;

/// <summary>
/// The boot object's platform services with the loading screen's camera wired to the progress
/// screen on "Openning"; everything else goes to the services it wraps. Main thread only.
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
            Host.Core.Logging.Logger.Log("Boot music: " + (source.Clip?.Name ?? "no clip"));
        }
        Inner.EnableBootMusic(bootObject);
    }

    /// <summary>A restart: the sound manager drops every sound and the playlist.</summary>
    public void ClearSound()
    {
        Services.Sound.SoundManager.Instance?.Clear();
        Inner.ClearSound();
    }

    public void InitSupportChat(string appKey, string domain, string appId) => Inner.InitSupportChat(appKey, domain, appId);

    public void Track(string eventName) => Inner.Track(eventName);

    public void SetTrackingUserId(string userId) => Inner.SetTrackingUserId(userId);

    public void StopBroadcast() => Inner.StopBroadcast();

    public void DestroyPayments() => Inner.DestroyPayments();

    public void DestroySocial() => Inner.DestroySocial();

    public void DestroyGuides() => Inner.DestroyGuides();

    public void OpenUrl(string url) => Inner.OpenUrl(url);

    public void QuitGame() => Inner.QuitGame();
}
