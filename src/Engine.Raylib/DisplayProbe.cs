using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Tells whether a display can be opened, before raylib tries (it cannot report why it failed). Only
/// Linux desktops are probed (through X11); elsewhere the desktop always has a screen and raylib's own
/// failure is reported when it comes.
/// </summary>
public static unsafe class DisplayProbe
{
    private static bool opened;

    /// <summary>
    /// True when $DISPLAY names a display that accepts a connection; otherwise the reason. A refused
    /// connection is tried again for a short while: a busy virtual display (several test processes
    /// drawing at once) can turn a connection away now and then. A success is remembered.
    /// </summary>
    public static bool TryOpen(out string reason)
    {
        if (opened || !OperatingSystem.IsLinux())
        {
            reason = "";
            return true;
        }
        for (var attempt = 0; ; attempt++)
        {
            if (TryOpenOnce(out reason, out var retryable))
            {
                opened = true;
                return true;
            }
            if (!retryable || attempt >= 20)
            {
                return false;
            }
#pragma warning disable RS0030 // a short pause between probes before the window opens; no frame runs yet
            Thread.Sleep(100);
#pragma warning restore RS0030
        }
    }

    private static bool TryOpenOnce(out string reason, out bool retryable)
    {
        retryable = false;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "libX11 is not installed";
            return false;
        }
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");

            var d = open(0);
            if (d == 0)
            {
                reason = $"cannot open display {display}";
                retryable = true;
                return false;
            }
            close(d);
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
        reason = "";
        return true;
    }
}
