using System.Text;
using Engine;
using Engine.Platform;
using Engine.Rendering;
using Host.Content.Images;
using Host.Core.Data;
using Host.Core.Delegates;
using Host.Core.Logging;
using Host.Script;
using StbImageSharp;

namespace Host.Services.Platform;

/// <summary>
/// The small phone services of the scripts: a picture file as a texture, the image chooser, the
/// clipboard and the share sheet, and the recording, broadcasting, review and partner entries that do
/// nothing here. Texts travel to the phone side as UTF-16 big-endian bytes without a byte-order mark.
/// Main thread only.
/// </summary>
public static class PlatformUtilies
{
    public const string ImageBridgeClass = "com.pellorin.image.ImageBridge";
    public const string UtilityClass = "com.pellorin.platform.Utility";
    public const string ReplayObjectName = "game_replay_obj";

    /// <summary>Pictures wider or taller than this are scaled down to it, keeping their shape.</summary>
    public const int MaxSide = 1024;

    /// <summary>Pictures whose header claims more than this on a side are not decoded at all.</summary>
    public const int MaxDecodeSide = 8192;

    public const long MaxFileBytes = 32L * 1024 * 1024;

    private static readonly HashSet<string> chosen = new(StringComparer.Ordinal);

    /// <summary>The replay callback; nothing in this game sets it.</summary>
    internal static Callback<string>? ReplayCallback { get; set; }

    /// <summary>The replay scene object; nothing in this game creates it.</summary>
    internal static GameObject? ReplayObject { get; set; }

    /// <summary>
    /// The picture at <paramref name="path"/> (PNG or JPEG) as a texture, scaled down bilinearly so that
    /// neither side exceeds <see cref="MaxSide"/>; null when the file is missing, empty, not a picture,
    /// or lies outside the storage folder and was not given by the image chooser (scripts come from
    /// downloads and must not read the rest of the machine).
    /// </summary>
    public static Texture2D? LoadImageAsTexture(string path)
    {
        var full = Allowed(path);
        if (full == null)
        {
            return null;
        }
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists || info.Length == 0)
            {
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                Logger.LogWarning("LoadImageAsTexture: " + path + " is too large");
                return null;
            }
            var bytes = File.ReadAllBytes(full);
            // The decoder never returns from a JPEG segment that runs past the end of the file.
            if (JpegSegments.IsJpeg(bytes) && !JpegSegments.Whole(bytes))
            {
                Logger.LogWarning("LoadImageAsTexture: " + path + " is a damaged or cut-off JPEG picture");
                return null;
            }
            var header = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (header is not { } h || h.Width < 1 || h.Height < 1)
            {
                Logger.LogWarning("LoadImageAsTexture: " + path + " is not a PNG or JPEG picture");
                return null;
            }
            if (h.Width > MaxDecodeSide || h.Height > MaxDecodeSide)
            {
                Logger.LogWarning("LoadImageAsTexture: " + path + " is " + h.Width + " x " + h.Height + ", more than " + MaxDecodeSide + " on a side");
                return null;
            }
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            var texture = new Texture2D(image.Width, image.Height) { Name = Path.GetFileName(full) };
            CopyBottomUp(image, texture.GetPixelData());
            texture.Apply();
            var (w, ht) = Fitted(image.Width, image.Height);
            if (w != image.Width || ht != image.Height)
            {
                Lua.BilinearScaleTexture(texture, w, ht);
            }
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            Logger.LogWarning("LoadImageAsTexture failed: " + path + ", " + e.Message);
            return null;
        }
    }

    /// <summary>Opens the image chooser; the chosen path comes back to <see cref="ImageSelectProxy"/>.</summary>
    /// <exception cref="PhoneBridgeException">The chooser could not be opened.</exception>
    public static void LaunchImageChooser(string objectName, string title) =>
        Utils.ExecutionAndroidApi(ImageBridgeClass, "getLocalImagePath", objectName, title);

    public static void setClipboardContent(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        Swallow(() => Utils.ExecutionAndroidApi(UtilityClass, "setClipboardContent", Bytes(text)));
    }

    public static void shareContent(string title, string content) =>
        Swallow(() => Utils.ExecutionAndroidApi(UtilityClass, "shareContent", Bytes(title), Bytes(content)));

    public static void shareToWechat(string title, string text, string url, bool timeline)
    {
    }

    public static void sharePictureToWechat(string path, string text, bool timeline)
    {
    }

    public static bool IsSupportRecord() => false;

    public static bool CanBroadcast() => false;

    public static bool IsBroadcasting() => false;

    public static bool GetMicphoneEnabled() => false;

    public static bool GetCameraEnabled() => false;

    public static void StartRecording(Callback<string>? callback)
    {
    }

    public static void ShowBroadcastView(Callback<string>? callback)
    {
    }

    public static void SetMicphoneEnabled(bool enabled)
    {
    }

    public static void SetCameraEnabled(bool enabled)
    {
    }

    public static void StopRecording() => StopReplay();

    public static void StopBroadcast() => StopReplay();

    public static void ShowInAppReview(string text)
    {
    }

    public static void NotifyReplayState(string state) => ReplayCallback?.Invoke(state);

    public static void NotifyVelMoQuit()
    {
    }

    public static void SubmitGameDataForVelmo(string a, string b, string c, string d, string e, int f, int g, int h, string i, string j)
    {
    }

    /// <summary>A path the image chooser answered: the scripts may load it.</summary>
    internal static void AllowChosen(string path)
    {
        try
        {
            chosen.Add(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Logger.LogWarning("Chosen image path not usable: " + e.Message);
        }
    }

    internal static void ResetStatics()
    {
        chosen.Clear();
        ReplayCallback = null;
        ReplayObject = null;
    }

    /// <summary>The size a picture is scaled to: unchanged within <see cref="MaxSide"/>, else its longer side made <see cref="MaxSide"/>.</summary>
    internal static (int Width, int Height) Fitted(int width, int height)
    {
        if (width <= MaxSide && height <= MaxSide)
        {
            return (width, height);
        }
        return width >= height
            ? (MaxSide, Math.Max(1, (int)((long)height * MaxSide / width)))
            : (Math.Max(1, (int)((long)width * MaxSide / height)), MaxSide);
    }

    private static string? Allowed(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        var inStorage = StoragePath.Confine(path, allowRoot: false, out _);
        if (inStorage != null)
        {
            return inStorage;
        }
        try
        {
            var full = Path.GetFullPath(path);
            if (chosen.Contains(full))
            {
                return full;
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Falls through to the refusal.
        }
        Logger.LogWarning("LoadImageAsTexture refused: " + path + " is neither in the storage folder nor chosen by the player");
        return null;
    }

    private static void CopyBottomUp(ImageResult image, Span<Color32> pixels)
    {
        var w = image.Width;
        var data = image.Data;
        for (var y = 0; y < image.Height; y++)
        {
            var src = (image.Height - 1 - y) * w * 4;
            var row = pixels.Slice(y * w, w);
            for (var x = 0; x < w; x++, src += 4)
            {
                row[x] = new Color32(data[src], data[src + 1], data[src + 2], data[src + 3]);
            }
        }
    }

    private static byte[]? Bytes(string? text) => string.IsNullOrEmpty(text) ? null : Encoding.BigEndianUnicode.GetBytes(text);

    private static void Swallow(Action call)
    {
        try
        {
            call();
        }
        catch (PhoneBridgeException e)
        {
            Logger.LogWarning("Phone utility failed: " + e.Message);
        }
    }

    private static void StopReplay()
    {
        ReplayCallback = null;
        if (EngineObject.IsAlive(ReplayObject))
        {
            EngineObject.Destroy(ReplayObject!);
        }
        ReplayObject = null;
    }
}
