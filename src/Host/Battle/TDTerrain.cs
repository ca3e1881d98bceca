using Engine;
using Engine.Rendering;
using Host.Script;

namespace Host.Battle;

/// <summary>
/// The battle map's terrain: its size and bounds, the ground built whole once per map, and the grid
/// overlay the scripts switch on and that flashes when the camera reaches the map's edge. Script-bound;
/// main thread only.
/// </summary>
public sealed class TDTerrain : LuaBehaviour
{
    public TDGroundMesh? groundMesh;
    public TDGridMesh? gridMesh;
    public Camera? myCamera;

    public float scale = 1f;

    /// <summary>The battle map manager; set when it wakes.</summary>
    [NonSerialized]
    public TDTerrainManager? manager;

    public bool gridShown;

    private int width;
    private int height;
    private int rowCount = 20;
    private int[,] rowSpans = new int[0, 2];

    /// <summary>
    /// Longest side of a battle map: the ground is built whole, one quad per cell and margin cell, so
    /// a size from a map asset or a script beyond it would hold the frame and fill memory.
    /// </summary>
    public const int MaxSide = 1024;

    public int Width => width;

    public int Height => height;

    public float MinLeft { get; private set; }

    public float MinTop { get; private set; }

    public float MaxRight { get; private set; }

    public float MaxBottom { get; private set; }

    public int LeftGrid { get; private set; }

    public int TopGrid { get; private set; }

    /// <summary>Sizes the terrain, builds the ground and the (hidden) grid.</summary>
    public void Initiate(int width, int height)
    {
        if (!IsUsableSize(width, height))
        {
            return;
        }
        this.width = Math.Max(0, width);
        this.height = Math.Max(0, height);
        rowCount = 20;
        MinLeft = 0f;
        MinTop = 0f;
        MaxRight = this.width;
        MaxBottom = this.height;
        groundMesh?.Initiate(this);
        if (gridMesh != null)
        {
            gridMesh.Initiate(this);
            gridMesh.GameObject.SetActive(false);
        }
        rowSpans = new int[rowCount, 2];
    }

    /// <summary>True for a map of at most <see cref="MaxSide"/> cells a side; else false, logged.</summary>
    internal static bool IsUsableSize(int width, int height)
    {
        if (width <= MaxSide && height <= MaxSide)
        {
            return true;
        }
        Core.Logging.Logger.LogError($"Battle: a map of {width} × {height} cells is refused (sides up to {MaxSide}).");
        return false;
    }

    public void ActiveGrids()
    {
        if (gridShown)
        {
            return;
        }
        gridShown = true;
        gridMesh?.FadeIn(-1f);
        gridMesh?.MoveTo();
    }

    public void DeactiveGrids()
    {
        if (!gridShown)
        {
            return;
        }
        gridShown = false;
        gridMesh?.FadeOut();
    }

    public void SwitchActiveGrids()
    {
        if (gridShown)
        {
            DeactiveGrids();
        }
        else
        {
            ActiveGrids();
        }
    }

    /// <summary>Where the camera looks; on the map's edge band the switched-off grid flashes.</summary>
    public bool MoveTo(float x, float z)
    {
        if (!gridShown && gridMesh != null && (x <= MinLeft || x >= MaxRight - 1f || z <= MinTop || z >= MaxBottom - 1f))
        {
            gridMesh.FadeIn(0.2f);
            gridMesh.MoveTo();
        }
        return true;
    }

    /// <summary>Whether the rectangle, widened by 2 cells, touches a visible row span (no span is kept on the battle map, so false).</summary>
    public bool IsRectVisible(int x, int z, int w, int h)
    {
        int first = z - TopGrid;
        for (int r = Math.Max(0, first); r <= first + h + 1 && r < rowCount && r < rowSpans.GetLength(0); r++)
        {
            int start = rowSpans[r, 0], end = rowSpans[r, 1];
            int left = x - LeftGrid;
            if (start < end && start < left + w + 2 && left < end)
            {
                return true;
            }
        }
        return false;
    }

    // The terrain has no per-frame work of its own and does not forward the late update to its script.
    protected override void LateUpdate()
    {
    }
}
