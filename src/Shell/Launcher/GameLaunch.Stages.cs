using System.Collections;
using AssetBundles;
using Engine;
using Shell.Resources;

namespace Shell.Launcher;

public sealed partial class GameLaunch
{
    /// <summary>The preload stage: each preload bundle loaded with its mapped assets, one at a time, the bar following.</summary>
    /// <remarks>A bundle that cannot be loaded is reported by the resource manager; the next one follows.</remarks>
    public IEnumerator DownLoadPreLoads()
    {
        uiLaunch?.SetCenterText("Đang tải tài nguyên...");
        uiLaunch?.SetProgressActive(true);
        isDownloadingPreloads = true;
        finishDownloadPreloadCount = 0;
        try
        {
            yield return ResourceStartup.LoadPreloads(preLoadAbNames, () => finishDownloadPreloadCount++);
        }
        finally
        {
            isDownloadingPreloads = false;
        }
        uiLaunch?.SetCenterText("Nạp xong");
        uiLaunch?.SetProgressBarValue(1f);
    }

    private static IAsyncOperation? LoadAssetForProtocol(string path) => AssetBundleManager.Instance.LoadAssetAsync(path);

    private static object? TakeProtocolAsset(IAsyncOperation operation)
    {
        var loader = (BaseAssetAsyncLoader)operation;
        var asset = loader.asset;
        loader.Dispose();
        return asset;
    }
}
