/*
 * Builds single terrain cells from packed map words and checks the models, heights, materials and
 * pooling that result. The constructor fills a name-to-asset table, points the terrain hooks at
 * it, and only then creates the resource manager, the map and the window whose cache builds the
 * grids. Word packs a cell, Build stores it in the map and has the manager create and update the
 * grid, and RecycleAutoGrid returns its parts to the pools. Tests on pooling build a second cell
 * to see which parts come back.
 */
using Engine;
using Engine.Rendering;

namespace Host.Terrain.Tests;

/// <summary>Auto-grids built by the cache from in-code content: cliff, slope and water models, theme and stage materials.</summary>
public class AutoGridTests : TerrainFixture
{
    /// <summary>
    /// Keyed by file name with extension, as the asset hook is asked for it. A missing name yields
    /// null instead of throwing.
    /// </summary>
    private readonly Dictionary<string, EngineObject> assets = new(StringComparer.Ordinal);
    private readonly TerrainResManager res;
    private readonly TerrainManager manager;
    private readonly TerrainCacheManager cache;

    public AutoGridTests()
    {
        var cliffs = Holder("mesh_highLow");
        // Codes 1 to 14 get cliff models. Code 15 needs none, because a fully raised cell is drawn
        // as a flat quad.
        for (int code = 1; code <= 14; code++)
        {
            var names = new List<string> { "r0" + code, "r00" + code };
            // These four codes also get five suffixed variants for both base names, so code 3 has
            // twelve models: r03, r003, r03_2_1, r003_2_1 and so on.
            if (code is 3 or 5 or 10 or 12)
            {
                foreach (var b in new[] { "r0" + code, "r00" + code })
                {
                    names.AddRange(new[] { "_2_1", "_2_2", "_3_1", "_3_2", "_3_3" }.Select(s => b + s));
                }
            }
            foreach (var n in names)
            {
                Model(n).Transform.SetParent(cliffs.Transform, false);
            }
        }
        assets["mesh_highLow.prefab"] = cliffs;
        var slopes = Holder("mesh_slope");
        foreach (var n in new[] { "s3", "s30", "s12", "s120", "s5", "s10" })
        {
            Model(n).Transform.SetParent(slopes.Transform, false);
        }
        assets["mesh_slope.prefab"] = slopes;
        // Asset names count from 1 while stages count from 0, so stage 2 uses mat_lowItem_3.
        for (int i = 1; i <= 3; i++)
        {
            assets[$"mat_ground_{i}.mat"] = Mat($"mat_ground_{i}");
            assets[$"mat_highLow_{i}.mat"] = Mat($"mat_highLow_{i}");
            assets[$"mat_lowItem_{i}.mat"] = Mat($"mat_lowItem_{i}");
            var effect = Model($"effect_lowItem_{i}");
            effect.SetActive(false);
            assets[$"effect_lowItem_{i}.prefab"] = effect;
        }
        // The hooks must be in place before TerrainResManager is added, since its themes and
        // materials are looked up through them.
        TerrainHooks.Asset = (name, _) => assets.GetValueOrDefault(name);
        TerrainHooks.BundleAssets = name => name.StartsWith("terrainmats", StringComparison.Ordinal) ? (Array.Empty<string>(), string.Empty) : null;
        TerrainHooks.HasBundle = _ => false;
        res = new GameObject("res").AddComponent<TerrainResManager>();
        MainGrid(20, 20, (_, _) => TerrainMapData.GroundWord);
        (_, manager) = Window();
        cache = (TerrainCacheManager)manager.CellObjects;
    }

    private static GameObject Holder(string name)
    {
        var go = new GameObject(name);
        // Holders are inactive so that the template models beneath them are not live in the scene.
        go.SetActive(false);
        return go;
    }

    private static GameObject Model(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().SharedMesh = TerrainUtils.CreateSquareMesh(1f);
        go.AddComponent<MeshRenderer>();
        return go;
    }

    private static Material Mat(string name) => new(Shader.Find("Unlit/Texture")) { Name = name };

    private TerrainAutoGrid Build(int x, int z, uint word)
    {
        // The word goes into the map first because CreateAutoGrid is given just the coordinates
        // and has to read the cell from there.
        TerrainMapData.Data![x, z] = word;
        var grid = manager.CreateAutoGrid(x, z);
        grid.UpdateSelf();
        return grid;
    }

    /// <summary>
    /// The block type sits in the lowest bits, the terrain type from bit 5 and the shape code from
    /// bit 7. Callers add the rest through extra: slope direction at bit 11, upper half at bit 13,
    /// low-land type at bit 14 and side variant at bit 16. Code 6 thus contributes 6 &lt;&lt; 7 =
    /// 768.
    /// </summary>
    private static uint Word(TerrainType type, uint code, uint extra = 0) =>
        (uint)BlockType.eBlock | ((uint)type << 5) | (code << 7) | extra;

    [Fact]
    public void AHighCellGetsItsCliffModelAndAGroundTopAtCliffHeight()
    {
        var grid = Build(3, 4, Word(TerrainType.eHigh, 6));
        Assert.Equal("3_4__eHigh_6", grid.GameObject.Name);
        Assert.Equal(new Vector3(3.5f, 0f, 4.5f), grid.Transform.LocalPosition);
        // The side index is drawn at random, so either r06 or r006 is right. Only the start of the
        // name is compared, as an instance may carry a suffix.
        Assert.StartsWith(grid.sideIndex == 0 ? "r06" : "r006", grid.shapeObject!.Name, StringComparison.Ordinal);
        Assert.Same(res.TerrainThemes[0].highLowMat, grid.shapeObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(0.62f, grid.highLowPatch!.Transform.LocalPosition.y, 5);
        Assert.Same(res.TerrainThemes[0].fullGridMat, grid.highLowPatch.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal(14, grid.highLowPatch.PatchMesh!.VertexCount);
    }

    [Fact]
    public void AFullHighCellIsOneFlatQuadAtCliffHeightThatGoesBackToTheQuadPoolFront()
    {
        var grid = Build(2, 2, Word(TerrainType.eHigh, 15));
        // Here the grid itself is raised by 0.62 and its quad lies flat in it; in the partly
        // raised cell above, the grid stays at 0 and the patch is raised.
        Assert.Equal(0.62f, grid.Transform.LocalPosition.y, 5);
        Assert.Null(grid.highLowPatch);
        var quad = grid.shapeObject!;
        // Texture coordinates equal the cell's map corners, so cell (2, 2) runs from 2 to 3 on
        // both axes. A pooled quad therefore needs new ones whenever it moves.
        Assert.Equal(new Engine.Vector2[] { new(2f, 2f), new(3f, 2f), new(2f, 3f), new(3f, 3f) }, quad.GetComponent<MeshFilter>()!.SharedMesh!.Uv);
        cache.RecycleAutoGrid(grid);
        Assert.Equal("full grid", quad.Name);
        Assert.Same(quad, cache.FullGridPool[0]);

        // Taken again as the sunken floor of a low cell elsewhere: it gets that cell's texture coordinates.
        var low = Build(7, 9, Word(TerrainType.eLow, 5));
        Assert.Same(quad, low.fullGridQuad);
        Assert.Equal(new Engine.Vector2[] { new(7f, 9f), new(8f, 9f), new(7f, 10f), new(8f, 10f) }, quad.GetComponent<MeshFilter>()!.SharedMesh!.Uv);
    }

    [Fact]
    public void ALowWaterCellHasCliffGroundPatchFloorAndWaterAtTheirHeights()
    {
        res.SwitchWorldStage(2);
        // A fixed seed makes the random choices in the build repeatable.
        TerrainUtils.SeedRandom(1);
        var grid = Build(5, 5, Word(TerrainType.eLow, 5, (uint)LowLandType.eWater << 14));
        // The grid is sunk by 0.62 and its children are placed relative to it: the ground patch at
        // +0.62 returns to height 0, the floor at 0 lies at -0.62, and the water at 0.31 lies at
        // -0.31.
        Assert.Equal(-0.62f, grid.Transform.LocalPosition.y, 5);
        Assert.NotNull(grid.shapeObject);
        Assert.Equal(0.62f, grid.groundPatch!.Transform.LocalPosition.y, 5); // back at ground level
        Assert.Equal(0f, grid.fullGridQuad!.Transform.LocalPosition.y);
        Assert.Equal(0.31f, grid.waterObject!.Transform.LocalPosition.y, 5);
        Assert.Same(assets["mat_lowItem_3.mat"], grid.waterObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal("5_5__eLow_5", grid.GameObject.Name);
    }

    [Fact]
    public void AParkedWaterQuadTakesTheNewStagesMaterialWhenItLeavesThePool()
    {
        var grid = Build(5, 5, Word(TerrainType.eLow, 0, (uint)LowLandType.eWater << 14));
        var water = grid.waterObject!;
        Assert.Same(assets["mat_lowItem_1.mat"], water.GetComponent<MeshRenderer>()!.SharedMaterial);
        cache.RecycleAutoGrid(grid);
        res.SwitchWorldStage(1);
        // The second cell must reuse the same water object, and its material must be that of stage
        // 1, although it was parked with the material of stage 0.
        var again = Build(6, 6, Word(TerrainType.eLow, 0, (uint)LowLandType.eWater << 14));
        Assert.Same(water, again.waterObject);
        Assert.Same(assets["mat_lowItem_2.mat"], water.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void AWaterEffectParkedUnderAnotherStageIsNotShownAgain()
    {
        // A flat water cell draws its centre effect by chance: build until one shows.
        GameObject? Effect()
        {
            for (int i = 0; i < 100; i++)
            {
                var grid = Build(5, 5, Word(TerrainType.eLow, 0, (uint)LowLandType.eWater << 14));
                // The effect is noted before the grid is recycled, so the object handed back is
                // already parked when the caller changes the stage.
                var effect = grid.waterEffect;
                cache.RecycleAutoGrid(grid);
                if (effect != null)
                {
                    return effect;
                }
            }
            return null;
        }
        var first = Effect()!;
        Assert.StartsWith("effect_lowItem_1", first.Name, StringComparison.Ordinal);
        res.SwitchWorldStage(1);
        var next = Effect()!;
        Assert.NotSame(first, next);
        Assert.StartsWith("effect_lowItem_2", next.Name, StringComparison.Ordinal);
        // Destruction takes effect when the frame runs, so one tick is needed before the old
        // effect counts as dead.
        EngineLoop.Tick(0f);
        Assert.False(EngineObject.IsAlive(first));
    }

    [Fact]
    public void SlopesTurnByDirectionAndPatchTheEdgeTheyRiseTo()
    {
        // Direction 1, upper half, steep (code 12): turned −90°, top patch of the west edge strip (code 10).
        var steep = Build(4, 4, Word(TerrainType.eSlope, 12, (1u << 11) | (1u << 13)));
        Assert.Equal(-90f, NormalisedY(steep.shapeObject!), 3);
        Assert.Equal(10u, steep.highLowPatch!.patchCode);
        // The patch uses code 10, but showData keeps the slope's own code 12.
        Assert.Equal(12u, steep.showData);
        Assert.Equal(0f, steep.Transform.LocalPosition.y);

        // A gentle slope (code 3): no patch on its upper half, only a floor quad on its lower half.
        var upper = Build(8, 4, Word(TerrainType.eSlope, 3, 1u << 13));
        Assert.Null(upper.highLowPatch);
        Assert.Null(upper.fullGridQuad);
        var lower = Build(8, 3, Word(TerrainType.eSlope, 3));
        Assert.Null(lower.groundPatch);
        Assert.NotNull(lower.fullGridQuad);
        Assert.Equal(-0.62f, lower.Transform.LocalPosition.y, 5);
    }

    private static float NormalisedY(GameObject go)
    {
        float y = go.Transform.LocalEulerAngles.y;
        // Engine angles may be reported from 0 to 360, so 270 is mapped to -90 before the
        // comparison.
        return y > 180f ? y - 360f : y;
    }

    [Fact]
    public void AnUnknownSideVariantIsLoggedAndDrawsTheFirst()
    {
        // Variant 9 at bit 16 has no model for code 6. The build must still succeed with r06 and
        // report the variant number.
        var grid = Build(1, 1, Word(TerrainType.eHigh, 6, 9u << 16));
        Assert.Equal("r06", grid.shapeObject!.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal));
        Assert.Contains(Errors, e => e.Contains("variant 9", StringComparison.Ordinal));
    }
}
