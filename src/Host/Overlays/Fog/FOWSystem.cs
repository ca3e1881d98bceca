using System.Diagnostics;
using Engine;
using Engine.Rendering;
using Host.Core.Logging;

namespace Host.Overlays.Fog;

/// <summary>
/// The fog-of-war grid: every 0.3 s a worker rebuilds visibility from the revealers, blurs it, adds it into
/// the explored record and packs it into a pixel buffer (red/green the previous state, blue/alpha the new);
/// the main thread uploads it and the fog shader fades between the two by <see cref="blendFactor"/>.
/// One instance. The hand-over is <see cref="state"/>, read and written with acquire/release.
/// </summary>
public sealed class FOWSystem : Behaviour
{
    /// <summary>Hand-over states between the main thread and the worker.</summary>
    public enum State
    {
        Blending = 0,
        NeedUpdate = 1,
        UpdateTexture = 2,
    }

    private static FOWSystem? instance;
    private static readonly List<IFOWRevealer> revealers = [];
    private static readonly List<IFOWRevealer> addedRevealers = [];
    private static readonly List<IFOWRevealer> removedRevealers = [];

    private Vector3 origin;
    private Color32[]? textureBuffer;
    private Color32[]? visibilityBuffer;
    private Color32[]? blurBuffer;
    private Texture2D? fogTexture;
    private float nextUpdate;
    private int stateWord;
    private Thread? worker;
    private volatile bool workerRunning;
    private readonly object wakeLock = new();
    // One grid update at a time: the worker's, or RenderImmediately's on the main thread.
    private readonly Lock updateLock = new();
    private int pixelCount;
    // The size in force since the last start; a script writing textureSize changes the next start only.
    private int activeSize;
    private float activeTexPerWorld = 1f;

    /// <summary>
    /// Blur passes one update makes at most: an update holds the grid's lock, which the main thread
    /// takes too (<see cref="RenderImmediately"/>, <see cref="Dispose"/>), so a huge count from a script
    /// would stop the frame.
    /// </summary>
    public const int MaxBlurIterations = 32;

    public float worldSize = 512f;
    public int textureSize = 512;
    public float updateFrequency = 0.3f;
    public float textureBlendTime = 0.5f;
    public int blurIterations = 2;
    public float radiusOffset;
    public bool enableSystem = true;
    public bool enableRender = true;
    public bool enableFog = true;
    public bool enableDebug;
    public Color unexploredColor = new(0f, 0f, 0f, 250f / 255f);
    public Color exploredColor = new(0f, 0f, 0f, 50f / 255f);

    /// <summary>0 right after an upload, rising to 1 over <see cref="textureBlendTime"/>.</summary>
    public float blendFactor;

    /// <summary>Seconds the last worker update took.</summary>
    public float elapsed;

    /// <summary>The one grid: the stored instance, any in the scene, or a new "FOWSystem" object (under "Boot" when it exists).</summary>
    public static FOWSystem Instance
    {
        get
        {
            if (IsAlive(instance))
            {
                return instance!;
            }
            foreach (var root in SceneManager.RootObjects)
            {
                var found = root.GetComponentInChildren<FOWSystem>(true);
                if (found != null && IsAlive(found))
                {
                    instance = found;
                    return found;
                }
            }
            var go = new GameObject("FOWSystem");
            var boot = GameObject.Find("Boot");
            if (boot != null)
            {
                go.Transform.SetParent(boot.Transform, false);
            }
            return go.AddComponent<FOWSystem>();
        }
    }

    /// <summary>True while a grid exists (started, not disposed).</summary>
    public static bool Exists => IsAlive(instance);

    /// <summary>The fog texture (made at the first upload).</summary>
    public Texture2D? texture => fogTexture;

    /// <summary>The hand-over state.</summary>
    public State state
    {
        get => (State)Volatile.Read(ref stateWord);
        private set => Volatile.Write(ref stateWord, (int)value);
    }

    /// <summary>Revealers the worker currently reveals (tests).</summary>
    internal static int RevealerCount => revealers.Count;

    protected override void Awake()
    {
        if (!IsAlive(instance))
        {
            instance = this;
        }
        DontDestroyOnLoad(GameObject);
        Init();
    }

    private void Init()
    {
        Transform.LocalPosition = Vector3.zero;
        activeSize = Math.Clamp(textureSize, 1, 4096);
        float size = worldSize > 0f ? worldSize : 512f;
        activeTexPerWorld = activeSize / size;
        var p = Transform.Position;
        origin = new Vector3(p.x - size / 2f, p.y, p.z - size / 2f);
        pixelCount = activeSize * activeSize;
        textureBuffer = new Color32[pixelCount];
        visibilityBuffer = new Color32[pixelCount];
        blurBuffer = new Color32[pixelCount];
        lock (addedRevealers)
        {
            addedRevealers.Clear();
        }
        lock (removedRevealers)
        {
            removedRevealers.Clear();
        }
        revealers.Clear();
        state = State.Blending;
        Interlocked.MemoryBarrier();
        workerRunning = true;
        worker = new Thread(ThreadUpdate) { IsBackground = true, Name = "Fog of war" };
        worker.Start();
    }

    /// <summary>Does nothing (the grid starts when it is created).</summary>
    public void Startup()
    {
    }

    /// <summary>Queues a revealer for the worker; null is ignored. Any thread.</summary>
    public static void AddRevealer(IFOWRevealer? revealer)
    {
        if (revealer == null)
        {
            return;
        }
        lock (addedRevealers)
        {
            addedRevealers.Add(revealer);
        }
    }

    /// <summary>Queues a revealer's removal; null is ignored. Any thread.</summary>
    public static void RemoveRevealer(IFOWRevealer? revealer)
    {
        if (revealer == null)
        {
            return;
        }
        lock (removedRevealers)
        {
            removedRevealers.Add(revealer);
        }
    }

    private bool Texel(Vector3 p, out int index)
    {
        index = 0;
        if (activeSize == 0)
        {
            return false;
        }
        int x = Math.Clamp(Nearest((p.x - origin.x) * activeTexPerWorld), 0, activeSize - 1);
        int z = Math.Clamp(Nearest((p.z - origin.z) * activeTexPerWorld), 0, activeSize - 1);
        index = x + z * activeSize;
        return true;
    }

    /// <summary>True when the point's texel is visible now.</summary>
    public bool IsVisible(Vector3 point)
    {
        var tb = textureBuffer;
        var vb = visibilityBuffer;
        if (tb == null || vb == null || !Texel(point, out var i))
        {
            return false;
        }
        return tb[i].r > 64 || vb[i].r != 0;
    }

    /// <summary>True when the point's texel was ever explored.</summary>
    public bool IsExplored(Vector3 point)
    {
        var tb = textureBuffer;
        return tb != null && Texel(point, out var i) && tb[i].g != 0;
    }

    /// <summary>Computes one update now and shows it without fading.</summary>
    public void RenderImmediately()
    {
        if (textureBuffer == null)
        {
            return;
        }
        UpdateBuffer();
        state = State.UpdateTexture;
        UpdateTexture();
        blendFactor = 1f;
    }

    /// <summary>Stops the worker, drops the buffers and destroys the texture.</summary>
    public void Dispose()
    {
        Interlocked.MemoryBarrier();
        workerRunning = false;
        Wake();
        if (worker != null && worker != Thread.CurrentThread)
        {
            worker.Join(2000);
        }
        worker = null;
        lock (updateLock)
        {
            textureBuffer = null;
            visibilityBuffer = null;
            blurBuffer = null;
        }
        activeSize = 0;
        if (fogTexture != null)
        {
            Destroy(fogTexture);
            fogTexture = null;
        }
    }

    /// <summary>Dispose, forget the instance and destroy the scene object.</summary>
    public void DestroySelf()
    {
        Dispose();
        if (instance == this)
        {
            instance = null;
        }
        Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (workerRunning)
        {
            Dispose();
        }
        if (instance == this)
        {
            instance = null;
        }
        base.OnDestroy();
    }

    protected override void Update()
    {
        if (!enableSystem || textureBuffer == null)
        {
            return;
        }
        blendFactor = textureBlendTime > 0f ? Math.Clamp(blendFactor + Time.deltaTime / textureBlendTime, 0f, 1f) : 1f;
        switch (state)
        {
            case State.UpdateTexture:
                UpdateTexture();
                break;
            case State.Blending when Time.time >= nextUpdate:
                state = State.NeedUpdate;
                nextUpdate = Time.time + updateFrequency;
                Wake();
                break;
        }
    }

    private void ThreadUpdate()
    {
        var watch = new Stopwatch();
        while (workerRunning)
        {
            if (state == State.NeedUpdate)
            {
                watch.Restart();
                UpdateBuffer();
                elapsed = watch.ElapsedMilliseconds * 0.001f;
                state = State.UpdateTexture;
            }
            lock (wakeLock)
            {
                if (state != State.NeedUpdate && workerRunning)
                {
                    Monitor.Wait(wakeLock, 50);
                }
            }
        }
    }

    private void Wake()
    {
        lock (wakeLock)
        {
            Monitor.PulseAll(wakeLock);
        }
    }

    /// <summary>One grid update (worker, or the main thread in <see cref="RenderImmediately"/>).</summary>
    internal void UpdateBuffer()
    {
        lock (updateLock)
        {
            try
            {
                UpdateBufferLocked();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Logger.LogError("Fog update failed: " + ex.Message);
            }
        }
    }

    private void UpdateBufferLocked()
    {
        var tb = textureBuffer;
        var vb = visibilityBuffer;
        if (tb == null || vb == null || blurBuffer == null)
        {
            return;
        }
        if (addedRevealers.Count > 0)
        {
            lock (addedRevealers)
            {
                while (addedRevealers.Count > 0)
                {
                    revealers.Add(addedRevealers[^1]);
                    addedRevealers.RemoveAt(addedRevealers.Count - 1);
                }
            }
        }
        if (removedRevealers.Count > 0)
        {
            lock (removedRevealers)
            {
                while (removedRevealers.Count > 0)
                {
                    revealers.Remove(removedRevealers[^1]);
                    removedRevealers.RemoveAt(removedRevealers.Count - 1);
                }
            }
        }
        float t = textureBlendTime > 0f ? Math.Clamp(blendFactor + elapsed / textureBlendTime, 0f, 1f) : 1f;
        for (int i = 0; i < pixelCount; i++)
        {
            var a = tb[i];
            var b = vb[i];
            tb[i] = new Color32(Lerp(a.r, b.r, t), Lerp(a.g, b.g, t), Lerp(a.b, b.b, t), Lerp(a.a, b.a, t));
            vb[i].r = 0;
        }
        foreach (var r in revealers)
        {
            if (r.IsValid())
            {
                RevealUsingRadius(r, vb);
            }
        }
        int passes = Math.Min(blurIterations, MaxBlurIterations);
        for (int i = 0; i < passes; i++)
        {
            BlurVisibility();
        }
        vb = visibilityBuffer!;
        for (int i = 0; i < pixelCount; i++)
        {
            if (vb[i].g < vb[i].r)
            {
                vb[i].g = vb[i].r;
            }
            tb[i].b = vb[i].r;
            tb[i].a = vb[i].g;
        }
    }

    private static byte Lerp(byte a, byte b, float t) => (byte)(a + (b - a) * t);

    private static int Nearest(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), -1e9f, 1e9f) : 0;

    private void RevealUsingRadius(IFOWRevealer revealer, Color32[] vb)
    {
        var pos = revealer.GetPosition();
        float px = (pos.x - origin.x) * activeTexPerWorld, pz = (pos.z - origin.z) * activeTexPerWorld;
        float r = revealer.GetRadius() * activeTexPerWorld - radiusOffset;
        if (!float.IsFinite(px) || !float.IsFinite(pz) || !(r > 0f))
        {
            return;
        }
        int size = activeSize;
        int z0 = Math.Max(0, Nearest(pz - r)), z1 = Math.Min(size, Nearest(pz + r));
        int x0 = Math.Max(0, Nearest(px - r)), x1 = Math.Min(size, Nearest(px + r));
        int cx = Math.Clamp(Nearest(px), 0, size - 1), cz = Math.Clamp(Nearest(pz), 0, size - 1);
        long r2 = Nearest(r * r);
        for (int z = z0; z < z1; z++)
        {
            long dz = z - cz;
            for (int x = x0; x < x1; x++)
            {
                long dx = x - cx;
                if (dx * dx + dz * dz < r2)
                {
                    vb[x + z * size].r = 255;
                }
            }
        }
    }

    private void BlurVisibility()
    {
        var src = visibilityBuffer!;
        var dst = blurBuffer!;
        int size = activeSize;
        for (int z = 0; z < size; z++)
        {
            int zm = Math.Max(0, z - 1) * size, zc = z * size, zp = Math.Min(size - 1, z + 1) * size;
            for (int x = 0; x < size; x++)
            {
                int xm = Math.Max(0, x - 1), xp = Math.Min(size - 1, x + 1);
                int sum = src[zm + xm].r + src[zm + x].r + src[zm + xp].r
                    + src[zc + xm].r + src[zc + x].r + src[zc + xp].r
                    + src[zp + xm].r + src[zp + x].r + src[zp + xp].r;
                dst[zc + x].r = (byte)(sum / 9);
                // The explored channel travels with the swap, whatever the number of passes.
                dst[zc + x].g = src[zc + x].g;
            }
        }
        visibilityBuffer = dst;
        blurBuffer = src;
    }

    private void UpdateTexture()
    {
        if (!enableRender || textureBuffer == null)
        {
            return;
        }
        if (fogTexture == null)
        {
            fogTexture = new Texture2D(activeSize, activeSize, TextureFormat.RGBA32, false)
            {
                Name = "Fog of war",
                WrapMode = TextureWrapMode.Clamp,
                FilterMode = FilterMode.Bilinear,
            };
            fogTexture.SetPixels32(textureBuffer);
            fogTexture.Apply(false);
        }
        else if (state == State.UpdateTexture)
        {
            fogTexture.SetPixels32(textureBuffer);
            fogTexture.Apply(false);
            // Without a blend time the new state shows at once, so the factor stays 1.
            blendFactor = textureBlendTime > 0f ? 0f : 1f;
        }
        else
        {
            return;
        }
        state = State.Blending;
    }

    /// <summary>The texel buffer the shader reads (tests).</summary>
    internal Color32[]? TextureBuffer => textureBuffer;

    /// <summary>World position of texel (0, 0).</summary>
    public Vector3 Origin => origin;
}
