using Engine;
using LuaBinding;
using Shell.Core;
using Shell.Launcher;

namespace Shell.Resources;

/// <summary>Package paths, assets paths, bundle names and bundle file addresses.</summary>
/// <remarks>Static and stateless; the writable copy of a bundle is looked for at every call. Main thread only.</remarks>
[LuaExport("AssetBundleUtility")]
public static class AssetBundleUtility
{
    /// <summary>The prefix that turns a package path into an assets path.</summary>
    public const string AssetsPathPrefix = "Assets/" + AssetBundleConfig.AssetsFolderName + "/";

    public static string PackagePathToAssetsPath(string? assetPath) => AssetsPathPrefix + (assetPath ?? "");

    public static bool IsPackagePath(string? assetPath) => assetPath is not null && assetPath.StartsWith(AssetsPathPrefix, StringComparison.Ordinal);

    public static string AssetsPathToPackagePath(string assetPath)
    {
        if (IsPackagePath(assetPath))
        {
            return assetPath[AssetsPathPrefix.Length..];
        }
        Logger.LogError("Asset path is not a package path! :" + assetPath);
        return assetPath;
    }

    /// <summary>The naming rule: the package path without blanks, "." as "_", the suffix added, all lower case; null for an empty path.</summary>
    public static string? AssetBundlePathToAssetBundleName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            return null;
        }
        if (assetPath.StartsWith("Assets/", StringComparison.Ordinal))
        {
            assetPath = AssetsPathToPackagePath(assetPath);
        }
        var name = assetPath.Replace(" ", "", StringComparison.Ordinal).Replace(".", "_", StringComparison.Ordinal) + AssetBundleConfig.AssetBundleSuffix;
        return name.ToLowerInvariant();
    }

    /// <summary>The address of a bundle file: the writable copy when it exists, else the packaged one.</summary>
    /// <remarks>Only a copy scripts could read counts, so the answer tells nothing of files elsewhere.</remarks>
    public static string GetAssetBundleFileUrl(string filePath)
    {
        var writable = Application.PersistentDataPath + "/" + AssetBundleConfig.AssetBundlesFolderName + "/" + filePath;
        return File.Exists(writable) && ScriptFiles.TryResolve(writable, ScriptFileAccess.Read, out _, out _)
            ? URLSetting.ASSETBUNDLE_URL + filePath
            : URLSetting.OLD_ASSETBUNDLE_URL + filePath;
    }

    public static string GetPersistentDataPath(string? assetPath = null) =>
        Join(Join(Application.PersistentDataPath, AssetBundleConfig.AssetBundlesFolderName), assetPath);

    public static string GetPersistentFilePath(string? assetPath = null) => "file://" + GetPersistentDataPath(assetPath);

    /// <summary>Whether the file lies in the writable bundle folder; a path leading out of the scripts' folders is refused.</summary>
    public static bool CheckPersistentFileExsits(string filePath) =>
        File.Exists(ScriptFiles.Resolve(GetPersistentDataPath(filePath), ScriptFileAccess.Read));

    public static string GetStreamingAssetsDataPath(string? assetPath = null) =>
        Join(Join(Application.PackagePath, AssetBundleConfig.AssetBundlesFolderName), assetPath);

    public static string GetStreamingAssetsFilePath(string? assetPath = null) => GetStreamingAssetsDataPath(assetPath);

    public static string? GetPlatformName(RuntimePlatform platform)
    {
        switch (platform)
        {
            case RuntimePlatform.IPhone:
                return "iOS";
            case RuntimePlatform.Android:
                return "Android";
            default:
                Logger.LogError("Error platform!!!");
                return null;
        }
    }

    private static string Join(string folder, string? name) => string.IsNullOrEmpty(name) ? folder : Path.Combine(folder, name);
}
