namespace Shell.Resources;

/// <summary>Build constants of the bundles; the run time uses the bundle folder, the suffix and the asset-map file name.</summary>
public static class AssetBundleConfig
{
    public const string localSvrAppPath = "Editor/AssetBundle/LocalServer/AssetBundleServer.exe";
    public const string AssetBundlesFolderName = "AssetBundles";
    public const string AssetBundleSuffix = ".assetbundle";
    public const string AssetsFolderName = "AssetBundles";
    public const string ChannelFolderName = "Channel";
    public const string AssetsPathMapFileName = "AssetsMap.bytes";
    public const string VariantsMapFileName = "VariantsMap.bytes";
    public const string AssetBundleServerUrlFileName = "AssetBundleServerUrl.txt";
    public const string VariantMapParttren = "Variant";
    public const string CommonMapPattren = ",";

    /// <summary>The resident-list file name.</summary>
    public const string ResidentAssetFileName = "ResidentAsset.bytes";

    /// <summary>There is no editor mode in this build.</summary>
    public static bool IsEditorMode => false;
}
