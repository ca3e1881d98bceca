namespace Host.Content.Downloads;

/// <summary>One button of a message box: its caption (already localised) and what a click does.</summary>
public sealed record MessageBoxButton(string Caption, Action Click);
