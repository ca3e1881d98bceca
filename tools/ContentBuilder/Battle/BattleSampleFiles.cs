/*
 * Generates small battle maps and all they need as text, PNG and mesh files. Write creates the
 * folders, then emits textures, materials, meshes, navigation grids, prefabs and data assets
 * through three local functions that also record each path. The files refer to one another by
 * plain name strings, so a rename has to be made both where a file is written and wherever it is
 * named. The road predicates feed both the road meshes and the navigation grids, while Maps places
 * paths and decorations by hand in the same one-unit cells, so a changed road means changing its
 * points too. Colours, shapes and noise come from constants and pure functions, with no clock or
 * random source.
 */
using System.Globalization;
using System.Text;
using Engine;
using Engine.Bundles;
using Engine.Rendering;
using Engine.Serialization;
using Host.Battle;

namespace ContentBuilder.Battle;

/// <summary>
/// Writes the battle map's sample content as bundle source folders under a samples folder: the map
/// asset ("td_test", 10 × 8 with an L-shaped road, and "td_fork", 12 × 10 with two entries), the wave
/// table, the path-line and monster templates with the monster's baked walk frames and the roads'
/// navigation surfaces ("td_battle"),
/// entries, exit and tower bases ("td_levels"), scenery ("td_decos"), the roads ("td_roads"), the towers
/// "TD_Gun" and "TD_Rocket" ("td_tower"), the shared materials and meshes ("td_mat") and two themes of
/// textures ("td_tex"). All of it is our own, made here.
/// </summary>
public static class BattleSampleFiles
{
    /// <summary>Source folders, by bundle name, in the order of <c>bundles.json</c>.</summary>
    public static readonly (string Bundle, string Folder, string[] Dependencies)[] Layout =
    [
        ("td_tex_p", "td_tex", []),
        ("td_mat_p", "td_mat", ["shaders", "td_tex_p"]),
        ("td_tower_p", "td_tower", ["td_mat_p"]),
        ("td_decos_p", "td_decos", ["td_mat_p"]),
        ("td_levels_p", "td_levels", ["td_mat_p"]),
        ("td_roads_p", "td_roads", ["td_mat_p"]),
        ("td_battle_p", "td_battle", ["td_mat_p"]),
    ];

    /// <summary>The L-shaped road of "td_test": row 6 from the west edge to column 7, then column 7 down to the south edge.</summary>
    public static bool IsTestRoad(int x, int z) => (z == 6 && x >= 0 && x <= 7) || (x == 7 && z >= 0 && z <= 6);

    /// <summary>The two roads of "td_fork": rows 8 and 1 from the west edge to column 9, which runs from row 1 to row 8 past the exit at row 4.</summary>
    public static bool IsForkRoad(int x, int z) => ((z == 8 || z == 1) && x <= 9) || (x == 9 && z >= 1 && z <= 8) || (z == 4 && x >= 9);

    /// <summary>Tower places of "td_test" (cell centres).</summary>
    public static readonly (float X, float Z)[] TestTowerPlaces = [(2.5f, 4.5f), (5.5f, 4.5f), (5.5f, 2.5f)];

    /// <summary>Frames of the monster's walk.</summary>
    public const int WalkFrames = 12;

    /// <summary>
    /// The position in the array is the key: Write reads th[0] to th[5] by number, so reordering
    /// entries repaints the wrong textures.
    /// </summary>
    private static readonly Color[] Theme1 =
    [
        new(0.16f, 0.45f, 0.14f, 1f), // deco 1: trees
        new(0.45f, 0.42f, 0.38f, 1f), // deco 2: rocks
        new(0.55f, 0.35f, 0.20f, 1f), // levels: entries, exit, bases
        new(0.62f, 0.47f, 0.28f, 1f), // road
        new(0.50f, 0.40f, 0.25f, 1f), // ground rough
        new(0.30f, 0.62f, 0.22f, 1f), // ground grass
    ];

    /// <summary>
    /// Holds the same six slots in the same order as Theme1, since the texture loop indexes both
    /// arrays alike; a new slot has to be added to both.
    /// </summary>
    private static readonly Color[] Theme2 =
    [
        new(0.80f, 0.88f, 0.92f, 1f),
        new(0.55f, 0.58f, 0.66f, 1f),
        new(0.35f, 0.40f, 0.55f, 1f),
        new(0.45f, 0.47f, 0.52f, 1f),
        new(0.70f, 0.74f, 0.80f, 1f),
        new(0.86f, 0.90f, 0.95f, 1f),
    ];

    /// <summary>Writes every folder under <paramref name="samplesFolder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string samplesFolder)
    {
        // Collects paths in the order the files are written. Existing files of the same name are
        // replaced, and other files already in the folders stay where they are.
        var written = new List<string>();
        // Inside this method the name F means this folder helper and hides the number formatter
        // F(float), so numbers are formatted in the helpers outside it. CreateDirectory accepts a
        // folder that already exists, which lets Write run again over its own output.
        string F(string folder) => Directory.CreateDirectory(Path.Combine(samplesFolder, folder)).FullName;
        // These names have to match the Folder entries of Layout. All seven folders exist before
        // the first file is written.
        string mat = F("td_mat"), tex = F("td_tex"), tower = F("td_tower"), decos = F("td_decos"), levels = F("td_levels"), roads = F("td_roads"), battle = F("td_battle");

        // Writes UTF-8 without a byte order mark, the default of WriteAllText.
        void Text(string folder, string name, string text)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllText(path, text);
            written.Add(path);
        }
        // Adds the ".mesh" extension itself, so callers pass the bare name, whereas the prefabs
        // and assets that refer to a mesh spell the extension out.
        void MeshFile(string folder, string name, MeshContent mesh)
        {
            var path = Path.Combine(folder, name + ".mesh");
            File.WriteAllBytes(path, MeshPayload.Encode(mesh));
            written.Add(path);
        }
        // Paints a square image by asking the callback for each pixel. Alpha is written as 255
        // whatever the callback returns, so these textures are opaque.
        void Png(string name, int size, Func<int, int, Color> paint)
        {
            var rgba = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    var c = paint(x, y);
                    // Four bytes per pixel, row after row: in a 4-pixel image, x = 3 and y = 1
                    // give (1 * 4 + 3) * 4 = 28.
                    int i = (y * size + x) * 4;
                    (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (Byte(c.r), Byte(c.g), Byte(c.b), 255);
                }
            }
            var path = Path.Combine(tex, name);
            File.WriteAllBytes(path, PngEncoder.Encode(size, size, rgba));
            written.Add(path);
        }

        // Two themes of textures: plain colours for the models, speckled ones for the ground.
        for (int t = 1; t <= 2; t++)
        {
            // The theme number selects the palette and also ends the file name, so both themes
            // have the same set of names apart from that digit.
            var th = t == 1 ? Theme1 : Theme2;
            string n = t.ToString(CultureInfo.InvariantCulture);
            Png("tex_deco_" + n + ".png", 4, (_, _) => th[0]);
            Png("tex_td_dec_" + n + ".png", 4, (_, _) => th[1]);
            Png("tex_levels_" + n + ".png", 4, (_, _) => th[2]);
            // Noise lies in [0, 1), so the shift runs from -0.06 to just under 0.06. Each of the
            // four speckled textures has its own seed so that their patterns differ, but the seed
            // is the same in both themes: only the base colour changes.
            Png("tex_td_zy_" + n + ".png", 16, (x, y) => Shade(th[3], Noise(x, y, 11) * 0.12f - 0.06f));
            Png("tex_td_r_" + n + ".png", 16, (x, y) => Shade(th[4], Noise(x, y, 23) * 0.16f - 0.08f));
            Png("tex_td_g_" + n + ".png", 16, (x, y) => Shade(th[5], Noise(x, y, 37) * 0.12f - 0.06f));
            // This one ignores the palette: mid grey shifted by up to a quarter either way, so its
            // pixels are the same for both themes.
            Png("tex_td_b_" + n + ".png", 16, (x, y) => Shade(new Color(0.5f, 0.5f, 0.5f, 1f), Noise(x, y, 53) * 0.5f - 0.25f));
        }

        // Shared materials: the theme switch writes their textures; the towers and the monster keep their colours.
        Text(mat, "mat_tdGround.mat", Material("Battle/Ground", Color.white, ("_MainTex", "tex_td_r_1.png"), ("_GrassTex", "tex_td_g_1.png"), ("_DetailTex", "tex_td_b_1.png")));
        // The textured materials start out on the files of theme 1; the names here must match
        // those the loop above writes.
        Text(mat, "mat_tdDeco1.mat", Material("Unlit/Texture", Color.white, ("_MainTex", "tex_deco_1.png")));
        Text(mat, "mat_tdDeco2.mat", Material("Unlit/Texture", Color.white, ("_MainTex", "tex_td_dec_1.png")));
        Text(mat, "mat_towerDoor.mat", Material("Unlit/Texture", Color.white, ("_MainTex", "tex_levels_1.png")));
        Text(mat, "mat_tdRoad.mat", Material("Unlit/Texture", Color.white, ("_MainTex", "tex_td_zy_1.png")));
        // With no texture pairs given, Material leaves out the "textures" object and the colour
        // alone sets this material apart.
        Text(mat, "mat_towerHill.mat", Material("Unlit/Texture", new Color(0.25f, 0.35f, 0.85f, 1f)));
        Text(mat, "mat_towerHill2.mat", Material("Unlit/Texture", new Color(0.85f, 0.15f, 0.15f, 1f)));
        Text(mat, "mat_tdMonster.mat", Material("Unlit/Texture", new Color(1f, 0.55f, 0f, 1f)));
        Text(mat, "mat_tdGrid.mat", Material("Terrain/BuildGrid", new Color(0.388f, 0.925f, 0.176f, 0.6f)));
        // Used by the line renderer of the TDPathLine template below.
        Text(mat, "mat_tdArea.mat", Material("Unlit/Texture", new Color(0.95f, 0.85f, 0.2f, 1f)));

        // Meshes of the models (unit texture coordinates at the centre: a plain colour from the theme texture).
        MeshFile(mat, "td_tree", Solid(Box(-0.12f, 0f, -0.12f, 0.12f, 0.5f, 0.12f), Pyramid(0.45f, 0.4f, 1.4f)));
        // The bounds are slightly uneven on purpose of shape: x runs from -0.35 to 0.3 and z from
        // -0.3 to 0.35, so the rock is off centre by 0.025 on both axes.
        MeshFile(mat, "td_rock", Solid(Box(-0.35f, 0f, -0.3f, 0.3f, 0.35f, 0.35f)));
        // Two posts, 0.2 wide, leave an opening from -0.25 to 0.25, and a beam lies on them from
        // height 0.9 to 1.1.
        MeshFile(mat, "td_gate", Solid(Box(-0.45f, 0f, -0.45f, -0.25f, 0.9f, 0.45f), Box(0.25f, 0f, -0.45f, 0.45f, 0.9f, 0.45f), Box(-0.45f, 0.9f, -0.45f, 0.45f, 1.1f, 0.45f)));
        // The top of this slab, at 0.15, is where the gun and rocket bodies begin, so a tower put
        // at the same origin stands on it. Changing the height means changing both tower meshes.
        MeshFile(mat, "td_base", Solid(Box(-0.45f, 0f, -0.45f, 0.45f, 0.15f, 0.45f)));
        // The second box is the barrel, reaching out along +z to 0.65; that makes +z the front of
        // the model.
        MeshFile(mat, "td_gun", Solid(Box(-0.3f, 0.15f, -0.3f, 0.3f, 0.75f, 0.3f), Box(-0.06f, 0.55f, 0f, 0.06f, 0.67f, 0.65f)));
        MeshFile(mat, "td_rocket", Solid(Box(-0.3f, 0.15f, -0.3f, 0.3f, 0.5f, 0.3f), Pyramid(0.2f, 0.5f, 1.2f)));
        // Sizes and predicates here must equal those passed to NavGrid below and the _mapSizeX and
        // _mapSizeZ set in Maps, or the visible road and the walkable cells drift apart.
        MeshFile(mat, "td_road_test", Road(10, 8, IsTestRoad));
        MeshFile(mat, "td_road_fork", Road(12, 10, IsForkRoad));
        // Keeps the mesh file names in walking order; the walk asset further down is built from
        // this list.
        var frames = new List<string>();
        for (int k = 0; k < WalkFrames; k++)
        {
            // Two digits, so frame 3 is TDBeetleWalk03. The beetle prefab names
            // TDBeetleWalk00.mesh literally and depends on this format.
            string name = "TDBeetleWalk" + k.ToString("00", CultureInfo.InvariantCulture);
            MeshFile(battle, name, Beetle(k));
            frames.Add(name + ".mesh");
        }

        // The roads' navigation surfaces, normal (agent type 0) and boss (agent type 1), over the road cells.
        foreach (var (road, w, h, walkable) in new (string, int, int, Func<int, int, bool>)[] { ("road_td_test", 10, 8, IsTestRoad), ("road_td_fork", 12, 10, IsForkRoad) })
        {
            // The file name is the road prefab's name plus "_n" or "_b". The two grids have the
            // same cells and differ only in the agent type written in them.
            Text(battle, road + "_n.navgrid", NavGrid(0, w, h, walkable));
            Text(battle, road + "_b.navgrid", NavGrid(1, w, h, walkable));
        }

        Text(tower, "TD_Gun.prefab", Model("TD_Gun", "td_gun.mesh", "mat_towerHill.mat"));
        Text(tower, "TD_Rocket.prefab", Model("TD_Rocket", "td_rocket.mesh", "mat_towerHill2.mat"));
        Text(decos, "tree_td_1.prefab", Model("tree_td_1", "td_tree.mesh", "mat_tdDeco1.mat"));
        // The same mesh and material as the first tree; the 0.7 goes on the child that carries the
        // mesh.
        Text(decos, "tree_td_2.prefab", Model("tree_td_2", "td_tree.mesh", "mat_tdDeco1.mat", scale: 0.7f));
        Text(decos, "rock_td_1.prefab", Model("rock_td_1", "td_rock.mesh", "mat_tdDeco2.mat"));
        // Entry and exit share one gate mesh and differ by name; both get the extra "area" child,
        // with 0.3 for _x and _z.
        Text(levels, "enter_1.prefab", Model("enter_1", "td_gate.mesh", "mat_towerDoor.mat", area: (0.3f, 0.3f)));
        Text(levels, "exit_1.prefab", Model("exit_1", "td_gate.mesh", "mat_towerDoor.mat", area: (0.3f, 0.3f)));
        // The only model here that asks for the collider child.
        Text(levels, "towerBase_1.prefab", Model("towerBase_1", "td_base.mesh", "mat_towerDoor.mat", box: true));
        // The road mesh already has its vertices in map cells, so Maps places this prefab at (0,
        // 0) instead of at a cell centre.
        Text(roads, "road_td_test.prefab", Model("road_td_test", "td_road_test.mesh", "mat_tdRoad.mat"));
        Text(roads, "road_td_fork.prefab", Model("road_td_fork", "td_road_fork.mesh", "mat_tdRoad.mat"));

        // The material lives in another bundle, so the reference gives "$bundle" too, using the
        // bundle name td_mat_p and not the folder name td_mat.
        Text(battle, "TDPathLine.prefab", """
            {"name": "TDPathLine", "active": false, "components": [
              {"type": "LineRenderer", "fields": {"sharedMaterials": [{"$asset": "mat_tdArea.mat", "$bundle": "td_mat_p"}], "startWidth": 0.15, "endWidth": 0.15, "useWorldSpace": false}},
              {"type": "TDPathLine"}
            ]}

            """);
        // The battle scene's objects in one template; the scene adds its camera and light.
        Text(battle, "TDBattle.prefab", """
            {"name": "TDBattle", "active": false, "children": [
              {"name": "TDResManager", "components": [{"type": "TDResManager"}]},
              {"name": "TDCacheManager", "components": [{"type": "TDCacheManager"}]},
              {"name": "TDTerrain", "components": [{"type": "TDTerrain", "fields": {
                "groundMesh": {"$ref": "TDTerrain/Ground", "$component": "TDGroundMesh"},
                "gridMesh": {"$ref": "TDTerrain/Grid", "$component": "TDGridMesh"}}}],
               "children": [
                {"name": "Ground", "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer", "fields": {"sharedMaterials": [{"$asset": "mat_tdGround.mat", "$bundle": "td_mat_p"}]}}, {"type": "TDGroundMesh"}]},
                {"name": "Grid", "components": [{"type": "MeshFilter"}, {"type": "MeshRenderer", "fields": {"sharedMaterials": [{"$asset": "mat_tdGrid.mat", "$bundle": "td_mat_p"}]}}, {"type": "TDGridMesh"}]}
              ]},
              {"name": "Decorations"},
              {"name": "Paths", "position": {"x": 0, "y": 0.05, "z": 0}},
              {"name": "NormalSurface", "components": [{"type": "NavMeshSurface", "fields": {"agentTypeID": 0}}]},
              {"name": "BossSurface", "components": [{"type": "NavMeshSurface", "fields": {"agentTypeID": 1}}]},
              {"name": "TDTerrainManager", "components": [{"type": "TDTerrainManager", "fields": {
                "terrain": {"$ref": "TDTerrain", "$component": "TDTerrain"},
                "decoRoot": {"$ref": "Decorations", "$component": "Transform"},
                "pathContainer": {"$ref": "Paths", "$component": "Transform"},
                "_normalSurface": {"$ref": "NormalSurface", "$component": "NavMeshSurface"},
                "_bossSurface": {"$ref": "BossSurface", "$component": "NavMeshSurface"}}}]}
            ]}

            """);
        // Holds the moving components without any mesh; the visible beetle is a template of its
        // own.
        Text(battle, "TD_MoveAgent.prefab", """
            {"name": "TD_MoveAgent", "active": false, "components": [
              {"type": "NavMeshAgent"},
              {"type": "TDMonsterMoveAgent"}
            ]}

            """);
        // The mesh reference has no "$bundle" because the frame lies in this same folder, while
        // the material comes from td_mat_p. The _modelName has to equal the one in
        // TD_Beetle.asset.
        Text(battle, "TD_Beetle.prefab", """
            {"name": "TD_Beetle", "active": false, "components": [
              {"type": "MeshFilter", "fields": {"sharedMesh": {"$asset": "TDBeetleWalk00.mesh"}}},
              {"type": "MeshRenderer", "fields": {"sharedMaterials": [{"$asset": "mat_tdMonster.mat", "$bundle": "td_mat_p"}]}},
              {"type": "MeshFramePlayer", "fields": {"_modelName": "TD_Beetle"}}
            ]}

            """);
        // Twelve frames at 12 per second make one walk cycle last a second. The rate is a literal,
        // so changing WalkFrames alone changes the length of the cycle.
        Text(battle, "TD_Beetle_walk.asset", DataAsset("MeshAnimationFrames",
            "{\"_id\": 1, \"_name\": \"walk\", \"_framePerSecond\": 12, \"_frames\": [" + string.Join(", ", frames.Select(f => "{\"$asset\": \"" + f + "\"}")) + "]}"));
        // Ties the model name to its animations by naming the walk asset written just above.
        Text(battle, "TD_Beetle.asset", DataAsset("MeshAnimationFrameResource", "{\"_modelName\": \"TD_Beetle\", \"_framData\": [{\"$asset\": \"TD_Beetle_walk.asset\"}]}"));
        // The file name comes from the map type's own constant, so it follows that constant if it
        // changes.
        Text(battle, TDDecorateFullMap.AssetName, DataAsset("TDDecorateFullMap", JsonUtility.ToJson(Maps(), prettyPrint: true)));
        Text(battle, "td_waves.asset", DataAsset("TDSpawnDatas", JsonUtility.ToJson(Waves(), prettyPrint: true)));
        return written;
    }

    /// <summary>The two sample maps.</summary>
    public static TDDecorateFullMap Maps()
    {
        // Turns positions in cells into the stored thousandths: x = 2.5 becomes 2500.
        static TDDecorate D(string name, float x, float z) => new() { _decoName = name, _posX = Milli(x), _posZ = Milli(z) };
        // Keeps the points in the order given, which is the order from entry to exit in both maps.
        static TDPath P(int index, params (float X, float Z)[] points) => new() { _index = index, _points = [.. points.Select(p => new TDPathPoint { _posX = Milli(p.X), _posZ = Milli(p.Z) })] };
        // The path follows the L of IsTestRoad: along z = 6.5, the middle of row 6, to the corner
        // at (7.5, 6.5), then down column 7. It stops at z = 0.8, a little short of the exit
        // placed at 0.5. The tower places stand on cells that are not road.
        var test = new TDDecorateMapData
        {
            _name = "td_test",
            _mapSizeX = 10,
            _mapSizeZ = 8,
            _cameraX = 5f,
            _cameraZ = 4f,
            _theme = 1,
            _data =
            [
                D("road_td_test", 0f, 0f),
                D("enter_1", 0.5f, 6.5f),
                D("exit_1", 7.5f, 0.5f),
                .. TestTowerPlaces.Select(p => D("towerBase_1", p.X, p.Z)),
                D("tree_td_1", 1.5f, 2.5f), D("tree_td_2", 2.2f, 1.2f), D("tree_td_1", 9.2f, 6.8f), D("rock_td_1", 4.5f, 0.8f), D("tree_td_2", 8.8f, 3.5f),
            ],
            _paths = [P(1, (0.5f, 6.5f), (1.2f, 6.5f), (7.5f, 6.5f), (7.5f, 0.8f))],
        };
        // The path with _index 2, from the southern entry, comes first in the list, so a path's
        // position does not tell its index. Both paths meet at (9.5, 4.5) and share the last
        // stretch to (11.2, 4.5), just before the exit at 11.5.
        var fork = new TDDecorateMapData
        {
            _name = "td_fork",
            _mapSizeX = 12,
            _mapSizeZ = 10,
            _cameraX = 6f,
            _cameraZ = 5f,
            _theme = 2,
            _data =
            [
                D("road_td_fork", 0f, 0f),
                D("enter_1", 0.5f, 8.5f),
                D("enter_1", 0.5f, 1.5f),
                D("exit_1", 11.5f, 4.5f),
                D("towerBase_1", 4.5f, 6.5f), D("towerBase_1", 4.5f, 3.5f), D("towerBase_1", 7.5f, 5.5f),
                D("rock_td_1", 2.5f, 5f), D("tree_td_1", 11f, 8.5f), D("tree_td_1", 11f, 1f),
            ],
            _paths = [P(2, (0.5f, 1.5f), (1.2f, 1.5f), (9.5f, 1.5f), (9.5f, 4.5f), (11.2f, 4.5f)), P(1, (0.5f, 8.5f), (1.2f, 8.5f), (9.5f, 8.5f), (9.5f, 4.5f), (11.2f, 4.5f))],
        };
        return new TDDecorateFullMap { _datas = [test, fork] };
    }

    /// <summary>The sample wave table: level 1, two waves of normal monsters and a boss.</summary>
    public static TDSpawnDatas Waves() => new()
    {
        _levelDatas =
        [
            new TDLevelSpawnData
            {
                // The _time values rise with the waves in steps of 1500. The first number in _data
                // is 1 for the two normal waves and 2 for the boss.
                _level = 1,
                _datas =
                [
                    new TDSpawnData { _wave = 1, _time = 0, _data = [1, 6] },
                    new TDSpawnData { _wave = 2, _time = 1500, _data = [1, 10] },
                    new TDSpawnData { _wave = 3, _time = 3000, _data = [2, 1] },
                ],
            },
        ],
    };

    // A navigation grid source: settings, then the cells north row first ('.' walkable, '#' blocked).
    private static string NavGrid(int agentType, int w, int h, Func<int, int, bool> walkable)
    {
        // Line ends are appended as '\n' and numbers use the invariant culture, so the text is the
        // same on every platform.
        var sb = new StringBuilder();
        sb.Append("// road surface for agent type ").Append(agentType.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("agentType ").Append(agentType.ToString(CultureInfo.InvariantCulture)).Append('\n');
        // Cells of size 1 from origin 0 match the road mesh, where cell (x, z) covers x to x + 1
        // and z to z + 1.
        sb.Append("cellSize 1\norigin 0 0 0\n\ngrid\n");
        // Counts z down because the first text row is the northern edge. For the 10 × 8 test road
        // this gives "##########" for z = 7, "........##" for z = 6, and "#######.##" for each row
        // from z = 5 to 0.
        for (int z = h - 1; z >= 0; z--)
        {
            for (int x = 0; x < w; x++)
            {
                sb.Append(walkable(x, z) ? '.' : '#');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Rounds instead of casting directly, so a product that lands just under a whole number does
    /// not lose one.
    /// </summary>
    private static int Milli(float v) => (int)MathF.Round(v * 1000f);

    /// <summary>
    /// Maps 0..1 to 0..255 and clamps after rounding, so values outside the range stick to the ends
    /// instead of wrapping in the cast: 0.5 gives 128, 1.2 gives 306 and then 255.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Adds the same amount to red, green and blue, so a texel gets lighter or darker. The clamp
    /// matters for bright colours: the blue of 0.95 in the second palette plus 0.055 would pass 1.
    /// </summary>
    private static Color Shade(Color c, float d) => new(Math.Clamp(c.r + d, 0f, 1f), Math.Clamp(c.g + d, 0f, 1f), Math.Clamp(c.b + d, 0f, 1f), 1f);

    // A repeatable value in [0, 1) per texel.
    private static float Noise(int x, int y, int seed)
    {
        // Relies on unchecked arithmetic: with seeds 37 and 53 the seed product exceeds the int
        // range and wraps, as the later multiplication may. In a checked context this would throw.
        uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(seed * 83492791);
        // The shifts mix high bits into the low ones, which matters because only the low 16 bits
        // are returned.
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        // The largest result is 65535 / 65536, so 1 is never reached.
        return (h & 0xffff) / 65536f;
    }

    /// <summary>
    /// Writes at most three decimals and drops trailing zeros: 0.388 stays "0.388", 1 becomes "1",
    /// and 0.0004 would become "0". The invariant culture keeps the decimal point, since a comma
    /// would break the JSON.
    /// </summary>
    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Inserts data as it stands, so it must already be valid JSON; type is not escaped either.
    /// </summary>
    private static string DataAsset(string type, string data) => "{\"type\": \"" + type + "\", \"data\": " + data + "}\n";

    /// <summary>
    /// Builds the JSON by joining strings without escaping, so names must not contain quotes or
    /// backslashes. Texture references point to td_tex_p, which Layout lists as a dependency of
    /// td_mat_p.
    /// </summary>
    private static string Material(string shader, Color colour, params (string Property, string Texture)[] textures)
    {
        var sb = new StringBuilder();
        sb.Append("{\"shader\": \"").Append(shader).Append("\", \"colors\": {\"_Color\": {\"r\": ").Append(F(colour.r))
          .Append(", \"g\": ").Append(F(colour.g)).Append(", \"b\": ").Append(F(colour.b)).Append(", \"a\": ").Append(F(colour.a)).Append("}}");
        if (textures.Length > 0)
        {
            sb.Append(", \"textures\": {")
              .Append(string.Join(", ", textures.Select(t => "\"" + t.Property + "\": {\"$asset\": \"" + t.Texture + "\", \"$bundle\": \"td_tex_p\"}")))
              .Append('}');
        }
        return sb.Append("}\n").ToString();
    }

    // A decoration or tower model: the mesh on a child (the decoration's own object stays bare), an
    // optional spawn area child, and for tower bases a box for rays.
    private static string Model(string name, string mesh, string material, float scale = 1f, (float X, float Z)? area = null, bool box = false)
    {
        // Mesh and material are both looked up in td_mat_p, so any bundle that holds such a model
        // needs that dependency in Layout.
        var sb = new StringBuilder();
        sb.Append("{\"name\": \"").Append(name).Append("\", \"active\": false, \"children\": [\n");
        // The scale is set on the "body" child alone; the "area" and "hit" children are its
        // siblings and keep their own size.
        sb.Append("  {\"name\": \"body\", \"scale\": {\"x\": ").Append(F(scale)).Append(", \"y\": ").Append(F(scale)).Append(", \"z\": ").Append(F(scale)).Append("}, \"components\": [")
          .Append("{\"type\": \"MeshFilter\", \"fields\": {\"sharedMesh\": {\"$asset\": \"").Append(mesh).Append("\", \"$bundle\": \"td_mat_p\"}}}, ")
          .Append("{\"type\": \"MeshRenderer\", \"fields\": {\"sharedMaterials\": [{\"$asset\": \"").Append(material).Append("\", \"$bundle\": \"td_mat_p\"}]}}]}");
        // Each optional child brings its own leading comma, so the array stays valid with neither,
        // one or both of them.
        if (area is { } a)
        {
            sb.Append(",\n  {\"name\": \"area\", \"components\": [{\"type\": \"TDMapArea\", \"fields\": {\"_x\": ").Append(F(a.X)).Append(", \"_z\": ").Append(F(a.Z)).Append("}}]}");
        }
        if (box)
        {
            // The 0.9 scale in x and z equals the width of the td_base slab, which runs from -0.45
            // to 0.45.
            sb.Append(",\n  {\"name\": \"hit\", \"position\": {\"x\": 0, \"y\": 0.1, \"z\": 0}, \"scale\": {\"x\": 0.9, \"y\": 0.2, \"z\": 0.9}, \"components\": [{\"type\": \"BoxCollider\"}]}");
        }
        return sb.Append("\n]}\n").ToString();
    }

    /// <summary>
    /// Expects the first bound on each axis to be the smaller one; swapping a pair on one axis
    /// would turn the faces inside out. Corners 0 to 3 go round the bottom and corner i + 4 lies
    /// directly above corner i.
    /// </summary>
    private static (Vector3[] V, int[] T) Box(float x0, float y0, float z0, float x1, float y1, float z1)
    {
        Vector3[] c =
        [
            new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1),
            new(x0, y1, z0), new(x1, y1, z0), new(x1, y1, z1), new(x0, y1, z1),
        ];
        // Clockwise seen from outside (the engine's front faces).
        int[] t =
        [
            4, 7, 6, 4, 6, 5, // top
            0, 1, 2, 0, 2, 3, // bottom
            0, 4, 5, 0, 5, 1, // -z
            2, 6, 7, 2, 7, 3, // +z
            3, 7, 4, 3, 4, 0, // -x
            1, 5, 6, 1, 6, 2, // +x
        ];
        return (c, t);
    }

    // A four-sided spike of half width h from height y0 to y1.
    private static (Vector3[] V, int[] T) Pyramid(float h, float y0, float y1)
    {
        Vector3[] c = [new(-h, y0, -h), new(h, y0, -h), new(h, y0, h), new(-h, y0, h), new(0f, y1, 0f)];
        // Corner 4 is the tip. The first four triangles are the sides, the last two close the
        // base, and the winding is the same as in Box.
        int[] t = [0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0, 0, 1, 2, 0, 2, 3];
        return (c, t);
    }

    /// <summary>
    /// Joins the parts into a single submesh, so a model made here takes one material however many
    /// parts it has.
    /// </summary>
    private static MeshContent Solid(params (Vector3[] V, int[] T)[] parts)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        foreach (var (pv, pt) in parts)
        {
            // Has to be read before the part's vertices are added, as it is the offset for that
            // part's indices. In the gun, the second box starts at vertex 8, so its first triangle
            // 4, 7, 6 becomes 12, 15, 14.
            int b = v.Count;
            v.AddRange(pv);
            t.AddRange(pt.Select(i => i + b));
        }
        return Content([.. v], [.. t]);
    }

    // A flat strip a little above the ground over every road cell, with texture coordinates in cells.
    private static MeshContent Road(int w, int h, Func<int, int, bool> road)
    {
        var v = new List<Vector3>();
        var uv = new List<float>();
        var t = new List<int>();
        // These bounds also end the road: IsForkRoad accepts any x from 9 up in row 4, and w = 12
        // stops it at column 11.
        for (int x = 0; x < w; x++)
        {
            for (int z = 0; z < h; z++)
            {
                if (!road(x, z))
                {
                    continue;
                }
                // Each cell gets four vertices of its own, because the coordinates restart at 0 in
                // every cell and neighbours could not share them. The test road has 14 cells,
                // hence 56 vertices and 28 triangles.
                int b = v.Count;
                v.AddRange([new Vector3(x, 0.01f, z), new Vector3(x + 1, 0.01f, z), new Vector3(x, 0.01f, z + 1), new Vector3(x + 1, 0.01f, z + 1)]);
                // Listed in the same corner order as the vertices above: (x, z), (x + 1, z), (x, z
                // + 1), (x + 1, z + 1).
                uv.AddRange([0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f]);
                // Clockwise seen from above, so the strip faces up.
                t.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
            }
        }
        var m = Content([.. v], [.. t]);
        // Must come after Content, which fills channel 0 with the texture's centre; this replaces
        // it with the coordinates per cell, two numbers per vertex.
        m.SetUv(0, [.. uv], 2);
        return m;
    }

    // One frame of the monster's walk: a low body that bobs and six legs that swing, so frames differ.
    private static MeshContent Beetle(int k)
    {
        // The cast avoids integer division, which would give 0 for every frame. Frame 12 would
        // equal frame 0, so the twelve frames loop without a repeated pose.
        float phase = k / (float)WalkFrames * MathF.Tau;
        // Twice the phase, so the body rises and sinks two times per walk cycle, by up to 0.04.
        float bob = 0.04f * MathF.Sin(2f * phase);
        // Body and head move with the bob, while the legs below keep their heights from 0 to 0.16.
        // Every frame consists of eight boxes in the same order, so all have 64 vertices and the
        // same triangles.
        var parts = new List<(Vector3[], int[])> { Box(-0.22f, 0.12f + bob, -0.3f, 0.22f, 0.32f + bob, 0.3f), Box(-0.14f, 0.14f + bob, 0.3f, 0.14f, 0.28f + bob, 0.42f) };
        for (int i = 0; i < 3; i++)
        {
            // An offset of 2.1 radians is about a third of a turn, which keeps the three pairs of
            // legs out of step.
            float swing = 0.12f * MathF.Sin(phase + i * 2.1f);
            float z = -0.2f + i * 0.2f;
            parts.Add(Box(-0.38f, 0f, z + swing - 0.03f, -0.22f, 0.16f, z + swing + 0.03f));
            // The right leg swings against the left: in frame 3 the first pair has swing 0.12,
            // putting the left leg at z = -0.08 and the right one at -0.32.
            parts.Add(Box(0.22f, 0f, z - swing - 0.03f, 0.38f, 0.16f, z - swing + 0.03f));
        }
        return Solid([.. parts]);
    }

    /// <summary>
    /// Last step of Solid and Road alike: one submesh, default texture coordinates and bounds.
    /// </summary>
    private static MeshContent Content(Vector3[] v, int[] t)
    {
        var m = new MeshContent { Positions = v };
        m.SubMeshes.Add(t);
        // One coordinate for every vertex: a plain colour from the middle of the texture.
        m.SetUv(0, [.. Enumerable.Repeat(0.5f, v.Length * 2)], 2);
        // Runs after the positions are set, since the bounds are worked out from them.
        m.RecalculateBounds();
        return m;
    }
}
