namespace Host.Boot.SignOn;

/// <summary>Opens message boxes. Main thread.</summary>
public interface IMessageBoxes
{
    /// <summary>Opens <paramref name="box"/>; its buttons call back on the main thread.</summary>
    void Show(MessageBoxSpec box);
}
