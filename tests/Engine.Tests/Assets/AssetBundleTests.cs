/*
 * Tests the asset bundle code from writing a bundle to loading, unloading and looking up
 * dependencies. Most tests build bundle bytes with AssetBundleFile.ToBytes from the shared
 * s_entries, then open them through a file, memory or a web request. The constructor sets up a
 * temporary folder and an engine host; requests and async loads move forward when a test calls
 * _host.Step(). Loaded bundles sit in a static registry outside the host, so Dispose has to empty
 * it before the next test counts them.
 */
using System.Text;
using DevServer.Content;

namespace Engine.Tests.Assets;

/// <summary>
/// xUnit creates a new instance for each test case, so every case gets its own folder, host and
/// error list.
/// </summary>
public sealed class AssetBundleTests : IDisposable
{
    /// <summary>
    /// The GUID keeps runs on one machine from sharing a folder, which matters because Dispose
    /// deletes it with all its contents.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "eng-bundle-" + Guid.NewGuid().ToString("N"));
    private readonly EngineHost _host;
    private readonly List<string> _errors = new();

    public AssetBundleTests()
    {
        // Data and package paths both lie under _root, so deleting that one folder removes
        // whatever the host writes there.
        _host = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = Path.Combine(_root, "data"),
            PackagePath = Path.Combine(_root, "pkg"),
            ConsoleOut = null,
        });
        _host.Log.LogMessageReceived += (m, _, t) =>
        {
            if (t == LogType.Error)
            {
                _errors.Add(m);
            }
        };
        // File.WriteAllBytes does not create folders, so this one must exist before WriteBundle or
        // a bad-file case writes into it.
        Directory.CreateDirectory(Path.Combine(_root, "pkg", "AssetBundles"));
    }

    public void Dispose()
    {
        // Bundles go first, together with their loaded objects, while the host still exists. The
        // folder goes last, once nothing should be using its files.
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The entry for b stands before a on purpose: code that sorted by name would fail the order
    /// checks. Several tests also rely on there being five entries.
    /// </summary>
    private static readonly BundleEntry[] s_entries =
    [
        new("Assets/AssetBundles/Lua/b.lua.bytes", "text", Encoding.UTF8.GetBytes("return 2")),
        new("Assets/AssetBundles/Lua/a.lua.bytes", "text", Encoding.UTF8.GetBytes("return 1")),
        new("Assets/AssetBundles/Sounds/click.wav", "audio", new byte[] { 82, 73, 70, 70 }),
        new("Assets/AssetBundles/Fonts/x.ttf", "font", new byte[] { 0, 1, 0, 0 }),
        new("Assets/AssetBundles/Data/e.asset", "data", Encoding.UTF8.GetBytes("{\"kind\":\"Emoji\",\"data\":{\"n\":3}}")),
    ];

    /// <summary>
    /// Writes the given entries, or s_entries when none are given, and returns the full path. A
    /// second call with the same name overwrites the file.
    /// </summary>
    private string WriteBundle(string name, BundleEntry[]? entries = null)
    {
        var path = Path.Combine(_root, "pkg", "AssetBundles", name);
        File.WriteAllBytes(path, AssetBundleFile.ToBytes(entries ?? s_entries, out _));
        return path;
    }

    [Fact]
    public void AllAssetsComeInTheOrderTheyWereWrittenAndNamesResolveLongOrShort()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle("lua.assetbundle"))!;
        Assert.Equal(s_entries.Select(e => e.Name), bundle.GetAllAssetNames());
        var all = bundle.LoadAllAssets();
        // An object's name is the file name without its folder and last extension, so
        // "b.lua.bytes" becomes "b.lua" and "click.wav" becomes "click".
        Assert.Equal(new[] { "b.lua", "a.lua", "click", "x", "e" }, all.Select(o => o.Name));
        // The full path and the bare file name must both return the very object LoadAllAssets
        // made, not a second copy.
        Assert.Same(all[1], bundle.LoadAsset("Assets/AssetBundles/Lua/a.lua.bytes"));
        Assert.Same(all[1], bundle.LoadAsset("a.lua.bytes"));
        Assert.Equal("return 2", bundle.LoadAsset<TextAsset>("b.lua")!.Text);
        // The name exists but holds text, so asking for audio gives null instead of an exception.
        Assert.Null(bundle.LoadAsset<AudioClip>("a.lua.bytes"));
        var clip = bundle.LoadAsset<AudioClip>("click.wav")!;
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.True(clip.LoadAudioData());
        Assert.Equal(new byte[] { 0, 1, 0, 0 }, bundle.LoadAsset<FontAsset>("x.ttf")!.Bytes);
        var data = bundle.LoadAsset<DataAsset>("e.asset")!;
        Assert.Equal("Emoji", data.Kind);
        Assert.Equal(3, data.Data.GetProperty("n").GetInt32());
    }

    [Fact]
    public void AFontFromABundleFileDrawsAfterItsBundleIsUnloadedAsFromItsBytes()
    {
        var ttf = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"));
        var bundle = AssetBundle.LoadFromFile(WriteBundle("font.assetbundle", [new("Assets/AssetBundles/fontsnew/f.ttf", "font", ttf)]))!;
        var asset = bundle.LoadAsset<FontAsset>("f.ttf")!;
        var font = asset.Font;
        // Unload(false) drops the bundle but keeps its objects. The collection that follows gives
        // memory held only by the bundle a chance to go before the font is first drawn.
        bundle.Unload(false);
        GC.Collect();
        font.RequestCharactersInTexture("Ag", 30);
        // A font made straight from the same bytes is the reference: metrics, atlas pixels and raw
        // bytes must all match it.
        var copy = Engine.UI.TrueTypeFont.FromBytes("copy", ttf);
        copy.RequestCharactersInTexture("Ag", 30);
        foreach (var c in "Ag")
        {
            Assert.True(font.GetCharacterInfo(c, out var a, 30, Engine.UI.FontStyle.Normal));
            Assert.True(copy.GetCharacterInfo(c, out var b, 30, Engine.UI.FontStyle.Normal));
            Assert.Equal((b.Advance, b.MinX, b.MaxX, b.MinY, b.MaxY), (a.Advance, a.MinX, a.MaxX, a.MinY, a.MaxY));
        }
        Assert.Equal(copy.Texture.Pixels, font.Texture.Pixels);
        Assert.Equal(ttf, asset.Bytes);
        EngineObject.DestroyImmediate(copy);
        EngineObject.DestroyImmediate(asset);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnloadKeepsOrDestroysTheLoadedObjects(bool destroy)
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle("lua.assetbundle"))!;
        var text = bundle.LoadAsset<TextAsset>("a.lua.bytes")!;
        bundle.Unload(destroy);
        // The text lives on only when destroy is false, while the bundle itself is gone in both
        // cases.
        Assert.Equal(!destroy, EngineObject.IsAlive(text));
        Assert.False(EngineObject.IsAlive(bundle));
        Assert.Null(bundle.LoadAsset("a.lua.bytes"));
        Assert.DoesNotContain(bundle, AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The first value picks the damage in the switch below, the second is text the error must
    /// contain. "empty" has no arm of its own and takes the default, an empty array.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated", "content hash mismatch" },
        { "flipped", "content hash mismatch" },
        { "short", "file too short" },
        { "magic", "bad magic" },
        { "empty", "file too short" },
        { "version1", "format version 1 is no longer read" },
        { "version9", "unsupported format version 9" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsRefusedWithAClearError(string damage, string expected)
    {
        var bytes = AssetBundleFile.ToBytes(s_entries, out _);
        // The hash cases leave the start of the file intact, so the magic and version checks pass
        // and the content check has to catch them.
        bytes = damage switch
        {
            "truncated" => bytes[..(bytes.Length - 3)],
            "flipped" => Flip(bytes, bytes.Length - 1),
            "short" => bytes[..20],
            "magic" => Flip(bytes, 0),
            "version1" => WithVersion(bytes, 1),
            "version9" => WithVersion(bytes, 9),
            _ => [],
        };
        Assert.False(AssetBundle.TryLoadFromMemory(bytes, "x.assetbundle", out var bundle, out var error));
        Assert.Null(bundle);
        Assert.Contains("x.assetbundle", error);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// Overwrites the little-endian 16-bit version at byte 4 in a copy, leaving the bytes passed in
    /// unchanged.
    /// </summary>
    private static byte[] WithVersion(byte[] b, ushort version)
    {
        var c = (byte[])b.Clone();
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), version);
        return c;
    }

    private static byte[] Flip(byte[] b, int at)
    {
        var c = (byte[])b.Clone();
        // XOR with 0xFF inverts all eight bits, so the byte is sure to differ whatever it held.
        c[at] ^= 0xFF;
        return c;
    }

    [Fact]
    public void TheHashInTheFileIsTheContentHash()
    {
        var bytes = AssetBundleFile.ToBytes(s_entries, out var hash);
        Assert.True(hash.IsValid);
        Assert.True(AssetBundle.TryLoadFromMemory(bytes, "x", out var b, out _));
        Assert.Equal(hash, b!.Hash);
        // Hashing only the first two entries must give another value, which shows the hash depends
        // on the content.
        AssetBundleFile.ToBytes(s_entries[..2], out var other);
        Assert.NotEqual(hash, other);
        Assert.True(Hash128.TryParse(hash.ToString(), out var parsed) && parsed == hash);
    }

    [Fact]
    public void AsyncLoadsAreDoneInTheNextFrame()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle("lua.assetbundle"))!;
        // This step runs before the loads are requested, so the step after them is the one that
        // must complete them.
        _host.Step();
        var one = bundle.LoadAssetAsync("a.lua.bytes");
        var all = bundle.LoadAllAssetsAsync();
        Assert.False(one.IsDone);
        Assert.False(all.IsDone);
        _host.Step();
        Assert.True(one.IsDone);
        Assert.True(all.IsDone);
        Assert.Equal("return 1", ((TextAsset)one.Asset!).Text);
        Assert.Equal(s_entries.Select(e => e.Name), all.AllAssetNames);
        Assert.Equal(5, all.AllAssets.Length);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("jar")]
    [InlineData("path")]
    public void ALocalBundleRequestIsDoneOneFrameAfterItWasSent(string form)
    {
        var path = WriteBundle("lua.assetbundle");
        // All three forms name the same file: a file URL, the package's own URL form and a plain
        // path.
        var url = form switch
        {
            "file" => "file://" + path,
            "jar" => PackageUrl.ForAsset(Application.PackagePath, "AssetBundles/lua.assetbundle"),
            _ => path,
        };
        _host.Step();
        using var r = AssetBundleWebRequest.Get(url).Send();
        Assert.False(r.IsDone);
        // Until the request is done its bundle reads as null, even though loading may already have
        // taken place.
        Assert.Null(r.AssetBundle);
        _host.Step();
        Assert.True(r.IsDone);
        Assert.Null(r.Error);
        Assert.Equal(5, r.AssetBundle!.GetAllAssetNames().Length);
    }

    [Theory]
    [InlineData("missing", "Cannot read file")]
    [InlineData("truncated", "content hash mismatch")]
    [InlineData("garbage", "bad magic")]
    public void ABadLocalBundleFailsItsRequestWithoutThrowing(string kind, string expected)
    {
        var path = Path.Combine(_root, "pkg", "AssetBundles", "bad.assetbundle");
        // "missing" matches neither branch, so no file is written and the read itself fails. The
        // garbage text has 41 bytes, enough to get past the length check and fail on the magic.
        if (kind == "truncated")
        {
            var bytes = AssetBundleFile.ToBytes(s_entries, out _);
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        }
        else if (kind == "garbage")
        {
            File.WriteAllBytes(path, Encoding.UTF8.GetBytes("<html>not found</html> and some more text"));
        }
        using var r = AssetBundleWebRequest.Get("file://" + path).Send();
        _host.Step();
        Assert.True(r.IsDone);
        Assert.Contains(expected, r.Error);
        Assert.Null(r.AssetBundle);
        // A failed load must leave no half-loaded bundle in the registry.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public async Task AnHttpBundleRequestLoadsTheBundleAndReportsMissingOnes()
    {
        WriteBundle("lua.assetbundle");
        // Port 0 lets the system pick a free port, and UrlOf supplies the address with the port in
        // use.
        await using var server = await ContentServer.StartAsync(Path.Combine(_root, "pkg", "AssetBundles"), 0);
        using var ok = AssetBundleWebRequest.Get(server.UrlOf("lua.assetbundle")).Send();
        using var missing = AssetBundleWebRequest.Get(server.UrlOf("none.assetbundle")).Send();
        var limit = DateTime.UtcNow.AddSeconds(20);
        // HTTP takes real time, so the loop keeps stepping the host until both requests finish.
        // The 20-second limit turns a hang into a failed test.
        while (!ok.IsDone || !missing.IsDone)
        {
            Assert.True(DateTime.UtcNow < limit, "requests did not finish");
            Thread.Sleep(1);
            _host.Step();
        }
        Assert.Null(ok.Error);
        Assert.Equal("lua.assetbundle", ok.AssetBundle!.Name);
        Assert.True(missing.IsHttpError);
        Assert.Contains("404", missing.Error);
        Assert.Null(missing.AssetBundle);
    }

    [Fact]
    public void ABundleNobodyTookIsUnloadedWithItsRequest()
    {
        var r = AssetBundleWebRequest.Get("file://" + WriteBundle("lua.assetbundle")).Send();
        // The bundle is registered as soon as Send returns, before a step. Nobody reads
        // r.AssetBundle here, so disposing the request has to unload it.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        r.Dispose();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void TheManifestAnswersDirectAndAllDependencies()
    {
        var h = new Hash128(1, 2);
        // The graph has a shared dependency, d, and a cycle between a and c. Only c is marked as a
        // variant, and d has the default hash.
        var m = new AssetBundleManifest(
        [
            ("a", h, ["b", "c"], false),
            ("b", h, ["d"], false),
            ("c", h, ["d", "a"], true),
            ("d", default, [], false),
        ]);
        Assert.True(AssetBundleManifest.TryParse(m.ToBytes(), "AssetBundleManifest", out var back, out _));
        Assert.Equal(new[] { "b", "c" }, back!.GetDirectDependencies("a"));
        // Dependencies are followed depth first: a gives b, then b's d, then c. The second d is
        // dropped, and so is a itself when c leads back to it.
        Assert.Equal(new[] { "b", "d", "c" }, back.GetAllDependencies("a"));
        Assert.Equal(new[] { "d", "a", "b" }, back.GetAllDependencies("c"));
        Assert.Empty(back.GetAllDependencies("zzz"));
        Assert.Equal(new[] { "c" }, back.GetAllAssetBundlesWithVariant());
        Assert.Equal(h, back.GetAssetBundleHash("a"));
        Assert.False(back.GetAssetBundleHash("d").IsValid);
    }
}
