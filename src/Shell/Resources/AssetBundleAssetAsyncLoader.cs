using Engine;

namespace Shell.Resources;

/// <summary>The manager's own load of one asset, or of all assets, out of a loaded bundle; pooled.</summary>
public sealed class AssetBundleAssetAsyncLoader
{
    private static readonly Queue<AssetBundleAssetAsyncLoader> pool = new();
    private static int seq;

    private string? mAssetName = "";
    private string[]? mAssetNames;
    private AssetBundleRequest? mAssetRequest;
    private bool mLoadAll;

    private AssetBundleAssetAsyncLoader(int sequence) => this.sequence = sequence;

    public int sequence { get; }

    /// <summary>The package path, or for a whole-bundle load the bundle name.</summary>
    public string? assetName => mAssetName;

    /// <summary>The bundle's asset names (whole-bundle loads only).</summary>
    public string[]? assetNames => mAssetNames;

    public bool loadAll => mLoadAll;

    public EngineObject? asset => mAssetRequest?.Asset;

    public EngineObject[]? assets => mAssetRequest?.AllAssets;

    /// <summary>Engine names of <see cref="assets"/>, position by position (whole-bundle loads only).</summary>
    public string[]? assetObjectNames => mAssetRequest?.AllAssetNames;

    public static AssetBundleAssetAsyncLoader Get()
    {
        if (pool.Count > 0)
        {
            return pool.Dequeue();
        }
        seq++;
        return new AssetBundleAssetAsyncLoader(seq);
    }

    public static void Recycle(AssetBundleAssetAsyncLoader loader) => pool.Enqueue(loader);

    public void Init(string assetName, string? assetPath, AssetBundle assetBundle, bool loadAll)
    {
        mAssetName = assetName;
        mLoadAll = loadAll;
        if (loadAll)
        {
            mAssetNames = assetBundle.GetAllAssetNames();
            mAssetRequest = assetBundle.LoadAllAssetsAsync();
        }
        else
        {
            mAssetNames = null;
            mAssetRequest = assetBundle.LoadAssetAsync(assetPath ?? "");
        }
    }

    public bool IsDone() => mAssetRequest?.IsDone ?? true;

    public void Dispose()
    {
        mAssetNames = null;
        mAssetRequest = null;
        mAssetName = null;
        Recycle(this);
    }
}
