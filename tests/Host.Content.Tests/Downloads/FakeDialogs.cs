/*
 * Implements IDialogs in memory: each message box becomes a Box kept in a list, and each toast is
 * stored with the engine time. Tests inspect a box's text and buttons, then press one by caption
 * to run the callback.
 */
using Engine;
using Host.Ui;

namespace Host.Content.Tests.Downloads;

/// <summary>Records boxes and toasts; a test clicks a box's buttons by caption.</summary>
internal sealed class FakeDialogs : IDialogs
{
    public readonly List<Box> Boxes = [];
    public readonly List<(string Text, float Time)> Toasts = [];

    public IEnumerable<Box> Open => Boxes.Where(b => b.IsOpen);

    public IDialogHandle ShowMessageBox(DialogSpec request)
    {
        var box = new Box(request.Text, request.Buttons, request.ShowContact, request.CountdownSeconds);
        Boxes.Add(box);
        return box;
    }

    public void ShowToast(string text) => Toasts.Add((text, Time.time));

    internal sealed class Box(string text, IReadOnlyList<DialogButton> buttons, bool showContact, int countdown) : IDialogHandle
    {
        public string Text { get; } = text;

        public IReadOnlyList<DialogButton> Buttons { get; } = buttons;

        public bool ShowContact { get; } = showContact;

        public int Countdown { get; } = countdown;

        public bool IsOpen { get; private set; } = true;

        public void Close() => IsOpen = false;

        /// <summary>
        /// Throws unless exactly one button has the caption. The click does not close the box, so a
        /// closed box shows that the code under test called Close.
        /// </summary>
        public void Click(string caption) => Buttons.Single(b => b.Caption == caption).Click();
    }
}
