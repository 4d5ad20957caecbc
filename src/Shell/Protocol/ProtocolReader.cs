using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;
using LuaBinding;
using static Shell.Protocol.LuaWireApi;

namespace Shell.Protocol;

/// <summary>Reads the fields of a payload into Lua tables by a message description.</summary>
/// <remarks>
/// Integers become Lua integers (a uint64 above the signed range as its 64-bit pattern, a negative integer), floats
/// Lua floats, "bool" booleans, "string" UTF-8 strings (malformed bytes as U+FFFD) and "binary" byte strings of the
/// raw bytes. List counts are unsigned. A payload that ends before its description, a type name that names no record,
/// records nested deeper than <see cref="WireValues.MaxDepth"/> or more than <see cref="WireValues.MaxValues"/>
/// values throw <see cref="ProtocolException"/>; no byte outside the payload is read. No state; main thread only.
/// </remarks>
public static partial class ProtocolReader
{
    /// <summary>Reads the fields of one record into a table; nothing when the record is none.</summary>
    public static void SetItemToLuaTable(LuaTable pLuaTable, Protocol? pProtocol, byte[] pBytes, ref int pOffset)
    {
        if (pProtocol is null)
        {
            return;
        }
        nint L = ProtocolWriter.Enter(pLuaTable, out int top);
        try
        {
            int budget = WireValues.MaxValues;
            int t = lua_gettop(L);
            ReadRecord(L, t, ProtocolMgr.instance.PushKeys(pLuaTable.State, L), pProtocol, pBytes, ref pOffset, 0, ref budget, sized: false);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Reads one field that is not a list and stores it at its name.</summary>
    public static void SetBaseValueToTable(LuaTable pLuaTable, ProtocolItem pItem, byte[] pBytes, ref int pOffset)
    {
        nint L = ProtocolWriter.Enter(pLuaTable, out int top);
        try
        {
            int budget = WireValues.MaxValues;
            int t = lua_gettop(L);
            int keys = ProtocolMgr.instance.PushKeys(pLuaTable.State, L);
            lua_rawgeti(L, keys, pItem.KeyIndex);
            PushValue(L, keys, pItem, pBytes, ref pOffset, 0, ref budget);
            lua_rawset(L, t);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Reads one list element and stores it at integer key <paramref name="pIndex"/> of the list table.</summary>
    public static void SetBaseListToTable(LuaTable pLuaTable, ProtocolItem pItem, byte[] pBytes, ref int pOffset, int pIndex)
    {
        nint L = ProtocolWriter.Enter(pLuaTable, out int top);
        try
        {
            int budget = WireValues.MaxValues;
            int t = lua_gettop(L);
            int keys = ProtocolMgr.instance.PushKeys(pLuaTable.State, L);
            PushValue(L, keys, pItem, pBytes, ref pOffset, 0, ref budget);
            lua_rawseti(L, t, pIndex);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Fills the table at absolute stack index <paramref name="t"/> with the record's fields.</summary>
    /// <remarks><paramref name="keys"/> is the stack index of the environment's key table (<see cref="ProtocolMgr.PushKeys"/>).
    /// <paramref name="sized"/>: the table was made here with room for every field, so stores into it allocate nothing.</remarks>
    internal static void ReadRecord(nint L, int t, int keys, Protocol record, ReadOnlySpan<byte> payload, ref int pos, int depth, ref int budget, bool sized = true)
    {
        // The entry reserved the stack for every level up to the depth limit.
        if (depth >= WireValues.MaxDepth)
        {
            WireValues.ThrowDepth();
        }
        foreach (var item in record.ItemArray)
        {
            lua_rawgeti(L, keys, item.KeyIndex);
            if (!item.isArray)
            {
                PushValue(L, keys, item, payload, ref pos, depth, ref budget);
                Store(L, t, sized);
                continue;
            }
            // Counts are unsigned, as they are written.
            int count = ProtocolConver.GetUInt16(payload, ref pos);
            // Every element but a record takes at least one byte: a count past the bytes left is refused before any table.
            int least = item.wireType == WireType.Record ? 0 : Math.Max(1, WireTypes.FixedSize(item.wireType));
            if (least > 0)
            {
                ProtocolConver.Need(payload.Length, pos, count * least);
            }
            // Records may take no bytes, so their list is not sized by the count alone.
            int room = least > 0 ? count : Math.Min(count, 256);
            NewTable(L, room, 0);
            int list = lua_gettop(L);
            for (int i = 1; i <= count; i++)
            {
                PushValue(L, keys, item, payload, ref pos, depth, ref budget);
                if (i <= room)
                {
                    lua_rawseti_sized(L, list, i);
                }
                else
                {
                    RawSetIGrowing(L, list, i);
                }
            }
            Store(L, t, sized);
        }
    }

    private static void Store(nint L, int t, bool sized)
    {
        if (sized)
        {
            lua_rawset_sized(L, t);
        }
        else
        {
            RawSetGrowing(L, t);
        }
    }

    /// <summary>Reads one value and pushes it.</summary>
    private static void PushValue(nint L, int keys, ProtocolItem item, ReadOnlySpan<byte> payload, ref int pos, int depth, ref int budget)
    {
        if (--budget < 0)
        {
            WireValues.ThrowTooManyValues();
        }
        if (PushScalar(L, item.wireType, payload, ref pos))
        {
            return;
        }
        var record = item.childProtocol ?? ProtocolMgr.instance.GetStruct(item.type);
        if (record is null)
        {
            WireValues.ThrowNoStruct(item.type);
        }
        NewTable(L, 0, record!.items.Count);
        ReadRecord(L, lua_gettop(L), keys, record, payload, ref pos, depth + 1, ref budget);
    }

    /// <summary>Reads one value that is not a record and pushes it; false for a record, with nothing read.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool PushScalar(nint L, WireType type, ReadOnlySpan<byte> payload, ref int pos)
    {
        switch (type)
        {
            case WireType.UInt8: lua_pushinteger(L, ProtocolConver.GetUInt8(payload, ref pos)); return true;
            case WireType.Int8: lua_pushinteger(L, (sbyte)ProtocolConver.GetUInt8(payload, ref pos)); return true;
            case WireType.UInt16: lua_pushinteger(L, ProtocolConver.GetUInt16(payload, ref pos)); return true;
            case WireType.Int16: lua_pushinteger(L, (short)ProtocolConver.GetUInt16(payload, ref pos)); return true;
            case WireType.UInt32: lua_pushinteger(L, ProtocolConver.GetUInt32(payload, ref pos)); return true;
            case WireType.Int32: lua_pushinteger(L, (int)ProtocolConver.GetUInt32(payload, ref pos)); return true;
            case WireType.UInt64:
            case WireType.Int64: lua_pushinteger(L, (long)ProtocolConver.GetUInt64(payload, ref pos)); return true;
            case WireType.Float32: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(ProtocolConver.GetUInt32(payload, ref pos))); return true;
            case WireType.Float64: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(ProtocolConver.GetUInt64(payload, ref pos))); return true;
            case WireType.Bool: lua_pushboolean(L, ProtocolConver.GetUInt8(payload, ref pos) != 0 ? 1 : 0); return true;
            case WireType.String:
            {
                var bytes = ProtocolConver.GetCounted(payload, ref pos);
                PushBytesOutOfLine(L, Utf8.IsValid(bytes) ? bytes : Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes)));
                return true;
            }
            case WireType.Binary:
                PushBytesOutOfLine(L, ProtocolConver.GetCounted(payload, ref pos));
                return true;
        }
        return false;
    }
}
