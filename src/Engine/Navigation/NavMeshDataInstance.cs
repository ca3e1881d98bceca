namespace Engine.Navigation;

/// <summary>A handle on surface data added to the navigation world; <see cref="Remove"/> takes it out again.</summary>
public readonly struct NavMeshDataInstance : IEquatable<NavMeshDataInstance>
{
    internal NavMeshDataInstance(int id) => Id = id;

    internal int Id { get; }

    /// <summary>True while the data is part of the navigation world.</summary>
    public bool valid => Id != 0 && NavMesh.Contains(Id);

    /// <summary>Takes the data out of the navigation world; nothing happens when it is already out.</summary>
    public void Remove() => NavMesh.RemoveNavMeshData(this);

    public bool Equals(NavMeshDataInstance other) => Id == other.Id;

    public override bool Equals(object? obj) => obj is NavMeshDataInstance o && Equals(o);

    public override int GetHashCode() => Id;

    public static bool operator ==(NavMeshDataInstance a, NavMeshDataInstance b) => a.Equals(b);

    public static bool operator !=(NavMeshDataInstance a, NavMeshDataInstance b) => !a.Equals(b);
}
