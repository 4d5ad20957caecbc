/*
 * Builds content folders into bundles and checks the result by loading the bundles back through
 * the engine and comparing them with the list of built bundles the build returns. xUnit makes a
 * new instance of the class for each test, so each one has its own fixture and temporary content
 * and may delete or rewrite sources freely. Builds through the fixture leave the scripts as they
 * are; a direct call to the builder without a third argument scrambles them.
 */
using ContentBuilder;
using Engine;
using Engine.UI;
using Shell.Core;
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class BundleBuilderTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The compiler fills in the path of this source file, and three steps up from
    /// tests/Shell.Tests/Resources is the folder that holds content. Moving this file to another
    /// depth breaks the path, and the sources must still lie where they were compiled.
    /// </summary>
    private static string RepoContent([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    [Fact]
    public void TheMapListsEachBundlesAssetsInTheOrderTheBundleHoldsThem()
    {
        var built = _f.Build();
        var map = AssetBundle.LoadFromFile(Path.Combine(_f.PackageBundles, "assetsmap_bytes.assetbundle"))!;
        var lines = map.LoadAsset<TextAsset>("AssetsMap.bytes")!.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Leaves out the manifest, which has no extension, as well as the map itself and the
        // resident list, so only bundles of real content are compared with the map.
        foreach (var b in built.Where(b => b.PackagePaths.Count > 0 && b.Name.EndsWith(".assetbundle") && !b.Name.StartsWith("assetsmap") && !b.Name.StartsWith("resident")))
        {
            // Map lines have the form bundle,path. Matching the comma too keeps out longer names
            // with the same start, and the extra 1 in the cut skips it:
            // "three.assetbundle,Three/a.txt" gives "Three/a.txt".
            var mapped = lines.Where(l => l.StartsWith(b.Name + ",", StringComparison.Ordinal)).Select(l => l[(b.Name.Length + 1)..]).ToArray();
            var bundle = AssetBundle.LoadFromFile(Path.Combine(_f.PackageBundles, b.Name))!;
            // The sequences are compared in order, not as sets. The map holds package paths and
            // the bundle full ones, so "Three/a.txt" is first turned into
            // "Assets/AssetBundles/Three/a.txt".
            Assert.Equal(mapped.Select(AssetBundleUtility.PackagePathToAssetsPath), bundle.GetAllAssetNames());
            Assert.Equal(b.Hash, bundle.Hash);
            bundle.Unload(true);
        }
        Assert.Contains("three.assetbundle,Three/a.txt", lines);
        Assert.Contains("lua.assetbundle,Lua/Common/Main.lua.bytes", lines);
        // A source outside the listed folders becomes a bundle of its own: the path is lowercased
        // and the dot of the file name turns into an underscore, so Config/ptcl.json lands in
        // config/ptcl_json.assetbundle.
        Assert.Contains("config/ptcl_json.assetbundle,Config/ptcl.json", lines);
        Assert.Contains("many/m7_txt.assetbundle,Many/m7.txt", lines);
        Assert.True(File.Exists(Path.Combine(_f.PackageBundles, "AssetBundles")));
        Assert.True(File.Exists(Path.Combine(_f.PackageBundles, "residentasset_bytes.assetbundle")));
    }

    [Fact]
    public void TheManifestNamesEveryBundleWithItsHashAndDependencies()
    {
        var built = _f.Build();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(_f.PackageBundles, "AssetBundles"))!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // Both sides are sorted because only the set of names matters here. The manifest's own
        // bundle is taken out, as it does not list itself.
        Assert.Equal(built.Where(b => b.Name != "AssetBundles").Select(b => b.Name).OrderBy(n => n, StringComparer.Ordinal),
            manifest.GetAllAssetBundles().OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(new[] { "d.assetbundle" }, manifest.GetDirectDependencies("a.assetbundle"));
        foreach (var b in built.Where(b => b.Name != "AssetBundles"))
        {
            Assert.Equal(b.Hash, manifest.GetAssetBundleHash(b.Name));
        }
    }

    [Fact]
    public void ScriptsAreScrambledWithTheShellsKey()
    {
        var outDir = Path.Combine(_f.Root, "out");
        BundleBuilder.Build(_f.Content, outDir);
        var bundle = AssetBundle.LoadFromFile(Path.Combine(outDir, "lua.assetbundle"))!;
        var scrambled = bundle.LoadAsset<TextAsset>("Assets/AssetBundles/Lua/Common/Main.lua.bytes")!.Bytes;
        var source = File.ReadAllBytes(Path.Combine(_f.Content, "Lua", "Common", "Main.lua"));
        Assert.NotEqual(source, scrambled);
        // Running the same function with the same key over the scrambled bytes must give the
        // source back, so one routine serves both directions.
        Assert.Equal(source, UtilityGame.Encypt(scrambled, UtilityGame.ScriptKey));
        bundle.Unload(true);
    }

    [Fact]
    public void TheSampleContentBuilds()
    {
        var built = BundleBuilder.Build(RepoContent(), Path.Combine(_f.Root, "out"));
        Assert.Contains(built, b => b.PackagePaths.Contains("Config/ptcl.json"));
        Assert.Contains(built, b => b.Name == "AssetBundles");
        Assert.DoesNotContain(built, b => b.PackagePaths.Any(p => p.StartsWith("Fonts/", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARebuildDropsBundlesWhoseSourcesAreGone()
    {
        _f.Build();
        File.Delete(Path.Combine(_f.Content, "Many", "m7.txt"));
        _f.Build();
        // The second build writes into the same folder, so the stale bundle must be removed from
        // it; the check on m6 shows that its neighbours survive.
        Assert.False(File.Exists(Path.Combine(_f.PackageBundles, "many", "m7_txt.assetbundle")));
        Assert.True(File.Exists(Path.Combine(_f.PackageBundles, "many", "m6_txt.assetbundle")));
    }

    [Fact]
    public void ADependencyOnMissingContentFailsTheBuild()
    {
        // Replaces the sample's settings. The dependency names "Nope", which matches no folder or
        // file in the content.
        File.WriteAllText(Path.Combine(_f.Content, "bundles.json"), """{ "folders": ["Lua"], "dependencies": { "Config/ptcl.json": ["Nope"] } }""");
        Assert.Throws<InvalidDataException>(() => _f.Build());
    }

    [Fact]
    public void AnAtlasIsPackedWithItsImageAndServedByName()
    {
        var atlasDir = Path.Combine(_f.Content, "Atlas");
        Directory.CreateDirectory(atlasDir);
        File.WriteAllBytes(Path.Combine(atlasDir, "common_new.bmp"), Bmp(4, 2));
        File.WriteAllText(Path.Combine(atlasDir, "common_new.spriteatlas"), """
            { "texture": "common_new.bmp",
              "sprites": [ { "name": "btn", "rect": [0, 0, 2, 2], "pivot": [0.5, 0.5], "border": [1, 0, 1, 0] },
                           { "name": "dot", "rect": [2, 0, 2, 2] } ] }
            """);
        _f.BuildAndInitialize();
        // An image named as an atlas texture travels inside the atlas's bundle and gets none of
        // its own.
        Assert.False(File.Exists(Path.Combine(_f.PackageBundles, "atlas", "common_new_bmp.assetbundle")));
        var m = _f.Manager;
        var atlas = m.LoadAtlas("common_new")!;
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Same(atlas, m.LoadAtlas("common_new"));
        var btn = m.LoadImageSpFromAtlas("btn", "common_new")!;
        Assert.Equal(new Rect(0, 0, 2, 2), btn.Rect);
        Assert.Equal(1f, btn.Border.X);
        Assert.Same(btn, m.LoadImageSpFromAtlas("btn", "common_new"));
        Assert.Null(m.LoadImageSpFromAtlas("none", "common_new"));
        Assert.Null(m.LoadAtlas("missing"));
        Assert.Null(m.GetAtlasCache("missing"));
        // Connects the engine's atlas requests to the manager, so it has to come before the two
        // RequestAtlas calls.
        m.SetAtlasRequestCallback();
        Assert.Same(atlas, SpriteAtlasManager.RequestAtlas("common_new"));
        Assert.Null(SpriteAtlasManager.RequestAtlas("missing"));
        // The atlas and its sprites are still in use here, yet the bundle they came from must
        // already be unloaded.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    private static byte[] Bmp(int w, int h)
    {
        // A 24-bit BMP: small to write by hand, and the image decoder reads it like a PNG.
        var rowBytes = (w * 3 + 3) & ~3;
        // 54 bytes of headers come before the pixels, and rows are padded to a multiple of 4
        // bytes. For 4 by 2 pixels a row is 12 bytes and the file 54 + 24 = 78.
        var size = 54 + rowBytes * h;
        var b = new byte[size];
        b[0] = (byte)'B';
        b[1] = (byte)'M';
        // The fields sit at the fixed offsets of the BMP format: file size, start of the pixels,
        // header length, width, height, planes and bits per pixel. Those left at zero include the
        // compression field, which means uncompressed.
        BitConverter.GetBytes(size).CopyTo(b, 2);
        BitConverter.GetBytes(54).CopyTo(b, 10);
        BitConverter.GetBytes(40).CopyTo(b, 14);
        BitConverter.GetBytes(w).CopyTo(b, 18);
        BitConverter.GetBytes(h).CopyTo(b, 22);
        BitConverter.GetBytes((short)1).CopyTo(b, 26);
        BitConverter.GetBytes((short)24).CopyTo(b, 28);
        for (int i = 54; i < size; i++)
        {
            b[i] = 200;
        }
        return b;
    }
}
