/*
 * Turns a DialogSpec into a box on the UICommon stack and returns a handle through which the
 * caller can watch or close it. The handle keeps no state of its own: it asks the stack again on
 * each call. When no box could be made, the caller still gets a handle, one that reports closed.
 */
using Host.Core.Delegates;
using Host.Core.Logging;

namespace Host.Ui;

/// <summary>The dialog port over the game's message boxes and toasts (<see cref="UICommon"/>; at most two buttons).</summary>
public sealed class UiDialogs : IDialogs
{
    public static readonly UiDialogs Instance = new();

    private UiDialogs()
    {
    }

    public IDialogHandle ShowMessageBox(DialogSpec box)
    {
        var first = box.Buttons.Count > 0 ? box.Buttons[0] : null;
        var second = box.Buttons.Count > 1 ? box.Buttons[1] : null;
        var shown = UICommon.ShowMessageBox(box.Text, first?.Caption, Handler(first),
            second?.Caption, Handler(second), box.ShowContact, box.CountdownSeconds);
        if (shown == null)
        {
            Logger.LogError("Message box not shown: " + box.Text);
        }
        return new Handle(shown);
    }

    public void ShowToast(string text) => UICommon.ShowToast(text);

    private static Callback<MessageBox>? Handler(DialogButton? button) => button == null ? null : shown =>
    {
        // The box closes before the action runs, so a box opened by the action is not yet stacked
        // above this one.
        if (button.Closes)
        {
            shown.Close();
        }
        button.Click();
    };

    private sealed class Handle(MessageBox? box) : IDialogHandle
    {
        /// <summary>
        /// Both checks are needed: a destroyed box stays in Boxes until the next prune, and a
        /// removed box leaves the list by RemoveMessageBox.
        /// </summary>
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
