namespace Host.Content.Downloads;

/// <summary>A bar that shows the opening download's progress (the login scene's bar is one).</summary>
public interface IProgressBar
{
    /// <summary>Progress from 0 to 1.</summary>
    void SetProcess(float progress);
}
