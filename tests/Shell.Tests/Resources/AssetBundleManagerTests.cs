/*
 * Steps the asset bundle manager frame by frame through a fixture that holds the package folder,
 * the host loop and the logged errors. A typical test calls BuildAndInitialize so that the
 * manifest, path map and resident list are read, asks for an asset or bundle, and runs frames
 * until the returned loader is done. In between, the manager queues a request, starts it when a
 * slot is free, caches the assets of the loaded bundle and unloads the bundle once its reference
 * count is back to 0, unless it is resident. Loaders are disposed by the test, and bundles from
 * the direct request and download calls belong to the caller. The frame counts and reference
 * counts asserted here are part of the contract.
 */
using System.Collections;
using AssetBundles;
using Engine;
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    private AssetBundleManager M => _f.Manager;

    [Fact]
    public void StartUpReadsTheManifestTheMapAndTheResidentList()
    {
        _f.Build();
        int frames = _f.Run(M.Initialize());
        // Manifest and map requests start in frame 1 and are done in frame 2; the resident list's request in 3 and 4.
        Assert.Equal(4, frames);
        Assert.Equal(new[] { "d.assetbundle" }, M.curManifest!.GetAllDependencies("a.assetbundle"));
        Assert.True(M.MapAssetPath("Lua/Common/Main.lua.bytes", out var bundle, out var asset));
        Assert.Equal("lua.assetbundle", bundle);
        Assert.Equal("Lua/Common/Main.lua.bytes", asset);
        Assert.True(M.IsAssetBundleResident("lua.assetbundle"));
        Assert.Equal(new[] { "Three/a.txt", "Three/b.txt", "Three/c.txt" }, M.GetAllAssetNames("three.assetbundle"));
        // The bundles that carried the manifest, the map and the resident list must be gone by
        // now; only what was read from them stays.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void StartUpWithoutBundlesGoesOnWithEverythingUnmapped()
    {
        // Build is not called, so there are no bundles to find. Start-up must still end, and in
        // the same four frames, with the failures logged. Later loads of unmapped paths then give
        // null instead of a loader.
        int frames = _f.Run(M.Initialize());
        Assert.Equal(4, frames);
        Assert.False(M.MapAssetPath("Three/a.txt", out _, out _));
        Assert.Null(M.LoadAssetAsync("Three/a.txt"));
        Assert.Contains("Manifest LoadFromAssetbundle assetbundle null!", _f.Errors);
        Assert.Contains("No assetbundle at asset path :Three/a.txt", _f.Errors);
    }

    [Fact]
    public void WhileLoadsRunEveryFrameAsksForTheNextWithoutAPause()
    {
        _f.BuildAndInitialize();
        // Taking the request also clears it. This drops one left over from start-up, so the next
        // one can only come from the load.
        _f.Host.TakeImmediateFrameRequest();
        var loader = M.LoadAssetAsync("Three/b.txt")!;
        Assert.True(_f.Host.TakeImmediateFrameRequest());   // asked as the load is queued
        var asked = new List<bool>();
        while (!loader.IsDone())
        {
            _f.Host.RunFrame();
            asked.Add(_f.Host.TakeImmediateFrameRequest());
        }
        // The last frame is left out because the load ends in it, and whether that frame still
        // asks for another is not fixed.
        Assert.All(asked.SkipLast(1), Assert.True);
        // Two more frames let the manager finish what remains after the loader is done, before the
        // idle state is checked.
        _f.Host.RunFrame();
        _f.Host.RunFrame();
        Assert.False(_f.Host.TakeImmediateFrameRequest());  // idle again: the loop may pause
    }

    [Fact]
    public void ALoadWaitingOnATransferThatDoesNotMoveDoesNotAskForFramesWithoutAPause()
    {
        // A server that takes the connection and never answers.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Nothing accepts the connection, but the system completes it from the listen backlog, so
        // the client connects and then waits. Port 0 picks a free port, which is read back for the
        // address.
        silent.Start();
        Shell.Launcher.URLSetting.OLD_ASSETBUNDLE_URL = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}/";
        var request = M.RequestAssetBundleAsync("hanging.assetbundle");
        _f.Host.RunFrame();   // the request starts
        // The frame that starts the request may ask for another at once. That one is dropped, so
        // the list below holds only frames spent waiting.
        _f.Host.TakeImmediateFrameRequest();
        var asked = new List<bool>();
        for (int i = 0; i < 10; i++)
        {
            _f.Host.RunFrame();
            asked.Add(_f.Host.TakeImmediateFrameRequest());
        }
        // Shows that the transfer was still open during the ten frames. Asking for frames without
        // a pause in that state would keep the loop spinning while nothing can progress.
        Assert.False(request.IsDone());
        Assert.All(asked, Assert.False);
    }

    [Fact]
    public void OneAssetLoadsAndCachesItsWholeBundleThenUnloadsIt()
    {
        _f.BuildAndInitialize();
        var loader = M.LoadAssetAsync("Three/b.txt")!;
        Assert.False(loader.IsDone());
        // Frame 1 starts the request, frame 2 sees it done and starts three asset loads, frame 3 caches them,
        // frame 4 finds them cached: the bundle loader ends, the bundle is unloaded and the asset loader is done.
        Assert.Equal(4, _f.FramesUntil(loader.IsDone));
        Assert.Equal("b", ((TextAsset)loader.asset!).Text);
        Assert.False(M.IsAssetBundleLoaded("three.assetbundle"));
        Assert.Equal(0, M.ReferenceCountOf("three.assetbundle"));
        // Asking for b also caches its neighbours a and c, since the whole bundle is read. The
        // cached objects must outlive the bundle, which is already unloaded here.
        Assert.True(M.IsAssetLoaded("Three/a.txt") && M.IsAssetLoaded("Three/c.txt"));
        Assert.True(EngineObject.IsAlive(M.GetAssetCache("Three/c.txt")));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        loader.Dispose();

        // c is in the cache, so its loader is done on return with progress 1, and no request is
        // left running after the next step.
        var cached = M.LoadAssetAsync("Three/c.txt")!;
        Assert.True(cached.IsDone());
        Assert.Equal(1f, cached.Progress());
        Assert.Equal("c", ((TextAsset)cached.asset!).Text);
        _f.Host.Step();
        Assert.False(M.IsProsessRunning);
        cached.Dispose();
    }

    [Fact]
    public void ABundleWaitsForItsDependencyAndBothAreUnloadedAfterwards()
    {
        _f.BuildAndInitialize();
        var loader = M.LoadAssetBundleAsync("a.assetbundle");
        // Both requests exist as soon as the call returns, before any frame. The dependency comes
        // from the manifest, where a lists d.
        Assert.NotNull(M.GetAssetBundleAsyncCreater("d.assetbundle"));
        Assert.NotNull(M.GetAssetBundleAsyncCreater("a.assetbundle"));
        // Each bundle counts 2 while the load is under way and must be back at 0 afterwards; a
        // reference left over would keep the bundle loaded for good.
        Assert.Equal(2, M.ReferenceCountOf("d.assetbundle"));
        Assert.Equal(2, M.ReferenceCountOf("a.assetbundle"));
        _f.FramesUntil(loader.IsDone);
        Assert.False(M.IsAssetBundleLoaded("a.assetbundle"));
        Assert.False(M.IsAssetBundleLoaded("d.assetbundle"));
        Assert.Equal(0, M.ReferenceCountOf("d.assetbundle"));
        Assert.True(M.IsAssetLoaded("A/x.txt") && M.IsAssetLoaded("A/y.txt"));
        // A dependency is loaded only to support the bundle that needs it; its own assets are not
        // put in the cache.
        Assert.False(M.IsAssetLoaded("D/d.txt"));
        loader.Dispose();
    }

    [Fact]
    public void OverlappingLoadsOfOneBundleDoNotPinItsDependency()
    {
        _f.BuildAndInitialize();
        var first = M.LoadAssetBundleAsync("a.assetbundle");
        // The second call arrives while the first load is still running. Each reference it adds to
        // d must be given back even though a is loaded only once, or d would keep a count above 0
        // and stay loaded.
        var second = M.LoadAssetBundleAsync("a.assetbundle");
        _f.FramesUntil(() => first.IsDone() && second.IsDone());
        Assert.Equal(0, M.ReferenceCountOf("d.assetbundle"));
        Assert.False(M.IsAssetBundleLoaded("d.assetbundle"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        first.Dispose();
        second.Dispose();
    }

    [Fact]
    public void AResidentBundleStaysLoadedUntilTheUnusedResidentsAreUnloaded()
    {
        _f.BuildAndInitialize();
        var loader = M.LoadAssetBundleAsync("lua.assetbundle", true);
        _f.FramesUntil(loader.IsDone);
        Assert.True(M.IsAssetBundleLoaded("lua.assetbundle"));
        Assert.NotNull(loader.assetbundle);
        // The count is 0 although the bundle is loaded: being resident keeps it in memory, not a
        // reference.
        Assert.Equal(0, M.ReferenceCountOf("lua.assetbundle"));
        var main = (TextAsset)M.GetAssetCache("Lua/Common/Main.lua.bytes")!;
        Assert.Equal("print('main')", main.Text);
        loader.Dispose();

        // Other bundles come and go while the resident one stays.
        var other = M.LoadAssetAsync("Three/a.txt")!;
        _f.FramesUntil(other.IsDone);
        other.Dispose();
        Assert.True(M.IsAssetBundleLoaded("lua.assetbundle"));

        // The result is the number of bundles unloaded, so the second call below gives 0. With
        // false as the first argument, the assets already taken from the bundle stay alive, as
        // main shows.
        Assert.Equal(1, M.UnloadAllUnusedResidentAssetBundles(false, true));
        Assert.False(M.IsAssetBundleLoaded("lua.assetbundle"));
        Assert.True(EngineObject.IsAlive(main));
        Assert.Equal(0, M.UnloadAllUnusedResidentAssetBundles(false, true));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void UnloadingAnUnusedBundleWorksForResidentAndNonResidentOnes()
    {
        _f.BuildAndInitialize();
        M.SetAssetBundleResident("three.assetbundle", true);
        var loader = M.LoadAssetBundleAsync("three.assetbundle");
        _f.FramesUntil(loader.IsDone);
        loader.Dispose();
        Assert.True(M.IsAssetBundleLoaded("three.assetbundle"));
        // Taking the resident mark away does not unload the bundle by itself. It leaves a loaded
        // bundle that has no references and is not resident, a state the manager logs as an error
        // but still cleans up on request.
        M.SetAssetBundleResident("three.assetbundle", false);
        Assert.True(M.UnloadUnusedAssetBundle("three.assetbundle", true, true));
        Assert.Contains(_f.Errors, e => e.Contains("Only resident abs can exist with ref count 0 !!!"));
        Assert.False(M.IsAssetBundleLoaded("three.assetbundle"));
        // Unlike the previous test, this unload passes true first, and the cached asset does not
        // survive it.
        Assert.False(EngineObject.IsAlive(M.GetAssetCache("Three/a.txt")));
    }

    [Fact]
    public void AtMostFiveRequestsRunAtOnce()
    {
        _f.BuildAndInitialize();
        // Each asset sits in a bundle of its own, so seven loads make seven requests. One step
        // starts five and leaves two in the queue.
        var loaders = Enumerable.Range(1, 7).Select(i => M.LoadAssetAsync($"Many/m{i}.txt")!).ToList();
        Assert.Equal(7, M.QueuedRequestCount);
        _f.Host.Step();
        Assert.Equal(5, M.RunningRequestCount);
        Assert.Equal(2, M.QueuedRequestCount);
        int most = 0;
        _f.FramesUntil(() =>
        {
            // Sampled each time the condition is checked, so a later refill of the free slots that
            // went above five would show up as well.
            most = Math.Max(most, M.RunningRequestCount);
            return loaders.All(l => l.IsDone());
        });
        Assert.Equal(5, most);
        // Every loader must end with its own asset, although the last two had to wait for a slot.
        Assert.Equal(Enumerable.Range(1, 7).Select(i => "m" + i), loaders.Select(l => ((TextAsset)l.asset!).Text));
        loaders.ForEach(l => l.Dispose());
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void ABadBundleFailsItsRequestAndItsAssetsAnswerNone(string damage)
    {
        // The damage is done after start-up, so the map still lists the bundle and the load goes
        // ahead until the file itself fails.
        _f.BuildAndInitialize();
        var path = Path.Combine(_f.PackageBundles, "three.assetbundle");
        if (damage == "missing")
        {
            File.Delete(path);
        }
        else
        {
            var bytes = File.ReadAllBytes(path);
            // Cutting off only the last byte leaves the start of the file intact, so the fault has
            // to be noticed from the missing end.
            File.WriteAllBytes(path, bytes[..(bytes.Length - 1)]);
        }
        var loader = M.LoadAssetAsync("Three/a.txt")!;
        _f.FramesUntil(loader.IsDone);
        Assert.Null(loader.asset);
        // After a failed bundle, all its assets count as loaded but have no object. IsAssetLoaded
        // therefore means the attempt is finished; callers must still check the cached asset for
        // null.
        Assert.True(M.IsAssetLoaded("Three/c.txt"));
        Assert.Null(M.GetAssetCache("Three/c.txt"));
        // Single also fails on a second match, so one failed request may log only one such line,
        // however many assets it affects.
        var line = Assert.Single(_f.Errors, e => e.StartsWith("error = ", StringComparison.Ordinal));
        Assert.EndsWith(", assetbundleName = three.assetbundle", line);
        loader.Dispose();
        // The frame loop goes on.
        _f.Host.Step();
    }

    [Fact]
    public void LoadingFromFileBypassesTheBundleCacheAndReadiesAudio()
    {
        _f.BuildAndInitialize();
        // This call returns the asset directly, with no frames run, and its bundle is neither
        // tracked by the manager nor left loaded.
        var clip = (AudioClip)M.LoadAssetFromFile("Sounds/click.wav", typeof(AudioClip))!;
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        Assert.False(M.IsAssetBundleLoaded("sounds/click_wav.assetbundle"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // With the file gone, the second call can only be answered from the asset cache, and it
        // must give the same object.
        File.Delete(Path.Combine(_f.PackageBundles, "sounds", "click_wav.assetbundle"));
        Assert.Same(clip, M.LoadAssetFromFile("Sounds/click.wav", typeof(AudioClip)));
        Assert.Null(M.LoadAssetFromFile("Nope/x.txt"));
    }

    [Fact]
    public void TheWritableCopyOfABundleIsPreferred()
    {
        _f.BuildAndInitialize();
        var writable = Path.Combine(_f.Host.Options.DataPath, "AssetBundles");
        // Before a writable copy exists, the address points into the package. This pins the
        // starting point, so the change below can only come from the new file.
        Assert.StartsWith("file://" + _f.PackageBundles, AssetBundleUtility.GetAssetBundleFileUrl("three.assetbundle"));
        Directory.CreateDirectory(writable);
        File.WriteAllBytes(Path.Combine(writable, "three.assetbundle"),
            AssetBundleFile.ToBytes([new BundleEntry("Assets/AssetBundles/Three/a.txt", "text", "new a"u8.ToArray())], out _));
        // The address needs the file scheme and the closing slash, because the bundle name is
        // appended directly to it.
        Shell.Launcher.URLSetting.ASSETBUNDLE_URL = "file://" + writable + "/";
        Assert.Equal("file://" + writable + "/three.assetbundle", AssetBundleUtility.GetAssetBundleFileUrl("three.assetbundle"));
        var loader = M.LoadAssetAsync("Three/a.txt")!;
        _f.FramesUntil(loader.IsDone);
        Assert.Equal("new a", ((TextAsset)loader.asset!).Text);
        // The updated bundle lacks b and c: they are cached as none rather than taken by position.
        Assert.True(M.IsAssetLoaded("Three/b.txt"));
        Assert.Null(M.GetAssetCache("Three/b.txt"));
        loader.Dispose();
    }

    [Fact]
    public void AWholeBundleLoadPairsObjectsWithTheMapEvenWhenSomeAreMissing()
    {
        _f.BuildAndInitialize();
        // The file holds c and then a, while the map lists a, b and c. Pairing by position would
        // store C under a and A under b. Pairing by name gives a and c their own objects and
        // leaves b cached as null.
        File.WriteAllBytes(Path.Combine(_f.PackageBundles, "three.assetbundle"), AssetBundleFile.ToBytes(
        [
            new BundleEntry("Assets/AssetBundles/Three/c.txt", "text", "C"u8.ToArray()),
            new BundleEntry("Assets/AssetBundles/Three/a.txt", "text", "A"u8.ToArray()),
        ], out _));
        var loader = M.LoadAssetBundleAsync("three.assetbundle", true);
        _f.FramesUntil(loader.IsDone);
        Assert.Equal("A", ((TextAsset)M.GetAssetCache("Three/a.txt")!).Text);
        Assert.Null(M.GetAssetCache("Three/b.txt"));
        Assert.Equal("C", ((TextAsset)M.GetAssetCache("Three/c.txt")!).Text);
        loader.Dispose();
    }

    [Fact]
    public void ACallerOwnedRequestOfABundleDoesNotStallALoaderOfIt()
    {
        _f.BuildAndInitialize();
        // The test owns the bundle of this request, while the loader for the same bundle is run by
        // the manager. Neither may wait for the other to let go, so both must finish in the same
        // run of frames.
        var own = M.RequestAssetBundleAsync("three.assetbundle");
        var loader = M.LoadAssetBundleAsync("three.assetbundle");
        _f.FramesUntil(() => own.IsDone() && loader.IsDone(), 20);
        var bundle = own.assetbundle!;
        Assert.Equal("three.assetbundle", bundle.Name);
        // The caller has to unload this bundle itself. The empty list at the end shows that the
        // manager has released the loader's bundle as well.
        bundle.Unload(false);
        own.Dispose();
        loader.Dispose();
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void CleanupWaitsForRunningWorkThenEmptiesTheCaches()
    {
        _f.BuildAndInitialize();
        var loader = M.LoadAssetAsync("Three/a.txt")!;
        _f.Host.Step();
        Assert.True(M.IsProsessRunning);
        // Cleanup starts while a request is running. It has to let that work end first, so the
        // loader is done rather than abandoned, and only then clears the cached assets and the
        // resident marks.
        var cleanup = _f.Host.Routines.Start(M.Cleanup());
        _f.FramesUntil(() => cleanup.IsDone);
        Assert.True(loader.IsDone());
        Assert.False(M.IsAssetLoaded("Three/a.txt"));
        Assert.False(M.IsAssetBundleResident("lua.assetbundle"));
        loader.Dispose();
    }

    [Fact]
    public void ARoutineWaitingOnADoneOperationLosesNoFrame()
    {
        _f.BuildAndInitialize();
        // Loading a also caches b, so the loader inside Body is done before the routine yields it.
        var first = M.LoadAssetAsync("Three/a.txt")!;
        _f.FramesUntil(first.IsDone);
        first.Dispose();
        int startFrame = Time.FrameCount, endFrame = -1;
        IEnumerator Body()
        {
            var cached = M.LoadAssetAsync("Three/b.txt")!;
            yield return cached;
            cached.Dispose();
            endFrame = Time.FrameCount;
        }
        _f.Host.Routines.Start(Body());
        // Start must run Body to its end in one go. A routine suspended on a finished operation
        // would leave endFrame at -1, or set it a frame later.
        Assert.Equal(startFrame, endFrame);
    }

    [Fact]
    public void DownloadsNeedTheContentServerAddress()
    {
        // Start-up leaves the server address unset. The call then logs the problem and gives null,
        // so there is no request to wait for or dispose.
        _f.BuildAndInitialize();
        Assert.Null(M.DownloadAssetFileAsync("x.cfg"));
        Assert.Contains("You should set download url first!!!", _f.Errors);
    }

    [Fact]
    public void ARawRequestOfAMissingFileEndsWithItsErrorLoggedOnce()
    {
        _f.BuildAndInitialize();
        var r = M.RequestAssetFileAsync("none.bin");
        // This wait lets real time pass between steps, since a raw file request does not finish
        // within a fixed number of frames.
        _f.StepUntilWithRealTime(r.IsDone);
        // One more frame gives a repeated error line the chance to appear before the count below.
        _f.Host.Step();
        Assert.NotNull(r.error);
        Assert.Null(r.bytes);
        Assert.Single(_f.Errors, e => e.StartsWith("error = ", StringComparison.Ordinal) && e.EndsWith("assetbundleName = none.bin", StringComparison.Ordinal));
        r.Dispose();
    }

    [Fact]
    public async Task ABundleDownloadedOverHttpBelongsToItsCaller()
    {
        _f.BuildAndInitialize();
        // The server hands out the same bundle folder, and the address must be set before the two
        // downloads are requested.
        await using var server = await global::DevServer.Content.ContentServer.StartAsync(_f.PackageBundles, 0);
        Shell.Launcher.URLSetting.SERVER_RESOURCE_URL = server.UrlOf("");
        var request = M.DownloadAssetBundleAsync("three.assetbundle")!;
        var missing = M.DownloadAssetBundleAsync("none.assetbundle")!;
        _f.StepUntilWithRealTime(() => request.IsDone() && missing.IsDone());
        var bundle = request.assetbundle!;
        Assert.Null(request.error);
        Assert.Equal(3, bundle.GetAllAssetNames().Length);
        // A download does not enter the manager's own table, so reference counts and resident
        // marks do not apply to it.
        Assert.False(M.IsAssetBundleLoaded("three.assetbundle"));
        Assert.Contains("404", missing.error);
        Assert.Null(missing.assetbundle);
        request.Dispose();
        missing.Dispose();
        // Disposing the request must leave its bundle alive; releasing it is up to the caller, as
        // the next line does.
        Assert.True(EngineObject.IsAlive(bundle));
        bundle.Unload(true);
    }

    [Theory]
    [InlineData("good.bmp", true, null)]
    [InlineData("missing.bmp", false, "missing.bmp")]
    [InlineData("broken.png", false, "broken.png: not a PNG")]
    public void APackageImageIsShownOnlyWhenItDecodesAndEachFailureIsLogged(string name, bool shown, string? logged)
    {
        _f.BuildAndInitialize();
        // On the desktop the package's assets are the package folder's own files.
        var assets = Path.Combine(_f.Root, "pkg");
        File.WriteAllBytes(Path.Combine(assets, "good.bmp"), Shell.Tests.Scene.SceneContent.Bmp(2, 2));
        File.WriteAllBytes(Path.Combine(assets, "broken.png"), "not an image at all"u8.ToArray());
        var lines = new List<string>();
        // Listens to every log line, not just the fixture's errors, so the test holds whatever
        // level a failure is logged at. It must be attached before the image is requested.
        _f.Host.Log.LogMessageReceived += (m, _, _) => lines.Add(m);
        var image = new GameObject("bg").AddComponent<Engine.UI.RawImage>();
        M.RawImageSetTexture(image, name);
        // A good image is awaited by its object becoming active. A failing one never does, so its
        // log line ends the wait instead.
        _f.StepUntilWithRealTime(() => shown ? image.GameObject.ActiveSelf : lines.Exists(l => l.Contains(name, StringComparison.Ordinal)));
        // A few more frames would reveal an image that is shown late after a failure, or an error
        // logged after a success.
        for (int i = 0; i < 3; i++)
        {
            _f.Host.Step();
        }
        // The object's active state and its texture must agree: on failure the object is inactive
        // and has no texture, so no blank picture appears.
        Assert.Equal(shown, image.GameObject.ActiveSelf);
        Assert.Equal(shown, image.Texture is not null);
        if (logged is null)
        {
            Assert.DoesNotContain(lines, l => l.Contains(name, StringComparison.Ordinal));
        }
        else
        {
            Assert.Contains(lines, l => l.Contains(logged, StringComparison.Ordinal));
        }
    }
}
