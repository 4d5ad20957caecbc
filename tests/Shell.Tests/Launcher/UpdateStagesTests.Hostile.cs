/*
 * Runs the launcher's start-up against content whose signatures, versions, addresses or answers
 * are wrong. A test lays out valid built-in, installed and remote content with the helpers,
 * damages one thing, calls RunStartUp and then reads the launcher's flags, the version record and
 * the unpacked bundles. The damage must come after the helpers have written and signed their
 * files, or they would overwrite it. Two outcomes recur: a bad config, version record or update
 * list ends start-up with a fatal notice, while a refused or stalled archive leaves the installed
 * content alone and start-up goes on.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using ContentBuilder;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Shell.Core;
using Shell.Launcher;
using static Shell.Tests.Support.ZipFixture;

namespace Shell.Tests.Launcher;

/// <summary>What a hostile or broken content server can try against the update stages.</summary>
public sealed partial class UpdateStagesTests
{
    /// <summary>"stall/&lt;path&gt;": the file of "res/", except that an archive sends its first bytes and then nothing for 30 s.</summary>
    private void MapHostileAnswers(WebApplication app)
    {
        MapUnboundedAnswers(app);
        app.MapGet("/stall/{**path}", async (HttpContext c, string path) =>
        {
            var bytes = await File.ReadAllBytesAsync(Path.Combine(Res, path));
            // The full length is announced first, so a client holding ten bytes of an archive can
            // tell that the body is incomplete.
            c.Response.ContentLength = bytes.Length;
            if (path.EndsWith(".zip", StringComparison.Ordinal))
            {
                await c.Response.Body.WriteAsync(bytes.AsMemory(0, 10), c.RequestAborted);
                // Without the flush the ten bytes could stay in the server's buffer, and the
                // client would see a silent server, not a stalled download.
                await c.Response.Body.FlushAsync(c.RequestAborted);
                // The token ends the delay once the client gives up, so a timed-out request does
                // not occupy the server for the full 30 s.
                await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
            }
            await c.Response.Body.WriteAsync(bytes, c.RequestAborted);
        });
    }

    /// <summary>
    /// Replaces the whole start-up config, which the client reads first to learn where the content
    /// is. Callers pass the address with its trailing slash.
    /// </summary>
    private void PointConfigAt(string address) =>
        File.WriteAllText(Path.Combine(_www, "boot", "config.cfg"), $"dev_cdnres_path={address}\n");

    /// <summary>
    /// Each name is a case label in the test below. A name without a case would leave valid files
    /// in place, and the test would fail because start-up succeeds.
    /// </summary>
    public static TheoryData<string> VersionRecordSignatureFaults => new()
    {
        "missing", "flipped", "bare bytes", "signed as updates.cfg", "signed with a target", "other key", "no public key",
    };

    [Theory]
    [MemberData(nameof(VersionRecordSignatureFaults))]
    public void AVersionRecordWithoutItsOwnValidSignatureIsTreatedAsNotFetched(string fault)
    {
        // With no built-in bundles and a valid full archive on the server, an accepted record
        // would lead to an install. The signature is thus the one thing that can stop it.
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        SignedArchive("assetbundles.zip", "full.txt");
        var record = Path.Combine(Res, "version.cfg");
        var bytes = File.ReadAllBytes(record);
        switch (fault)
        {
            case "missing":
                File.Delete(record + ".sig");
                break;
            case "flipped":
                var sig = File.ReadAllBytes(record + ".sig");
                // Flips a single bit and keeps the length, so the signature has to fail in
                // verification and not for its size.
                sig[40] ^= 1;
                File.WriteAllBytes(record + ".sig", sig);
                break;
            case "bare bytes":
                // The right key over the right bytes, but over nothing else. Content signatures
                // also cover a name and a target, so this one must not match.
                File.WriteAllBytes(record + ".sig", _key.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
                break;
            case "signed as updates.cfg":
                // Right key and right bytes under another file's name: a signature must not carry
                // over from one file to another.
                ContentSigner.SignFile(record, "updates.cfg", "", _key);
                break;
            case "signed with a target":
                // The version record is signed without a target, so a signature that names one
                // does not match either.
                ContentSigner.SignFile(record, "version.cfg", "1.0.0.3", _key);
                break;
            case "other key":
                // A well-formed signature with the correct name, made by a key the client does not
                // know.
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    ContentSigner.SignFile(record, "version.cfg", "", other);
                }
                break;
            case "no public key":
                // The server's files are all valid here. A client without a public key must refuse
                // the record and not skip the check.
                ShellSettings.Current = ShellSettings.Current.With(ShellSettings.ContentPublicKey, null);
                break;
        }
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed);
        Assert.Null(GameConfig.remoteGameVersion);
        Assert.False(File.Exists(Data("version.cfg")));
        // Two wordings are accepted because the last case complains of the key and not of the
        // signature.
        Assert.Contains(_t.Errors, e => e.Contains("signature of version.cfg") || e.Contains("public key"));
        // On a collection this looks for an element equal to the empty string, so it forbids a
        // blank error line.
        Assert.DoesNotContain("", _t.Errors);
        AssertFatal(GameLaunch.RemoteVersionFailedMessage);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("signed as version.cfg")]
    [InlineData("an older list's signature")]
    public void AnUpdateListWithoutItsOwnValidSignatureIsTreatedAsNotFetched(string fault)
    {
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.1");
        RemoteVersion("1.0.0.2");
        UpdateList("1.0.0.1-1.0.0.2\n");
        SignedArchive("1.0.0.1-1.0.0.2/update.zip", "a.txt");
        var list = Path.Combine(Res, "updates.cfg");
        switch (fault)
        {
            case "missing":
                File.Delete(list + ".sig");
                break;
            case "signed as version.cfg":
                ContentSigner.SignFile(list, "version.cfg", "", _key);
                break;
            case "an older list's signature":
                var old = File.ReadAllBytes(list + ".sig");
                // The list grows by a line after it was signed while the signature stays that of
                // the shorter list, as when a server pairs a list with an outdated signature.
                File.AppendAllText(list, "1.0.0.2-1.0.0.3\n");
                File.WriteAllBytes(list + ".sig", old);
                break;
        }
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed);
        // The installed version stays recorded, so a later start can try the same update again.
        Assert.Equal("1.0.0.1", RecordedResources());
        Assert.False(File.Exists(Data("AssetBundles/a.txt")));
        // This notice keeps the request's own error out of the log; a signature's fault is logged.
        Assert.Equal(["The signature of updates.cfg is missing or does not match: " + _server.UrlOf("res/updates.cfg")], _t.Errors);
        AssertFatal(GameLaunch.UpdateListFailedMessage);
    }

    [Fact]
    public void AnUpdateArchiveServedAsTheFullArchiveIsRefused()
    {
        // The attack: the validly signed step archive 1.0.0.0-1.0.0.1 with its signature, served as assetbundles.zip.
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        // The signature covers the step's own path and target. Copied along with the archive it is
        // still valid for that step, but not for the name assetbundles.zip.
        var step = SignedArchive("1.0.0.0-1.0.0.1/update.zip", "old.txt");
        File.Copy(step, Path.Combine(Res, "assetbundles.zip"));
        File.Copy(step + ".sig", Path.Combine(Res, "assetbundles.zip.sig"));
        var launcher = RunStartUp();

        // True although nothing was installed: the flag says that the content stage is over, and
        // the refusal shows in the missing file, the missing record and the logged error.
        Assert.True(launcher.ContentUpdated);
        Assert.False(File.Exists(Data("AssetBundles/old.txt")));
        Assert.Null(RecordedResources());
        Assert.Contains(_t.Errors, e => e.Contains("signature"));
    }

    [Fact]
    public void AnUpdateArchiveSignedForAnotherStepIsRefused()
    {
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.1");
        RemoteVersion("1.0.0.2");
        UpdateList("1.0.0.1-1.0.0.2\n");
        var archive = SignedArchive("1.0.0.1-1.0.0.2/update.zip", "a.txt");
        // Signs over the signature that SignedArchive wrote. The archive lies where the update
        // list points and the key is right, so only the name and target of the earlier step give
        // it away.
        ContentSigner.SignFile(archive, "1.0.0.0-1.0.0.1/update.zip", "1.0.0.1", _key);
        var launcher = RunStartUp();
        Assert.True(launcher.ContentUpdated);
        Assert.Equal("1.0.0.1", RecordedResources());
        Assert.False(File.Exists(Data("AssetBundles/a.txt")));
    }

    public static TheoryData<string, string, string?, string, string?> Rollbacks => new()
    {
        // name, built-in, installed, remote, update list
        { "first install of an older full archive", "1.0.0.2", null, "1.0.0.1", null },
        { "installed newer than the remote", "1.0.0.0", "1.0.0.3", "1.0.0.1", null },
        { "a chain line going back", "1.0.0.0", "1.0.0.1", "1.0.0.3", "1.0.0.1-1.0.0.3\n1.0.0.0-1.0.0.2\n" },
    };

    [Theory]
    [MemberData(nameof(Rollbacks))]
    public void AVersionLowerThanTheInstalledOneIsNeverInstalled(string name, string builtin, string? installed, string remote, string? list)
    {
        // A bundle count of 0 is used where nothing is installed, so that the full archive would
        // be wanted.
        Builtin(builtin, installed is null ? 0 : 3);
        if (installed is not null)
        {
            Installed(installed);
        }
        RemoteVersion(remote);
        // The full archive is signed and present in all rows, so its absence from the data folder
        // means that it was not wanted, not that it could not be had.
        SignedArchive("assetbundles.zip", "full.txt");
        if (list is not null)
        {
            UpdateList(list);
            SignedArchive("1.0.0.1-1.0.0.3/update.zip", "three.txt");
            SignedArchive("1.0.0.0-1.0.0.2/update.zip", "two.txt");
        }
        var launcher = RunStartUp();

        Assert.True(launcher.ContentUpdated, name + ": " + string.Join(" | ", _t.Errors));
        Assert.False(File.Exists(Data("AssetBundles/full.txt")), name);
        Assert.False(File.Exists(Data("AssetBundles/two.txt")), name);
        // The chain row must still take its good first step and end at 1.0.0.3. The others keep
        // what was installed, which is null in the first row.
        var expected = list is not null ? "1.0.0.3" : installed;
        Assert.Equal(expected, RecordedResources());
        // With nothing recorded, the version in memory is the built-in one.
        Assert.Equal(expected ?? builtin, GameConfig.localGameVersion.resourceVersion);
    }

    /// <summary>
    /// 99999999999 is above 4,294,967,295, so it fits neither a signed nor an unsigned 32-bit
    /// number. The bad program version shows that the Version line is checked as well as Resources;
    /// the last row has no Resources line at all.
    /// </summary>
    public static TheoryData<string, string> BadRemoteRecords => new()
    {
        { "a part past 32 bits", "Version=1.0.0.0\nResources=1.0.0.99999999999\n" },
        { "a negative part", "Version=1.0.0.0\nResources=1.0.0.-1\n" },
        { "a part that is no number", "Version=1.0.0.0\nResources=1.0.x.3\n" },
        { "a bad program version", "Version=1.0.0.99999999999\nResources=1.0.0.3\n" },
        { "garbage", "\u0001\u0002 garbage without lines\n" },
        { "one line only", "Version=1.0.0.0" },
    };

    [Theory]
    [MemberData(nameof(BadRemoteRecords))]
    public void ARemoteRecordWhoseVersionsCannotBeComparedIsTreatedAsNotFetched(string name, string text)
    {
        Builtin("1.0.0.0", 0);
        WriteText(Path.Combine(Res, "version.cfg"), text);
        // Signed after the bad text is written, so the signature holds and the record can be
        // refused only for its content.
        Sign("version.cfg");
        SignedArchive("1.0.0.0-1.0.0.1/update.zip", "x.txt");
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed, name);
        // The bad value must be turned down by a check. An exception would end start-up with the
        // general stage notice instead of the one asserted below.
        Assert.DoesNotContain(_t.Lines, l => l.Type == LogType.Exception);
        Assert.Null(RecordedResources());
        AssertFatal(GameLaunch.RemoteVersionFailedMessage);
    }

    [Theory]
    [InlineData("a repeated line", "1.0.0.1-1.0.0.2\n1.0.0.1-1.0.0.2\n")]
    [InlineData("a target past 32 bits", "1.0.0.1-1.0.0.2\n1.0.0.2-1.0.0.99999999999\n")]
    [InlineData("a start past 32 bits", "1.0.0.99999999999-1.0.0.2\n")]
    public void AnUpdateListThatCannotBeUsedIsTreatedAsNotFetched(string name, string list)
    {
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.1");
        RemoteVersion("1.0.0.3");
        UpdateList(list);
        // In the first two lists the opening step is usable and its archive is present. The
        // absence of a.txt thus shows that a bad list is refused whole, before any of its steps is
        // installed.
        SignedArchive("1.0.0.1-1.0.0.2/update.zip", "a.txt");
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed, name);
        Assert.DoesNotContain(_t.Lines, l => l.Type == LogType.Exception);
        Assert.Equal("1.0.0.1", RecordedResources());
        Assert.False(File.Exists(Data("AssetBundles/a.txt")));
        Assert.Contains(_t.Errors, e => e.StartsWith("The content server's updates.cfg is malformed", StringComparison.Ordinal));
        AssertFatal(GameLaunch.UpdateListFailedMessage);
    }

    [Theory]
    [InlineData("Resources=1.0.0.99999999999", "Extends=1")]
    [InlineData("Resources=1.0.0.3", "Extends=lots")]
    public void APoisonedInstalledRecordDoesNotStopLaterStarts(string resources, string extends)
    {
        Builtin("1.0.0.0", 0);
        // One value is bad in each case: first the resource version is too large for 32 bits while
        // Extends is a number, then the version is good and Extends is not a number.
        WriteText(Data("version.cfg"), $"Version=1.0.0.0\n{resources}\nAssetBundleCount=0\nVersionType=dev\n{extends}\n");
        RemoteVersion("1.0.0.3");
        SignedArchive("assetbundles.zip", "full.txt");
        var launcher = RunStartUp();

        // Taken as nothing installed: the full archive installs again and the record is written afresh.
        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.True(File.Exists(Data("AssetBundles/full.txt")));
        // The whole text is compared, so no value of the bad record can survive: Extends is back
        // at 0 and Resources is the remote version.
        Assert.Equal("Version=1.0.0.0\nResources=1.0.0.3\nAssetBundleCount=0\nVersionType=dev\nExtends=0\nNote=kept\n", File.ReadAllText(Data("version.cfg")));
        Assert.Single(_t.Errors, e => e.StartsWith("The installed version record is malformed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("start-up address")]
    [InlineData("content address")]
    public void AnAddressThatIsNotHttpIsRefused(string which)
    {
        // A local folder laid out like a content server, which the client would read if it took file addresses.
        var local = Path.Combine(_t.Root, "local");
        Directory.CreateDirectory(local);
        // The local config points back at its own folder, so a client that took file addresses
        // would find everything it needs there and install full.txt.
        File.WriteAllText(Path.Combine(local, "config.cfg"), $"dev_cdnres_path={new Uri(local).AbsoluteUri}/\n");
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        SignedArchive("assetbundles.zip", "full.txt");
        foreach (var f in new[] { "version.cfg", "version.cfg.sig", "assetbundles.zip", "assetbundles.zip.sig" })
        {
            File.Copy(Path.Combine(Res, f), Path.Combine(local, f));
        }
        // The address can come in by two ways: the client's own start-up setting, or the config
        // that an http server hands out.
        if (which == "start-up address")
        {
            ShellSettings.Current = ShellSettings.Current.With(ShellSettings.StartUpUrl, new Uri(local).AbsoluteUri);
        }
        else
        {
            PointConfigAt(new Uri(local).AbsoluteUri + "/");
        }
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed);
        // A refused address must not be stored, since later requests would be built on it.
        Assert.Null(URLSetting.SERVER_RESOURCE_URL);
        Assert.False(File.Exists(Data("AssetBundles/full.txt")));
        Assert.Contains(_t.Errors, e => e.Contains("not an http or https address") || e.Contains("not http or https"));
        AssertFatal(GameLaunch.ConfigFailedMessage);
    }

    [Theory]
    [InlineData("config.cfg", GameLaunch.ConfigFailedMessage)]
    [InlineData("version.cfg", GameLaunch.RemoteVersionFailedMessage)]
    public void AServerThatAcceptsAndNeverAnswersEndsStartUpWithItsNoticeAfterTheTimeOut(string file, string message)
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // Listening is enough for the system to complete incoming connections. Nothing accepts
        // them, so a request connects and then waits for an answer that does not come.
        silent.Start();
        var silentUrl = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}";
        // One second keeps the wait short; the setting is stored as text.
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.RequestTimeoutSeconds, "1");
        Builtin("1.0.0.0", 0);
        // The config is requested from the start-up address and the version record from the
        // content address. For the second case the config must therefore still come from the
        // working server.
        if (file == "config.cfg")
        {
            ShellSettings.Current = ShellSettings.Current.With(ShellSettings.StartUpUrl, silentUrl);
        }
        else
        {
            PointConfigAt(silentUrl + "/res/");
        }
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed);
        Assert.Contains("Request timeout", _t.Errors);
        AssertFatal(message);
    }

    [Fact]
    public void AnArchiveDownloadThatStallsIsAFailedDownload()
    {
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.RequestTimeoutSeconds, "1");
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.1");
        RemoteVersion("1.0.0.2");
        UpdateList("1.0.0.1-1.0.0.2\n");
        SignedArchive("1.0.0.1-1.0.0.2/update.zip", "a.txt");
        PointConfigAt(_server.UrlOf("stall/"));
        var launcher = RunStartUp();

        // Unlike a stalled config or version record, a stalled archive is not fatal: start-up goes
        // on with the content already installed.
        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.Equal("1.0.0.1", RecordedResources());
        Assert.False(File.Exists(Data("AssetBundles/a.txt")));
        // The time-out is the sole error, so the ten bytes received did not go on to a signature
        // check that would log one of its own.
        Assert.Equal(["Request timeout"], _t.Errors);
    }

    /// <summary>A server on a raw socket whose one answer is a chunked body of up to 1.5 GB; it counts the bytes the
    /// socket took (a peer that stops reading stops the sends once the socket buffers are full).</summary>
    private sealed class EndlessServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private long _sent;

        public EndlessServer()
        {
            _listener.Start();
            // Not awaited, so the constructor returns at once. ServeAsync handles the expected
            // socket errors itself, as nobody observes the task.
            _ = Task.Run(ServeAsync);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

        /// <summary>
        /// The test's thread reads this while the serving task adds to it, hence the interlocked
        /// access on both sides.
        /// </summary>
        public long Sent => Interlocked.Read(ref _sent);

        private async Task ServeAsync()
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var request = new byte[4096];
                // The request is read once and not interpreted; whatever is asked for gets the
                // same answer.
                _ = await stream.ReadAsync(request);
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\n\r\n"u8.ToArray());
                // 10000 is hexadecimal for the 65,536 bytes that follow. With the size line and
                // the closing line break a chunk takes 65,545 bytes, and that is what Sent counts.
                var chunk = System.Text.Encoding.ASCII.GetBytes("10000\r\n" + new string('1', 65536) + "\r\n");
                // A client that stops reading but keeps the connection open would block a write
                // for good once the buffers are full; the token ends it after 20 s.
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                // 24,576 chunks of 65,536 bytes make 1,610,612,736 bytes. No closing chunk is
                // sent, so the body has no regular end.
                for (int i = 0; i < 24576; i++)
                {
                    await stream.WriteAsync(chunk, limit.Token);
                    Interlocked.Add(ref _sent, chunk.Length);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client closed the connection (or the test ended): the sends stop.
            }
        }

        /// <summary>
        /// Ends an accept that is still waiting, whose exception ServeAsync catches. A connection
        /// already accepted is closed by ServeAsync itself.
        /// </summary>
        public void Dispose() => _listener.Stop();
    }

    [Fact]
    public void AHugeVersionRecordIsRefusedWithoutBeingReadWhole()
    {
        using var endless = new EndlessServer();
        Builtin("1.0.0.0", 0);
        // Only the content address changes, so the config still loads normally and the version
        // record is what meets the endless answer.
        PointConfigAt(endless.Url);
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed);
        Assert.Contains(_t.Errors, e => e.StartsWith($"The answer is larger than {GameLaunch.MaxTextAnswerBytes} bytes", StringComparison.Ordinal));
        // What the socket took: the client's megabyte, what the socket buffers hold, and the drain of a closing connection.
        Assert.True(endless.Sent < 64L << 20, $"{endless.Sent} bytes were sent");
        AssertFatal(GameLaunch.RemoteVersionFailedMessage);
    }

    [Fact]
    public void AnExceptionInAStageEndsStartUpWithTheFatalNotice()
    {
        // A built-in record whose bundle count is no number: a packaging fault that no notice of its own names.
        WriteText(Path.Combine(_t.PackagePath, "Resources", "version.txt"),
            "Version=1.0.0.0\nResources=1.0.0.0\nAssetBundleCount=many\nVersionType=dev\nExtends=0\n");
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed);
        // A malformed remote record is refused without an exception in the log. This fault does
        // surface as one, and start-up ends with the general stage message.
        Assert.Contains(_t.Lines, l => l.Type == LogType.Exception);
        AssertFatal(GameLaunch.StageFailedMessage);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("1.0/../../x")]
    public void AnApplicationPackageWithoutAVersionThatNamesAFileIsNotFetched(string? program)
    {
        Builtin("1.0.0.0", 0);
        // Without a config start-up ends early, which leaves the remote version and the content
        // address for the test to set.
        File.Delete(Path.Combine(_www, "boot", "config.cfg"));
        var launcher = RunStartUp();
        // Set after RunStartUp and before the download routine starts, which takes its version and
        // address from these statics.
        GameConfig.remoteGameVersion = program is null ? null : new GameVersion(program, "1.0.0.3");
        URLSetting.SERVER_RESOURCE_URL = _server.UrlOf("res/");
        if (program is not null)
        {
            // Served and validly signed where that version points, so only the name itself can refuse it.
            var name = GameLaunch.ApkFileName(program);
            WriteText(Path.Combine(Res, name), "package");
            ContentSigner.SignFile(Path.Combine(Res, name), name, ContentSignature.ApkTarget(program), _key);
        }
        // Runs the download by itself, not as a stage of start-up, so the notice checked below
        // comes from this routine.
        var download = launcher.StartRoutine(launcher.AndoirdDownloadApk());
        _t.RunUntil(() => download.IsDone, "the download ends");

        Assert.Equal(GameLaunch.ApkFailedTitle, UINoticeTip.Instance.Title);
        Assert.Equal(GameLaunch.ApkFailedMessage, UINoticeTip.Instance.Content);
        // The pattern also matches names that go on after .apk, such as a temporary download, and
        // the search covers all subfolders.
        Assert.Empty(Directory.GetFiles(_t.DataPath, "*.apk*", SearchOption.AllDirectories));
        // The flag must be down again after a refusal, as it would be after a finished download.
        Assert.False(launcher.downloadingApk);
    }
}
