/*
 * Checks the pooled asynchronous operations: their sequence numbers, what a recycled object
 * forgets, and when each one counts as done. An operation is taken with Get, set up with Init,
 * moved on by Update or by stepping the host's frames, and given back with Dispose. The pools are
 * static and shared by all tests in the run, so a test that needs new objects first empties the
 * pool it uses.
 */
using AssetBundles;
using Shell.Resources;

namespace Shell.Tests.Resources;

public sealed class PooledOperationTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void NewObjectsNumberOnAndARecycledOneKeepsItsNumber()
    {
        // The pools live for the whole run: take out what earlier tests left idle first.
        for (int n = AssetAsyncLoader.PoolCount; n > 0; n--)
        {
            AssetAsyncLoader.Get();
        }
        var first = AssetAsyncLoader.Get();
        var second = AssetAsyncLoader.Get();
        Assert.Equal(first.Sequence + 1, second.Sequence);
        second.Init("p", (Engine.EngineObject?)null);
        second.Dispose();
        var again = AssetAsyncLoader.Get();
        Assert.Same(second, again);
        // Coming out of the pool does not renumber the object, and it uses up no number either:
        // the next new object gets first + 2, not first + 3.
        Assert.Equal(first.Sequence + 1, again.Sequence);
        Assert.Equal(first.Sequence + 2, AssetAsyncLoader.Get().Sequence);
    }

    [Fact]
    public void EachClassCountsItsOwnNumbers()
    {
        // The pool count is read once, as the start value, because each Get takes an idle object
        // out and lowers it.
        for (int n = AssetBundleAsyncLoader.PoolCount; n > 0; n--)
        {
            AssetBundleAsyncLoader.Get();
        }
        int before = AssetBundleAsyncLoader.Get().Sequence;
        AssetAsyncLoader.Get();
        ResourceWebRequester.Get();
        // Both calls in between went to other classes. A counter shared by all of them would have
        // moved on further whenever one of those calls made a new object.
        Assert.Equal(before + 1, AssetBundleAsyncLoader.Get().Sequence);
    }

    [Fact]
    public void ADisposedRequestForgetsItsEngineRequestAndStartsAtZeroProgressOnReuse()
    {
        for (int n = ResourceWebRequester.PoolCount; n > 0; n--)
        {
            ResourceWebRequester.Get();
        }
        var r = ResourceWebRequester.Get();
        // A bundle file that is not there, in the data folder (the only local files a request may read lie in the app's folders).
        r.Init("x", "file://" + Engine.Application.PersistentDataPath + "/none/x.assetbundle", true, true);
        r.Start();
        Assert.True(r.HasEngineRequest);
        r.Dispose();
        Assert.False(r.HasEngineRequest);
        var again = ResourceWebRequester.Get();
        Assert.Same(r, again);
        again.Init("y", "file://" + Engine.Application.PersistentDataPath + "/none/y.assetbundle", true, true);
        // The object was started in its earlier use but not in this one, so neither old progress
        // nor an old finished state may show through, and an Update before Start must not finish
        // it.
        Assert.Equal(0f, again.Progress());
        Assert.False(again.IsDone());
        again.Update();
        Assert.False(again.IsDone());
        again.Dispose();
    }

    [Fact]
    public void ALoaderMadeDoneIsDoneBeforeAnyUpdate()
    {
        var l = AssetAsyncLoader.Get();
        // Init with an asset, even a null one, completes the loader on the spot. MoveNext is then
        // false, so a routine yielding on it has nothing to wait for.
        l.Init("Three/a.txt", (Engine.EngineObject?)null);
        Assert.True(l.IsDone());
        Assert.False(l.MoveNext());
        Assert.Equal(1f, l.Progress());
        l.Dispose();
    }

    [Fact]
    public void BundleLoaderProgressCountsBundlesAndAssets()
    {
        _f.BuildAndInitialize();
        var m = _f.Manager;
        // a.assetbundle (two mapped assets) waits for itself and d: 4 steps in all.
        var loader = m.LoadAssetBundleAsync("a.assetbundle");
        Assert.Equal(0f, loader.Progress());
        _f.Host.Step();
        _f.Host.Step();
        // Two of the four steps are over after two frames: 2 / 4 = 0.5, compared to three decimal
        // places.
        Assert.Equal(0.5f, loader.Progress(), 3);
        _f.FramesUntil(loader.IsDone);
        Assert.Equal(1f, loader.Progress());
        loader.Dispose();
    }

    [Fact]
    public void ALoaderOfALoadedBundleWithEverythingCachedIsDoneOnItsSecondUpdate()
    {
        _f.BuildAndInitialize();
        var m = _f.Manager;
        // Being resident keeps the bundle loaded after the first loader is disposed, which the
        // second loader relies on.
        m.SetAssetBundleResident("three.assetbundle", true);
        var first = m.LoadAssetBundleAsync("three.assetbundle");
        _f.FramesUntil(first.IsDone);
        first.Dispose();
        var loader = AssetBundleAsyncLoader.Get();
        // This loader is set up directly and no frame is stepped afterwards, so the two Update
        // calls below are exactly the ones it gets.
        loader.Init("three.assetbundle", [], false);
        loader.Update();
        Assert.False(loader.IsDone());
        Assert.False(m.IsAssetLoading("Three/a.txt"));
        loader.Update();
        Assert.True(loader.IsDone());
        loader.Dispose();
    }

    [Fact]
    public void AStoppedRoutineLeavesTheOperationItWaitedOnToItsOwner()
    {
        _f.BuildAndInitialize();
        var loader = _f.Manager.LoadAssetAsync("Three/a.txt")!;
        // Counted after the loader was taken. Had stopping the routine disposed the loader, the
        // pool would hold one more.
        int idle = AssetAsyncLoader.PoolCount;
        System.Collections.IEnumerator Body()
        {
            yield return loader;
        }
        var routine = _f.Host.Routines.Start(Body());
        _f.Host.Step();
        routine.Stop();
        _f.Host.Step();
        Assert.Equal(idle, AssetAsyncLoader.PoolCount);
        _f.FramesUntil(loader.IsDone);
        Assert.Equal("a", ((Engine.TextAsset)loader.asset!).Text);
        loader.Dispose();
    }

    [Fact]
    public void ARequestThatCannotBeMadeIsDoneAtOnceWithNothing()
    {
        var r = ResourceWebRequester.Get();
        r.Init("x", "", true, true);
        r.Start();
        Assert.True(r.IsDone());
        // The error stays null although the request failed, so a caller learns of it only from the
        // missing results and the logged line.
        Assert.Null(r.error);
        Assert.Null(r.assetbundle);
        Assert.Null(r.bytes);
        Assert.Contains(_f.Errors, e => e.StartsWith("New web request failed", StringComparison.Ordinal));
        r.Dispose();
    }
}
