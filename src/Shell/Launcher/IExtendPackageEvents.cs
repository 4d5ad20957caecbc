using Shell.Script;

namespace Shell.Launcher;

/// <summary>Where <see cref="DownloadExtendPackage"/> tells the scripts about a package; main thread only.</summary>
/// <remarks>Errors are not caught by the caller's handler: they reach the component's frame step.</remarks>
public interface IExtendPackageEvents
{
    void OnDownloadExtendPackageProgress(int packageId, long currentSize, long totalSize, long speed);

    void OnDownloadExtendPackageFinish(int packageId);

    void OnDownloadExtendPackageError(int packageId);

    void OnUnZipExtendPackageFinish(int packageId);
}

/// <summary>The events as calls of the script's callback table "UtilityCSCallLua".</summary>
public sealed class ScriptExtendPackageEvents : IExtendPackageEvents
{
    public static readonly ScriptExtendPackageEvents Instance = new();

    private ScriptExtendPackageEvents()
    {
    }

    public void OnDownloadExtendPackageProgress(int packageId, long currentSize, long totalSize, long speed) =>
        UtilityCSCallLua.DownloadExtendPackageProgress(packageId, currentSize, totalSize, speed);

    public void OnDownloadExtendPackageFinish(int packageId) => UtilityCSCallLua.DownloadExtendPackageFinish(packageId);

    public void OnDownloadExtendPackageError(int packageId) => UtilityCSCallLua.DownloadExtendPackageError(packageId);

    public void OnUnZipExtendPackageFinish(int packageId) => UtilityCSCallLua.UnZipExtendPackageFinish(packageId);
}
