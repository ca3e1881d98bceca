namespace Host.Terrain;

/// <summary>Whether a decorated cell is the decoration's root or a cell it covers.</summary>
public enum DecorateState : uint
{
    eRoot = 0,
    eOffset = 1,
}
