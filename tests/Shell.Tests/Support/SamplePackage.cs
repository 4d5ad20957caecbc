using ContentBuilder;

namespace Shell.Tests.Support;

/// <summary>Builds the repository's sample content, with small stand-ins for the launcher's preload bundles, into a package folder.</summary>
public static class SamplePackage
{
    /// <summary>The preload package paths the launcher loads, which the sample game does not ship yet: each becomes a folder
    /// packed whole under the same bundle name, holding one text asset.</summary>
    public static readonly string[] PreloadStandIns =
    [
        "worldmaptile",
        "worldmaptile_terrain",
        "UI/MainGame/UIMain.prefab",
        "fontsnew/wryh.ttf",
        "Atlas/common_new.spriteatlas",
        "Shader/shader",
        "UI/Common/UIReconnecting.prefab",
    ];

    /// <summary>The repository's content folder.</summary>
    public static string ContentFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, BundleBuilder.RulesFileName)))
                {
                    return candidate;
                }
            }
            throw new DirectoryNotFoundException("The repository's content folder was not found.");
        }
    }

    /// <summary>Copies the sample content (scripts and configuration) and the preload stand-ins to a work folder and builds it into the package's bundle folder.</summary>
    public static IReadOnlyList<BuiltBundle> BuildInto(string packagePath, string workFolder)
    {
        var content = Path.Combine(workFolder, "sample-content");
        var source = ContentFolder;
        foreach (var rel in new[] { "Lua", "Config" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(source, rel), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
        foreach (var rel in PreloadStandIns)
        {
            var target = Path.Combine(content, rel, "stand-in.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, rel);
        }
        var folders = string.Join(", ", PreloadStandIns.Prepend("Lua").Select(f => "\"" + f + "\""));
        File.WriteAllText(Path.Combine(content, BundleBuilder.RulesFileName), "{ \"folders\": [" + folders + "], \"resident\": [\"Lua\"] }");
        return BundleBuilder.Build(content, Path.Combine(packagePath, "AssetBundles"));
    }
}
