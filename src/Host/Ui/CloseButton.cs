namespace Host.Ui;

/// <summary>A <see cref="ClickButton"/> that templates use for close buttons; it behaves the same.</summary>
public class CloseButton : ClickButton
{
}
