using Engine;

namespace Host.Overlays.Fog;

/// <summary>A point that clears the fog within a radius (world units). Read by the fog worker without a lock.</summary>
public interface IFOWRevealer
{
    bool IsValid();

    Vector3 GetPosition();

    float GetRadius();

    void Update(int step);

    void Release();
}
