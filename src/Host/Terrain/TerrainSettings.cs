/*
 * Exposes the terrain settings to scripts through an instance. Each property passes straight to
 * the static TerrainUtils property of the same name, so nothing is stored here and every instance
 * shows the same values. A write through one instance is at once what the host's own terrain code
 * reads.
 */
namespace Host.Terrain;

/// <summary>
/// The settings of <see cref="TerrainUtils"/> as instance properties, so scripts read them (and set
/// the settable ones) as fields of the "TerrainUtils" table. Main thread only.
/// </summary>
public sealed class TerrainSettings
{
    public uint AutoMaxData => TerrainUtils.AutoMaxData;
    public float ColorNoiseScale => TerrainUtils.ColorNoiseScale;
    public float NoiseScale2 => TerrainUtils.NoiseScale2;
    public float UvScale => TerrainUtils.UvScale;
    public float Fading => TerrainUtils.Fading;
    public int ControlScale => TerrainUtils.ControlScale;
    public float HighLowOffset => TerrainUtils.HighLowOffset;
    public float HightSlopeHeight => TerrainUtils.HightSlopeHeight;
    public float LowSlopeHeight => TerrainUtils.LowSlopeHeight;

    /// <summary>
    /// TerrainUtils.IsGridInAllRange reads the row and column counts: with 1200 rows and margin 0,
    /// z is in range up to 1199.
    /// </summary>
    public int MapRowSize { get => TerrainUtils.MapRowSize; set => TerrainUtils.MapRowSize = value; }
    public int MapColSize { get => TerrainUtils.MapColSize; set => TerrainUtils.MapColSize = value; }
    public int ScreenGridCount { get => TerrainUtils.ScreenGridCount; set => TerrainUtils.ScreenGridCount = value; }
    public float RecycleCapacityFactor { get => TerrainUtils.RecycleCapacityFactor; set => TerrainUtils.RecycleCapacityFactor = value; }
    public int RecycleFrequency { get => TerrainUtils.RecycleFrequency; set => TerrainUtils.RecycleFrequency = value; }
    /// <summary>
    /// Added to the world point before scaling by ColorNoiseScale, so 40 units shift the noise
    /// input by 1.
    /// </summary>
    public float PerlinOffsetX { get => TerrainUtils.PerlinOffsetX; set => TerrainUtils.PerlinOffsetX = value; }
    public float PerlinOffsetZ { get => TerrainUtils.PerlinOffsetZ; set => TerrainUtils.PerlinOffsetZ = value; }
}
