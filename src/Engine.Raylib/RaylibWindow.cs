using Engine.Diagnostics;
using Engine.Platform;
using Engine.Rendering;
using Raylib_cs;
using Shader = Engine.Rendering.Shader;
using Color = Engine.Color;

namespace Engine.Raylib;

/// <summary>
/// The game window: opens raylib's window and GL context, installs the OpenGL device and the built-in
/// shaders, and drives the engine's frame loop (one <see cref="EngineLoop.Tick"/> per displayed frame).
/// Can save the finished frame as a PNG. One window per process; its thread is the main thread.
/// </summary>
public sealed unsafe class RaylibWindow : IDisposable
{
    /// <summary>Longest frame step handed to the engine, in seconds (after a stall the game slows instead of jumping).</summary>
    public const float MaxFrameTime = 0.1f;

    private static bool open;
    /// <summary>Name of the pass that captures the frame after everything has drawn.</summary>
    public const string ScreenshotPass = "Screenshot";

    private string? screenshotPath;
    private bool disposed;

    private readonly RaylibInput input = new();
    private readonly WindowStateReporter windowState = new();

    private RaylibWindow(RaylibGraphicsDevice device, int targetFrameRate)
    {
        Device = device;
        var refresh = Raylib_cs.Raylib.GetMonitorRefreshRate(Raylib_cs.Raylib.GetCurrentMonitor());
        Pacer = new FramePacer(SystemFrameClock.Instance, targetFrameRate, refresh > 0 ? refresh : 0);
    }

    /// <summary>Paces <see cref="RunFrame()"/> to its target frame rate (vsync where the display holds it, else sleep and spin).</summary>
    public FramePacer Pacer { get; }

    /// <summary>The OpenGL device, also <see cref="Graphics.Device"/> while the window is open.</summary>
    public RaylibGraphicsDevice Device { get; }

    /// <summary>Pixels of the last captured frame, rows from the top, RGBA8 (see <see cref="CaptureNextFrame"/>).</summary>
    public Color32[]? LastCapture { get; private set; }

    public int Width => Screen.Width;

    public int Height => Screen.Height;

    /// <summary>True once the user closed the window or the engine asked to quit.</summary>
    public bool ShouldClose => Raylib_cs.Raylib.WindowShouldClose() || EngineLoop.QuitRequested;

    /// <summary>
    /// Opens the window, makes the GL device current, registers the built-in shaders and sets the
    /// engine loop's rendering step (<see cref="Graphics.Install"/>): hooks that chain onto that step,
    /// such as the UI's, are installed after this. False with a reason when no display can be opened
    /// or the GL context fails; nothing is left open then. <paramref name="targetFrameRate"/> paces
    /// <see cref="RunFrame()"/>; 0 runs flat out and asks for no vsync.
    /// </summary>
    public static bool TryOpen(int width, int height, string title, out RaylibWindow? window, out string reason, int targetFrameRate = FramePacer.DefaultTargetFrameRate)
    {
        window = null;
        if (open)
        {
            reason = "a window is already open";
            return false;
        }
        if (!DisplayProbe.TryOpen(out reason))
        {
            return false;
        }
        WindowLock.Acquire();
        // GL binds its context to this thread: it becomes the engine's main thread.
        MainThread.Claim();
        var device = new RaylibGraphicsDevice();
        RaylibLog.Install(device);
        if (targetFrameRate > 0)
        {
            Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        }
        Raylib_cs.Raylib.InitWindow(width, height, title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            reason = "raylib could not create the window or its OpenGL context";
            RaylibLog.Detach();
            WindowLock.Release();
            return false;
        }
        Gl.Load();
        open = true;
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        Graphics.Device = device;
        Clipboard.Backend = new RaylibClipboard();
        BuiltinShaders.RegisterAll();
        Graphics.Install();
        window = new RaylibWindow(device, targetFrameRate);
        reason = "";
        return true;
    }

    /// <summary>Saves the next frame to <paramref name="pngPath"/> (null: only keep it in <see cref="LastCapture"/>).</summary>
    public void CaptureNextFrame(string? pngPath)
    {
        screenshotPath = pngPath;
        ScreenshotWritten = false;
        RenderPasses.Add(ScreenshotPass, RenderPasses.Screenshot, CaptureOnce);
    }

    /// <summary>True once the PNG asked for by the last <see cref="CaptureNextFrame"/> was written.</summary>
    public bool ScreenshotWritten { get; private set; }

    /// <summary>Runs frames until the window closes or the engine quits.</summary>
    public void Run()
    {
        while (!ShouldClose)
        {
            RunFrame();
        }
    }

    /// <summary>
    /// One displayed frame when it is due (see <see cref="Pacer"/>), stepped by the real time since the
    /// last one started (at most <see cref="MaxFrameTime"/>).
    /// </summary>
    public void RunFrame()
    {
        RunFrame(Math.Min((float)Pacer.WaitForNextFrame(), MaxFrameTime));
    }

    /// <summary>One displayed frame: engine update and rendering of <paramref name="deltaTime"/> seconds, then present.</summary>
    public void RunFrame(float deltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Raylib_cs.Raylib.BeginDrawing();
        Screen.SetSize(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        Engine.Input.Input.Source ??= input;
        windowState.Observe(Raylib_cs.Raylib.IsWindowFocused(), Raylib_cs.Raylib.IsWindowMinimized());
        if (Raylib_cs.Raylib.IsFileDropped())
        {
            foreach (var path in Raylib_cs.Raylib.GetDroppedFiles())
            {
                FileDrops.Report(path);
            }
        }
        EngineLoop.Tick(deltaTime);
        Device.RestoreScreen();
        Raylib_cs.Raylib.EndDrawing();
    }

    private void CaptureOnce()
    {
        RenderPasses.Remove(ScreenshotPass);
        Device.RestoreScreen();
        Capture();
    }

    private void Capture()
    {
        // Read the back buffer before it is presented; after the swap its contents are undefined.
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var count = image.Width * image.Height;
            var pixels = new Color32[count];
            new ReadOnlySpan<Color32>(image.Data, count).CopyTo(pixels);
            LastCapture = pixels;
            if (screenshotPath != null)
            {
                ScreenshotWritten = WriteScreenshot(image, screenshotPath);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static bool WriteScreenshot(Raylib_cs.Image image, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                Directory.CreateDirectory(dir);
                LogSink.Write(LogLevel.Info, $"Created folder {dir} for the screenshot.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogSink.Write(LogLevel.Error, $"Could not write screenshot {path}: {e.Message}");
            return false;
        }
        // raylib picks the format by extension and answers true for some it does not write.
        if (!Raylib_cs.Raylib.ExportImage(image, path) || !File.Exists(path))
        {
            LogSink.Write(LogLevel.Error, $"Could not write screenshot {path}.");
            return false;
        }
        return true;
    }

    /// <summary>Closes the window; the engine falls back to a null device.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        RenderPasses.Clear();
        // Shaders keep their definitions; their programs belonged to this context and are made again
        // on the next device.
        Graphics.Reset(new NullGraphicsDevice());
        Clipboard.Backend = null;
        Raylib_cs.Raylib.CloseWindow();
        RaylibLog.Detach();
        WindowLock.Release();
        open = false;
    }
}
