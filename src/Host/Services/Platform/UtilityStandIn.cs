using Engine;
using Engine.Platform;
using Host.Core.Logging;

namespace Host.Services.Platform;

/// <summary>
/// The desktop's image chooser, clipboard and share sheet. The chooser answers
/// <see cref="ImagePath"/> when one is set ("cancel" answers an empty path, which the proxy ignores),
/// otherwise the next file dropped on the window. The clipboard is the window's; a share copies its
/// text there and shows a toast.
/// </summary>
public sealed class UtilityStandIn
{
    public const string ChosenHandler = "OnReceiveImagePath";

    private string? waitingObject;

    public static UtilityStandIn Current { get; set; } = new();

    /// <summary>The file the chooser answers; empty: wait for a file dropped on the window.</summary>
    public string ImagePath { get; set; } = string.Empty;

    public static void Reset() => Current = new UtilityStandIn();

    /// <summary>"getLocalImagePath": the answer goes to "OnReceiveImagePath" of the object named first.</summary>
    public void Choose(string objectName)
    {
        if (ImagePath.Length > 0)
        {
            PhoneBridge.SendAnswer(objectName, ChosenHandler, ImagePath == "cancel" ? string.Empty : ImagePath);
            return;
        }
        Logger.Log("Image chooser: drop a picture on the window");
        if (waitingObject == null)
        {
            FileDrops.Dropped += OnDropped;
        }
        waitingObject = objectName;
    }

    /// <summary>"setClipboardContent".</summary>
    public static void Copy(string text) => Clipboard.Text = text;

    /// <summary>"shareContent": title and content on the clipboard, and a toast that says so.</summary>
    public static void Share(string title, string content)
    {
        var text = title.Length > 0 && content.Length > 0 ? title + "\n" + content : title + content;
        if (text.Length == 0)
        {
            return;
        }
        Clipboard.Text = text;
        var toast = Ui.LocalizationManager.GetString("share_copied");
        Ui.UICommon.ShowToast(toast.Length > 0 ? toast : "Copied to the clipboard");
    }

    private void OnDropped(string path)
    {
        FileDrops.Dropped -= OnDropped;
        var target = waitingObject;
        waitingObject = null;
        if (target != null)
        {
            PhoneBridge.SendAnswer(target, ChosenHandler, path);
        }
    }
}
