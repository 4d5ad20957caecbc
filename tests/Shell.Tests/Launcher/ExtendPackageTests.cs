/*
 * Drives DownloadExtendPackage from request to installed package: a worker thread fetches the
 * archive, reports wait in a queue until a host frame delivers them, the signature is checked, and
 * the unpack then runs over frames and sets the package's bit in the version record. Serve sits in
 * front of the content server, logs each request and can pace, drop, trickle, redirect or oversize
 * one archive. Tests choose such a fault through a field before the request, step frames, then
 * compare events, files and requests. Settings and GameConfig are static, so setup and teardown
 * reset them. The second class repeats the path from a Lua script.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using ContentBuilder;
using DevServer.Content;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Shell.Core;
using Shell.Launcher;
using Shell.Tests.Support;
using static Shell.Tests.Support.ZipFixture;

namespace Shell.Tests.Launcher;

/// <summary>Extension packages against the content server on loopback, with signed fixtures and a recording fake of the script callbacks.</summary>
public sealed class ExtendPackageTests : IAsyncLifetime
{
    private const string SourcePath = "android_cdn/beta/";
    /// <summary>
    /// InitializeAsync sets no package password, so these archives open only if this equals the
    /// password the component uses without one.
    /// </summary>
    private const string Password = "tolvemar2741";

    private ShellTestHost _t = null!;
    private ContentServer _server = null!;
    private ECDsa _key = null!;
    private string _www = null!;
    /// <summary>
    /// Filled on the server's threads and read on the test's, hence the concurrent queue. The order
    /// of arrival matters to the tests that compare archive and signature requests.
    /// </summary>
    private readonly ConcurrentQueue<(string Path, string? Range)> _requests = new();
    private readonly Events _events = new();
    private Pacer? _pacer;

    /// <summary>An archive name the source sends one byte every 250 ms.</summary>
    private string? _trickled;
    private DownloadExtendPackage _comp = null!;

    /// <summary>An archive name whose range requests are answered 206 with a length near 2^63 and bytes until the client goes.</summary>
    private string? _huge206;
    /// <summary>
    /// Bytes sent by the huge answer. The server adds to it while the test reads it, so both go
    /// through Interlocked.
    /// </summary>
    private long _hugeSent;

    /// <summary>An archive name the source redirects to <see cref="_redirectTo"/> (itself when null).</summary>
    private string? _redirected;
    private string? _redirectTo;

    private string Source => Path.Combine(_www, SourcePath);

    /// <summary>
    /// xUnit makes a new instance for each test and awaits this first, so each test starts with its
    /// own server, folders, request log and component. The source folder has to exist before the
    /// server starts on its parent.
    /// </summary>
    public async Task InitializeAsync()
    {
        _t = new ShellTestHost();
        _www = Path.Combine(_t.Root, "www");
        Directory.CreateDirectory(Source);
        _key = ContentSigner.LoadOrCreateKey(Path.Combine(_t.Root, "keys"));
        _server = await ContentServer.StartAsync(_www, configure: app => app.Use(Serve));
        // The public half of the signing key goes into the settings here. Tests that change a
        // setting build on this value with With, so the URL and key stay in force.
        ShellSettings.Current = ShellSettings.Parse("", _t.PackagePath)
            .With(ShellSettings.ExtendPackageUrl, _server.UrlOf(SourcePath))
            .With(ShellSettings.ContentPublicKey, ContentSigner.PublicKeyPem(_key));
        URLSetting.Reset();
        GameConfig.Reset();
        // The built-in version record, with no package installed. It is what an install copies
        // when the data folder has no version.cfg yet, so tests compare the resulting file with
        // this text line by line.
        WriteText(Path.Combine(_t.PackagePath, "Resources", "version.txt"),
            "Version=1.0.0.0\nResources=1.0.0.2\nAssetBundleCount=3\nVersionType=dev\nExtends=0\nNote=built in");
        _comp = DownloadExtendPackage.Get(new GameObject("extend"));
        _comp.Events = _events;
    }

    public async Task DisposeAsync()
    {
        // A handler may still be waiting for a permit. Letting out far more than any pacer has
        // blocks frees it before the server is stopped.
        _pacer?.Permits.Release(1000);
        _t.Dispose();
        await StopServer();
        _key.Dispose();
        ShellSettings.Current = ShellSettings.Parse("", null);
        GameConfig.Reset();
    }

    // ---- fixtures ----

    private bool _serverStopped;

    private async Task StopServer()
    {
        if (!_serverStopped)
        {
            _serverStopped = true;
            await _server.DisposeAsync();
        }
    }

    /// <summary>Records every callback with the frame it came in; an optional hook runs inside progress.</summary>
    private sealed class Events : IExtendPackageEvents
    {
        public readonly List<string> Seen = new();
        public readonly List<(int Id, long Current, long Total, long Speed, int Frame)> Progress = new();
        /// <summary>
        /// Runs inside the progress callback, so a test can stop a download from the very call that
        /// reports it.
        /// </summary>
        public Action<long>? OnProgress;

        public void OnDownloadExtendPackageProgress(int packageId, long currentSize, long totalSize, long speed)
        {
            Seen.Add($"progress {packageId}");
            Progress.Add((packageId, currentSize, totalSize, speed, Time.FrameCount));
            OnProgress?.Invoke(currentSize);
        }

        /// <summary>
        /// The frame number lets a test show that finish came in the same frame as the last
        /// progress report.
        /// </summary>
        public void OnDownloadExtendPackageFinish(int packageId) => Seen.Add($"finish {packageId} frame {Time.FrameCount}");

        public void OnDownloadExtendPackageError(int packageId) => Seen.Add($"error {packageId}");

        /// <summary>
        /// Reads the installed bit at the moment of the callback. The tests expect False, which
        /// fixes the order: the event comes first, the bit afterwards.
        /// </summary>
        public void OnUnZipExtendPackageFinish(int packageId) =>
            Seen.Add($"unzip {packageId} installed={GameConfig.IsExtendPackageInstall(packageId)}");

        /// <summary>
        /// Matches by prefix, because finish entries end in a frame number and unzip entries in the
        /// installed state.
        /// </summary>
        public int Count(string prefix) => Seen.Count(s => s.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>Serves the first whole-file request of one path in blocks, each let out by a permit; then the rest,
    /// or a dropped connection.</summary>
    private sealed class Pacer(string name, params int[] blocks)
    {
        public string Name { get; } = name;
        public int[] Blocks { get; } = blocks;
        public SemaphoreSlim Permits { get; } = new(0);
        public bool AbortAfterBlocks { get; init; }
        /// <summary>
        /// A field and not a property, because Interlocked.Exchange needs a reference to it.
        /// </summary>
        public int Used;
    }

    /// <summary>
    /// Middleware that runs ahead of the content server. It logs first, so redirected and broken
    /// answers count as requests too, and a request that matches no armed fault goes on to the
    /// ordinary file serving.
    /// </summary>
    private async Task Serve(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? "";
        // Null means a request for the whole file, while a resumption carries text such as
        // "bytes=100000-". The pacer and the huge answer both choose by this.
        string? range = context.Request.Headers.Range.Count > 0 ? context.Request.Headers.Range.ToString() : null;
        _requests.Enqueue((path, range));
        if (_redirected is { } redirected && path == "/" + SourcePath + redirected)
        {
            // With no other address set, the archive redirects to itself, which makes an endless
            // loop for the client to break off.
            context.Response.Redirect(_redirectTo ?? path);
            return;
        }
        if (_huge206 is { } huge && path == "/" + SourcePath + huge && range is not null)
        {
            context.Response.StatusCode = 206;
            // Adding the 50,000 bytes already on disk to this length passes long.MaxValue, so a
            // size check that simply adds the two would wrap to a negative number.
            context.Response.ContentLength = long.MaxValue - 100;
            var chunk = new byte[65536];
            // Writes after the client has gone may complete without a word until the abort is noticed: past what the
            // sockets' buffers take the body slows, so a client that stopped is seen to have stopped.
            while (!context.RequestAborted.IsCancellationRequested && Interlocked.Read(ref _hugeSent) < 256L << 20)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                if (Interlocked.Add(ref _hugeSent, chunk.Length) > 8L << 20)
                {
                    await Task.Delay(10, context.RequestAborted);
                }
            }
            context.Abort();
            return;
        }
        if (_trickled is { } trickled && path == "/" + SourcePath + trickled)
        {
            var whole = File.ReadAllBytes(Path.Combine(Source, trickled));
            context.Response.ContentLength = whole.Length;
            foreach (var b in whole)
            {
                await context.Response.Body.WriteAsync(new[] { b }, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                // Four bytes a second: each arrives within a read time-out of one second, yet the
                // rate is far below the 1024 bytes a second that a transfer must keep.
                await Task.Delay(250, context.RequestAborted);
            }
            return;
        }
        // The exchange lets just the first whole-file request through to the pacer. Range requests
        // and later tries get the plain file, so a resumption is not held up.
        if (_pacer is { } pacer && path == "/" + SourcePath + pacer.Name && range is null && Interlocked.Exchange(ref pacer.Used, 1) == 0)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Source, pacer.Name));
            // Announces the full length even when the connection will be dropped, so the client
            // can tell that the body ended early.
            context.Response.ContentLength = bytes.Length;
            context.Response.ContentType = "application/octet-stream";
            int at = 0;
            foreach (var block in pacer.Blocks)
            {
                await pacer.Permits.WaitAsync(context.RequestAborted);
                await context.Response.Body.WriteAsync(bytes.AsMemory(at, block), context.RequestAborted);
                // Without the flush a block could sit in the server's buffer, and the test would
                // wait for a report of bytes that were never sent.
                await context.Response.Body.FlushAsync(context.RequestAborted);
                at += block;
            }
            if (pacer.AbortAfterBlocks)
            {
                context.Abort();
                return;
            }
            // Sends what the blocks left over, which is nothing when they add up to the whole
            // file.
            await context.Response.Body.WriteAsync(bytes.AsMemory(at), context.RequestAborted);
            return;
        }
        await next(context);
    }

    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string Data(string relative) => Path.Combine(_t.DataPath, relative);

    /// <summary>
    /// Random bytes hardly compress, so an archive is about as large as its content. The seed gives
    /// the same bytes on every run.
    /// </summary>
    private static byte[] Noise(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A password archive "assetbundles_{id}.zip" in <paramref name="folder"/> (the source by default), signed.</summary>
    private string Package(int id, Entry[] entries, string? folder = null)
    {
        var path = WithPassword(Path.Combine(folder ?? Source, DownloadExtendPackage.ArchiveName(id)), Password, 0, entries);
        // The signature is bound to the bare archive name and the package's target, not to the
        // folder, so an archive placed straight in the component's folder verifies as well.
        ContentSigner.SignFile(path, DownloadExtendPackage.ArchiveName(id), ContentSignature.ExtensionTarget(id), _key);
        return path;
    }

    private string SmallPackage(int id, string? folder = null) =>
        Package(id, [Entry.File($"AssetBundles/ext{id}/a.txt", $"a{id}"), Entry.File($"AssetBundles/ext{id}/b.txt", $"b{id}")], folder);

    /// <summary>An archive of about 300 KB whose first entry is small, so the transfer takes many chunks.</summary>
    private string LargePackage(int id) =>
        Package(id, [Entry.File($"AssetBundles/ext{id}/a.txt", $"a{id}"), new Entry($"AssetBundles/ext{id}/big.bin", Noise(300_000, id))]);

    /// <summary>
    /// One entry per request for the archive, in order of arrival, with "" for a whole-file
    /// request. The path must match fully, so requests for the ".sig" file are left out.
    /// </summary>
    private string[] ArchiveRequests(int id) =>
        _requests.Where(r => r.Path == "/" + SourcePath + DownloadExtendPackage.ArchiveName(id)).Select(r => r.Range ?? "").ToArray();

    /// <summary>Waits (without running frames) until the download thread has queued a report of that size.</summary>
    private void WaitQueued(long size)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        // Waits for the exact size, which is reached because the pacer holds the next block back.
        // The sum of the blocks released so far is the value to pass. No frame runs here, so the
        // reports stay queued until the test steps.
        while (_comp.LastQueuedSize != size)
        {
            Assert.True(DateTime.UtcNow < limit, $"no report of {size} bytes was queued (last {_comp.LastQueuedSize})");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Passes when there is no unit or no thread to wait for. Tests capture the unit before an
    /// action that clears the component's own reference, as stopping or disabling does.
    /// </summary>
    private void JoinThread(Downloader.DownloadUnit? unit) => Assert.True(unit?.Thread?.Join(TimeSpan.FromSeconds(20)) ?? true, "download thread ended");

    /// <summary>
    /// Goes by the callback and not by GameConfig, since the callback comes just before the bit is
    /// set.
    /// </summary>
    private bool Installed(int id) => _events.Count($"unzip {id}") > 0;

    // ---- cases ----

    [Fact]
    public void APackageIsFetchedFromTheSourceIntoDirThenUnpackedAndRecorded()
    {
        var archive = SmallPackage(3);
        _comp.DownloadPackage(3);
        Assert.True(_comp.downloading);
        // Finish is set during a frame, and RunUntil returns after that frame, so the file checks
        // below see the unpack after its first step.
        _t.RunUntil(() => _comp.finish, "download finished");

        // The unpack started in the step of the finish callback: its first entry is out, the second waits a frame.
        Assert.True(File.Exists(Data("AssetBundles/ext3/a.txt")));
        Assert.False(File.Exists(Data("AssetBundles/ext3/b.txt")));
        _t.RunUntil(() => Installed(3), "unpacked");

        // The archive is fetched first and its signature second, with nothing else asked of the
        // server.
        Assert.Equal(["/" + SourcePath + "assetbundles_3.zip", "/" + SourcePath + "assetbundles_3.zip.sig"], _requests.Select(r => r.Path));
        Assert.Equal(_t.DataPath + "/", DownloadExtendPackage.dir);
        Assert.Equal(File.ReadAllBytes(archive), File.ReadAllBytes(DownloadExtendPackage.dir + "assetbundles_3.zip"));
        Assert.True(File.Exists(DownloadExtendPackage.dir + "assetbundles_3.zip.sig"));
        // The ".temp" file holds the transfer while it runs, and none may be left once the archive
        // has its final name.
        Assert.False(File.Exists(DownloadExtendPackage.dir + "assetbundles_3.zip.temp"));
        Assert.Equal("b3", File.ReadAllText(Data("AssetBundles/ext3/b.txt")));

        // Last progress at full size, then finish, then the unpack's end before the installed bit.
        var last = _events.Progress[^1];
        // The last report must carry the full size, so a progress display reaches its end before
        // finish is raised.
        Assert.Equal(new FileInfo(archive).Length, last.Current);
        Assert.Equal(last.Current, last.Total);
        var tail = _events.Seen.SkipWhile(s => s.StartsWith("progress", StringComparison.Ordinal)).ToArray();
        Assert.Equal([$"finish 3 frame {last.Frame}", "unzip 3 installed=False"], tail);
        Assert.True(GameConfig.IsExtendPackageInstall(3));
        Assert.True(_comp.IsExtendPackageDownload(3));
        Assert.False(_comp.downloading);
        Assert.False(_comp.error);
        Assert.Equal(1f, _comp.percent);

        // No record existed: it is made from the built-in one, so the bit survives a restart.
        Assert.True(_comp.CheckABCopied());
        // Package 3 has the bit 1 << 2, hence Extends=4. The other lines are those of the built-in
        // record, unchanged.
        Assert.Equal("Version=1.0.0.0\nResources=1.0.0.2\nAssetBundleCount=3\nVersionType=dev\nExtends=4\nNote=built in",
            File.ReadAllText(Data("version.cfg")));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void AStoppedDownloadResumesWithARangeRequestAndSizesCountedFromTheStart()
    {
        var archive = LargePackage(4);
        long size = new FileInfo(archive).Length;
        // The second block is the whole remainder, so nothing beyond 100,000 bytes is sent until
        // the test has stopped the download.
        _pacer = new Pacer("assetbundles_4.zip", 100_000, (int)size - 100_000);
        _pacer.Permits.Release();
        _events.OnProgress = current =>
        {
            if (current >= 100_000 && _comp.downloading)
            {
                // Stop comes before the permit. The other way round the worker could store more
                // bytes first, and the partial file would not be exactly 100,000 long.
                _comp.StopDownload();
                _pacer.Permits.Release();
            }
        };
        _comp.DownloadPackage(4);
        var first = _comp.unit;
        _t.RunUntil(() => !_comp.downloading, "stopped");
        JoinThread(first);

        var partial = DownloadExtendPackage.dir + "assetbundles_4.zip.temp";
        Assert.Equal(100_000, new FileInfo(partial).Length);
        Assert.False(_comp.IsExtendPackageDownload(4));
        // Stopping is not a failure: neither finish nor error may be raised for it.
        Assert.Equal(0, _events.Count("finish") + _events.Count("error"));
        Assert.Null(_comp.unit);

        _events.OnProgress = null;
        int before = _events.Progress.Count;
        _comp.DownloadPackage(4);
        _t.RunUntil(() => Installed(4), "resumed and unpacked");

        // The first request asks for the whole file, the second for the part after the bytes
        // already on disk.
        Assert.Equal(["", "bytes=100000-"], ArchiveRequests(4));
        var resumed = _events.Progress.Skip(before).ToList();
        // Sizes count from the start of the file, not of the second request, so the first resumed
        // report is already above 100,000 and the total is the full size.
        Assert.True(resumed[0].Current > 100_000);
        Assert.All(resumed, p => Assert.Equal(size, p.Total));
        Assert.Equal(size, resumed[^1].Current);
        Assert.Equal(File.ReadAllBytes(archive), File.ReadAllBytes(DownloadExtendPackage.dir + "assetbundles_4.zip"));
        Assert.Equal(300_000, new FileInfo(Data("AssetBundles/ext4/big.bin")).Length);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void SpeedIsSampledOnGameTimeAboutOnceASecondAndPercentIsAFraction()
    {
        var archive = LargePackage(5);
        long size = new FileInfo(archive).Length;
        // Five blocks of 10,000 bytes and then the rest, so each sample of the speed falls on a
        // known amount of data.
        _pacer = new Pacer("assetbundles_5.zip", 10_000, 10_000, 10_000, 10_000, 10_000, (int)size - 50_000);
        _comp.DownloadPackage(5);

        // Lets out one block and waits until its last report is queued. The next step then
        // delivers that block's reports in a single frame.
        void Block(long until)
        {
            _pacer.Permits.Release();
            WaitQueued(until);
        }
        // Advances game time by 0.25 s and returns the reports of that frame alone, so real time
        // spent waiting does not enter the speed.
        List<(int Id, long Current, long Total, long Speed, int Frame)> StepFrame()
        {
            _t.Step(0.25);
            return _events.Progress.Where(p => p.Frame == Time.FrameCount).ToList();
        }

        Block(10_000);
        var f1 = StepFrame();                         // 0.25 s after the start
        Assert.All(f1, p => Assert.Equal(0, p.Speed));
        // Percent is a fraction from 0 to 1 despite its name.
        Assert.Equal(10_000f / size, _comp.percent);
        _t.Step(0.25);
        _t.Step(0.25);
        Block(20_000);
        Assert.All(StepFrame(), p => Assert.Equal(0, p.Speed));   // exactly 1 s: not more than a second yet

        Block(30_000);
        var f3 = StepFrame();                         // 1.25 s: the first report of the frame samples
        long c1 = f3[0].Current;
        // The sample is bytes over elapsed game time, cut to a whole number: with 30,000 bytes at
        // 1.25 s it would be 24,000. It uses the first report of the frame, which may be below the
        // block's end, so the value is read and not assumed.
        long s1 = (long)(c1 / 1.25f);
        Assert.All(f3, p => Assert.Equal(s1, p.Speed));
        Assert.Equal(s1, _comp.speed);

        Block(40_000);
        Assert.All(StepFrame(), p => Assert.Equal(s1, p.Speed));  // 0.25 s after the sample: kept
        _t.Step(0.25);
        _t.Step(0.25);
        _t.Step(0.25);
        Block(50_000);
        var f5 = StepFrame();                         // 1.25 s after the sample
        // The next sample covers just the bytes since the last one, over the 1.25 s between the
        // two (from 1.25 s to 2.5 s).
        long s2 = (long)((f5[0].Current - c1) / 1.25f);
        Assert.All(f5, p => Assert.Equal(s2, p.Speed));
        Assert.Equal(50_000f / size, _comp.percent);

        _pacer.Permits.Release();
        _t.RunUntil(() => Installed(5), "finished");
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void ReportsOfAStoppedDownloadAreDroppedEvenWhenAnotherStartsInTheSameFrame()
    {
        var archive5 = LargePackage(5);
        var archive6 = SmallPackage(6);
        _pacer = new Pacer("assetbundles_5.zip", 30_000, (int)new FileInfo(archive5).Length - 30_000);
        _comp.DownloadPackage(5);
        _pacer.Permits.Release();
        // Makes sure that reports of package 5 are waiting in the queue. No frame has run, so they
        // would be delivered later if stopping did not discard them.
        WaitQueued(30_000);
        var first = _comp.unit;

        _comp.StopDownload();
        // Starts in the same frame as the stop, so the frame number cannot tell old reports from
        // new ones.
        _comp.DownloadPackage(6);
        _pacer.Permits.Release();
        _t.RunUntil(() => Installed(6), "second package installed");
        JoinThread(first);
        _t.Steps(3);

        // Checks id and total together: a leftover report under the new id would still show the
        // larger size of package 5.
        Assert.All(_events.Progress, p => Assert.Equal((6, new FileInfo(archive6).Length), (p.Id, p.Total)));
        Assert.All(_events.Seen, s => Assert.Equal("6", s.Split(' ')[1]));
        Assert.False(_comp.IsExtendPackageDownload(5));
        Assert.False(GameConfig.IsExtendPackageInstall(5));
        Assert.True(GameConfig.IsExtendPackageInstall(6));
    }

    [Theory]
    [InlineData("installed")]
    [InlineData("running")]
    public void DownloadPackageIsIgnoredWhenInstalledOrBusy(string state)
    {
        SmallPackage(7);
        SmallPackage(8);
        switch (state)
        {
            case "installed":
                GameConfig.SetExtendsPackageInstall(7);
                break;
            case "running":
                LargePackage(9);
                // One permit is released for two blocks, so the transfer of package 9 stays open
                // for the whole test and the component stays busy.
                _pacer = new Pacer("assetbundles_9.zip", 20_000, 1);
                _comp.DownloadPackage(9);
                _pacer.Permits.Release();
                WaitQueued(20_000);
                break;
        }
        var running = _comp.unit;
        _comp.DownloadPackage(7);
        if (state == "running")
        {
            _comp.DownloadPackage(8);
            // Asking again for the package that is already running is ignored too, and package 9
            // must show a single request.
            _comp.DownloadPackage(9);
        }
        // In the installed case both sides are null, which shows that no transfer was started.
        Assert.Same(running, _comp.unit);
        _t.Steps(5);

        Assert.Empty(ArchiveRequests(7));
        Assert.Empty(ArchiveRequests(8));
        Assert.Equal(state == "running" ? 1 : 0, ArchiveRequests(9).Length);
        Assert.Equal(state == "running", _comp.downloading);
        Assert.All(_events.Seen, s => Assert.Equal("progress 9", s));
        Assert.Empty(_t.Errors);
    }

    [Theory]
    [InlineData("missing signature")]
    [InlineData("signed by another key")]
    [InlineData("signed for another package")]
    [InlineData("signed bare")]
    [InlineData("changed after signing")]
    [InlineData("no public key set")]
    public void AnArchiveThatFailsItsSignatureIsAFailedDownloadAndNeverUnpacked(string fault)
    {
        var archive = SmallPackage(2);
        switch (fault)
        {
            case "missing signature":
                File.Delete(archive + ".sig");
                break;
            case "signed by another key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    // Writes a new signature over the one from SmallPackage. Name, target and
                    // bytes are right, and just the key differs.
                    ContentSigner.SignFile(archive, "assetbundles_2.zip", ContentSignature.ExtensionTarget(2), other);
                }
                break;
            case "signed for another package":
                // The right key over the right bytes, but bound to package 1. A check of key and
                // bytes alone would accept it.
                ContentSigner.SignFile(archive, "assetbundles_1.zip", ContentSignature.ExtensionTarget(1), _key);
                break;
            case "signed bare":
                File.WriteAllBytes(archive + ".sig", _key.SignData(File.ReadAllBytes(archive), HashAlgorithmName.SHA256,
                    DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
                break;
            case "changed after signing":
                File.AppendAllText(archive, "x");
                break;
            case "no public key set":
                ShellSettings.Current = ShellSettings.Current.With(ShellSettings.ContentPublicKey, null);
                break;
        }
        _comp.DownloadPackage(2);
        _t.RunUntil(() => _comp.error, "failure reported");
        _t.Steps(5);

        Assert.Equal(["error 2"], _events.Seen.Where(s => !s.StartsWith("progress", StringComparison.Ordinal)));
        Assert.False(_comp.downloading);
        Assert.False(_comp.finish);
        Assert.False(_comp.IsExtendPackageDownload(2));
        // Nothing may be unpacked before the signature has been checked, so not even the folder
        // exists.
        Assert.False(Directory.Exists(Data("AssetBundles")));
        Assert.False(GameConfig.IsExtendPackageInstall(2));
        Assert.False(File.Exists(Data("version.cfg")));
        // An archive that does not verify is dropped whole, so the next try fetches it afresh; one whose signature
        // could not be had stays complete in its partial file.
        Assert.Equal(fault == "missing signature", File.Exists(DownloadExtendPackage.dir + "assetbundles_2.zip.temp"));
    }

    [Fact]
    public void ACompletePartialFileIsCheckedWithoutFetchingItAgainOnceItsSignatureIsThere()
    {
        var archive = SmallPackage(2);
        var signature = File.ReadAllBytes(archive + ".sig");
        File.Delete(archive + ".sig");
        _comp.DownloadPackage(2);
        _t.RunUntil(() => _comp.error, "missing signature reported");

        File.WriteAllBytes(archive + ".sig", signature);
        _comp.DownloadPackage(2);
        _t.RunUntil(() => Installed(2), "installed");

        long size = new FileInfo(archive).Length;
        // The second request starts at the file's own length, just past its last byte, so the
        // server has nothing left to send and the download goes straight to the signature check.
        Assert.Equal(["", $"bytes={size}-"], ArchiveRequests(2));
        Assert.Equal((size, size), (_events.Progress[^1].Current, _events.Progress[^1].Total));
        Assert.Equal("a2", File.ReadAllText(Data("AssetBundles/ext2/a.txt")));
        Assert.False(_comp.error);
    }

    [Theory]
    [InlineData("too large")]
    [InlineData("too slow")]
    public void ATransferPastItsLimitsIsAFailedDownloadThatDropsThePartialFile(string fault)
    {
        var workerLines = new List<string>();
        // The lines are added on the worker thread, so the tests read the list after the transfer
        // has ended.
        _t.Host.Log.WorkerLogMessageReceived += (text, _, _) => workerLines.Add(text);
        if (fault == "too large")
        {
            ShellSettings.Current = ShellSettings.Current.With(ShellSettings.DownloadMaxMb, "1");
            // The limit of 1 MB is 1,048,576 bytes. The entry has 1,049,576 bytes that do not
            // compress, so the archive is over the limit.
            Package(7, [new Entry("AssetBundles/ext7/big.bin", Noise((1 << 20) + 1000, 7))]);
        }
        else
        {
            // Each byte comes well inside the read time-out, which it restarts.
            ShellSettings.Current = ShellSettings.Current.With(ShellSettings.RequestTimeoutSeconds, "1");
            SmallPackage(7);
            _trickled = DownloadExtendPackage.ArchiveName(7);
        }
        _comp.DownloadPackage(7);
        _t.RunUntil(() => _comp.error, "failure reported");
        JoinThread(_comp.unit);
        _t.Steps(5);

        Assert.Equal(["error 7"], _events.Seen.Where(s => !s.StartsWith("progress", StringComparison.Ordinal)));
        // Unlike a dropped connection, a broken limit removes the partial file, since resuming it
        // would run into the same limit again.
        Assert.False(File.Exists(DownloadExtendPackage.dir + "assetbundles_7.zip.temp"));
        Assert.False(_comp.IsExtendPackageDownload(7));
        Assert.False(Directory.Exists(Data("AssetBundles")));
        Assert.Contains(workerLines, l => l.Contains(Downloader.ErrorLogPrefix + (fault == "too large"
            ? "The file is larger than 1048576 bytes" : "The transfer is slower than 1024 bytes a second"), StringComparison.Ordinal));
    }

    [Fact]
    public void AResumedDownloadAnsweredWithAHugeRangeIsRefusedAndDropsThePartialFile()
    {
        var workerLines = new List<string>();
        _t.Host.Log.WorkerLogMessageReceived += (text, _, _) => workerLines.Add(text);
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.DownloadMaxMb, "1");
        LargePackage(6);
        // The block of 0 bytes takes a second permit, so the connection drops when the test says
        // and not right after the 50,000 bytes.
        _pacer = new Pacer("assetbundles_6.zip", 50_000, 0) { AbortAfterBlocks = true };
        _pacer.Permits.Release();
        _comp.DownloadPackage(6);
        WaitQueued(50_000);
        _pacer.Permits.Release();
        _t.RunUntil(() => _comp.error, "the first answer ends early");
        Assert.Equal(50_000, new FileInfo(DownloadExtendPackage.dir + "assetbundles_6.zip.temp").Length);

        _huge206 = "assetbundles_6.zip";
        // The call clears the error flag of the first try. Otherwise the wait below would return
        // at once on the old failure.
        _comp.DownloadPackage(6);
        var resumed = _comp.unit;
        _t.RunUntil(() => _comp.error, "the resumption refused");
        JoinThread(resumed);
        _t.Steps(5);

        Assert.Equal(["bytes=50000-"], ArchiveRequests(6).Where(r => r.Length > 0));
        // One error for the dropped connection and one for the refused answer.
        Assert.Equal(2, _events.Count("error 6"));
        Assert.Equal(0, _events.Count("finish"));
        Assert.False(File.Exists(DownloadExtendPackage.dir + "assetbundles_6.zip.temp"));
        Assert.False(_comp.IsExtendPackageDownload(6));
        Assert.Contains(workerLines, l => l.Contains(Downloader.ErrorLogPrefix + "The file is larger than 1048576 bytes", StringComparison.Ordinal));
        // The server would go on to 256 MB, so a total below 64 MB shows that the client closed
        // the connection and did not read on.
        Assert.True(Interlocked.Read(ref _hugeSent) < 64L << 20, $"{_hugeSent} bytes were sent");
    }

    [Theory]
    [InlineData("loop")]
    [InlineData("gopher")]
    public void ARedirectLoopOrARedirectToAnotherSchemeIsAFailedDownloadThatLeavesNoPartialFile(string mode)
    {
        var workerLines = new List<string>();
        _t.Host.Log.WorkerLogMessageReceived += (text, _, _) => workerLines.Add(text);
        // Port 0 takes any free port. The listener accepts nothing, and a pending connection at
        // the end would show that the redirect to the other scheme had been followed.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        SmallPackage(4);
        _redirected = "assetbundles_4.zip";
        _redirectTo = mode == "gopher" ? $"gopher://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/x" : null;
        _comp.DownloadPackage(4);
        var unit = _comp.unit;
        _t.RunUntil(() => _comp.error, "failure reported");
        JoinThread(unit);
        _t.Steps(5);

        Assert.Equal(["error 4"], _events.Seen);
        Assert.False(File.Exists(DownloadExtendPackage.dir + "assetbundles_4.zip.temp"));
        Assert.False(_comp.IsExtendPackageDownload(4));
        Assert.Contains(workerLines, l => l.Contains(Downloader.ErrorLogPrefix + (mode == "loop"
            ? $"Too many redirects (more than {Redirects.MaxHops})" : "A redirect leads to an address that is not http or https: gopher://"), StringComparison.Ordinal));
        // In the loop the first request is followed by MaxHops redirects, and the next redirect is
        // one too many. The other scheme is refused after the first answer.
        Assert.Equal(mode == "loop" ? Redirects.MaxHops + 1 : 1, ArchiveRequests(4).Length);
        Assert.False(listener.Pending());
    }

    [Fact]
    public async Task ATransferFailureIsReportedOnceAndKeepsThePartialFile()
    {
        var archive = LargePackage(6);
        _pacer = new Pacer("assetbundles_6.zip", 50_000, 0) { AbortAfterBlocks = true };
        _pacer.Permits.Release();
        _comp.DownloadPackage(6);
        // The connection drops only once the bytes sent are in: a reset may discard what is still in flight.
        WaitQueued(50_000);
        _pacer.Permits.Release();
        _t.RunUntil(() => _comp.error, "dropped connection reported");
        // Extra frames would bring out a second error report for the same failure.
        _t.Steps(10);

        Assert.Equal(1, _events.Count("error 6"));
        Assert.Equal(0, _events.Count("finish"));
        Assert.False(_comp.downloading);
        // A partial file cut off by the network is still good for a resumption, so its 50,000
        // bytes stay.
        Assert.Equal(50_000, new FileInfo(DownloadExtendPackage.dir + "assetbundles_6.zip.temp").Length);
        Assert.False(_comp.IsExtendPackageDownload(6));

        // With the server gone the next try fails at once, once again.
        await StopServer();
        _comp.DownloadPackage(6);
        // A new request has to clear the flag at once, even if it fails soon afterwards.
        Assert.False(_comp.error);
        _t.RunUntil(() => _comp.error, "refused connection reported");
        _t.Steps(10);
        Assert.Equal(2, _events.Count("error 6"));
        Assert.Equal(50_000, new FileInfo(DownloadExtendPackage.dir + "assetbundles_6.zip.temp").Length);
        Assert.True(File.Exists(archive));
    }

    [Fact]
    public void DisablingTheComponentStopsTheDownload()
    {
        var archive = LargePackage(3);
        _pacer = new Pacer("assetbundles_3.zip", 20_000, (int)new FileInfo(archive).Length - 20_000);
        _pacer.Permits.Release();
        _comp.DownloadPackage(3);
        WaitQueued(20_000);
        // Kept here because disabling clears the component's reference, while the test still needs
        // the thread and the stop flag.
        var unit = _comp.unit!;

        _comp.Enabled = false;
        // Lets the rest of the body go after the stop. The file must stay at 20,000 bytes, so none
        // of it may be written.
        _pacer.Permits.Release();
        JoinThread(unit);

        Assert.True(unit.stop);
        Assert.Null(_comp.unit);
        Assert.False(_comp.downloading);
        Assert.Equal(20_000, new FileInfo(DownloadExtendPackage.dir + "assetbundles_3.zip.temp").Length);
        Assert.False(_comp.IsExtendPackageDownload(3));
    }

    /// <summary>
    /// Package 2 has the bit 1 &lt;&lt; 1, so Extends becomes 2. The changed line ends in "\n" even
    /// among "\r\n" lines, a last line without an ending stays without one, and a missing record is
    /// made from the built-in one.
    /// </summary>
    [Theory]
    [InlineData("Version=1.0.0.0\r\nResources=1.0.0.5\r\nAssetBundleCount=3\r\nVersionType=dev\r\nExtends=0\r\nNote=x\r\n",
        "Version=1.0.0.0\r\nResources=1.0.0.5\r\nAssetBundleCount=3\r\nVersionType=dev\r\nExtends=2\nNote=x\r\n")]
    [InlineData("Version=1.0.0.0\nResources=1.0.0.5\nAssetBundleCount=3\nVersionType=dev\nExtends=0",
        "Version=1.0.0.0\nResources=1.0.0.5\nAssetBundleCount=3\nVersionType=dev\nExtends=2")]
    [InlineData(null, "Version=1.0.0.0\nResources=1.0.0.2\nAssetBundleCount=3\nVersionType=dev\nExtends=2\nNote=built in")]
    public void UnpackingRecordsThePackageInTheExtendsLine(string? record, string expected)
    {
        if (record is not null)
        {
            WriteText(Data("version.cfg"), record);
        }
        // Puts the signed archive straight into the component's folder, so the test covers the
        // unpack without a transfer.
        SmallPackage(2, DownloadExtendPackage.dir);
        _comp.UnzipPackage(2);
        _t.RunUntil(() => Installed(2), "unpacked");

        Assert.Equal(expected, File.ReadAllText(Data("version.cfg")));
        Assert.Equal(2, GameConfig.extendPackageInstall);
        Assert.Equal(["unzip 2 installed=False"], _events.Seen);
    }

    [Fact]
    public void UnpackingNeverReplacesAnExistingFile()
    {
        WriteText(Data("AssetBundles/shared.txt"), "mine");
        // One entry clashes with a file already there and the other does not, which shows that the
        // clash is skipped and the unpack goes on.
        Package(2, [Entry.File("AssetBundles/shared.txt", "theirs"), Entry.File("AssetBundles/new.txt", "new")], DownloadExtendPackage.dir);
        _comp.UnzipPackage(2);
        _t.RunUntil(() => Installed(2), "unpacked");

        Assert.Equal("mine", File.ReadAllText(Data("AssetBundles/shared.txt")));
        Assert.Equal("new", File.ReadAllText(Data("AssetBundles/new.txt")));
    }

    [Fact]
    public void AnArchiveInDirWithoutAValidSignatureIsRemovedInsteadOfUnpacked()
    {
        var archive = SmallPackage(2, DownloadExtendPackage.dir);
        File.AppendAllText(archive, "x");
        _comp.UnzipPackage(2);
        _t.Steps(5);

        Assert.Equal(["error 2"], _events.Seen);
        Assert.True(_comp.error);
        Assert.False(File.Exists(archive));
        // The signature goes together with the archive, so the folder holds nothing that looks
        // like a finished download.
        Assert.False(File.Exists(archive + ".sig"));
        Assert.False(Directory.Exists(Data("AssetBundles")));
        Assert.False(GameConfig.IsExtendPackageInstall(2));
        Assert.Contains(_t.Errors, e => e.Contains("signature", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("wrong password")]
    [InlineData("damaged")]
    [InlineData("past the unpack bound")]
    public void AnUnpackFailureRaisesTheErrorEventAndRemovesTheArchiveSoALaterRequestFetchesItAgain(string fault)
    {
        var entries = new[] { Entry.File("AssetBundles/ext4/a.txt", "a4"), Entry.File("AssetBundles/ext4/b.txt", "b4") };
        var archive = Path.Combine(Source, DownloadExtendPackage.ArchiveName(4));
        if (fault == "wrong password")
        {
            WithPassword(archive, "not the password", 0, entries);
        }
        else if (fault == "past the unpack bound")
        {
            ShellSettings.Current = ShellSettings.Current.With(ShellSettings.UnpackMaxMb, "1");
            // The two small entries come first and 3 MB of zeros follow, against a limit of 1 MB.
            // The large file must not be left behind, not even in part.
            WithPassword(archive, Password, 0, [.. entries, new Entry("AssetBundles/ext4/zeros.bin", new byte[3 << 20])]);
        }
        else
        {
            WithPassword(archive, Password, 0, entries);
            var bytes = File.ReadAllBytes(archive);
            // A ZIP archive ends with its end of central directory record of at least 22 bytes.
            // Cutting 30 bytes removes it, so the archive cannot be opened.
            File.WriteAllBytes(archive, bytes[..(bytes.Length - 30)]);
        }
        // Signed after the damage, so the signature holds and the failure comes from the unpack,
        // not from the check before it.
        ContentSigner.SignFile(archive, "assetbundles_4.zip", ContentSignature.ExtensionTarget(4), _key);
        _comp.DownloadPackage(4);
        _t.RunUntil(() => _comp.error, "the unpack failure is reported");

        // The download itself succeeds, so finish comes first and the error follows from the
        // unpack. The frame number is cut off because it varies.
        Assert.Equal(["finish 4", "error 4"], _events.Seen.Where(e => !e.StartsWith("progress", StringComparison.Ordinal)).Select(e => e.Split(" frame")[0]));
        Assert.False(_comp.IsExtendPackageDownload(4));
        Assert.False(File.Exists(DownloadExtendPackage.dir + "assetbundles_4.zip.sig"));
        Assert.False(GameConfig.IsExtendPackageInstall(4));
        Assert.Contains(_t.Errors, e => e.Contains("Unpacking extension package 4 failed", StringComparison.Ordinal) &&
            (fault != "past the unpack bound" || e.Contains((1L << 20) + " bytes it may unpack to", StringComparison.Ordinal)));
        Assert.False(File.Exists(Data("AssetBundles/ext4/zeros.bin")));

        // Puts a good archive with a fresh signature in the source. The second try must fetch it,
        // which works because the failed one was removed from the component's folder.
        Package(4, entries);
        _comp.DownloadPackage(4);
        _t.RunUntil(() => Installed(4), "installed after a second download");
        Assert.Equal(2, ArchiveRequests(4).Length);
        Assert.Equal("b4", File.ReadAllText(Data("AssetBundles/ext4/b.txt")));
        Assert.True(GameConfig.IsExtendPackageInstall(4));
        Assert.False(_comp.error);
    }

    [Fact]
    public void AnArchiveDownloadedButNotInstalledIsCheckedAndInstalledOnTheNextRequest()
    {
        // A run killed between the download and the install leaves the archive and its signature in dir.
        SmallPackage(5, DownloadExtendPackage.dir);
        _comp.DownloadPackage(5);
        _comp.DownloadPackage(5);   // a second request while it unpacks starts nothing more
        _t.RunUntil(() => Installed(5), "installed");
        _t.Steps(3);

        // The archive already on disk is enough, so the server sees no request for it.
        Assert.Empty(ArchiveRequests(5));
        Assert.Equal(["unzip 5 installed=False"], _events.Seen);
        Assert.Equal("b5", File.ReadAllText(Data("AssetBundles/ext5/b.txt")));
        Assert.True(GameConfig.IsExtendPackageInstall(5));
        Assert.Contains("Extends=" + GameConfig.extendPackageInstall + "\n", File.ReadAllText(Data("version.cfg")));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void ABatchTransfersEveryUnitWithOverallSizesAndEndsAtAMissingSize()
    {
        var a = SmallPackage(1);
        var b = SmallPackage(2);
        long total = new FileInfo(a).Length + new FileInfo(b).Length;
        // The batch's callbacks fill these queues, and joining the thread it returns means that
        // all of them have run before the queues are read.
        var reports = new ConcurrentQueue<(long Current, long Total, string Url)>();
        var failed = new ConcurrentQueue<string>();
        var units = new List<Downloader.DownloadUnit>
        {
            new(_server.UrlOf(SourcePath + "assetbundles_1.zip"), Data("batch/1.zip")),
            new(_server.UrlOf(SourcePath + "assetbundles_2.zip"), Data("batch/2.zip")),
        };
        Assert.True(Downloader.BatchDownload(units, (c, t, u) => reports.Enqueue((c, t, u.downUrl)), u => failed.Enqueue(u.downUrl))
            .Join(TimeSpan.FromSeconds(20)));

        Assert.Empty(failed);
        // The total is the sum of both files from the first report on, so the sizes must be known
        // before the transfers start.
        Assert.All(reports, r => Assert.Equal(total, r.Total));
        Assert.Equal(total, reports.Last().Current);
        // Current counts over the whole batch: the first unit ends at its own size, and the second
        // goes on from there to the total.
        Assert.Equal(new FileInfo(a).Length, reports.Last(r => r.Url == units[0].downUrl).Current);
        Assert.Equal(File.ReadAllBytes(b), File.ReadAllBytes(Data("batch/2.zip")));

        var missing = new Downloader.DownloadUnit(_server.UrlOf(SourcePath + "none.zip"), Data("batch/none.zip"));
        var third = new Downloader.DownloadUnit(_server.UrlOf(SourcePath + "assetbundles_1.zip"), Data("batch/3.zip"));
        // The missing file comes first. The batch reports it once and ends, so the unit after it
        // is not fetched although it exists.
        Assert.True(Downloader.BatchDownload([missing, third], null, u => failed.Enqueue(u.downUrl)).Join(TimeSpan.FromSeconds(20)));
        Assert.Equal([missing.downUrl], failed);
        Assert.False(File.Exists(Data("batch/3.zip")));
        Assert.Equal(new FileInfo(a).Length, Downloader.GetWebFileSize(units[0].downUrl));
    }
}

/// <summary>A script drives the exported component and hears the callbacks through "UtilityCSCallLua".</summary>
public sealed class ExtendPackageScriptTests
{
    /// <summary>
    /// Keeps just the latest progress text and stores it when finish comes, so the result does not
    /// depend on how many reports a transfer makes. The math.type calls show whether sizes and
    /// speed reach Lua as integers, not floats.
    /// </summary>
    private const string Main = """
        seen = {}
        UtilityCSCallLua = {}
        function UtilityCSCallLua.OnDownloadExtendPackageProgress(id, cur, total, speed)
            last = string.format('progress %d %s %d/%d %s', id, math.type(cur), cur, total, math.type(speed))
        end
        function UtilityCSCallLua.OnDownloadExtendPackageFinish(id) seen[#seen + 1] = last; seen[#seen + 1] = 'finish ' .. id end
        function UtilityCSCallLua.OnDownloadExtendPackageError(id) seen[#seen + 1] = 'error ' .. id end
        function UtilityCSCallLua.OnUnZipExtendPackageFinish(id)
            seen[#seen + 1] = string.format('unzip %d finish=%s percent=%s', id, tostring(pkg.finish), tostring(pkg.percent))
        end
        function StartPackage(id)
            pkg = DownloadExtendPackage.Get(Engine.GameObject('packages'))
            pkg:DownloadPackage(id)
            return pkg.downloading, DownloadExtendPackage.dir
        end
        """;

    [Fact]
    public async Task AScriptDownloadsAPackageWithItsOwnPasswordAndHearsEachStep()
    {
        using var f = new Shell.Tests.Script.ScriptFixture(Shell.Tests.Script.ScriptSamples.With("Common/Main.lua", Main));
        var www = Path.Combine(f.Root, "www");
        var keys = Path.Combine(f.Root, "keys");
        using var key = ContentSigner.LoadOrCreateKey(keys);
        // Uses another password than the first class, so the unpack works only if the component
        // takes it from the settings.
        var archive = WithPassword(Path.Combine(www, "ext", "assetbundles_2.zip"), "another secret", 256,
            Entry.File("AssetBundles/ext2/a.txt", "a2"));
        ContentSigner.SignFile(archive, "assetbundles_2.zip", ContentSignature.ExtensionTarget(2), key);
        await using var server = await ContentServer.StartAsync(www);
        ShellSettings.Current = ShellSettings.Parse("", null)
            .With(ShellSettings.ExtendPackageUrl, server.UrlOf("ext"))
            .With(ShellSettings.ExtendPackagePassword, "another secret")
            .With(ShellSettings.ContentPublicKey, ContentSigner.PublicKeyPem(key));
        GameConfig.Reset();
        try
        {
            f.StartScripts();
            var started = f.Script.GetLuaEnv()!.Execute("return StartPackage(2)");
            // Both Lua results come back from the one call: downloading is already true, and dir
            // is the data folder with a slash.
            Assert.Equal(new object?[] { true, f.Host.Options.DataPath + "/" }, started);

            var limit = DateTime.UtcNow.AddSeconds(30);
            // Waits on the installed bit, which is set after the last callback, so the script's
            // list is complete by then. The short sleep leaves the download thread time between
            // frames.
            while (!GameConfig.IsExtendPackageInstall(2))
            {
                Assert.True(DateTime.UtcNow < limit, "package installed");
                Thread.Sleep(1);
                f.Host.Step();
            }

            long size = new FileInfo(archive).Length;
            using var seen = (LuaBinding.LuaTable)f.Global("seen")!;
            // Lua tables count from 1. Percent is a float and prints as 1.0, while the sizes are
            // integers.
            Assert.Equal(new object?[] { $"progress 2 integer {size}/{size} integer", "finish 2", "unzip 2 finish=true percent=1.0" },
                Enumerable.Range(1, (int)seen.RawLength).Select(i => seen[i]).ToArray());
            Assert.Equal("a2", File.ReadAllText(Path.Combine(f.Host.Options.DataPath, "AssetBundles/ext2/a.txt")));
            // This package holds no built-in record either: the bit stays in memory, and the log says why.
            Assert.Equal(["No version record to keep the installed extension packages in: " + URLSetting.VERSION_URL], f.Errors);
        }
        finally
        {
            // The settings and GameConfig are static, so later tests would otherwise see this
            // server's address and the installed bit.
            ShellSettings.Current = ShellSettings.Parse("", null);
            GameConfig.Reset();
        }
    }
}
