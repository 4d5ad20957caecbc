using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Shell.Sdk;

/// <summary>A platform's account-and-payment SDK: the operations the manager forwards, and the user's values.</summary>
/// <remarks>A platform id of 0 means the SDK is not initialised; variants refuse every operation but <see cref="Init"/> then.</remarks>
public class SDKBase
{
    private static readonly Regex s_digits = new(@"^\d*$", RegexOptions.CultureInvariant);

    public int platformId;
    public string uid = "";
    public string uname = "";
    public string token = "";

    public virtual void Init()
    {
    }

    public virtual void Login()
    {
    }

    public virtual void Logout()
    {
    }

    public virtual void Pay(string ServerNum, string ServerName, string PlayerId, string PlayerName, string Amount, string Extra,
        string OrderId, string ProductName, string ProductContent, string ProductID)
    {
    }

    public virtual void LoginGame(string uid, string sid)
    {
    }

    public virtual void ExitGame()
    {
    }

    public virtual void UpdateRole(int scenes, string serverId, string serverName, string roleId, string roleName, string roleLeve, string roleCTime)
    {
    }

    public virtual void Getpid()
    {
    }

    public virtual void Getgameid()
    {
    }

    public virtual void GetChannelKey()
    {
    }

    public virtual void GetDeepChannel()
    {
    }

    /// <summary>Takes a text of ASCII digits that fits an int as the platform id; anything else leaves the id unchanged.</summary>
    public void SetPlatformId(string? text)
    {
        // The pattern alone lets through other scripts' digits and numbers too large for an int, which the parse rejects.
        if (string.IsNullOrEmpty(text) || !s_digits.IsMatch(text) || !text.All(char.IsAsciiDigit) ||
            !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int id))
        {
            return;
        }
        EngineLog.Log("SetPlatformId:" + text);
        platformId = id;
    }

    public static bool IsNumber(string? text) => !string.IsNullOrEmpty(text) && s_digits.IsMatch(text);

    public int GetPlatformId() => platformId;

    /// <summary>True once the platform id is set.</summary>
    public bool CheckIsInitSDK() => platformId != 0;

    public string GetUid() => uid;

    public string GetUname() => uname;

    public string GetToken() => token;

    public void SetUid(string value) => uid = value;

    public void SetUname(string value) => uname = value;

    public void SetToken(string value) => token = value;
}
