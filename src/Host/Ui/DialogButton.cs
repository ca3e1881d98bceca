namespace Host.Ui;

/// <summary>
/// One button of a box through the dialog port: its caption key, the caption shown (the key looked
/// up), whether a click closes the box before <see cref="Click"/> runs, and what the click does.
/// Not the template's button widget (<see cref="MessageBoxButton"/>).
/// </summary>
public sealed record DialogButton(string CaptionKey, string Caption, bool Closes, Action Click)
{
    /// <summary>A button whose caption is <paramref name="captionKey"/> looked up in the game's localisation now.</summary>
    public static DialogButton Keyed(string captionKey, bool closes, Action click) =>
        new(captionKey, LocalizationManager.GetString(captionKey), closes, click);
}
