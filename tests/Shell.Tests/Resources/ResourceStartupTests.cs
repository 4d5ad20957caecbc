/*
 * Runs resource start-up and then the preload stage, and checks that bundles load one after
 * another, that only the assets of the listed bundles stay cached, and that a missing bundle does
 * not end the stage.
 */
using System.Collections;
using Engine;
using Shell.Launcher;

namespace Shell.Tests.Resources;

public sealed class ResourceStartupTests : IDisposable
{
    private readonly ResourceFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void PreloadsLoadOneBundleAtATimeAndLeaveOnlyTheirAssetsCached()
    {
        _f.Build();
        var paths = new List<string> { "Three", "A", "Config/ptcl.json", "missing/bundle" };
        // Each entry is taken inside the progress callback, so it shows how many requests were
        // still running at that moment.
        var progress = new List<(int Count, int RunningRequests)>();
        int done = 0;
        IEnumerator Stage()
        {
            // The manager has to be initialized before the preloads can ask it for bundles.
            yield return ResourceStartup.InitializeResources();
            yield return ResourceStartup.LoadPreloads(paths, () =>
            {
                done++;
                progress.Add((done, _f.Manager.RunningRequestCount));
            });
        }
        _f.Run(Stage(), 400);
        // Four calls for four paths: the missing bundle counts as progress too.
        Assert.Equal(4, done);
        var m = _f.Manager;
        foreach (var p in new[] { "Three/a.txt", "Three/b.txt", "Three/c.txt", "A/x.txt", "A/y.txt", "Config/ptcl.json" })
        {
            Assert.True(EngineObject.IsAlive(m.GetAssetCache(p)), p);
        }
        // The D bundle was needed as a dependency of A, but its own assets must not end up in the
        // cache.
        Assert.False(m.IsAssetLoaded("D/d.txt"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.All(progress, p => Assert.Equal(0, p.RunningRequests));
        // The missing bundle is reported by its request and does not stop the stage.
        Assert.Contains(_f.Errors, e => e.StartsWith("error = ", StringComparison.Ordinal) && e.EndsWith("missing/bundle.assetbundle", StringComparison.Ordinal));
    }
}
