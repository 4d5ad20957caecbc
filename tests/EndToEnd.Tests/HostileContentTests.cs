/*
 * Plays whole client runs against a content folder spoiled beforehand, or a server that stays
 * silent, and checks that the client stops with the right notice or recovers. A test takes a run
 * from the shared PlayWorld, edits the served files, the data folder or the settings, and then
 * calls Play; the edits must come first, because the client meets them while it plays. The verdict
 * is read afterwards from the recorded version, the notice, the log lines and the files on disk.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using ContentBuilder;
using Engine;
using Shell.Launcher;

namespace EndToEnd.Tests;

/// <summary>Whole client runs against a content server that tries to roll back, substitute or poison what the client
/// installs, or never answers.</summary>
public sealed class HostileContentTests(PlayWorld world) : IClassFixture<PlayWorld>
{
    private const string Newest = "1.0.0.3";

    /// <summary>One attack: what is installed before, what the server does, and what must follow (a notice, or the game
    /// starting on the recorded version).</summary>
    public sealed record Attack(string Name, string? Installed, Action<PlayRun, ECDsa> Do, string? RecordAfter, string? Notice)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Leaves a .sig beside the file as it was, so a signed file stops matching until it is signed
    /// again. The path is joined to run.Res, so "../config.cfg" lands one folder above it.
    /// </summary>
    private static void Text(PlayRun run, string relative, string text) => File.WriteAllText(Path.Combine(run.Res, relative), text);

    private static void Sign(PlayRun run, string relative, ECDsa key)
    {
        // The signing target is worked out from version.cfg as it stands on disk now, so a case
        // that changes version.cfg has to write it before signing.
        var lines = VersionRecord.Lines(File.ReadAllText(Path.Combine(run.Res, "version.cfg")));
        ContentSigner.SignFile(Path.Combine(run.Res, relative), relative, ContentSigner.TargetOf(relative, lines), key);
    }

    private static void Setting(PlayRun run, string key, string value) =>
        File.AppendAllText(Path.Combine(run.PackageDir, "settings"), key + "=" + value + "\n");

    /// <summary>
    /// In the cases with a notice RecordAfter equals Installed: a refusal leaves the recorded
    /// version alone. The last case has no notice and must end on the newest version instead.
    /// </summary>
    public static TheoryData<Attack> Attacks() => new()
    {
        new Attack("an old step archive served as the full archive", null, (run, _) =>
        {
            File.Copy(run.StepArchive("1.0.0.1"), Path.Combine(run.Res, "assetbundles.zip"), overwrite: true);
            // The step's own signature goes along, so the two files still belong together and what
            // is wrong is the name they are served under.
            File.Copy(run.StepArchive("1.0.0.1") + ".sig", Path.Combine(run.Res, "assetbundles.zip.sig"), overwrite: true);
        }, null, ScriptStartup.NoMainModuleMessage),
        new Attack("version.cfg without its signature", "1.0.0.1", (run, _) => File.Delete(Path.Combine(run.Res, "version.cfg.sig")),
            "1.0.0.1", GameLaunch.RemoteVersionFailedMessage),
        new Attack("version.cfg changed after signing", "1.0.0.1", (run, _) => Text(run, "version.cfg", "Version=1.0.0.0\nResources=1.0.0.4\n"),
            "1.0.0.1", GameLaunch.RemoteVersionFailedMessage),
        new Attack("updates.cfg without its signature", "1.0.0.1", (run, _) => File.Delete(Path.Combine(run.Res, "updates.cfg.sig")),
            "1.0.0.1", GameLaunch.UpdateListFailedMessage),
        new Attack("a signed version.cfg past 32 bits", "1.0.0.1", (run, key) =>
        {
            // 99999999999 is above 4294967295, the largest unsigned 32-bit value. The file is
            // signed after the change, so the refusal has to come from the number, not from a
            // stale signature.
            Text(run, "version.cfg", "Version=1.0.0.0\nResources=1.0.0.99999999999\n");
            Sign(run, "version.cfg", key);
        }, "1.0.0.1", GameLaunch.RemoteVersionFailedMessage),
        new Attack("a signed garbage version.cfg", "1.0.0.1", (run, key) =>
        {
            Text(run, "version.cfg", "<html>not a record</html>");
            ContentSigner.SignFile(Path.Combine(run.Res, "version.cfg"), "version.cfg", "", key);
        }, "1.0.0.1", GameLaunch.RemoteVersionFailedMessage),
        new Attack("a signed updates.cfg with a repeated line", "1.0.0.1", (run, key) =>
        {
            Text(run, "updates.cfg", "1.0.0.1-1.0.0.2\n1.0.0.1-1.0.0.2\n1.0.0.2-1.0.0.3\n");
            Sign(run, "updates.cfg", key);
        }, "1.0.0.1", GameLaunch.UpdateListFailedMessage),
        new Attack("config.cfg naming a local folder", null, (run, _) =>
            Text(run, "../config.cfg", $"dev_cdnres_path={new Uri(run.Res).AbsoluteUri}/\n"), null, GameLaunch.ConfigFailedMessage),
        new Attack("a poisoned installed record", "1.0.0.1", (run, _) =>
            File.WriteAllText(Path.Combine(run.DataPath, "version.cfg"),
                "Version=1.0.0.0\nResources=1.0.0.99999999999\nAssetBundleCount=0\nVersionType=dev\nExtends=0\n"), Newest, null),
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public void AnAttackIsRefused(Attack a)
    {
        var run = world.NewRun();
        if (a.Installed is { } installed)
        {
            run.Install(installed);
        }
        using (var key = ContentSigner.LoadOrCreateKey(world.Keys))
        {
            a.Do(run, key);
        }

        run.Play();

        Assert.Equal(a.RecordAfter, run.RecordedVersion());
        if (a.Notice is { } notice)
        {
            Assert.True(run.Failed, "the start-up went on: " + string.Join(" | ", run.Errors));
            Assert.Equal(notice, run.Notice);
            Assert.False(run.ReachedGame);
            // A refusal has to end in the notice, not in an exception that happened to stop the
            // start-up.
            Assert.DoesNotContain(run.Lines, l => l.Type == LogType.Exception);
            return;
        }
        Assert.True(run.ReachedGame, "the game did not start: " + string.Join(" | ", run.Errors));
        // The record could name the new version without its content being there, so the installed
        // bytes are compared too.
        Assert.Equal(run.LaidOutBundle(Newest, "AssetBundles"), File.ReadAllBytes(Path.Combine(run.DataPath, "AssetBundles", "AssetBundles")));
    }

    [Fact]
    public void AServerThatAcceptsAndNeverAnswersEndsStartUpWithTheNoticeAfterTheTimeOut()
    {
        // Port 0 lets the system pick a free port. Nothing here accepts, but the system completes
        // connections to a listening socket, so the client connects and then waits for an answer.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var run = world.NewRun();
        Setting(run, "start_up_url", $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}");
        Setting(run, "request_timeout_seconds", "1");
        run.Play(seconds: 20);

        Assert.True(run.Failed, "the start-up did not end: " + string.Join(" | ", run.Errors));
        Assert.Equal(GameLaunch.ConfigFailedMessage, run.Notice);
        // Errors is a sequence of strings, so one whole entry must equal this text; a longer
        // message containing it would not do.
        Assert.Contains("Request timeout", run.Errors);
    }

    /// <summary>
    /// A name added here needs a case in the switch below: without one the package stays as
    /// published, while the test expects a refusal for anything but "none".
    /// </summary>
    public static TheoryData<string> PackageFaults => new() { "none", "no signature", "another version's package", "changed after signing" };

    [Theory]
    [MemberData(nameof(PackageFaults))]
    public void TheApplicationPackageIsHandedToThePhoneOnlyWhenItsSignatureHolds(string fault)
    {
        var apk = Path.Combine(world.Root, "package-" + Guid.NewGuid().ToString("N") + ".apk");
        File.WriteAllBytes(apk, [.. "PK\u0003\u0004 an application package"u8, .. new byte[200_000]]);
        var run = world.NewRun(applicationPackage: apk);
        var published = Path.Combine(run.Res, "mopa_1_0_0_0.apk");
        switch (fault)
        {
            case "no signature":
                File.Delete(published + ".sig");
                break;
            case "another version's package":
                using (var key = ContentSigner.LoadOrCreateKey(world.Keys))
                {
                    // Validly signed, but as the package of 1.0.0.1 at its own path.
                    ContentSigner.SignFile(published, "mopa_1_0_0_1.apk", "apk:1.0.0.1", key);
                }
                break;
            case "changed after signing":
                File.AppendAllText(published, "x");
                break;
        }
        GameLaunch? launcher = null;
        Routine? download = null;
        (bool Showing, string? Title, string? Content) notice = default;
        // Can be called again and again: ??= looks up the launcher and starts the download once,
        // and later calls just check whether it has ended.
        run.Play(afterStart: () =>
        {
            launcher ??= GameObject.FindObjectOfType<GameLaunch>();
            download ??= launcher!.StartRoutine(launcher.AndoirdDownloadApk());
            if (download.IsDone)
            {
                // Taken at the moment the download ends, so the assertions after Play do not
                // depend on what the notice shows by then.
                notice = (UINoticeTip.Instance.IsShowing, UINoticeTip.Instance.Title, UINoticeTip.Instance.Content);
            }
            return download.IsDone;
        });

        // Holds for the faulty packages too: a refused package must not keep the game from
        // starting.
        Assert.True(run.ReachedGame, "the game did not start: " + string.Join(" | ", run.Errors));
        Assert.True(download?.IsDone, "the download did not end");
        var kept = Path.Combine(run.DataPath, "1_0_0_0.apk");
        bool installs = fault == "none";
        Assert.Equal(installs, run.Lines.Any(l => l.Text.StartsWith("SetupApk: the desktop installs no package", StringComparison.Ordinal)));
        Assert.Equal(installs, File.Exists(kept));
        // Neither outcome may leave the partial download behind.
        Assert.False(File.Exists(kept + ".download"));
        Assert.False(launcher!.downloadingApk);
        if (installs)
        {
            Assert.Equal(File.ReadAllBytes(apk), File.ReadAllBytes(kept));
            Assert.False(notice.Showing);
            Assert.True(!run.Errors.Any(), string.Join("\n", run.Errors));
            return;
        }
        Assert.Equal((true, GameLaunch.ApkFailedTitle, GameLaunch.ApkFailedMessage), notice);
        Assert.Contains(run.Errors, e => e.StartsWith("The application package's signature is missing or does not match", StringComparison.Ordinal));
    }
}
