namespace Host.Boot.SignOn;

/// <summary>A message-box button: caption key, whether a click closes the box first, and what the click does.</summary>
public sealed record BoxButton(string CaptionKey, bool Closes, Action Click);
