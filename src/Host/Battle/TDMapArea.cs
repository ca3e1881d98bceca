using Engine;

namespace Host.Battle;

/// <summary>The spawn area of an entry or the target area of the exit: a rectangle of half-extents X by Z cells.</summary>
public sealed class TDMapArea : Behaviour
{
    public float _x = 1f;
    public float _z = 1f;

    public float X => _x;

    public float Z => _z;

    /// <summary>A point drawn uniformly in the area on the ground plane (y = 0); x is drawn first.</summary>
    public Vector3 RandomPos
    {
        get
        {
            var p = Transform.Position;
            float x = p.x + RandomSource.Range(-1f, 1f) * _x;
            float z = p.z + RandomSource.Range(-1f, 1f) * _z;
            return new Vector3(x, 0f, z);
        }
    }
}
