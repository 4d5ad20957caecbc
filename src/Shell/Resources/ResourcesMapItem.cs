namespace Shell.Resources;

/// <summary>One line of the asset map: a bundle name and a package path.</summary>
public sealed class ResourcesMapItem
{
    public string assetbundleName { get; set; } = "";

    public string assetName { get; set; } = "";
}
