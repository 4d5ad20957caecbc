using ContentBuilder;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Shell.Core;
using Shell.Launcher;

namespace Shell.Tests.Launcher;

/// <summary>Archive downloads that would never end, data folders that cannot be written, and refusals that must say why.</summary>
public sealed partial class UpdateStagesTests
{
    /// <summary>What the hostile answers below have sent of their archive bodies.</summary>
    private long _hostileSent;

    /// <summary>Where "redirect/" sends an archive request.</summary>
    private string? _redirectTarget;

    /// <summary>Put in the data folder by "blocked/" as the archive request arrives (after the staging folder was cleared).</summary>
    private Action? _obstacle;

    /// <summary>What "endless/" and "announced/" send of an archive body before they wait for the client to let go:
    /// eight times the limit the tests set. Writes into a connection the client has closed may still complete for a while
    /// before the server hears of it, so what they count is no measure of what the client took; the fixed burst is, and
    /// a client that read on past its limit would wait for more and fail with a time-out instead.</summary>
    private const long HostileBurst = 8L << 20;

    /// <summary>Set once the client has let go of a connection over which a hostile body was sent.</summary>
    private readonly TaskCompletionSource _hostileLetGo = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>"endless/", "announced/", "trickle/", "redirect/" and "blocked/": the files of "res/", except that an
    /// archive comes endless (no length), announced as 10 GiB, one byte every 250 ms, redirected to
    /// <see cref="_redirectTarget"/> or after <see cref="_obstacle"/>; "stallsig/" sends no signature at all;
    /// "trickle500/" answers an archive with status 500 announcing 1 MB and sends one byte every 2 s.</summary>
    private void MapUnboundedAnswers(WebApplication app)
    {
        foreach (var each in new[] { "endless", "announced", "trickle", "redirect", "blocked", "stallsig", "trickle500" })
        {
            app.MapGet("/" + each + "/{**path}", (HttpContext c, string path) => ServeUnbounded(c, each, path));
        }
    }

    private async Task ServeUnbounded(HttpContext c, string mode, string path)
    {
        {
            bool archive = path.EndsWith(".zip", StringComparison.Ordinal) || path.EndsWith(".apk", StringComparison.Ordinal);
            bool signature = path.EndsWith(ContentSignature.Extension, StringComparison.Ordinal);
            var file = Path.Combine(Res, path);
            if (signature && mode == "stallsig")
            {
                await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted);
                return;
            }
            if (!File.Exists(file))
            {
                c.Response.StatusCode = 404;
                return;
            }
            var bytes = await File.ReadAllBytesAsync(file);
            if (!archive || mode == "stallsig")
            {
                c.Response.ContentLength = bytes.Length;
                await c.Response.Body.WriteAsync(bytes, c.RequestAborted);
                return;
            }
            switch (mode)
            {
                case "redirect":
                    c.Response.Redirect(_redirectTarget!);
                    return;
                case "blocked":
                    _obstacle!();
                    c.Response.ContentLength = bytes.Length;
                    await c.Response.Body.WriteAsync(bytes, c.RequestAborted);
                    return;
                case "trickle500":
                    c.Response.StatusCode = 500;
                    c.Response.ContentLength = 1_000_000;
                    for (int i = 0; i < 100; i++)
                    {
                        await c.Response.Body.WriteAsync(new[] { (byte)'e' }, c.RequestAborted);
                        await c.Response.Body.FlushAsync(c.RequestAborted);
                        Interlocked.Increment(ref _hostileSent);
                        await Task.Delay(2000, c.RequestAborted);
                    }
                    return;
                case "trickle":
                    c.Response.ContentLength = bytes.Length;
                    foreach (var b in bytes)
                    {
                        await c.Response.Body.WriteAsync(new[] { b }, c.RequestAborted);
                        await c.Response.Body.FlushAsync(c.RequestAborted);
                        Interlocked.Increment(ref _hostileSent);
                        await Task.Delay(250, c.RequestAborted);
                    }
                    return;
            }
            if (mode == "announced")
            {
                c.Response.ContentLength = 10L << 30;
            }
            var chunk = new byte[65536];
            try
            {
                while (Interlocked.Read(ref _hostileSent) < HostileBurst)
                {
                    await c.Response.Body.WriteAsync(chunk, c.RequestAborted);
                    Interlocked.Add(ref _hostileSent, chunk.Length);
                }
                await c.Response.Body.FlushAsync(c.RequestAborted);
                // Neither more nor the end: only the client can end this answer now. The delay is a safety net.
                await Task.Delay(TimeSpan.FromMinutes(5), c.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
            }
            if (c.RequestAborted.IsCancellationRequested)
            {
                _hostileLetGo.TrySetResult();
            }
            c.Abort();
        }
    }

    private string Staging => Data(StagedInstall.FolderName);

    [Theory]
    [InlineData("endless")]
    [InlineData("announced")]
    [InlineData("redirect")]
    public async Task AnArchivePastTheSizeLimitIsAFailedDownloadThatLeavesNothing(string mode)
    {
        using var endless = new EndlessServer();
        _redirectTarget = endless.Url + "assetbundles.zip";
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.DownloadMaxMb, "1");
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        SignedArchive("assetbundles.zip", "full.txt");
        PointConfigAt(_server.UrlOf(mode + "/"));
        var launcher = RunStartUp();

        // As any failed download of the full archive: nothing installed, the start-up goes on to its later notice.
        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.Null(RecordedResources());
        Assert.False(Directory.Exists(Staging));
        var error = Assert.Single(_t.Errors);
        Assert.StartsWith("The answer is larger than 1048576 bytes", error);
        if (mode == "announced")
        {
            Assert.Contains("(at least 10737418240)", error);
        }
        if (mode == "redirect")
        {
            // A raw socket: what it took is bounded by the client's megabyte, the socket buffers and a closing drain.
            Assert.True(endless.Sent < 64L << 20, $"{endless.Sent} bytes were sent");
        }
        else
        {
            var first = await Task.WhenAny(_hostileLetGo.Task, Task.Delay(TimeSpan.FromMinutes(2)));
            Assert.True(first == _hostileLetGo.Task, "the client kept the connection of the refused answer open");
        }
    }

    [Fact]
    public void AnArchiveTrickledBelowTheLowestRateStopsTheChainThoughEachByteRestartsTheIdleTimeOut()
    {
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.RequestTimeoutSeconds, "1");
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.1");
        RemoteVersion("1.0.0.3");
        UpdateList("1.0.0.1-1.0.0.2\n1.0.0.2-1.0.0.3\n");
        SignedArchive("1.0.0.1-1.0.0.2/update.zip", "a.txt");
        SignedArchive("1.0.0.2-1.0.0.3/update.zip", "b.txt");
        PointConfigAt(_server.UrlOf("trickle/"));
        var launcher = RunStartUp();

        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.Equal("1.0.0.1", RecordedResources());
        Assert.False(File.Exists(Data("AssetBundles/a.txt")));
        Assert.False(Directory.Exists(Staging));
        Assert.StartsWith("The transfer is slower than 1024 bytes a second", Assert.Single(_t.Errors));
    }

    [Fact]
    public void AFreshInstallWhoseArchiveAnswersATricklingErrorEndsAsAFailedDownload()
    {
        // Each byte comes inside the idle time-out when the machine keeps up; the lowest rate ends the answer then.
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.RequestTimeoutSeconds, "3");
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        SignedArchive("assetbundles.zip", "full.txt");
        PointConfigAt(_server.UrlOf("trickle500/"));
        StartScene.Register(_t.Host.Scenes);
        _t.Host.Scenes.LoadScene(StartScene.Name);
        var launcher = GameObject.FindObjectOfType<GameLaunch>()!;
        _t.RunUntil(() => launcher.StartUpFinished || launcher.StartUpFailed, "the start-up ends");

        Assert.True(launcher.StartUpFailed);
        Assert.Null(RecordedResources());
        Assert.False(Directory.Exists(Staging));
        Assert.Contains(_t.Errors, e => e.StartsWith("The transfer is slower than 1024 bytes a second", StringComparison.Ordinal) || e == "Request timeout");
        Assert.True(Interlocked.Read(ref _hostileSent) < 100, "the answer was read to its end");
        AssertFatal(ScriptStartup.NoMainModuleMessage);
    }

    [Fact]
    public void AnArchiveDownloadCutShortByTheEndOfTheRunLeavesNoStagingBehind()
    {
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        SignedArchive("assetbundles.zip", "full.txt");
        PointConfigAt(_server.UrlOf("trickle/"));
        StartScene.Register(_t.Host.Scenes);
        _t.Host.Scenes.LoadScene(StartScene.Name);
        _t.RunUntil(() => Interlocked.Read(ref _hostileSent) > 0 && File.Exists(StagedInstall.ArchivePath(_t.DataPath)), "the archive streams in");

        _t.Host.Shutdown();

        Assert.False(Directory.Exists(Staging));
    }

    public static TheoryData<string> WriteFaults()
    {
        var faults = new TheoryData<string> { "a folder where the archive goes", "a file where the unpack makes a folder" };
        if (File.Exists("/dev/full"))
        {
            faults.Add("a full disk");
        }
        return faults;
    }

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void ADownloadOrUnpackThatCannotBeSavedEndsStartUpWithTheSaveNotice(string fault)
    {
        // Obstacles in paths rather than permissions: a test running as root writes through any mode bits.
        var archivePath = StagedInstall.ArchivePath(_t.DataPath);
        _obstacle = fault switch
        {
            "a folder where the archive goes" => () => Directory.CreateDirectory(archivePath),
            "a file where the unpack makes a folder" => () =>
            {
                Directory.CreateDirectory(Path.Combine(Staging, "files"));
                File.WriteAllText(Path.Combine(Staging, "files", "AssetBundles"), "in the way");
            },
            _ => () => File.CreateSymbolicLink(archivePath, "/dev/full"),
        };
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        SignedArchive("assetbundles.zip", "full.txt");
        PointConfigAt(_server.UrlOf("blocked/"));
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed, string.Join(" | ", _t.Errors));
        Assert.False(launcher.ContentUpdated);
        Assert.NotEqual("Nạp xong", launcher.uiLaunch!.CenterText);
        Assert.Null(RecordedResources());
        Assert.False(Directory.Exists(Staging));
        Assert.Contains(_t.Errors, e => fault == "a full disk" ? e.Contains("No space left on device") : e.Length > 0);
        AssertFatal(GameLaunch.SaveFailedMessage);
    }

    public static TheoryData<string, string, string> Refusals => new()
    {
        // case, the file made hostile, the start of the logged reason
        { "a 2 MiB updates.cfg", "updates.cfg", "The content server's updates.cfg is refused: The answer is larger than 1048576 bytes" },
        { "a 1 MiB signature of version.cfg", "version.cfg.sig", "The signature of version.cfg is refused (The answer is larger than 1024 bytes" },
        { "a 1 MiB signature of updates.cfg", "updates.cfg.sig", "The signature of updates.cfg is refused (The answer is larger than 1024 bytes" },
        { "a 1 MiB signature of an archive", "1.0.0.1-1.0.0.2/update.zip.sig", "The archive's signature is refused (The answer is larger than 1024 bytes" },
        { "a signature of version.cfg that never comes", "version.cfg.sig", "The signature of version.cfg is refused (Request timeout)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedTextOrSignatureIsLoggedWithItsReason(string name, string hostile, string reason)
    {
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.RequestTimeoutSeconds, "1");
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.1");
        RemoteVersion("1.0.0.2");
        UpdateList(hostile == "updates.cfg" ? "1.0.0.1-1.0.0.2\n" + new string('#', 2 << 20) + "\n" : "1.0.0.1-1.0.0.2\n");
        SignedArchive("1.0.0.1-1.0.0.2/update.zip", "a.txt");
        if (name.Contains("never comes"))
        {
            PointConfigAt(_server.UrlOf("stallsig/"));
        }
        else if (hostile.EndsWith(".sig", StringComparison.Ordinal))
        {
            File.WriteAllBytes(Path.Combine(Res, hostile), new byte[1 << 20]);
        }
        var launcher = RunStartUp();

        Assert.Contains(_t.Errors, e => e.StartsWith(reason, StringComparison.Ordinal));
        Assert.Equal("1.0.0.1", RecordedResources());
        if (name.Contains("archive"))
        {
            Assert.True(launcher.ContentUpdated);
            return;
        }
        AssertFatal(name.Contains("version.cfg") ? GameLaunch.RemoteVersionFailedMessage : GameLaunch.UpdateListFailedMessage);
    }

    [Fact]
    public void AnApplicationPackagePastTheSizeLimitIsAFailedDownloadThatLeavesNothing()
    {
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.DownloadMaxMb, "1");
        Builtin("1.0.0.0", 0);
        File.Delete(Path.Combine(_www, "boot", "config.cfg"));
        var launcher = RunStartUp();
        GameConfig.remoteGameVersion = new GameVersion("1.0.0.1", "1.0.0.3");
        URLSetting.SERVER_RESOURCE_URL = _server.UrlOf("res/");
        var name = GameLaunch.ApkFileName("1.0.0.1");
        File.WriteAllBytes(Path.Combine(Res, name), new byte[(1 << 20) + 1]);
        ContentSigner.SignFile(Path.Combine(Res, name), name, ContentSignature.ApkTarget("1.0.0.1"), _key);
        var download = launcher.StartRoutine(launcher.AndoirdDownloadApk());
        _t.RunUntil(() => download.IsDone, "the download ends");

        Assert.Equal(GameLaunch.ApkFailedMessage, UINoticeTip.Instance.Content);
        Assert.Empty(Directory.GetFiles(_t.DataPath, "*.apk*", SearchOption.AllDirectories));
        Assert.Contains(_t.Errors, e => e.StartsWith("The answer is larger than 1048576 bytes", StringComparison.Ordinal));
    }
}
