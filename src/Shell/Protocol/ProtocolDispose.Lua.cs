using LuaBinding;
using Shell.Core;

namespace Shell.Protocol;

public static partial class ProtocolDispose
{
    /// <summary>Debug aid: encodes a role-list table, decodes the shared buffer again and logs what came back
    /// ("msg", the length of "roles" and each role's id, name and coin).</summary>
    /// <remarks>Needs a message id present in both sections; nothing in the shell calls it.</remarks>
    public static void PrintLuaTable(LuaTable pLuaTable)
    {
        var mgr = ProtocolMgr.instance;
        if (!mgr.LuaTableToBytes(pLuaTable, out var bytes, out _))
        {
            return;
        }
        using var back = mgr.BytesToLuaTable(bytes);
        if (back is null)
        {
            return;
        }
        Logger.Log("msg:" + back.Get<string>("msg"));
        if (back.TypeOf("roles") != LuaValueType.Table)
        {
            return;
        }
        using var roles = back.Get<LuaTable>("roles");
        long n = roles.RawLength;
        Logger.Log("roles len:" + n);
        for (long i = 1; i <= n; i++)
        {
            using var role = roles.Get<LuaTable>(i);
            Logger.Log("roleId:" + role["roleId"] + ", roleName:" + role["roleName"] + ", coin:" + role["coin"]);
        }
    }
}
