/*
 * Names the fields of the messages exchanged with the Java SDK and the numbers used for results.
 * ZoGameSdk reads Init keys from the script's table and writes Pay, RoleData and Consume keys into
 * the dictionaries it serialises; Callback and Code are for the answers, which go to the scripts'
 * callback object. The text of a constant is what travels, so changing one changes the message.
 */
using LuaBinding;

namespace Shell.Sdk;

/// <summary>Keys of the publisher SDK's payloads and answers, and its result codes.</summary>
[LuaExport("ZoParamKey")]
public static class ZoParamKey
{
    /// <summary>
    /// Looked up in the dictionary given to ZoGameSdk.init. Only CALL_BACK is required; the others
    /// have defaults there.
    /// </summary>
    [LuaExport("ZoParamKey.Init")]
    public static class Init
    {
        public const string ORIENTATION = "orientation";
        public const string DEBUG = "isDebug";
        public const string GAME_VERSION = "gameVersion";
        public const string CALL_BACK = "callback";
    }

    /// <summary>
    /// ZoGameSdk.PayRecord fills all of these, in this order.
    /// </summary>
    [LuaExport("ZoParamKey.Pay")]
    public static class Pay
    {
        public const string CP_ORDER_ID = "cp_order_id";
        public const string ROLE_ID = "role_id";
        public const string ROLE_NAME = "role_name";
        public const string ROLE_LEVEL = "role_level";
        public const string VIP_LEVEL = "vip_level";
        public const string SERVER_ID = "server_id";
        public const string SERVER_NAME = "server_name";
        public const string AMOUNT = "amount";
        public const string PRODUCT_COUNT = "product_count";
        public const string PRODUCT_NAME = "product_name";
        public const string PRODUCT_TYPE = "product_type";
        public const string PRODUCT_ID = "product_id";
        public const string DESC = "desc";
        public const string RATE = "rate";
        public const string NOTIFY_URL = "notify_url";
    }

    /// <summary>
    /// Short keys of the role record, not interchangeable with those in Pay: a role id is "rid"
    /// here and "role_id" there.
    /// </summary>
    [LuaExport("ZoParamKey.RoleData")]
    public static class RoleData
    {
        public const string UID = "uid";
        public const string ROLE_ID = "rid";
        public const string ROLE_NAME = "rn";
        public const string ROLE_LEVEL = "rl";
        public const string VIP_LEVEL = "vl";
        public const string SERVER_ID = "sid";
        public const string SERVER_NAME = "sn";
        public const string REMAIN_COIN = "rcoin";
        public const string PARTY = "party";
        public const string ROLE_CTIME = "rctime";
    }

    /// <summary>
    /// Sent beside the role record by onBuyItem as a separate JSON text, so "rcoin" can appear in
    /// both with different values.
    /// </summary>
    [LuaExport("ZoParamKey.Consume")]
    public static class Consume
    {
        public const string FROM_PAY = "isPay";
        public const string IS_GAIN = "isGain";
        public const string BIND = "bind";
        public const string COIN = "coin";
        public const string REMAIN_COIN = "rcoin";
        public const string ACTION_NAME = "aname";
        public const string ITEM_COUNT = "icount";
        public const string ITEM_NAME = "iname";
        public const string ITEM_DESC = "idecs";
    }

    [LuaExport("ZoParamKey.Callback")]
    public static class Callback
    {
        public const string RESULT_CODE = "retCode";
        public const string MSG = "msg";

        /// <summary>
        /// "sid" is also the text RoleData uses for the server id, so take a key from the class
        /// that matches the message in hand.
        /// </summary>
        [LuaExport("ZoParamKey.Callback.LoginInfo")]
        public static class LoginInfo
        {
            public const string SID = "sid";
            public const string EXTRA = "extra";
        }

        [LuaExport("ZoParamKey.Callback.SdkInfo")]
        public static class SdkInfo
        {
            public const string GAME_ID = "gameID";
            public const string CHANNEL_ID = "channelID";
            public const string APP_ID = "appID";
        }

        [LuaExport("ZoParamKey.Callback.UserInfo")]
        public static class UserInfo
        {
            public const string IS_REAL_NAME = "is_real_name";
        }
    }

    /// <summary>
    /// Numbers repeat between groups: 1 is LOGIN_FAIL, RN_SUCCESS and CODE_SUCCESS, while 0 is
    /// LOGIN_SUCCESS, RN_ERROR and CODE_FIAL. Know which request a message answers before comparing
    /// its code.
    /// </summary>
    [LuaExport("ZoParamKey.Code")]
    public static class Code
    {
        public const int INIT_OK = 64;
        public const int INIT_FAIL = 65;
        public const int LOGIN_SUCCESS = 0;
        public const int LOGIN_FAIL = 1;
        public const int LOGIN_CANCEL = 2;
        public const int SWITCH_ACCOUNT = 5;
        public const int LOGIN_RSP_SUCCESS = 7;
        public const int LOGIN_RSP_FAIL = 8;
        public const int LOGOUT_SUCCESS = 21;
        public const int LOGOUT_FAIL = 22;
        public const int PAY_SUCCESS = 32;
        public const int PAY_FAIL = 33;
        public const int PAY_CANCEL = 34;
        public const int RN_SUCCESS = 1;
        public const int RN_ERROR = 0;
        public const int RN_ALREADY = 2;
        public const int CODE_SUCCESS = 1;
        public const int CODE_FIAL = 0;
    }
}
