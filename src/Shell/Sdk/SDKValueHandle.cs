using Engine;
using LuaBinding;

namespace Shell.Sdk;

/// <summary>The store of SDK values shared by the launcher and the scripts, and the scripts' entry points to the manager.</summary>
/// <remarks>Main thread. Before the launcher's SDK start there is no manager and the entry points do nothing.</remarks>
[LuaExport("SDKValueHandle")]
public static class SDKValueHandle
{
    public static string? gameId { get; set; }

    public static string? channelId { get; set; }

    public static string? appId { get; set; }

    public static string? uid { get; set; }

    public static string? uname { get; set; }

    public static string? extra { get; set; }

    public static string? token { get; set; }

    public static string? pid { get; set; }

    public static string? channelkey { get; set; }

    public static string? deepchannel { get; set; }

    public static void onLogin()
    {
        EngineLog.Log("onLogin");
        SDKManager.Instance?.OnSDKLogin("OnSDKLogin");
    }

    public static void onLogout()
    {
        EngineLog.Log("onLogout");
        SDKManager.Instance?.OnSDKLogout("OnSDKLogout");
    }

    public static void onPay(string ServerNum, string ServerName, string PlayerId, string PlayerName, string Amount, string Extra,
        string OrderId, string ProductName, string ProductContent, string ProductID) =>
        SDKManager.Instance?.SDKPay(ServerNum, ServerName, PlayerId, PlayerName, Amount, Extra, OrderId, ProductName, ProductContent, ProductID);

    public static void onUpdateRoleInfo(int scenes, string serverId, string serverName, string roleId, string roleName, string roleLeve, string roleCTime) =>
        SDKManager.Instance?.SDKUpdateRole(scenes, serverId, serverName, roleId, roleName, roleLeve, roleCTime);

    public static void onGetOuniKey()
    {
        EngineLog.Log("onGetOuniKey");
        SDKManager.Instance?.GetOuniKey();
    }

    public static void onExit()
    {
        EngineLog.Log("onExit");
        Application.Quit();
    }

    /// <summary>Forgets every value (a new run in the same process).</summary>
    internal static void Reset()
    {
        gameId = channelId = appId = uid = uname = extra = token = pid = channelkey = deepchannel = null;
    }
}
