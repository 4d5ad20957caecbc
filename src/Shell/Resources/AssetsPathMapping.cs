using System.Diagnostics.CodeAnalysis;
using LuaBinding;
using Shell.Core;

namespace Shell.Resources;

/// <summary>The asset map: which bundle holds each package path, and each bundle's package paths in map order.</summary>
/// <remarks>
/// Built once at start-up from the text asset "AssetsMap.bytes" (lines "bundle name,package path", LF or CR LF) and
/// read for the rest of the run. A package path on two lines is a fault of the map: the later line wins (the path
/// moves to the later bundle's list) and the repeat is logged, so that start-up goes on. Main thread only.
/// </remarks>
[LuaExport("AssetsPathMapping")]
public sealed class AssetsPathMapping
{
    public static string PATTREN = ",";

    private readonly Dictionary<string, ResourcesMapItem> pathLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> assetsLookup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> assetbundleLookup = new(StringComparer.Ordinal);
    private readonly List<string> emptyList = new();

    /// <summary>Bundle name of the map itself (assetsmap_bytes.assetbundle).</summary>
    public string AssetbundleName { get; } =
        AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName))!;

    /// <summary>Assets path of the map.</summary>
    public string AssetName { get; } = AssetBundleUtility.PackagePathToAssetsPath(AssetBundleConfig.AssetsPathMapFileName);

    /// <summary>Parses the map text into the lookups; empty text is logged and changes nothing.</summary>
    public void Initialize(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            Logger.LogError("ResourceNameMap empty!!");
            return;
        }
        var pieces = content.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        foreach (var piece in pieces)
        {
            if (piece.Length == 0)
            {
                continue;
            }
            var fields = piece.Split(PATTREN);
            if (fields.Length < 2)
            {
                Logger.LogError("splitArr length < 2 : " + piece);
                continue;
            }
            var bundle = fields[0];
            var path = fields[1];
            if (pathLookup.TryGetValue(path, out var earlier))
            {
                Logger.LogError("Asset path mapped twice, the later line wins : " + path + " (" + earlier.assetbundleName + ", " + bundle + ")");
                if (assetsLookup.TryGetValue(earlier.assetbundleName, out var earlierList))
                {
                    earlierList.Remove(path);
                }
            }
            pathLookup[path] = new ResourcesMapItem { assetbundleName = bundle, assetName = path };
            if (!assetsLookup.TryGetValue(bundle, out var list))
            {
                list = new List<string>();
            }
            if (!list.Contains(path))
            {
                list.Add(path);
            }
            assetsLookup[bundle] = list;
            assetbundleLookup[path] = bundle;
        }
    }

    /// <summary>The bundle name and package path of a mapped package path; false, both null, for an unmapped one.</summary>
    public bool MapAssetPath(string assetPath, [NotNullWhen(true)] out string? assetbundleName, [NotNullWhen(true)] out string? assetName)
    {
        assetbundleName = null;
        assetName = null;
        if (assetPath is null || !pathLookup.TryGetValue(assetPath, out var item))
        {
            return false;
        }
        assetbundleName = item.assetbundleName;
        assetName = item.assetName;
        return true;
    }

    /// <summary>The bundle's package paths in map order; one shared empty list for a bundle the map does not name.</summary>
    public List<string> GetAllAssetNames(string assetbundleName) =>
        assetbundleName is not null && assetsLookup.TryGetValue(assetbundleName, out var list) ? list : emptyList;

    public string? GetAssetBundleName(string assetName) =>
        assetName is not null && assetbundleLookup.TryGetValue(assetName, out var name) ? name : null;

    /// <summary>The first package path, in insertion order, held by the bundle; null when none.</summary>
    public string? GetAssetBundlePath(string assetBundleName)
    {
        foreach (var (path, bundle) in assetbundleLookup)
        {
            if (bundle == assetBundleName)
            {
                return path;
            }
        }
        return null;
    }
}
