/*
 * Checks what Lua scripts can do with host classes bound by AddStaticClass and AddInstance: read
 * and write static members, construct objects, pass tables as arrays and pass functions as
 * callbacks. Registry, Widget and Ticker are the bound targets, and the tests drive them through
 * Eval and then look at the host side. Registry and the binding named "tests" are process-wide
 * state, so the constructor resets and registers them before the Lua state starts, and Dispose
 * undoes both. Callbacks raised on another thread wait for EngineLoop.Tick, which the thread tests
 * call by hand.
 */
using Engine;
using Host.Script;

namespace Host.Script.Tests;

public static class Registry
{
    public const int Max = 7;

    public static readonly int Fixed = 3;

#pragma warning disable CA2211 // a writable public field is what scripts are tested against
    public static int Field;
#pragma warning restore CA2211

    public static int Count { get; set; }

    public static string Label { get; } = "registry";

    public static Sender Instance { get; } = new();

    /// <summary>
    /// Holds the last callback passed to Keep. This strong reference keeps the delegate, and with
    /// it the Lua function, alive until Drop, Forget, Reset or another Keep replaces it.
    /// </summary>
    public static Action<int>? Stored { get; private set; }

    public static void Keep(Action<int> callback) => Stored = callback;

    /// <summary>
    /// Clears Stored only when the argument equals the stored delegate, so a script can drop its
    /// callback only if the binding yields an equal delegate for the same Lua function.
    /// </summary>
    public static void Drop(Action<int> callback)
    {
        if (Stored == callback)
        {
            Stored = null;
        }
    }

    public static void Forget() => Stored = null;

    public static int Apply(Func<int, int> f, int x) => f(x);

    public static bool Test(Predicate<string> p, string s) => p(s);

    /// <summary>
    /// Widens before adding, so the sum can pass through values outside the int range.
    /// </summary>
    public static long SumInts(int[] values) => values.Sum(v => (long)v);

    public static double SumFloats(float[] values) => values.Sum();

    /// <summary>
    /// The long sum holds totals beyond uint: 4294967295 + 1 gives 4294967296.
    /// </summary>
    public static long SumUInts(uint[] values) => values.Sum(v => (long)v);

    public static void Reset()
    {
        Field = 0;
        Count = 0;
        Stored = null;
    }
}

public sealed class Widget
{
    public Widget() => Name = "plain";

    public Widget(string name, int[] sizes)
    {
        Name = name;
        Sizes = sizes;
    }

    /// <summary>
    /// Throws for whatever number it gets, which gives the tests a constructor that matches the
    /// arguments and then fails.
    /// </summary>
    public Widget(int broken) => throw new ArgumentOutOfRangeException(nameof(broken), "no widget " + broken);

    public string Name { get; }

    public int[] Sizes { get; } = [];

    public int Total => Sizes.Sum();

    public int Measure(Func<int, int> f) => f(Sizes.Length);
}

public sealed class Ticker
{
    public event Action<int>? Ticked;

    /// <summary>
    /// An event without subscribers is null, which counts as 0.
    /// </summary>
    public int Listeners => Ticked?.GetInvocationList().Length ?? 0;

    public void Fire(int n) => Ticked?.Invoke(n);
}

public class ClassBindingTests : LuaTestBase
{
    private readonly Ticker ticker = new();

    public ClassBindingTests()
    {
        // Statics outlive a test instance, so values left by an earlier test are cleared before
        // scripts can see them.
        Registry.Reset();
        // Registration comes before StartAndInitiate so that the starting state picks the binding
        // up. The same name must be given to Unregister in Dispose.
        LuaBindings.Register("tests", b =>
        {
            b.AddStaticClass(typeof(Registry));
            b.AddStaticClass(typeof(Widget));
            b.AddInstance("ticker", ticker);
        });
        StartAndInitiate();
    }

    public override void Dispose()
    {
        LuaBindings.Unregister("tests");
        Registry.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Lua integers come back from Eval as long, hence the L suffixes. A member the class lacks
    /// reads as nil, which arrives as null.
    /// </summary>
    [Theory]
    [InlineData("return Registry.Max", 7L)]
    [InlineData("return Registry.Fixed", 3L)]
    [InlineData("return Registry.Label", "registry")]
    [InlineData("return Registry.Instance.Name", "sender")]
    [InlineData("return Registry.Nope", null)]
    public void StaticMembersRead(string source, object? expected)
    {
        Assert.Equal(expected, Eval(source));
    }

    [Fact]
    public void WritableStaticMembersWriteAndTheOthersRefuse()
    {
        Eval("Registry.Count = 5 Registry.Field = 9");
        Assert.Equal(5, Registry.Count);
        Assert.Equal(9, Registry.Field);
        Assert.Equal(14L, Eval("return Registry.Count + Registry.Field"));

        foreach (var member in new[] { "Max", "Fixed", "Label", "Instance" })
        {
            // The pcall turns the refused write into a value, so one string carries both the
            // failure flag and the message, such as "false ... Registry.Max is read-only".
            var message = Eval($"local ok, e = pcall(function() Registry.{member} = 1 end) return tostring(ok) .. ' ' .. tostring(e)") as string;
            Assert.StartsWith("false ", message);
            Assert.Contains("Registry." + member + " is read-only", message);
        }
        // A name the class does not have is the script's own field.
        Assert.Equal(4L, Eval("Registry.mine = 4 return Registry.mine"));
        // Lua's getmetatable returns the __metatable field when there is one, so false here means
        // scripts cannot get at the real metatable.
        Assert.Equal(false, Eval("return getmetatable(Registry)"));
    }

    [Fact]
    public void CallingABoundClassConstructsIt()
    {
        Assert.Equal("plain", Eval("return Widget().Name"));
        Assert.Equal(6L, Eval("local w = Widget('w', { 1, 2, 3 }) return w.Total"));
        // Measure hands Sizes.Length to the Lua function, which returns it unchanged: three sizes
        // give 3.
        Assert.Equal(3L, Eval("return Widget('w', { 1, 2, 3 }):Measure(function(n) return n end)"));

        // A constructor that throws, and arguments no constructor takes: Lua errors.
        Assert.Equal(true, Eval("return not pcall(Widget, 5)"));
        Assert.Equal(true, Eval("return not pcall(Widget, {}, {}, {})"));
        // Called from the host instead of through pcall, the same failure has to end up in the log
        // with the exception's text, and the state has to stay usable afterwards.
        Eval("function Build() Widget(5) end");
        Manager.CallMyFuntion("Build");
        Assert.Contains(log.Errors, e => e.StartsWith("Lua error in Build", StringComparison.Ordinal) && e.Contains("no widget 5", StringComparison.Ordinal));
        Assert.Equal("plain", Eval("return Widget().Name"));
    }

    /// <summary>
    /// Elements are converted one by one to the parameter's element type. The float 2.0 has an
    /// integer value and fits an int, so the third case sums to -2147483648 + 2147483647 + 2 = 1.
    /// </summary>
    [Theory]
    [InlineData("return Registry.SumInts({ 1, 2, 3 })", 6L)]
    [InlineData("return Registry.SumInts({})", 0L)]
    [InlineData("return Registry.SumInts({ -2147483648, 2147483647, 2.0 })", 1L)]
    [InlineData("return Registry.SumUInts({ 4294967295, 1 })", 4294967296L)]
    [InlineData("return Registry.SumFloats({ 0.5, 1.25, 2 })", 3.75)]
    public void TablesOfNumbersArriveAsArrays(string source, object expected)
    {
        Assert.Equal(expected, Eval(source));
    }

    /// <summary>
    /// Elements that fail: a string, a fraction, a value one above int.MaxValue, a negative for
    /// uint, and a table for float.
    /// </summary>
    [Theory]
    [InlineData("Registry.SumInts({ 1, 'two' })")]
    [InlineData("Registry.SumInts({ 1.5 })")]
    [InlineData("Registry.SumInts({ 2147483648 })")]
    [InlineData("Registry.SumUInts({ -1 })")]
    [InlineData("Registry.SumFloats({ 1, {} })")]
    public void ATableThatDoesNotFitIsALuaError(string call)
    {
        Assert.Equal(true, Eval("return not pcall(function() " + call + " end)"));
        // A good call after the failed one shows that the error left nothing behind that disturbs
        // later conversions.
        Assert.Equal(6L, Eval("return Registry.SumInts({ 1, 2, 3 })"));
    }

    [Fact]
    public void ALuaFunctionBecomesACallbackTheHostCalls()
    {
        Assert.Equal(21L, Eval("return Registry.Apply(function(x) return x * 3 end, 7)"));
        Assert.Equal(true, Eval("return Registry.Test(function(s) return s == 'yes' end, 'yes')"));
        // A nil result becomes the return type's default, false for bool.
        Assert.Equal(false, Eval("return Registry.Test(function(s) return nil end, 'yes')"));

        // The table is a global because each Eval is a separate chunk and the later one has to
        // read it.
        Eval("got = {} Registry.Keep(function(n) got[#got + 1] = n end)");
        Registry.Stored!(4);
        Registry.Stored!(5);
        Assert.Equal("4,5", Eval("return table.concat(got, ',')"));
    }

    [Fact]
    public void OneFunctionPassedTwiceIsOneDelegate()
    {
        // Stored becomes null only if both calls received equal delegates for f.
        Eval("local f = function(n) end Registry.Keep(f) Registry.Drop(f)");
        Assert.Null(Registry.Stored);

        // Two function expressions make two Lua functions, so their delegates differ and Drop
        // leaves Stored alone.
        Eval("Registry.Keep(function(n) end) Registry.Drop(function(n) end)");
        Assert.NotNull(Registry.Stored);
    }

    [Fact]
    public void ACallbackThatRaisesIsLoggedWithItsTracebackAndReturnsTheDefault()
    {
        Eval("Registry.Keep(function(n) error('bad callback ' .. n) end)");

        Registry.Stored!(3);
        // The error does not travel through Apply to the script. The callback returns the default
        // int, 0, and Apply passes that on.
        Assert.Equal(0L, Eval("return Registry.Apply(function(x) error('no') end, 1)"));

        var error = Assert.Single(log.Errors, e => e.Contains("bad callback 3", StringComparison.Ordinal));
        // Action`1 is the runtime's type name for Action<int>, so the log line tells which kind of
        // callback failed.
        Assert.StartsWith("Lua error in callback Action`1", error);
        Assert.Contains("stack traceback", error);
        // The frame loop goes on and the state still answers.
        EngineLoop.Tick(0.02f);
        Assert.Equal(21L, Eval("return Registry.Apply(function(x) return x * 3 end, 7)"));
    }

    [Fact]
    public void ACallbackCalledFromAWorkerRunsOnTheMainThreadAtTheNextFrame()
    {
        Eval("got = 0 Registry.Keep(function(n) got = got + n end)");
        var callback = Registry.Stored!;

        var worker = new Thread(() => callback(7));
        worker.Start();
        // Join proves that the worker's call has returned, so a 0 afterwards means the Lua
        // function was queued and not merely late.
        worker.Join();
        Assert.Equal(0L, Eval("return got"));

        EngineLoop.Tick(0.02f);
        Assert.Equal(7L, Eval("return got"));
    }

    [Fact]
    public void TheFunctionIsReleasedWhenTheHostDropsTheCallback()
    {
        var state = Manager.GetMainState();
        Eval("Registry.Keep(function(n) end)");
        // The argument's userdata is gone on the Lua side; the host still holds the delegate.
        Eval("collectgarbage() collectgarbage()");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Nothing is pending because the delegate is still reachable through Stored, so its
        // finalizer has not run.
        Assert.Equal(0, state.PendingReleases);

        // The binding keeps the arguments of a method's last call, so the next call lets go of it.
        Eval("Registry.Keep(nil)");
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // With Stored null and the last argument replaced, the delegate is collected. Its release
        // is only counted as pending at this point, and the next Eval carries it out.
        Assert.Equal(1, state.PendingReleases);
        Eval("return 1");
        Assert.Equal(0, state.PendingReleases);
    }

    [Fact]
    public void ScriptsSubscribeToHostEventsThroughCallbacks()
    {
        // The handler is a global so that Remove can later pass the very same function.
        Eval("got = {} handler = function(n) got[#got + 1] = n end ticker.Ticked:Add(handler)");
        ticker.Fire(1);
        // The first Fire runs the handler at once on the main thread. The one from the worker
        // shows up only after Tick, so the list goes from "1" to "1,2".
        var worker = new Thread(() => ticker.Fire(2));
        worker.Start();
        worker.Join();
        Assert.Equal("1", Eval("return table.concat(got, ',')"));
        EngineLoop.Tick(0.02f);
        Assert.Equal("1,2", Eval("return table.concat(got, ',')"));

        Eval("ticker.Ticked:Remove(handler)");
        Assert.Equal(0, ticker.Listeners);
        Assert.Equal(true, Eval("return not pcall(function() ticker.Ticked:Add(5) end)"));

        // An error inside an event handler is logged and does not escape from Fire.
        Eval("ticker.Ticked:Add(function(n) error('bad tick ' .. n) end)");
        ticker.Fire(3);
        Assert.Contains(log.Errors, e => e.Contains("bad tick 3", StringComparison.Ordinal) && e.Contains("stack traceback", StringComparison.Ordinal));
    }
}
