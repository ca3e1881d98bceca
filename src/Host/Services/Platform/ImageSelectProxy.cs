using Engine;
using Host.Core.Logging;
using Host.Script;

namespace Host.Services.Platform;

/// <summary>
/// Receives the image chooser's answer on a scene object that also has a script table: the chosen
/// path becomes loadable by <see cref="PlatformUtilies.LoadImageAsTexture"/> and goes to the script's
/// "OnReceiveImagePath".
/// </summary>
public sealed class ImageSelectProxy : Behaviour
{
    // Reached by the chooser's answer (a message send), never by scripts: a script that could
    // call it would make any picture on the machine loadable.
    internal void OnReceiveImagePath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }
        Logger.Log("Image chosen: " + path);
        PlatformUtilies.AllowChosen(path);
        GetComponent<LuaBehaviourBase>()?.CallMethod("OnReceiveImagePath", path);
    }
}

/// <summary>Receives the replay state from the phone side.</summary>
public sealed class GameReplayBehavior : Behaviour
{
    public void ReplayStateCallback(string state) => PlatformUtilies.NotifyReplayState(state);
}
