/*
 * Drives the bundle manager with seeded random loads and checks its reference counts during the
 * run and after it. Each graph is written out as content with five folders, built, and played with
 * 40 seeds, each on its own fixture. A run takes 12 random steps, then steps frames until the
 * loads are over, releases what is left and checks the counts. All choices come from one generator
 * in a fixed order, so the graph and seed in a failure message are enough to replay it; adding or
 * moving a draw changes the choices after it.
 */
using AssetBundles;
using Engine;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>Random sequences of loads over small dependency graphs: once every load is over, every count is back to
/// zero and nothing is left loaded, whatever the order.</summary>
public sealed class ReferenceCountModelTests
{
    /// <summary>
    /// Serves as folder names, as the source of the bundle names and as the pool for random picks,
    /// so it has to cover each name used in the graphs.
    /// </summary>
    private static readonly string[] s_names = ["A", "B", "C", "D", "E"];

    /// <summary>
    /// Lists direct dependencies only. A name that a graph does not mention, such as E in
    /// "diamond", is still built and loaded, as a bundle on its own.
    /// </summary>
    public static TheoryData<string, string> Graphs => new()
    {
        // A -> D -> E: D loaded on its own can finish before A.
        { "chain", """{ "A": ["D"], "D": ["E"] }""" },
        { "diamond", """{ "A": ["B", "C"], "B": ["D"], "C": ["D"] }""" },
        { "shared", """{ "A": ["D"], "B": ["D"], "D": ["E"], "C": ["E"] }""" },
        { "deep", """{ "A": ["B"], "B": ["C"], "C": ["D"], "D": ["E"] }""" },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void CountsComeBackToZeroForAnyOrderOfLoads(string graph, string dependencies)
    {
        for (int seed = 1; seed <= 40; seed++)
        {
            RunSequence(graph, dependencies, seed);
        }
    }

    private static void RunSequence(string graph, string dependencies, int seed)
    {
        // Disposed when the run ends, which unloads all bundles before the next seed starts.
        using var f = new ResourceFixture(content => Write(content, dependencies));
        f.BuildAndInitialize();
        var m = f.Manager;
        var rng = new Random(seed);
        var running = new List<BaseAssetBundleAsyncLoader>();
        var assetLoaders = new List<BaseAssetAsyncLoader>();
        string where = $"graph {graph}, seed {seed}";

        // One frame of the model: step the host, check the counts, then release some finished
        // bundle loaders. Asset loaders are kept until the very end.
        void Frame()
        {
            f.Host.Step();
            // A loaded bundle that is not resident always has a holder.
            foreach (var n in s_names)
            {
                var bundle = BundleOf(n);
                if (m.IsAssetBundleLoaded(bundle))
                {
                    Assert.True(m.ReferenceCountOf(bundle) > 0, $"{where}: {bundle} loaded with count 0");
                }
            }
            // Goes backwards because entries are removed on the way. The coin toss lets a finished
            // loader keep its references for a varying number of frames, which mixes the order of
            // releases.
            for (int i = running.Count - 1; i >= 0; i--)
            {
                if (running[i].IsDone() && rng.Next(2) == 0)
                {
                    running[i].Dispose();
                    running.RemoveAt(i);
                }
            }
        }

        for (int step = 0; step < 12; step++)
        {
            var name = s_names[rng.Next(s_names.Length)];
            // Two of the four values load a bundle, one loads an asset, and one lets frames pass.
            switch (rng.Next(4))
            {
                case 0:
                case 1:
                    running.Add(m.LoadAssetBundleAsync(BundleOf(name), rng.Next(2) == 0));
                    break;
                case 2:
                    // Loading an asset that is already cached takes no bundle.
                    if (m.LoadAssetAsync($"{name}/{name.ToLowerInvariant()}1.txt") is { } a)
                    {
                        assetLoaders.Add(a);
                    }
                    break;
                default:
                    // Counts down to and including 0, so a draw of 0 gives one frame and a draw of
                    // 2 gives three.
                    for (int k = rng.Next(3); k >= 0; k--)
                    {
                        Frame();
                    }
                    break;
            }
            // Emptying the asset cache between loads makes later loads take their bundles again.
            if (!m.IsProsessRunning && rng.Next(2) == 0)
            {
                m.ClearAssetsCache();
            }
        }
        // Bundle loaders must be finished and disposed by the coin toss in Frame, asset loaders
        // only finished. The limit of 200 frames turns a stuck load into a failure that lists each
        // bundle's count, with L for a loaded one.
        for (int frame = 0; running.Count > 0 || assetLoaders.Exists(l => !l.IsDone()); frame++)
        {
            Assert.True(frame < 200, $"{where}: loads never finished: " + string.Join("; ", running.Where(l => !l.IsDone()).Select(l => l.assetbundleName + " " + string.Join(",", s_names.Select(n => BundleOf(n) + "=" + m.ReferenceCountOf(BundleOf(n)) + (m.IsAssetBundleLoaded(BundleOf(n)) ? "L" : ""))))));
            Frame();
        }
        f.Host.Step();
        foreach (var l in assetLoaders)
        {
            l.Dispose();
        }
        foreach (var n in s_names)
        {
            Assert.True(m.ReferenceCountOf(BundleOf(n)) == 0, $"{where}: {BundleOf(n)} left at count {m.ReferenceCountOf(BundleOf(n))}");
            Assert.False(m.IsAssetBundleLoaded(BundleOf(n)), $"{where}: {BundleOf(n)} left loaded");
        }
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.DoesNotContain(f.Errors, e => e.Contains("no one need it", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lowercasing is enough for these one-letter names: "A" gives "a.assetbundle". The shell's own
    /// naming also drops spaces and turns dots into underscores.
    /// </summary>
    private static string BundleOf(string folder) => folder.ToLowerInvariant() + ".assetbundle";

    private static void Write(string content, string dependencies)
    {
        var deps = System.Text.Json.JsonDocument.Parse(dependencies).RootElement;
        var byPath = new Dictionary<string, string[]>();
        foreach (var p in deps.EnumerateObject())
        {
            byPath[p.Name] = p.Value.EnumerateArray().Select(v => v.GetString()!).ToArray();
        }
        // The resident list is empty on purpose: a resident bundle would stay loaded and break the
        // final checks. The property names are written as they stand, so they must match the keys
        // of bundles.json.
        File.WriteAllText(Path.Combine(content, "bundles.json"), System.Text.Json.JsonSerializer.Serialize(new
        {
            folders = s_names,
            dependencies = byPath,
            resident = Array.Empty<string>(),
        }));
        foreach (var n in s_names)
        {
            Directory.CreateDirectory(Path.Combine(content, n));
            File.WriteAllText(Path.Combine(content, n, n.ToLowerInvariant() + "1.txt"), n + "1");
            File.WriteAllText(Path.Combine(content, n, n.ToLowerInvariant() + "2.txt"), n + "2");
        }
    }
}
