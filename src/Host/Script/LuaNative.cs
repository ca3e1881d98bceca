using System.Runtime.InteropServices;

namespace Host.Script;

/// <summary>The few native Lua calls KeraLua only offers in allocating forms.</summary>
internal static unsafe partial class LuaNative
{
    // Same library KeraLua loads, so the handle resolves to the already loaded copy.
    private const string Library = "lua54";

    [LibraryImport(Library)]
    internal static partial IntPtr lua_pushlstring(IntPtr state, byte* text, nuint length);

    [LibraryImport(Library)]
    internal static partial void lua_pushboolean(IntPtr state, int value);

    [LibraryImport(Library)]
    internal static partial void lua_pushinteger(IntPtr state, long value);

    [LibraryImport(Library)]
    internal static partial long lua_tointegerx(IntPtr state, int index, IntPtr isNumber);

    [LibraryImport(Library)]
    internal static partial IntPtr lua_tolstring(IntPtr state, int index, out nuint length);
}
