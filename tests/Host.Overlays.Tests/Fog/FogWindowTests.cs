using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.Rendering;
using Host.Overlays.Fog;

namespace Host.Overlays.Tests.Fog;

/// <summary>The fog over a white ground in a real window: two clear discs, soft edges, a grey explored trail.</summary>
public sealed class FogWindowTests : IDisposable
{
    private const int Size = 320;

    public void Dispose()
    {
        FOWManager.Instance.DestroySelf();
        EngineLoop.Reset();
    }

    [WindowFact]
    public void TwoClearDiscsSoftEdgesAndAnExploredTrail()
    {
        EngineLoop.Reset();
        Assert.True(RaylibWindow.TryOpen(Size, Size, "fog of war", out var window, out var reason), reason);
        using (window)
        {
            Shader.Register(RenderingAssets.ParseShader(File.ReadAllBytes(SampleData.Path("shaders", "fog_of_war.shader")), "fog"));
            var fogMaterial = new Material(Shader.Find("Custom/FogOfWar"));
            Resources.RegisterBuiltin("FOWRender", () => FogTemplate(fogMaterial));

            var cam = new GameObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 40f;
            cam.Transform.Position = new Vector3(0f, 50f, 0f);
            cam.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.BackgroundColor = Color.white;

            var m = FOWManager.Instance;
            // The grid is centred on its object, at the world origin.
            m.Initiate(new Vector3(0f, 0.1f, 0f));
            var fog = FOWSystem.Instance;
            m.AddPositionRevealer(new Vector3(-20f, 0f, 10f), 10f, 1000);
            m.AddPositionRevealer(new Vector3(20f, 0f, 10f), 8f, 1000);
            // A march that passed: revealed on its way, now gone, so its track stays explored.
            var march = new GameObject("March");
            m.AddGameObjectRevealer(march, 4);
            for (int x = -30; x <= 30; x += 2)
            {
                march.Transform.Position = new Vector3(x, 0f, -20f);
                m.Update(1);
                fog.UpdateBuffer();
            }
            EngineObject.DestroyImmediate(march);
            m.Update(1);
            fog.RenderImmediately();
            fog.RenderImmediately();
            window!.RunFrame(1f / 60f);
            window.CaptureNextFrame(Path.Combine(AppContext.BaseDirectory, "fog-of-war.png"));
            window.RunFrame(1f / 60f);
            var shot = window.LastCapture!;

            var a = Sample(shot, cam, -20f, 10f);
            var b = Sample(shot, cam, 20f, 10f);
            Assert.True(a.r > 240 && b.r > 240, $"disc centres clear: {a}, {b}");
            var far = Sample(shot, cam, -30f, 30f);
            Assert.True(far.r < 20, $"unexplored: {far}");
            var trail = Sample(shot, cam, 0f, -20f);
            Assert.InRange(trail.r, 170, 230);
            // The edge falls off over a few texels: some value strictly between fog and clear near the rim.
            int soft = 0;
            for (float d = 6f; d <= 14f; d += 0.5f)
            {
                var c = Sample(shot, cam, -20f + d, 10f);
                soft += c.r is > 30 and < 220 ? 1 : 0;
            }
            Assert.True(soft >= 2, $"soft edge samples: {soft}");
        }
    }

    private static GameObject FogTemplate(Material material)
    {
        // A 50 × 50 quad in its xy plane: the map fog object's scale of 10.24 makes it cover 512 units.
        var go = new GameObject("FOWRender");
        go.SetActive(false);
        var mesh = new Mesh { Name = "fog quad" };
        mesh.SetVertices([new(-25f, -25f, 0f), new(25f, -25f, 0f), new(-25f, 25f, 0f), new(25f, 25f, 0f)]);
        mesh.SetUVs(0, new Vector2[] { new(1f, 0f), new(0f, 0f), new(1f, 1f), new(0f, 1f) });
        mesh.SetTriangles([0, 2, 1, 1, 2, 3], 0);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
        return go;
    }

    private static Color32 Sample(Color32[] pixels, Camera cam, float x, float z)
    {
        var s = cam.WorldToScreenPoint(new Vector3(x, 0f, z));
        int px = (int)s.x, row = Size - 1 - (int)s.y;
        Assert.InRange(px, 0, Size - 1);
        Assert.InRange(row, 0, Size - 1);
        return pixels[row * Size + px];
    }
}
