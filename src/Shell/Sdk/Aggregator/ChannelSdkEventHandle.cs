using System.Globalization;
using Engine;
using Engine.Platform;
using LuaBinding;

namespace Shell.Sdk.Aggregator;

/// <summary>The scripts' direct entry to the channel-aggregator plug-in: login, payment, role reports, toolbar, queries.</summary>
/// <remarks>
/// Main thread. Each operation calls the plug-in's static method of the same purpose with the records as JSON objects;
/// the plug-in answers logins and payments as events to the launcher (<see cref="ChannelListenerRelay"/>). Nothing is
/// caught: a Java error reaches the calling script. The component's per-frame step does no work.
/// </remarks>
[LuaExport("ChannelSdkEventHandle")]
public sealed class ChannelSdkEventHandle : Behaviour
{
    /// <summary>Numbered plug-in functions.</summary>
    public const int FUNC_BBS = 101;
    public const int FUNC_USER_CENTER = 102;
    public const int FUNC_REAL_NAME = 105;
    public const int FUNC_PAUSE = 107;
    public const int FUNC_CUSTOMER = 108;
    public const int FUNC_GOODS_INFO = 109;

    /// <summary>Toolbar place: the bottom left corner.</summary>
    public const int TOOLBAR_BOTTOM_LEFT = 5;

    /// <summary>The address the demonstration share points at.</summary>
    public static string shareUrl = "https://example.invalid/share";

    public static string? gameId { get; set; }

    public static string? channelId { get; set; }

    public static string? appId { get; set; }

    public static string? uid { get; set; }

    public static string? uname { get; set; }

    public static string? extra { get; set; }

    public static string? token { get; set; }

    /// <summary>"ChannelSdktitle: " + title + ", message: " + message on the console.</summary>
    public static void showLog(string? title, string? message) => EngineLog.Log("ChannelSdktitle: " + title + ", message: " + message);

    public static void reInit()
    {
    }

    public static void onLogin() => Plugin("login");

    public static void onLogout() => Plugin("logout");

    /// <summary>Fills an order record and a role record and asks the plug-in to pay.</summary>
    /// <remarks>The price is taken as a double, so the plug-in receives the value the script gave, without float artefacts.</remarks>
    public static void onPay(string? goodsID, string? goodsName, string? goodsDesc, string? quantifier, string? extrasParams, int count,
        string? callbackUrl, string? cpOrderID, double amount, double price, string? gameRoleBalance, string? gameRoleID,
        string? gameRoleLevel, string? gameRoleName, string? partyName, string? serverID, string? serverName, string? vipLevel,
        string? roleCreateTime)
    {
        var order = new Dictionary<string, object?>
        {
            ["goodsId"] = goodsID,
            ["goodsName"] = goodsName,
            ["goodsDesc"] = goodsDesc,
            ["quantifier"] = quantifier,
            ["callbackUrl"] = callbackUrl,
            ["extrasParams"] = extrasParams,
            ["count"] = count,
            ["price"] = price,
            ["amount"] = amount,
            ["cpOrderId"] = cpOrderID,
        };
        var role = new Dictionary<string, object?>
        {
            ["gameRoleName"] = gameRoleName,
            ["gameRoleID"] = gameRoleID,
            ["gameRoleLevel"] = gameRoleLevel,
            ["partyName"] = partyName,
            ["serverName"] = serverName,
            ["serverID"] = serverID,
            ["gameRoleBalance"] = gameRoleBalance,
            ["vipLevel"] = vipLevel,
            ["roleCreateTime"] = roleCreateTime,
        };
        Plugin("pay", OrderedJson.Write(order), OrderedJson.Write(role));
    }

    public static void onCreatRole(string? gameRoleBalance, string? gameRoleID, string? gameRoleLevel, string? gameRoleName, string? partyName,
        string? serverID, string? serverName, string? vipLevel, string? roleCreateTime, string? gameRoleGender, string? gameRolePower,
        string? partyId, string? professionId, string? profession, string? partyRoleId, string? partyRoleName, string? friendlist) =>
        Plugin("createRole", RoleJson(gameRoleBalance, gameRoleID, gameRoleLevel, gameRoleName, partyName, serverID, serverName, vipLevel,
            roleCreateTime, gameRoleGender, gameRolePower, partyId, professionId, profession, partyRoleId, partyRoleName, friendlist));

    /// <summary>Asks for real-name registration first, every time, then reports the game entry.</summary>
    public static void onEnterGame(string? gameRoleBalance, string? gameRoleID, string? gameRoleLevel, string? gameRoleName, string? partyName,
        string? serverID, string? serverName, string? vipLevel, string? roleCreateTime, string? gameRoleGender, string? gameRolePower,
        string? partyId, string? professionId, string? profession, string? partyRoleId, string? partyRoleName, string? friendlist)
    {
        Plugin("callFunction", FUNC_REAL_NAME);
        Plugin("enterGame", RoleJson(gameRoleBalance, gameRoleID, gameRoleLevel, gameRoleName, partyName, serverID, serverName, vipLevel,
            roleCreateTime, gameRoleGender, gameRolePower, partyId, professionId, profession, partyRoleId, partyRoleName, friendlist));
    }

    public static void onUpdateRoleInfo(string? gameRoleBalance, string? gameRoleID, string? gameRoleLevel, string? gameRoleName, string? partyName,
        string? serverID, string? serverName, string? vipLevel, string? roleCreateTime, string? gameRoleGender, string? gameRolePower,
        string? partyId, string? professionId, string? profession, string? partyRoleId, string? partyRoleName, string? friendlist) =>
        Plugin("updateRole", RoleJson(gameRoleBalance, gameRoleID, gameRoleLevel, gameRoleName, partyName, serverID, serverName, vipLevel,
            roleCreateTime, gameRoleGender, gameRolePower, partyId, professionId, profession, partyRoleId, partyRoleName, friendlist));

    public static void onExit() => Plugin("exit");

    public void onExitConfirm() => Plugin("exit");

    public void onExitCancel()
    {
    }

    public void onNext()
    {
    }

    public void onOk()
    {
    }

    public void onShowToolbar() => Plugin("showToolbar", TOOLBAR_BOTTOM_LEFT);

    public void onHideToolbar() => Plugin("hideToolbar");

    public void onEnterUserCenter() => Plugin("callFunction", FUNC_USER_CENTER);

    public void onEnterBBS() => Plugin("callFunction", FUNC_BBS);

    public void onEnterCustomer() => Plugin("callFunction", FUNC_CUSTOMER);

    public void onGetGoodsInfos() => Plugin("callFunction", FUNC_GOODS_INFO);

    public static string onUserId() => Query<string?>("getUserId") ?? "";

    public void ongetDeviceId() => Query<string?>("getDeviceId");

    public static string onChannelName() => Query<string?>("getChannelName") ?? "";

    public static string onChannelVersion() => Query<string?>("getChannelVersion") ?? "";

    public static string onChannelType() => Query<int>("getChannelType").ToString(CultureInfo.InvariantCulture);

    public void onFuctionSupport(int type) => Query<bool>("isFunctionSupported", type);

    public void onGetConfigValue(string? key) => Query<string?>("getConfigValue", key);

    /// <summary>Stops scaled time, then tells the plug-in the game is paused.</summary>
    public void onPauseGame()
    {
        Time.TimeScale = 0;
        Plugin("callFunction", FUNC_PAUSE);
    }

    /// <summary>Restores scaled time; the plug-in is not told.</summary>
    public void onResumeGame() => Time.TimeScale = 1;

    /// <summary>Demonstration: the customer-service centre with a fixed role.</summary>
    public void onEnterYunKeFuCenter()
    {
        var role = new Dictionary<string, object?>
        {
            ["serverName"] = "火星服务器",
            ["serverID"] = "1",
            ["gameRoleName"] = "钱多多",
            ["gameRoleID"] = "11111",
            ["gameRoleBalance"] = "0",
            ["vipLevel"] = "1",
            ["gameRoleLevel"] = "1",
            ["partyName"] = "同济会",
            ["roleCreateTime"] = "roleCreateTime",
        };
        Plugin("openCustomerService", OrderedJson.Write(role));
    }

    /// <summary>Demonstration: a share of a fixed record pointing at <see cref="shareUrl"/>.</summary>
    public void onCallSDKShare()
    {
        var share = new Dictionary<string, object?>
        {
            ["title"] = "这是标题",
            ["content"] = "这是描述",
            ["imgPath"] = shareUrl,
            ["imgUrl"] = shareUrl,
            ["url"] = shareUrl,
            ["type"] = "url_link",
            ["shareTo"] = "0",
            ["extenal"] = "extenal",
        };
        Plugin("share", OrderedJson.Write(share));
    }

    internal static string RoleJson(string? gameRoleBalance, string? gameRoleID, string? gameRoleLevel, string? gameRoleName, string? partyName,
        string? serverID, string? serverName, string? vipLevel, string? roleCreateTime, string? gameRoleGender, string? gameRolePower,
        string? partyId, string? professionId, string? profession, string? partyRoleId, string? partyRoleName, string? friendlist) =>
        OrderedJson.Write(new Dictionary<string, object?>
        {
            ["gameRoleBalance"] = gameRoleBalance,
            ["gameRoleID"] = gameRoleID,
            ["gameRoleLevel"] = gameRoleLevel,
            ["gameRoleName"] = gameRoleName,
            ["partyName"] = partyName,
            ["serverID"] = serverID,
            ["serverName"] = serverName,
            ["vipLevel"] = vipLevel,
            ["roleCreateTime"] = roleCreateTime,
            ["gameRoleGender"] = gameRoleGender,
            ["gameRolePower"] = gameRolePower,
            ["partyId"] = partyId,
            ["professionId"] = professionId,
            ["profession"] = profession,
            ["partyRoleId"] = partyRoleId,
            ["partyRoleName"] = partyRoleName,
            ["friendlist"] = friendlist,
        });

    private static void Plugin(string method, params object?[] args) => new JavaClass(ChannelListenerRelay.PluginClassName).CallStatic(method, args);

    private static T Query<T>(string method, params object?[] args) => new JavaClass(ChannelListenerRelay.PluginClassName).CallStatic<T>(method, args);
}
