/*
 * Checks what Lua scripts can see and call of the host objects registered through LuaBindings, and
 * what the sandbox keeps from them. The constructor registers a static class and two instances and
 * only then starts the Lua state, so the names are there for the scripts; Dispose takes the
 * registration back. Most tests run a line of Lua through Eval and compare its result, or what
 * Probe and Sender recorded. Probe.Received and Secretive.Unlocked are static and outlive a test,
 * so the constructor resets them.
 */
using System.Text;
using Host.Core.Data;
using Host.Script;

namespace Host.Script.Tests;

public static class Probe
{
    public static List<byte[]> Received { get; } = [];

    public static void Take(StringBytes blob) => Received.Add(blob.bytes);

    public static void TakeRaw(byte[] bytes) => Received.Add(bytes);

    /// <summary>
    /// Lets a Lua table of strings arrive as an array of holders.
    /// </summary>
    public static int TakeMany(StringBytes[] blobs)
    {
        Received.AddRange(blobs.Select(b => b.bytes));
        return blobs.Length;
    }

    public static int Add(int a, int b) => a + b;

    /// <summary>
    /// Differs from the other Add only in its argument count, by which a call from Lua has to pick
    /// the overload.
    /// </summary>
    public static int Add(int a, int b, int c) => a + b + c;

    public static string Echo(string text) => text;

    public static void Fail() => throw new InvalidOperationException("host said no");
}

public sealed class Sender
{
    public List<byte[]> Sent { get; } = [];

    public string Name { get; set; } = "sender";

    public void Send(StringBytes message) => Sent.Add(message.bytes);

    /// <summary>
    /// Gives scripts a delegate to hold, so that the sandbox test can try to get from it to
    /// reflection through Method.
    /// </summary>
    public Action Callback { get; } = () => { };
}

public sealed class Secretive : Engine.Behaviour
{
    public static bool Unlocked { get; set; }

    /// <summary>
    /// Private, so it is reached only by message name; the flag records whether a message got
    /// through.
    /// </summary>
    private void Unlock() => Unlocked = true;
}

public class BindingTests : LuaTestBase
{
    /// <summary>
    /// Starts with a zero byte and holds sequences that are not valid UTF-8, so cutting at a zero
    /// or passing through text would change it and fail the comparison.
    /// </summary>
    private static readonly byte[] Binary = [0x00, 0xFF, 0x80, 0x41, 0xC3, 0x28, 0x0A];
    /// <summary>
    /// The same seven bytes as a Lua literal with decimal escapes, such as \255 for 0xFF and \195
    /// for 0xC3. The backslashes are doubled so that Lua, not C#, reads the escapes.
    /// </summary>
    private const string BinaryLua = "'\\0\\255\\128A\\195(\\n'";
    private readonly Sender sender = new();
    private readonly Engine.GameObject sceneObject;

    public BindingTests()
    {
        // Made here, after the base class has reset the scene.
        sceneObject = new Engine.GameObject("scene");
        LuaBindings.Register("tests", b =>
        {
            b.AddStaticClass(typeof(Probe));
            b.AddInstance("sender", sender);
            b.AddInstance("sceneObject", sceneObject);
        });
        sceneObject.AddComponent<Secretive>();
        Secretive.Unlocked = false;
        Probe.Received.Clear();
        StartAndInitiate();
    }

    public override void Dispose()
    {
        Engine.EngineObject.DestroyImmediate(sceneObject);
        // Registrations outlast a Lua state, so without this the names would also turn up in
        // states started by later tests.
        LuaBindings.Unregister("tests");
        base.Dispose();
    }

    [Fact]
    public void StaticClassIsATableOfFunctionsWithOverloads()
    {
        Assert.Equal("table", Eval("return type(Probe)"));
        Assert.Equal(3L, Eval("return Probe.Add(1, 2)"));
        Assert.Equal(6L, Eval("return Probe.Add(1, 2, 3)"));
        Assert.Equal("héllo", Eval("return Probe.Echo('héllo')"));
    }

    [Fact]
    public void InstanceIsUserdataWithMembers()
    {
        Assert.Equal("userdata", Eval("return type(sender)"));
        Assert.Equal("sender", Eval("return sender.Name"));
        Eval("sender.Name = 'renamed'");
        Assert.Equal("renamed", sender.Name);
    }

    [Theory]
    [InlineData("Probe.Take(" + BinaryLua + ")")]
    [InlineData("Probe.TakeRaw(" + BinaryLua + ")")]
    [InlineData("Probe.TakeMany({ " + BinaryLua + ", " + BinaryLua + " })")]
    public void LuaStringsReachBytesParametersExactly(string call)
    {
        Eval(call);
        Assert.NotEmpty(Probe.Received);
        Assert.All(Probe.Received, r => Assert.Equal(Binary, r));
    }

    [Fact]
    public void LuaStringsReachInstanceHolderParametersExactly()
    {
        // The empty string must arrive as an empty array, neither null nor dropped.
        Eval("sender:Send(" + BinaryLua + ") sender:Send('')");
        Assert.Equal([Binary, []], sender.Sent);
    }

    [Fact]
    public void BytesHandedToAScriptArriveAsALuaString()
    {
        // The script keeps what it received in a global, so type, length and content are judged
        // inside Lua, before any conversion back to the host.
        Eval("function Receive(a, b) got = { type(a), #a, a, #b, b } end");

        Manager.CallMyFuntion("Receive", Binary, new StringBytes(Binary));

        Assert.Equal("string", Eval("return got[1]"));
        Assert.Equal((long)Binary.Length, Eval("return got[2]"));
        Assert.Equal(true, Eval("return got[3] == " + BinaryLua + " and got[5] == got[3]"));
        Assert.Equal("0,255,128,65,195,40,10", Eval("return table.concat({ string.byte(got[3], 1, -1) }, ',')"));
    }

    [Fact]
    public void TheSandboxHidesCommandsNativeCodeAndDotNetReflection()
    {
        string[] hidden =
        [
            "import", "luanet", "CLRPackage", "os.execute", "os.exit", "io.popen", "package.loadlib",
            "debug.getregistry", "debug.getupvalue", "debug.setmetatable",
            "sender.GetType", "sender.Callback.Method", "Probe.Add.Method",
        ];
        foreach (var name in hidden)
        {
            // A name counts as hidden if evaluating it raises an error, as indexing a missing
            // table does, or if it yields nil. The pcall turns both outcomes into one check.
            Assert.True(Eval($"local ok, v = pcall(function() return {name} end) return not ok or v == nil") is true, name);
        }
        // The standard libraries stay.
        Assert.Equal("ABC", Eval("return string.upper('abc')"));
        Assert.Equal("function", Eval("return type(os.time)"));
        Assert.Equal("function", Eval("return type(debug.traceback)"));
    }

    [Fact]
    public void ScriptsCannotReachPrivateBehaviourMethodsByMessage()
    {
        foreach (var call in new[] { "sceneObject:SendMessage('Unlock')", "sceneObject:GetComponent('Secretive'):SendMessage('Unlock')" })
        {
            // Whether the call raises or does nothing is left open; only the flag decides. Both
            // routes are tried, through the object and through the component.
            Eval($"ok = pcall(function() {call} end)");
            Assert.False(Secretive.Unlocked, call);
        }
        // Shows that scripts do reach the object, so the flag did not stay false merely because
        // sceneObject was missing.
        Assert.Equal("scene", Eval("return sceneObject.Name"));
        // The host itself still delivers messages.
        sceneObject.SendMessage("Unlock");
        Assert.True(Secretive.Unlocked);
    }

    [Fact]
    public void ScriptFilesStayInsideTheStorageFolder()
    {
        var storage = Path.Combine(Path.GetTempPath(), "gh-sandbox-" + Guid.NewGuid().ToString("N"));
        var outside = Path.Combine(Path.GetTempPath(), "gh-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        Directory.CreateDirectory(storage);
        Engine.Platform.Application.SetStorageFolder(storage);
        try
        {
            // Inside: write, read back, rename, remove.
            Assert.Equal("hi", Eval(
                "local f = assert(io.open('note.txt', 'w')) f:write('hi') f:close() " +
                "assert(os.rename('note.txt', 'moved.txt')) " +
                "local g = assert(io.open('moved.txt', 'r')) local t = g:read('a') g:close() " +
                "assert(os.remove('moved.txt')) return t"));
            // Outside, by absolute path or by climbing: refused, nothing written.
            foreach (var path in new[] { outside, "../escape.txt" })
            {
                // A refused open follows the Lua convention of returning nil and a reason rather
                // than raising, so both values are joined for the check.
                var result = Eval($"local f, why = io.open('{path}', 'w') return tostring(f) .. '|' .. tostring(why)") as string;
                Assert.StartsWith("nil|", result);
                Assert.Contains("refused", result);
            }
            Assert.False(File.Exists(outside));
            // The file now exists and holds valid Lua, so a failure of remove or dofile below
            // comes from the refusal and not from a missing or broken file.
            File.WriteAllText(outside, "return 1");
            // The second result of os.remove is the failure reason, nil on success. dofile reports
            // by raising instead, hence the pcall there.
            Assert.Equal(true, Eval($"return select(2, os.remove('{outside}')) ~= nil"));
            Assert.True(File.Exists(outside));
            Assert.Equal(true, Eval($"return (pcall(dofile, '{outside}')) == false"));
            Assert.Equal(true, Eval("return os.tmpname == nil"));
        }
        finally
        {
            // The storage folder is a setting of the whole process, so it is reset even after a
            // failed check, and before the folder is deleted.
            Engine.Platform.Application.SetStorageFolder(null);
            Directory.Delete(storage, true);
            File.Delete(outside);
        }
    }

    [Fact]
    public void OnlySourceChunksLoad()
    {
        // string.dump yields a precompiled chunk; load must answer with nil and a message that
        // mentions "binary".
        var message = Eval("local f, err = load(string.dump(function() return 1 end)) return tostring(f) .. ' ' .. tostring(err)") as string;
        Assert.StartsWith("nil ", message);
        Assert.Contains("binary", message);
        Assert.Equal(7L, Eval("return load('return 7')()"));
        // Asking for mode 'bt' still loads source text, and the table given as environment
        // supplies x.
        Assert.Equal(8L, Eval("return load('return x', 'c', 'bt', { x = 8 })()"));
    }

    [Fact]
    public void HostCallsFromInsideACoroutineWork()
    {
        // A coroutine has its own Lua stack, so host calls must work with the thread that makes
        // them. The first co() yields the name; the second resumes, makes two host calls and
        // returns the hidden GetType, which is nil.
        Eval("""
            local co = coroutine.wrap(function()
                local name = sender.Name
                coroutine.yield(name)
                sender:Send('\0\1')
                Probe.Take('\2')
                return sender.GetType
            end)
            first = co()
            last = co()
            """);
        Assert.Equal("sender", Eval("return first"));
        Assert.Null(Eval("return last"));
        Assert.Equal([[0, 1]], sender.Sent);
        Assert.Equal([[2]], Probe.Received);
    }

    [Fact]
    public void AThrowingHostMethodBecomesALoggedScriptError()
    {
        Eval("function CallFail() Probe.Fail() end");
        Manager.CallMyFuntion("CallFail");
        // The second call shows that the first error left the state usable, and each failure is
        // logged separately.
        Manager.CallMyFuntion("CallFail");

        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("Lua error in CallFail", StringComparison.Ordinal) && e.Contains("host said no", StringComparison.Ordinal)));
        Assert.Equal(3L, Eval("return Probe.Add(1, 2)"));
    }

    [Fact]
    public void TablesReturnedToTheHostOutliveARestartSafely()
    {
        var table = Eval("return { 1, 2 }");
        Assert.NotNull(table);
        // The state goes away while the host still holds a table from it. The collection then
        // finalizes that table with no state behind it, which must not disturb the one started
        // next.
        Manager.DestroyLuaState();
        table = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        StartAndInitiate();
        Assert.Equal(3L, Eval("return Probe.Add(1, 2)"));
    }

    [Fact]
    public void BindingsReachAFreshStateAfterARestart()
    {
        Manager.DestroyLuaState();
        // With no state running, Eval returns null instead of throwing.
        Assert.Null(Eval("return Probe"));
        // No new Register call is needed: the bindings are kept outside the state and applied
        // again when one starts.
        StartAndInitiate();
        Assert.Equal(3L, Eval("return Probe.Add(1, 2)"));
    }
}
