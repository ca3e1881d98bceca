namespace Engine.Navigation;

/// <summary>
/// Holds one navigation surface in the world while enabled on an active object: setting
/// <see cref="navMeshData"/> replaces what it holds. The data keeps its own agent type; <see cref="agentTypeID"/>
/// is the type the surface stands for, which the scene sets to match. Main thread only.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    private NavMeshData? data;
    private NavMeshDataInstance instance;

    /// <summary>The agent type of this surface (set in the scene; the data's own type is what queries use).</summary>
    public int agentTypeID;

    /// <summary>The surface data; null holds none.</summary>
    public NavMeshData? navMeshData
    {
        get => data;
        set
        {
            if (ReferenceEquals(data, value))
            {
                return;
            }
            RemoveData();
            data = value;
            if (IsActiveAndEnabled)
            {
                AddData();
            }
        }
    }

    /// <summary>True while the data is in the navigation world.</summary>
    public bool IsAdded => instance.valid;

    /// <summary>Puts the data into the world (once); nothing happens without data.</summary>
    public void AddData()
    {
        if (data != null && !instance.valid && !data.IsDestroyed)
        {
            instance = NavMesh.AddNavMeshData(data);
        }
    }

    /// <summary>Takes the data out of the world.</summary>
    public void RemoveData()
    {
        if (instance.valid)
        {
            instance.Remove();
        }
        instance = default;
    }

    protected override void OnEnable() => AddData();

    protected override void OnDisable() => RemoveData();
}
