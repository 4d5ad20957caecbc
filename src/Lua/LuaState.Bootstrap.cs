/*
 * Equips a Lua environment with the Lua-written helpers the binding calls, and narrows the
 * standard library to what scripts may use. Bootstrap has to run before Sandbox: it puts the
 * module searcher in slot 2 of package.searchers, and Sandbox clears the slots from 3 up.
 * Bootstrap leaves its helpers as registry references in fields of the environment; PushStub and
 * PushPairsSnapshot fetch theirs from there and run them through CallHelper. Native functions
 * report errors as returned values led by ErrorMarker, which Lua code turns into a raised error
 * after the native function has returned.
 */
using System.Text;
using static LuaBinding.Native.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class LuaState
{
    // Lua-side helpers made once per environment. They close over the library functions they need, so a script
    // that replaces a global cannot change how the binding raises errors.
    private const string BootstrapSource = """
        local E, searcherNative, isDead = ...
        local error, load, concat, type, tostring, traceback, next = error, load, table.concat, type, tostring, debug.traceback, next
        local M = {}

        -- The pairs of a table as {k1, v1, k2, v2, ...}, walked raw: C# reads the copy, so nothing it does to a key
        -- can break the walk (a broken walk raises inside this protected helper, never through managed frames).
        function M.snapshot(t)
          local s, n = {}, 0
          for k, v in next, t do
            s[n + 1], s[n + 2] = k, v
            n = n + 2
          end
          return s
        end

        function M.traceback(e)
          if type(e) ~= "string" then e = tostring(e) end
          return traceback(e, 2)
        end

        local factories = {}
        function M.stub(f, arity, nres)
          local key = arity * 64 + nres
          local fac = factories[key]
          if not fac then
            local params
            if arity < 0 then
              params = "..."
            else
              local p = {}
              for i = 1, arity do p[i] = "a" .. i end
              params = concat(p, ",")
            end
            local locals, rets = {}, {}
            for i = 1, (nres > 3 and nres or 3) do locals[i] = "r" .. i end
            for i = 1, nres do rets[i] = "r" .. i end
            local src = "local f, E, error = ... return function(" .. params .. ") local " .. concat(locals, ",") ..
              " = f(" .. params .. ") if r1 == E then error(r2, r3) end return " .. concat(rets, ",") .. " end"
            fac = load(src, "=[C#]")
            factories[key] = fac
          end
          return fac(f, E, error)
        end

        -- Getters, setters and fallbacks answer one value (or none) on success and (E, message, level) on failure,
        -- so a set second result is the error: a test, cheaper than comparing with E. Properties are looked up
        -- before methods: reading a property is the common case of an __index that calls out.
        function M.index(methods, getters, fallback)
          return function(o, k)
            local g = getters[k]
            if g then
              local v, e, l = g(o)
              if e then error(e, l) end
              return v
            end
            local m = methods[k]
            if m ~= nil then return m end
            local v, e, l = fallback(o, k)
            if e then error(e, l) end
            return v
          end
        end

        function M.newindex(setters, fallback)
          return function(o, k, v)
            local s = setters[k]
            local r, e, l
            if s then r, e, l = s(o, v) else r, e, l = fallback(o, k, v) end
            if e then error(e, l) end
          end
        end

        function M.call(ctor, nres)
          return function(_, ...)
            local r1, r2, r3 = ctor(...)
            if r1 == E then error(r2, r3) end
            return r1
          end
        end

        function M.pairs(snapshot)
          return function(o)
            local t, e, l = snapshot(o)
            if t == E then error(e, l) end
            local i = -1
            return function()
              i = i + 2
              local k = t[i]
              if k ~= nil then return k, t[i + 1] end
            end, o, nil
          end
        end

        function M.searcher(name)
          local f, e, l = searcherNative(name)
          if f == E then error(e, l) end
          return f, e
        end

        function M.isnull(o)
          return o == nil or isDead(o)
        end

        local cache = setmetatable({}, { __mode = "v" })
        return M, cache
        """;

    // Runs after the helpers above have taken what they need. Leaves out what no game script needs (commands,
    // the environment, native libraries, files outside the data and package folders, binary chunks, most of debug);
    // each left-out function raises an error naming itself, so a script sees why instead of "attempt to call a nil value".
    private const string SandboxSource = """
        local E, checkPath = ...
        local error, type, select, pairs, find, load0 = error, type, select, pairs, string.find, load

        local function missing(name)
          return function() error("'" .. name .. "' is not available to scripts", 2) end
        end
        local function check(path, write, fname)
          local p, e, l = checkPath(path, write, fname)
          if p == E then error(e, 3) end
          return p
        end

        local keep = { time = true, clock = true, date = true, difftime = true, remove = true, rename = true }
        for k in pairs(os) do if not keep[k] then os[k] = missing("os." .. k) end end
        local remove, rename = os.remove, os.rename
        os.remove = function(path) return remove(check(path, "remove", "os.remove")) end
        os.rename = function(from, to) return rename(check(from, "remove", "os.rename"), check(to, true, "os.rename")) end

        local open, lines, input, output, read = io.open, io.lines, io.input, io.output, io.read
        io.popen = missing("io.popen")
        io.tmpfile = missing("io.tmpfile")
        -- Standard input is no file of the data or package folders, and reading it would block the frame loop.
        local stdin = io.stdin
        io.stdin = nil
        local function notStdin(f, fname)
          if f == stdin then error("'" .. fname .. "' cannot read standard input", 3) end
          return f
        end
        io.read = function(...)
          notStdin(input(), "io.read")
          return read(...)
        end
        io.open = function(path, mode)
          local m = mode
          if m == nil then m = "r" elseif type(m) ~= "string" then error("bad argument #2 to 'io.open' (string expected)", 2) end
          return open(check(path, find(m, "[wa+]") ~= nil, "io.open"), m)
        end
        io.lines = function(path, ...)
          if path == nil then notStdin(input(), "io.lines") return lines() end
          return lines(check(path, false, "io.lines"), ...)
        end
        io.input = function(f)
          if f == nil then return notStdin(input(), "io.input") end
          if type(f) == "string" then f = check(f, false, "io.input") end
          return input(f)
        end
        io.output = function(f)
          if f == nil then return output() end
          if type(f) == "string" then f = check(f, true, "io.output") end
          return output(f)
        end

        -- Code comes from the script loader only: no native libraries, no files found through package.path.
        package.loadlib = missing("package.loadlib")
        package.searchpath = missing("package.searchpath")
        package.path = ""
        package.cpath = ""
        local searchers = package.searchers
        for i = #searchers, 3, -1 do searchers[i] = nil end

        loadfile = missing("loadfile")
        dofile = missing("dofile")
        load = function(chunk, name, mode, ...)
          -- Binary chunks are not checked by Lua and a crafted one can crash the process: text only.
          if select("#", ...) > 0 then return load0(chunk, name, "t", ...) end
          return load0(chunk, name, "t")
        end

        -- Finalizers run inside native calls and the host's collections, where the memory limit cannot refuse
        -- what they allocate. Lua marks a table for finalization only if its metatable has __gc (raw) when set.
        -- Checked here, each error raised at the caller as Lua's own setmetatable raises it.
        local setmetatable, rawget, rawmeta = setmetatable, rawget, debug.getmetatable
        _G.setmetatable = function(t, mt)
          if type(t) ~= "table" then
            error("bad argument #1 to 'setmetatable' (table expected, got " .. (t == nil and "no value" or type(t)) .. ")", 2)
          end
          if mt ~= nil and type(mt) ~= "table" then error("bad argument #2 to 'setmetatable' (nil or table expected)", 2) end
          local old = rawmeta(t)
          if old ~= nil and rawget(old, "__metatable") ~= nil then error("cannot change a protected metatable", 2) end
          if mt ~= nil and rawget(mt, "__gc") ~= nil then
            error("'setmetatable': a metatable with __gc is not available to scripts (no finalizers)", 2)
          end
          setmetatable(t, mt)
          return t
        end

        for k in pairs(debug) do
          if k ~= "traceback" and k ~= "getinfo" then debug[k] = missing("debug." .. k) end
        end
        """;

    /// <summary>
    /// Replaces library functions in place, so Lua code that took one into a local earlier, as the
    /// bootstrap helpers do, keeps the unrestricted one. Were this run first, the trimming loop
    /// would spare the standard file searcher in slot 2, and Bootstrap would then only move it to
    /// slot 3.
    /// </summary>
    private void Sandbox()
    {
        nint L = MainL;
        // The leading "=" makes Lua show the chunk name as it stands, so errors and tracebacks
        // read "[sandbox]:line:" instead of quoting the source.
        if (!Load(L, Encoding.UTF8.GetBytes(SandboxSource), "=[sandbox]", out var error))
        {
            throw new InvalidOperationException("Sandbox failed to load: " + error);
        }
        // The pushes follow the order of the chunk's first line, "local E, checkPath = ...". The
        // marker is a light userdata, which Lua compares by address, so the E tested in the script
        // equals the one a native function returns.
        lua_pushlightuserdata(L, ErrorMarker);
        lua_pushcclosure(L, &Builtins.SandboxPath, 0);
        int status = lua_pcallk(L, 2, 0, 0, 0, 0);
        // The chunk changes the globals step by step, so an error midway leaves them half
        // replaced; it becomes an exception rather than a result a caller could overlook.
        if (status != LUA_OK)
        {
            throw new InvalidOperationException("Sandbox failed: " + LuaMarshal.ToStringRaw(L, -1));
        }
    }

    /// <summary>The full path scripts mean by <paramref name="path"/> when <see cref="ScriptFiles"/> lets them use it so; else null and why.</summary>
    internal string? ConfinedPath(string? path, ScriptFileAccess access, out string? why)
    {
        // ScriptFiles makes the decision; this method only adds the environment's own data and
        // package folders. The path to open is the resolved one returned here, as the Lua wrappers
        // do with the result of their check.
        if (ScriptFiles.TryResolve(path, access, out var full, out var reason, _options.DataFolder, _options.PackageFolder))
        {
            why = null;
            return full;
        }
        // Callers recognise a refusal by the null result; the reason is only text to report.
        why = reason;
        return null;
    }

    /// <summary>
    /// Works on the main stack and, on success, leaves it at the height it found. The chunk returns
    /// the helper table M and the userdata cache; what must outlive this method is stored in the
    /// registry or in the globals before M is dropped.
    /// </summary>
    private void Bootstrap()
    {
        nint L = MainL;
        if (!Load(L, Encoding.UTF8.GetBytes(BootstrapSource), "=[binding]", out var error))
        {
            throw new InvalidOperationException("Binding bootstrap failed to load: " + error);
        }
        // Three values in the order the chunk unpacks them: E, searcherNative, isDead. Swapping
        // two would still load and run, and fail only when a helper is used.
        lua_pushlightuserdata(L, ErrorMarker);
        lua_pushcclosure(L, &Builtins.Searcher, 0);
        lua_pushcclosure(L, &Builtins.IsDead, 0);
        int status = lua_pcallk(L, 3, 2, 0, 0, 0);
        if (status != LUA_OK)
        {
            throw new InvalidOperationException("Binding bootstrap failed: " + LuaMarshal.ToStringRaw(L, -1));
        }
        // The cache is the second result and so on top; luaL_ref pops it, which leaves M as the
        // top value for the next line. The cache has weak values, so this reference keeps the
        // table alive but not the userdata in it.
        UserdataCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        int m = lua_gettop(L);
        // These names must match the fields of M exactly. For a missing field luaL_ref answers
        // LUA_REFNIL without an error, and the mistake shows only when the helper is called.
        _tracebackRef = RefField(L, m, "traceback");
        StubFactoryRef = RefField(L, m, "stub");
        IndexFactoryRef = RefField(L, m, "index");
        NewIndexFactoryRef = RefField(L, m, "newindex");
        CallFactoryRef = RefField(L, m, "call");
        PairsFactoryRef = RefField(L, m, "pairs");
        IsNullRef = RefField(L, m, "isnull");
        SnapshotRef = RefField(L, m, "snapshot");

        // The module searcher goes right after package.preload, before the file searchers.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        // Raw access runs no metamethods, so these lookups cannot raise a Lua error here, where no
        // protected call would catch it.
        LuaMarshal.PushString(L, "package");
        lua_rawget(L, -2);
        LuaMarshal.PushString(L, "searchers");
        lua_rawget(L, -2);
        // An absolute index, because the loop below pushes values and a relative one would shift.
        int searchers = lua_gettop(L);
        long n = (long)lua_rawlen(L, searchers);
        // Moves the entries up from the end so that none is overwritten before it is copied. With
        // the four standard searchers, 4 goes to 5, 3 to 4 and 2 to 3, which frees slot 2.
        for (long i = n; i >= 2; i--)
        {
            lua_rawgeti(L, searchers, i);
            lua_rawseti(L, searchers, i + 1);
        }
        // require tries the searchers in order, so a module in package.preload still wins over one
        // this searcher finds.
        LuaMarshal.PushString(L, "searcher");
        lua_rawget(L, m);
        lua_rawseti(L, searchers, 2);
        lua_settop(L, m);

        // IsNull(obj): true for nil and for destroyed engine objects.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaMarshal.PushString(L, "IsNull");
        // The lookup replaces this key with the helper, leaving globals, "IsNull" and the function
        // on the stack, as lua_rawset at -3 expects.
        LuaMarshal.PushString(L, "isnull");
        lua_rawget(L, m);
        lua_rawset(L, -3);
        // Drops M itself; the helpers live on through their references, package.searchers and the
        // global IsNull.
        lua_settop(L, m - 1);
    }

    /// <summary>
    /// The table index must be absolute, since the key is pushed before the table is read. luaL_ref
    /// pops the fetched value, so the stack height is unchanged.
    /// </summary>
    private static int RefField(nint L, int table, string name)
    {
        LuaMarshal.PushString(L, name);
        lua_rawget(L, table);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a Lua stub that calls <paramref name="fn"/> with <paramref name="arity"/> arguments and raises its errors.</summary>
    internal void PushStub(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int arity, int results)
    {
        // The caller needs four free stack slots, for the factory and its three arguments; the
        // finished stub takes their place. The factory compiles one template per pair of arity and
        // results and reuses it for later functions of that shape.
        lua_rawgeti(L, LUA_REGISTRYINDEX, StubFactoryRef);
        lua_pushcclosure(L, fn, 0);
        // A negative arity gives a stub that passes "..." on. Arity 2 with 1 result gives
        // function(a1,a2) local r1,r2,r3 = f(a1,a2) if r1 == E then error(r2, r3) end return r1
        // end; three locals are the minimum because a failure returns marker, message and level.
        lua_pushinteger(L, arity);
        lua_pushinteger(L, results);
        CallHelper(L, 3);
    }

    /// <summary>Pushes a copy of the pairs of the table at <paramref name="idx"/> as one table {k1, v1, k2, v2, ...}.</summary>
    /// <remarks>The walk runs in Lua under a protected call; its failure is an exception here, never a Lua error
    /// unwinding through the caller's managed frames.</remarks>
    internal void PushPairsSnapshot(nint L, int idx)
    {
        // Must come before the pushes: with the table at -1 and a stack top of 5, this fixes it as
        // 5, while -1 would name the helper once that is pushed.
        idx = lua_absindex(L, idx);
        EnsureStack(L, 3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, SnapshotRef);
        lua_pushvalue(L, idx);
        // The copy has no holes, since neither key nor value of a stored pair is nil: three pairs
        // give length 6. The order is that of next, and a __pairs metamethod is not consulted.
        CallHelper(L, 1);
    }

    /// <summary>Calls one of the bootstrap helpers (function and arguments on the stack) for its one result.</summary>
    internal void CallHelper(nint L, int nargs)
    {
        // Counts this call as Lua in progress, as HasRoomFor does around its collection; the
        // finally block keeps the count balanced if an exception leaves the call.
        _callDepth++;
        int status;
        try
        {
            // Takes the function and its nargs arguments off the stack and leaves one value in
            // their place: the result, padded with nil if there is none, or the error object.
            status = lua_pcallk(L, nargs, 1, 0, 0, 0);
        }
        finally
        {
            _callDepth--;
        }
        if (status != LUA_OK)
        {
            // Read before the pop, while the stack still keeps the error object from being
            // collected. After the pop the stack is as it was before the helper was pushed, so a
            // caller that catches the exception has nothing to clean up.
            var text = LuaMarshal.ToStringRaw(L, -1);
            lua_pop(L, 1);
            throw new InvalidOperationException("Binding helper failed: " + text);
        }
    }
}
