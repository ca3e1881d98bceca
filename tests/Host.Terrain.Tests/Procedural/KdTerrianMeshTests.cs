/*
 * Checks the layered ground mesh: which layers are active, the weight of each at a point, and how
 * materials and quads are reused. Build makes a terrain and mesh from a list of layers, and each
 * test then moves the view. After Terrian.MoveTo a tick is run before the mesh is read, while a
 * direct call to the mesh's own MoveTo takes effect at once. The constructor resets the EngineLoop
 * that the tests share.
 */
using Engine;
using Engine.Rendering;
using Host.Terrain.Procedural;

namespace Host.Terrain.Tests.Procedural;

public class KdTerrianMeshTests
{
    public KdTerrianMeshTests() => EngineLoop.Reset();

    private static (Terrian terrain, KdTerrianMesh mesh) Build(params KdTerrainLayerInfo[] layers)
    {
        var (terrain, mesh) = TerrainFixture.Layered(layers);
        // The layers are attached before Initiate, and the view is left for each test to place.
        terrain.Initiate(2, 200, 200, 6, 10, 1f, 2, 21, 21, 2, 0.2f, 0.5f);
        return (terrain, mesh);
    }

    /// <summary>
    /// A noise scale of 0 leaves layer 0 covering everything but turns a later layer off, which is
    /// how the tests make gaps in the list.
    /// </summary>
    private static KdTerrainLayerInfo Layer(float scale, float range = 0.4f, float margin = 0.1f) =>
        new() { NoiseScale = scale, NoiseRange = range, MarginSize = margin, Mat = new Material(Shader.Find("Unlit/Texture")) };

    [Fact]
    public void EachActiveLayerGetsAMaterialCopyWithItsOwnMaskAndQueue()
    {
        // Six layers; only 0, 2 and 5 (the last, following the black centre) show near the centre.
        var (terrain, mesh) = Build(Layer(0f), Layer(0f), Layer(40f, 0f, 0.1f), Layer(0f), Layer(0f), Layer(8f));
        terrain.MoveTo(100f, 100f);
        EngineLoop.Tick(1f / 60f);
        Assert.Equal([0, 2, 5], mesh.ActiveLayers);
        var mats = mesh.GetComponent<MeshRenderer>()!.SharedMaterials;
        Assert.Equal(3, mats.Length);
        // Queues follow the position among the active layers, not the layer number, so layer 5
        // gets 1993 as the third one drawn.
        int[] queues = [1991, 1992, 1993];
        // Each mask has a single 1 at its layer number, with layers 0 to 3 in LayerMask0 and 4 to
        // 7 in LayerMask1. Layer 5 is therefore the second component of LayerMask1.
        Vector4[] mask0 = [new(1, 0, 0, 0), new(0, 0, 1, 0), Vector4.zero];
        Vector4[] mask1 = [Vector4.zero, Vector4.zero, new(0, 1, 0, 0)];
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(queues[i], mats[i]!.RenderQueue);
            Assert.Equal(mask0[i], mats[i]!.GetVector("LayerMask0"));
            Assert.Equal(mask1[i], mats[i]!.GetVector("LayerMask1"));
        }
    }

    [Fact]
    public void LayerWeightsFollowTheirRules()
    {
        var (terrain, mesh) = Build(Layer(0f), Layer(0f), Layer(8f));
        // Layer 0 without a mask covers everything; a disabled layer is 0; layers past the list are 0.
        Assert.Equal(1f, mesh.LayerWeight(0, 3f, 7f));
        Assert.Equal(0f, mesh.LayerWeight(1, 3f, 7f));
        Assert.Equal(0f, mesh.LayerWeight(8, 3f, 7f));
        // The last layer follows the black centre: full inside, 0 far out.
        Assert.Equal(1f, mesh.LayerWeight(2, 100f, 100f));
        Assert.Equal(0f, mesh.LayerWeight(2, 10f, 10f));
        // The x component is layer 4, past the end of this three-layer list.
        Assert.Equal(0f, mesh.LayerWeights4To7(100f, 100f).x);
        Assert.NotNull(terrain);
    }

    /// <summary>
    /// Layer n sets bit n, so 0, 2 and 5 give 1 + 4 + 32 = 37. The last two sets have the same
    /// length but must not share a key, and the empty set must differ from layer 0 alone.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0)]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 2, 5 }, 0b100101)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, 0b11111)]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, 0b111110)]
    public void MaterialSetKeyIsTheLayerMask(int[] layers, int key) => Assert.Equal(key, KdTerrianMesh.LayerSetKey(layers));

    [Fact]
    public void OnlyLayerZeroNeverDrawsWithTheEmptySetsMaterials()
    {
        var (terrain, mesh) = Build(Layer(0f), Layer(0f), Layer(8f));
        // Far from the centre only layer 0 shows; a view with nothing visible has the empty set.
        terrain.MoveTo(30f, 30f);
        EngineLoop.Tick(1f / 60f);
        Assert.Equal([0], mesh.ActiveLayers);
        Assert.Single(mesh.GetComponent<MeshRenderer>()!.SharedMaterials);
        // Emptying the rows in place and calling the mesh directly gives it an empty view; going
        // through the terrain would let it fill the rows again.
        Array.Clear(terrain.visibleRows);
        mesh.MoveTo(terrain.OriginCol, terrain.OriginRow);
        Assert.Empty(mesh.GetComponent<MeshRenderer>()!.SharedMaterials);
        terrain.MoveTo(31f, 30f);
        EngineLoop.Tick(1f / 60f);
        Assert.Single(mesh.GetComponent<MeshRenderer>()!.SharedMaterials);
        // One set is for layer 0 and one is empty; coming back to layer 0 found the first again
        // and added no third.
        Assert.Equal(2, mesh.MaterialSetCount);
    }

    [Fact]
    public void PanningReusesQuadsAndZoomTurnsReuseOffOnce()
    {
        var (terrain, mesh) = Build(Layer(0f), Layer(6f, 0.5f));
        terrain.MoveTo(60f, 60f);
        EngineLoop.Tick(1f / 60f);
        terrain.MoveTo(60.5f, 60f);
        EngineLoop.Tick(1f / 60f);
        Assert.True(mesh.ReusedPrevious);
        // Changing the scale means the quads of the previous view no longer fit, so the next
        // rebuild must start afresh.
        terrain.SetScale(2f, 60.5f, 60f);
        EngineLoop.Tick(1f / 60f);
        Assert.False(mesh.ReusedPrevious);
    }
}
