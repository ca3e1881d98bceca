using System.Diagnostics;
using Engine.Platform;
using Host.Core.Maths;

namespace Host.Script;

/// <summary>Random numbers, device facts from the phone bridge and the application itself.</summary>
public static partial class Lua
{
    /// <summary>True with probability <paramref name="p"/>.</summary>
    public static bool RandomBool(float p) => MathUtils.RandomBool(p);

    /// <summary>A uniform float from <paramref name="a"/> up to <paramref name="b"/>.</summary>
    public static float RandomFloat(float a, float b) => MathUtils.Random(a, b);

    /// <summary>An integer from <paramref name="a"/> up to <paramref name="b"/>, as the maths helpers define it.</summary>
    public static int RandomInt(int a, int b) => MathUtils.Random(a, b);

    /// <summary>The processor description from the phone's device class; "" when it answers nothing.</summary>
    /// <exception cref="PhoneBridgeException">The bridge call failed.</exception>
    public static string GetCPU() => PhoneBridge.CallStatic<string>(DeviceClass, "GetCPU") ?? string.Empty;

    /// <summary>The highest processor clock from the phone's device class.</summary>
    /// <exception cref="PhoneBridgeException">The bridge call failed.</exception>
    public static int GetMaxCpuFreq() => PhoneBridge.CallStatic<int>(DeviceClass, "GetMaxCpuFreq");

    /// <summary>Ends the application.</summary>
    public static void QuitGame() => Application.Quit();

    /// <summary>Breaks into an attached debugger (the desktop's stand-in for the engine's editor); nothing otherwise.</summary>
    public static void Pause()
    {
        if (Debugger.IsAttached)
        {
            Debugger.Break();
        }
    }
}
