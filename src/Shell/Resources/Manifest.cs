using Engine;
using LuaBinding;
using Shell.Core;

namespace Shell.Resources;

/// <summary>The shell's view of the bundle manifest: dependencies, names and content hashes, empty until loaded.</summary>
[LuaExport("Manifest")]
public sealed class Manifest
{
    public static string assetName = "AssetBundleManifest";

    private AssetBundleManifest? manifest;
    private byte[]? manifestBytes;
    private readonly string[] emptyStringArray = [];

    public string AssetbundleName => AssetBundleConfig.AssetBundlesFolderName;

    public AssetBundleManifest? assetbundleManifest => manifest;

    public int Length => manifest?.Count ?? 0;

    /// <summary>Takes the manifest asset out of the manifest bundle; a missing bundle is logged and leaves the manifest as it was.</summary>
    public void LoadFromAssetbundle(AssetBundle? assetbundle)
    {
        if (assetbundle is null || !EngineObject.IsAlive(assetbundle))
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        manifest = assetbundle.LoadAsset<AssetBundleManifest>(assetName);
    }

    public void SaveBytes(byte[] bytes) => manifestBytes = bytes;

    /// <summary>Writes the bytes handed to <see cref="SaveBytes"/> to the file "AssetBundles" of the writable bundle folder.</summary>
    /// <remarks>Only scripts call it, and the installed bundles are not theirs to change: the write goes through their
    /// file rule, which refuses it, and fails as any write does (logged); its result is not looked at.</remarks>
    public void SaveToDiskCahce()
    {
        if (manifestBytes is { Length: > 0 })
        {
            ScriptUtilityGame.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(AssetBundleConfig.AssetBundlesFolderName), manifestBytes);
        }
    }

    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;

    public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? emptyStringArray;

    public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllAssetBundlesWithVariant() ?? emptyStringArray;

    public Hash128 GetAssetBundleHash(string name) => manifest?.GetAssetBundleHash(name) ?? default;

    /// <summary>The bundles the other manifest has that this one lacks or holds with another hash, in the other's order.</summary>
    public List<string> CompareTo(Manifest otherManifest)
    {
        var list = new List<string>();
        if (otherManifest?.manifest is null)
        {
            return list;
        }
        var mine = new HashSet<string>(GetAllAssetBundleNames(), StringComparer.Ordinal);
        foreach (var name in otherManifest.GetAllAssetBundleNames())
        {
            if (!mine.Contains(name) || GetAssetBundleHash(name) != otherManifest.GetAssetBundleHash(name))
            {
                list.Add(name);
            }
        }
        return list;
    }
}
