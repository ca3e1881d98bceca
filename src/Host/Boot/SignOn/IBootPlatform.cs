using Engine;

namespace Host.Boot.SignOn;

/// <summary>The services around the sign-on: loading screen, sound, tracking, support chat, shutdown. Main thread.</summary>
public interface IBootPlatform
{
    /// <summary>Turns the loading screen's camera on or off.</summary>
    void SetLoadingCameraEnabled(bool enabled);

    /// <summary>Enables the boot music source on <paramref name="bootObject"/>.</summary>
    void EnableBootMusic(GameObject bootObject);

    /// <summary>Clears the sound manager.</summary>
    void ClearSound();

    /// <summary>Initialises the customer-support chat kit.</summary>
    void InitSupportChat(string appKey, string domain, string appId);

    /// <summary>Posts a tracking event with the event name as name and key and an empty value.</summary>
    void Track(string eventName);

    /// <summary>Tells tracking the user id (decimal).</summary>
    void SetTrackingUserId(string userId);

    /// <summary>Stops the phone's broadcast receivers.</summary>
    void StopBroadcast();

    /// <summary>Ends the store payments.</summary>
    void DestroyPayments();

    /// <summary>Ends the social sign-in kits.</summary>
    void DestroySocial();

    /// <summary>Ends the tutorial guides.</summary>
    void DestroyGuides();

    /// <summary>Opens an address in the system browser (http and https only).</summary>
    void OpenUrl(string url);

    /// <summary>Ends the game.</summary>
    void QuitGame();
}
