/*
 * Holds the fixed names through which the bridge reaches the Java SDK, and the orientation numbers
 * a script may pass at start-up. ZoGameSdk finds the Java class by name and passes the SdkApi
 * strings as method names, so a misspelt value still compiles and fails only when the call is
 * made.
 */
using LuaBinding;

namespace Shell.Sdk;

/// <summary>The publisher SDK's Java class, orientation values and Java method names.</summary>
[LuaExport("ZoConfig")]
public static class ZoConfig
{
    public const string SDK_JAVA_CLASS = "prj.talvorin.client.sdk.ZoClientSDK";

    /// <summary>
    /// ZoGameSdk.init passes the script's integer on without checking it against these; with no
    /// usable one it sends LANDSCAPE, 6.
    /// </summary>
    [LuaExport("ZoConfig.Orientation")]
    public static class Orientation
    {
        public const int LANDSCAPE = 6;
        public const int PORTRAIT = 7;
        public const int SENSOR = 4;
    }

    /// <summary>
    /// The values are what reaches Java, and some differ from their constant's name:
    /// UPLOAD_ROLE_INFO calls onLoginRoleInfo.
    /// </summary>
    [LuaExport("ZoConfig.SdkApi")]
    public static class SdkApi
    {
        public const string INIT = "init";
        public const string LOGIN = "login";
        public const string LOGINRSP = "loginRsp";
        public const string LOGOUT = "logout";
        public const string PAY = "pay";
        public const string EXIT = "exit";
        public const string UPLOAD_CREATE_ROLE = "onUploadCreateRole";
        public const string UPLOAD_ROLE_INFO = "onLoginRoleInfo";
        public const string UPDATE_ROLE_INFO = "onUpdateRoleInfo";
        public const string UPLOAD_BUY_ITEM = "onBuyItem";
        public const string UPLOAD_CUSTOM_EVENT = "onReportTaskEvent";
        public const string GET_USER_INFO = "getUserInfo";
        public const string SHOW_REAL_NAME = "showRealName";
        public const string GET_GAMEID = "getGameId";
        public const string GET_CHANNELID = "getChannelId";
        public const string GET_APPID = "getAppId";
        public const string GET_SDK_CONFIG_INFO = "getSDKConfigInfo";
        public const string IS_SHOW_GAME_SPIRIT_BUTTON = "isShowGameSpiritButton";
        public const string SHOW_GAME_SPIRIT = "showGameSpirit";
        public const string IS_SHOW_SVIP_BUTTON = "isShowSvipButton";
        public const string SHOW_SVIP_WINDOW = "showSvipWindow";
    }
}
