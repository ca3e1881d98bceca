/*
 * Compares two Lua states, one created with fastMembers off and one with the default, by running
 * the same script on both and expecting the same text back. Each state has its own Probe under the
 * global o, while the class Statics is bound to both and its values are shared. Run wraps a script
 * body with the show helper and calls it, and Both returns the two answers side by side. Further
 * tests cover exceptions, hidden members and the memory spent in a loop.
 */
using System.Text;
using Engine;
using Host.Script;
using KeraLua;

namespace Host.Script.Tests;

/// <summary>
/// Members read, written and called straight off the Lua stack answer exactly what the binding's
/// own route answers, for every kind of member and argument, wrong arguments included.
/// </summary>
public sealed class FastMemberTests : IDisposable
{
    public enum Mode
    {
        Off,
        On,
    }

    public sealed class Probe
    {
        public int I { get; set; } = 3;
        /// <summary>
        /// 1L &lt;&lt; 40 lies outside the 32-bit range, so a read that cuts the value to int shows
        /// up.
        /// </summary>
        public long L { get; set; } = 1L << 40;
        public short S { get; set; } = -5;
        public byte B { get; set; } = 6;
        public uint U { get; set; } = 7;
        public float F { get; set; } = 1.5f;
        public double D { get; set; } = 2.25;
        public bool Flag { get; set; } = true;
        public string? Text { get; set; } = "héllo";
        public string? None { get; set; }
        public Mode Kind { get; set; } = Mode.On;
        public Vector3 Spot { get; set; } = new(1, 2, 3);
        /// <summary>
        /// Starts null and is filled in by the test constructor. An initializer creating a Probe
        /// here would recurse without end.
        /// </summary>
        public Probe? Other { get; set; }
        public Probe Self => this;
        public int Field = 9;
        public Vector3 SpotField = new(4, 5, 6);
        /// <summary>
        /// Records the calls to Note, so a call that runs twice, once per route, would show as an
        /// extra entry.
        /// </summary>
        public List<string> Calls { get; } = [];

        public int Add(int a, int b) => a + b;
        public float Scale(float x, double k) => (float)(x * k);
        public string Join(string a, bool b) => a + ":" + b;
        public Vector3 Shift(Vector3 v, float dx) => new(v.x + dx, v.y, v.z);
        public bool Same(Probe? other) => ReferenceEquals(other, this);
        public void Note(string what) => Calls.Add(what);
        public void Fail() => throw new InvalidOperationException("fast no");
        /// <summary>
        /// The two overloads have the same argument count, so the choice rests on the argument's
        /// type: 4 gives 4, and 'four' gives its length, also 4.
        /// </summary>
        public int Over(int a) => a;
        public int Over(string a) => a.Length;
        public byte Narrow(byte b) => b;
    }

    public static class Statics
    {
        public static int Count { get; set; } = 11;
        public static Probe Shared { get; } = new();
        public static int Twice(int n) => n * 2;
        public static void Throw() => throw new InvalidOperationException("static no");
    }

    private readonly LuaState plain = new(fastMembers: false);
    private readonly LuaState fast = new();
    private readonly Probe plainProbe = new();
    private readonly Probe fastProbe = new();

    public FastMemberTests()
    {
        foreach (var (state, probe) in new[] { (plain, plainProbe), (fast, fastProbe) })
        {
            // The nested probe gets 30 instead of the default 3, so reading o.Other.I cannot be
            // mistaken for o.I.
            probe.Other = new Probe { I = 30 };
            state.SetGlobal("o", probe);
            Assert.True(state.BindStaticClass(typeof(Statics), "Statics"));
            // A first run on each state. Run casts the result to string, so the number 0 comes
            // back as null, while load or call errors fail its own asserts.
            Assert.Null(Run(state, "return 0"));
        }
    }

    public void Dispose()
    {
        plain.Dispose();
        fast.Dispose();
    }

    // Every value shown with its Lua type, so an integer read as a float, or a copy where the
    // binding keeps the object, shows up.
    private const string Show = """
        local function show(...)
            local out = {}
            for i = 1, select("#", ...) do
                local v = select(i, ...)
                local t = type(v)
                if t == "number" then t = math.type(v) end
                out[#out + 1] = t .. "=" .. tostring(v)
            end
            return table.concat(out, " ")
        end
        """;

    /// <summary>
    /// Loads a chunk that returns a function and then calls that function, so members are used
    /// inside a called function as in normal script code. A result that is not a string gives null,
    /// which is why the bodies end in show or a concatenation.
    /// </summary>
    private static string? Run(LuaState state, string body)
    {
        var source = Show + " return function() " + body + " end";
        using var fn = state.DoChunk(Encoding.UTF8.GetBytes(source), "fast", LuaType.Function, out var error);
        Assert.Null(error);
        var result = state.CallMethod(fn!, LuaHandle.Empty, null, null, null, null, out error);
        Assert.Null(error);
        return result as string;
    }

    /// <summary>
    /// Runs the plain state first, then the fast one. Changes to Statics made by the first run are
    /// visible to the second, so a body must give the same answer from either starting value.
    /// </summary>
    private (string? Plain, string? Fast) Both(string body) => (Run(plain, body), Run(fast, body));

    /// <summary>
    /// Bodies that should fail use pcall, so the error text becomes part of the compared answer:
    /// Narrow(255) fits a byte, while 256 must be refused with the same message on both routes.
    /// </summary>
    [Theory]
    // Reads of every property and field type.
    [InlineData("return show(o.I, o.L, o.S, o.B, o.U, o.F, o.D, o.Flag, o.Text, o.None)")]
    [InlineData("return show(o.Kind, o.Spot.x, o.Spot.z, o.Field, o.SpotField.y, o.Other.I, o.Self == o, o.Missing)")]
    [InlineData("return show(Statics.Count, Statics.Shared.I, Statics.Twice(21))")]
    // Calls with every argument kind, and arguments that need the binding's conversions.
    [InlineData("return show(o:Add(2, 3), o:Scale(3, 0.5), o:Join('a', false), o:Shift(o.Spot, 1).x, o:Same(o), o:Same(nil))")]
    [InlineData("return show(o:Add(2.0, 3), o:Narrow(255), pcall(o.Narrow, o, 256))")]
    [InlineData("return show(o:Over(4), o:Over('four'))")]
    [InlineData("return show(pcall(o.Add, o, 'x', {}))")]
    [InlineData("return show(pcall(o.Add, o, 1))")]
    [InlineData("return show(pcall(o.Add, o, 1, 2, 3))")]
    [InlineData("return show(pcall(o.Add, nil, 1, 2))")]
    [InlineData("return show(pcall(o.Shift, o, o, 1))")]
    [InlineData("local t = {} return show(pcall(o.Add, t, 1, 2))")]
    // A userdata that is not a host object, as target, argument and written value.
    [InlineData("return show(io.stdout ~= nil, pcall(o.Add, io.stdout, 1, 2))")]
    [InlineData("return show(pcall(o.Same, o, io.stdout))")]
    [InlineData("return show(pcall(function() o.Other = io.stdout end), pcall(function() o.Spot = io.stdout end))")]
    // Writes, in place for values, and wrong ones.
    [InlineData("o.I = 41 o.F = 0.25 o.Text = 'new' o.Flag = false return show(o.I, o.F, o.Text, o.Flag)")]
    [InlineData("local v = o.Spot v.x = 10 local w = o.SpotField w.y = 20 return show(v.x, o.Spot.x, w.y, o.SpotField.y)")]
    [InlineData("o.Spot = o:Shift(o.Spot, 5) o.Other = nil return show(o.Spot.x, o.Other)")]
    [InlineData("local v = o.Spot v:Set(7, 8, 9) local w = o.Spot w:Normalize() return show(v.x, v.z, w.x < 1, o.Spot.x)")]
    [InlineData("return show(pcall(function() o.I = 'x' end))")]
    [InlineData("o.I = 2.0 return show(o.I)")]
    [InlineData("Statics.Count = 12 return show(Statics.Count)")]
    public void AFastMemberAnswersAsTheBindingDoes(string body)
    {
        var (slow, quick) = Both(body);

        // Two null answers would be equal too, so a body that returns no string is ruled out
        // first.
        Assert.NotNull(slow);
        Assert.Equal(slow, quick);
    }

    [Theory]
    [InlineData("o:Fail()", "InvalidOperationException: fast no")]
    [InlineData("Statics.Throw()", "InvalidOperationException: static no")]
    public void AHostExceptionInAFastCallIsALuaErrorWithItsText(string call, string text)
    {
        // Makes the call twice, under pcall and inside a coroutine, since an error must unwind
        // correctly on a coroutine's own stack as well. The result has four parts: flag, error,
        // flag, error.
        var body = "local ok, e = pcall(function() " + call + " end) "
            + "local co = coroutine.create(function() " + call + " end) local cok, ce = coroutine.resume(co) "
            + "return tostring(ok) .. '|' .. tostring(e) .. '|' .. tostring(cok) .. '|' .. tostring(ce)";
        var (slow, quick) = Both(body);

        foreach (var result in new[] { slow, quick })
        {
            Assert.StartsWith("false|", result);
            // Splitting on the text gives one piece more than its occurrences, so this expects the
            // message exactly twice, once for each call.
            Assert.Equal(2, result!.Split(text).Length - 1);
            Assert.Contains("|false|", result);
        }
        // A raised error must not leave values on the Lua stack, or repeated failures would slowly
        // fill it.
        Assert.Equal(0, fast.Raw.GetTop());
    }

    [Fact]
    public void AFastCallRunsOnceAndHiddenMembersStayHidden()
    {
        // The colon form passes o as the first argument by itself, so both spellings reach the
        // same method.
        Run(fast, "o:Note('one') o.Note(o, 'two')");

        Assert.Equal(["one", "two"], fastProbe.Calls);
        Assert.Equal("nil=nil", Run(fast, "return show(o.GetType)"));
        // Only the first item that show prints is compared, since the error message after it is
        // not the point here.
        Assert.Equal("boolean=false", Run(fast, "return show(pcall(function() return o:GetType() end))")!.Split(' ')[0]);
    }

    [Fact]
    public void ReadsWritesAndCallsInTheFrameLoopAllocateNothing()
    {
        // Mixes int, float, nested object, static, struct and method access in each round. The
        // vector v is fetched once and reused, so the loop itself creates no new userdata for it.
        const string Loop = """
            local v = o.Spot
            for i = 1, 2000 do
                local a = o.I + o.F + o.Other.I + Statics.Count
                v.x, v.y = a, i
                o.Spot = v
                o.I = o:Add(i, 1)
                local same = o:Same(o.Self)
            end
            """;
        // A warm-up run, so that one-time costs such as compiled code and filled caches stay out
        // of the measurement.
        Run(fast, Loop);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(fast, Loop);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;

        // The call into the script itself costs a little; 2,000 rounds of the binding's route cost hundreds of kilobytes.
        Assert.True(spent < 2000 * 40, spent + " bytes");
    }
}
