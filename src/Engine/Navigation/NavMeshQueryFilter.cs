namespace Engine.Navigation;

/// <summary>Which surfaces and areas a query may use: the surfaces of one agent type, the areas whose bit is set.</summary>
public struct NavMeshQueryFilter
{
    /// <summary>Only surfaces built for this agent type answer.</summary>
    public int agentTypeID;

    /// <summary>Bit n admits area n; <see cref="NavMesh.AllAreas"/> admits every area.</summary>
    public int areaMask;

    public NavMeshQueryFilter(int agentTypeID, int areaMask)
    {
        this.agentTypeID = agentTypeID;
        this.areaMask = areaMask;
    }
}
