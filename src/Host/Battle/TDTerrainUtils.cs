using Engine;
using Engine.Rendering;
using Engine.UI;
using Host.Terrain;

namespace Host.Battle;

/// <summary>The battle map's shared constants, current size and small utilities the scripts call. Main thread only.</summary>
public static class TDTerrainUtils
{
    public const int AutoMaxData = 15;
    public const float ColorNoiseScale = 0.025f;
    public const float NoiseScale2 = 0.25f;
    public const float UvScale = 0.2f;
    public const float Fading = 0.275f;
    public const float ControlScale = 5f;
    public const float HighLowOffset = 0.062f;
    public const float HightSlopeHeight = HighLowOffset;
    public const float LowSlopeHeight = 0.029f;

    private static readonly int[] autoDataArray = [1, 2, 8, 4];
    private static readonly Vector2[] defaultUVs = [new(0f, 0f), new(0f, 1f), new(1f, 0f), new(1f, 1f)];
    private static readonly uint[] slopeHighAutoData = [3, 10, 12, 5];

    /// <summary>Corner bit per corner index (a copy: the table stays as it is).</summary>
    public static int[] AutoDataArray => (int[])autoDataArray.Clone();

    /// <summary>Texture corners of a cell (a copy).</summary>
    public static Vector2[] DefaultUVs => (Vector2[])defaultUVs.Clone();

    /// <summary>Map width in cells, set by the map load.</summary>
    public static int MapWidth { get; set; }

    /// <summary>Map height in cells, set by the map load.</summary>
    public static int MapHeight { get; set; }

    public static bool IsGridInAllRange(float x, float z, float margin) =>
        !(x < margin || z < margin || x > MapWidth - 0.5f - margin || z > MapHeight - 0.5f - margin);

    /// <summary>The centre of cell (x, z) at height y.</summary>
    public static Vector3 GridToWorldPosition(int x, int z, float y) => new(x + 0.5f, y, z + 0.5f);

    public static int GetSlopeRotation(int dir) => dir * -90;

    public static uint GetSlopeHighAutoData(int dir) => slopeHighAutoData[dir & 3];

    /// <summary>The four corner indices turned by <paramref name="dir"/>: a new array per call.</summary>
    public static int[] GetSlopeIndexByDir(int dir)
    {
        var result = new int[4];
        for (int i = 0; i < 4; i++)
        {
            result[i] = ((i + dir) % 4 + 4) % 4;
        }
        return result;
    }

    /// <summary>A new unit square in the ground plane centred on the origin (the tile map's square).</summary>
    public static Mesh CreateSquareMesh() => TerrainUtils.CreateSquareMesh(1f);

    public static int XZToIndex(float x, float z) => (int)x + (int)z * 1000;

    /// <summary>Moves <paramref name="child"/> under <paramref name="parent"/> at local position zero; scale one unless kept.</summary>
    public static void AddToParent(Transform child, Transform? parent, bool keepScale)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(parent, false);
        child.LocalPosition = Vector3.zero;
        if (!keepScale)
        {
            child.LocalScale = Vector3.one;
        }
    }

    /// <summary>Destroys what the grid widget lays out, then detaches every child of its object.</summary>
    public static void RemoveGridChildren(UIGrid grid) => TerrainUtils.RemoveGridChildren(grid);

    /// <summary>Drops the last material of the object's mesh renderer, when it has one.</summary>
    public static void SetRoadMaterial(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var r = transform.GetComponent<MeshRenderer>();
        if (r == null || r.SharedMaterials.Length == 0)
        {
            return;
        }
        r.SharedMaterials = r.SharedMaterials[..^1];
    }

    // The draws come from the one random source the map utilities share (TerrainUtils.SeedRandom repeats them).
    public static bool RandomBool(float p) => TerrainUtils.RandomBool(p);

    public static bool RandomBool() => TerrainUtils.RandomBool();

    public static float Random(float max) => TerrainUtils.Random(max);

    public static float Random(float min, float max) => TerrainUtils.Random(min, max);

    public static int Random(int min, int max) => TerrainUtils.Random(min, max);

    public static int Random(int max) => TerrainUtils.Random(max);

    public static void Swap<T>(ref T a, ref T b) => TerrainUtils.Swap(ref a, ref b);

    public static void Swap<T>(T[] array, int i, int j) => TerrainUtils.Swap(array, i, j);
}
