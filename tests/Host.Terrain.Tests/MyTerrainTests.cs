/*
 * Checks the moving terrain window: where its corner lands, which cells count as visible, and how
 * the ground mesh is built. Each window test creates a map, opens a window, calls Initiate with
 * its size and anchor, and then places it with MoveTo or SetScale. Placement updates the corner
 * and row spans at once, but the ground mesh waits for the next engine tick, so tests that read it
 * tick first. Cell coordinates are map positions, while row spans count from the window's corner.
 */
using Engine;
using Host.Overlays;

namespace Host.Terrain.Tests;

public class MyTerrainTests : TerrainFixture
{
    [Fact]
    public void MoveToTruncatesTheCornerAndASecondMoveInTheCellChangesNothing()
    {
        MainGrid(200, 200, (_, _) => TerrainMapData.GroundWord);
        var (terrain, _) = Window();
        terrain.Initiate(0, 0, 0, 60, 0.5f);
        // The anchor is the window size times the last argument: 60 * 0.5 = 30 cells from the
        // corner.
        Assert.Equal(30, terrain.anchorX);
        Assert.Equal(60, TickerSize);

        Assert.True(terrain.MoveTo(10.9f, 20.2f));
        // The corner is the position minus the anchor, cut towards zero: 10.9 - 30 = -19.1 gives
        // -19, and 20.2 - 30 = -9.8 gives -9. Adding the anchor again puts the terrain at 11 and
        // 21.
        Assert.Equal((-19, -9), (terrain.LeftGrid, terrain.TopGrid));
        Assert.Equal(new Vector3(11f, 0f, 21f), terrain.Transform.Position);
        Assert.Equal((-19, -9), (UpdateManager.Instance.MinX, UpdateManager.Instance.MinZ));
        TerrainUtils.GetUVOffset(11f, 21f, out int u, out int v);
        Assert.Equal(new Vector4(u, v, 0f, 0f), Engine.Rendering.Shader.GetGlobalVector("terrainUVOffset"));

        // 10.1 - 30 = -19.9 and 20.99 - 30 = -9.01 are cut to the same corner, so MoveTo returns
        // false.
        Assert.False(terrain.MoveTo(10.1f, 20.99f));
        Assert.Equal((-19, -9), (terrain.LeftGrid, terrain.TopGrid));
        Assert.True(terrain.MoveTo(12.0f, 20.2f));
        Assert.Equal(-18, terrain.LeftGrid);
    }

    [Fact]
    public void MeshesAreBuiltLateInTheFrameAfterTheMoves()
    {
        MainGrid(100, 100, (_, _) => TerrainMapData.GroundWord);
        var (terrain, _) = Window();
        terrain.Initiate(0, 0, 0, 10, 0.5f);
        terrain.MoveTo(50f, 50f);
        terrain.MoveTo(51f, 50f);
        terrain.MoveTo(52f, 50f);
        var mesh = terrain.groundMesh!.SharedMesh!;
        // Three moves have been made but no vertex exists yet; the tick below builds the mesh for
        // the last position.
        Assert.Equal(0, mesh.VertexCount);
        EngineLoop.Tick(0.016f);
        Assert.Equal(100, terrain.groundMesh.QuadCount);
        // Ten by ten quads share their corners, which gives 11 * 11 = 121 vertices.
        Assert.Equal(121, mesh.VertexCount);
        Assert.Equal(100, DrawnQuads(terrain.groundMesh));
    }

    [Fact]
    public void RowSpansWidenByTwoAndMergeIntoTheRowBelow()
    {
        MainGrid(100, 100, (_, _) => TerrainMapData.GroundWord);
        var (terrain, _) = Window();
        terrain.Initiate(0, 0, 0, 20, 0.5f);
        // Seen: window columns 8..11 on row 5 only, and column 15 on row 12.
        terrain.viewTest = (x, z) => (z == 45 && x >= 48 && x <= 51) || (z == 52 && x == 55);
        terrain.MoveTo(50f, 50f);
        Assert.Equal((40, 40), (terrain.LeftGrid, terrain.TopGrid));
        var spans = Enumerable.Range(0, 20).Select(r => { terrain.GetRowSpan(r, out int a, out int b); return (a, b); }).ToArray();
        // Columns 8 to 11 widen to 6 and 13, and row 4 receives the same span from row 5. Column
        // 15 on row 12 likewise gives 13 to 17 on rows 11 and 12.
        Assert.Equal((6, 13), spans[4]);
        Assert.Equal((6, 13), spans[5]);
        Assert.Equal((13, 17), spans[11]);
        Assert.Equal((13, 17), spans[12]);
        // Equal ends mean an empty row: 20 rows less the four filled ones leaves 16.
        Assert.Equal(16, spans.Count(s => s.a == s.b));
        // Map cell 53 is window column 13, the end value of the span, and IsCellVisible still
        // accepts it.
        Assert.True(terrain.IsCellVisible(46, 44) && terrain.IsCellVisible(53, 45));
        Assert.False(terrain.IsCellVisible(45, 45));
        Assert.False(terrain.IsCellVisible(46, 46));
        Assert.False(terrain.IsCellInSpans(20, 12));

        // A wider view merges into what the row already holds.
        terrain.viewTest = (x, z) => (z == 45 && x >= 48 && x <= 51) || (z == 46 && x >= 41 && x <= 43);
        terrain.MoveTo(50f, 50f);
        Assert.False(terrain.MoveTo(50.5f, 50.5f));
        // The corner has not changed, so MoveTo reports no move; SetScale is called to have the
        // spans worked out with the new view test.
        terrain.SetScale(1f, 50f, 50f);
        terrain.GetRowSpan(5, out int first, out int last);
        // Row 6 sees columns 1 to 3, which widen to 0 and 5 with the left end held at the window
        // edge. Merged into row 5, which has 6 to 13, that gives 0 to 13.
        Assert.Equal((0, 13), (first, last));
        terrain.GetRowSpan(6, out first, out last);
        Assert.Equal((0, 5), (first, last));
    }

    [Theory]
    [InlineData(40, 45, 1, 1, true)]
    [InlineData(40, 43, 1, 1, true)]   // two rows below the span: reached through the +z widening
    [InlineData(40, 42, 1, 1, false)]
    [InlineData(40, 46, 1, 1, false)]  // no widening towards −z
    [InlineData(38, 45, 1, 1, true)]   // two columns left of the span: reached through the +x widening
    [InlineData(37, 45, 1, 1, false)]
    [InlineData(52, 45, 1, 1, true)]
    [InlineData(53, 45, 1, 1, false)]  // no widening towards −x
    public void RectVisibilityWidensTowardsPlusXAndPlusZOnly(int x, int z, int w, int h, bool visible)
    {
        MainGrid(100, 100, (_, _) => TerrainMapData.GroundWord);
        var (terrain, _) = Window();
        terrain.Initiate(0, 0, 0, 20, 0.5f);
        terrain.viewTest = (_, _) => false;
        terrain.MoveTo(50f, 50f);
        // With the view test refusing every cell, this is the one filled row. The window corner is
        // (40, 40), so it covers map row 45 from column 40 up to, but not including, 53.
        terrain.SetRowSpanForTest(5, 0, 13);
        Assert.Equal(visible, terrain.IsRectVisible(x, z, w, h));
    }

    [Fact]
    public void WithoutACameraEveryWindowCellIsVisible()
    {
        MainGrid(100, 100, (_, _) => TerrainMapData.GroundWord);
        var (terrain, _) = Window();
        terrain.Initiate(0, 0, 0, 12, 0.5f);
        terrain.MoveTo(50f, 50f);
        for (int r = 0; r < 12; r++)
        {
            terrain.GetRowSpan(r, out int a, out int b);
            // The end is exclusive here: 0 to 12 covers the twelve columns 0 to 11.
            Assert.Equal((0, 12), (a, b));
        }
    }

    [Fact]
    public void AWindowAsWideAsTheMapKeepsEveryCornerApart()
    {
        MainGrid(20, 20, (_, _) => TerrainMapData.GroundWord);
        var (terrain, _) = Window();
        terrain.Initiate(0, 0, 0, 20, 0f);
        terrain.SetScale(1f, 0f, 0f);
        EngineLoop.Tick(0.016f);
        var ground = terrain.groundMesh!;
        Assert.Equal(21 * 21, ground.SharedMesh!.VertexCount);
        // With a row length of 20 instead of 21, corner (20, 0) and corner (0, 1) would both get
        // index 20 and the mesh would fold over.
        Assert.NotEqual(ground.VertexOf(20, 0), ground.VertexOf(0, 1));
        var v = ground.SharedMesh.Vertices;
        Assert.Equal(new Vector3(20f, 0f, 0f), v[ground.VertexOf(20, 0)]);
        Assert.Equal(new Vector3(0f, 0f, 1f), v[ground.VertexOf(0, 1)]);
    }

    [Fact]
    public void AHollowCellLeavesAHoleButIsStillVisited()
    {
        MainGrid(30, 30, (_, _) => TerrainMapData.GroundWord);
        TerrainMapData.Data![12, 13] = 0x7A4; // hollow ground
        TerrainMapData.Data![14, 13] = 0x607; // hollow low cell, code 12
        var (terrain, manager) = Window();
        terrain.Initiate(0, 0, 0, 10, 0.5f);
        terrain.MoveTo(15f, 15f);
        EngineLoop.Tick(0.016f);
        var ground = terrain.groundMesh!;
        // QuadCount includes the two hollow cells, while the index lists leave them out, hence 98
        // drawn. The low one must still have its auto-grid.
        Assert.Equal(100, ground.QuadCount);
        int drawn = DrawnQuads(ground);
        Assert.Equal(98, drawn);
        Assert.True(manager.autoGrids.ContainsKey(TerrainManager.CellKey(14, 13)));
    }

    /// <summary>
    /// Six indices make one quad, and its first index identifies it. The set counts a quad once
    /// even if both layers draw it.
    /// </summary>
    private static int DrawnQuads(TerrainGroundMesh ground)
    {
        var mesh = ground.SharedMesh!;
        var quads = new HashSet<int>();
        foreach (var sub in new[] { 0, 1 })
        {
            var t = mesh.GetTriangles(sub);
            for (int i = 0; i < t.Length; i += 6)
            {
                quads.Add(t[i]);
            }
        }
        return quads.Count;
    }

    /// <summary>
    /// The rows fit an opacity of -1.5 times alpha, held at 1: -0.3 gives 0.45, and -0.8 would give
    /// 1.2. At -0.8 the first layer is still drawn despite full opacity, so layers must be chosen
    /// by alpha, not by corner opacity.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, false)]
    [InlineData(-1f, 1f, false, true)]
    [InlineData(-0.3f, 0.45f, true, true)]
    [InlineData(-0.8f, 1f, true, true)]
    public void GroundLayersAndCornerOpacityFollowTheAlpha(float alpha, float corner, bool first, bool second)
    {
        Assert.Equal(corner, TerrainGroundMesh.CornerAlpha(alpha), 5);
        Assert.Equal(first, TerrainGroundMesh.InFirstLayer(alpha));
        Assert.Equal(second, TerrainGroundMesh.InSecondLayer(alpha));
    }

    [Fact]
    public void EveryQuadLandsInTheLayersItsNoiseAsksFor()
    {
        MainGrid(300, 300, (_, _) => TerrainMapData.GroundWord);
        var (terrain, _) = Window();
        terrain.Initiate(0, 0, 0, 60, 0.5f);
        terrain.MoveTo(150f, 150f);
        EngineLoop.Tick(0.016f);
        var mesh = terrain.groundMesh!.SharedMesh!;
        var firstLayer = QuadCorners(mesh.GetTriangles(0));
        var secondLayer = QuadCorners(mesh.GetTriangles(1));
        var vertices = mesh.Vertices;
        var colours = mesh.Colors;
        var origin = terrain.Transform.Position;
        foreach (var corner in firstLayer.Union(secondLayer))
        {
            // Mesh vertices are relative to the terrain, so its position is added before the noise
            // is sampled at the map position.
            var p = vertices[corner] + origin;
            float alpha = TerrainUtils.GetGroundAlpha(p.x, p.z);
            Assert.Equal(TerrainGroundMesh.InFirstLayer(alpha), firstLayer.Contains(corner));
            Assert.Equal(TerrainGroundMesh.InSecondLayer(alpha), secondLayer.Contains(corner));
        }
        // 60 * 60 = 3600 distinct quads, so no cell is missing from both layers.
        Assert.Equal(3600, firstLayer.Union(secondLayer).Count());
        Assert.All(colours, c => Assert.InRange(c.a, 0f, 1f));
    }

    // The first corner of each quad of an index list.
    private static HashSet<int> QuadCorners(int[] triangles)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < triangles.Length; i += 6)
        {
            set.Add(triangles[i]);
        }
        return set;
    }
}
