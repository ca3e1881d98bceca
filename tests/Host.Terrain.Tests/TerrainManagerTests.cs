/*
 * Checks TerrainManager and the terrain window on small hand-made maps: loading and re-reading map
 * text, the objects kept for visible cells, questions about cells, and the refusal of unusable
 * sizes. A test takes its terrain and manager from Window(), then fills the grid directly with
 * MainGrid or puts text in Maps and calls ServeMaps() to go through the loader. Outcomes are read
 * from static state in TerrainMapData and TerrainUtils and from the Reads and Errors records.
 * Where objects are counted, a RecordingCellObjects is assigned before Initiate and MoveTo, and a
 * tick runs before the counts are read.
 */
using Engine;

namespace Host.Terrain.Tests;

public class TerrainManagerTests : TerrainFixture
{
    /// <summary>
    /// Block type 3, terrain type eHigh, auto code 15: 0x7C3 &amp; 0x60 is 0x40, which shifted down
    /// by 5 is 2, and 0x7C3 &amp; 0x780 is 0x780, which shifted down by 7 is 15.
    /// </summary>
    private const uint HighWord = 0x7C3;

    /// <summary>Counts what the visit asks for; decorations are plain objects.</summary>
    private sealed class RecordingCellObjects : ITerrainCellObjects
    {
        /// <summary>
        /// Recycled grids wait here and are handed out first, so GridsMade grows only when the
        /// queue is empty and counts distinct objects.
        /// </summary>
        private readonly Queue<TerrainAutoGrid> parked = new();

        public int GridsMade { get; private set; }

        public int Recycled { get; private set; }

        public List<(int X, int Z, uint Id)> Decos { get; } = [];

        public TerrainAutoGrid CreateAutoGrid()
        {
            if (parked.TryDequeue(out var g))
            {
                return g;
            }
            GridsMade++;
            return new GameObject("grid").AddComponent<TerrainAutoGrid>();
        }

        public void RecycleAutoGrid(TerrainAutoGrid grid)
        {
            Recycled++;
            parked.Enqueue(grid);
        }

        public TerrainDeco? CreateDeco(int x, int z, uint id)
        {
            // One entry per call, with no check for repeats, so a second request for the same root
            // shows up as a second entry.
            Decos.Add((x, z, id));
            var d = new GameObject("deco").AddComponent<TerrainDeco>();
            d.gridX = x;
            d.gridZ = z;
            d.gridIndex = TerrainUtils.GridXZToIndex(x, z);
            return d;
        }
    }

    [Fact]
    public void LoadingTheSameNameAgainReadsOnceButAfterReleaseReadsAgain()
    {
        var (_, manager) = Window();
        // Each cell gets a different word, so a misplaced item shows: cell (3, 3) holds 3 + 10 * 3
        // + 1 = 34.
        Maps["w.txt"] = MapText(4, 4, (x, z) => (uint)(x + 10 * z + 1));
        ServeMaps();
        manager.LoadMapData("w", 4);
        manager.LoadMapData("w", 4);
        Assert.Equal(1, Reads["w.txt"]);
        Assert.Equal("w", TerrainMapData.MapName);
        Assert.Equal(34u, TerrainMapData.Data![3, 3]);

        // Releasing drops the cells, so the name loaded before must not spare the next load its
        // read.
        TerrainMapData.ReleaseData();
        manager.LoadMapData("w", 4);
        Assert.Equal(2, Reads["w.txt"]);
        Assert.Equal(34u, TerrainMapData.Data![3, 3]);
    }

    [Fact]
    public void ALoadOfAnotherSizeRemakesTheGridAndReadsEvenTheSameName()
    {
        var (_, manager) = Window();
        Maps["w.txt"] = MapText(4, 4, (_, _) => 1);
        ServeMaps();
        manager.LoadMapData("w", 4);
        // The served text changes together with the size. Reading 2 at (5, 5) therefore shows that
        // the new 36-word text was parsed into the new 6 × 6 grid.
        Maps["w.txt"] = MapText(6, 6, (_, _) => 2);
        manager.LoadMapData("w", 6);
        Assert.Equal(2, Reads["w.txt"]);
        Assert.Equal((6, 6), (TerrainMapData.Data!.Columns, TerrainMapData.Data.Rows));
        Assert.Equal(2u, TerrainMapData.Data[5, 5]);
    }

    [Fact]
    public void ABadOrMissingMapIsLoggedKeepsNoNameAndIsReadAgain()
    {
        var (_, manager) = Window();
        // Items count from 0, so "zz" is item 2. The two items before it are already stored when
        // the load stops, which is why cell (1, 0) holds 0x7A0 although the load failed.
        Maps["bad.txt"] = "7a0,7a0,zz,7a0";
        ServeMaps();
        manager.LoadMapData("bad", 2);
        Assert.Null(TerrainMapData.MapName);
        Assert.Equal(0x7A0u, TerrainMapData.Data![1, 0]);
        Assert.Single(Errors, e => e.Contains("\"bad\"", StringComparison.Ordinal) && e.Contains("item 2", StringComparison.Ordinal));
        // With no name kept, the same call cannot be taken for a map that is already loaded, and
        // the text is read a second time.
        manager.LoadMapData("bad", 2);
        Assert.Equal(2, Reads["bad.txt"]);

        manager.LoadMapData("gone", 2);
        Assert.Contains(Errors, e => e.Contains("gone.txt", StringComparison.Ordinal));
        Assert.Null(TerrainMapData.MapName);

        // A later failure of another map forgets the good one it overwrote.
        Maps["good.txt"] = MapText(2, 2, (_, _) => 5);
        manager.LoadMapData("good", 2);
        Assert.Equal("good", TerrainMapData.MapName);
        manager.LoadMapData("bad", 2);
        Assert.Null(TerrainMapData.MapName);
    }

    [Fact]
    public void MiniMapsAreReadPerNameAndContinueTheWorldNoise()
    {
        var (_, manager) = Window();
        Maps["m1.txt"] = MapText(30, 4, (x, z) => (uint)(x + 100 * z));
        Maps["m2.txt"] = MapText(30, 4, (_, _) => 9);
        ServeMaps();
        // The two numbers after the name become the Perlin offsets, and the last two are columns
        // and rows. With 30 columns, item 30 opens the second row, so cell (0, 1) holds 0 + 100 *
        // 1.
        manager.LoadMiniMap("m1", 300, 200, 30, 4);
        Assert.False(TerrainMapData.IsMainMode);
        Assert.Equal((300f, 200f), (TerrainUtils.PerlinOffsetX, TerrainUtils.PerlinOffsetZ));
        Assert.Equal(100u, TerrainMapData.Data![0, 1]);
        // Different offsets alone do not cause another read; the name decides.
        manager.LoadMiniMap("m1", 0, 0, 30, 4);
        Assert.Equal(1, Reads["m1.txt"]);
        manager.LoadMiniMap("m2", 0, 0, 30, 4);
        Assert.Equal(9u, TerrainMapData.Data![0, 1]);
        Assert.Equal("m2", TerrainMapData.MiniMapName);
    }

    [Fact]
    public void GroundCellsGetNoGridAndGridsSurviveAOneCellPan()
    {
        // A high column at x = 20 and a lake cell at (25, 22).
        MainGrid(60, 60, (x, z) => x == 20 || (x == 25 && z == 22) ? HighWord : TerrainMapData.GroundWord);
        var (terrain, manager) = Window();
        var cells = new RecordingCellObjects();
        manager.CellObjects = cells;
        terrain.Initiate(0, 0, 0, 10, 0.5f);
        terrain.MoveTo(20f, 25f); // window x 15..24, z 20..29
        EngineLoop.Tick(0.016f);
        // The ten column cells with z 20 to 29 lie in the window, while the lake cell at x = 25 is
        // one column outside it.
        Assert.Equal(10, manager.autoGrids.Count);
        Assert.Equal(10, cells.GridsMade);
        Assert.All(manager.autoGrids.Values, g => Assert.False(g.needRefresh));

        terrain.MoveTo(21f, 25f); // window x 16..25: the lake cell comes in, the column stays
        EngineLoop.Tick(0.016f);
        Assert.Equal(11, manager.autoGrids.Count);
        Assert.Equal(11, cells.GridsMade);
        Assert.Equal(0, cells.Recycled);

        terrain.MoveTo(26f, 25f); // window x 21..30: the column leaves
        EngineLoop.Tick(0.016f);
        // The ten column cells give their grids back and only the lake cell keeps one, found under
        // the key that CellKey makes from its coordinates.
        Assert.Equal(10, cells.Recycled);
        Assert.Single(manager.autoGrids);
        var lake = manager.autoGrids[TerrainManager.CellKey(25, 22)];
        Assert.Equal((25, 22), (lake.gridX, lake.gridZ));

        // A cell that turns to ground loses its grid only through a data update.
        TerrainMapData.Data![25, 22] = TerrainMapData.GroundWord;
        Assert.Single(manager.autoGrids);
        manager.OnGridDataUpdate(25, 22);
        Assert.Empty(manager.autoGrids);
    }

    [Fact]
    public void ADecorationIsMadeOncePerRefreshFromAnyOfItsCellsEvenWithItsRootOutside()
    {
        MainGrid(60, 60, (_, _) => TerrainMapData.GroundWord);
        // A 3 × 2 decoration rooted at (13, 20), just west of the window (x 15..24); id 7, type eDeco.
        for (int z = 20; z < 22; z++)
        {
            for (int x = 13; x < 16; x++)
            {
                TerrainMapData.SetDecorateType(x, z, DecorateType.eDeco);
                if (x == 13 && z == 20)
                {
                    TerrainMapData.SetDecorateID(x, z, 7);
                }
                else
                {
                    // Covered cells store their distance from the root, so (15, 21) holds (2, 1).
                    // Only the two cells at x = 15 are in the window, and both lead back to (13,
                    // 20).
                    TerrainMapData.SetDecorateState(x, z, DecorateState.eOffset);
                    TerrainMapData.SetDecorateOffsetXZ(x, z, (uint)(x - 13), (uint)(z - 20));
                }
            }
        }
        var (terrain, manager) = Window();
        var cells = new RecordingCellObjects();
        manager.CellObjects = cells;
        terrain.Initiate(0, 0, 0, 10, 0.5f);
        terrain.MoveTo(20f, 25f);
        EngineLoop.Tick(0.016f);
        // Two visible cells point to one root, yet a single request is expected, and it carries
        // the coordinates and id of the root, not those of the visible cell.
        Assert.Equal(new[] { (13, 20, 7u) }, cells.Decos);
        var shown = Assert.Single(manager.decoList);

        // A refresh with the window unmoved must keep the shown object and not ask for another.
        terrain.OnGridXZUpdate();
        Assert.Single(cells.Decos);
        Assert.Same(shown, Assert.Single(manager.decoList));

        // Faded out by the scripts: not shown again, and the shown one goes.
        manager.FadedOut.Add(TerrainUtils.GridXZToIndex(13, 20));
        terrain.OnGridXZUpdate();
        Assert.Empty(manager.decoList);
        // The list lets go of the decoration at once; whether its object is gone is checked only
        // after a tick.
        EngineLoop.Tick(0.016f);
        Assert.False(EngineObject.IsAlive(shown.GameObject));
    }

    /// <summary>
    /// The 0 × 0 rectangle covers no cell, so it is valid even on the blocked cell (3, 3). The
    /// int.MaxValue rows guard the computed end: 1 + int.MaxValue wraps to a negative number, and a
    /// loop up to that end would visit nothing and answer true.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 2, true)]
    [InlineData(1, 1, 2, 1, false)]
    [InlineData(3, 3, 0, 0, true)]
    [InlineData(1, 1, int.MaxValue, 1, false)]
    [InlineData(2, 1, 1, int.MaxValue, false)]
    public void RectValidityAndCellQuestions(int x, int z, int w, int h, bool valid)
    {
        // Cell (2, 1) gets block type 1, which can be built on but is not empty. Cell (3, 3) gets
        // block type 2, which cannot be built on but can be passed.
        MainGrid(4, 4, (cx, cz) => cx == 2 && cz == 1 ? 0x7A1u : cx == 3 && cz == 3 ? 0x7A2u : TerrainMapData.GroundWord);
        var (_, manager) = Window();
        Assert.Equal(valid, manager.IsRectValid(x, z, w, h));
        Assert.True(manager.IsGridXZCanBuild(2, 1) && manager.IsGridXZCanBuild(0, 0));
        Assert.False(manager.IsGridXZCanBuild(3, 3));
        Assert.True(manager.IsGridXZCanPass(3, 3));
        Assert.False(manager.IsGridXZEmpty(2, 1));
        Assert.Equal(TerrainType.eGround, manager.GetTerrainType(0, 0));
    }
}

/// <summary>
/// A refused size must leave things as they were: no grid, no read, and the former map and view
/// sizes.
/// </summary>
public class TerrainScriptInputTests : TerrainFixture
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, -5)]
    [InlineData(100_000, 100_000)]
    [InlineData(30, 9000)]
    public void MapSizesTheGridCannotHoldAreRefusedBeforeAnythingIsMade(int cols, int rows)
    {
        var (_, manager) = Window();
        Maps["w.txt"] = "7a0";
        ServeMaps();
        // LoadMapData takes one size for both sides, so the row with unequal sides has to go
        // through LoadMiniMap.
        if (cols == rows)
        {
            manager.LoadMapData("w", cols);
        }
        else
        {
            manager.LoadMiniMap("w", 0, 0, cols, rows);
        }
        Assert.Null(TerrainMapData.Data);
        Assert.Empty(Reads);
        Assert.Contains(Errors, e => e.Contains("refused", StringComparison.Ordinal));
        // The setting still holds 1200, which shows that the size is checked before it is written.
        Assert.Equal(1200, TerrainUtils.MapColSize);
    }

    [Fact]
    public void AnOversizedWindowIsRefusedAndAHugeZoomOnlyWalksTheMap()
    {
        MainGrid(50, 50, (_, _) => TerrainMapData.GroundWord);
        var (terrain, _) = Window();
        terrain.gridMesh!.GameObject.EnsureComponent<Engine.Rendering.MeshRenderer>();
        terrain.Initiate(0, 0, 0, 20, 0.5f);
        terrain.Initiate(0, 0, 0, 1_000_000, 0.5f);
        Assert.Equal(20, terrain.ViewSize);
        Assert.Contains(Errors, e => e.Contains("refused", StringComparison.Ordinal));
        // At this scale the visible extent is far larger than a loop could visit, so the walk has
        // to be cut to the 50 × 50 map for the next call to finish.
        terrain.SetScale(1e9f, 25f, 25f);
        terrain.gridMesh.MoveTo();
        Assert.Equal(0, terrain.gridMesh.QuadCount); // no script table: every cell is taken
        Engine.EngineLoop.Tick(0.016f);
        // The ground mesh follows the view size and not the scale: x and z from 15 to 34 around
        // (25, 25) give 20 × 20 = 400 quads.
        Assert.Equal(400, terrain.groundMesh!.QuadCount);
    }
}
