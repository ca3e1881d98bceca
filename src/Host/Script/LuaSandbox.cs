namespace Host.Script;

/// <summary>
/// The Lua side of a new state's set-up: what is taken away from scripts, and the small
/// protected helpers the host calls through (so that no Lua error ever unwinds through C#).
/// </summary>
internal static class LuaSandbox
{
    /// <summary>
    /// Arguments: the binding's internal table, the member inspector, the byte-holder maker, the
    /// script-store reader, the error describer and the storage-folder path check. Returns the helper table.
    /// </summary>
    public const string SetupChunk = """
        local luanet, inspect, tobytes, fetch, describe, confine = ...
        local type, select, tostring, error, pairs = type, select, tostring, error, pairs
        local pack, unpack = table.pack, table.unpack
        local traceback = debug.traceback
        local G = _G

        -- Scripts come from downloaded bundles: no commands, no native libraries, no way into
        -- the binding's internals or arbitrary .NET types.
        os.execute = nil
        os.exit = nil
        io.popen = nil
        package.loadlib = nil
        package.cpath = ""
        package.path = ""
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        for _, name in pairs({ "getregistry", "getupvalue", "setupvalue", "upvaluejoin", "upvalueid",
                               "setmetatable", "getuservalue", "setuservalue", "setcstacklimit" }) do
            debug[name] = nil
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
        io.lines = (function(lines)
            return function(path, ...)
                if path == nil then return lines() end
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
                return f(file)
            end
        end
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

        -- Byte-holder parameters: a Lua string (or a table of strings) becomes the holder.
        local function wrapbytes(f, positions)
            return function(...)
                local args = pack(...)
                for p, kind in pairs(positions) do
                    local v = args[p]
                    if v ~= nil then args[p] = tobytes(v, kind) end
                end
                return f(unpack(args, 1, args.n))
            end
        end

        local get = luanet.get_object_member
        luanet.get_object_member = function(o, k)
            local verdict = inspect(o, k)
            if verdict == false then return nil, true end
            local v, found = get(o, k)
            if verdict ~= true and v ~= nil then v = wrapbytes(v, verdict) end
            return v, found
        end

        local helpers = {}

        function helpers.msgh(e)
            if type(e) ~= "string" then e = describe(e) end
            return traceback(e, 2)
        end

        function helpers.get(t, k) return t[k] end

        function helpers.set(t, k, v) t[k] = v end

        function helpers.bindstatic(name, assembly, typename, methods)
            luanet.load_assembly(assembly)
            local proxy = luanet.import_type(typename)
            if proxy == nil then error("type not found: " .. typename, 0) end
            local t = {}
            for m, positions in pairs(methods) do
                local f = proxy[m]
                if f ~= nil then
                    if positions ~= true then f = wrapbytes(f, positions) end
                    t[m] = f
                end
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
        """;
}
