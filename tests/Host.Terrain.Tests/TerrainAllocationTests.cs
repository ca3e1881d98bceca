using ContentBuilder.Terrain;
using Engine;
using Engine.Rendering;

namespace Host.Terrain.Tests;

// The pan is a per-frame path: once pools and maps are warm, moving the window allocates nothing.
public class TerrainAllocationTests : TerrainFixture
{
    [Fact]
    public void PanningTheWindowAllocatesNothingOnceWarm()
    {
        Graphics.Reset(new NullGraphicsDevice());
        Graphics.Install();
        var generated = new WorldMapGenerator(200, 200, 5).Generate();
        MainGrid(200, 200, (x, z) => generated.Cells[z, x]);
        var (terrain, manager) = Window();
        // The two-second trims of the parked pools are not per-frame work: off, so the pools settle.
        ListRecycler.Instance.Enabled = false;
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 15f;
        camera.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        terrain.mapCamera = camera;
        manager.InitMap(200, 0, 0, 0, 30, 0.5f);
        float x = 30f;
        float step = 1f;
        void Frame()
        {
            if (x >= 170f || x < 30f)
            {
                step = -step;
            }
            x += step;
            camera.Transform.Position = new Vector3(x, 50f, 100f);
            terrain.MoveTo(x, 100f);
            EngineLoop.Tick(1f / 60f);
        }
        camera.Transform.Position = new Vector3(x, 50f, 100f);
        terrain.SetScale(1f, x, 100f);
        // Cell names are a development aid and allocate per new cell; release builds leave them out.
        TerrainAutoGrid.NameObjects = false;
        try
        {
            for (int i = 0; i < 600; i++)
            {
                Frame();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                Frame();
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.NotEmpty(manager.autoGrids);
        }
        finally
        {
            TerrainAutoGrid.NameObjects = true;
        }
    }
}
