namespace Host.Ui;

/// <summary>
/// The dialog port: message boxes and toasts as every subsystem asks for them (downloads, boot,
/// later ones). <see cref="UiDialogs"/> is the game's own; tests put a recorder in its place.
/// Main thread only.
/// </summary>
public interface IDialogs
{
    /// <summary>
    /// Shows <paramref name="box"/> with its buttons in order. A button's click closes the box first
    /// only when the button says so.
    /// </summary>
    IDialogHandle ShowMessageBox(DialogSpec box);

    /// <summary>Shows a short notice that goes away by itself.</summary>
    void ShowToast(string text);
}
