using Engine;

namespace Host.Boot.Login;

/// <summary>The animation state of a figure on the waiting screen (stand-in for a full animator). Main thread only.</summary>
public sealed class FigureAnimator : Behaviour
{
    /// <summary>The state playing now.</summary>
    public string state = "idle";

    /// <summary>Number of <see cref="Play"/> calls.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Switches to the named state.</summary>
    public void Play(string stateName)
    {
        state = stateName;
        PlayCount++;
    }
}
