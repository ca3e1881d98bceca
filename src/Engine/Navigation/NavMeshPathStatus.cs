namespace Engine.Navigation;

/// <summary>How far a computed path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the goal.</summary>
    PathComplete,

    /// <summary>The goal cannot be reached: the path ends at the reachable point nearest to it.</summary>
    PathPartial,

    /// <summary>No path: the start is off the surface, or no surface of the agent type exists.</summary>
    PathInvalid,
}
