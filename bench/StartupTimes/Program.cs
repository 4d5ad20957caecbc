/*
 * Measures the client's start-up by stage and sets it beside the same downloads and reads done
 * with plain library calls. Main builds content, server and package in a temporary folder, then in
 * each round calls Run and Plain twice: once on an empty data folder and once on the folder just
 * filled, so the second call depends on the first. Both return a dictionary from stage name to
 * milliseconds, which the tables look up by the names in s_stages and the constants, so the
 * spelling must agree everywhere. Run takes some stages from log lines and works out the rest from
 * launcher flags.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Client;
using ContentBuilder;
using DevServer.Content;
using Engine;
using Shell.Launcher;
using Shell.Resources;
using Shell.Script;

namespace StartupTimes;

/// <summary>
/// Start-up time by stage, a Stopwatch harness (not BenchmarkDotNet: one start-up is one sample, and its stages are read
/// from the client's own timing lines). Lays out the sample content plus generated bulk bundles (about 50 MB) on the
/// content server in process, runs the client headless in process for a first install and then for an up-to-date start,
/// and times the same work done with plain library calls (HttpClient, File, ZipFile, ECDsa).
/// Usage: <c>dotnet run -c Release --project bench/StartupTimes [-- --mb 50 --runs 3]</c>.
/// </summary>
public static class Program
{
    /// <summary>
    /// Group 1 is the stage and group 2 its whole milliseconds: "--ScriptHost StartHotfix use
    /// 250ms" gives "ScriptHost StartHotfix" and 250. Inner spaces are allowed so that two-word
    /// names match whole.
    /// </summary>
    private static readonly Regex s_timing = new(@"--(\w[\w ]*?) use (\d+)ms", RegexOptions.CultureInvariant);

    public static async Task<int> Main(string[] args)
    {
        int mb = Arg(args, "--mb", 50);
        int runs = Arg(args, "--runs", 3);
        // Set before the first Run, which reads it on each frame.
        s_profile = args.Contains("--profile");
        var root = Path.Combine(Path.GetTempPath(), "startup-times-" + Guid.NewGuid().ToString("N"));
        try
        {
            var content = Path.Combine(root, "content");
            CopyTree(FindContent(), content);
            // Goes into the copy, so the source content stays untouched, and before the layout is
            // built, so the bundles are part of it.
            MakeBulk(Path.Combine(content, "Bulk"), mb);
            var www = Path.Combine(root, "www");
            Directory.CreateDirectory(www);
            // Has to be running before the layout is built, since the layout is given the server's
            // address.
            await using var server = await ContentServer.StartAsync(www);
            var package = Path.Combine(root, "package");
            var layout = ContentLayout.Build(new LayoutOptions
            {
                ContentDir = content,
                ServerDir = www,
                PackageDir = package,
                ServerAddress = server.BaseAddress.ToString(),
                KeysDir = Path.Combine(root, "keys"),
            });
            var full = Path.Combine(www, "res", "assetbundles.zip");
            Console.WriteLine($"content: {new FileInfo(full).Length / 1e6:F1} MB archive, {ZipFile.OpenRead(full).Entries.Count} entries; newest {layout.ResourceVersion}");

            // A missing option, zero or a negative number leaves this mode off and the normal
            // comparison runs.
            if (Arg(args, "--repeat-current", 0) is int repeat and > 0)
            {
                // For a profiler: one install, then only up-to-date starts.
                var once = Path.Combine(root, "data-repeat");
                Run(package, once);
                // ToList makes the starts happen here, one after another on the folder the install
                // above filled.
                var samples = Enumerable.Range(0, repeat).Select(_ => Run(package, once)["total"]).ToList();
                Console.WriteLine($"{repeat} up-to-date starts, median total {Median(samples):F1} ms");
                return 0;
            }
            var first = new List<Dictionary<string, double>>();
            var current = new List<Dictionary<string, double>>();
            var plainFirst = new List<Dictionary<string, double>>();
            var plainCurrent = new List<Dictionary<string, double>>();
            // A first run of each kind warms the JIT and the connection pool; it is not counted.
            for (int i = 0; i <= runs; i++)
            {
                // A folder of its own per round makes the first Run an install. Rounds count from
                // 0, so "--runs 3" does four and keeps the last three.
                var data = Path.Combine(root, "data" + i);
                Settle();
                var a = Run(package, data);
                Settle();
                // The same folder again, now filled, which is what makes this the up-to-date
                // start.
                var b = Run(package, data);
                var pa = await Plain(server.BaseAddress, Path.Combine(root, "plain" + i), true, package);
                // Needs the files that the call above unpacked into the same folder.
                var pb = await Plain(server.BaseAddress, Path.Combine(root, "plain" + i), false, package);
                if (i > 0)
                {
                    first.Add(a);
                    current.Add(b);
                    plainFirst.Add(pa);
                    plainCurrent.Add(pb);
                }
            }
            Print("first install", first, plainFirst);
            Print("up-to-date start", current, plainCurrent);
            Console.WriteLine();
            Console.WriteLine($"{"frames and memory (median)",-32} {"first install",14} {"up to date",11}");
            foreach (var m in new[] { MaxUpdateFrame, MaxFrame, PeakWorkingSet, PeakGrowth, Frames, FrameWork })
            {
                Console.WriteLine($"{m,-32} {Median(first.Select(d => d[m])),14:F1} {Median(current.Select(d => d[m])),11:F1}");
            }
            // Subtracts round by round and takes the median of the differences, which need not
            // equal the difference of the two medians printed above. The goals in the next line
            // are only printed; the exit code does not depend on them.
            var above = first.Zip(current, (f, c) => f[PeakWorkingSet] - c[PeakWorkingSet]).ToList();
            Console.WriteLine($"{"peak above up to date (MB)",-32} {Median(above),14:F1}   (goal: at most 64; longest update frame at most 50 ms)");
            return 0;
        }
        finally
        {
            // The server is already disposed here, as it was declared inside the try block. A file
            // still in use only leaves the temporary folder behind and does not hide the run's own
            // result or exception.
            try
            {
                Directory.Delete(root, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Keys into the dictionaries, in printing order. Run fills the first four and "ScriptHost
    /// StartHotfix" from log lines and computes the others after its loop.
    /// </summary>
    private static readonly string[] s_stages =
        ["InitLocalVersion", "InitChannel", "InitCdnUrlVersion", "InitRemoteVersion", "StartUpdate", "Resources and preloads", "ProtocolStage", "ScriptHost StartHotfix", "total"];

    /// <summary>With "--profile": one line per frame (time, time inside the frame, the launch screen's text).</summary>
    private static bool s_profile;

    private const string MaxFrame = "longest frame (ms)";
    private const string MaxUpdateFrame = "longest update frame (ms)";
    private const string PeakWorkingSet = "peak working set (MB)";
    private const string PeakGrowth = "peak above the run's start (MB)";
    private const string Frames = "frames";
    private const string FrameWork = "time inside frames (ms)";

    /// <summary>Drops the garbage of earlier runs so each run's peak working set is its own.</summary>
    private static void Settle()
    {
        // The first collection finds objects with finalizers, the wait lets those run, and the
        // second collection frees what they held. Aggressive mode also gives memory back to the
        // system, which matters because the working set belongs to the whole process.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>One headless start-up; stage times from the timing lines, the stages without one timed by their flags.</summary>
    private static Dictionary<string, double> Run(string package, string data)
    {
        var times = new Dictionary<string, double>(StringComparer.Ordinal);
        var watch = new Stopwatch();
        using var host = ClientApp.CreateHost(new ClientOptions { Headless = true, DataPath = data, PackagePath = package });
        // Attached before the first frame so that the earliest timing lines are caught.
        host.Log.LogMessageReceived += (text, _, _) =>
        {
            var m = s_timing.Match(text);
            if (m.Success)
            {
                // A stage logged twice keeps its last value.
                times[m.Groups[1].Value] = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
            }
            if (text.Contains("InitRemoteVersion use", StringComparison.Ordinal))
            {
                // The stages timed by flags are measured from the end of InitRemoteVersion, so its
                // line sets their clock to zero.
                watch.Restart();
            }
        };
        GameLaunch? launcher = null;
        // -1 means not reached yet; the checks below record a moment only while it is negative, so
        // the first frame that shows it counts.
        double updateDone = -1, protocolStart = -1;
        double maxFrame = 0, maxUpdateFrame = 0, work = 0;
        int frames = 0;
        // Sampled beside the frames: reading the process's figures costs more than a frame.
        using var sampler = new WorkingSetSampler();
        var frame = new Stopwatch();
        var total = Stopwatch.StartNew();
        // A launcher not found yet counts as unfinished, so frames go on until it appears.
        while (!(launcher?.StartUpFinished ?? false))
        {
            if (launcher?.StartUpFailed == true || total.Elapsed.TotalSeconds > 300)
            {
                throw new InvalidOperationException("the start-up did not finish");
            }
            // A frame belongs to the update stage when the stage ran before or after it (its last frame ends it).
            bool updating = launcher is { downloadingResPack: true };
            frame.Restart();
            host.RunFrame();
            double ms = frame.Elapsed.TotalMilliseconds;
            maxFrame = Math.Max(maxFrame, ms);
            frames++;
            work += ms;
            if (updating || launcher is { downloadingResPack: true })
            {
                maxUpdateFrame = Math.Max(maxUpdateFrame, ms);
            }
            // Searched after each frame until found and then kept; the search falls outside the
            // frame's own time but inside the total.
            launcher ??= GameObject.FindObjectOfType<GameLaunch>();
            if (s_profile)
            {
                Console.WriteLine($"frame {frames,3} at {total.Elapsed.TotalMilliseconds,7:F1} ms: {ms,6:F2} ms inside; {launcher?.uiLaunch?.CenterText}");
            }
            if (launcher is { ContentUpdated: true } && updateDone < 0)
            {
                updateDone = watch.Elapsed.TotalMilliseconds;
            }
            // The flag alone can be false before any preload has begun, so the finished count must
            // also have reached the list's length, and the update must be done.
            if (launcher is { isDownloadingPreloads: false } && updateDone >= 0 && protocolStart < 0 && launcher.finishDownloadPreloadCount == launcher.preLoadAbNames.Count)
            {
                protocolStart = watch.Elapsed.TotalMilliseconds;
            }
            // As the headless client waits between frames.
            host.WaitBetweenFrames(TimeSpan.FromMilliseconds(1));
        }
        // The script stage comes last, so its start is found by counting back from now: with the
        // watch at 900 and a logged 250 it began at 650, and a protocolStart of 610 leaves 40 for
        // ProtocolStage.
        double scriptStart = watch.Elapsed.TotalMilliseconds - times.GetValueOrDefault("ScriptHost StartHotfix");
        times["StartUpdate"] = updateDone;
        times["Resources and preloads"] = protocolStart - updateDone;
        // Logged times are whole milliseconds and flags are seen only once per frame, so the
        // difference can fall slightly below zero.
        times["ProtocolStage"] = Math.Max(0, scriptStart - protocolStart);
        times["total"] = total.Elapsed.TotalMilliseconds;
        times[MaxFrame] = maxFrame;
        times[MaxUpdateFrame] = maxUpdateFrame;
        // Stop ends the sampling thread, so the peak is final; the next line needs this entry
        // already stored.
        times[PeakWorkingSet] = sampler.Stop() / 1e6;
        times[PeakGrowth] = times[PeakWorkingSet] - sampler.Start / 1e6;
        times[Frames] = frames;
        times[FrameWork] = work;
        _ = ScriptHost.HasInstance;
        return times;
    }

    /// <summary>The same files fetched, checked, written, unpacked and read with plain library calls.</summary>
    private static async Task<Dictionary<string, double>> Plain(Uri server, string data, bool install, string package)
    {
        var t = new Dictionary<string, double>(StringComparer.Ordinal);
        var w = Stopwatch.StartNew();
        using var http = new HttpClient();
        // The text is dropped; the read itself is what the lap measures.
        File.ReadAllText(Path.Combine(package, "Resources", "version.txt"));
        _ = File.Exists(Path.Combine(data, "version.cfg"));
        t["InitLocalVersion"] = Lap(w);
        // No plain counterpart; the zero makes Print show "-" in place of a ratio.
        t["InitChannel"] = 0;
        var config = await http.GetStringAsync(new Uri(server, "config.cfg"));
        t["InitCdnUrlVersion"] = Lap(w);
        // Takes what follows the first "=" on the first line. The address has to end in a slash,
        // or the relative names below would replace its last segment.
        var res = new Uri(config.Split('\n')[0].Split('=')[1].Trim());
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(Path.Combine(package, "content_public_key.pem")));
        // Each signature covers "shell-content-v2\n" + path + "\n" + target + "\n" + the file's bytes.
        void Check(string path, string target, byte[] bytes, byte[] sig)
        {
            // The path and target are part of the signed bytes, so a signature for one file or
            // version does not pass for another. The version record is checked with an empty
            // target.
            var message = Encoding.UTF8.GetBytes("shell-content-v2\n" + path + "\n" + target + "\n").Concat(bytes).ToArray();
            // The signature is the two numbers r and s side by side at fixed width, not DER, and
            // has to be read in the format it was made in.
            if (!key.VerifyData(message, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                throw new InvalidDataException("signature of " + path);
            }
        }
        var record = await http.GetByteArrayAsync(new Uri(res, "version.cfg"));
        Check("version.cfg", "", record, await http.GetByteArrayAsync(new Uri(res, "version.cfg.sig")));
        // The value on the record's second line, used as the target of the archive's signature, so
        // the record is checked first.
        var remote = Encoding.UTF8.GetString(record).Split('\n')[1].Trim().Split('=')[1];
        t["InitRemoteVersion"] = Lap(w);
        if (install)
        {
            // Held in memory whole, because the signature covers all of its bytes.
            var zip = await http.GetByteArrayAsync(new Uri(res, "assetbundles.zip"));
            Check("assetbundles.zip", remote, zip, await http.GetByteArrayAsync(new Uri(res, "assetbundles.zip.sig")));
            Directory.CreateDirectory(data);
            var temp = Path.Combine(data, "update.zip");
            File.WriteAllBytes(temp, zip);
            ZipFile.ExtractToDirectory(temp, data, overwriteFiles: true);
            File.Delete(temp);
            File.WriteAllText(Path.Combine(data, "version.cfg"), "Version=1.0.0.0\nResources=x\n");
        }
        // Recorded for an up-to-date start as well, where the skipped block leaves it close to
        // zero.
        t["StartUpdate"] = Lap(w);
        // The resource stages read the manifest, the asset map, the resident list and the preload bundles.
        var bundles = Path.Combine(data, "AssetBundles");
        foreach (var f in new[] { "AssetBundles", "assetsmap_bytes.assetbundle", "residentasset_bytes.assetbundle" }
                     .Concat(new GameLaunchPreloads().Names))
        {
            var p = Path.Combine(bundles, f);
            if (File.Exists(p))
            {
                File.ReadAllBytes(p);
            }
        }
        t["Resources and preloads"] = Lap(w);
        // Read without an existence check, unlike the files above, so a folder that was never
        // installed into throws here.
        File.ReadAllBytes(Path.Combine(bundles, "config", "ptcl_json.assetbundle"));
        t["ProtocolStage"] = Lap(w);
        File.ReadAllBytes(Path.Combine(bundles, "lua.assetbundle"));
        t["ScriptHost StartHotfix"] = Lap(w);
        // The sum is taken before the "total" entry exists, so it does not count itself. It adds
        // up laps, whereas Run times its total with one watch.
        t["total"] = t.Values.Sum();
        return t;
    }

    /// <summary>The process's largest working set while it runs, sampled every 2 ms on a thread of its own.</summary>
    private sealed class WorkingSetSampler : IDisposable
    {
        private readonly Thread _thread;
        private volatile bool _stop;
        /// <summary>
        /// In bytes. One thread writes it and another reads it, hence the Interlocked calls.
        /// </summary>
        private long _peak;

        /// <summary>The working set when sampling began.</summary>
        public long Start { get; }

        public WorkingSetSampler()
        {
            using (var self = Process.GetCurrentProcess())
            {
                Start = self.WorkingSet64;
            }
            _thread = new Thread(() =>
            {
                // The thread has a Process object of its own, disposed when the loop ends.
                using var process = Process.GetCurrentProcess();
                while (!_stop)
                {
                    // Process caches its figures; without this each sample would repeat the first
                    // one.
                    process.Refresh();
                    // Reading, comparing and then storing in separate steps loses no sample
                    // because only this thread writes the peak.
                    Interlocked.Exchange(ref _peak, Math.Max(Interlocked.Read(ref _peak), process.WorkingSet64));
                    Thread.Sleep(2);
                }
            })
            { IsBackground = true, Name = "working set" };
            _thread.Start();
        }

        /// <summary>
        /// Sets the flag and waits for the thread, so the value returned can no longer change; the
        /// wait is about one sample long.
        /// </summary>
        public long Stop()
        {
            _stop = true;
            _thread.Join();
            return Interlocked.Read(ref _peak);
        }

        public void Dispose()
        {
            // Ends the thread when Run throws before it reaches Stop; after a normal run there is
            // nothing left to do.
            if (!_stop)
            {
                Stop();
            }
        }
    }

    private sealed class GameLaunchPreloads
    {
        /// <summary>
        /// Source paths are turned into bundle names by the shell's own helper, so they match the
        /// file names under AssetBundles.
        /// </summary>
        public IEnumerable<string> Names =>
            new[] { "worldmaptile", "worldmaptile_terrain", "UI/MainGame/UIMain.prefab", "fontsnew/wryh.ttf", "Atlas/common_new.spriteatlas", "Shader/shader", "UI/Common/UIReconnecting.prefab" }
                .Select(p => AssetBundleUtility.AssetBundlePathToAssetBundleName(p)!);
    }

    /// <summary>
    /// Returns the time since the previous lap and starts the next, so consecutive laps cover the
    /// whole run.
    /// </summary>
    private static double Lap(Stopwatch w)
    {
        var ms = w.Elapsed.TotalMilliseconds;
        w.Restart();
        return ms;
    }

    private static void Print(string what, List<Dictionary<string, double>> shell, List<Dictionary<string, double>> plain)
    {
        Console.WriteLine();
        Console.WriteLine($"{what} (median of {shell.Count} runs, ms)");
        Console.WriteLine($"{"stage",-24} {"shell",9} {"plain",9} {"ratio",7}");
        foreach (var s in s_stages)
        {
            double a = Median(shell.Select(d => d.GetValueOrDefault(s)));
            double b = Median(plain.Select(d => d.GetValueOrDefault(s)));
            // A plain time under 1 ms, zero included, gives no ratio; 30 against 12 prints 2.50.
            var ratio = b >= 1 ? (a / b).ToString("F2", CultureInfo.InvariantCulture) : "-";
            Console.WriteLine($"{s,-24} {a,9:F1} {b,9:F1} {ratio,7}");
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        // With an even count this is the upper of the two middle values, not their mean: 1, 2, 3,
        // 4 gives 3. An empty list gives 0.
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }

    /// <summary>Bulk bundles: <paramref name="mb"/> files of 1 MB, half of each compressible (the archive is about half the tree).</summary>
    private static void MakeBulk(string folder, int mb)
    {
        Directory.CreateDirectory(folder);
        // The fixed seed makes the same bulk files for each invocation.
        var random = new Random(7);
        var bytes = new byte[1 << 20];
        for (int i = 0; i < mb; i++)
        {
            random.NextBytes(bytes.AsSpan(0, bytes.Length / 2));
            // The byte wraps after 255, so chunk 256 is filled with 0 like chunk 0, but the random
            // halves still differ.
            bytes.AsSpan(bytes.Length / 2).Fill((byte)i);
            File.WriteAllBytes(Path.Combine(folder, $"chunk{i:D3}.bin"), bytes);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists, so the destination must be a fresh folder. Only files
            // are walked, so empty folders are not carried over.
            File.Copy(f, target);
        }
    }

    private static string FindContent()
    {
        // Climbs from the program's own folder until a parent holds content/bundles.json, so the
        // depth of the build output does not matter.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "content", "bundles.json")))
            {
                return Path.Combine(d.FullName, "content");
            }
        }
        throw new DirectoryNotFoundException("content/");
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // The first occurrence counts. A name given last without a value yields the fallback, and
        // a value that is not a whole number throws.
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
