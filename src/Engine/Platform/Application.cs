using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using Engine.Diagnostics;

namespace Engine.Platform;

/// <summary>
/// Facts about the platform the program runs on: where it keeps its files, what it is, whether it
/// reaches the internet, and the few actions the system does for it (open an address, quit).
/// Reads are safe from any thread; the setters are meant for start-up and tests.
/// </summary>
public static class Application
{
    /// <summary>Environment variable that moves the storage folder.</summary>
    public const string StorageVariable = "GAMEHOST_STORAGE";

    /// <summary>Environment variable that moves the package folder.</summary>
    public const string PackageVariable = "GAMEHOST_PACKAGE";

    /// <summary>Environment variable that fixes the reachability: "none", "carrier" or "lan".</summary>
    public const string ReachabilityVariable = "GAMEHOST_REACHABILITY";

    /// <summary>Folder name under the per-user application-data folder.</summary>
    public const string ProductFolder = "GameHost";

    /// <summary>Start of every in-package address, as the phone forms it before the asset path.</summary>
    public const string PackageScheme = "jar:file://";

    private const string PackageMarker = "!/assets/";

    private static readonly object gate = new();
    private static string? storageFolder;
    private static string? packageFolder;
    private static int quitRequested;

    /// <summary>Raised once, on the thread that called <see cref="Quit"/>, when the program is asked to end.</summary>
    public static event Action? Quitting;

    /// <summary>The install folder (read-only data of the program); never written to.</summary>
    public static string DataPath { get; } = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppContext.BaseDirectory));

    /// <summary>
    /// The per-user folder for everything the program writes (settings, ids, downloads). Taken from
    /// <see cref="SetStorageFolder"/>, else <see cref="StorageVariable"/>, else the user's
    /// application-data folder; created on first read. A folder inside the install folder is refused.
    /// </summary>
    public static string StorageFolder
    {
        get
        {
            lock (gate)
            {
                if (storageFolder == null)
                {
                    storageFolder = ResolveStorage(Environment.GetEnvironmentVariable(StorageVariable));
                    TryCreate(storageFolder);
                }
                return storageFolder;
            }
        }
    }

    /// <summary>
    /// The folder that stands in for the application package's assets (what the phone reads through
    /// "jar:file://" addresses). Taken from <see cref="SetPackageFolder"/>, else
    /// <see cref="PackageVariable"/>, else "package" in the install folder.
    /// </summary>
    public static string PackageFolder
    {
        get
        {
            lock (gate)
            {
                packageFolder ??= ResolvePackage(Environment.GetEnvironmentVariable(PackageVariable));
                return packageFolder;
            }
        }
    }

    /// <summary>The in-package address prefix: "jar:file://" + <see cref="DataPath"/> + "!/assets/".</summary>
    public static string PackageUrl => PackageScheme + DataPath + PackageMarker;

    /// <summary>The platform the program runs on.</summary>
    public static RuntimePlatform Platform { get; } =
        OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : OperatingSystem.IsIOS() ? RuntimePlatform.IPhonePlayer
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>The platform's name ("LinuxPlayer", "Android", …).</summary>
    public static string PlatformName => Platform.ToString();

    /// <summary>When set, <see cref="InternetReachability"/> reports this value (tests, the desktop stand-in servers).</summary>
    public static NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>
    /// How the device reaches the internet: <see cref="ReachabilityOverride"/>, else
    /// <see cref="ReachabilityVariable"/>, else local network when a non-loopback interface is up.
    /// </summary>
    public static NetworkReachability InternetReachability
    {
        get
        {
            if (ReachabilityOverride is { } fixedValue)
            {
                return fixedValue;
            }
            if (ParseReachability(Environment.GetEnvironmentVariable(ReachabilityVariable)) is { } fromEnvironment)
            {
                return fromEnvironment;
            }
            return DetectReachability();
        }
    }

    /// <summary>
    /// Hands an address to the system's browser. Only absolute http and https addresses are opened;
    /// anything else is refused with a logged error. Never goes through a shell. True when handed over.
    /// </summary>
    public static Func<Uri, bool> UrlOpener { get; set; } = OpenWithSystem;

    /// <summary>True once <see cref="Quit"/> has been called.</summary>
    public static bool IsQuitRequested => Volatile.Read(ref quitRequested) != 0;

    /// <summary>Moves the storage folder; null goes back to the default. Created when missing.</summary>
    public static void SetStorageFolder(string? path)
    {
        lock (gate)
        {
            storageFolder = ResolveStorage(path);
            TryCreate(storageFolder);
        }
    }

    /// <summary>Moves the package folder; null goes back to the default.</summary>
    public static void SetPackageFolder(string? path)
    {
        lock (gate)
        {
            packageFolder = ResolvePackage(path);
        }
    }

    /// <summary>
    /// Maps an in-package address ("jar:file://…!/assets/name") to a file path inside
    /// <see cref="PackageFolder"/>. Null when the address is not such an address or leaves the folder.
    /// </summary>
    public static string? ResolvePackageAddress(string? address)
    {
        if (address == null || !address.StartsWith(PackageScheme, StringComparison.Ordinal))
        {
            return null;
        }
        var marker = address.IndexOf(PackageMarker, StringComparison.Ordinal);
        if (marker < 0)
        {
            return null;
        }
        var relative = Uri.UnescapeDataString(address[(marker + PackageMarker.Length)..]);
        if (relative.Length == 0 || Path.IsPathRooted(relative) || relative.Contains('\0'))
        {
            return null;
        }
        var root = PackageFolder;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return IsInside(full, root) ? full : null;
    }

    /// <summary>Opens an http or https address in the system's browser; false when refused or failed (logged).</summary>
    public static bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            LogSink.Write(LogLevel.Error, "OpenUrl refused: not an http or https address");
            return false;
        }
        try
        {
            return UrlOpener(uri);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            LogSink.Write(LogLevel.Error, "OpenUrl failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Asks the program to end: saves the settings, raises <see cref="Quitting"/> once. The frame loop's owner stops on <see cref="IsQuitRequested"/>.</summary>
    public static void Quit()
    {
        if (Interlocked.Exchange(ref quitRequested, 1) != 0)
        {
            return;
        }
        Settings.Save();
        Quitting?.Invoke();
    }

    /// <summary>Parses "none"/"carrier"/"lan" (or 0/1/2, or the enum names); null for anything else.</summary>
    public static NetworkReachability? ParseReachability(string? text)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "none" or "0" or "notreachable" or "offline":
                return NetworkReachability.NotReachable;
            case "carrier" or "1" or "reachableviacarrierdatanetwork" or "mobile":
                return NetworkReachability.ReachableViaCarrierDataNetwork;
            case "lan" or "2" or "reachablevialocalareanetwork" or "wifi":
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            default:
                return null;
        }
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up
                    && nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
                {
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
        }
        catch (NetworkInformationException e)
        {
            LogSink.Write(LogLevel.Warning, "Network interfaces unreadable: " + e.Message);
        }
        return NetworkReachability.NotReachable;
    }

    private static string ResolveStorage(string? requested)
    {
        if (!string.IsNullOrWhiteSpace(requested))
        {
            var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(requested));
            if (!IsInside(full, DataPath) && full != DataPath)
            {
                return full;
            }
            LogSink.Write(LogLevel.Error, "Storage folder inside the install folder refused: " + full);
        }
        var baseFolder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseFolder))
        {
            return Path.Combine(Path.GetTempPath(), ProductFolder + "-" + Environment.UserName);
        }
        return Path.Combine(baseFolder, ProductFolder);
    }

    private static string ResolvePackage(string? requested) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(string.IsNullOrWhiteSpace(requested) ? Path.Combine(DataPath, "package") : requested));

    private static bool IsInside(string path, string folder)
    {
        var prefix = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, StringComparison.Ordinal);
    }

    private static void TryCreate(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogSink.Write(LogLevel.Error, "Storage folder not created: " + e.Message);
        }
    }

    private static bool OpenWithSystem(Uri uri)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler", uri.AbsoluteUri } };
        }
        else if (OperatingSystem.IsMacOS())
        {
            start = new ProcessStartInfo("open") { ArgumentList = { uri.AbsoluteUri } };
        }
        else
        {
            start = new ProcessStartInfo("xdg-open") { ArgumentList = { uri.AbsoluteUri } };
        }
        start.UseShellExecute = false;
        using var process = Process.Start(start);
        return process != null;
    }
}
