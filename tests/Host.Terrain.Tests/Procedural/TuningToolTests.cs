/*
 * Checks the terrain tuning tool: how a map is cut into chunks, what the bake writes to disk, and
 * how dragging moves the camera and the preview mesh. Each scene comes from TuningScene.Create,
 * and the preview needs engine frames before its state can be read. The last test opens a real
 * window and compares captured pixels before and after a drag.
 */
using Engine;
using Engine.Bundles;
using Engine.Raylib;
using Engine.Rendering;
using Host.Terrain.Procedural.Tuning;

namespace Host.Terrain.Tests.Procedural;

public class TuningToolTests
{
    public TuningToolTests() => EngineLoop.Reset();

    /// <summary>
    /// Full chunks come first and the remainder last: 1200 = 4 × 254 + 184. An exact multiple such
    /// as 508 adds no empty chunk, and zero gives none. A full chunk has 255 × 255 = 65,025
    /// vertices, within reach of 16-bit indices.
    /// </summary>
    [Theory]
    [InlineData(1200, new[] { 254, 254, 254, 254, 184 })]
    [InlineData(254, new[] { 254 })]
    [InlineData(508, new[] { 254, 254 })]
    [InlineData(10, new[] { 10 })]
    [InlineData(0, new int[0])]
    public void ChunksAreAtMost254Quads(int total, int[] spans) => Assert.Equal(spans, KdTerrainPreviewer.ChunkSpans(total));

    [Fact]
    public void BakeWritesEveryChunkAsAMeshFile()
    {
        // A map of 300 splits into 254 + 46 on each axis, which makes four chunks.
        var (previewer, _, _) = TuningScene.Create(TuningScene.DefaultLayers(), mapSize: 300);
        var folder = Path.Combine(Path.GetTempPath(), "bake-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(4, TerrainTuner.Program.Bake(previewer, folder));
            // Files are named by the quad offset of their chunk, so 254_254 is the small corner
            // one.
            var corner = MeshPayload.Decode(File.ReadAllBytes(Path.Combine(folder, "sub_mesh_254_254.mesh")));
            // 46 × 46 quads: 47² vertices, two triangles each, weights in channels 1 and 2.
            Assert.Equal(47 * 47, corner.Positions.Length);
            Assert.Equal(46 * 46 * 6, corner.SubMeshes[0].Length);
            Assert.Equal(4, corner.UvDimensions[1]);
            Assert.Equal(4, corner.UvDimensions[2]);
            Assert.Equal(4, previewer.Transform.ChildCount);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void DraggingPansTheCameraAndThePreviewFollows()
    {
        var (_, ui, cam) = TuningScene.Create(TuningScene.DefaultLayers());
        EngineLoop.Tick(1f / 60f);
        EngineLoop.Tick(1f / 60f);
        var preview = UnityLikeFind();
        // Read only after two frames, once the preview has built, so the later difference comes
        // from the drag.
        var before = preview.Origin;
        Assert.True(preview.Mesh!.BuiltVertexCount > 0);
        var start = cam.Transform.Position;
        ui.OnDrag(new Vector2(-1000f, 0f));
        // The camera moves against the drag at 0.01 units per pixel: -1000 gives +10.
        Assert.Equal(start.x + 10f, cam.Transform.Position.x, 3);
        EngineLoop.Tick(1f / 60f);
        EngineLoop.Tick(1f / 60f);
        Assert.NotEqual(before, preview.Origin);
        Assert.All(preview.Mesh.BuiltVertices(), v => Assert.Equal(0f, v.y));
    }

    /// <summary>
    /// Looks the preview up by its object name; if the name or component is missing, the test fails
    /// with a null reference.
    /// </summary>
    private static KdPreviewTerrain UnityLikeFind() => GameObject.Find("terrain")!.GetComponent<KdPreviewTerrain>()!;

    [WindowFact]
    public void ToolOpensPansByDragAndShowsTheLayers()
    {
        EngineLoop.Reset();
        Assert.True(RaylibWindow.TryOpen(320, 240, "tuning tool", out var window, out var reason), reason);
        using (window)
        {
            SampleData.RegisterShadersMatching("terrain_kd_*.shader");
            var (_, ui, _) = TuningScene.Create(TuningScene.DefaultLayers());
            for (int i = 0; i < 3; i++)
            {
                window!.RunFrame(1f / 60f);
            }
            // The capture is requested first and taken by the next frame, so LastCapture is read
            // only after RunFrame.
            window!.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "tuning-tool.png"));
            window.RunFrame(1f / 60f);
            var first = window.LastCapture!;
            // Ground fills the lower half: not the background colour.
            var ground = first[200 * 320 + 160];
            Assert.False(ground.r < 40 && ground.g < 40 && ground.b < 45, $"ground: {ground}");
            ui.OnDrag(new Vector2(-2500f, -1500f));
            for (int i = 0; i < 3; i++)
            {
                window.RunFrame(1f / 60f);
            }
            window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "tuning-tool-panned.png"));
            window.RunFrame(1f / 60f);
            var panned = window.LastCapture!;
            int changed = 0;
            // Samples every seventh pixel and counts it once if red and green together differ by
            // more than 30.
            for (int i = 0; i < first.Length; i += 7)
            {
                changed += Math.Abs(first[i].r - panned[i].r) + Math.Abs(first[i].g - panned[i].g) > 30 ? 1 : 0;
            }
            // More than a tenth of the samples must differ: at 320 × 240 that is over 1,097 of
            // about 10,970, so a few stray pixels cannot pass for a pan.
            Assert.True(changed > first.Length / 7 / 10, $"the view changed in {changed} samples");
        }
    }
}
