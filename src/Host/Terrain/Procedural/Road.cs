using Engine;
using Host.Render.Batching;
using Host.Render.Lines;

namespace Host.Terrain.Procedural;

/// <summary>A path line laid on the procedural terrain: every ribbon point sits at the ground height plus an offset. Main thread only.</summary>
public class Road : PathLine
{
    private readonly Terrian? terrain;
    private readonly float heightOffset;

    /// <summary>A road in <paramref name="group"/>'s batched mesh, following <paramref name="terrain"/>.</summary>
    public Road(RectsGroup group, float width, float uvScale, float uvHeight, Terrian? terrain, float heightOffset)
        : base(group, width, uvScale, uvHeight)
    {
        this.terrain = terrain;
        this.heightOffset = heightOffset;
    }

    /// <summary>The point at the terrain height plus the offset; the incoming height is ignored.</summary>
    public override Vector3 AdjustPoint(Vector3 point) =>
        new(point.x, (terrain != null ? terrain.CalY(point.x, point.z) : 0f) + heightOffset, point.z);
}
