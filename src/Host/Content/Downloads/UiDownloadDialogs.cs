/*
 * Turns a button list into the two caption and callback pairs UICommon takes, and wraps the box in
 * a handle for querying and closing it.
 */
using Host.Core.Logging;
using Host.Ui;

namespace Host.Content.Downloads;

/// <summary>The downloads' boxes and toasts through the game's dialog layer (at most two buttons).</summary>
public sealed class UiDownloadDialogs : IDownloadDialogs
{
    public static readonly UiDownloadDialogs Instance = new();

    private UiDownloadDialogs()
    {
    }

    public IMessageBoxHandle ShowMessageBox(string text, IReadOnlyList<MessageBoxButton> buttons, bool showContact, int countdown)
    {
        // Missing buttons become null captions and callbacks; of three buttons, only indexes 0 and
        // 1 are passed on.
        var first = buttons.Count > 0 ? buttons[0] : null;
        var second = buttons.Count > 1 ? buttons[1] : null;
        var box = UICommon.ShowMessageBox(text, first?.Caption, first == null ? null : _ => first.Click(),
            second?.Caption, second == null ? null : _ => second.Click(), showContact, countdown);
        if (box == null)
        {
            Logger.LogError("Message box not shown: " + text);
        }
        // A null box still gets a handle, which reports closed and ignores Close, so callers need
        // no null check.
        return new Handle(box);
    }

    public void ShowToast(string text) => UICommon.ShowToast(text);

    private sealed class Handle(MessageBox? box) : IMessageBoxHandle
    {
        public bool IsOpen => box != null && Engine.EngineObject.IsAlive(box) && UICommon.Boxes.Contains(box);

        public void Close()
        {
            if (IsOpen)
            {
                box!.Close();
            }
        }
    }
}
