/*
 * Checks the call overloads that deliver a result through a typed out parameter, both on global
 * functions through LuaState.Call and on table methods through MyLuaTable.TryCall. Call reports
 * success by returning null, TryCall by returning true, and the out value falls back to its
 * default when there is no usable result. The constructor loads the grid script and defines three
 * global functions that the tests look up by name.
 */
using Host.Script;

namespace Host.Script.Tests;

/// <summary>Calls that read a bool or number result straight off the Lua stack, as a grid rebuild makes them per cell.</summary>
public sealed class TypedCallTests : LuaTestBase
{
    private const string Grid = """
        return {
            Walkable = function(self, x, y) return (x + y) % 3 ~= 0 end,
            Height = function(self, x, y) return x * 0.5 + y end,
            Cost = function(self, x, y) return x * 10 + y end,
            Broken = function(self, x, y) error("no cell " .. x .. "," .. y) end,
            Nothing = function(self) end,
        }
        """;

    public TypedCallTests()
    {
        bundles.Add("lua_test", "assets/lua2/test/grid.bytes", Grid);
        StartAndInitiate("lua_test");
        // Text returns a digit string on purpose, to show how a string result is treated by the
        // number and bool overloads.
        Eval("function IsEven(n) return n % 2 == 0 end function Scale(a, b) return a * b end function Text() return '5' end");
    }

    private static LuaState State => Manager.GetMainState();

    [Fact]
    public void ScriptFunctionsAnswerBoolIntAndFloat()
    {
        using var isEven = State.GetGlobalFunction("IsEven");
        using var scale = State.GetGlobalFunction("Scale");

        Assert.Null(State.Call(isEven, 4, out bool even));
        Assert.True(even);
        Assert.Null(State.Call(isEven, 3, out even));
        Assert.False(even);
        Assert.Null(State.Call(scale, 6, 7, out int product));
        Assert.Equal(42, product);
        Assert.Null(State.Call(scale, 1.5f, 3, out float scaled));
        Assert.Equal(4.5f, scaled);
        // A float result read as an integer is truncated toward zero.
        Assert.Null(State.Call(scale, -1.5f, 3, out int truncated));
        // The product is -4.5, which rounding down would turn into -5.
        Assert.Equal(-4, truncated);
    }

    [Fact]
    public void AResultOfAnotherTypeGivesTheDefault()
    {
        using var text = State.GetGlobalFunction("Text");
        using var missing = State.GetGlobalFunction("NoSuchFunction");

        // Lua arithmetic would turn '5' into a number, but the typed read does not and leaves 0.
        // The bool read follows Lua truth, where any string is true.
        Assert.Null(State.Call(text, out int number));
        Assert.Equal(0, number);
        Assert.Null(State.Call(text, out bool truthy));
        Assert.True(truthy);
        // Calling a global that does not exist is no error either: the result is just false.
        Assert.Null(State.Call(missing, out bool nothing));
        Assert.False(nothing);
    }

    [Fact]
    public void TableMethodsAnswerTypedValues()
    {
        var grid = new MyLuaTable("test/grid");

        // (1 + 1) % 3 is 2, so the cell is walkable; (1 + 2) % 3 is 0, so the next one is not.
        Assert.True(grid.TryCall(grid.GetFunction("Walkable"), 1, 1, out bool walkable));
        Assert.True(walkable);
        Assert.True(grid.TryCall(grid.GetFunction("Walkable"), 1, 2, out walkable));
        Assert.False(walkable);
        Assert.True(grid.TryCall(grid.GetFunction("Height"), 3, 1, out float height));
        Assert.Equal(2.5f, height);
        Assert.True(grid.TryCall(grid.GetFunction("Cost"), 4, 2, out int cost));
        Assert.Equal(42, cost);
        // A function without a result still counts as a successful call, while a missing function
        // makes TryCall return false. The out value is false in both cases, so only the return
        // value tells them apart.
        Assert.True(grid.TryCall(grid.GetFunction("Nothing"), out bool none));
        Assert.False(none);
        Assert.False(grid.TryCall(grid.GetFunction("Missing"), 1, 1, out bool missing));
        Assert.False(missing);

        // A script error is not thrown to the caller: TryCall returns false and logs a warning.
        // The text "5,6" also shows that the arguments arrive as integers, not as 5.0 and 6.0.
        Assert.False(grid.TryCall(grid.GetFunction("Broken"), 5, 6, out int broken));
        Assert.Equal(0, broken);
        Assert.Contains(log.Warnings, w => w.Contains("no cell 5,6", StringComparison.Ordinal) && w.Contains("stack traceback", StringComparison.Ordinal));
        grid.Dispose();
    }

    [Fact]
    public void TypedCallsAllocateNothing()
    {
        var grid = new MyLuaTable("test/grid");
        // The functions are fetched once, outside the measured loop, so that only the calls
        // themselves are counted.
        var walkable = grid.GetFunction("Walkable");
        var height = grid.GetFunction("Height");
        using var isEven = State.GetGlobalFunction("IsEven");
        int count = 0;
        float sum = 0f;
        void Rebuild()
        {
            for (int y = 0; y < 32; y++)
            {
                for (int x = 0; x < 32; x++)
                {
                    grid.TryCall(walkable, x, y, out bool w);
                    grid.TryCall(height, x, y, out float h);
                    State.Call(isEven, x, out bool e);
                    count += (w ? 1 : 0) + (e ? 1 : 0);
                    sum += h;
                }
            }
        }

        // The first pass absorbs one-time costs, so the second can be held to exactly 0 bytes for
        // 3 calls on each of 1024 cells.
        Rebuild();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Rebuild();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Proves that the calls returned real values; calls that failed early might also allocate
        // nothing.
        Assert.True(count > 0 && sum > 0f);
        grid.Dispose();
    }
}
