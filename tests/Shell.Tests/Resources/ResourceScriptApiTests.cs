/*
 * Runs Lua snippets against the resource manager and checks what the scripts get back. Each test
 * builds and initializes the content, registers the shell's assembly so that its types can be
 * reached by name, and only then creates the Lua state and runs the script. A script's return
 * values arrive as an object array in the order returned, with Lua integers as long.
 */
using Engine;
using LuaBinding;
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class ResourceScriptApiTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ScriptsReachTheManagerAndTheAddressing()
    {
        _f.BuildAndInitialize();
        LuaTypeCatalog.RegisterAssembly(typeof(AssetBundleManager).Assembly);
        using var lua = new LuaState();
        var r = lua.Execute("""
            local m = AssetBundles.AssetBundleManager.Instance
            local ok, bundle, path = m:MapAssetPath("Three/b.txt")
            local missing = m:MapAssetPath("Nope")
            local name = AssetBundleUtility.AssetBundlePathToAssetBundleName("My Atlas.Big")
            local loader = m:LoadAssetAsync("Three/a.txt")
            return ok, bundle, path, missing, name, loader:IsDone(), m.IsProsessRunning
            """);
        // MapAssetPath gives a script three results, of which "missing" keeps only the first. No
        // frame is stepped after the load begins, so the loader is not done and the manager still
        // reports work running.
        Assert.Equal(new object?[] { true, "three.assetbundle", "Three/b.txt", false, "myatlas_big.assetbundle", false, true }, r);
    }
    [Fact]
    public void AScriptReadsItsRequestAndUnloadsTheBundleItWasHanded()
    {
        _f.BuildAndInitialize();
        LuaTypeCatalog.RegisterAssembly(typeof(AssetBundleManager).Assembly);
        using var lua = new LuaState();
        // The variables req and web are globals, so the later calls on the same state can find
        // them.
        lua.DoString("""
            local m = AssetBundles.AssetBundleManager.Instance
            req = m:RequestAssetBundleAsync('three.assetbundle')
            web = m:DownloadWebResourceAsync('file://' .. AssetBundleUtility.GetStreamingAssetsDataPath('three.assetbundle'), true)
            """, "request");
        // The requests run in the background, so real time has to pass between frames. The pattern
        // wants exactly one result, and it must be true.
        _f.StepUntilWithRealTime(() => lua.Execute("return req.isDone and web.isDone") is [true]);
        // Each pcall is false when the write inside it raises an error, so readOnly is true only
        // if all three writes are refused. The script disposes the requests first and still uses
        // both bundles, which are then its own to unload. Unload(false) leaves loaded assets
        // alive, which is why a.Text can be read at the end, while loading a text as an audio clip
        // gives nil.
        var r = lua.Execute("""
            local url, noCache, seq = req.url, req.noCache, req.Sequence
            local readOnly = not pcall(function() req.url = 'http://example.com/' end)
                and not pcall(function() req.noCache = false end) and not pcall(function() req.Sequence = 7 end)
            local b, w = req.assetbundle, web.assetbundle
            local a = b:LoadAsset('Assets/AssetBundles/Three/a.txt', Engine.TextAsset)
            local names = table.concat(b:GetAllAssetNames(), ',')
            local all, has = #b:LoadAllAssets(), b:Contains('b.txt')
            local asClip = b:LoadAsset('a.txt', Engine.AudioClip)
            req:Dispose() web:Dispose()
            b:Unload(false) w:Unload(true)
            return url == AssetBundleUtility.GetAssetBundleFileUrl('three.assetbundle'), noCache, seq > 0, readOnly,
                a.Text, names, all, has, asClip == nil, b:IsNull(), w:IsNull(), a.Text
            """);
        Assert.Equal(new object?[]
        {
            true, true, true, true, "a",
            "Assets/AssetBundles/Three/a.txt,Assets/AssetBundles/Three/b.txt,Assets/AssetBundles/Three/c.txt", 3L, true, true, true, true, "a",
        }, r);
        // Holds only if both bundles were really unloaded by the script, since disposing the
        // requests does not do it.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void AScriptNamesTheAssetTypeItLoads()
    {
        _f.BuildAndInitialize();
        LuaTypeCatalog.RegisterAssembly(typeof(AssetBundleManager).Assembly);
        using var lua = new LuaState();
        var r = lua.Execute("""
            local m = AssetBundles.AssetBundleManager.Instance
            local clip = m:LoadAssetFromFile('Sounds/click.wav', Engine.AudioClip)
            local loader = m:LoadAssetAsync('Three/a.txt', Engine.TextAsset, false)
            return clip, clip.Name, loader.Sequence > 0, loader.AssetName
            """);
        var clip = Assert.IsType<AudioClip>(r[0]);
        // Only the audio type has the clip's data loaded at once.
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        // The clip was checked by type above, so the comparison starts at the second result. The
        // clip's name as Lua read it must equal the one read here.
        Assert.Equal(new object?[] { clip.Name, true, "Three/a.txt" }, r[1..]);
        Assert.Empty(_f.Errors);
    }
}
