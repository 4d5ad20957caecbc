namespace Engine;

/// <summary>Local file addresses: "file://" + path, and the package form "jar:file://" + package + "!/assets/" + name.</summary>
/// <remarks>
/// On the desktop the package is the folder <see cref="Application.PackagePath"/>, and its assets folder is that folder
/// itself, so "jar:file://{pkg}!/assets/AssetBundles/x" is the file "{pkg}/AssetBundles/x". The text after "file://" is
/// taken as it stands (no percent-decoding), matching how the shell builds these addresses by concatenation.
/// </remarks>
public static class PackageUrl
{
    public const string FilePrefix = "file://";
    public const string JarPrefix = "jar:file://";
    public const string AssetsMarker = "!/assets/";

    /// <summary>The package address of a file of the package's assets folder.</summary>
    public static string ForAsset(string packagePath, string name) => JarPrefix + packagePath + AssetsMarker + name;

    /// <summary>The file an address names, or null for an address that is not local (http and others).</summary>
    public static string? ToLocalPath(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }
        if (url.StartsWith(JarPrefix, StringComparison.OrdinalIgnoreCase))
        {
            var rest = url[JarPrefix.Length..];
            int bang = rest.IndexOf(AssetsMarker, StringComparison.Ordinal);
            return bang < 0 ? null : Path.Combine(rest[..bang], rest[(bang + AssetsMarker.Length)..]);
        }
        if (url.StartsWith(FilePrefix, StringComparison.OrdinalIgnoreCase))
        {
            return url[FilePrefix.Length..];
        }
        if (url.Contains("://", StringComparison.Ordinal))
        {
            return null;
        }
        return url;
    }
}
