using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// OpenGL entry points raylib does not wrap (32-bit element draws, depth function, blend factors
/// without a batch flush, partial clears). They are the function pointers of the GL loader built into
/// the raylib native library, read after the window (and so the loader) is up. Main thread only.
/// </summary>
internal static unsafe class Gl
{
    public const uint Triangles = 0x0004;
    public const uint UnsignedInt = 0x1405;
    public const uint DepthBufferBit = 0x0100;
    public const uint ColorBufferBit = 0x4000;
    public const int TextureMagFilter = 0x2800;
    public const int TextureMinFilter = 0x2801;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    public const int Repeat = 0x2901;
    public const int ClampToEdge = 0x812F;
    public const int MirroredRepeat = 0x8370;

    private static delegate* unmanaged<uint, int, uint, void*, void> drawElements;
    private static delegate* unmanaged<uint, void> depthFunc;
    private static delegate* unmanaged<uint, uint, void> blendFunc;
    private static delegate* unmanaged<uint, void> clear;
    private static delegate* unmanaged<float, float, float, float, void> clearColor;
    private static delegate* unmanaged<double, void> clearDepth;

    public static bool Loaded { get; private set; }

    /// <summary>Reads the loader's pointers. Call once the GL context exists.</summary>
    public static void Load()
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        drawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Pointer(lib, "glad_glDrawElements");
        depthFunc = (delegate* unmanaged<uint, void>)Pointer(lib, "glad_glDepthFunc");
        blendFunc = (delegate* unmanaged<uint, uint, void>)Pointer(lib, "glad_glBlendFunc");
        clear = (delegate* unmanaged<uint, void>)Pointer(lib, "glad_glClear");
        clearColor = (delegate* unmanaged<float, float, float, float, void>)Pointer(lib, "glad_glClearColor");
        clearDepth = (delegate* unmanaged<double, void>)Pointer(lib, "glad_glClearDepth");
        Loaded = true;
    }

    public static void DrawElements(uint mode, int count, uint type, nint offset) => drawElements(mode, count, type, (void*)offset);

    public static void DepthFunc(uint func) => depthFunc(func);

    public static void BlendFunc(uint src, uint dst) => blendFunc(src, dst);

    public static void Clear(uint mask) => clear(mask);

    public static void ClearColor(float r, float g, float b, float a) => clearColor(r, g, b, a);

    public static void ClearDepth(double d) => clearDepth(d);

    private static nint Pointer(nint lib, string name)
    {
        // The export is the loader's variable; the function pointer is its value.
        var slot = NativeLibrary.GetExport(lib, name);
        var fn = *(nint*)slot;
        if (fn == 0)
        {
            throw new EntryPointNotFoundException($"GL function {name} was not loaded by the context.");
        }
        return fn;
    }
}
