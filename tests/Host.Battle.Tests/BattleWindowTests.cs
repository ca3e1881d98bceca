using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Host.Script;

namespace Host.Battle.Tests;

/// <summary>The sample map "td_test" loaded by a script in a real window (software GL under Xvfb), checked by pixels.</summary>
public sealed class BattleWindowTests : BattleFixture
{
    private const int Width = 400;
    private const int Height = 300;

    // The map's script: loads a map, switches themes, puts the towers on their places and the grid on.
    private const string MapScript = """
        return {
          Load = function(self, name)
            return self.behaviour:LoadMapData(name)
          end,
          Theme = function(self, n)
            TDResManager.Instance:SwitchTheme(n)
          end,
          Towers = function(self)
            local places = self.behaviour:GetTowerTransforms()
            local names = { "TD_Gun.prefab", "TD_Rocket.prefab", "TD_Gun.prefab" }
            for i = 0, places.Count - 1 do
              local p = places[i].Position
              local tower = Lua.CreateGoFromRes(names[i + 1])
              tower:SetActive(true)
              Lua.SetGameObjectPosition(tower, p.x, p.y, p.z)
            end
            return places.Count
          end,
          Grid = function(self)
            self.behaviour.terrain:ActiveGrids()
          end,
          Spawn = function(self)
            local agent = TDMonsterSpawner.Spawn(1.5, 540, 0.25, 1, 1)
            local figure = TDMonsterSpawner.AddPlayer(agent.Transform, "TD_Beetle.prefab", 1.2)
            figure:SetLoop(true)
            figure:Play("walk", true)
            agent:StartMove()
            return agent.LeftDistance
          end,
        }
        """;

    [WindowFact]
    public void TheSampleMapShowsItsThemesTowersGridAndPathLine()
    {
        Assert.True(RaylibWindow.TryOpen(Width, Height, "battle test", out var window, out var reason), reason);
        using (window)
        using (var bundles = new BattleBundles())
        using (new Host.Terrain.Tests.ScriptScope(("battle/map", MapScript)))
        {
            var (manager, terrain, camera) = SampleScene(bundles);
            var table = manager.LuaTable!;
            Assert.Equal(true, table.CallMethod("Load", "td_test"));
            Assert.Equal(new Vector3(5f, 20f, 4f), camera.Transform.Position);
            window!.RunFrame(1f / 60f);
            var theme1 = Capture(window, "battle-theme1.png");

            table.CallMethod("Theme", 2);
            var theme2 = Capture(window, "battle-theme2.png");

            Assert.Equal(3L, table.CallMethod("Towers"));
            table.CallMethod("Grid");
            for (int i = 0; i < 30; i++)
            {
                window.RunFrame(1f / 60f);
            }
            Assert.Equal(TDGridMesh.Status.Showing, terrain.gridMesh!.CurrentStatus);
            var towers = Capture(window, "battle-towers-grid.png");

            // Themes: grass green, then pale snow; the road brown, then grey.
            var grass1 = Sample(theme1, camera, 3.5f, 1.5f);
            var grass2 = Sample(theme2, camera, 3.5f, 1.5f);
            Assert.True(grass1.g > grass1.r + 40 && grass1.g > grass1.b + 40, $"theme 1 grass {grass1}");
            Assert.True(grass2.b > 170 && grass2.r > 150, $"theme 2 snow {grass2}");
            var road1 = Sample(theme1, camera, 4.5f, 6.5f);
            var road2 = Sample(theme2, camera, 4.5f, 6.3f);
            Assert.True(road1.r > road1.b + 40, $"theme 1 road {road1}");
            Assert.True(Math.Abs(road2.r - road2.b) < 25 && road2.r < 150, $"theme 2 road {road2}");
            // The margin is ground as well, beyond the map's edge.
            var margin = Sample(theme2, camera, -2f, 4f);
            Assert.True(Near(margin, Sample(theme2, camera, 3.5f, 1.5f), 40), $"margin {margin}");

            // Towers: the gun (blue) and the rocket (red) stand on the first two places.
            var gun = Sample(towers, camera, 2.5f, 4.5f);
            var rocket = Sample(towers, camera, 5.5f, 4.5f);
            Assert.True(gun.b > gun.r + 80, $"gun {gun}");
            Assert.True(rocket.r > rocket.b + 80, $"rocket {rocket}");

            // The grid: greener over a map cell than without it, and none over the margin.
            var cellWith = Sample(towers, camera, 3.2f, 2.2f);
            var cellWithout = Sample(theme2, camera, 3.2f, 2.2f);
            Assert.True(cellWith.g > cellWithout.g + 8 || cellWith.r < cellWithout.r - 8, $"grid over a cell: {cellWith} vs {cellWithout}");
            Assert.True(Near(Sample(towers, camera, -2f, 4f), margin, 6), "no grid over the margin");

            // The path line runs along the road: its yellow shows on the straight stretch.
            Assert.Equal(28, manager.pathList[0].lineRender!.PositionCount);
            Assert.True(CountNear(towers, camera, 4.5f, 6.5f, 6, c => c.r > 200 && c.g > 170 && c.b < 120) > 0, "path line on the road");

            // Monsters: one every half second for 3 s, walking the road towards the exit with their walk playing.
            // Spawn points and walk phases are drawn at random: a fixed seed keeps the run repeatable.
            Engine.RandomSource.InitState(20261230);
            for (int frame = 0; frame < 180; frame++)
            {
                if (frame % 30 == 0)
                {
                    Assert.Equal((double)TDMonsterMoveAgent.InitialLeftDistance, table.CallMethod("Spawn"));
                }
                window.RunFrame(1f / 60f);
            }
            var agents = TDMonsterSpawner.LiveAgents;
            Assert.Equal(6, agents.Count);
            var monsters = Capture(window, "battle-monsters.png");
            var frames = agents.Select(a => a.GetComponentInChildren<Host.Render.Animation.MeshFramePlayer>()!.LastFrame).ToArray();
            // A little more than one frame of the twelve-a-second walk: every monster shows another
            // frame, whatever its random start (two 60 Hz frames crossed a frame only now and then).
            for (var i = 0; i < 6; i++)
            {
                window.RunFrame(1f / 60f);
            }
            var later = agents.Select(a => a.GetComponentInChildren<Host.Render.Animation.MeshFramePlayer>()!.LastFrame).ToArray();
            Assert.All(frames.Zip(later), f => Assert.NotEqual(f.First, f.Second));
            // Strung along the road: every monster on a road cell, spread over it, the first well on its way.
            Assert.All(agents, a => Assert.True(ContentBuilder.Battle.BattleSampleFiles.IsTestRoad((int)MathF.Floor(a.X), (int)MathF.Floor(a.Z)), $"monster off the road at {a.X}, {a.Z}"));
            Assert.True(agents[0].MovedDistance > 3.5f && agents[0].LeftDistance < 9f, $"first monster walked {agents[0].MovedDistance}, {agents[0].LeftDistance} left");
            Assert.True(agents.Select(a => (int)MathF.Floor(a.X)).Distinct().Count() >= 4, "monsters spread along the road");
            static bool Orange(Color32 c) => c.r > 200 && c.g > 90 && c.g < 190 && c.b < 60;
            Assert.All(agents, a => Assert.True(CountNear(monsters, camera, a.X, a.Z, 4, Orange) > 4, $"no monster drawn at {a.X}, {a.Z}"));
            Assert.Equal(0, CountNear(monsters, camera, 3.5f, 1.5f, 10, Orange));
            Assert.Empty(Errors);
        }
    }

    /// <summary>The sample battle template "TDBattle.prefab" with a camera looking straight down and the map's script on the manager.</summary>
    internal static (TDTerrainManager Manager, TDTerrain Terrain, Camera Camera) SampleScene(BattleBundles bundles)
    {
        var camGo = new GameObject("Battle camera");
        var camera = camGo.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6.5f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.25f, 0f, 0.25f, 1f);
        camGo.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        camGo.Transform.Position = new Vector3(0f, 20f, 0f);
        // The map ticker runs the monsters' ticks only while there is a main camera.
        camGo.Tag = "MainCamera";

        var template = Assert.IsType<GameObject>(bundles.GetAsset("TDBattle.prefab"));
        var battle = EngineObject.Instantiate(template);
        var manager = battle.GetComponentInChildren<TDTerrainManager>(true)!;
        manager.lua = "battle/map";
        manager.cameraTransform = camGo.Transform;
        battle.SetActive(true);
        var terrain = manager.terrain!;
        Assert.Same(manager, terrain.manager);
        Assert.NotNull(TDResManager.Instance);
        Assert.NotNull(TDCacheManager.Instance);
        return (manager, terrain, camera);
    }

    internal static Color32[] Capture(RaylibWindow window, string file)
    {
        window.CaptureNextFrame(System.IO.Path.Combine(AppContext.BaseDirectory, file));
        window.RunFrame(1f / 60f);
        return window.LastCapture!;
    }

    internal static Color32 Sample(Color32[] pixels, Camera camera, float x, float z)
    {
        var s = camera.WorldToScreenPoint(new Vector3(x, 0f, z));
        int px = (int)s.x;
        int row = Height - 1 - (int)s.y;
        Assert.InRange(px, 0, Width - 1);
        Assert.InRange(row, 0, Height - 1);
        return pixels[row * Width + px];
    }

    /// <summary>Pixels within <paramref name="radius"/> pixels of the point that pass the test.</summary>
    internal static int CountNear(Color32[] pixels, Camera camera, float x, float z, int radius, Func<Color32, bool> test)
    {
        var s = camera.WorldToScreenPoint(new Vector3(x, 0f, z));
        int n = 0;
        for (int dy = -radius; dy <= radius; dy++)
        {
            for (int dx = -radius; dx <= radius; dx++)
            {
                int px = (int)s.x + dx, row = Height - 1 - (int)s.y + dy;
                if (px >= 0 && px < Width && row >= 0 && row < Height && test(pixels[row * Width + px]))
                {
                    n++;
                }
            }
        }
        return n;
    }

    internal static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;
}
