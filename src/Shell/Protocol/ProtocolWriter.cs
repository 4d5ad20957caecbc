using System.Text;
using System.Text.Unicode;
using LuaBinding;
using static Shell.Protocol.LuaWireApi;

namespace Shell.Protocol;

/// <summary>Writes the fields of a Lua table into a payload by a message description.</summary>
/// <remarks>
/// Tables are read raw (no metamethods). Every field of the description must be present and hold a value of its
/// type: a nil field or element, a value of the wrong type or out of range, a type name that names no record, a list
/// longer than 65,535 elements or a payload past the buffer throws <see cref="ProtocolException"/>, and the caller
/// sends nothing. "string" values pass through as UTF-8 (malformed bytes become U+FFFD, as text always does);
/// "binary" values pass byte for byte. No state; main thread only.
/// </remarks>
public static class ProtocolWriter
{
    /// <summary>Writes the fields of one record from a table; nothing at all when the table or the record is none.</summary>
    public static void SetLuaTableToProtocol(LuaTable? pLuaTable, Protocol? pProtocol, byte[] pBytes, ref int pOffset)
    {
        if (pLuaTable is null || pProtocol is null)
        {
            return;
        }
        nint L = Enter(pLuaTable, out int top);
        try
        {
            int t = lua_gettop(L);
            WriteRecord(L, t, ProtocolMgr.instance.PushKeys(pLuaTable.State, L), pProtocol, pBytes, ref pOffset, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Writes one field that is not a list, from the value at its name.</summary>
    public static void SetBaseDataToByte(LuaTable pLuaTable, ProtocolItem pItem, byte[] pBytes, ref int pOffset)
    {
        nint L = Enter(pLuaTable, out int top);
        try
        {
            int t = lua_gettop(L);
            int keys = ProtocolMgr.instance.PushKeys(pLuaTable.State, L);
            int type = PushField(L, t, keys, pItem);
            WriteValue(L, keys, pItem, type, -1, pBytes, ref pOffset, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Writes one list element, from the value at integer key <paramref name="pIndex"/> of the list table.</summary>
    public static void SetLuaListToProtocol(LuaTable pLuaTable, ProtocolItem pItem, byte[] pBytes, ref int pOffset, int pIndex)
    {
        nint L = Enter(pLuaTable, out int top);
        try
        {
            int t = lua_gettop(L);
            int keys = ProtocolMgr.instance.PushKeys(pLuaTable.State, L);
            int type = lua_rawgeti(L, t, pIndex);
            WriteValue(L, keys, pItem, type, pIndex, pBytes, ref pOffset, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Pushes the table on its environment's stack; answers the stack and the top to restore.</summary>
    internal static nint Enter(LuaTable table, out int top)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (table.State.IsClosed)
        {
            throw new ObjectDisposedException(nameof(LuaState), "The Lua environment has been closed.");
        }
        int reference = table.Reference;
        if (reference == 0)
        {
            throw new ObjectDisposedException(nameof(LuaTable), "The Lua table handle has been released.");
        }
        nint L = table.State.Raw.Handle;
        top = lua_gettop(L);
        if (lua_checkstack(L, StackNeed) == 0)
        {
            throw new ProtocolException("the Lua stack cannot grow");
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        return L;
    }

    /// <summary>Writes the fields of the record whose table sits at the absolute stack index <paramref name="t"/>.</summary>
    /// <remarks><paramref name="keys"/> is the stack index of the environment's key table (<see cref="ProtocolMgr.PushKeys"/>).</remarks>
    internal static void WriteRecord(nint L, int t, int keys, Protocol record, Span<byte> buf, ref int pos, int depth)
    {
        // Enter reserved the stack for every level up to the depth limit.
        if (depth >= WireValues.MaxDepth)
        {
            WireValues.ThrowDepth();
        }
        // The record's table may sit below the key table: every field leaves the stack as it found it.
        int mark = lua_gettop(L);
        foreach (var item in record.ItemArray)
        {
            int type = PushField(L, t, keys, item);
            if (!item.isArray)
            {
                WriteValue(L, keys, item, type, -1, buf, ref pos, depth);
            }
            else
            {
                if (type != LUA_TTABLE)
                {
                    if (type == LUA_TNIL)
                    {
                        WireValues.ThrowNull(item.name, item.NoteType);
                    }
                    WireValues.ThrowWrongType(item.name, item.NoteType, TypeName(type));
                }
                int list = lua_gettop(L);
                ulong n = lua_rawlen(L, list);
                if (n > ushort.MaxValue)
                {
                    WireValues.ThrowListTooLong(item.name, n > int.MaxValue ? int.MaxValue : (int)n);
                }
                ProtocolConver.SetUInt16(buf, ref pos, (ushort)n);
                for (int i = 1; i <= (int)n; i++)
                {
                    WriteValue(L, keys, item, lua_rawgeti(L, list, i), i, buf, ref pos, depth);
                    lua_settop(L, list);
                }
            }
            lua_settop(L, mark);
        }
    }

    private static int PushField(nint L, int t, int keys, ProtocolItem item)
    {
        lua_rawgeti(L, keys, item.KeyIndex);
        return lua_rawget(L, t);
    }

    /// <summary>Writes the value on top of the stack; <paramref name="element"/> is its list index, or -1 for a field.</summary>
    private static unsafe void WriteValue(nint L, int keys, ProtocolItem item, int type, int element, Span<byte> buf, ref int pos, int depth)
    {
        var wire = item.wireType;
        if (type == LUA_TNIL)
        {
            WireValues.ThrowNull(FieldName(item, element), item.type);
        }
        switch (wire)
        {
            case WireType.Record:
            {
                if (type != LUA_TTABLE)
                {
                    WireValues.ThrowWrongType(FieldName(item, element), item.type, TypeName(type));
                }
                var record = item.childProtocol ?? ProtocolMgr.instance.GetStruct(item.type);
                if (record is null)
                {
                    WireValues.ThrowNoStruct(item.type);
                }
                WriteRecord(L, lua_gettop(L), keys, record!, buf, ref pos, depth + 1);
                return;
            }
            case WireType.Bool:
                if (type != LUA_TBOOLEAN)
                {
                    WireValues.ThrowWrongType(FieldName(item, element), item.type, TypeName(type));
                }
                ProtocolConver.SetUInt8(buf, ref pos, lua_toboolean(L, -1) != 0 ? (byte)1 : (byte)0);
                return;
            case WireType.String:
            case WireType.Binary:
            {
                if (type != LUA_TSTRING)
                {
                    WireValues.ThrowWrongType(FieldName(item, element), item.type, TypeName(type));
                }
                var bytes = StringBytes(L, -1);
                if (wire == WireType.String && !Utf8.IsValid(bytes))
                {
                    // Text is UTF-8 on the wire: malformed sequences go as U+FFFD, as decoding them would give.
                    bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes));
                }
                ProtocolConver.SetCounted(buf, ref pos, bytes);
                return;
            }
        }
        if (type != LUA_TNUMBER)
        {
            WireValues.ThrowWrongType(FieldName(item, element), item.type, TypeName(type));
        }
        int isNumber;
        if (wire is WireType.Float32 or WireType.Float64)
        {
            double d = lua_tonumberx(L, -1, &isNumber);
            WireValues.TryWriteFloat(buf, ref pos, wire, d);
            return;
        }
        // A whole float converts too; a Lua integer is 64 bits signed, and a negative one stands for a uint64 above the
        // signed range.
        long v = lua_tointegerx(L, -1, &isNumber);
        if (isNumber == 0)
        {
            // A fraction, or a whole float outside the 64-bit signed range (which a uint64 may still hold).
            double d = lua_tonumberx(L, -1, null);
            if (!WireValues.TryWriteFloat(buf, ref pos, wire, d))
            {
                WireValues.ThrowRange(FieldName(item, element), wire, WireValues.Text(d));
            }
            return;
        }
        if (!WireValues.TryWriteInteger(buf, ref pos, wire, v, bitsForUInt64: wire == WireType.UInt64 && lua_isinteger(L, -1) != 0))
        {
            WireValues.ThrowRange(FieldName(item, element), wire, WireValues.Text(v));
        }
    }

    private static string FieldName(ProtocolItem item, int element) => element < 0 ? item.name : item.name + "[" + element + "]";
}
