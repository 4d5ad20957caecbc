using LuaBinding;
using Shell.Core;
using static Shell.Protocol.LuaWireApi;

namespace Shell.Protocol;

public sealed partial class ProtocolMgr
{
    private static readonly byte[] s_idKey = "_id"u8.ToArray();

    /// <summary>The Lua environment new message tables are made in; the script host sets it when it makes its environment.</summary>
    public Func<LuaState?>? LuaEnvironment { get; set; }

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
            int id = ReadId(L, t);
            ProtocolConver.SetUInt16(m_TabBytePanel, ref m_PanelIndex, (ushort)id);
            var cts = m_Cts ?? throw new InvalidOperationException("The message catalogue is not loaded.");
            if (!cts.TryGetValue(id, out var message))
            {
                Logger.LogError("ctos can not find protocol Id:" + id);
                return false;
            }
            try
            {
                ProtocolWriter.WriteRecord(L, t, message, m_TabBytePanel, ref m_PanelIndex, 0);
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
        var env = LuaEnvironment?.Invoke() ?? throw new InvalidOperationException("There is no Lua environment to make the message table in.");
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
            PushBytes(L, s_idKey);
            lua_pushinteger(L, id);
            lua_rawset(L, t);
            int budget = WireValues.MaxValues;
            ProtocolReader.ReadRecord(L, t, message, payload, ref pos, 0, ref budget);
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

    private static unsafe int ReadId(nint L, int t)
    {
        PushBytes(L, s_idKey);
        int type = lua_rawget(L, t);
        if (type == LUA_TNUMBER)
        {
            int isInt;
            long v = lua_tointegerx(L, -1, &isInt);
            if (isInt != 0 && v is >= 0 and <= ushort.MaxValue)
            {
                lua_settop(L, t);
                return (int)v;
            }
            throw new InvalidCastException("field '_id': " + WireValues.Text(lua_tonumberx(L, -1, null)) + " is not a message id (0 to 65535)");
        }
        throw new InvalidCastException("field '_id': expected a number, got " + TypeName(type));
    }
}
