using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Raylib;
using Engine.UI;
using Host.Boot;
using Host.Boot.Launch;
using Host.Core.Logging;

namespace Game;

/// <summary>
/// Opens the window, runs the frame loop and starts the launch scene. Without real service
/// addresses it first builds the sample content and starts the local services on loopback.
/// Exit codes: 0 done, 1 content or services failed or the screenshot not written, 2 bad
/// arguments, 3 no window, 4 the storage folder cannot be written.
/// </summary>
public static class Program
{
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    /// <summary>Setting that turns the local services off ("0") and leaves the stored service settings in force.</summary>
    public const string LocalServicesKey = "cfg.LocalServices";

    /// <summary>Setting with the frames per second the loop holds (default 60; 0 runs flat out), a number or text.</summary>
    public const string TargetFrameRateKey = "cfg.TargetFrameRate";

    private static bool drawingSetUp;

    public static int Main(string[] args)
    {
        GameOptions options;
        try
        {
            options = GameOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(GameOptions.Usage);
            return 0;
        }
        using var console = LogSink.Listen(static e => Console.Out.WriteLine(e.Level == LogLevel.Info ? e.Message : e.Level + ": " + e.Message));
        Logger.Log("Game host starting");
        var external = options.SsoHosts != null || LocalServicesOff(Settings.Store);
        var output = options.ContentOut ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), Application.ProductFolder, "content-build");
        // The local services start on a worker while the window opens: the web server's first start takes a moment.
        var early = external ? null : EmbeddedServices.StartEarly(EmbeddedContent.ServedFolderIn(output), Path.Combine(output, "sign-on-accounts.txt"));
        // The window first: without a display nothing else is worth starting.
        if (!RaylibWindow.TryOpen(WindowWidth, WindowHeight, "Game Host", out var window, out var reason, TargetFrameRate(Settings.Store)))
        {
            Console.Error.WriteLine("No window: " + reason);
            Release(early);
            return 3;
        }
        EmbeddedServices? services = null;
        using (window)
        {
            // Sound where the machine has a card; silent (one log line) where it has none.
            using var audio = RaylibAudioDevice.Install();
            // Nothing works without the storage folder (downloads, manifests, settings, ids):
            // say so on screen instead of a black window.
            var storage = Application.StorageFolder;
            if (!StorageCheck.CanWrite(storage, out var why))
            {
                Logger.LogError("The storage folder cannot be written: " + storage + " (" + why + ")");
                SetUpDrawing();
                StorageCheck.Show(storage);
                RunFrames(window!, options);
                Release(early);
                return 4;
            }
            try
            {
                if (options.SsoHosts != null)
                {
                    Settings.SetString(BootSettings.SsoHostsKey, options.SsoHosts);
                }
                if (options.Package != null)
                {
                    Application.SetPackageFolder(options.Package);
                }
                if (early != null)
                {
                    services = StartLocal(window!, options, output, early);
                    if (services == null)
                    {
                        return 1;
                    }
                }
                if (!Run(window!, options))
                {
                    return 1;
                }
            }
            finally
            {
                services?.Dispose();
            }
        }
        Logger.Log("Game host stopped");
        return 0;
    }

    /// <summary>True when the settings turn the local services off: "cfg.LocalServices" is 0, as a number or as text.</summary>
    public static bool LocalServicesOff(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.GetString(LocalServicesKey, "1").Trim() == "0"
            || settings.GetInt(LocalServicesKey, 1) == 0
            || settings.GetFloat(LocalServicesKey, 1f) == 0f;
    }

    /// <summary>The target frame rate from the settings: a whole number from 0 (flat out) up; anything else gives the default.</summary>
    public static int TargetFrameRate(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var n = settings.GetInt(TargetFrameRateKey, int.MinValue);
        if (n == int.MinValue && int.TryParse(settings.GetString(TargetFrameRateKey, "").Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
        {
            n = parsed;
        }
        if (n == int.MinValue)
        {
            return FramePacer.DefaultTargetFrameRate;
        }
        if (n < 0)
        {
            Logger.LogWarning(TargetFrameRateKey + " " + n + " is no frame rate; " + FramePacer.DefaultTargetFrameRate + " is used");
            return FramePacer.DefaultTargetFrameRate;
        }
        return n;
    }

    // Waits for the services started early and gives up on them when anything else fails.
    private static void Release(Task<EmbeddedServices>? early)
    {
        try
        {
            early?.GetAwaiter().GetResult().Dispose();
        }
        catch (System.Net.Sockets.SocketException)
        {
            // They never started; nothing to stop.
        }
    }

    private static EmbeddedServices? StartLocal(RaylibWindow window, GameOptions options, string output, Task<EmbeddedServices> early)
    {
        var samples = options.Samples ?? EmbeddedContent.FindSamples(AppContext.BaseDirectory) ?? EmbeddedContent.FindSamples(Environment.CurrentDirectory);
        if (samples == null)
        {
            Console.Error.WriteLine("No sample content found (a \"samples\" folder with bundles.json); give --samples <folder>.");
            Release(early);
            return null;
        }
        try
        {
            var watch = Stopwatch.StartNew();
            var content = BuildContent(window, samples, output);
            Logger.Log("Sample content ready in " + watch.ElapsedMilliseconds + " ms");
            watch.Restart();
            var services = early.GetAwaiter().GetResult();
            Logger.Log("Local services ready after a further " + watch.ElapsedMilliseconds + " ms");
            services.Serve(content);
            // Where the scripts start travels the way a sign-on service's extra data does.
            services.SignOn.Options.ExtraData = options.ScriptStart;
            services.PointSettings();
            // Only now: the platform folder comes from the addresses' state, which reads the settings once.
            content.Publish(BaseDefine.PLATFROM_FOLDER);
            Application.SetPackageFolder(content.PackageFolder);
            Logger.Log("Local services: sign-on " + services.SignOn.Host + ", content " + string.Join(";", services.Content.BaseUrls) + ", game " + services.Game.Address);
            return services;
        }
        catch (Exception e) when (e is ContentBuilder.ContentBuildException or IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException or FormatException)
        {
            Console.Error.WriteLine("Local services not started: " + e.Message);
            if (e is not System.Net.Sockets.SocketException)
            {
                Release(early);
            }
            return null;
        }
    }

    // The build runs on a worker while the window shows how far it is; a first build takes seconds.
    private static EmbeddedContent BuildContent(RaylibWindow window, string samples, string output)
    {
        SetUpDrawing();
        string? latest = null;
        EmbeddedContent? content = null;
        Exception? failure = null;
        var done = 0;
        WorkerPool.Run(() =>
        {
            try
            {
                content = EmbeddedContent.Ensure(samples, output, line =>
                {
                    Logger.Log(line);
                    Volatile.Write(ref latest, line);
                });
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                Volatile.Write(ref done, 1);
            }
        });
        using (var screen = new BuildScreen())
        {
            while (Volatile.Read(ref done) == 0)
            {
                screen.Show(Volatile.Read(ref latest));
                window.RunFrame();
            }
        }
        if (failure != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
        }
        return content!;
    }

    private static void SetUpDrawing()
    {
        if (drawingSetUp)
        {
            return;
        }
        drawingSetUp = true;
        var font = Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf");
        if (File.Exists(font))
        {
            var bytes = File.ReadAllBytes(font);
            Resources.RegisterBuiltin(Resources.BuiltinFontName, () => new Font("Arial", bytes));
        }
        // Symbols the built-in font lacks come from the fallbacks: Arabic presentation forms and
        // ligatures first, then Chinese, Japanese and Korean.
        var fallbacks = new List<byte[]>();
        foreach (var name in (string[])["NotoSansArabic-Regular.ttf", "DroidSansFallbackFull.ttf"])
        {
            var path = Path.Combine(AppContext.BaseDirectory, "fonts", name);
            if (File.Exists(path))
            {
                fallbacks.Add(File.ReadAllBytes(path));
            }
        }
        UIRenderer.Install(new RaylibGlyphRasterizer(), [.. fallbacks]);
    }

    // False when the screenshot asked for could not be written.
    private static bool Run(RaylibWindow window, GameOptions options)
    {
        SetUpDrawing();
        HostWiring.Install();
        // The crash-consistency test counts (and stops at) the file steps from here on.
        FileSteps.Arm();
        Logger.Log("Launch scene started");
        new GameObject("Initial").AddComponent<Initial>();
        return RunFrames(window, options);
    }

    // Frames until the window closes, the game quits or the time is up; then the screenshot.
    // False when the screenshot asked for could not be written.
    private static bool RunFrames(RaylibWindow window, GameOptions options)
    {
        var clock = Stopwatch.StartNew();
        while (!window.ShouldClose && !Application.IsQuitRequested)
        {
            if (options.QuitAfter is { } limit && clock.Elapsed.TotalSeconds >= limit)
            {
                break;
            }
            window.RunFrame();
        }
        var pacer = window.Pacer;
        Logger.Log(string.Create(CultureInfo.InvariantCulture, $"{pacer.Frames} frames in {clock.Elapsed.TotalSeconds:0.0} s (target {pacer.TargetFrameRate}, vsync {(pacer.VsyncHolds ? "holds" : "not seen")})"));
        if (options.Screenshot != null)
        {
            window.CaptureNextFrame(options.Screenshot);
            window.RunFrame();
            if (!window.ScreenshotWritten)
            {
                EngineLoop.SendApplicationQuit();
                return false;
            }
            Logger.Log("Screenshot saved: " + options.Screenshot);
        }
        EngineLoop.SendApplicationQuit();
        return true;
    }
}
