using static LuaBinding.Native.LuaNative;

namespace LuaBinding;

/// <summary>The Lua type of a value.</summary>
public enum LuaValueType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
}

/// <summary>A handle on a Lua table. Every read and write is raw (no metamethods), so none can raise a Lua error.</summary>
/// <remarks>Main thread only. String keys are plain keys: "a.b" is one key, never a path.</remarks>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference, bool pinned = false) : base(state, reference, pinned)
    {
    }

    /// <summary>The value at a string key, as <see cref="LuaMarshal.ToObject"/> reads it (integers as long).</summary>
    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    /// <summary>The value at an integer key.</summary>
    public object? this[long index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    /// <summary>The raw length (border of the sequence part, no __len).</summary>
    public long RawLength
    {
        get
        {
            int top = PushSelf();
            long n = (long)lua_rawlen(State.MainL, -1);
            lua_settop(State.MainL, top);
            return n;
        }
    }

    /// <summary>The value at a string key converted to <typeparamref name="T"/>; nil gives default for reference types.</summary>
    /// <exception cref="InvalidCastException">The value does not convert.</exception>
    public T Get<T>(string key)
    {
        int top = PushSelf();
        nint L = State.MainL;
        try
        {
            LuaMarshal.PushString(L, key);
            lua_rawget(L, -2);
            return Convert<T>(L, key);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The value at an integer key converted to <typeparamref name="T"/>.</summary>
    public T Get<T>(long index)
    {
        int top = PushSelf();
        nint L = State.MainL;
        try
        {
            lua_rawgeti(L, -1, index);
            return Convert<T>(L, index);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    private static T Convert<T>(nint L, object key)
    {
        try
        {
            return LuaMarshal.Get<T>(L, -1);
        }
        catch (LuaArgumentException e)
        {
            throw new InvalidCastException($"field '{key}': {e.Message}");
        }
    }

    /// <summary>The Lua type of the value at a string key.</summary>
    public LuaValueType TypeOf(string key)
    {
        int top = PushSelf();
        nint L = State.MainL;
        LuaMarshal.PushString(L, key);
        var t = (LuaValueType)lua_rawget(L, -2);
        lua_settop(L, top);
        return t;
    }

    /// <summary>The Lua type of the value at an integer key.</summary>
    public LuaValueType TypeOf(long index)
    {
        int top = PushSelf();
        nint L = State.MainL;
        var t = (LuaValueType)lua_rawgeti(L, -1, index);
        lua_settop(L, top);
        return t;
    }

    public void Set<T>(string key, T value)
    {
        int top = PushSelf();
        nint L = State.MainL;
        try
        {
            LuaMarshal.PushString(L, key);
            LuaMarshal.Push(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    public void Set<T>(long index, T value)
    {
        int top = PushSelf();
        nint L = State.MainL;
        try
        {
            LuaMarshal.Push(L, value);
            lua_rawseti(L, -2, index);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>A snapshot of the table's pairs, in Lua's traversal order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var result = new List<KeyValuePair<object, object?>>();
        int top = PushSelf();
        nint L = State.MainL;
        try
        {
            State.PushPairsSnapshot(L, -1);
            int pairs = lua_gettop(L);
            long n = (long)lua_rawlen(L, pairs);
            for (long i = 1; i < n; i += 2)
            {
                lua_rawgeti(L, pairs, i);
                lua_rawgeti(L, pairs, i + 1);
                var key = LuaMarshal.ToObject(L, -2);
                var value = LuaMarshal.ToObject(L, -1);
                lua_settop(L, pairs);
                if (key is not null)
                {
                    result.Add(new(key, value));
                }
            }
        }
        finally
        {
            lua_settop(L, top);
        }
        return result;
    }

    public override string ToString() => "LuaTable";
}
