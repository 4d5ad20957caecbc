using System.Text;
using System.Text.Json;
using Engine;
using Engine.UI;
using Shell.Resources;

namespace ContentBuilder;

/// <summary>One bundle the builder wrote: its name, its content hash, its direct dependencies and its package paths in order.</summary>
public sealed record BuiltBundle(string Name, Hash128 Hash, IReadOnlyList<string> Dependencies, IReadOnlyList<string> PackagePaths);

/// <summary>Turns a content folder into bundles by the naming rule, with the manifest, the asset map and the resident list.</summary>
/// <remarks>
/// Content layout: every file under the content folder is an asset whose package path is its path relative to the
/// folder ("Config/ptcl.json"), except scripts "*.lua", whose package path gets ".bytes" added ("Lua/GameMain.lua.bytes")
/// and whose bytes are scrambled with the script key. Packing follows the optional rules file "bundles.json" at the
/// folder's root:
/// <code>
/// { "folders": ["Lua", "worldmaptile"],                         // each packed whole, named by its folder path
///   "dependencies": { "UI/MainGame/UIMain.prefab": ["Atlas/common_new.spriteatlas"] },   // bundle sources by path
///   "resident": ["Lua"],                                        // bundle sources never unloaded automatically
///   "exclude": ["Fonts"] }                                      // files and folders that are no assets
/// </code>
/// Without a rules file "Lua" is the only folder packed whole and nothing is resident. Every other file is a bundle of
/// its own, named by its file path. A sprite atlas "name.spriteatlas" is the JSON of <see cref="SpriteAtlas"/> with
/// a "texture" field naming its image beside it; the image goes into the atlas and is no asset of its own. An ".asset" file
/// of that form (the emoji sprites "Textures/Emoji/default_emoji.asset") is packed the same way; other ".asset" files are
/// data. A bitmap font "name.bitmapfont" is the JSON of <see cref="BitmapFont"/>'s settings with a "texture" field naming
/// its glyph sheet beside it, packed the same way; its glyph description (the XML the UI's font importer reads, say
/// "name.fnt") is a text asset of its own. Within a bundle, assets are written in ordinal order of their package paths, and
/// the asset map lists them in the same order (the resource manager relies on it). Output: the bundle files (nested
/// names in subfolders), the manifest bundle "AssetBundles", "assetsmap_bytes.assetbundle" and
/// "residentasset_bytes.assetbundle". Bundle files left from an earlier build in the output folder are deleted first.
/// </remarks>
public static class BundleBuilder
{
    public const string RulesFileName = "bundles.json";

    /// <summary>Builds <paramref name="contentDir"/> into <paramref name="outDir"/>; <paramref name="scrambleScript"/> defaults to the shell's script scrambler.</summary>
    public static IReadOnlyList<BuiltBundle> Build(string contentDir, string outDir, Func<byte[], byte[]>? scrambleScript = null)
    {
        if (!Directory.Exists(contentDir))
        {
            throw new DirectoryNotFoundException($"Content folder not found: {contentDir}");
        }
        scrambleScript ??= ScriptScrambler.Scramble;
        var rules = Rules.Load(Path.Combine(contentDir, RulesFileName));
        var sources = new SortedDictionary<string, List<(string PackagePath, string File)>>(StringComparer.Ordinal);
        var allFiles = Directory.EnumerateFiles(contentDir, "*", SearchOption.AllDirectories).ToList();
        var atlasImages = new HashSet<string>(allFiles.Where(f => KindOf(f) is "spriteatlas" or "bitmapfont").Select(AtlasImageOf), StringComparer.Ordinal);
        foreach (var file in allFiles)
        {
            var rel = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            if (rel == RulesFileName || Path.GetFileName(rel).StartsWith('.') || atlasImages.Contains(Path.GetFullPath(file)) ||
                rules.Exclude.Any(x => rel == x || rel.StartsWith(x + "/", StringComparison.Ordinal)))
            {
                continue;
            }
            var packagePath = rel.EndsWith(".lua", StringComparison.Ordinal) ? rel + ".bytes" : rel;
            var source = rules.Folders.FirstOrDefault(f => rel.StartsWith(f + "/", StringComparison.Ordinal)) ?? rel;
            if (!sources.TryGetValue(source, out var list))
            {
                sources[source] = list = new List<(string, string)>();
            }
            list.Add((packagePath, file));
        }

        CleanOutput(outDir);
        Directory.CreateDirectory(outDir);
        var built = new List<BuiltBundle>();
        var map = new StringBuilder();
        foreach (var (source, files) in sources)
        {
            var name = NameOf(source);
            files.Sort((a, b) => string.CompareOrdinal(a.PackagePath, b.PackagePath));
            var entries = new List<BundleEntry>();
            foreach (var (packagePath, file) in files)
            {
                var bytes = File.ReadAllBytes(file);
                var kind = KindOf(file);
                if (file.EndsWith(".lua", StringComparison.Ordinal))
                {
                    bytes = scrambleScript(bytes);
                }
                else if (kind == "spriteatlas")
                {
                    bytes = SpriteAtlas.Pack(TextAssetText(bytes), File.ReadAllBytes(AtlasImageOf(file)));
                }
                else if (kind == "bitmapfont")
                {
                    bytes = BitmapFont.Pack(TextAssetText(bytes), File.ReadAllBytes(AtlasImageOf(file)));
                }
                entries.Add(new BundleEntry(AssetBundleUtility.PackagePathToAssetsPath(packagePath), kind, bytes));
                map.Append(name).Append(',').Append(packagePath).Append('\n');
            }
            var deps = rules.Dependencies.TryGetValue(source, out var d) ? d.Select(NameOf).ToArray() : [];
            var hash = WriteBundle(outDir, name, entries);
            built.Add(new BuiltBundle(name, hash, deps, files.Select(f => f.PackagePath).ToArray()));
        }
        foreach (var b in built)
        {
            foreach (var dep in b.Dependencies)
            {
                if (!built.Any(x => x.Name == dep))
                {
                    throw new InvalidDataException($"Bundle {b.Name} depends on {dep}, which the content does not hold.");
                }
            }
        }

        built.Add(WriteTextBundle(outDir, AssetBundleConfig.AssetsPathMapFileName, map.ToString()));
        var resident = string.Join("\n", rules.Resident.Select(NameOf));
        built.Add(WriteTextBundle(outDir, AssetBundleConfig.ResidentAssetFileName, resident));

        var manifest = new AssetBundleManifest(built.Select(b => (b.Name, b.Hash, b.Dependencies, false)));
        var manifestHash = WriteBundle(outDir, AssetBundleConfig.AssetBundlesFolderName,
            [new BundleEntry(Manifest.assetName, "manifest", manifest.ToBytes())]);
        built.Add(new BuiltBundle(AssetBundleConfig.AssetBundlesFolderName, manifestHash, [], []));
        return built;
    }

    /// <summary>The bundle name of a bundle source path (the naming rule).</summary>
    public static string NameOf(string sourcePath) =>
        AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(sourcePath))
        ?? throw new ArgumentException("empty bundle source path");

    /// <summary>The image an atlas or bitmap-font description names in its "texture" field, beside the description.</summary>
    private static string AtlasImageOf(string atlasFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(atlasFile));
        var image = doc.RootElement.TryGetProperty("texture", out var t) ? t.GetString() : null;
        if (string.IsNullOrEmpty(image) || image.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(image))
        {
            throw new InvalidDataException($"{(KindOf(atlasFile) == "bitmapfont" ? "Bitmap font" : "Atlas")} {atlasFile} must name its image beside it in \"texture\".");
        }
        return Path.GetFullPath(Path.Combine(Path.GetDirectoryName(atlasFile)!, image));
    }

    private static string TextAssetText(byte[] bytes) => TextAsset.DecodeUtf8(bytes);

    /// <summary>The asset kind a content file is packed as, by its extension.</summary>
    public static string KindOf(string file)
    {
        var name = Path.GetFileName(file).ToLowerInvariant();
        if (name.EndsWith(".template.json", StringComparison.Ordinal))
        {
            return "template";
        }
        return Path.GetExtension(name) switch
        {
            ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => "texture",
            ".wav" or ".ogg" or ".mp3" => "audio",
            ".ttf" or ".otf" => "font",
            ".prefab" => "template",
            ".asset" => IsAtlasDescription(file) ? "spriteatlas" : "data",
            ".spriteatlas" => "spriteatlas",
            ".bitmapfont" => "bitmapfont",
            _ => "text",
        };
    }

    /// <summary>An ".asset" that describes sprites cut from an image beside it (a "texture" and a "sprites" list) is a sprite atlas.</summary>
    private static bool IsAtlasDescription(string file)
    {
        if (!File.Exists(file))
        {
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            return root.ValueKind == JsonValueKind.Object && root.TryGetProperty("texture", out var t) && t.ValueKind == JsonValueKind.String &&
                root.TryGetProperty("sprites", out var s) && s.ValueKind == JsonValueKind.Array;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static BuiltBundle WriteTextBundle(string outDir, string fileName, string text)
    {
        var name = NameOf(fileName);
        var hash = WriteBundle(outDir, name, [new BundleEntry(AssetBundleUtility.PackagePathToAssetsPath(fileName), "text", Encoding.UTF8.GetBytes(text))]);
        return new BuiltBundle(name, hash, [], [fileName]);
    }

    private static Hash128 WriteBundle(string outDir, string name, IEnumerable<BundleEntry> entries)
    {
        var path = Path.Combine(outDir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        return AssetBundleFile.Write(file, entries);
    }

    private static void CleanOutput(string outDir)
    {
        if (!Directory.Exists(outDir))
        {
            return;
        }
        foreach (var f in Directory.EnumerateFiles(outDir, "*" + AssetBundleConfig.AssetBundleSuffix, SearchOption.AllDirectories))
        {
            File.Delete(f);
        }
        var manifest = Path.Combine(outDir, AssetBundleConfig.AssetBundlesFolderName);
        if (File.Exists(manifest))
        {
            File.Delete(manifest);
        }
    }

    private sealed record Rules(string[] Folders, Dictionary<string, string[]> Dependencies, string[] Resident, string[] Exclude)
    {
        public static Rules Load(string path)
        {
            if (!File.Exists(path))
            {
                return new Rules(["Lua"], new Dictionary<string, string[]>(StringComparer.Ordinal), [], []);
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            string[] Strings(JsonElement e) => e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().Select(x => x.GetString() ?? "").ToArray() : [];
            var folders = root.TryGetProperty("folders", out var f) ? Strings(f) : ["Lua"];
            var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
            if (root.TryGetProperty("dependencies", out var d) && d.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in d.EnumerateObject())
                {
                    deps[p.Name] = Strings(p.Value);
                }
            }
            var resident = root.TryGetProperty("resident", out var r) ? Strings(r) : [];
            var exclude = root.TryGetProperty("exclude", out var x) ? Strings(x).Select(e => e.TrimEnd('/')).Where(e => e.Length > 0).ToArray() : [];
            // Longer folders first, so a nested packed folder wins over its parent.
            return new Rules(folders.Where(x => x.Length > 0).Select(x => x.TrimEnd('/')).OrderByDescending(x => x.Length).ToArray(), deps, resident, exclude);
        }
    }
}
