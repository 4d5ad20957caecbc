using System.Collections;
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using static LuaBinding.Native.LuaNative;

namespace LuaBinding;

/// <summary>Moves values between the Lua stack and C#; used by the generated wrappers.</summary>
/// <remarks>
/// Conversions that fail throw an exception that the wrapper turns into a Lua error in the calling script.
/// Strings are UTF-8 both ways; byte arrays are Lua strings of the same bytes; integers are Lua integers.
/// </remarks>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaMarshal
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    // ---- stack and type tests ----

    public static int Top(nint L) => lua_gettop(L);

    public static bool IsNoneOrNil(nint L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    public static bool IsNumber(nint L, int idx) => lua_type(L, idx) == LUA_TNUMBER;

    public static bool IsString(nint L, int idx) => lua_type(L, idx) == LUA_TSTRING;

    public static bool IsStringOrNil(nint L, int idx)
    {
        int t = lua_type(L, idx);
        return t == LUA_TSTRING || t <= LUA_TNIL;
    }

    public static bool IsBoolean(nint L, int idx) => lua_type(L, idx) == LUA_TBOOLEAN;

    public static bool IsTable(nint L, int idx) => lua_type(L, idx) == LUA_TTABLE;

    public static bool IsFunction(nint L, int idx) => lua_type(L, idx) == LUA_TFUNCTION;

    /// <summary>Whether the value at <paramref name="idx"/> can become a <typeparamref name="T"/> (overload selection).</summary>
    public static bool Can<T>(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(double) || typeof(T) == typeof(float)
            || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte)
            || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) || typeof(T) == typeof(char) || typeof(T) == typeof(decimal))
        {
            return t == LUA_TNUMBER;
        }
        if (typeof(T) == typeof(bool))
        {
            return t == LUA_TBOOLEAN;
        }
        if (typeof(T).IsEnum)
        {
            return t == LUA_TNUMBER;
        }
        if (typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) is null)
        {
            return t == LUA_TUSERDATA && IsStructOf<T>(L, idx);
        }
        return Conv<T>.Kind switch
        {
            ConvKind.Object => true,
            ConvKind.String => t == LUA_TSTRING || t <= LUA_TNIL,
            ConvKind.Bytes => t == LUA_TSTRING || t <= LUA_TNIL,
            ConvKind.Table => t == LUA_TTABLE || t <= LUA_TNIL,
            ConvKind.Function => t == LUA_TFUNCTION || t <= LUA_TNIL,
            ConvKind.Type => t <= LUA_TNIL || (t == LUA_TTABLE && TypeOfClassTable(L, idx) is not null) || (t == LUA_TUSERDATA && LuaState.FromL(L).UserdataObject(L, idx) is Type),
            ConvKind.Delegate => t == LUA_TFUNCTION || t <= LUA_TNIL || (t == LUA_TUSERDATA && LuaState.FromL(L).UserdataObject(L, idx) is T),
            ConvKind.Collection => t == LUA_TTABLE || t <= LUA_TNIL || (t == LUA_TUSERDATA && LuaState.FromL(L).UserdataObject(L, idx) is T),
            _ => t <= LUA_TNIL || (t == LUA_TUSERDATA && LuaState.FromL(L).UserdataObject(L, idx) is T),
        };
    }

    private static bool IsStructOf<T>(nint L, int idx)
    {
        var st = LuaState.FromL(L);
        var h = st.Header(L, idx);
        if (h is null)
        {
            return false;
        }
        return h->Tag != 0 ? h->Tag == StructTag<T>.Id : st.UserdataObject(L, idx) is T;
    }

    // ---- reading arguments ----

    public static double ToDouble(nint L, int idx)
    {
        int isnum;
        double d = lua_tonumberx(L, idx, &isnum);
        if (isnum == 0 || lua_type(L, idx) != LUA_TNUMBER)
        {
            ThrowExpected(L, idx, "number");
        }
        return d;
    }

    public static float ToSingle(nint L, int idx) => (float)ToDouble(L, idx);

    public static decimal ToDecimal(nint L, int idx) => (decimal)ToDouble(L, idx);

    /// <summary>An integer; a float is truncated toward zero, as a C cast would.</summary>
    public static long ToInt64(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TNUMBER)
        {
            ThrowExpected(L, idx, "number");
        }
        int isnum;
        long v = lua_tointegerx(L, idx, &isnum);
        if (isnum != 0)
        {
            return v;
        }
        double d = lua_tonumberx(L, idx, null);
        if (double.IsNaN(d) || d >= 9.2233720368547758e18 || d < -9.2233720368547758e18)
        {
            throw new LuaArgumentException(idx, "number has no integer representation");
        }
        return (long)d;
    }

    public static int ToInt32(nint L, int idx)
    {
        long v = ToInt64(L, idx);
        if (v < int.MinValue || v > int.MaxValue)
        {
            ThrowRange(idx, "int");
        }
        return (int)v;
    }

    public static uint ToUInt32(nint L, int idx)
    {
        long v = ToInt64(L, idx);
        if (v < 0 || v > uint.MaxValue)
        {
            ThrowRange(idx, "uint");
        }
        return (uint)v;
    }

    /// <summary>A Lua integer read as the same 64 bits, so values above <see cref="long.MaxValue"/> round-trip.</summary>
    public static ulong ToUInt64(nint L, int idx) => unchecked((ulong)ToInt64(L, idx));

    public static short ToInt16(nint L, int idx)
    {
        long v = ToInt64(L, idx);
        if (v < short.MinValue || v > short.MaxValue)
        {
            ThrowRange(idx, "short");
        }
        return (short)v;
    }

    public static ushort ToUInt16(nint L, int idx)
    {
        long v = ToInt64(L, idx);
        if (v < 0 || v > ushort.MaxValue)
        {
            ThrowRange(idx, "ushort");
        }
        return (ushort)v;
    }

    public static byte ToByte(nint L, int idx)
    {
        long v = ToInt64(L, idx);
        if (v < 0 || v > byte.MaxValue)
        {
            ThrowRange(idx, "byte");
        }
        return (byte)v;
    }

    public static sbyte ToSByte(nint L, int idx)
    {
        long v = ToInt64(L, idx);
        if (v < sbyte.MinValue || v > sbyte.MaxValue)
        {
            ThrowRange(idx, "sbyte");
        }
        return (sbyte)v;
    }

    public static char ToChar(nint L, int idx) => (char)ToUInt16(L, idx);

    /// <summary>A boolean; nil reads as false.</summary>
    public static bool ToBoolean(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TBOOLEAN)
        {
            return lua_toboolean(L, idx) != 0;
        }
        if (t <= LUA_TNIL)
        {
            return false;
        }
        ThrowExpected(L, idx, "boolean");
        return false;
    }

    /// <summary>A string (numbers are turned into their text); nil reads as null.</summary>
    public static string? GetString(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING || t == LUA_TNUMBER)
        {
            return ToStringRaw(L, idx);
        }
        if (t <= LUA_TNIL)
        {
            return null;
        }
        ThrowExpected(L, idx, "string");
        return null;
    }

    /// <summary>The raw bytes of a Lua string; nil reads as null.</summary>
    public static byte[]? GetBytes(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring(L, idx, &len);
            return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
        }
        if (t <= LUA_TNIL)
        {
            return null;
        }
        ThrowExpected(L, idx, "string");
        return null;
    }

    public static LuaTable? GetTable(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TTABLE)
        {
            var st = LuaState.FromL(L);
            lua_pushvalue(L, idx);
            var table = new LuaTable(st, luaL_ref(L, LUA_REGISTRYINDEX));
            if (st.LendDepth > 0)
            {
                st.AddLent(table);
            }
            return table;
        }
        if (t <= LUA_TNIL)
        {
            return null;
        }
        ThrowExpected(L, idx, "table");
        return null;
    }

    public static LuaFunction? GetFunction(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TFUNCTION)
        {
            var st = LuaState.FromL(L);
            lua_pushvalue(L, idx);
            var function = new LuaFunction(st, luaL_ref(L, LUA_REGISTRYINDEX));
            if (st.LendDepth > 0)
            {
                st.AddLent(function);
            }
            return function;
        }
        if (t <= LUA_TNIL)
        {
            return null;
        }
        ThrowExpected(L, idx, "function");
        return null;
    }

    /// <summary>An exported type: a class table (Engine.GameObject) or a Type userdata.</summary>
    public static Type? GetType(nint L, int idx)
    {
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
        {
            return null;
        }
        if (t == LUA_TTABLE && TypeOfClassTable(L, idx) is { } ct)
        {
            return ct;
        }
        if (t == LUA_TUSERDATA && LuaState.FromL(L).UserdataObject(L, idx) is Type ut)
        {
            return ut;
        }
        ThrowExpected(L, idx, "type");
        return null;
    }

    private static Type? TypeOfClassTable(nint L, int idx)
    {
        lua_rawgetp(L, idx, LuaState.TypeKey);
        var type = lua_type(L, -1) == LUA_TUSERDATA ? LuaState.FromL(L).UserdataObject(L, -1) as Type : null;
        lua_pop(L, 1);
        return type;
    }

    public static TEnum GetEnum<TEnum>(nint L, int idx) where TEnum : unmanaged, Enum
    {
        long v = ToInt64(L, idx);
        switch (sizeof(TEnum))
        {
            case 1:
                byte b = (byte)v;
                return Unsafe.As<byte, TEnum>(ref b);
            case 2:
                short s = (short)v;
                return Unsafe.As<short, TEnum>(ref s);
            case 4:
                int i = (int)v;
                return Unsafe.As<int, TEnum>(ref i);
            default:
                return Unsafe.As<long, TEnum>(ref v);
        }
    }

    /// <summary>The object a method is called on (argument 1); a destroyed engine object is an error.</summary>
    public static T Self<T>(nint L) where T : class
    {
        var o = LuaState.FromL(L).UserdataObject(L, 1);
        if (o is T t)
        {
            if (o is EngineObject { IsDestroyed: true })
            {
                throw new LuaObjectDestroyedException();
            }
            return t;
        }
        ThrowExpected(L, 1, LuaTypeNames.Of(typeof(T)));
        return null!;
    }

    /// <summary>The struct a member is used on (argument 1), by reference into its userdata.</summary>
    public static ref T SelfStruct<T>(nint L) where T : struct
    {
        var st = LuaState.FromL(L);
        var h = st.Header(L, 1);
        if (h is not null)
        {
            if (h->Tag != 0 && h->Tag == StructTag<T>.Id)
            {
                return ref Unsafe.AsRef<T>((byte*)h + UserdataHeader.Size);
            }
            if (h->Tag == 0 && st.UserdataObject(L, 1) is T)
            {
                return ref Unsafe.Unbox<T>(st.UserdataObject(L, 1)!);
            }
        }
        ThrowExpected(L, 1, LuaTypeNames.Of(typeof(T)));
        return ref Unsafe.NullRef<T>();
    }

    /// <summary>The arguments from <paramref name="from"/> to the top as a params array.</summary>
    public static T[] GetParams<T>(nint L, int from)
    {
        int top = lua_gettop(L);
        if (top < from)
        {
            return [];
        }
        var result = new T[top - from + 1];
        for (int i = from; i <= top; i++)
        {
            result[i - from] = Get<T>(L, i);
        }
        return result;
    }

    // ---- native calls ----

    /// <summary>At the start of a native call: Lua allocations made while it runs must not fail. Answers what to restore.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool EnterNative() => LuaState.EnterNativeAllocation();

    /// <summary>At the end of a native call, with what <see cref="EnterNative"/> answered.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void LeaveNative(bool scriptFrame) => LuaState.LeaveNativeAllocation(scriptFrame);

    /// <summary>The return of a native call that pushed <paramref name="results"/>: when Lua's memory and what is charged
    /// to it pass the limit (after a full collection), the results are dropped and the call is the error "not enough memory".</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Return(nint L, int results)
    {
        var st = LuaState.FromL(L);
        return st.OverLimit ? ResultPastLimit(st, L, results) : results;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int ResultPastLimit(LuaState st, nint L, int results)
    {
        if (st.HasRoomFor(L, 0))
        {
            return results;
        }
        lua_settop(L, -results - 1);
        // Worded as Lua's own memory error, which a script may already test for.
        return FailMessage(L, "not enough memory", 0);
    }

    // ---- arguments lent to a call ----

    /// <summary>Where the handles lent to this native call will start; see <see cref="ReleaseLent"/>.</summary>
    public static int LentMark(nint L) => LuaState.FromL(L).LentMark;

    /// <summary>At the end of a native call: releases the table and function handles its arguments were read into,
    /// except those the callee kept (<see cref="LuaReference.Keep"/>).</summary>
    public static void ReleaseLent(nint L, int mark)
    {
        var st = LuaState.FromL(L);
        if (st.LentMark > mark)
        {
            st.ReleaseLent(mark);
        }
    }

    /// <summary>An argument as <typeparamref name="T"/>, every table and function handle in it lent to the call.</summary>
    public static T Lend<T>(nint L, int idx)
    {
        var st = LuaState.FromL(L);
        st.LendDepth++;
        try
        {
            return Get<T>(L, idx);
        }
        finally
        {
            st.LendDepth--;
        }
    }

    /// <summary>The params arguments from <paramref name="from"/>, every table and function handle in them lent to the call.</summary>
    public static T[] LendParams<T>(nint L, int from)
    {
        var st = LuaState.FromL(L);
        st.LendDepth++;
        try
        {
            return GetParams<T>(L, from);
        }
        finally
        {
            st.LendDepth--;
        }
    }

    /// <summary>Any value as <typeparamref name="T"/>.</summary>
    public static T Get<T>(nint L, int idx)
    {
        if (typeof(T) == typeof(int)) { int v = ToInt32(L, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = ToInt64(L, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = ToDouble(L, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = ToSingle(L, idx); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(bool)) { bool v = ToBoolean(L, idx); return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = ToInt16(L, idx); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = ToUInt16(L, idx); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = ToByte(L, idx); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = ToSByte(L, idx); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = ToUInt32(L, idx); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = ToUInt64(L, idx); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(char)) { char v = ToChar(L, idx); return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(decimal)) { decimal v = ToDecimal(L, idx); return Unsafe.As<decimal, T>(ref v); }
        if (typeof(T).IsValueType)
        {
            return GetValue<T>(L, idx);
        }
        return (T)GetReference(L, idx, typeof(T), Conv<T>.Kind)!;
    }

    private static T GetValue<T>(nint L, int idx)
    {
        if (typeof(T).IsEnum)
        {
            long v = ToInt64(L, idx);
            return (T)Enum.ToObject(typeof(T), v);
        }
        if (Nullable.GetUnderlyingType(typeof(T)) is { } under)
        {
            return lua_type(L, idx) <= LUA_TNIL ? default! : (T)ToObjectOfType(L, idx, under)!;
        }
        var st = LuaState.FromL(L);
        var h = st.Header(L, idx);
        if (h is not null)
        {
            if (h->Tag != 0 && h->Tag == StructTag<T>.Id)
            {
                return Unsafe.Read<T>((byte*)h + UserdataHeader.Size);
            }
            if (st.UserdataObject(L, idx) is T boxed)
            {
                return boxed;
            }
        }
        ThrowExpected(L, idx, LuaTypeNames.Of(typeof(T)));
        return default!;
    }

    private static object? GetReference(nint L, int idx, Type type, ConvKind kind)
    {
        switch (kind)
        {
            case ConvKind.Object:
                return ToObject(L, idx);
            case ConvKind.String:
                return GetString(L, idx);
            case ConvKind.Bytes:
                return GetBytes(L, idx);
            case ConvKind.Table:
                return GetTable(L, idx);
            case ConvKind.Function:
                return GetFunction(L, idx);
            case ConvKind.Type:
                return GetType(L, idx);
        }
        int t = lua_type(L, idx);
        if (t <= LUA_TNIL)
        {
            return null;
        }
        if (t == LUA_TUSERDATA)
        {
            var o = LuaState.FromL(L).UserdataObject(L, idx);
            if (type.IsInstanceOfType(o))
            {
                return o is EngineObject { IsDestroyed: true } ? null : o;
            }
        }
        else if (kind == ConvKind.Delegate && t == LUA_TFUNCTION)
        {
            return LuaDelegates.Create(type, GetFunction(L, idx)!);
        }
        else if (kind == ConvKind.Collection && t == LUA_TTABLE)
        {
            return TableToCollection(L, idx, type);
        }
        ThrowExpected(L, idx, LuaTypeNames.Of(type));
        return null;
    }

    /// <summary>A copy of a Lua table as a new array, List or Dictionary of <paramref name="type"/>.</summary>
    private static object TableToCollection(nint L, int idx, Type type)
    {
        idx = lua_absindex(L, idx);
        LuaState.EnsureStack(L, 6);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            int n = SequenceLength(L, idx, element);
            var array = Array.CreateInstance(element, n);
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, idx, i + 1);
                array.SetValue(ToObjectOfType(L, -1, element), i);
                lua_pop(L, 1);
            }
            return array;
        }
        var args = type.GetGenericArguments();
        var instance = Activator.CreateInstance(type)!;
        if (instance is IDictionary dict)
        {
            // Read from a copy of the pairs: converting a key (a number key for string keys) must not touch the table
            // being walked, where it would break the walk with a Lua error.
            LuaState.FromL(L).PushPairsSnapshot(L, idx);
            int pairs = lua_gettop(L);
            long n = (long)lua_rawlen(L, pairs);
            for (long i = 1; i < n; i += 2)
            {
                lua_rawgeti(L, pairs, i);
                lua_rawgeti(L, pairs, i + 1);
                object? key;
                try
                {
                    key = ToObjectOfType(L, -2, args[0]);
                }
                catch (LuaArgumentException e)
                {
                    throw new LuaArgumentException(idx, "table key: " + e.Message);
                }
                if (key is null)
                {
                    throw new LuaArgumentException(idx, $"table key: {LuaTypeNames.Of(args[0])} expected, got {LuaTypeNames.OfValue(L, -2)}");
                }
                dict[key] = ToObjectOfType(L, -1, args[1]);
                lua_settop(L, pairs);
            }
            lua_settop(L, pairs - 1);
            return dict;
        }
        var list = (IList)instance;
        int count = SequenceLength(L, idx, args[0]);
        for (int i = 1; i <= count; i++)
        {
            lua_rawgeti(L, idx, i);
            list.Add(ToObjectOfType(L, -1, args[0]));
            lua_pop(L, 1);
        }
        return list;
    }

    /// <summary>The length of the table at <paramref name="idx"/> as an array or list of <paramref name="element"/>, checked against the memory limit.</summary>
    /// <remarks>A table's border can be far beyond what it holds ({[1] = 1, [2] = 1, [4] = 1, ... [2^30] = 1} has one
    /// at 2^30), so the copy is sized only after asking.</remarks>
    private static int SequenceLength(nint L, int idx, Type element)
    {
        ulong n = lua_rawlen(L, idx);
        if (n > (ulong)Array.MaxLength)
        {
            throw new LuaArgumentException(idx, $"table of length {n} is too long for an array");
        }
        LuaMemory.EnsureRoomForArray(element, (long)n);
        return (int)n;
    }

    private static readonly ConcurrentDictionary<Type, Func<nint, int, object?>> s_readers = new();

    /// <summary>A value as a type known only at run time (collection elements, delegate results).</summary>
    internal static object? ToObjectOfType(nint L, int idx, Type type)
    {
        if (type == typeof(object))
        {
            return ToObject(L, idx);
        }
        var reader = s_readers.GetOrAdd(type, static t =>
            typeof(LuaMarshal).GetMethod(nameof(GetBoxed), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
                .MakeGenericMethod(t).CreateDelegate<Func<nint, int, object?>>());
        return reader(L, idx);
    }

    private static object? GetBoxed<T>(nint L, int idx) => Get<T>(L, idx);

    /// <summary>Any Lua value as its natural C# value: integers as long, other numbers as double, tables and functions as handles.</summary>
    public static object? ToObject(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                if (lua_isinteger(L, idx) != 0)
                {
                    return lua_tointegerx(L, idx, null);
                }
                return lua_tonumberx(L, idx, null);
            case LUA_TSTRING:
                return ToStringRaw(L, idx);
            case LUA_TTABLE:
                return GetTable(L, idx);
            case LUA_TFUNCTION:
                return GetFunction(L, idx);
            case LUA_TUSERDATA:
                var o = LuaState.FromL(L).UserdataObject(L, idx);
                return o is EngineObject { IsDestroyed: true } ? null : o;
            default:
                return null;
        }
    }

    internal static object?[] ToObjects(nint L, int first, int last)
    {
        if (last < first)
        {
            return [];
        }
        var result = new object?[last - first + 1];
        for (int i = first; i <= last; i++)
        {
            result[i - first] = ToObject(L, i);
        }
        return result;
    }

    /// <summary>The text of a string or number value without any check; null for other values.</summary>
    internal static string? ToStringRaw(nint L, int idx)
    {
        int t = lua_type(L, idx);
        nuint len;
        if (t == LUA_TSTRING)
        {
            byte* s = lua_tolstring(L, idx, &len);
            return s is null ? null : s_utf8.GetString(s, checked((int)len));
        }
        if (t != LUA_TNUMBER)
        {
            return null;
        }
        // Lua turns a number into a string in place: convert a copy, so the slot (a key of a table walk, an argument
        // read again by another overload) keeps its number.
        idx = lua_absindex(L, idx);
        LuaState.EnsureStack(L, 1);
        lua_pushvalue(L, idx);
        byte* p = lua_tolstring(L, -1, &len);
        var text = p is null ? null : s_utf8.GetString(p, checked((int)len));
        lua_settop(L, -2);
        return text;
    }

    /// <summary>The delegate to add to an event for a Lua function; the same function always gives the same delegate.</summary>
    public static TDelegate AddHandler<TDelegate>(nint L, int idx) where TDelegate : Delegate
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && LuaState.FromL(L).UserdataObject(L, idx) is TDelegate d)
        {
            return d;
        }
        if (lua_type(L, idx) != LUA_TFUNCTION)
        {
            ThrowExpected(L, idx, "function");
        }
        return (TDelegate)LuaState.FromL(L).EventHandler(L, idx, typeof(TDelegate), adding: true)!;
    }

    /// <summary>The delegate made by <see cref="AddHandler{TDelegate}"/> for the same function, or null when there is none.</summary>
    public static TDelegate? RemoveHandler<TDelegate>(nint L, int idx) where TDelegate : Delegate
    {
        if (lua_type(L, idx) == LUA_TUSERDATA && LuaState.FromL(L).UserdataObject(L, idx) is TDelegate d)
        {
            return d;
        }
        if (lua_type(L, idx) != LUA_TFUNCTION)
        {
            ThrowExpected(L, idx, "function");
        }
        return (TDelegate?)LuaState.FromL(L).EventHandler(L, idx, typeof(TDelegate), adding: false);
    }

    // ---- pushing results ----

    public static void Push(nint L, double value) => lua_pushnumber(L, value);

    public static void Push(nint L, float value) => lua_pushnumber(L, value);

    public static void Push(nint L, decimal value) => lua_pushnumber(L, (double)value);

    public static void Push(nint L, long value) => lua_pushinteger(L, value);

    public static void Push(nint L, int value) => lua_pushinteger(L, value);

    public static void Push(nint L, uint value) => lua_pushinteger(L, value);

    /// <summary>Pushed as the same 64 bits: values above <see cref="long.MaxValue"/> read as negative in Lua.</summary>
    public static void Push(nint L, ulong value) => lua_pushinteger(L, unchecked((long)value));

    public static void Push(nint L, short value) => lua_pushinteger(L, value);

    public static void Push(nint L, ushort value) => lua_pushinteger(L, value);

    public static void Push(nint L, byte value) => lua_pushinteger(L, value);

    public static void Push(nint L, sbyte value) => lua_pushinteger(L, value);

    public static void Push(nint L, char value) => lua_pushinteger(L, value);

    public static void Push(nint L, bool value) => lua_pushboolean(L, value ? 1 : 0);

    public static void Push(nint L, string? value) => PushString(L, value);

    public static void Push(nint L, byte[]? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        fixed (byte* p = value)
        {
            lua_pushlstring(L, p, (nuint)value.Length);
        }
    }

    public static void PushString(nint L, string? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        PushString(L, value.AsSpan());
    }

    /// <summary>Texts up to this many UTF-16 units are encoded on the stack (three bytes at most each).</summary>
    private const int StackChars = 170;

    /// <summary>Texts are encoded this many UTF-16 units at a time when they are long.</summary>
    private const int ChunkChars = 1 << 20;

    internal static void PushString(nint L, ReadOnlySpan<char> value)
    {
        // Sized by the count of units, never by a multiple of it: a long text's bound does not fit an int.
        if (value.Length <= StackChars)
        {
            byte* buffer = stackalloc byte[StackChars * 3];
            int n = s_utf8.GetBytes(value, new Span<byte>(buffer, StackChars * 3));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        long size = Utf8Length(value);
        // Outside the managed heap, so a long text leaves no copy behind for the collector to find.
        byte* bytes = (byte*)NativeMemory.Alloc((nuint)size);
        try
        {
            long at = 0;
            for (int from = 0; from < value.Length;)
            {
                var chunk = Chunk(value, from);
                at += s_utf8.GetBytes(chunk, new Span<byte>(bytes + at, (int)Math.Min(size - at, int.MaxValue)));
                from += chunk.Length;
            }
            lua_pushlstring(L, bytes, (nuint)at);
        }
        finally
        {
            NativeMemory.Free(bytes);
        }
    }

    /// <summary>The UTF-8 length of a text, which may pass what an int holds.</summary>
    internal static long Utf8Length(ReadOnlySpan<char> value)
    {
        long size = 0;
        for (int from = 0; from < value.Length;)
        {
            var chunk = Chunk(value, from);
            size += s_utf8.GetByteCount(chunk);
            from += chunk.Length;
        }
        return size;
    }

    // A piece that does not split a surrogate pair, so each piece encodes as the whole text would.
    private static ReadOnlySpan<char> Chunk(ReadOnlySpan<char> value, int from)
    {
        int n = Math.Min(ChunkChars, value.Length - from);
        if (from + n < value.Length && char.IsHighSurrogate(value[from + n - 1]))
        {
            n--;
        }
        return value.Slice(from, n);
    }

    public static void PushEnum<TEnum>(nint L, TEnum value) where TEnum : unmanaged, Enum
    {
        long v = sizeof(TEnum) switch
        {
            1 => Unsafe.As<TEnum, byte>(ref value),
            2 => Unsafe.As<TEnum, short>(ref value),
            4 => Unsafe.As<TEnum, int>(ref value),
            _ => Unsafe.As<TEnum, long>(ref value),
        };
        lua_pushinteger(L, v);
    }

    /// <summary>True when <see cref="Push{T}"/> of a <typeparamref name="T"/> can never throw (the primitives); folded by the JIT.</summary>
    public static bool PushCannotThrow<T>() =>
        typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(double) || typeof(T) == typeof(float) ||
        typeof(T) == typeof(bool) || typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) ||
        typeof(T) == typeof(sbyte) || typeof(T) == typeof(uint) || typeof(T) == typeof(ulong) || typeof(T) == typeof(char);

    /// <summary>Pushes any value with its static type known: primitives without boxing, inline structs by value.</summary>
    public static void Push<T>(nint L, T value)
    {
        if (typeof(T) == typeof(int)) { lua_pushinteger(L, Unsafe.As<T, int>(ref value)); return; }
        if (typeof(T) == typeof(long)) { lua_pushinteger(L, Unsafe.As<T, long>(ref value)); return; }
        if (typeof(T) == typeof(double)) { lua_pushnumber(L, Unsafe.As<T, double>(ref value)); return; }
        if (typeof(T) == typeof(float)) { lua_pushnumber(L, Unsafe.As<T, float>(ref value)); return; }
        if (typeof(T) == typeof(bool)) { lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0); return; }
        if (typeof(T) == typeof(short)) { lua_pushinteger(L, Unsafe.As<T, short>(ref value)); return; }
        if (typeof(T) == typeof(ushort)) { lua_pushinteger(L, Unsafe.As<T, ushort>(ref value)); return; }
        if (typeof(T) == typeof(byte)) { lua_pushinteger(L, Unsafe.As<T, byte>(ref value)); return; }
        if (typeof(T) == typeof(sbyte)) { lua_pushinteger(L, Unsafe.As<T, sbyte>(ref value)); return; }
        if (typeof(T) == typeof(uint)) { lua_pushinteger(L, Unsafe.As<T, uint>(ref value)); return; }
        if (typeof(T) == typeof(ulong)) { lua_pushinteger(L, unchecked((long)Unsafe.As<T, ulong>(ref value))); return; }
        if (typeof(T) == typeof(char)) { lua_pushinteger(L, Unsafe.As<T, char>(ref value)); return; }
        if (typeof(T).IsValueType && !typeof(T).IsEnum && StructTag<T>.Id != 0)
        {
            var info = StructTags.Get(StructTag<T>.Id)!;
            var p = LuaState.FromL(L).NewStruct(L, info);
            Unsafe.Write(p, value);
            return;
        }
        PushObject(L, value);
    }

    /// <summary>Pushes any value by its run-time type; a destroyed engine object is pushed as nil.</summary>
    public static void PushObject(nint L, object? value)
    {
        switch (value)
        {
            case null:
                lua_pushnil(L);
                return;
            case string s:
                PushString(L, s);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case int i:
                lua_pushinteger(L, i);
                return;
            case long l:
                lua_pushinteger(L, l);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case byte[] bytes:
                Push(L, bytes);
                return;
            case LuaReference r:
                r.PushValue(L);
                return;
            case EngineObject eo when eo.IsDestroyed:
                lua_pushnil(L);
                return;
            case Enum e:
                lua_pushinteger(L, Type.GetTypeCode(e.GetType()) == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(e)) : Convert.ToInt64(e));
                return;
            case short or ushort or byte or sbyte or uint or char:
                lua_pushinteger(L, Convert.ToInt64(value));
                return;
            case ulong ul:
                lua_pushinteger(L, unchecked((long)ul));
                return;
            case decimal m:
                lua_pushnumber(L, (double)m);
                return;
        }
        var type = value.GetType();
        var state = LuaState.FromL(L);
        if (type.IsValueType)
        {
            var info = LuaTypeCatalog.Find(type);
            if (info is { StructTag: not 0 })
            {
                var p = state.NewStruct(L, info);
                info.WriteBoxed!(value, (nint)p);
                return;
            }
            state.PushObjectRef(L, value, shared: false);
            return;
        }
        state.PushObjectRef(L, value, shared: true);
    }

    // ---- errors ----

    /// <summary>Answers a failure to the wrapper's Lua stub: the error marker, the message and the error level.</summary>
    public static int Fail(nint L, Exception e, string member)
    {
        string message;
        int level = 2;
        switch (e)
        {
            case LuaArgumentException a:
                message = $"bad argument #{a.Index} to '{member}' ({a.Message})";
                break;
            case LuaScriptException s:
                // Already carries the position where the inner script failed.
                message = s.Error.Message;
                level = 0;
                break;
            case LuaObjectDestroyedException:
                message = $"{member}: object destroyed";
                break;
            default:
                message = $"{member}: {e.GetType().Name}: {e.Message}";
                break;
        }
        return FailMessage(L, message, level);
    }

    /// <summary>Answers that no overload takes the arguments given.</summary>
    public static int NoOverload(nint L, string member, string expected)
    {
        int top = lua_gettop(L);
        var sb = new StringBuilder();
        for (int i = 1; i <= top; i++)
        {
            if (i > 1)
            {
                sb.Append(", ");
            }
            sb.Append(LuaTypeNames.OfValue(L, i));
        }
        return FailMessage(L, $"no overload of '{member}' takes ({sb}); expected {expected}", 2);
    }

    internal static int FailMessage(nint L, string message, int level)
    {
        lua_checkstack(L, 3);
        lua_pushlightuserdata(L, LuaState.ErrorMarker);
        PushString(L, message);
        lua_pushinteger(L, level);
        return 3;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowExpected(nint L, int idx, string expected) =>
        throw new LuaArgumentException(idx, $"{expected} expected, got {LuaTypeNames.OfValue(L, idx)}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowRange(int idx, string type) => throw new LuaArgumentException(idx, $"number out of range for {type}");

    internal enum ConvKind
    {
        Reference,
        Object,
        String,
        Bytes,
        Table,
        Function,
        Type,
        Delegate,
        Collection,
    }

    private static class Conv<T>
    {
        public static readonly ConvKind Kind = Classify(typeof(T));
    }

    private static ConvKind Classify(Type t)
    {
        if (t == typeof(object)) return ConvKind.Object;
        if (t == typeof(string)) return ConvKind.String;
        if (t == typeof(byte[])) return ConvKind.Bytes;
        if (t == typeof(LuaTable)) return ConvKind.Table;
        if (t == typeof(LuaFunction)) return ConvKind.Function;
        if (t == typeof(Type)) return ConvKind.Type;
        if (typeof(Delegate).IsAssignableFrom(t)) return ConvKind.Delegate;
        if (t.IsArray && t.GetArrayRank() == 1) return ConvKind.Collection;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(Dictionary<,>)) return ConvKind.Collection;
        }
        return ConvKind.Reference;
    }
}

/// <summary>Raised inside a wrapper for a member used on a destroyed engine object.</summary>
internal sealed class LuaObjectDestroyedException : Exception
{
    public LuaObjectDestroyedException() : base("object destroyed")
    {
    }
}

/// <summary>Names of types and values as error messages show them.</summary>
internal static unsafe class LuaTypeNames
{
    public static string Of(Type t)
    {
        if (LuaTypeCatalog.Find(t)?.LuaName is { } name)
        {
            return name;
        }
        if (!t.IsGenericType)
        {
            return t.Name;
        }
        int tick = t.Name.IndexOf('`');
        return (tick < 0 ? t.Name : t.Name[..tick]) + "<" + string.Join(", ", t.GetGenericArguments().Select(Of)) + ">";
    }

    public static string OfValue(nint L, int idx)
    {
        int t = lua_type(L, idx);
        switch (t)
        {
            case LUA_TNONE:
                return "no value";
            case LUA_TUSERDATA:
                var st = LuaState.FromL(L);
                var o = st.UserdataObject(L, idx);
                if (o is EngineObject { IsDestroyed: true } eo)
                {
                    return "destroyed " + Of(eo.GetType());
                }
                return o is not null ? Of(o.GetType()) : st.IsStale(L, idx) ? "stale userdata (its slot was freed)" : "userdata";
            case LUA_TNUMBER:
                return lua_isinteger(L, idx) != 0 ? "integer" : "number";
            default:
                return t switch
                {
                    LUA_TNIL => "nil",
                    LUA_TBOOLEAN => "boolean",
                    LUA_TLIGHTUSERDATA => "light userdata",
                    LUA_TSTRING => "string",
                    LUA_TTABLE => "table",
                    LUA_TFUNCTION => "function",
                    LUA_TTHREAD => "thread",
                    _ => "?",
                };
        }
    }
}
