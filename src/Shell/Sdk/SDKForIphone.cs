namespace Shell.Sdk;

/// <summary>The iOS variant: no SDK is wired there, so every operation does nothing.</summary>
public sealed class SDKForIphone : SDKBase
{
    public override void Init()
    {
    }

    public override void Login()
    {
    }

    public override void Logout()
    {
    }

    public override void Pay(string ServerNum, string ServerName, string PlayerId, string PlayerName, string Amount, string Extra,
        string OrderId, string ProductName, string ProductContent, string ProductID)
    {
    }

    public override void LoginGame(string uid, string sid)
    {
    }

    public override void ExitGame()
    {
    }

    public override void UpdateRole(int scenes, string serverId, string serverName, string roleId, string roleName, string roleLeve, string roleCTime)
    {
    }

    public override void Getpid()
    {
    }

    public override void Getgameid()
    {
    }

    public override void GetChannelKey()
    {
    }

    public override void GetDeepChannel()
    {
    }
}
