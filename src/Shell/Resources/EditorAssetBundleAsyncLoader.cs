namespace AssetBundles;

/// <summary>An always-done bundle loader of the editor mode; never made in this build.</summary>
public sealed class EditorAssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
{
    public EditorAssetBundleAsyncLoader(string assetbundleName) => this.assetbundleName = assetbundleName;

    public override void Update()
    {
    }

    public override bool IsDone() => true;

    public override float Progress() => 1f;

    public override void Dispose()
    {
    }
}
