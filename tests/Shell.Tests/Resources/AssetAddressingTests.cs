/*
 * Covers the naming side of resource loading: how an asset path becomes a bundle name, how the
 * text map links paths to bundles, how two manifests are compared and how data paths are joined.
 * The objects under test are created inside each test and no frames are run. The fixture is still
 * needed, because problems are logged rather than thrown and the tests read them from its Errors
 * list. Each case gets its own fixture and disposes it.
 */
using Engine;
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class AssetAddressingTests : IDisposable
{
    private readonly ResourceFixture _f = new(_ => { });

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The rule drops the Assets/AssetBundles/ prefix, lowers the case, removes spaces, turns dots
    /// into underscores, keeps slashes and appends .assetbundle. So "My Atlas.Big" becomes
    /// myatlas_big.assetbundle. Null and empty paths give null rather than a bare suffix.
    /// </summary>
    [Theory]
    [InlineData("Lua", "lua.assetbundle")]
    [InlineData("Assets/AssetBundles/Lua", "lua.assetbundle")]
    [InlineData("Assets/AssetBundles/AssetsMap.bytes", "assetsmap_bytes.assetbundle")]
    [InlineData("Assets/AssetBundles/ResidentAsset.bytes", "residentasset_bytes.assetbundle")]
    [InlineData("Scenes/s_001/lightmap2", "scenes/s_001/lightmap2.assetbundle")]
    [InlineData("My Atlas.Big", "myatlas_big.assetbundle")]
    [InlineData("UI/MainGame/UIMain.prefab", "ui/maingame/uimain_prefab.assetbundle")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TheNamingRule(string? path, string? expected) =>
        Assert.Equal(expected, AssetBundleUtility.AssetBundlePathToAssetBundleName(path));

    /// <summary>
    /// Only the exact bundle folder prefix is removed. Another path under Assets keeps its folders
    /// in the name, and the caller still gets a result beside the logged error.
    /// </summary>
    [Fact]
    public void APathUnderAssetsButOutsideTheBundleFolderIsLoggedAndKeptWhole()
    {
        Assert.Equal("assets/other/x_png.assetbundle", AssetBundleUtility.AssetBundlePathToAssetBundleName("Assets/Other/x.png"));
        Assert.Contains("Asset path is not a package path! :Assets/Other/x.png", _f.Errors);
    }

    /// <summary>
    /// A line is "bundle,path". The carriage return before a line feed is dropped, but one inside a
    /// line stays in the path. Further columns are ignored, a space after the comma belongs to the
    /// path, and an empty bundle name is accepted.
    /// </summary>
    public static TheoryData<string, string[]> Maps => new()
    {
        // text, then expected "path=bundle" pairs
        { "b1,A/x.png\r\n", ["A/x.png=b1"] },
        { "b1,A/x.png,extra\nb1, A/z", ["A/x.png=b1", " A/z=b1"] },
        { ",A/y\n", ["A/y="] },
        { "b1,A/x\rB\n", ["A/x\rB=b1"] },
        { "noComma\nb2,P", ["P=b2"] },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void TheMapParsesLineByLine(string text, string[] expected)
    {
        var map = new AssetsPathMapping();
        map.Initialize(text);
        foreach (var pair in expected)
        {
            // Splits at the last equals sign; for "A/y=" the second range is empty, which stands
            // for the empty bundle name.
            var (path, bundle) = (pair[..pair.LastIndexOf('=')], pair[(pair.LastIndexOf('=') + 1)..]);
            Assert.True(map.MapAssetPath(path, out var b, out var a));
            Assert.Equal(bundle, b);
            Assert.Equal(path, a);
        }
    }

    [Fact]
    public void ALineWithoutACommaIsLoggedAndSkipped()
    {
        new AssetsPathMapping().Initialize("noComma\nb,x");
        Assert.Contains("splitArr length < 2 : noComma", _f.Errors);
    }

    [Fact]
    public void APathMappedTwiceDoesNotStopParsingAndTheLaterLineWins()
    {
        var map = new AssetsPathMapping();
        // P first belongs to b1 and then moves to b2. It must leave b1's list too, or b1 would
        // still claim an asset that the path lookup sends to b2. Reading goes on, so R is mapped,
        // and the clash is logged once.
        map.Initialize("b1,P\nb1,Q\nb2,P\nb2,R\n");
        Assert.True(map.MapAssetPath("P", out var bundle, out _));
        Assert.Equal("b2", bundle);
        Assert.Equal(new[] { "Q" }, map.GetAllAssetNames("b1"));
        Assert.Equal(new[] { "P", "R" }, map.GetAllAssetNames("b2"));
        Assert.Single(_f.Errors, e => e.Contains("mapped twice") && e.Contains("P"));
    }

    [Fact]
    public void LookupsOfUnknownNamesAnswerEmpty()
    {
        var map = new AssetsPathMapping();
        map.Initialize("b1,A/x\nb1,A/w\n");
        Assert.False(map.MapAssetPath("nope", out var b, out var a));
        Assert.Null(b);
        Assert.Null(a);
        // Misses share one empty result, so asking for an unknown bundle never gives null.
        Assert.Same(map.GetAllAssetNames("none"), map.GetAllAssetNames("other"));
        Assert.Empty(map.GetAllAssetNames("none"));
        Assert.Equal(new[] { "A/x", "A/w" }, map.GetAllAssetNames("b1"));
        // For a bundle with several assets the answer is the one mapped first, here A/x and not
        // A/w.
        Assert.Equal("A/x", map.GetAssetBundlePath("b1"));
        Assert.Null(map.GetAssetBundlePath("b9"));
        Assert.Equal("assetsmap_bytes.assetbundle", map.AssetbundleName);
        Assert.Equal("Assets/AssetBundles/AssetsMap.bytes", map.AssetName);
        map.Initialize("");
        Assert.Contains("ResourceNameMap empty!!", _f.Errors);
    }

    [Fact]
    public void ManifestsCompareByNameAndHashInTheOtherOrder()
    {
        // Builds a real bundle in memory and reads it back, so the comparison runs on manifests
        // filled the way a loaded one is. The hash's first half is always 0; only the second half
        // varies.
        Manifest Make(params (string, ulong)[] bundles)
        {
            var bytes = AssetBundleFile.ToBytes(
                [new BundleEntry("AssetBundleManifest", "manifest",
                    new AssetBundleManifest(bundles.Select(b => (b.Item1, new Hash128(0, b.Item2), (IReadOnlyList<string>)[], false))).ToBytes())], out _);
            Assert.True(AssetBundle.TryLoadFromMemory(bytes, "AssetBundles", out var bundle, out _));
            var m = new Manifest();
            m.LoadFromAssetbundle(bundle);
            // The bundle is released before the manifest is used, so what the manifest has read
            // must outlive it.
            bundle!.Unload(false);
            return m;
        }
        var mine = Make(("a", 1), ("b", 2), ("only-mine", 3));
        var other = Make(("new", 9), ("b", 5), ("a", 1));
        // The result lists what the other manifest has that is new or has a different hash: "new"
        // is absent from mine, and b has 5 against 2. Equal entries and only-mine are left out,
        // and the order is the other manifest's.
        Assert.Equal(new[] { "new", "b" }, mine.CompareTo(other));
        Assert.Empty(mine.CompareTo(Make(("a", 1), ("b", 2))));
        Assert.Empty(mine.CompareTo(new Manifest()));
        // A manifest that was never loaded answers with empty values instead of throwing, so it
        // can be queried before or without a load.
        var empty = new Manifest();
        Assert.Empty(empty.GetAllDependencies("a"));
        Assert.False(empty.GetAssetBundleHash("a").IsValid);
        Assert.Equal(0, empty.Length);
        Assert.Equal(3, mine.Length);
    }

    [Fact]
    public void DataPathsJoinUnderTheBundleFolders()
    {
        // Relative paths are joined under the AssetBundles folder, and an empty one adds no
        // trailing slash. An absolute path such as /abs comes back unchanged. A null package path
        // gives just the folder prefix, and a platform without a name gives null and a logged
        // error.
        Assert.Equal(Application.PersistentDataPath + "/AssetBundles/x/y", AssetBundleUtility.GetPersistentDataPath("x/y"));
        Assert.Equal("file://" + Application.PersistentDataPath + "/AssetBundles", AssetBundleUtility.GetPersistentFilePath(""));
        Assert.Equal(Application.PackagePath + "/AssetBundles/z", AssetBundleUtility.GetStreamingAssetsFilePath("z"));
        Assert.Equal("/abs", AssetBundleUtility.GetPersistentDataPath("/abs"));
        Assert.Equal("Config/ptcl.json", AssetBundleUtility.AssetsPathToPackagePath("Assets/AssetBundles/Config/ptcl.json"));
        Assert.Equal("Assets/AssetBundles/", AssetBundleUtility.PackagePathToAssetsPath(null));
        Assert.Equal("Android", AssetBundleUtility.GetPlatformName(RuntimePlatform.Android));
        Assert.Null(AssetBundleUtility.GetPlatformName(RuntimePlatform.Desktop));
        Assert.Contains("Error platform!!!", _f.Errors);
    }
}
