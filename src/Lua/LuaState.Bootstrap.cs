using System.Text;
using static LuaBinding.Native.LuaNative;

namespace LuaBinding;

public sealed unsafe partial class LuaState
{
    // Lua-side helpers made once per environment. They close over the library functions they need, so a script
    // that replaces a global cannot change how the binding raises errors.
    private const string BootstrapSource = """
        local E, searcherNative, isDead = ...
        local error, load, concat, type, tostring, traceback = error, load, table.concat, type, tostring, debug.traceback
        local M = {}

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

        function M.index(methods, getters, fallback)
          return function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            local v, e, l
            if g ~= nil then v, e, l = g(o) else v, e, l = fallback(o, k) end
            if v == E then error(e, l) end
            return v
          end
        end

        function M.newindex(setters, fallback)
          return function(o, k, v)
            local s = setters[k]
            local r, e, l
            if s ~= nil then r, e, l = s(o, v) else r, e, l = fallback(o, k, v) end
            if r == E then error(e, l) end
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

    private void Bootstrap()
    {
        nint L = MainL;
        if (!Load(L, Encoding.UTF8.GetBytes(BootstrapSource), "=[binding]", out var error))
        {
            throw new InvalidOperationException("Binding bootstrap failed to load: " + error);
        }
        lua_pushlightuserdata(L, ErrorMarker);
        lua_pushcclosure(L, &Builtins.Searcher, 0);
        lua_pushcclosure(L, &Builtins.IsDead, 0);
        int status = lua_pcallk(L, 3, 2, 0, 0, 0);
        if (status != LUA_OK)
        {
            throw new InvalidOperationException("Binding bootstrap failed: " + LuaMarshal.ToStringRaw(L, -1));
        }
        UserdataCacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        int m = lua_gettop(L);
        _tracebackRef = RefField(L, m, "traceback");
        StubFactoryRef = RefField(L, m, "stub");
        IndexFactoryRef = RefField(L, m, "index");
        NewIndexFactoryRef = RefField(L, m, "newindex");
        CallFactoryRef = RefField(L, m, "call");
        PairsFactoryRef = RefField(L, m, "pairs");

        // The module searcher goes right after package.preload, before the file searchers.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaMarshal.PushString(L, "package");
        lua_rawget(L, -2);
        LuaMarshal.PushString(L, "searchers");
        lua_rawget(L, -2);
        int searchers = lua_gettop(L);
        long n = (long)lua_rawlen(L, searchers);
        for (long i = n; i >= 2; i--)
        {
            lua_rawgeti(L, searchers, i);
            lua_rawseti(L, searchers, i + 1);
        }
        LuaMarshal.PushString(L, "searcher");
        lua_rawget(L, m);
        lua_rawseti(L, searchers, 2);
        lua_settop(L, m);

        // IsNull(obj): true for nil and for destroyed engine objects.
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        LuaMarshal.PushString(L, "IsNull");
        LuaMarshal.PushString(L, "isnull");
        lua_rawget(L, m);
        lua_rawset(L, -3);
        lua_settop(L, m - 1);
    }

    private static int RefField(nint L, int table, string name)
    {
        LuaMarshal.PushString(L, name);
        lua_rawget(L, table);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes a Lua stub that calls <paramref name="fn"/> with <paramref name="arity"/> arguments and raises its errors.</summary>
    internal void PushStub(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int arity, int results)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, StubFactoryRef);
        lua_pushcclosure(L, fn, 0);
        lua_pushinteger(L, arity);
        lua_pushinteger(L, results);
        CallHelper(L, 3);
    }

    /// <summary>Calls one of the bootstrap helpers (function and arguments on the stack) for its one result.</summary>
    internal void CallHelper(nint L, int nargs)
    {
        _callDepth++;
        int status;
        try
        {
            status = lua_pcallk(L, nargs, 1, 0, 0, 0);
        }
        finally
        {
            _callDepth--;
        }
        if (status != LUA_OK)
        {
            var text = LuaMarshal.ToStringRaw(L, -1);
            lua_pop(L, 1);
            throw new InvalidOperationException("Binding helper failed: " + text);
        }
    }
}
