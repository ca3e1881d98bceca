namespace Host.Boot.SignOn;

/// <summary>
/// A message box as the boot object asks for it: text key, one or two buttons, whether the
/// support-contact button shows, and a countdown in seconds (0: none). Keys are looked up when the box opens.
/// </summary>
public sealed record MessageBoxSpec(string TextKey, BoxButton First, BoxButton? Second, bool ShowContact, int CountdownSeconds);
