namespace Engine.Input;

/// <summary>
/// One finger in one frame: its id (stable while it is down), position in screen pixels (origin
/// bottom-left), movement since the previous frame, seconds since it last changed, and tap count.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition, float DeltaTime, int TapCount)
{
    /// <summary>Lifted or cancelled.</summary>
    public bool IsOver => Phase is TouchPhase.Ended or TouchPhase.Canceled;
}
