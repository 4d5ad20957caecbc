/*
 * Times three ways of getting the same 200 random payloads back from disk: the bundle file as raw
 * bytes, the loose files one by one, and the engine's bundle loader. Setup writes both forms into
 * a fresh temp folder, the benchmarks only read them, and Cleanup deletes the folder. Each
 * benchmark returns a count, so its work cannot be optimised away.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>Loading every asset of a bundle file against reading the same bytes with File.ReadAllBytes.</summary>
/// <remarks>200 text assets of 4 KiB each, as a script bundle might hold; the bundle load checks the file's hash.</remarks>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int AssetCount = 200;
    private const int AssetSize = 4096;
    private string _folder = "";
    private string _bundlePath = "";
    private string[] _loosePaths = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "bench-bundle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // A fixed seed gives the same bytes on every run, so timings stay comparable.
        var rng = new Random(7);
        var entries = new List<BundleEntry>();
        _loosePaths = new string[AssetCount];
        for (int i = 0; i < AssetCount; i++)
        {
            var bytes = new byte[AssetSize];
            rng.NextBytes(bytes);
            entries.Add(new BundleEntry($"Assets/AssetBundles/Lua/m{i}.lua.bytes", "text", bytes));
            _loosePaths[i] = Path.Combine(_folder, $"m{i}.lua.bytes");
            File.WriteAllBytes(_loosePaths[i], bytes);
        }
        _bundlePath = Path.Combine(_folder, "lua.assetbundle");
        File.WriteAllBytes(_bundlePath, AssetBundleFile.ToBytes(entries, out _));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark(Baseline = true)]
    public int ReadBundleFileBytes() => File.ReadAllBytes(_bundlePath).Length;

    [Benchmark]
    public int ReadLooseFiles()
    {
        int total = 0;
        foreach (var p in _loosePaths)
        {
            total += File.ReadAllBytes(p).Length;
        }
        return total;
    }

    [Benchmark]
    public int LoadAllAssetsOfBundle()
    {
        var bundle = AssetBundle.LoadFromFile(_bundlePath)!;
        int n = bundle.LoadAllAssets().Length;
        // Unloading is inside the timed operation, so the next invocation loads the same path
        // after this bundle was unloaded.
        bundle.Unload(true);
        return n;
    }
}
