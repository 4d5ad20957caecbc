using Engine;

namespace AssetBundles;

/// <summary>An operation that answers one bundle.</summary>
public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
{
    public string? assetbundleName { get; protected set; }

    /// <summary>The bundle; meaningful only for a bundle that stays loaded (resident).</summary>
    public AssetBundle? assetbundle { get; protected set; }

    public override void Dispose()
    {
        assetbundleName = null;
        assetbundle = null;
    }
}
