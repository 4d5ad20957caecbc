/*
 * Turns script calls into calls on one Java SDK object. Requests go through callSdkApi, which
 * keeps the cached Java handles; the methods around it log a line, prepare arguments and pass a
 * method name from ZoConfig. Payment, role and purchase data are gathered into dictionaries keyed
 * by ZoParamKey and written as JSON by OrderedJson before they cross to Java. Requests return no
 * answer here: results arrive later at the callback object named in init, so init has to come
 * first. Reset drops the handles and stored values for a new run.
 */
using System.Globalization;
using Engine;
using Engine.Platform;
using GameChannel;
using LuaBinding;

namespace Shell.Sdk;

/// <summary>The scripts' bridge to the publisher's account-and-payment SDK, a Java singleton reached by method name.</summary>
/// <remarks>
/// Main thread. The SDK answers later with messages to the object the scripts named as "callback" at <see cref="init"/>.
/// Java errors (a missing class or method) reach the calling script.
/// </remarks>
[LuaExport("ZoGameSdk")]
public static class ZoGameSdk
{
    /// <summary>
    /// These four are set together in callSdkApi once the lookup has succeeded, and cleared
    /// together in Reset. The bridge and backend are kept only to tell whether the two handles
    /// still belong to the current ones.
    /// </summary>
    private static JavaClass? s_class;
    private static JavaObject? s_sdk;
    private static PhoneBridge? s_bridge;
    private static IPhoneBackend? s_backend;

    /// <summary>
    /// This and the four values after it are a plain store: the methods here send nothing from
    /// them, and only Reset writes them, setting null.
    /// </summary>
    public static string? gameId { get; set; }

    public static string? channelId { get; set; }

    public static string? appId { get; set; }

    public static string? sid { get; set; }

    public static string? extra { get; set; }

    public static string getSdkName() => ZoConfig.SDK_JAVA_CLASS;

    /// <summary>Calls a method of the SDK singleton, fetching the class and its "getInstance" on first use.</summary>
    public static void callSdkApi(string method, params object?[] args)
    {
        var bridge = PhoneBridge.Current;
        // Compares references, so a new bridge is noticed, and so is a new backend inside the same
        // bridge; either forces a fresh lookup.
        if (s_class is null || s_sdk is null || !ReferenceEquals(bridge, s_bridge) || !ReferenceEquals(bridge.Backend, s_backend))
        {
            var cls = new JavaClass(ZoConfig.SDK_JAVA_CLASS);
            // A null singleton throws before anything is cached, so a failed first lookup leaves
            // the fields null and the next call tries again.
            var sdk = cls.CallStatic<JavaObject?>("getInstance") ?? throw new JavaException(ZoConfig.SDK_JAVA_CLASS + ".getInstance answered null");
            (s_class, s_sdk, s_bridge, s_backend) = (cls, sdk, bridge, bridge.Backend);
        }
        s_sdk.Call(method, args);
    }

    /// <summary>
    /// Reads the script's table leniently, then sends four arguments in fixed order: orientation,
    /// debug flag, version, callback name.
    /// </summary>
    public static void init(Dictionary<string, object?>? initParams)
    {
        EngineLog.Log("ZoGameSdk init start");
        // TryInt takes 7 or 7.0 as 7; a missing key, the text "7" or 7.5 gives LANDSCAPE, 6.
        int orientation = initParams is not null && initParams.TryGetValue(ZoParamKey.Init.ORIENTATION, out var o) && TryInt(o, out int oi) ? oi : ZoConfig.Orientation.LANDSCAPE;
        // Only a boolean true switches debug on; 1 or the text "true" counts as false.
        bool isDebug = initParams is not null && initParams.TryGetValue(ZoParamKey.Init.DEBUG, out var d) && d is bool db && db;
        // A number serves as a version too: 2 becomes "2".
        string gameVersion = initParams is not null && initParams.TryGetValue(ZoParamKey.Init.GAME_VERSION, out var g) && g is not null ? Text(g) : "1.0.0";
        // The callback is the one entry without a default. The test is for null only, so an empty
        // string passes it, and a value that is not a string is sent as its text.
        if (initParams is not null && initParams.TryGetValue(ZoParamKey.Init.CALL_BACK, out var cb) && cb is not null)
        {
            callSdkApi(ZoConfig.SdkApi.INIT, orientation, isDebug, gameVersion, Text(cb));
        }
        else
        {
            // The message says that initialisation failed because callback may not be empty. No
            // Java call is made and init returns normally, so the script sees no exception.
            EngineLog.Log("初始化错误，callback不能为空");
        }
    }

    /// <summary>
    /// Like the three queries after it, this only asks: the value comes in a later message to the
    /// callback object.
    /// </summary>
    public static void getGameId()
    {
        EngineLog.Log("ZoGameSdk getGameId");
        callSdkApi(ZoConfig.SdkApi.GET_GAMEID);
    }

    public static void getChannelId()
    {
        EngineLog.Log("ZoGameSdk getChannelId");
        callSdkApi(ZoConfig.SdkApi.GET_CHANNELID);
    }

    public static void getAppId()
    {
        EngineLog.Log("ZoGameSdk getAppId");
        callSdkApi(ZoConfig.SdkApi.GET_APPID);
    }

    public static void getSDKConfigInfo()
    {
        EngineLog.Log("ZoGameSdk getSDKConfigInfo");
        callSdkApi(ZoConfig.SdkApi.GET_SDK_CONFIG_INFO);
    }

    public static void login()
    {
        EngineLog.Log("ZoGameSdk start login");
        callSdkApi(ZoConfig.SdkApi.LOGIN);
    }

    /// <summary>
    /// Hands the text to the SDK unchanged. A null string still goes as one null argument, because
    /// a string cannot stand for the params array itself.
    /// </summary>
    public static void loginRsp(string? jsonRsp)
    {
        EngineLog.Log("ZoGameSdk start loginRsp");
        callSdkApi(ZoConfig.SdkApi.LOGINRSP, jsonRsp);
    }

    public static void logout()
    {
        AndroidSDKHelper.AndroidLogcat("logout");
        EngineLog.Log("ZoGameSdk start logout");
        callSdkApi(ZoConfig.SdkApi.LOGOUT);
    }

    /// <summary>
    /// For scripts that pass an order as separate values: writes fifteen system-log lines, then
    /// PayRecord builds the dictionary and pay sends it. Neighbouring arguments often share a type,
    /// so swapping amount and count, for example, compiles and changes the order.
    /// </summary>
    public static void payout(string? orderId, string? roleId, string? roleName, int roleLv, int vipLv, int serverId, string? serverName,
        int amount, int count, string? productName, string? productType, string? productId, string? desc, int rate, string? notifyUrl)
    {
        Logcat("CP_ORDER_ID ", orderId);
        Logcat("ROLE_ID ", roleId);
        Logcat("ROLE_NAME ", roleName);
        Logcat("ROLE_LEVEL ", roleLv);
        Logcat("VIP_LEVEL ", vipLv);
        Logcat("SERVER_ID ", serverId);
        Logcat("SERVER_NAME ", serverName);
        Logcat("AMOUNT ", amount);
        Logcat("PRODUCT_COUNT ", count);
        Logcat("PRODUCT_NAME ", productName);
        Logcat("PRODUCT_TYPE ", productType);
        Logcat("PRODUCT_ID ", productId);
        Logcat("DESC ", desc);
        Logcat("RATE ", rate);
        Logcat("NOTIFY_URL ", notifyUrl);
        pay(PayRecord(orderId, roleId, roleName, roleLv, vipLv, serverId, serverName, amount, count, productName, productType, productId, desc, rate, notifyUrl));
    }

    /// <summary>The payment record in its key order, "cp_order_id" first and "notify_url" last.</summary>
    internal static Dictionary<string, object?> PayRecord(string? orderId, string? roleId, string? roleName, int roleLv, int vipLv,
        int serverId, string? serverName, int amount, int count, string? productName, string? productType, string? productId, string? desc,
        int rate, string? notifyUrl) => new()
    {
        [ZoParamKey.Pay.CP_ORDER_ID] = orderId,
        [ZoParamKey.Pay.ROLE_ID] = roleId,
        [ZoParamKey.Pay.ROLE_NAME] = roleName,
        [ZoParamKey.Pay.ROLE_LEVEL] = roleLv,
        [ZoParamKey.Pay.VIP_LEVEL] = vipLv,
        [ZoParamKey.Pay.SERVER_ID] = serverId,
        [ZoParamKey.Pay.SERVER_NAME] = serverName,
        [ZoParamKey.Pay.AMOUNT] = amount,
        [ZoParamKey.Pay.PRODUCT_COUNT] = count,
        [ZoParamKey.Pay.PRODUCT_NAME] = productName,
        [ZoParamKey.Pay.PRODUCT_TYPE] = productType,
        [ZoParamKey.Pay.PRODUCT_ID] = productId,
        [ZoParamKey.Pay.DESC] = desc,
        [ZoParamKey.Pay.RATE] = rate,
        [ZoParamKey.Pay.NOTIFY_URL] = notifyUrl,
    };

    public static void pay(Dictionary<string, object?>? orderInfo)
    {
        EngineLog.Log("ZoGameSdk start pay");
        var json = OrderedJson.Write(orderInfo);
        // The check only adds a log line saying the serialised text is empty; the request goes out
        // either way.
        if (OrderedJson.IsEmpty(json))
        {
            EngineLog.Log("ZoGameSdk pay, Dictionary序列化之后的jsonStr为空");
        }
        EngineLog.Log("ZoGameSdk start pay222");
        callSdkApi(ZoConfig.SdkApi.PAY, json);
    }

    /// <summary>The role record, after one system-log line per argument.</summary>
    public static Dictionary<string, object?> getRoleInfo(string? sdkUID, int roleID, string? roleName, int roleLevel, int vipLv,
        string? serverID, string? serverName, int coin, string? partyName, long createTime)
    {
        Logcat("sdkUID ", sdkUID);
        Logcat("roleID ", roleID);
        Logcat("roleName ", roleName);
        Logcat("roleLevel ", roleLevel);
        Logcat("vipLv ", vipLv);
        Logcat("serverID ", serverID);
        Logcat("serverName ", serverName);
        Logcat("coin ", coin);
        Logcat("partyName ", partyName);
        Logcat("createTime ", createTime);
        return new Dictionary<string, object?>
        {
            [ZoParamKey.RoleData.UID] = sdkUID,
            [ZoParamKey.RoleData.ROLE_ID] = roleID,
            [ZoParamKey.RoleData.ROLE_NAME] = roleName,
            [ZoParamKey.RoleData.ROLE_LEVEL] = roleLevel,
            [ZoParamKey.RoleData.VIP_LEVEL] = vipLv,
            [ZoParamKey.RoleData.SERVER_ID] = serverID,
            [ZoParamKey.RoleData.SERVER_NAME] = serverName,
            [ZoParamKey.RoleData.REMAIN_COIN] = coin,
            [ZoParamKey.RoleData.PARTY] = partyName,
            [ZoParamKey.RoleData.ROLE_CTIME] = createTime,
        };
    }

    /// <summary>Reports a role: type 1 creation, 2 entry, 3 update; any other type sends nothing.</summary>
    public static void uploadRoleLog(string? sdkUID, int roleID, string? roleName, int roleLevel, int vipLv, string? serverID,
        string? serverName, int coin, string? partyName, long createTime, int type)
    {
        // Built before the type is looked at, so its ten system-log lines appear even for a type
        // that sends nothing.
        var role = getRoleInfo(sdkUID, roleID, roleName, roleLevel, vipLv, serverID, serverName, coin, partyName, createTime);
        switch (type)
        {
            case 1: uploadCreateRole(role); break;
            case 2: uploadRoleInfo(role); break;
            case 3: updateRoleInfo(role); break;
        }
    }

    public static void uploadCreateRole(Dictionary<string, object?>? roleInfo) =>
        SendRecord("ZoGameSdk start uploadCreateRole", "ZoGameSdk roleCreate, Dictionary序列化之后的jsonStr为空", ZoConfig.SdkApi.UPLOAD_CREATE_ROLE, roleInfo);

    public static void uploadRoleInfo(Dictionary<string, object?>? roleInfo) =>
        SendRecord("ZoGameSdk start uploadRoleInfo", "ZoGameSdk roleInfo, Dictionary序列化之后的jsonStr为空", ZoConfig.SdkApi.UPLOAD_ROLE_INFO, roleInfo);

    public static void updateRoleInfo(Dictionary<string, object?>? roleInfo) =>
        SendRecord("ZoGameSdk start updateRoleInfo", "ZoGameSdk roleUpdate, Dictionary序列化之后的jsonStr为空", ZoConfig.SdkApi.UPDATE_ROLE_INFO, roleInfo);

    /// <summary>
    /// Builds the same role record as uploadRoleLog, but the event name travels beside it, not
    /// inside it.
    /// </summary>
    public static void uploadEvent(string? sdkUID, int roleID, string? roleName, int roleLevel, int vipLv, string? serverID,
        string? serverName, int coin, string? partyName, long createTime, string? eventName) =>
        onCustomEvent(getRoleInfo(sdkUID, roleID, roleName, roleLevel, vipLv, serverID, serverName, coin, partyName, createTime), eventName);

    public static void onCustomEvent(Dictionary<string, object?>? roleInfo, string? eventName)
    {
        EngineLog.Log("ZoGameSdk start onCustomEvent");
        var json = OrderedJson.Write(roleInfo);
        // One log line covers both cases, so it also appears for a null or empty event name with a
        // full record. The call follows in each case.
        if (OrderedJson.IsEmpty(json) || string.IsNullOrEmpty(eventName))
        {
            EngineLog.Log("ZoGameSdk onReportTaskEvent, Dictionary序列化之后的jsonStr为空");
        }
        callSdkApi(ZoConfig.SdkApi.UPLOAD_CUSTOM_EVENT, json, eventName);
    }

    /// <summary>
    /// Reports a coin or item change as two records, the role and the movement. Three coin amounts
    /// are kept apart: with coin 500, cnt 50 and remain 450, the role record holds "rcoin" 500, and
    /// the movement holds "coin" 50 and "rcoin" 450.
    /// </summary>
    public static void uploadChangeCoin(string? sdkUID, int roleID, string? roleName, int roleLevel, int vipLv, string? serverID,
        string? serverName, int coin, string? partyName, long createTime, bool fromPay, bool isGain, bool isBind, int cnt, int remain,
        int itemCnt, string? itemDesc, string? itemName, string? actionName)
    {
        var role = getRoleInfo(sdkUID, roleID, roleName, roleLevel, vipLv, serverID, serverName, coin, partyName, createTime);
        var consume = new Dictionary<string, object?>
        {
            [ZoParamKey.Consume.FROM_PAY] = fromPay,
            [ZoParamKey.Consume.IS_GAIN] = isGain,
            [ZoParamKey.Consume.BIND] = isBind,
            [ZoParamKey.Consume.COIN] = cnt,
            [ZoParamKey.Consume.REMAIN_COIN] = remain,
            [ZoParamKey.Consume.ITEM_COUNT] = itemCnt,
            [ZoParamKey.Consume.ITEM_DESC] = itemDesc,
            [ZoParamKey.Consume.ITEM_NAME] = itemName,
            [ZoParamKey.Consume.ACTION_NAME] = actionName,
        };
        Logcat("FROM_PAY ", fromPay);
        Logcat("IS_GAIN ", isGain);
        Logcat("BIND ", isBind);
        Logcat("COIN ", cnt);
        Logcat("REMAIN_COIN ", remain);
        Logcat("ITEM_COUNT ", itemCnt);
        Logcat("ITEM_DESC ", itemDesc);
        Logcat("ITEM_NAME ", itemName);
        Logcat("ACTION_NAME ", actionName);
        onBuyItem(role, consume);
    }

    public static void onBuyItem(Dictionary<string, object?>? userInfo, Dictionary<string, object?>? orderInfo)
    {
        EngineLog.Log("ZoGameSdk start onBuyItem");
        // The records stay separate strings because both use the key "rcoin"; merged into one,
        // they would lose a value.
        var user = OrderedJson.Write(userInfo);
        var order = OrderedJson.Write(orderInfo);
        if (OrderedJson.IsEmpty(user) || OrderedJson.IsEmpty(order))
        {
            EngineLog.Log("ZoGameSdk onBuyItem, Dictionary序列化之后的jsonStr为空");
        }
        callSdkApi(ZoConfig.SdkApi.UPLOAD_BUY_ITEM, user, order);
    }

    /// <summary>
    /// This and the six requests after it take no arguments and return nothing, even those named
    /// like yes-or-no questions.
    /// </summary>
    public static void getUserInfo() => Plain("getUserInfo", ZoConfig.SdkApi.GET_USER_INFO);

    public static void showRealName() => Plain("showRealName", ZoConfig.SdkApi.SHOW_REAL_NAME);

    public static void isShowGameSpiritButton() => Plain("isShowGameSpiritButton", ZoConfig.SdkApi.IS_SHOW_GAME_SPIRIT_BUTTON);

    public static void showGameSpirit() => Plain("showGameSpirit", ZoConfig.SdkApi.SHOW_GAME_SPIRIT);

    public static void isShowSvipButton() => Plain("isShowSvipButton", ZoConfig.SdkApi.IS_SHOW_SVIP_BUTTON);

    public static void showSvipWindow() => Plain("showSvipWindow", ZoConfig.SdkApi.SHOW_SVIP_WINDOW);

    public static void exit() => Plain("exit", ZoConfig.SdkApi.EXIT);

    /// <summary>Forgets the values and the cached Java handles (a new run in the same process).</summary>
    internal static void Reset()
    {
        gameId = channelId = appId = sid = extra = null;
        // Only this side is cleared; no call goes to Java. The null handles make the next
        // callSdkApi run getInstance again.
        s_class = null;
        s_sdk = null;
        s_bridge = null;
        s_backend = null;
    }

    /// <summary>
    /// The name goes to the log and the method to Java; the callers here pass the same text for
    /// both.
    /// </summary>
    private static void Plain(string name, string method)
    {
        EngineLog.Log("ZoGameSdk start " + name);
        callSdkApi(method);
    }

    /// <summary>
    /// Shared by the three role reports, which differ only in log wording and Java method. An empty
    /// record adds emptyLine to the log and does not stop the call.
    /// </summary>
    private static void SendRecord(string startLine, string emptyLine, string method, Dictionary<string, object?>? record)
    {
        EngineLog.Log(startLine);
        var json = OrderedJson.Write(record);
        if (OrderedJson.IsEmpty(json))
        {
            EngineLog.Log(emptyLine);
        }
        callSdkApi(method, json);
    }

    /// <summary>
    /// Labels carry their own trailing space: a level of 12 gives "ROLE_LEVEL 12", and null leaves
    /// the label alone.
    /// </summary>
    private static void Logcat(string label, object? value) => AndroidSDKHelper.AndroidLogcat(label + Text(value));

    /// <summary>A value as the log lines write it: integers in decimal, booleans as "True" or "False", null as nothing.</summary>
    internal static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Narrows a script value to int without rounding or wrapping; on false the result is 0 and
    /// must be ignored, as init does.
    /// </summary>
    private static bool TryInt(object? value, out int result)
    {
        switch (value)
        {
            case int i: result = i; return true;
            // The range is tested before the cast because an unchecked cast would wrap: 4294967302
            // would turn into 6.
            case long l when l is >= int.MinValue and <= int.MaxValue: result = (int)l; return true;
            // Equality with the floor lets only whole numbers through. NaN fails it, as NaN equals
            // nothing, and infinity fails the range test.
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: result = (int)d; return true;
            default: result = 0; return false;
        }
    }
}
