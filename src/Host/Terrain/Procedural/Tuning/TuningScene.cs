using Engine;
using Engine.Rendering;

namespace Host.Terrain.Procedural.Tuning;

/// <summary>The tuning tool's scene: a camera over the map, the previewer and the drag surface.</summary>
public static class TuningScene
{
    /// <summary>Builds the scene; the previewer makes its preview terrain at the first frame.</summary>
    public static (KdTerrainPreviewer previewer, KdTerrainPreviewUI ui, Camera camera) Create(KdTerrainLayerInfo[] layers, int mapSize = 1200)
    {
        var camObject = new GameObject("Camera") { Tag = "MainCamera" };
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 400f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.1f, 0.1f, 0.12f, 1f);
        // Beside the black centre, so the first view shows the other layers.
        cam.Transform.Position = new Vector3(mapSize * 0.5f - 80f, 14f, mapSize * 0.5f - 40f);
        cam.Transform.Rotation = Quaternion.Euler(55f, 0f, 0f);
        var root = new GameObject("Previewer");
        var previewer = root.AddComponent<KdTerrainPreviewer>();
        previewer.ConfigWidth = mapSize;
        previewer.ConfigHeight = mapSize;
        previewer.MatLayer = layers;
        var ui = root.AddComponent<KdTerrainPreviewUI>();
        return (previewer, ui, cam);
    }

    /// <summary>Four layers of plain colours on the "Terrain/KdLayer" shader: grass, sand, rock, and the black centre.</summary>
    public static KdTerrainLayerInfo[] DefaultLayers() =>
    [
        Layer(0f, 0.4f, 70, 150, 60),
        Layer(40f, 0.5f, 215, 195, 120),
        Layer(90f, 0.55f, 130, 120, 110),
        Layer(30f, 0.4f, 30, 30, 36),
    ];

    private static KdTerrainLayerInfo Layer(float scale, float range, byte r, byte g, byte b)
    {
        var rgba = new byte[16];
        for (int i = 0; i < 4; i++)
        {
            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = 255;
        }
        var tex = new Texture2D(1, 1) { Name = $"layer {r},{g},{b}", FilterMode = FilterMode.Point };
        tex.LoadImage(PngEncoder.Encode(2, 2, rgba));
        return new KdTerrainLayerInfo
        {
            NoiseScale = scale,
            NoiseRange = range,
            MarginSize = 0.1f,
            Mat = new Material(Shader.Find("Terrain/KdLayer")) { MainTexture = tex },
        };
    }
}
