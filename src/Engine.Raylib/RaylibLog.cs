/*
 * Receives raylib's native log callback, formats the message with the C library and writes it to
 * the engine's log sink. Warnings and errors are also noted on the installed device, which keeps
 * recent ones.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>Routes raylib's own trace log into the engine's log sink (warnings and errors; info is dropped).</summary>
internal static unsafe class RaylibLog
{
    /// <summary>
    /// Null after Detach: the callback stays registered and still writes to the sink, but no device
    /// is told.
    /// </summary>
    private static RaylibGraphicsDevice? device;

    public static void Install(RaylibGraphicsDevice? target)
    {
        device = target;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
    }

    public static void Detach() => device = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buffer = stackalloc byte[1024];
            var n = vsnprintf(buffer, 1024, format, args);
            // vsnprintf returns the full length the text needed, or a negative number on failure.
            // A result of 2000 is clamped to the 1023 bytes that fit before the terminator, and -1
            // gives empty text.
            var text = Encoding.UTF8.GetString(buffer, Math.Clamp(n, 0, 1023));
            var engineLevel = level >= (int)TraceLogLevel.Error ? LogLevel.Error : level == (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
            if (engineLevel != LogLevel.Info)
            {
                device?.NoteWarning(text);
            }
            LogSink.Write(engineLevel, "raylib: " + text);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
