namespace GameChannel;

/// <summary>The one channel: its SDK, download and install are activity methods.</summary>
public sealed class TestChannel : BaseChannel
{
    public override void Init() => AndroidSDKHelper.FuncCall("TestChannelInit");

    public override string GetBundleID() => "com.dorvel.penmarrow";

    public override string GetProductName() => "penmarrow";

    public override bool IsInternalChannel() => true;

    /// <summary>Asks the activity to download: the download address and the save name, each only when it is a string.</summary>
    public override void DownloadGame(params object?[] paramList)
    {
        var url = paramList.Length > 0 ? paramList[0] as string : null;
        var saveName = paramList.Length > 1 ? paramList[1] as string : null;
        AndroidSDKHelper.FuncCall("DownloadGame", url, saveName);
    }

    public override void InstallApk() => AndroidSDKHelper.FuncCall("InstallApk");

    public override void Login()
    {
    }

    public override void Logout()
    {
    }

    public override void Pay(params object?[] paramList)
    {
    }
}
