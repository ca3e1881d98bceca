/*
 * Measures three separate costs of the fog overlay: recomputing the grid, uploading a texture and
 * asking whether points are visible. Setup builds one FOWSystem with the chosen number of fixed
 * revealers and updates it once, so the queries have a computed grid to read. The upload uses its
 * own texture and pixel array, independent of the fog's state.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Host.Overlays.Fog;

namespace Bench.Overlays;

/// <summary>
/// The fog grid at 512²: one worker update with 0, 16 and 128 revealers (run on the calling thread here),
/// the main-thread upload of the 1 MiB buffer on the null device, and 10,000 visibility queries.
/// </summary>
[MemoryDiagnoser]
public class FogBench
{
    /// <summary>
    /// A revealer that never moves or expires, so each update sees the same input.
    /// </summary>
    private sealed class Point(Vector3 at, float radius) : IFOWRevealer
    {
        public bool IsValid() => true;

        public Vector3 GetPosition() => at;

        public float GetRadius() => radius;

        public void Update(int step)
        {
        }

        public void Release()
        {
        }
    }

    private FOWSystem fog = null!;
    private Texture2D texture = null!;
    private readonly Color32[] pixels = new Color32[512 * 512];

    [Params(0, 16, 128)]
    public int Revealers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        Graphics.Device = new NullGraphicsDevice();
        var go = new GameObject("Fog");
        go.SetActive(false);
        fog = go.AddComponent<FOWSystem>();
        // Switched off while the object is still inactive, so the setting is in place before
        // activation.
        fog.enableSystem = false;
        go.SetActive(true);
        var random = new Random(3);
        for (int i = 0; i < Revealers; i++)
        {
            FOWSystem.AddRevealer(new Point(new Vector3(random.Next(-240, 240), 0f, random.Next(-240, 240)), random.Next(5, 30)));
        }
        fog.UpdateBuffer();
        texture = new Texture2D(512, 512, TextureFormat.RGBA32, false);
    }

    [GlobalCleanup]
    public void Cleanup() => fog.DestroySelf();

    [Benchmark]
    public void WorkerUpdate() => fog.UpdateBuffer();

    [Benchmark]
    public void UploadOneMiB()
    {
        texture.SetPixels32(pixels);
        texture.Apply(false);
    }

    [Benchmark]
    public int IsVisible10000()
    {
        int n = 0;
        for (int i = 0; i < 10_000; i++)
        {
            // Sweeps x from -250 to 249 and z from -125 to 124, one z step per 40 queries; i =
            // 1,000 asks about (-250, -100).
            n += fog.IsVisible(new Vector3(i % 500 - 250, 0f, i / 40 - 125)) ? 1 : 0;
        }
        return n;
    }
}
