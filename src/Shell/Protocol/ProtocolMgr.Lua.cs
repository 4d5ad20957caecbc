using LuaBinding;
using Shell.Core;
using Shell.Script;
using static Shell.Protocol.LuaWireApi;

namespace Shell.Protocol;

public sealed partial class ProtocolMgr
{
    private const int s_idKey = ProtocolKeys.IdKey;

    private LuaTable? m_Keys;
    private int m_KeysCount;

    // The catalogue the record functions of the key table's environment were made for.
    private object? m_BuiltStruct;
    private object? m_BuiltStc;

    /// <summary>Where the Lua environment new message tables are made in comes from; by default the script host's.</summary>
    public Func<LuaState?> LuaEnvironment { get; set; } = static () => ScriptHost.HasInstance ? ScriptHost.Instance.GetLuaEnv() : null;

    /// <summary>Encodes a message table into the shared buffer.</summary>
    /// <returns>True with <paramref name="pBytes"/> the shared buffer and <paramref name="pLen"/> the payload length; false
    /// with <paramref name="pLen"/> 0 when nothing may be sent (logged).</returns>
    /// <exception cref="InvalidCastException">The table's "_id" is not a whole number from 0 to 65535.</exception>
    /// <exception cref="InvalidOperationException">The catalogue has not been loaded.</exception>
    /// <remarks>The bytes stay valid until the next encode: the caller copies them at once.</remarks>
    public bool LuaTableToBytes(LuaTable? pLuaTable, out byte[] pBytes, out int pLen)
    {
        m_PanelIndex = 0;
        Array.Clear(m_TabBytePanel);
        pBytes = m_TabBytePanel;
        pLen = 0;
        if (pLuaTable is null)
        {
            return false;
        }
        nint L = ProtocolWriter.Enter(pLuaTable, out int top);
        try
        {
            int t = lua_gettop(L);
            int keys = PushKeys(pLuaTable.State, L);
            int id = ReadId(L, t, keys);
            ProtocolConver.SetUInt16(m_TabBytePanel, ref m_PanelIndex, (ushort)id);
            var cts = m_Cts ?? throw new InvalidOperationException("The message catalogue is not loaded.");
            if (!cts.TryGetValue(id, out var message))
            {
                Logger.LogError("ctos can not find protocol Id:" + id);
                return false;
            }
            try
            {
                ProtocolWriter.WriteRecord(L, t, keys, message, m_TabBytePanel, ref m_PanelIndex, 0);
            }
            catch (ProtocolException e)
            {
                Logger.LogError("协议id:" + id + "参数错误 ：" + e.Message + e.StackTrace);
                m_PanelIndex = 0;
                return false;
            }
            pLen = m_PanelIndex;
            return true;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Decodes one server payload into a new table of the environment <see cref="LuaEnvironment"/> answers.</summary>
    /// <returns>The table, or none when the id has no "decode" description (logged).</returns>
    /// <exception cref="ProtocolException">The payload cannot be read by its description; no table is left behind.</exception>
    /// <exception cref="InvalidOperationException">The catalogue has not been loaded, or there is no Lua environment.</exception>
    public LuaTable? BytesToLuaTable(byte[] pBytes)
    {
        ArgumentNullException.ThrowIfNull(pBytes);
        var env = LuaEnvironment() ?? throw new InvalidOperationException("There is no Lua environment to make the message table in.");
        return BytesToLuaTable(env, pBytes);
    }

    /// <summary>Decodes one server payload into a new table of <paramref name="env"/>; bytes after the last field are ignored.</summary>
    public LuaTable? BytesToLuaTable(LuaState env, ReadOnlySpan<byte> payload)
    {
        ArgumentNullException.ThrowIfNull(env);
        int pos = 0;
        int id = ProtocolConver.GetUInt16(payload, ref pos);
        var stc = m_Stc ?? throw new InvalidOperationException("The message catalogue is not loaded.");
        if (!stc.TryGetValue(id, out var message))
        {
            Logger.LogError("stoc can not find protocol Id:" + id);
            return null;
        }
        var table = env.NewTable(0, message.items.Count + 1);
        nint L = ProtocolWriter.Enter(table, out int top);
        try
        {
            int t = lua_gettop(L);
            int keys = PushKeys(env, L);
            if (message.ItemArray.Length <= ProtocolReader.MaxBuiltFields)
            {
                var r = new ProtocolReader.Reading
                {
                    L = L,
                    Keys = keys,
                    Builders = PushBuilders(L, keys),
                    // Enter made room for this many above the top it found.
                    Reserved = top + StackNeed,
                    Budget = WireValues.MaxValues,
                    Pos = pos,
                    Payload = payload,
                };
                ProtocolReader.ReadMessage(ref r, t, id, message);
            }
            else
            {
                lua_rawgeti(L, keys, s_idKey);
                lua_pushinteger(L, id);
                lua_rawset(L, t);
                int budget = WireValues.MaxValues;
                ProtocolReader.ReadRecord(L, t, keys, message, payload, ref pos, 0, ref budget);
            }
        }
        catch
        {
            table.Dispose();
            throw;
        }
        finally
        {
            lua_settop(L, top);
        }
        return table;
    }

    /// <summary>Pushes the environment's table of field names (interned strings by <see cref="ProtocolKeys"/> number),
    /// made on first use and topped up with names loaded since; answers its stack index.</summary>
    internal int PushKeys(LuaState env, nint L)
    {
        if (m_Keys is null || m_Keys.IsDisposed || !ReferenceEquals(m_Keys.State, env))
        {
            m_Keys?.Dispose();
            m_Keys = env.NewTable(ProtocolKeys.Count, 0);
            m_KeysCount = 0;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, m_Keys.Reference);
        int t = lua_gettop(L);
        int count = ProtocolKeys.Count;
        for (int i = m_KeysCount + 1; i <= count; i++)
        {
            PushBytes(L, ProtocolKeys.Utf8(i));
            lua_rawseti(L, t, i);
        }
        m_KeysCount = count;
        return t;
    }

    /// <summary>Pushes the environment's table of record functions (kept at key 0 of its key table, so it goes with
    /// the environment) and answers its stack index; a new, empty one when the catalogue was loaded again since.</summary>
    internal int PushBuilders(nint L, int keys)
    {
        if (lua_rawgeti(L, keys, 0) != LUA_TTABLE || !ReferenceEquals(m_BuiltStruct, m_Catalog.Struct) || !ReferenceEquals(m_BuiltStc, m_Catalog.Stc))
        {
            lua_settop(L, -2);
            NewTable(L, 0, 0);
            lua_pushvalue(L, -1);
            RawSetIGrowing(L, keys, 0);
            m_BuiltStruct = m_Catalog.Struct;
            m_BuiltStc = m_Catalog.Stc;
        }
        return lua_gettop(L);
    }

    private static unsafe int ReadId(nint L, int t, int keys)
    {
        lua_rawgeti(L, keys, s_idKey);
        int type = lua_rawget(L, t);
        if (type == LUA_TNUMBER)
        {
            int isInt;
            long v = lua_tointegerx(L, -1, &isInt);
            if (isInt != 0 && v is >= 0 and <= ushort.MaxValue)
            {
                lua_settop(L, keys);
                return (int)v;
            }
            throw new InvalidCastException("field '_id': " + WireValues.Text(lua_tonumberx(L, -1, null)) + " is not a message id (0 to 65535)");
        }
        throw new InvalidCastException("field '_id': expected a number, got " + TypeName(type));
    }
}
