/*
 * Turns a MessageBoxSpec into one UICommon.ShowMessageBox call, translating its keys at that
 * moment and wrapping each button in a callback that receives the shown box.
 */
using Host.Core.Delegates;
using Host.Ui;

namespace Host.Boot.SignOn;

/// <summary>Boot boxes through the UI's message boxes; keys are looked up when the box opens.</summary>
public sealed class UiMessageBoxes : IMessageBoxes
{
    public void Show(MessageBoxSpec box)
    {
        UICommon.ShowMessageBox(
            LocalizationManager.GetString(box.TextKey),
            LocalizationManager.GetString(box.First.CaptionKey),
            Handler(box.First),
            box.Second == null ? null : LocalizationManager.GetString(box.Second.CaptionKey),
            box.Second == null ? null : Handler(box.Second),
            box.ShowContact,
            box.CountdownSeconds);
    }

    private static Callback<MessageBox> Handler(BoxButton button) => shown =>
    {
        // Closing comes before the click action, so an action that opens another box runs after
        // this one was told to close.
        if (button.Closes)
        {
            shown.Close();
        }
        button.Click();
    };
}
