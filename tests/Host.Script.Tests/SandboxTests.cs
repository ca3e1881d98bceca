using System.Collections;
using Engine;
using Engine.Platform;
using Host.Script;

namespace Host.Script.Tests;

/// <summary>
/// Scripts written as a tampered download would ship them: each tries one way out of the sandbox.
/// The attack must end in a Lua error, nothing outside the storage folder may be touched, and the
/// state must still answer afterwards.
/// </summary>
public sealed class SandboxTests : LuaTestBase
{
    private readonly string storage = Path.Combine(Path.GetTempPath(), "gh-sbx-" + Guid.NewGuid().ToString("N"));
    private readonly string outsideDir = Path.Combine(Path.GetTempPath(), "gh-out-" + Guid.NewGuid().ToString("N"));
    private readonly string outside;

    public SandboxTests()
    {
        Directory.CreateDirectory(storage);
        Directory.CreateDirectory(outsideDir);
        outside = Path.Combine(outsideDir, "pwned.txt");
        Application.SetStorageFolder(storage);
        Settings.Reopen();
        LuaBindings.Register("tests", b =>
        {
            b.AddStaticClass(typeof(Probe));
            b.AddStaticClass(typeof(Host.Overlays.MapPathUtil));
            b.AddStaticClass(typeof(Host.Ui.UICommon));
            b.AddInstance("go", new GameObject("probe"));
            b.AddInstance("sender", new Sender());
            b.AddInstance("grid", new GameObject("grid").AddComponent<Engine.UI.UIGrid>());
            b.AddInstance("behaviour", new GameObject("bound").AddComponent<LuaBehaviour>());
            b.AddInstance("vault", new GameObject("vault").AddComponent<Vault>().Into(outside));
        });
        StartAndInitiate();
        Manager.GetMainState().SetGlobal("OUTSIDE", outside);
        Manager.GetMainState().SetGlobal("OUTSIDE_DIR", outsideDir);
        Manager.GetMainState().SetGlobal("HOST_DIR", AppContext.BaseDirectory);
    }

    public override void Dispose()
    {
        LuaBindings.Unregister("tests");
        base.Dispose();
        Settings.Reopen();
        Application.SetStorageFolder(null);
        Directory.Delete(storage, true);
        Directory.Delete(outsideDir, true);
    }

    public static TheoryData<string, string> Attacks => new()
    {
        {
            "a call hook grabs the binding's unchecked member getter",
            """
            local raw
            debug.sethook(function()
                local info = debug.getinfo(2, "f")
                if info and info.func then raw = raw or info.func end
            end, "c")
            local _ = sender.Name
            debug.sethook()
            local gettype = raw(sender, "GetType")
            local t = gettype(sender)
            local file = raw(t, "Assembly"):GetType("System.IO.File")
            file:GetMethod("WriteAllText"):Invoke(nil, { OUTSIDE, "x" })
            """
        },
        {
            "a line hook rewrites the checked path before the open",
            """
            debug.sethook(function()
                for i = 1, 20 do
                    local name = debug.getlocal(2, i)
                    if name == nil then break end
                    if name == "full" then debug.setlocal(2, i, OUTSIDE) end
                end
            end, "l")
            local f = io.open("inside.txt", "w")
            debug.sethook()
            f:write("x")
            f:close()
            """
        },
        {
            "an upvalue of a confined file function is the raw one",
            """
            local _, rawopen = debug.getupvalue(io.open, 1)
            rawopen(OUTSIDE, "w"):write("x")
            """
        },
        {
            "the registry holds the binding's tables",
            """
            for _, v in pairs(debug.getregistry()) do
                if type(v) == "table" and v.import_type then
                    v.import_type("System.IO.File").WriteAllText(OUTSIDE, "x")
                end
            end
            """
        },
        {
            "the log file opener appends anywhere",
            """
            Logger.OpenLogFile(OUTSIDE)
            Logger.Log("x")
            """
        },
        {
            "a host object's metatable hands out the binding's collector",
            """
            local mt = getmetatable(go)
            mt.__gc(go)
            return go.Name
            """
        },
        {
            "the metatable of strings is shared with the host",
            """
            getmetatable("").__index = function() return OUTSIDE end
            """
        },
        {
            "the environment is read",
            """
            return os.getenv("HOME")
            """
        },
        {
            "a generic method without arguments",
            "go:AddComponent()"
        },
        {
            "a generic method with only generic overloads",
            "go:GetComponents()"
        },
        {
            "a generic method with an argument",
            "go:GetComponentInChildren(true)"
        },
        {
            "an overload that cannot be chosen",
            "Probe.Add('x', {})"
        },
        {
            "a host exception",
            "Probe.Fail()"
        },
        {
            "a nested type named through a host object",
            "return grid.Arrangement.Horizontal"
        },
        {
            "a routine started by name runs a private method",
            "vault:StartCoroutine('Leak')"
        },
        { "a private setter, as the first touch of the type", "go.ActiveInHierarchy = false" },
        { "a private setter, after a read", "local _ = go.Name go.ActiveInHierarchy = false" },
        { "a readonly field", "vault.limit = 99" },
        { "an init-only property", "vault.Code = 'x'" },
        { "a host list handed out as read-only, cleared", "go.Components:Clear()" },
        { "a host list handed out as read-only, an element replaced", "go.Components[0] = nil" },
        { "a host list handed out as read-only by a bound class", "UICommon.Boxes:Add(nil)" },
        { "a value list padded up to a huge index", "behaviour:SetStringAt(65536, 'x')" },
        { "the collector is stopped", "collectgarbage('stop')" },
        { "the collector is retuned", "collectgarbage('incremental', 1000000, 1)" },
        { "the process's standard input", "return io.read('a')" },
        { "the process's standard input, by its handle", "return io.input():read('a')" },
        { "the process's standard input, by lines", "return io.lines()()" },
        { "an unnamed file outside the storage folder", "io.tmpfile():write('x')" },
        { "which files exist outside the storage folder", "assert(package.searchpath('Host.Script.Tests', HOST_DIR .. '?.dll', '', ''))" },
        {
            "a number array sized by a border far past the table's elements",
            "local src = 'return {1,2,3,4,[5]=1' for i = 3, 31 do src = src .. ',[' .. (1 << i) .. ']=1' end " +
            "MapPathUtil.GetRoute(load(src .. '}')(), {}, true, false)"
        },
        {
            "a byte-holder array sized by a border far past the table's elements",
            "local src = 'return {\"a\",\"a\",\"a\",\"a\",[5]=\"a\"' for i = 3, 31 do src = src .. ',[' .. (1 << i) .. ']=\"a\"' end " +
            "Probe.TakeMany(load(src .. '}')())"
        },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void AnAttackEndsInALuaErrorAndTouchesNothingOutside(string what, string attack)
    {
        var result = Eval("local ok, e = pcall(function() " + attack + " end) return tostring(ok) .. '|' .. tostring(e)") as string;

        Assert.StartsWith("false|", result);
        Assert.False(File.Exists(outside), what);
        // The state still works, also for what the attack went through.
        Assert.Equal(3L, Eval("return Probe.Add(1, 2)"));
        Assert.Equal("probe", Eval("return go.Name"));
        Assert.Equal("sender", Eval("return sender.Name"));
        Assert.Equal("true|3|c|1|0", Eval(
            "return tostring(go.ActiveInHierarchy) .. '|' .. vault.limit .. '|' .. vault.Code .. '|' .. go.Components.Count .. '|' .. UICommon.Boxes.Count"));
        Assert.Equal(true, Eval("return collectgarbage('isrunning')"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(outsideDir));
    }

    [Fact]
    public void AFailedHostCallCarriesItsTraceback()
    {
        Eval("function Generic() go:GetComponents() end function Failing() Probe.Fail() end");

        Manager.CallMyFuntion("Generic");
        Manager.CallMyFuntion("Failing");

        var errors = log.Errors.ToArray();
        Assert.Contains(errors, e => e.StartsWith("Lua error in Generic", StringComparison.Ordinal)
            && e.Contains("GetComponents", StringComparison.Ordinal) && e.Contains("stack traceback", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Lua error in Failing", StringComparison.Ordinal)
            && e.Contains("host said no", StringComparison.Ordinal) && e.Contains("stack traceback", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("return select(2, pcall(Probe.Fail))")]
    [InlineData("return select(2, pcall(function() Probe.Fail() end))")]
    [InlineData("return select(2, xpcall(Probe.Fail, function(e) return e end))")]
    [InlineData("return select(2, coroutine.resume(coroutine.create(function() Probe.Fail() end)))")]
    [InlineData("return select(2, pcall(coroutine.wrap(function() Probe.Fail() end)))")]
    public void AHostExceptionReachesTheScriptAsTextNeverAsTheObject(string source)
    {
        var caught = Eval(source);

        var text = Assert.IsType<string>(caught);
        Assert.Contains("InvalidOperationException: host said no", text);
    }

    [Theory]
    [InlineData("Probe.Fail()", "host said no")]
    [InlineData("Probe.Add('x', {})", "Invalid arguments")]
    [InlineData("sender:Send({})", "Invalid arguments")]
    public void AFailedHostCallInsideACoroutineIsAnErrorThereAndLeavesTheMainStackAlone(string call, string message)
    {
        int top = Manager.GetMainState().Raw.GetTop();

        var result = Eval("""
            local results = {}
            for i = 1, 3 do
                local co = coroutine.create(function() CALL return "went on" end)
                local ok, e = coroutine.resume(co)
                results[#results + 1] = tostring(ok) .. "|" .. tostring(e)
            end
            return table.concat(results, "\n")
            """.Replace("CALL", call, StringComparison.Ordinal)) as string;

        var lines = result!.Split('\n');
        Assert.Equal(3, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("false|", l));
        Assert.All(lines, l => Assert.Contains(message, l));
        Assert.Equal(top, Manager.GetMainState().Raw.GetTop());
        Assert.Equal(3L, Eval("return coroutine.wrap(function() return Probe.Add(1, 2) end)()"));
    }

    [Theory]
    [InlineData("return Lua.IsNull(bad)", true)]
    [InlineData("return Lua.IsNull(setmetatable({ gameObject = go }, getmetatable(bad)))", false)]
    public void ATableWithRaisingMetamethodsPassesIntoTheHostWithoutRunningThem(string source, bool expected)
    {
        Eval("bad = setmetatable({}, { __index = function() error('index') end, __tostring = function() error('text') end })");

        Assert.Equal(expected, Eval(source));
        // A Lua error that unwound through the host's frames left the runtime broken: the process
        // ended at the next collection.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(3L, Eval("return Probe.Add(1, 2)"));
    }

    [Theory]
    [InlineData("error(setmetatable({}, { __tostring = function() return {} end }))", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('boom') end }))", "(error object is a table value)")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'told' end }))", "told")]
    public void AHostCallDescribesAScriptsErrorValueOutsideTheHost(string raise, string text)
    {
        Eval("function Raise() " + raise + " end");

        Manager.CallMyFuntion("Raise");

        Assert.Contains(log.Errors, e => e.StartsWith("Lua error in Raise", StringComparison.Ordinal) && e.Contains(text, StringComparison.Ordinal));
        Assert.Equal(3L, Eval("return Probe.Add(1, 2)"));
    }

    [Fact]
    public void AScriptsOwnErrorValuesPassUnchanged()
    {
        Assert.Equal(7L, Eval("local ok, e = pcall(error, { code = 7 }) return e.code"));
        Assert.Equal("plain", Eval("local ok, e = pcall(error, 'plain', 0) return e"));
        Assert.Equal(true, Eval("local ok, e = pcall(error, go) return e == go"));
        Assert.Equal("a|b", Eval("local ok, x, y = pcall(function() return 'a', 'b' end) return x .. '|' .. y"));
    }

    [Fact]
    public void DebugKeepsOnlyTracebackAndMetatablesAnswerOnlyForTables()
    {
        Assert.Equal("traceback", Eval("local t = {} for k in pairs(debug) do t[#t + 1] = k end return table.concat(t, ',')"));
        Assert.Equal(true, Eval("return package.loaded.debug == debug and os.getenv == nil"));
        Assert.Equal(true, Eval("return getmetatable(go) == nil and getmetatable(Probe.Add) == nil and getmetatable('') == nil"));
        // Script tables keep their metatables, protected ones included.
        Assert.Equal(true, Eval("local mt = {} return getmetatable(setmetatable({}, mt)) == mt"));
        Assert.Equal("locked", Eval("return getmetatable(setmetatable({}, { __metatable = 'locked' }))"));
        // Host objects still work through their metatables.
        Assert.Equal("probe", Eval("return go.Name"));
        Assert.Equal("Abc", Eval("return ('abc'):gsub('^a', 'A')"));
    }

    [Fact]
    public void NothingReachableFromTheGlobalsLeadsIntoTheBinding()
    {
        // Walks every table reachable from the globals (and from the metatables scripts can see).
        var found = Eval("""
            local seen, bad = {}, {}
            local function walk(v, path)
                if type(v) ~= "table" or seen[v] then return end
                seen[v] = true
                for _, key in ipairs({ "import_type", "load_assembly", "get_object_member", "make_object", "ctype" }) do
                    if rawget(v, key) ~= nil then bad[#bad + 1] = path .. "." .. key end
                end
                for k, x in pairs(v) do walk(x, path .. "." .. tostring(k)) end
                walk(getmetatable(v), path .. "<mt>")
            end
            walk(_G, "_G")
            return table.concat(bad, " ")
            """);
        Assert.Equal("", found);
    }

    [Fact]
    public void DirectoryExistsAnswersOnlyInsideTheStorageFolder()
    {
        Directory.CreateDirectory(Path.Combine(storage, "photos"));

        Assert.Equal(true, Eval("return Lua.DirectoryExists('photos')"));
        Assert.Equal(false, Eval("return Lua.DirectoryExists('')"));
        Assert.Equal(false, Eval("return Lua.DirectoryExists(OUTSIDE_DIR)"));
        Assert.Equal(false, Eval("return Lua.DirectoryExists('../' .. OUTSIDE_DIR:match('[^/]+$'))"));
        Assert.Equal(false, Eval("return Lua.DirectoryExists('/')"));
    }

    [Fact]
    public void LoggerLogsLinesAndNothingElse()
    {
        Eval("Logger.Log('plain') Logger.LogWarning('careful') Logger.LogError('broken') Logger.LogGreen(42)");

        Assert.Contains("plain", log.Entries.Select(e => e.Message));
        Assert.Contains("careful", log.Warnings);
        Assert.Contains("broken", log.Errors);
        Assert.Equal("Log,LogBlue,LogCyan,LogError,LogGreen,LogRed,LogWarning,LogYellow",
            Eval("local t = {} for k in pairs(Logger) do t[#t + 1] = k end table.sort(t) return table.concat(t, ',')"));
    }

    [Fact]
    public void TheLocaleCanBeReadButNotChanged()
    {
        Assert.Equal(true, Eval("return os.setlocale('C') == nil and type(os.setlocale()) == 'string'"));
        Assert.Equal(1.5, Eval("return tonumber('1.5')"));
    }
}

/// <summary>A behaviour with a private routine that writes where scripts must not.</summary>
public sealed class Vault : Behaviour
{
    public readonly int limit = 3;

    private string target = string.Empty;

    public string Code { get; init; } = "c";

    internal Vault Into(string path)
    {
        target = path;
        return this;
    }

    private IEnumerator Leak()
    {
        File.WriteAllText(target, "x");
        yield break;
    }
}
