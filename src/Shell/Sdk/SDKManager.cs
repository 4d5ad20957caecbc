using Engine;
using Engine.Gui;

namespace Shell.Sdk;

/// <summary>The single entry to the phone's own account-and-payment SDK; holds the platform variant.</summary>
/// <remarks>
/// A component class, but the launcher makes it as a plain object at the end of start-up (never attached to a scene
/// object, so no engine callback runs for it) and stores it as <see cref="Instance"/>. A manager that a scene carries
/// stores itself when it wakes up, until the launcher's replaces it. Main thread only.
/// </remarks>
public sealed class SDKManager : Behaviour
{
    private static SDKManager? _instance;

    /// <summary>Developer test switch; nothing in the shell sets it.</summary>
    public static bool bIsTest;

    public SDKBase? sdk;
    public string m_showText = " ";

    /// <summary>The stored manager; null until the launcher's SDK start.</summary>
    public static SDKManager? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    protected override void Awake()
    {
        EngineLog.Log("SDKAwake");
        Instance = this;
    }

    /// <summary>The developer test panel, while <see cref="bIsTest"/> is set: a login and a logout button and the last
    /// result text.</summary>
    /// <remarks>Drawn only for a manager a scene carries; the launcher's plain-object manager gets no engine calls.</remarks>
    protected override void OnGUI()
    {
        if (!bIsTest)
        {
            return;
        }
        if (Gui.Button(new Rect(100, 0, 100, 100), "SDK登录"))
        {
            m_showText = "SDK登录";
            SDKLogin();
        }
        if (Gui.Button(new Rect(200, 0, 100, 100), "SDK登出"))
        {
            m_showText = "SDK登出";
            SDKLogout();
        }
        m_showText = Gui.TextField(new Rect(0, 100, 300, 200), m_showText);
    }

    /// <summary>Creates the Android variant, sets the platform id 1 and starts the SDK.</summary>
    public void SDKStart()
    {
        EngineLog.Log("SDKStart");
        sdk = new SDKForAndroid();
        sdk.SetPlatformId("1");
        SDKInit();
    }

    public void SDKInit()
    {
        if (sdk is null) return;
        AddResult("SDKInit");
        sdk.Init();
    }

    public void SDKLogin()
    {
        if (sdk is null) return;
        AddResult("SDKLogin");
        sdk.Login();
    }

    public void SDKLogout()
    {
        if (sdk is null) return;
        AddResult("SDKLogout");
        sdk.Logout();
    }

    public void SDKLoginGame(string uid, string sid)
    {
        if (sdk is null) return;
        AddResult("SDKLoginGame");
        sdk.LoginGame(uid, sid);
    }

    public void SDKPay(string ServerNum, string ServerName, string PlayerId, string PlayerName, string Amount, string Extra,
        string OrderId, string ProductName, string ProductContent, string ProductID)
    {
        if (sdk is null) return;
        AddResult("SDKPay");
        sdk.Pay(ServerNum, ServerName, PlayerId, PlayerName, Amount, Extra, OrderId, ProductName, ProductContent, ProductID);
    }

    public void SDKUpdateRole(int scenes, string serverId, string serverName, string roleId, string roleName, string roleLeve, string roleCTime)
    {
        if (sdk is null) return;
        AddResult("SDKUpdateRole");
        sdk.UpdateRole(scenes, serverId, serverName, roleId, roleName, roleLeve, roleCTime);
    }

    /// <summary>Asks for the four channel values; they then stand in <see cref="SDKValueHandle"/>.</summary>
    public void GetOuniKey()
    {
        if (sdk is null) return;
        AddResult("GetOuniKey");
        sdk.Getpid();
        sdk.Getgameid();
        sdk.GetChannelKey();
        sdk.GetDeepChannel();
    }

    public int GetPlatformId()
    {
        if (sdk is null) return 0;
        AddResult("GetPlatformId: " + sdk.platformId + "---");
        return sdk.platformId;
    }

    public string GetUID()
    {
        if (sdk is null) return "";
        AddResult("GetUID: " + sdk.uid + "---");
        return sdk.uid;
    }

    public void OnSDKInit(string result)
    {
        AddResult(result);
        sdk?.SetPlatformId(result);
    }

    /// <summary>Takes the second "|"-separated part, when there is one, as the user id, then asks the SDK to log in.</summary>
    public void OnSDKLogin(string result)
    {
        AddResult(result);
        // Guarded: a manager whose variant is not made yet has nothing to log in with.
        if (sdk is null) return;
        var uid = UidOf(result);
        if (uid is not null)
        {
            sdk.uid = uid;
        }
        sdk.Login();
    }

    public void OnSDKLogout(string result)
    {
        AddResult(result);
        sdk?.Logout();
    }

    public void OnExitGame(string result)
    {
        AddResult(result);
        sdk?.ExitGame();
    }

    public void OnSDKPay(string result) => AddResult(result);

    public void OnSDKLoginGame(string result) => AddResult(result);

    public void OnSDKCreateRole(string result) => AddResult(result);

    /// <summary>The second part of a "|"-separated login result, or null when it has fewer than two parts.</summary>
    internal static string? UidOf(string? result)
    {
        if (result is null) return null;
        var parts = result.Split('|');
        return parts.Length >= 2 ? parts[1] : null;
    }

    private void AddResult(string? text)
    {
        if (bIsTest && !string.IsNullOrEmpty(text))
        {
            m_showText = text;
        }
    }
}
