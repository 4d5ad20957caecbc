using Engine;
using Engine.Platform;

namespace Shell.Sdk;

/// <summary>The Android variant: each operation is a method of the activity, which hands it to the channel aggregator.</summary>
/// <remarks>
/// Main thread. Java errors are logged as warnings and never reach the caller; a text call then answers an empty text,
/// as it does without an activity.
/// </remarks>
public sealed class SDKForAndroid : SDKBase
{
    public JavaClass? jc;
    public JavaObject? jo;

    public SDKForAndroid()
    {
        jo = PhoneBridge.Current.TryGetCurrentActivity();
    }

    public override void Init() => CallVoid("SDKInit");

    public override void Login()
    {
        if (!CheckIsInitSDK())
        {
            return;
        }
        EngineLog.Log("platformId:default------");
        CallVoid("SDKLogin");
    }

    public override void Logout()
    {
        if (CheckIsInitSDK())
        {
            CallVoid("SDKLogout");
        }
    }

    public override void Pay(string ServerNum, string ServerName, string PlayerId, string PlayerName, string Amount, string Extra,
        string OrderId, string ProductName, string ProductContent, string ProductID)
    {
        if (CheckIsInitSDK())
        {
            CallVoid("SDKPay", ServerNum, ServerName, PlayerId, PlayerName, Amount, Extra, OrderId, ProductName, ProductContent, ProductID);
        }
    }

    public override void LoginGame(string uid, string sid)
    {
        if (CheckIsInitSDK())
        {
            CallVoid("SDKLoginGame", uid, sid);
        }
    }

    public override void ExitGame()
    {
        if (CheckIsInitSDK())
        {
            CallVoid("SDKExit");
        }
    }

    public override void UpdateRole(int scenes, string serverId, string serverName, string roleId, string roleName, string roleLeve, string roleCTime)
    {
        if (CheckIsInitSDK())
        {
            CallVoid("SDKUpdateRoleData", scenes, serverId, serverName, roleId, roleName, roleLeve, roleCTime);
        }
    }

    public override void Getpid()
    {
        if (CheckIsInitSDK())
        {
            SDKValueHandle.pid = CallText("SDKGetpid");
        }
    }

    public override void Getgameid()
    {
        if (CheckIsInitSDK())
        {
            SDKValueHandle.gameId = CallText("SDKGetgameid");
        }
    }

    public override void GetChannelKey()
    {
        if (CheckIsInitSDK())
        {
            SDKValueHandle.channelkey = CallText("SDKGetChannelKey");
        }
    }

    public override void GetDeepChannel()
    {
        if (CheckIsInitSDK())
        {
            SDKValueHandle.deepchannel = CallText("SDKGetDeepChannel");
        }
    }

    private void CallVoid(string method, params object?[] args)
    {
        if (jo is null)
        {
            return;
        }
        try
        {
            jo.Call(method, args);
        }
        catch (JavaException e)
        {
            EngineLog.LogWarning(e.Message);
        }
    }

    private string CallText(string method)
    {
        if (jo is null)
        {
            return "";
        }
        try
        {
            return jo.Call<string?>(method) ?? "";
        }
        catch (JavaException e)
        {
            EngineLog.LogWarning(e.Message);
            return "";
        }
    }
}
