/*
 * Builds the repository's own content, runs resource and script start-up on it, and checks through
 * the log that the Lua entry point was reached without load errors.
 */
using ContentBuilder;
using Engine;
using Shell.Launcher;

namespace Shell.Tests.Resources;

public sealed class SampleContentStartupTests : IDisposable
{
    /// <summary>
    /// The empty writer keeps the fixture's sample out, since the bundles come from the
    /// repository's content.
    /// </summary>
    private readonly ResourceFixture _f = new(_ => { });

    public void Dispose() => _f.Dispose();

    private static string RepoContent([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    [Fact]
    public void TheBuiltSampleContentStartsTheScripts()
    {
        // Called without a third argument, so the scripts are scrambled and start-up has to
        // unscramble them.
        BundleBuilder.Build(RepoContent(), _f.PackageBundles);
        var infos = new List<string>();
        // The fixture keeps only error lines; ordinary ones are gathered here, from before the
        // stages run.
        _f.Host.Log.LogMessageReceived += (m, _, t) =>
        {
            if (t == LogType.Log)
            {
                infos.Add(m);
            }
        };
        System.Collections.IEnumerator Stages()
        {
            yield return ResourceStartup.InitializeResources();
            yield return ScriptStartup.Run();
        }
        _f.Run(Stages());
        Assert.DoesNotContain(_f.Errors, e => e.Contains("Load lua script failed") || e.Contains("MapAssetPath failed") || e.Contains("Lua exception"));
        Assert.Contains(infos, m => m.Contains("HotfixMain.Start"));
        Assert.True(_f.Manager.IsAssetBundleLoaded("lua.assetbundle"));
    }
}
