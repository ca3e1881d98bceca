namespace Host.Content.Downloads;

/// <summary>The dialog layer as the downloads use it: message boxes and toasts. Main thread only.</summary>
public interface IDownloadDialogs
{
    /// <summary>
    /// Shows a box with <paramref name="text"/> and the buttons in order; <paramref name="showContact"/>
    /// adds the contact-support button, <paramref name="countdown"/> seconds close it (0: none).
    /// A button's click does not close the box by itself.
    /// </summary>
    IMessageBoxHandle ShowMessageBox(string text, IReadOnlyList<MessageBoxButton> buttons, bool showContact, int countdown);

    /// <summary>Shows a short notice that goes away by itself.</summary>
    void ShowToast(string text);
}
