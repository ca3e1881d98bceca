/*
 * Checks that a ground mesh built by reusing cells from the previous window equals one built from
 * nothing. The tests pan a TerrainFixture, let a tick rebuild the meshes, and compare the result
 * with a second fixture moved straight to the same place. Corners and Triangles turn both builds
 * into sorted world-space collections, so vertex numbering and emission order do not matter.
 * Further tests cover a zoom change, seams between cells of different detail, and rows with
 * nothing visible.
 */
using Engine;
using Host.Terrain.Procedural;

namespace Host.Terrain.Tests.Procedural;

public class TerrianMeshTests
{
    public TerrianMeshTests() => EngineLoop.Reset();

    [Fact]
    public void PanningReusesCellsAndMatchesAFreshBuildWithEveryCornerOnce()
    {
        var panned = new TerrainFixture();
        panned.MoveAndBuild(14f, 20f);
        int firstCount = panned.Ground.BuiltVertexCount;
        // Two hundred steps of 0.5 carry the window from x = 14 to x = 114, well past the 40-grid
        // map, so reuse is also tested across the map edge and beyond it.
        for (int i = 1; i <= 200; i++)
        {
            panned.MoveAndBuild(14f + i * 0.5f, 20f);
            Assert.True(panned.Ground.ReusedPrevious);
            // Bounds each build by twice the first one, so vertices that piled up from pan to pan
            // would fail here.
            Assert.InRange(panned.Ground.BuiltVertexCount, 1, firstCount * 2);
        }
        var fresh = new TerrainFixture();
        fresh.MoveAndBuild(14f + 200 * 0.5f, 20f);
        Assert.False(fresh.Ground.ReusedPrevious);

        Assert.Equal(fresh.Ground.BuiltVertexCount, panned.Ground.BuiltVertexCount);
        Assert.Equal(Corners(fresh), Corners(panned));
        // Corners is a set, so equal counts mean no two vertices share a position, to a thousandth
        // of a unit.
        Assert.Equal(Corners(panned).Count, panned.Ground.BuiltVertexCount);
        for (int s = 0; s < 3; s++)
        {
            Assert.Equal(Triangles(fresh, s), Triangles(panned, s));
        }
    }

    [Fact]
    public void WindowsNeedingMoreThan65536IndicesReuseCorrectly()
    {
        // 121 × 121 cells: about 88,000 indices in one submesh, past what 16-bit runs can address.
        var panned = new TerrainFixture(mapSize: 400, view: 60);
        panned.MoveAndBuild(100f, 100f);
        Assert.True(panned.Ground.BuiltTriangles(0).Count + panned.Ground.BuiltTriangles(1).Count > 65536);
        // One step along x, then one along both axes, so the final mesh has been through two
        // successive moves before it is compared.
        panned.MoveAndBuild(100.5f, 100f);
        panned.MoveAndBuild(101f, 100.5f);
        var fresh = new TerrainFixture(mapSize: 400, view: 60);
        fresh.MoveAndBuild(101f, 100.5f);
        for (int s = 0; s < 3; s++)
        {
            Assert.Equal(Triangles(fresh, s), Triangles(panned, s));
        }
    }

    [Fact]
    public void ZoomChangeTurnsReuseOffForOneBuild()
    {
        var f = new TerrainFixture();
        f.MoveAndBuild(20f, 20f);
        f.MoveAndBuild(20.5f, 20f);
        Assert.True(f.Ground.ReusedPrevious);
        // SetScale marks the terrain dirty by itself, so a plain tick rebuilds without a MoveTo.
        f.Terrain.SetScale(2f, 20.5f, 20f);
        EngineLoop.Tick(1f / 60f);
        Assert.False(f.Ground.ReusedPrevious);
        f.MoveAndBuild(22f, 20f);
        Assert.True(f.Ground.ReusedPrevious);
    }

    [Fact]
    public void SeamsBetweenSubdividedAndWholeCellsHaveNoCracks()
    {
        var f = new TerrainFixture();
        // Uneven ground, so the middle vertex of a shared edge would show a crack if left at its own height.
        f.Terrain.heightNoiseFreq = 0.3f;
        f.MoveAndBuild(20f, 20f);
        f.MoveAndBuild(20.5f, 20.5f);
        var origin = f.Terrain.Transform.Position;
        float unit = f.Terrain.UnitSubSize;
        int mixed = 0;
        // Heights keyed by position in half units, so whole-cell corners get even keys and edge
        // midpoints odd ones. With a unit of 0.5, x = 10 gives 40 and x = 10.25 gives 41.
        var byXz = new Dictionary<(int, int), float>();
        foreach (var v in f.Ground.BuiltVertices)
        {
            // Built vertices are relative to the terrain, whose position must be added before they
            // can be compared with world coordinates.
            var w = v + origin;
            byXz[(Key(w.x / unit * 2f), Key(w.z / unit * 2f))] = w.y;
        }
        for (int r = 0; r < f.Terrain.VertexRows; r++)
        {
            for (int c = 0; c + 1 < f.Terrain.VertexCols; c++)
            {
                int a = f.Ground.CellLod(c, r), b = f.Ground.CellLod(c + 1, r);
                // Only an edge between two built cells of different detail can crack; a level of 0
                // on either side, or equal levels, is passed over.
                if (a == 0 || b == 0 || a == b)
                {
                    continue;
                }
                mixed++;
                // The shared vertical edge at column c + 1, from row r to r + 1, and its middle vertex.
                int sx = (c + 1 + f.Terrain.OriginCol) * 2, sz = (r + f.Terrain.OriginRow) * 2;
                Assert.True(byXz.TryGetValue((sx, sz + 1), out var mid), "middle vertex of a subdivided edge");
                float h0 = f.Terrain.CalY((c + 1 + f.Terrain.OriginCol) * unit, (r + f.Terrain.OriginRow) * unit);
                float h1 = f.Terrain.CalY((c + 1 + f.Terrain.OriginCol) * unit, (r + 1 + f.Terrain.OriginRow) * unit);
                // The whole cell draws a straight edge, so the middle vertex must lie on it: ends
                // at 0.2 and 0.4 require 0.3.
                Assert.Equal((h0 + h1) / 2f, mid, 4);
            }
        }
        // Without this the test would pass when the loop found no mixed edge at all.
        Assert.True(mixed > 0, "the fixture must mix subdivided and whole cells");
    }

    [Fact]
    public void RowsWithoutAVisibleSpanBuildNothing()
    {
        var f = new TerrainFixture();
        f.Terrain.MoveTo(20f, 20f);
        f.Terrain.UpdateVisibleRows();
        // The rows are filled and then cleared, and the ground mesh is moved directly with no tick
        // between, so the build works from the cleared rows.
        Array.Clear(f.Terrain.visibleRows);
        f.Ground.MoveTo(f.Terrain.OriginCol, f.Terrain.OriginRow);
        Assert.Equal(0, f.Ground.BuiltVertexCount);
    }

    /// <summary>
    /// Rounds to the nearest integer, so small float errors from the division do not split one
    /// position into two keys.
    /// </summary>
    private static int Key(float v) => (int)MathF.Round(v);

    /// <summary>
    /// World positions in whole thousandths, height included: x = 10.25 becomes 10250. Integers
    /// make set equality exact where floats from two different origins would not be.
    /// </summary>
    private static SortedSet<(int, int, int)> Corners(TerrainFixture f)
    {
        var origin = f.Terrain.Transform.Position;
        var set = new SortedSet<(int, int, int)>();
        foreach (var v in f.Ground.BuiltVertices)
        {
            var w = v + origin;
            set.Add(((int)MathF.Round(w.x * 1000f), (int)MathF.Round(w.y * 1000f), (int)MathF.Round(w.z * 1000f)));
        }
        return set;
    }

    /// <summary>
    /// Each triangle becomes a text of its three corners in index order, so winding and starting
    /// corner must match, while sorting removes the order in which triangles were emitted. Height
    /// is left out here; Corners compares it.
    /// </summary>
    private static List<string> Triangles(TerrainFixture f, int submesh)
    {
        var origin = f.Terrain.Transform.Position;
        var verts = f.Ground.BuiltVertices;
        var tris = f.Ground.BuiltTriangles(submesh);
        var list = new List<string>(tris.Count / 3);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            list.Add(P(verts[tris[i]] + origin) + P(verts[tris[i + 1]] + origin) + P(verts[tris[i + 2]] + origin));
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    private static string P(Vector3 v) => FormattableString.Invariant($"({MathF.Round(v.x, 3)},{MathF.Round(v.z, 3)})");
}
