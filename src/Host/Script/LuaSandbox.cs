namespace Host.Script;

/// <summary>
/// The Lua side of a new state's set-up: what is taken away from scripts, and the small
/// protected helpers the host calls through (so that no Lua error ever unwinds through C#).
/// </summary>
internal static class LuaSandbox
{
    /// <summary>Instructions between two looks at the clock by the call watchdog.</summary>
    public const int WatchdogInterval = 10000;

    /// <summary>The error a script gets when one host call into it ran past the limit.</summary>
    public const string TooLongMessage = "script call ran longer than the limit";

    /// <summary>
    /// Arguments: the binding's internal table, the member inspector, the byte-holder maker, the
    /// script-store reader, the error describer, the storage-folder path check, the watchdog's
    /// clock check, the error scrubber, the coroutine fault pair, the event subscriber, the fast
    /// member caller and writer, and the read-only collection view. Returns the helper table.
    /// </summary>
    public static readonly string SetupChunk = """
        local luanet, inspect, convert, fetch, describe, confine, overtime, scrub, hostmark, hostfault, hostevent, fast, assign, view = ...
        local type, select, tostring, error, pairs, next, rawset, rawget = type, select, tostring, error, pairs, next, rawset, rawget
        local rawsetmetatable = setmetatable
        local protect = pcall
        local pack, unpack = table.pack, table.unpack
        local rawgetmetatable = getmetatable
        local traceback, sethook, gethook = debug.traceback, debug.sethook, debug.gethook
        local cocreate, coresume, coclose, running = coroutine.create, coroutine.resume, coroutine.close, coroutine.running
        local G = _G

        -- Scripts come from downloaded bundles: no commands, no native libraries, no way into
        -- the binding's internals or arbitrary .NET types.
        os.execute = nil
        os.exit = nil
        os.getenv = nil
        io.popen = nil
        package.loadlib = nil
        -- It opens any path it is given: an oracle of which files exist outside the storage folder.
        package.searchpath = nil
        package.cpath = ""
        package.path = ""
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end

        -- The rest of the debug library reaches the host's own locals, upvalues, hooks and
        -- metatables (and through them the binding's unchecked member getter). The table is
        -- emptied in place, so package.loaded.debug is the reduced one as well.
        for name in pairs(debug) do debug[name] = nil end
        debug.traceback = traceback

        -- The binding's index function looks metatables up through its own table; scripts get
        -- only the metatables of tables. The metatables of host objects hold the binding's
        -- collector and member cache, and the string metatable is shared with the host.
        luanet.getmetatable = rawgetmetatable
        getmetatable = function(v)
            if type(v) == "table" then return rawgetmetatable(v) end
            return nil
        end

        -- The collector serves the host too: scripts may run and measure it, not stop or retune it
        -- (stopped, memory grows until the process is killed).
        do
            local collect = collectgarbage
            local allowed = { collect = true, count = true, step = true, isrunning = true }
            collectgarbage = function(option, ...)
                if option ~= nil and not allowed[option] then
                    error("collectgarbage '" .. tostring(option) .. "' is not available to scripts", 2)
                end
                return collect(option, ...)
            end
        end

        -- The C locale is process-wide (it changes how the host's Lua reads numbers): query only.
        do
            local setlocale = os.setlocale
            os.setlocale = function(locale, category)
                if locale == nil then return setlocale(nil, category) end
                return nil
            end
        end

        -- Watchdog: every few thousand instructions, ask the host whether the current call into
        -- the scripts has run past its limit; if so, raise, and from then on raise at every
        -- instruction of this coroutine, so that a script's own pcall cannot keep the loop going
        -- (the next call, in time again, puts the interval back).
        local every = __EVERY__
        local toolong = "__TOOLONG__"
        -- A coroutine stopped from inside the hook keeps hooks off, so its pending close handlers
        -- would run unwatched: it is never closed.
        local killed = setmetatable({}, { __mode = "k" })
        local function watchdog()
            if overtime() then
                sethook(watchdog, "", 1)
                killed[running()] = true
                error(toolong, 2)
            end
            local _, _, count = gethook()
            if count == 1 then sethook(watchdog, "", every) end
        end
        sethook(watchdog, "", every)
        -- Lua runs a message handler, and finalizers, with hooks off. So a script's handler is
        -- skipped once the call is over time (the watchdog's error passes as it is), and scripts
        -- get no finalizers.
        -- Scripts catch a host exception as its text, never as the exception object.
        local function scrubbed(ok, ...)
            if ok then return ok, ... end
            return false, scrub((...))
        end
        do
            local rawpcall, rawxpcall, rawsetmetatable, rawget = pcall, xpcall, setmetatable, rawget
            pcall = function(f, ...) return scrubbed(rawpcall(f, ...)) end
            xpcall = function(f, handler, ...)
                if type(handler) ~= "function" then return rawxpcall(f, handler, ...) end
                return rawxpcall(f, function(e)
                    if overtime() then return e end
                    return handler(scrub(e))
                end, ...)
            end
            setmetatable = function(t, mt)
                if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
                    error("finalizers (__gc) are not available to scripts", 2)
                end
                return rawsetmetatable(t, mt)
            end
        end
        -- A hook belongs to one coroutine: each new one gets the watchdog too.
        coroutine.create = function(f)
            local co = cocreate(f)
            sethook(co, watchdog, "", every)
            return co
        end
        coroutine.resume = function(co, ...) return scrubbed(coresume(co, ...)) end
        coroutine.close = function(co)
            if killed[co] then return false, toolong end
            return coclose(co)
        end
        coroutine.wrap = function(f)
            local co = coroutine.create(f)
            return function(...)
                local r = pack(coresume(co, ...))
                if r[1] then return unpack(r, 2, r.n) end
                if not killed[co] then coclose(co) end
                local e = scrub(r[2])
                if type(e) == "string" then error(e, 2) end
                error(e, 0)
            end
        end

        -- Files: scripts may read and write only inside the storage folder.
        local function confined(f)
            return function(path, ...)
                local full, why = confine(path)
                if not full then return nil, why end
                return f(full, ...)
            end
        end
        io.open = confined(io.open)
        -- The process's standard input: a read waits for a terminal that may hold it, inside a C
        -- function the watchdog cannot stop. Scripts have none.
        local stdin, rawinput = io.stdin, io.input
        io.stdin = nil
        local function input(level)
            local f = rawinput()
            if f == stdin then error("standard input is not available to scripts", level + 1) end
            return f
        end
        io.read = function(...) return input(2):read(...) end
        io.lines = (function(lines)
            return function(path, ...)
                if path == nil then
                    input(2)
                    return lines()
                end
                local full, why = confine(path)
                if not full then error(why, 2) end
                return lines(full, ...)
            end
        end)(io.lines)
        for _, name in pairs({ "input", "output" }) do
            local f = io[name]
            io[name] = function(file)
                if type(file) == "string" then
                    local full, why = confine(file)
                    if not full then error(why, 2) end
                    return f(full)
                end
                if file == nil and name == "input" then return input(2) end
                return f(file)
            end
        end
        -- An unnamed file outside the storage folder, with no bound on what is written to it.
        io.tmpfile = nil
        os.remove = confined(os.remove)
        do
            local rename = os.rename
            os.rename = function(from, to)
                local a, why = confine(from)
                if not a then return nil, why end
                local b, why2 = confine(to)
                if not b then return nil, why2 end
                return rename(a, b)
            end
        end
        os.tmpname = nil

        -- Precompiled chunks skip the compiler's checks and can break the VM; source only.
        local rawload, rawloadfile = load, loadfile
        load = function(...)
            local chunk, name, _, env = ...
            if select("#", ...) >= 4 then return rawload(chunk, name, "t", env) end
            return rawload(chunk, name, "t")
        end
        loadfile = function(...)
            local file, _, env = ...
            if file ~= nil then
                local full, why = confine(file)
                if not full then return nil, why end
                file = full
            end
            if select("#", ...) >= 3 then return rawloadfile(file, "t", env) end
            return rawloadfile(file, "t")
        end
        dofile = function(file)
            if file ~= nil then
                local full, why = confine(file)
                if not full then error(why, 2) end
                file = full
            end
            local chunk, err = rawloadfile(file, "t")
            if not chunk then error(err, 2) end
            return chunk()
        end

        -- Writes of plain members too, and the refusal of members that only look writable to the
        -- binding: each host type's metatable is taken over before a script can write through it.
        -- (Stopped half way by the watchdog, a metatable is at worst wrapped twice, never skipped.)
        local patched = {}
        local function patchmt(mt)
            if patched[mt] then return end
            local slowset = rawget(mt, "__newindex")
            if slowset ~= nil then
                rawset(mt, "__newindex", function(self, k, v)
                    local done, why = assign(self, k, v)
                    if done then return end
                    if done == nil then error(why, 2) end
                    return slowset(self, k, v)
                end)
            end
            patched[mt] = true
        end
        local function patch(o)
            local mt = rawgetmetatable(o)
            if type(mt) == "table" then patchmt(mt) end
        end

        -- The binding makes a type's metatable when it first pushes an object of that type; the
        -- host lists each new one in `fresh` (LuaState.NewTypes). They are taken over at the next
        -- return to the scripts: after a host call or member read here, and before a call from
        -- the host.
        local fresh = {}
        local function adopt()
            for i = #fresh, 1, -1 do
                patchmt(fresh[i])
                fresh[i] = nil
            end
        end
        local function settled(...)
            if fresh[1] ~= nil then adopt() end
            return ...
        end

        -- Parameters the binding cannot fill by itself (byte holders, number arrays, callbacks):
        -- the host converts those arguments first.
        local function wrapargs(f, positions)
            return function(...)
                local args = pack(...)
                for p, id in pairs(positions) do
                    local v = args[p]
                    if v ~= nil then args[p] = convert(v, id) end
                end
                return f(unpack(args, 1, args.n))
            end
        end

        -- Every bound function: a host error the binding left on the main stack while a
        -- coroutine made the call is raised here, in the coroutine (see LuaState.HostFault).
        local function finish(mark, ...)
            local fault = hostfault(mark)
            if fault ~= nil then error(fault, 2) end
            return settled(...)
        end
        local function guard(f)
            return function(...)
                local _, main = running()
                if main then return settled(f(...)) end
                return finish(hostmark(), f(...))
            end
        end

        -- A member with a plain signature: the host reads the arguments off the stack itself
        -- (id > 0 returns a value, id < 0 nothing); other arguments go to the binding's function.
        local function fastcall(id, slow)
            if id > 0 then
                return function(...)
                    local ok, r = fast(id, ...)
                    if ok then return r end
                    if ok == nil then error(r, 0) end
                    return slow(...)
                end
            end
            id = -id
            return function(...)
                local ok, r = fast(id, ...)
                if ok then return end
                if ok == nil then error(r, 0) end
                return slow(...)
            end
        end

        local get = luanet.get_object_member
        luanet.get_object_member = function(o, k)
            patch(o)
            local verdict, value = inspect(o, k)
            if verdict == false then return nil, true end
            if verdict == 0 then
                if type(value) == "userdata" then patch(value) end
                return settled(value, false)
            end
            if verdict == "view" then return settled(view((get(o, k))), false) end
            if verdict == "event" then
                -- obj.Event:Add(f) / :Remove(f), through the host's callbacks; not cached (one per object).
                return {
                    Add = function(_, f)
                        local ok, why = hostevent(o, k, f, true)
                        if not ok then error(why, 2) end
                    end,
                    Remove = function(_, f)
                        local ok, why = hostevent(o, k, f, false)
                        if not ok then error(why, 2) end
                    end,
                }, false
            end
            local v, method = get(o, k)
            if type(verdict) == "number" then
                if method and v ~= nil then v = fastcall(verdict, v) end
            elseif verdict ~= true and v ~= nil then
                v = wrapargs(v, verdict)
            end
            if method and v ~= nil then v = guard(v) end
            return settled(v, method)
        end

        local helpers = {}

        helpers.adopt = adopt
        helpers.fresh = fresh

        function helpers.msgh(e)
            if type(e) == "userdata" then
                e = describe(e)
            elseif type(e) ~= "string" then
                -- A script's own error value: its __tostring runs here, where its errors are caught,
                -- not inside the host's describer, where they would unwind through the host's frames.
                local ok, text = protect(tostring, e)
                e = ok and text or "(error object is a " .. type(e) .. " value)"
            end
            return traceback(e, 2)
        end

        function helpers.get(t, k) return t[k] end

        function helpers.set(t, k, v) t[k] = v end

        -- A bound class: a table of its static methods; its static properties and fields read
        -- (and write, where writable) through the table; calling the table constructs an object.
        function helpers.bindstatic(name, assembly, typename, methods, statics, ctor, reads, views)
            luanet.load_assembly(assembly)
            local proxy = luanet.import_type(typename)
            if proxy == nil then error("type not found: " .. typename, 0) end
            local t = {}
            for m, positions in pairs(methods) do
                local f = proxy[m]
                if f ~= nil then
                    if type(positions) == "number" then
                        f = fastcall(positions, f)
                    elseif positions ~= true then
                        f = wrapargs(f, positions)
                    end
                    t[m] = guard(f)
                end
            end
            if next(statics) ~= nil or ctor then
                local mt = { __metatable = false }
                mt.__index = function(_, k)
                    local id = reads[k]
                    if id ~= nil then
                        local ok, v = fast(id)
                        if ok then return settled(v) end
                    end
                    if views[k] then return settled(view(proxy[k])) end
                    if statics[k] ~= nil then return settled(proxy[k]) end
                    return nil
                end
                mt.__newindex = function(self, k, v)
                    local writable = statics[k]
                    if writable == true then
                        proxy[k] = v
                    elseif writable == false then
                        error(name .. "." .. tostring(k) .. " is read-only", 2)
                    else
                        rawset(self, k, v)
                    end
                end
                if ctor then
                    local new = guard(function(...) return proxy(...) end)
                    if ctor ~= true then new = wrapargs(new, ctor) end
                    mt.__call = function(_, ...) return new(...) end
                end
                rawsetmetatable(t, mt)
            end
            G[name] = t
        end

        function helpers.searcher()
            searchers[2] = function(name)
                local chunk, err, broken = fetch(name)
                if chunk then return chunk, name end
                if broken then error("error loading module '" .. name .. "':\n\t" .. err, 0) end
                return err
            end
        end

        return helpers
        """.Replace("__EVERY__", WatchdogInterval.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
        .Replace("__TOOLONG__", TooLongMessage, StringComparison.Ordinal);
}
