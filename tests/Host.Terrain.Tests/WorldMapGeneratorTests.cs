/*
 * Scans the generated world map once and checks the packed cell words against one another and
 * against the sample decorations. For each of the 1200 by 1200 cells it records the kind, follows
 * a slope to the neighbour it climbs towards, and expands a decoration root over its footprint.
 * After the scan, the collected kinds and root ids are compared with the full expected sets, so a
 * missing kind fails as surely as an unexpected one.
 */
using ContentBuilder.Terrain;

namespace Host.Terrain.Tests;

/// <summary>The generated sample world map holds every cell kind the tile map draws, in consistent words.</summary>
public class WorldMapGeneratorTests : TerrainFixture
{
    [Fact]
    public void TheSampleWorldMapHoldsEveryCellKindAndEveryDecorationKind()
    {
        var cells = WorldMapGenerator.World().Cells;
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        var roots = new Dictionary<uint, int>();
        for (int z = 0; z < 1200; z++)
        {
            for (int x = 0; x < 1200; x++)
            {
                uint w = cells[z, x];
                var type = TerrainMapData.GetTerrainType(w);
                // Low cells and slopes carry their subtype in the name, so each subtype counts as
                // a kind. The hollow test is a guard: ground without hollow bits falls through to
                // the default and is recorded as "eGround".
                kinds.Add(type switch
                {
                    TerrainType.eLow => "low " + TerrainMapData.GetLowType(w),
                    TerrainType.eSlope => "slope " + TerrainMapData.GetSlopeDir(w),
                    TerrainType.eGround when TerrainMapData.BlockHollowBits.Get(w) != 0 => "hollow",
                    _ => type.ToString(),
                });
                if (type == TerrainType.eSlope)
                {
                    // Rising the way of its direction, the gentle half leads onto the steep half and the steep half onto the plateau.
                    uint dir = TerrainMapData.GetSlopeDir(w);
                    // Directions 0 to 3 step to z+1, x-1, z-1 and x+1. With direction 1, a gentle
                    // cell at x=10 needs a steep one at x=9, whose own visit then needs high
                    // ground at x=8.
                    var (dx, dz) = dir switch { 0 => (0, 1), 1 => (-1, 0), 2 => (0, -1), _ => (1, 0) };
                    uint next = cells[z + dz, x + dx];
                    if (TerrainMapData.GetAutoData(w) == 3)
                    {
                        Assert.Equal((TerrainType.eSlope, 12u, dir), (TerrainMapData.GetTerrainType(next), TerrainMapData.GetAutoData(next), TerrainMapData.GetSlopeDir(next)));
                    }
                    else
                    {
                        Assert.Equal((12u, TerrainType.eHigh), (TerrainMapData.GetAutoData(w), TerrainMapData.GetTerrainType(next)));
                    }
                }
                // A root holds the id where covered cells hold their offsets back to it.
                if (TerrainMapData.GetDecorateState(w) == DecorateState.eRoot && TerrainMapData.HasDecorate(w))
                {
                    uint id = TerrainMapData.GetDecorateID(w);
                    roots[id] = roots.GetValueOrDefault(id) + 1;
                    // Single throws when no decoration has this id and also when two share it, so
                    // ids must be unique.
                    var deco = TerrainSampleContent.Decorations.Single(d => TerrainSampleContent.IdOf(d) == id);
                    var (sx, sz) = TerrainDecoInfo.Footprint(deco.Model);
                    var block = deco.Type switch
                    {
                        DecorateType.eBlock => BlockType.eBlock,
                        DecorateType.eRoad => BlockType.eRoad,
                        DecorateType.eDecoFree => BlockType.eEmpty,
                        _ => BlockType.eDeco,
                    };
                    // The decoration lies in its theme's region, and each of its cells points back to its root.
                    Assert.Equal((uint)deco.Theme, TerrainMapData.ThemeBits.Get(w));
                    // The root is the footprint's lowest corner. With a 2 by 1 footprint rooted at
                    // x=5, z=7, cell (6,7) must hold offset (1,0); the root itself, where i+j is
                    // 0, has no offset to check.
                    for (int j = 0; j < sz; j++)
                    {
                        for (int i = 0; i < sx; i++)
                        {
                            uint c = cells[z + j, x + i];
                            Assert.Equal((TerrainType.eGround, block, deco.Type), (TerrainMapData.GetTerrainType(c), TerrainMapData.GetBlockType(c), TerrainMapData.GetDecorateType(c)));
                            if (i + j > 0)
                            {
                                Assert.Equal((DecorateState.eOffset, (uint)i, (uint)j), (TerrainMapData.GetDecorateState(c), TerrainMapData.DecoOffsetXBits.Get(c), TerrainMapData.DecoOffsetZBits.Get(c)));
                            }
                        }
                    }
                }
            }
        }
        Assert.Equal(
            ["eGround", "eHigh", "hollow", "low eNone", "low eWater", "slope 0", "slope 1", "slope 2", "slope 3"],
            kinds.Order(StringComparer.Ordinal));
        // Dictionary keys come in no promised order, so both sides are sorted before comparing.
        Assert.Equal(TerrainSampleContent.Decorations.Select(TerrainSampleContent.IdOf).Order(), roots.Keys.Order());
    }
}
