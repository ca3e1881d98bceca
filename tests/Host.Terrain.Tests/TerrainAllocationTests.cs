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
        var pan = Pan(diagonal: false);
        var manager = pan.Manager;
        // Cell names are a development aid and allocate per new cell; release builds leave them out.
        TerrainAutoGrid.NameObjects = false;
        try
        {
            for (int i = 0; i < 600; i++)
            {
                pan.Frame();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                pan.Frame();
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
