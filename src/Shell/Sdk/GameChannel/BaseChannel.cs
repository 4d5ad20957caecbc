namespace GameChannel;

/// <summary>A distribution channel: its identity, its SDK start and its download, install and account operations.</summary>
public abstract class BaseChannel
{
    public abstract void Init();

    public virtual void DataTrackInit()
    {
    }

    public virtual string GetCompanyName() => "dorvel";

    public abstract string GetBundleID();

    public abstract string GetProductName();

    public virtual bool IsInternalChannel() => false;

    public virtual bool IsGooglePlay() => false;

    public abstract void DownloadGame(params object?[] paramList);

    public abstract void InstallApk();

    public abstract void Login();

    public abstract void Logout();

    public abstract void Pay(params object?[] paramList);
}
