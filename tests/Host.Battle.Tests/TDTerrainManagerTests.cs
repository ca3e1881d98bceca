/*
 * Checks how a battle map is loaded into a scene and what a later load or removal leaves behind. A
 * test serves prefabs and map data through the fixture, builds manager, terrain and camera with
 * Scene, then calls LoadMapData and reads the manager's lists of decorations, towers, entries and
 * path lines. One test follows the load into the navigation surfaces and the monster spawner. The
 * last two use TDResManager alone, for the order of kinds and the textures of a theme.
 */
using Engine;
using Engine.Navigation;
using Engine.Rendering;

namespace Host.Battle.Tests;

public sealed class TDTerrainManagerTests : BattleFixture
{
    /// <summary>
    /// Map data refers to decorations by these names; a name not served is logged and left out when
    /// a map is loaded, as castle_9 shows below.
    /// </summary>
    private void ServeContent()
    {
        ServeKinds(TDResManager.Deco_P, "tree_1", "rock_2");
        ServeKinds(TDResManager.Level_P, "enter_1", "exit_a", "towerBase_1");
        ServeKinds(TDResManager.Road_P, "road_01");
        ServeTemplates();
    }

    /// <summary>
    /// The paths are listed with index 2 before 1 and the towers stand between entries, so that
    /// sorted results and data order can be told apart.
    /// </summary>
    private static TDDecorateMapData TdTest() => new()
    {
        _name = "td_test",
        _mapSizeX = 10,
        _mapSizeZ = 8,
        _cameraX = 5f,
        _cameraZ = 2f,
        _theme = 1,
        _data =
        [
            Deco("enter_1", 1f, 6f), Deco("towerBase_1", 3f, 3f), Deco("enter_1", 1f, 1f), Deco("tree_1", 8f, 1f),
            Deco("exit_a", 8f, 6f), Deco("towerBase_1", 6f, 3f), Deco("road_01", 4f, 6f),
        ],
        _paths = [Path(2, (1f, 6f), (2f, 6f), (8f, 6f)), Path(1, (1f, 1f), (2f, 1f), (5f, 1f), (5f, 6f), (8f, 6f))],
    };

    [Fact]
    public void AMapLoadPlacesDecorationsFillsTheListsAndOrdersThePathLines()
    {
        ServeContent();
        ServeMaps(TdTest());
        var (manager, terrain, camera) = Scene();
        Assert.True(manager.LoadMapData("td_test"));
        Assert.Equal((10, 8, 10, 8), (manager.MapWidth, manager.MapHeight, terrain.Width, terrain.Height));
        Assert.Equal(["enter_1", "towerBase_1", "enter_1", "tree_1", "exit_a", "towerBase_1", "road_01"], manager.decoList.Select(d => d.GameObject.Name));
        Assert.Equal(new Vector3(3f, 0f, 3f), manager.decoList[1].Transform.LocalPosition);
        Assert.Same(manager.decoRoot, manager.decoList[1].Transform.Parent);
        // Towers and entries come out in the order of the map data. For entries this matters,
        // because born places are numbered in that order.
        Assert.Equal([new Vector3(3f, 0f, 3f), new Vector3(6f, 0f, 3f)], manager.GetTowerTransforms().Select(t => t.Position));
        Assert.Equal([new Vector3(1f, 0f, 6f), new Vector3(1f, 0f, 1f)], manager.GetStartAreas().Select(t => t.Position));
        Assert.Equal(2, manager.EnterCount);
        Assert.Equal(new Vector3(8f, 0f, 6f), manager.GetEndArea()!.Position);
        // x and z come from the map's camera fields; the height of 12 is not part of the map.
        Assert.Equal(new Vector3(5f, 12f, 2f), camera.Transform.Position);
        Assert.Equal([1, 2], manager.GetPathList().Select(l => l.index));
        Assert.All(manager.pathList, l => Assert.Same(manager.pathContainer, l.Transform.Parent));
        // After sorting, the line with index 1 is first. Its record has five points, four of them
        // drawn, which gives 10 + 18 * 2 = 46 positions.
        Assert.Equal(46, manager.pathList[0].lineRender!.PositionCount);
        Assert.Contains("tex_td_g_1.png", TexturesAsked);
        Assert.Empty(Errors);
    }

    [Theory]
    [InlineData(new[] { 2, 1 }, new[] { 1, 2 })]
    [InlineData(new[] { 1, 1, 0 }, new[] { 0, 1, 1 })]
    public void PathLinesGoInAscendingIndexAndEqualIndicesKeepTheirOrder(int[] indices, int[] expected)
    {
        ServeContent();
        var map = TdTest();
        // Each record's z is its place in the array, so two lines with the same index can still be
        // told apart by startPoint1.z.
        map._paths = [.. indices.Select((ix, n) => Path(ix, (0f, n), (1f, n), (2f, n)))];
        ServeMaps(map);
        var (manager, _, _) = Scene();
        manager.LoadMapData("td_test");
        Assert.Equal(expected, manager.pathList.Select(l => l.index));
        if (indices.Length == 3)
        {
            // The first record with index 1 stays before the second.
            Assert.Equal([0f, 1f], manager.pathList.Where(l => l.index == 1).Select(l => l.startPoint1.z));
        }
    }

    [Fact]
    public void ASecondLoadStartsFromEmptyListsAndAMapWithoutPathsHasNone()
    {
        ServeContent();
        var other = new TDDecorateMapData { _name = "td_small", _mapSizeX = 4, _mapSizeZ = 4, _theme = 2, _data = [Deco("towerBase_1", 1f, 1f), Deco("exit_a", 3f, 3f)] };
        ServeMaps(TdTest(), other);
        var (manager, _, _) = Scene();
        manager.LoadMapData("td_test");
        // Copied, because the second load empties the manager's list and the old decorations could
        // not be checked otherwise.
        var first = manager.decoList.ToArray();
        manager.LoadMapData("td_small");
        // A tick has to pass for the destruction to take effect before IsAlive is asked.
        EngineLoop.Tick(0.016f);
        Assert.All(first, d => Assert.False(EngineObject.IsAlive(d)));
        Assert.Equal(2, manager.decoList.Count);
        Assert.Single(manager.GetTowerTransforms());
        Assert.Empty(manager.GetStartAreas());
        Assert.Equal(0, manager.EnterCount);
        Assert.Empty(manager.GetPathList());
        Assert.Equal(new Vector3(3f, 0f, 3f), manager.GetEndArea()!.Position);
        Assert.Contains("tex_td_g_2.png", TexturesAsked);
    }

    [Fact]
    public void AnUnknownKindIsLoggedAndSkippedAndAMissingMapChangesNothing()
    {
        ServeContent();
        var map = TdTest();
        map._data = [Deco("towerBase_1", 3f, 3f), Deco("castle_9", 5f, 5f), Deco("towerBase_1", 6f, 3f)];
        ServeMaps(map);
        var (manager, _, _) = Scene();
        // One unknown kind does not fail the load: it still returns true and places the other two.
        Assert.True(manager.LoadMapData("td_test"));
        Assert.Equal(2, manager.decoList.Count);
        Assert.Equal(2, manager.GetTowerTransforms().Count);
        Assert.Contains(Errors, e => e.Contains("castle_9", StringComparison.Ordinal));

        // A map that cannot be found is turned away before the loaded one is cleared.
        Assert.False(manager.LoadMapData("no_such_map"));
        Assert.Equal(2, manager.decoList.Count);
    }

    /// <summary>
    /// One side of 5000 is enough for a refusal, whichever side it is.
    /// </summary>
    [Theory]
    [InlineData(5000, 8)]
    [InlineData(10, 5000)]
    public void AMapTooLargeToBuildIsRefusedAndTheLoadedOneStays(int width, int height)
    {
        ServeContent();
        var huge = new TDDecorateMapData { _name = "td_huge", _mapSizeX = width, _mapSizeZ = height, _data = [Deco("tree_1", 1f, 1f)] };
        ServeMaps(TdTest(), huge);
        var (manager, terrain, _) = Scene();
        manager.LoadMapData("td_test");
        // Noted before the refused calls: an equal count afterwards indicates that the ground was
        // not rebuilt.
        int quads = terrain.groundMesh!.QuadCount;

        Assert.False(manager.LoadMapData("td_huge"));
        Assert.Contains(Errors, e => e.Contains("refused", StringComparison.Ordinal));
        Assert.Equal(7, manager.decoList.Count);
        Assert.Equal((10, 8, 10, 8), (manager.MapWidth, manager.MapHeight, terrain.Width, terrain.Height));
        Assert.Equal(quads, terrain.groundMesh.QuadCount);

        // A script's size goes through the same check.
        manager.MapWidth = width;
        manager.MapHeight = height;
        manager.InitMap(0, 0, 0f);
        Assert.Equal((10, 8), (terrain.Width, terrain.Height));
        Assert.Equal(quads, terrain.groundMesh.QuadCount);
    }

    [Fact]
    public void ARemovedDecorationLeavesEveryList()
    {
        ServeContent();
        ServeMaps(TdTest());
        var (manager, _, _) = Scene();
        manager.LoadMapData("td_test");
        // All three are fetched before the first removal, since removing one shifts the indices of
        // those behind it.
        var tower = manager.decoList[1];
        var entry = manager.decoList[0];
        var exit = manager.decoList[4];
        manager.RemoveDeco(tower);
        manager.RemoveDeco(entry);
        manager.RemoveDeco(exit);
        Assert.Equal(4, manager.decoList.Count);
        Assert.Equal([new Vector3(6f, 0f, 3f)], manager.GetTowerTransforms().Select(t => t.Position));
        Assert.Equal([new Vector3(1f, 0f, 1f)], manager.GetStartAreas().Select(t => t.Position));
        Assert.Single(manager.StartAreaList);
        Assert.Equal(1, manager.EnterCount);
        // The map had one exit, so GetEndArea has nothing left to return and callers must expect
        // null.
        Assert.Null(manager.GetEndArea());
    }

    [Fact]
    public void ARayThroughTwoTowerPlacesHitsTheOnePlacedFirst()
    {
        ServeContent();
        var map = TdTest();
        map._data = [Deco("towerBase_1", 6f, 3f), Deco("towerBase_1", 3f, 3f)];
        ServeMaps(map);
        var (manager, _, _) = Scene();
        manager.LoadMapData("td_test");
        // From the west along +x: the base at x = 3 is nearer, the one at x = 6 was placed first.
        var hit = manager.HitTestTowerPlace(new Ray(new Vector3(-5f, 0f, 3f), Vector3.right));
        Assert.NotNull(hit);
        Assert.Equal(6f, hit!.Transform.Position.x);
        Assert.Null(manager.HitTestTowerPlace(new Ray(new Vector3(-5f, 0f, 7f), Vector3.right)));
        // decoList[1] is the base at x = 3; the ray comes straight down on it from y = 5 and meets
        // its top at 0.5.
        Assert.True(manager.decoList[1].HitTestRay(new Ray(new Vector3(3f, 5f, 3f), Vector3.down), out var rh));
        Assert.Equal(0.5f, rh.Point.y, 4);
    }

    [Fact]
    public void HoverTintsYellowExceptOnASelectedDecorationWhichStaysGreen()
    {
        ServeContent();
        ServeMaps(TdTest());
        var (manager, _, _) = Scene();
        manager.LoadMapData("td_test");
        var deco = manager.decoList[1];
        deco.SetHoverd(true);
        Assert.Equal(TDDeco.HoverColor, deco.ColorSetter!.color);
        deco.SetSelected(true);
        // Hover comes and goes while the decoration is selected, and the tint stays green. After
        // deselecting it is white, not the hover yellow.
        deco.SetHoverd(true);
        deco.SetHoverd(false);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), deco.ColorSetter.color);
        deco.SetSelected(false);
        Assert.Equal(Color.white, deco.ColorSetter.color);
    }

    [Fact]
    public void TheRoadsNavigationGoesOnTheSurfacesAndAMapWithoutItKeepsNoneOfThePrevious()
    {
        ServeContent();
        var road = new bool[10 * 8];
        Array.Fill(road, true);
        var normal = NavMeshData.FromGrid(0, 10, 8, road, 1f, Vector3.zero);
        // A road's surfaces are found by its name with _n for the normal and _b for the boss
        // surface, so these names have to match road_01 in the map.
        normal.Name = "road_01_n";
        var boss = NavMeshData.FromGrid(1, 10, 8, road, 1f, Vector3.zero);
        boss.Name = "road_01_b";
        Assets["road_01_n.asset"] = normal;
        Assets["road_01_b.asset"] = boss;
        // The road bundle may carry the surfaces beside the road: they load as kinds that no map places.
        Bundles[TDResManager.Road_P] = [.. Bundles[TDResManager.Road_P], "Assets/HotRes/td_roads_p/road_01_n.asset", "Assets/HotRes/td_roads_p/road_01_b.asset"];
        var other = new TDDecorateMapData { _name = "td_bare", _mapSizeX = 4, _mapSizeZ = 4, _data = [Deco("enter_1", 1f, 1f), Deco("exit_a", 3f, 3f)] };
        ServeMaps(TdTest(), other);
        var (manager, _, _) = Scene();
        manager._normalSurface = new GameObject("normal").AddComponent<NavMeshSurface>();
        manager._bossSurface = new GameObject("boss").AddComponent<NavMeshSurface>();
        // Matches the agent type the boss data was built with; the spawner gives bosses this id,
        // as the spawn below shows.
        manager._bossSurface.agentTypeID = 1;
        new GameObject("cache").AddComponent<TDCacheManager>();
        manager.LoadMapData("td_test");
        Assert.Same(normal, manager._normalSurface.navMeshData);
        Assert.Same(boss, manager._bossSurface.navMeshData);
        Assert.Equal(2, NavMesh.SurfaceCount);
        // The spawner starts at the entries and walks to the exit, bosses on the boss surface.
        Assert.Equal(new Vector3(8f, 0f, 6f), TDMonsterSpawner.EndPosition);
        // Monster type 2 is the boss and born place 2 the second entry, at (1, 1), so z must lie
        // near 1 and not near the first entry's 6.
        var bossAgent = TDMonsterSpawner.Spawn(1f, 90f, 0.3f, 2, 2)!;
        Assert.Equal((1, 97), (bossAgent.Agent!.agentTypeID, bossAgent.Agent.avoidancePriority));
        Assert.InRange(bossAgent.Transform.Position.z, 0f, 2f);

        // This map has no road, so both surfaces are set to null instead of keeping the old data,
        // and the boss spawned above leaves LiveAgents.
        manager.LoadMapData("td_bare");
        Assert.Null(manager._normalSurface.navMeshData);
        Assert.Null(manager._bossSurface.navMeshData);
        Assert.Equal(0, NavMesh.SurfaceCount);
        Assert.Empty(TDMonsterSpawner.LiveAgents);
        Assert.Empty(Errors);
    }

    [Fact]
    public void KindsLoadInOrdinalOrderAndARepeatedNameKeepsTheFirst()
    {
        ServeTemplates();
        ServeKinds(TDResManager.Deco_P, "b_tree", "B_rock", "a_bush");
        // A second asset of the same object name in another folder of the bundle.
        var twin = Kind("b_tree");
        Assets["twin.prefab"] = twin;
        Bundles[TDResManager.Deco_P] = [.. Bundles[TDResManager.Deco_P], "Assets/HotRes/td_decos_p/x/twin.prefab"];
        var res = new GameObject("res").AddComponent<TDResManager>();
        // Ordinal order compares character codes, so the capital B comes before a. The repeated
        // name stays twice in the list, but the lookup by name keeps the first.
        Assert.Equal(["B_rock", "a_bush", "b_tree", "b_tree"], res.decoInfos.Select(k => k.name));
        Assert.NotSame(twin, res.DecoInfoMap["b_tree"].prefab);
        Assert.Single(Errors, e => e.EndsWith("\nb_tree", StringComparison.Ordinal));
        // The two bundles that are not served are logged, nothing else.
        Assert.Equal(3, Errors.Count);
        Assert.Empty(res.towerInfos);
        Assert.Same(res, TDResManager.Instance);
    }

    [Fact]
    public void SwitchingTheThemeSetsTheSevenTexturesOfThatNumber()
    {
        ServeTemplates();
        var res = new GameObject("res").AddComponent<TDResManager>();
        // Clears requests made while the manager was created, so that the list below holds those
        // of SwitchTheme, whose order is checked as well.
        TexturesAsked.Clear();
        res.SwitchTheme(3);
        Assert.Equal(["tex_deco_3.png", "tex_td_dec_3.png", "tex_levels_3.png", "tex_td_zy_3.png", "tex_td_r_3.png", "tex_td_g_3.png", "tex_td_b_3.png"], TexturesAsked);
        Assert.Equal("tex_td_b_3.png", res.mat_tdGround!.GetTexture(Shader.PropertyToID("_DetailTex"))!.Name);
        Assert.Equal("tex_td_zy_3.png", res.mat_tdRoad!.MainTexture!.Name);
    }
}
