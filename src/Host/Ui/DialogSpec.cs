namespace Host.Ui;

/// <summary>
/// A message box as a caller asks for it: the key of its text and the text shown (the key looked up,
/// with what the caller adds), its buttons in order (at most two show), whether the support-contact
/// button shows, and a countdown in seconds (0: none). Callers keep the key so that what was asked
/// for can be checked apart from the language in use.
/// </summary>
public sealed record DialogSpec(string TextKey, string Text, IReadOnlyList<DialogButton> Buttons, bool ShowContact, int CountdownSeconds)
{
    /// <summary>The first button.</summary>
    public DialogButton First => Buttons[0];

    /// <summary>The second button, or null for a one-button box.</summary>
    public DialogButton? Second => Buttons.Count > 1 ? Buttons[1] : null;

    /// <summary>A box of one or two buttons whose text is <paramref name="textKey"/> looked up in the game's localisation now.</summary>
    public static DialogSpec Keyed(string textKey, DialogButton first, DialogButton? second, bool showContact, int countdownSeconds) =>
        new(textKey, LocalizationManager.GetString(textKey), second == null ? [first] : [first, second], showContact, countdownSeconds);
}
