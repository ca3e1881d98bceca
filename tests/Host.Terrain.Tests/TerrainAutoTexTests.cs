/*
 * Checks that a tile number picks the right cell of the texture atlas, by reading the quad's
 * texture coordinates after SetAtlasUV.
 */
using Engine;

namespace Host.Terrain.Tests;

public class TerrainAutoTexTests : TerrainFixture
{
    [Fact]
    public void ATileMapsToItsAtlasCellInEitherHalf()
    {
        var tex = new GameObject("tex").AddComponent<TerrainAutoTex>();
        // Collects the distinct lower edges; both 0.125 and 0.625 must turn up within twenty
        // draws.
        var seen = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            tex.SetAtlasUV(6);
            var uv = tex.QuadMesh!.Uv;
            Assert.Equal((0.125f, 0.25f), (uv[0].x, uv[1].x));
            Assert.Equal(uv[0].y + 0.125f, uv[2].y, 5);
            Assert.Contains(uv[0].y, new[] { 0.125f, 0.625f });
            seen.Add(uv[0].y);
        }
        Assert.Equal(2, seen.Count);
        tex.SetAtlasUV(15);
        Assert.InRange(tex.QuadMesh!.Uv[0].x, 0.375f, 0.875f); // a random tile 15..30: columns 3..7
    }
}
