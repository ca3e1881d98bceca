namespace Engine.UI;

/// <summary>
/// A clickable widget's button: when a click reaches it while enabled and it has a handler,
/// <see cref="PreClick"/> runs first (the host calls the scripts' "PreClickButton"), then the handlers.
/// </summary>
public class UIButton : Behaviour
{
    public bool isEnabled = true;
    public List<EventDelegate> onClick = [];

    /// <summary>Runs before the handlers of every button click.</summary>
    public static Action? PreClick { get; set; }

    public void Click()
    {
        if (!isEnabled || !IsActiveAndEnabled || onClick.Count == 0)
        {
            return;
        }
        try
        {
            PreClick?.Invoke();
        }
        catch (Exception ex)
        {
            Diagnostics.LogSink.Write(Diagnostics.LogLevel.Error, $"Pre-click hook failed: {ex}");
        }
        EventDelegate.Execute(onClick);
    }
}
