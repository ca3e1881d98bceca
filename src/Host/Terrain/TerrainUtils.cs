using Engine;
using Engine.Rendering;
using Engine.UI;
using Host.Core.Maths;

namespace Host.Terrain;

/// <summary>
/// Settings of the tile map and the small functions the whole subsystem shares: ground height,
/// range tests, cell conversions, slope tables, the ground-layer noise blend, the ground texture
/// offset, a unit square mesh and one shared random source. Main thread only (the random source
/// and the slope scratch array are not guarded).
/// </summary>
public static class TerrainUtils
{
    private static readonly uint[] slopeHighCodes = [3, 10, 12, 5];
    private static readonly uint[] slopeIndexScratch = new uint[4];
    private static Random random = new();

    /// <summary>Modulus that turns an auto code into the shown tile code (15 shows as 0).</summary>
    public static uint AutoMaxData => 15;

    /// <summary>Corner bits in the order north-east, north-west, south-west, south-east.</summary>
    public static uint[] AutoDataArray { get; } = [1, 2, 8, 4];

    /// <summary>Texture coordinates of a unit quad in the vertex order of <see cref="CreateSquareMesh"/>.</summary>
    public static Vector2[] DefaultUVs { get; } = [new(0f, 0f), new(0f, 1f), new(1f, 0f), new(1f, 1f)];

    public static float ColorNoiseScale => 0.025f;

    /// <summary>Offered to scripts; not used by the host.</summary>
    public static float NoiseScale2 => 0.25f;

    /// <summary>Ground texture repeats per world unit.</summary>
    public static float UvScale => 0.2f;

    /// <summary>Width of the ground-layer blend band, in noise units.</summary>
    public static float Fading => 0.275f;

    /// <summary>Step of the ground texture offset, in texture repeats.</summary>
    public static int ControlScale => 5;

    /// <summary>Rows (z) of the current map; set by the map loaders.</summary>
    public static int MapRowSize { get; set; } = 1200;

    /// <summary>Columns (x) of the current map; set by the map loaders.</summary>
    public static int MapColSize { get; set; } = 1200;

    /// <summary>Side of the visible cell window.</summary>
    public static int ScreenGridCount { get; set; } = 60;

    /// <summary>Factor on every pool capacity registered with the list recycler.</summary>
    public static float RecycleCapacityFactor { get; set; } = 1f;

    /// <summary>Seconds between two trims of the list recycler.</summary>
    public static int RecycleFrequency { get; set; } = 2;

    /// <summary>Height of high cells above the ground and depth of low cells below it.</summary>
    public static float HighLowOffset => 0.62f;

    public static float PerlinOffsetX { get; set; }

    public static float PerlinOffsetZ { get; set; }

    /// <summary>Top height of the steep slope profile.</summary>
    public static float HightSlopeHeight => 0.62f;

    /// <summary>Top height of the gentle slope profile and start of the steep one.</summary>
    public static float LowSlopeHeight => 0.2175f;

    /// <summary>Terrain height at a world point of the current grid; 0 outside the map.</summary>
    public static float CalY(float x, float z)
    {
        if (!IsGridInAllRange(x, z, 0))
        {
            return 0f;
        }
        int ix = (int)x;
        int iz = (int)z;
        // The map size may be set wider than the grid actually loaded (scripts set it): off the grid is ground.
        if (!TerrainMapData.InGrid(ix, iz))
        {
            return 0f;
        }
        uint word = TerrainMapData.Word(ix, iz);
        switch (TerrainMapData.GetTerrainType(word))
        {
            case TerrainType.eLow:
                return -HighLowOffset;
            case TerrainType.eHigh:
                return HighLowOffset;
            case TerrainType.eSlope:
                uint code = TerrainMapData.GetAutoData(word);
                if (code != 12 && code != 3)
                {
                    return 0f;
                }
                float t = TerrainMapData.GetSlopeDir(word) switch
                {
                    0 => z - iz,
                    1 => 1f - (x - ix),
                    2 => 1f - (z - iz),
                    _ => x - ix,
                };
                return SlopeHeight(TerrainMapData.GetSlopeHighLow(word), code == 12, t);
            default:
                return 0f;
        }
    }

    /// <summary>Height of a slope profile at t (0 at the low edge, 1 at the high edge).</summary>
    public static float SlopeHeight(bool high, bool steep, float t)
    {
        float h;
        if (!steep)
        {
            h = LowSlopeHeight * t;
        }
        else if (t > 0.8f)
        {
            h = HightSlopeHeight;
        }
        else
        {
            h = LowSlopeHeight + (HightSlopeHeight - LowSlopeHeight) * t / 0.8f;
        }
        return high ? h : h - HighLowOffset;
    }

    /// <summary>margin ≤ x ≤ columns − 1 − margin and the same for z, compared as floats.</summary>
    public static bool IsGridInAllRange(float x, float z, int margin) =>
        x >= margin && x <= MapColSize - 1 - margin && z >= margin && z <= MapRowSize - 1 - margin;

    public static int GridXZToIndex(int x, int z) => x + z * MapColSize;

    /// <summary>The centre of cell (x, z) at height y.</summary>
    public static Vector3 GridToWorldPosition(float x, float z, float y) => new(x + 0.5f, y, z + 0.5f);

    /// <summary>Turn of a slope of direction d about the vertical axis, in degrees.</summary>
    public static int GetSlopeRotation(uint d) => (int)d * -90;

    /// <summary>Corner code of the high edge of a slope of direction d (0-3).</summary>
    public static uint GetSlopeHighAutoData(uint d) => slopeHighCodes[d];

    /// <summary>(i + d) mod 4 for i = 0..3, in a shared array overwritten by the next call.</summary>
    public static uint[] GetSlopeIndexByDir(uint d)
    {
        for (uint i = 0; i < 4; i++)
        {
            slopeIndexScratch[i] = (i + d) % 4;
        }
        return slopeIndexScratch;
    }

    /// <summary>The ground noise at a world point, in −0.6..1.</summary>
    public static float GetGroundPerlinData(float x, float z) =>
        MathF.Min(1f, PerlinNoise.Get((PerlinOffsetX + x) * ColorNoiseScale, (PerlinOffsetZ + z) * ColorNoiseScale)) * 1.6f - 0.6f;

    /// <summary>0 where only the first ground layer shows, −1 where only the second, a blend between.</summary>
    public static float GetGroundAlpha(float x, float z)
    {
        float p = GetGroundPerlinData(x, z);
        return p < 0f ? MathF.Max(p / Fading, -1f) : 0f;
    }

    public static int GetGroundIndex(float x, float z) => GetGroundAlpha(x, z) < 0f ? 1 : 0;

    public static Color GetGroundColor(float x, float z) => new(1f, 1f, 1f, MathF.Abs(GetGroundAlpha(x, z)));

    /// <summary>Marks which ground layers an alpha needs; never clears a flag.</summary>
    public static void ValidGroundIndex(float a, ref bool firstLayer, ref bool secondLayer)
    {
        if (a < 0f)
        {
            secondLayer = true;
        }
        if (MathF.Abs(a) < 1f)
        {
            firstLayer = true;
        }
    }

    public static void ValidGroundIndex(float x, float z, ref bool firstLayer, ref bool secondLayer) =>
        ValidGroundIndex(GetGroundAlpha(x, z), ref firstLayer, ref secondLayer);

    /// <summary>Ground texture offset for a world point, in steps of <see cref="ControlScale"/> repeats (truncating).</summary>
    public static void GetUVOffset(float x, float z, out int u, out int v)
    {
        u = ControlScale * ((int)(-UvScale * x) / ControlScale);
        v = ControlScale * ((int)(-UvScale * z) / ControlScale);
    }

    /// <summary>A new dynamic square of side s on the ground plane, normals up, no texture coordinates.</summary>
    public static Mesh CreateSquareMesh(float s)
    {
        float h = s / 2f;
        var mesh = new Mesh { Name = "TerrainSquare" };
        mesh.MarkDynamic();
        mesh.SetVertices([new(-h, 0f, -h), new(h, 0f, -h), new(-h, 0f, h), new(h, 0f, h)]);
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        mesh.SetNormals([Vector3.up, Vector3.up, Vector3.up, Vector3.up]);
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Makes child a child of parent keeping its world turn, then local position 0 and scale 1.</summary>
    public static void AddToParent(Transform child, Transform parent)
    {
        child.SetParent(parent, true);
        child.LocalPosition = Vector3.zero;
        child.LocalScale = Vector3.one;
    }

    /// <summary>Destroys the scene object of every child the grid lists, then detaches all children from it.</summary>
    public static void RemoveGridChildren(UIGrid grid)
    {
        ArgumentNullException.ThrowIfNull(grid);
        foreach (var child in grid.GetChildList())
        {
            EngineObject.Destroy(child.GameObject);
        }
        grid.Transform.DetachChildren();
    }

    /// <summary>Next uniform draw in [0, 1) below p.</summary>
    public static bool RandomBool(float p) => random.NextSingle() < p;

    public static bool RandomBool() => RandomBool(0.5f);

    public static float Random(float max) => random.NextSingle() * max;

    public static float Random(float min, float max) => min + (max - min) * random.NextSingle();

    /// <summary>min..max − 1.</summary>
    public static int Random(int min, int max) => (int)(min + (max - min) * random.NextSingle());

    /// <summary>0..max − 1.</summary>
    public static int Random(int max) => (int)(max * random.NextSingle());

    /// <summary>Restarts the shared random source from a seed, so a run repeats its draws (tests, benchmarks).</summary>
    public static void SeedRandom(int seed) => random = new Random(seed);

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    public static void Swap<T>(T[] items, int i, int j) => (items[i], items[j]) = (items[j], items[i]);
}
