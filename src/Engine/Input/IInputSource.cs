namespace Engine.Input;

/// <summary>What feeds <see cref="Input"/>: the window backend, or a scripted source in tests.</summary>
public interface IInputSource
{
    /// <summary>Writes this frame's touches, pointer, buttons, wheel and keys into <paramref name="frame"/>
    /// (cleared of touches and wheel, holding last frame's buttons and keys).</summary>
    void Fill(InputFrame frame, float deltaTime);
}
