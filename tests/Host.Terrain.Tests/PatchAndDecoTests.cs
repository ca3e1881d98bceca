/*
 * Checks terrain patches and decorations, from plain data up to objects driven by a running loop.
 * The patch tests start with the mesh data built for a code from 0 to 15, then let patch
 * components read showData from a grid and pick their layers or mesh. The decoration tests parse
 * footprints from names, place one decoration, then drive the manager through visits, parking and
 * fading. Map cells are written through the static TerrainMapData after MainGrid has set up the
 * map, and simulated time moves only through EngineLoop.Tick.
 */
using Engine;
using Engine.Rendering;

namespace Host.Terrain.Tests;

public class TerrainPatchTests : TerrainFixture
{
    /// <summary>
    /// Each index count is one piece: 6 indices are a quad with 4 vertices, 3 are a triangle with
    /// 3. Codes 6 and 9 have two quads and two triangles, so 4 + 4 + 3 + 3 = 14 vertices. Pieces
    /// share no vertices, and code 15 yields empty arrays rather than null.
    /// </summary>
    [Theory]
    [InlineData(0u, 4, new[] { 6 })]
    [InlineData(1u, 3, new[] { 3 })]
    [InlineData(3u, 4, new[] { 6 })]
    [InlineData(6u, 14, new[] { 6, 6, 3, 3 })]
    [InlineData(9u, 14, new[] { 6, 6, 3, 3 })]
    [InlineData(7u, 8, new[] { 6, 6 })]
    [InlineData(15u, 0, new int[0])]
    public void EachCodeHasItsPieces(uint code, int vertices, int[] indexCounts)
    {
        var data = TerrainPatchMeshData.CreateHightPatch(code);
        Assert.Equal(vertices, data.vertexArray.Length);
        Assert.Equal(indexCounts, data.indexCountArray);
        // The pieces lie end to end in one flat index array, so their counts must use it up
        // exactly, for example 6 + 6 + 3 + 3 = 18 for code 6.
        Assert.Equal(indexCounts.Sum(), data.indexArray.Length);
    }

    [Fact]
    public void EveryTriangleOfEveryCodeFacesUpInsideTheCell()
    {
        // Stops before 15, whose index array is empty and would fail the NotEmpty check.
        for (uint code = 0; code < 15; code++)
        {
            var d = TerrainPatchMeshData.CreateHightPatch(code);
            Assert.NotEmpty(d.indexArray);
            for (int i = 0; i < d.indexArray.Length; i += 3)
            {
                var a = d.vertexArray[d.indexArray[i]];
                var b = d.vertexArray[d.indexArray[i + 1]];
                var c = d.vertexArray[d.indexArray[i + 2]];
                // The y part of the cross product is positive only when the winding faces up: a
                // (0,0,0), b (0,0,1), c (1,0,0) gives 1, and swapping b and c gives −1. A triangle
                // with no area gives 0 and fails too.
                Assert.True(Vector3.Cross(b - a, c - a).y > 0f, $"code {code}, triangle {i / 3}");
            }
            Assert.All(d.vertexArray, v => Assert.True(v.y == 0f && MathF.Abs(v.x) <= 0.5f && MathF.Abs(v.z) <= 0.5f));
        }
        // Edge strips end 0.1 from the centre (single-precision 0.5 − 0.4).
        Assert.Contains(TerrainPatchMeshData.CreateHightPatch(3).vertexArray, v => v.z == 0.5f - 0.4f);
    }

    /// <summary>
    /// Alpha 0 shows the first layer alone and −1 the second alone; a value between them shows
    /// both.
    /// </summary>
    [Theory]
    [InlineData(0f, true, false, 0f)]
    [InlineData(-1f, false, true, 1f)]
    [InlineData(-0.5f, true, true, 0.75f)]
    public void AGroundPatchSplitsIntoTheLayersOfItsBlend(float alpha, bool first, bool second, float vertexAlpha)
    {
        var (x, z) = FindAlpha(alpha);
        var grid = new GameObject("grid").AddComponent<TerrainAutoGrid>();
        // The grid stands at the middle of its cell, so the half-cell offset puts the south-west
        // corner exactly on the integer point that FindAlpha tested.
        grid.Transform.Position = new Vector3(x + 0.5f, 0f, z + 0.5f);
        grid.showData = 0;
        var go = new GameObject("groundPatch");
        // Both layer children hang under the patch before Initiate and CreatePatch run, and the
        // assertions look them up again by the same name constants.
        new GameObject(TerrainPatch_Ground.FirstLayerName).Transform.SetParent(go.Transform, false);
        new GameObject(TerrainPatch_Ground.SecondLayerName).Transform.SetParent(go.Transform, false);
        var patch = go.AddComponent<TerrainPatch_Ground>();
        patch.Initiate();
        patch.autoGrid = grid;
        patch.CreatePatch();
        Assert.Equal(first, go.Transform.Find(TerrainPatch_Ground.FirstLayerName)!.GameObject.ActiveSelf);
        Assert.Equal(second, go.Transform.Find(TerrainPatch_Ground.SecondLayerName)!.GameObject.ActiveSelf);
        // When both layers show, only the first layer's mesh has its vertex alpha checked, here
        // 0.75 for a ground alpha of −0.5.
        var mesh = first ? patch.FirstLayerMesh! : patch.SecondLayerMesh!;
        Assert.All(mesh.Colors, c => Assert.Equal(vertexAlpha, c.a, 2));
        Assert.Equal("patch_showData : 0", go.Name);
    }

    // A cell whose south-west corner (the full quad's first vertex) has the wanted ground alpha.
    private static (int X, int Z) FindAlpha(float wanted)
    {
        for (int z = 0; z < 2000; z++)
        {
            for (int x = 0; x < 400; x++)
            {
                float a = TerrainUtils.GetGroundAlpha(x, z);
                // The two end values must match almost exactly, while a value between them is
                // rarely hit at an integer point, so −0.5 accepts anything within 0.001 of it.
                if (MathF.Abs(a - wanted) < (wanted is 0f or -1f ? 1e-6f : 0.001f))
                {
                    return (x, z);
                }
            }
        }
        throw new Xunit.Sdk.XunitException("no cell with ground alpha " + wanted);
    }

    [Fact]
    public void AHighLowPatchIsBuiltOnceForItsCode()
    {
        var grid = new GameObject("grid").AddComponent<TerrainAutoGrid>();
        grid.showData = 6;
        var patch = new GameObject("p").AddComponent<TerrainPatch_HighLow>();
        patch.Initiate();
        patch.autoGrid = grid;
        patch.CreatePatch();
        Assert.Equal(14, patch.PatchMesh!.VertexCount);
        Assert.Equal(6u, patch.patchCode);
        // Code 1 would give 3 vertices, so the 14 still found after the second CreatePatch prove
        // that the first mesh was kept.
        grid.showData = 1;
        patch.CreatePatch();
        Assert.Equal(14, patch.PatchMesh.VertexCount);
        Assert.Same(TerrainResManager.GetPatch_High(6), TerrainResManager.GetPatch_High(6));
    }
}

public class TerrainDecoTests : TerrainFixture
{
    /// <summary>
    /// The number after the underscore holds both sizes: 21 splits into 2 and 1, 1212 into 12 and
    /// 12, and 1000 into 100 and 0. A zero size is raised to 1, and a missing, empty or negative
    /// suffix gives 1 × 1.
    /// </summary>
    [Theory]
    [InlineData("tree_21", 2, 1)]
    [InlineData("rock_1212", 12, 12)]
    [InlineData("bush", 1, 1)]
    [InlineData("hill_1000", 100, 1)]
    [InlineData("stone_20", 2, 1)]
    [InlineData("ruin_", 1, 1)]
    [InlineData("ruin_-12", 1, 1)]
    public void FootprintsComeFromTheNameSuffixAndAreNeverEmpty(string name, int x, int z)
    {
        var info = new TerrainDecoInfo(new GameObject(name), ThemeType.eGreen, DecorateType.eDeco, 7);
        Assert.Equal((x, z), (info.xSize, info.zSize));
    }

    [Fact]
    public void ADecorationStandsInTheMiddleOfItsFootprint()
    {
        MainGrid(40, 40, (_, _) => TerrainMapData.GroundWord);
        var model = new GameObject("wall_32");
        // The model starts inactive, so the last assertion shows that SetData switches its child
        // on.
        model.SetActive(false);
        var info = new TerrainDecoInfo(model, ThemeType.eDirt, DecorateType.eDeco, 3);
        var deco = new GameObject("deco").AddComponent<TerrainDeco>();
        deco.SetData(info, 10, 20, 0.25f);
        // The footprint is 3 × 2, so the middle is 10 + 1.5 and 20 + 1; the height is passed
        // through as given.
        Assert.Equal(new Vector3(11.5f, 0.25f, 21f), deco.Transform.LocalPosition);
        Assert.Equal("wall_32", deco.GameObject.Name);
        Assert.Equal(TerrainUtils.GridXZToIndex(10, 20), deco.gridIndex);
        Assert.True(deco.Transform.GetChild(0).GameObject.ActiveSelf);
    }

    [Fact]
    public void FadedDecorationsVanishOneAfterAnotherAQuarterSecondEach()
    {
        MainGrid(40, 40, (_, _) => TerrainMapData.GroundWord);
        var (terrain, manager) = Window();
        var decos = new List<TerrainDeco>();
        for (int i = 0; i < 3; i++)
        {
            TerrainMapData.SetDecorateType(5 + 2 * i, 5, DecorateType.eDeco);
            TerrainMapData.SetDecorateID(5 + 2 * i, 5, 1);
            var d = new GameObject("d" + i).AddComponent<TerrainDeco>();
            // These decorations skip SetData, so their cell has to be set by hand to agree with
            // the map entries written above.
            d.gridX = 5 + 2 * i;
            d.gridZ = 5;
            manager.decoList.Add(d);
            decos.Add(d);
        }
        TerrainMapData.SetDecorateType(20, 20, DecorateType.eRoad);
        TerrainMapData.SetDecorateID(20, 20, 1);
        // Cells are passed as x + z × 40, the map being 40 wide: 205, 207, 209, and 820 for the
        // road.
        manager.AddFadeOutDecos([5 + 5 * 40, 7 + 5 * 40, 9 + 5 * 40, 20 + 20 * 40]);
        Assert.Equal(3, manager.FadingDecos.Count);
        Assert.Empty(manager.decoList);
        Assert.Equal(3, manager.FadedOut.Count); // the road cannot be faded out
        var ends = new float[3];
        float t = 0f;
        const float dt = 0.01f;
        for (int frame = 0; frame < 100; frame++)
        {
            EngineLoop.Tick(dt);
            t += dt;
            for (int i = 0; i < 3; i++)
            {
                // Zero marks a decoration not yet seen dead, so only the first tick that finds it
                // gone is recorded.
                if (ends[i] == 0f && !IsAlive(decos[i]))
                {
                    ends[i] = t;
                }
            }
            // About 0.31 s have passed: the first is gone, the second is fading and the third has
            // not begun.
            if (frame == 30)
            {
                Assert.Equal(1f, decos[2].Alpha); // waiting its turn at full opacity
            }
        }
        // Each tolerance is one 0.01 s tick wider than the one before, since the fades run in
        // sequence and each end is only seen on a tick.
        Assert.Equal(0.25f, ends[0], 0.015f);
        Assert.Equal(0.5f, ends[1], 0.025f);
        Assert.Equal(0.75f, ends[2], 0.035f);
        // An empty list empties FadedOut, so a call replaces the previous set instead of adding to
        // it.
        manager.AddFadeOutDecos([]);
        Assert.Empty(manager.FadedOut);
    }

    [Fact]
    public void ADecorationThatLeavesIsParkedAndTheNextOfItsKindTakesItButAFadedOneIsDestroyed()
    {
        var assets = ContentBuilder.Terrain.TerrainSampleContent.Build(null);
        // Asset requests are answered from the sample content built in memory, with null for an
        // unknown name. The hooks are static and are set before the resource manager is created.
        TerrainHooks.Asset = (name, _) => assets.GetValueOrDefault(name);
        TerrainHooks.BundleAssets = ContentBuilder.Terrain.TerrainSampleContent.BundleAssets;
        TerrainHooks.HasBundle = _ => false;
        new GameObject("res").AddComponent<TerrainResManager>();
        MainGrid(40, 40, (_, _) => TerrainMapData.GroundWord);
        foreach (var (x, z) in new[] { (5, 5), (30, 12) })
        {
            TerrainMapData.SetDecorateType(x, z, DecorateType.eDeco);
            TerrainMapData.SetDecorateID(x, z, 38); // tree_21, 2 × 1
        }
        var (_, manager) = Window();
        var cache = Assert.IsType<TerrainCacheManager>(manager.CellObjects);
        // One refresh is a run of VisitGrid calls closed by EndVisit; a decoration whose cell was
        // not visited in between leaves the list.
        manager.VisitGrid(5, 5);
        manager.EndVisit();
        var tree = Assert.Single(manager.decoList);

        // A refresh that no longer reaches it parks it, model and all.
        manager.EndVisit();
        Assert.Empty(manager.decoList);
        Assert.True(IsAlive(tree));
        Assert.False(tree.GameObject.ActiveSelf);
        Assert.Equal(1, cache.ParkedDecos(38));

        // The next tree to show is that one, moved to its root.
        manager.VisitGrid(30, 12);
        manager.EndVisit();
        Assert.Same(tree, Assert.Single(manager.decoList));
        Assert.True(tree.GameObject.ActiveInHierarchy);
        Assert.Equal((30, 12, TerrainUtils.GridXZToIndex(30, 12)), (tree.gridX, tree.gridZ, tree.gridIndex));
        // The 2 × 1 footprint puts the middle at 30 + 1 and 12 + 0.5.
        Assert.Equal(new Vector3(31f, TerrainUtils.CalY(30, 12), 12.5f), tree.Transform.LocalPosition);
        // A single child shows that the parked model was used again and no second one was added
        // beside it.
        Assert.Equal(1, tree.Transform.ChildCount);
        Assert.Equal(0, cache.ParkedDecos(38));

        // Faded out, it is destroyed rather than parked.
        manager.AddFadeOutDecos([30 + 12 * 40]);
        // Thirty ticks of 0.02 s make 0.6 s, well past the quarter second one fade takes.
        for (int i = 0; i < 30; i++)
        {
            EngineLoop.Tick(0.02f);
        }
        Assert.False(IsAlive(tree));
        Assert.Equal(0, cache.ParkedDecos(38));
        Assert.True(Errors.Count == 0, string.Join("\n", Errors));
    }

    /// <summary>
    /// The component is tested first, so GameObject is not read from a destroyed decoration.
    /// </summary>
    private static bool IsAlive(TerrainDeco d) => EngineObject.IsAlive(d) && EngineObject.IsAlive(d.GameObject);
}
