/*
 * Answers the layered ground's questions about its terrain from a KdPreviewTerrain, and gives
 * constants for what the flat preview lacks: height 0, no alliance, every sub visible.
 */
using Engine;

namespace Host.Terrain.Procedural.Tuning;

/// <summary>The layered ground bound to the tuning tool's flat preview terrain instead of a <see cref="Terrian"/>.</summary>
public sealed class KdTerrianMeshPreview : KdTerrianMesh
{
    /// <summary>
    /// Null until InitPreview runs; until then sizes read 0, spans are empty, the unit size is 1
    /// and the position is the mesh's own.
    /// </summary>
    private KdPreviewTerrain? owner;

    public void InitPreview(KdPreviewTerrain previewOwner) => owner = previewOwner;

    public override int ConfigWidth => owner?.ConfigWidth ?? 0;

    public override int ConfigHeight => owner?.ConfigHeight ?? 0;

    public override float UnitSubSize => owner?.UnitSubSize ?? 1f;

    public override bool IsAllianceChanged => false;

    public override int[] visibleSubs => owner?.visibleSubs ?? [];

    public override int[] visibleSubs2 => owner?.visibleSubs2 ?? [];

    public override Vector3 TerrianPos => owner != null ? owner.Transform.Position : Transform.Position;

    public override bool IsSubVisible(int x, int z, int w, int h) => true;

    public override float CalY(float x, float z) => 0f;

    public override float GetBlackLayerPower(float x, float z, float freq) => owner?.GetBlackLayerPower(x, z, freq) ?? 0f;

    public override float GetInAlliance(float x, float z) => 0f;
}
