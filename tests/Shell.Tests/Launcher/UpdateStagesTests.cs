/*
 * Runs the launcher's start-up against a real content server whose files each case writes for
 * itself. InitializeAsync creates the host, the signing key and the server, and points the static
 * ShellSettings at them; DisposeAsync undoes this. A case sets the shipped, installed and remote
 * versions with the small helpers, adds signed archives, and calls RunStartUp once everything is
 * on disk. It then judges the outcome by the data folder, the launcher's flags, the logged errors
 * and the fatal notice.
 */
using System.Security.Cryptography;
using ContentBuilder;
using DevServer.Content;
using Engine;
using Shell.Core;
using Shell.Launcher;
using Shell.Tests.Support;
using static Shell.Tests.Support.ZipFixture;

namespace Shell.Tests.Launcher;

/// <summary>The start-up's version and update stages against the content server on loopback, one fresh folder per case.</summary>
public sealed partial class UpdateStagesTests : IAsyncLifetime
{
    /// <summary>
    /// The fields are null until InitializeAsync has run. xUnit makes a new instance for each case
    /// and awaits that method before the test body, so tests can use them without checks.
    /// </summary>
    private ShellTestHost _t = null!;
    private ContentServer _server = null!;
    private ECDsa _key = null!;
    private string _www = null!;

    private string Res => Path.Combine(_www, "res");

    /// <summary>
    /// The order matters: the folders hang off the host's root, the server needs its folder, and
    /// config.cfg and the settings quote the address of the running server. The keys folder lies
    /// beside "www", outside what is served.
    /// </summary>
    public async Task InitializeAsync()
    {
        _t = new ShellTestHost(localStart: new DateTime(2026, 1, 2, 3, 4, 5));
        _www = Path.Combine(_t.Root, "www");
        Directory.CreateDirectory(Path.Combine(_www, "boot"));
        Directory.CreateDirectory(Res);
        _key = ContentSigner.LoadOrCreateKey(Path.Combine(_t.Root, "keys"));
        _server = await ContentServer.StartAsync(_www, 0, MapHostileAnswers);
        // The stable line leads to an address with no content, so a dev build that chose it would
        // fail. The blanks around the dev line must be trimmed, as the first-start case compares
        // the resulting address exactly.
        File.WriteAllText(Path.Combine(_www, "boot", "config.cfg"),
            $"# content servers\nstable_cdnres_path=http://127.0.0.1:1/wrong/\n dev_cdnres_path={_server.UrlOf("res/")} \n");
        // The PEM text loses its line breaks so that the key fits in a one-line setting.
        ShellSettings.Current = ShellSettings.Parse("", _t.PackagePath)
            .With(ShellSettings.StartUpUrl, _server.UrlOf("boot").TrimEnd('/'))
            .With(ShellSettings.ContentPublicKey, ContentSigner.PublicKeyPem(_key).Replace("\n", ""));
    }

    /// <summary>
    /// The host goes first, while the server it may still be talking to is up.
    /// ShellSettings.Current is static, so it is reset to keep this case's address and key from
    /// reaching later tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        _t.Dispose();
        await _server.DisposeAsync();
        _key.Dispose();
        ShellSettings.Current = ShellSettings.Parse("", null);
    }

    private string Data(string relative) => Path.Combine(_t.DataPath, relative);

    /// <summary>
    /// Writes the version record shipped in the package. A count of 0 stands for a package without
    /// bundles, which leads to the full archive; the cases with 3 go by the update list instead.
    /// The Note line lets a test see that lines the start-up has no use for survive into the
    /// installed record.
    /// </summary>
    private void Builtin(string resource, int bundleCount) =>
        WriteText(Path.Combine(_t.PackagePath, "Resources", "version.txt"),
            $"Version=1.0.0.0\nResources={resource}\nAssetBundleCount={bundleCount}\nVersionType=dev\nExtends=0\nNote=kept\n");

    /// <summary>
    /// Writes the record of content already in the data folder. Extends is 1 here but 0 in Builtin,
    /// so a test can tell which of the two records an update was written from.
    /// </summary>
    private void Installed(string resource) =>
        WriteText(Data("version.cfg"), $"Version=1.0.0.0\nResources={resource}\nAssetBundleCount=3\nVersionType=dev\nExtends=1\n");

    /// <summary>
    /// The program version defaults to the one Builtin ships, leaving the resource version as the
    /// only difference.
    /// </summary>
    private void RemoteVersion(string resource, string program = "1.0.0.0")
    {
        WriteText(Path.Combine(Res, "version.cfg"), $"Version={program}\nResources={resource}\n");
        Sign("version.cfg");
    }

    private void UpdateList(string text)
    {
        WriteText(Path.Combine(Res, "updates.cfg"), text);
        Sign("updates.cfg");
    }

    /// <summary>Signs a file under the server's "res/" as the content builder does (its path there and its target).</summary>
    private void Sign(string relative)
    {
        // TargetOf gets the lines of the remote version.cfg, or null while there is none. Call
        // RemoteVersion before signing other files, so that their targets are worked out with the
        // remote version at hand.
        var record = Path.Combine(Res, "version.cfg");
        var lines = File.Exists(record) ? VersionRecord.Lines(File.ReadAllText(record)) : null;
        ContentSigner.SignFile(Path.Combine(Res, relative), relative, ContentSigner.TargetOf(relative, lines), _key);
    }

    private static void WriteText(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>An archive under the server's "res/" holding one marker file (and a shared file each archive overwrites), signed.</summary>
    private string SignedArchive(string relative, string marker)
    {
        // Each file's text is the marker name. After several archives, shared.txt therefore names
        // the one applied last.
        var path = Plain(Path.Combine(Res, relative), Entry.Folder("AssetBundles"), Entry.File("AssetBundles/" + marker, marker),
            Entry.File("AssetBundles/shared.txt", marker));
        Sign(relative);
        return path;
    }

    /// <summary>
    /// Loads the start scene and steps the host until the update stages succeed or fail. A logged
    /// exception also ends the wait, so a crash shows at once in the caller's checks and not as a
    /// time-out. Callers must check ContentUpdated or StartUpFailed themselves.
    /// </summary>
    private GameLaunch RunStartUp()
    {
        StartScene.Register(_t.Host.Scenes);
        _t.Host.Scenes.LoadScene(StartScene.Name);
        var launcher = GameObject.FindObjectOfType<GameLaunch>()!;
        // The update stages end there; the resource and script stages after them have no content in these cases.
        _t.RunUntil(() => launcher.ContentUpdated || launcher.StartUpFailed || _t.Lines.Any(l => l.Type == LogType.Exception), "the update stages end");
        return launcher;
    }

    private string? RecordedResources() =>
        File.Exists(Data("version.cfg")) ? VersionRecord.Value(VersionRecord.Lines(File.ReadAllText(Data("version.cfg"))), 1) : null;

    /// <summary>
    /// Checks the notice and then presses its button, and one frame later the host must have quit
    /// with the fatal exit code. Put it after any check that needs the host running.
    /// </summary>
    private void AssertFatal(string message)
    {
        var notice = UINoticeTip.Instance;
        Assert.True(notice.IsShowing);
        Assert.Equal(GameLaunch.FatalTitle, notice.Title);
        Assert.Equal(message, notice.Content);
        Assert.True(notice.IsButtonShown(UINoticeTip.Slot.Middle));
        Assert.False(notice.IsButtonShown(UINoticeTip.Slot.Left));
        Assert.Equal(GameLaunch.FatalButton, notice.ButtonLabel(UINoticeTip.Slot.Middle));
        notice.Click(UINoticeTip.Slot.Middle);
        _t.Host.Step();
        Assert.True(_t.Host.HasQuit);
        Assert.Equal(GameLaunch.FatalExitCode, _t.Host.ExitCode);
    }

    [Fact]
    public void FirstStartWithoutShippedBundlesInstallsTheFullArchiveAndRecordsIt()
    {
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        SignedArchive("assetbundles.zip", "full.txt");
        var launcher = RunStartUp();

        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.Equal("full.txt", File.ReadAllText(Data("AssetBundles/full.txt")));
        Assert.Equal("Version=1.0.0.0\nResources=1.0.0.3\nAssetBundleCount=0\nVersionType=dev\nExtends=0\nNote=kept\n", File.ReadAllText(Data("version.cfg")));
        Assert.False(File.Exists(Data("update.zip")));
        Assert.Equal("1.0.0.3", GameConfig.localGameVersion.resourceVersion);
        Assert.Equal("file://" + _t.DataPath + "/AssetBundles/", URLSetting.ASSETBUNDLE_URL);
        Assert.Equal(_server.UrlOf("res/"), URLSetting.SERVER_RESOURCE_URL);
        Assert.Equal("Giải nén thành công", launcher.uiLaunch!.CenterText);
        Assert.Equal("res_version: 1.0.0.3", launcher.uiLaunch.ResourceVersionText);
        // The per-frame step showed the archive's download on the bar, which ended full.
        Assert.True(launcher.uiLaunch.ProgressActive);
        Assert.Equal(100f, launcher.uiLaunch.ProgressValue);
        Assert.False(launcher.downloadingResPack);
        Assert.Empty(_t.Errors);

        // Cuts the prefix up to and including "--" from each timing line, leaving text such as
        // "InitChannel use 0ms"; the next check keeps the part before " use " and so fixes the
        // order of the stages.
        var timings = _t.Lines.Select(l => l.Text).Where(l => l.Contains(" use ")).Select(l => l[(l.IndexOf("--") + 2)..]).ToList();
        Assert.Equal(["InitLocalVersion", "InitChannel", "InitCdnUrlVersion", "InitRemoteVersion"], timings.Select(l => l[..l.IndexOf(" use ")]));
        // Local time moves only with the frames: the stages that wait on nothing take 0 ms, the fetches whole frames.
        Assert.Equal("InitLocalVersion use 0ms", timings[0]);
        Assert.Equal("InitChannel use 0ms", timings[1]);
        // The first digit must be 1 to 9, so "0ms" does not match.
        Assert.Matches(@"^InitCdnUrlVersion use [1-9]\d*ms$", timings[2]);
    }

    /// <summary>
    /// Differs from the first start by the installed record. The archive on offer is valid, so
    /// full.txt can be missing only because the archive was not installed.
    /// </summary>
    [Fact]
    public void TheFullArchiveIsNotTakenAgainOnceContentIsInstalled()
    {
        Builtin("1.0.0.0", 0);
        Installed("1.0.0.3");
        RemoteVersion("1.0.0.3");
        SignedArchive("assetbundles.zip", "full.txt");
        var launcher = RunStartUp();
        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.False(File.Exists(Data("AssetBundles/full.txt")));
    }

    [Fact]
    public void TheChainFromTheInstalledVersionIsAppliedInOrder()
    {
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.1");
        RemoteVersion("1.0.0.3");
        UpdateList("1.0.0.0-1.0.0.1\n1.0.0.1-1.0.0.2\r\n 1.0.0.2-1.0.0.3\n1.0.0.3-1.0.0.4\n");
        foreach (var step in new[] { "1.0.0.0-1.0.0.1", "1.0.0.1-1.0.0.2", "1.0.0.2-1.0.0.3", "1.0.0.3-1.0.0.4" })
        {
            SignedArchive(step + "/update.zip", step + ".txt");
        }
        var launcher = RunStartUp();

        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        // The keys are the versions each step arrives at, in the order of application.
        Assert.Equal(["1.0.0.2", "1.0.0.3"], launcher.downloadResVersion.Keys);
        Assert.True(File.Exists(Data("AssetBundles/1.0.0.1-1.0.0.2.txt")));
        Assert.Equal("1.0.0.2-1.0.0.3.txt", File.ReadAllText(Data("AssetBundles/shared.txt")));
        Assert.False(File.Exists(Data("AssetBundles/1.0.0.0-1.0.0.1.txt")));
        Assert.False(File.Exists(Data("AssetBundles/1.0.0.3-1.0.0.4.txt")));
        // Extends=1 shows that the installed record was updated, not replaced by the shipped one.
        Assert.Equal("Version=1.0.0.0\nResources=1.0.0.3\nAssetBundleCount=3\nVersionType=dev\nExtends=1\n", File.ReadAllText(Data("version.cfg")));
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void VersionsCompareAsNumbers()
    {
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.9");
        RemoteVersion("1.0.0.10");
        UpdateList("1.0.0.9-1.0.0.10\n");
        SignedArchive("1.0.0.9-1.0.0.10/update.zip", "ten.txt");
        var launcher = RunStartUp();
        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.Equal("Version=1.0.0.0\nResources=1.0.0.10\nAssetBundleCount=3\nVersionType=dev\nExtends=1\n", File.ReadAllText(Data("version.cfg")));
        Assert.True(File.Exists(Data("AssetBundles/ten.txt")));
    }

    /// <summary>
    /// The second row has newer content installed than the server offers; it must stay as it is,
    /// with no step back.
    /// </summary>
    [Theory]
    [InlineData("1.0.0.3", "1.0.0.3")]
    [InlineData("1.0.0.4", "1.0.0.3")]
    public void CurrentContentFetchesNoUpdateList(string installed, string remote)
    {
        Builtin("1.0.0.0", 3);
        Installed(installed);
        RemoteVersion(remote);
        // No updates.cfg on the server: fetching it would end the start-up with a notice.
        var launcher = RunStartUp();
        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.Equal(installed, RecordedResources());
        Assert.False(Directory.Exists(Data("AssetBundles")));
    }

    [Fact]
    public void NoLineStartingAtTheInstalledVersionSelectsNothing()
    {
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.1");
        RemoteVersion("1.0.0.3");
        UpdateList("1.0.0.2-1.0.0.3\n");
        SignedArchive("1.0.0.2-1.0.0.3/update.zip", "x.txt");
        var launcher = RunStartUp();
        Assert.True(launcher.ContentUpdated);
        Assert.Empty(launcher.downloadResVersion);
        Assert.Equal("1.0.0.1", RecordedResources());
    }

    /// <summary>
    /// The flag says whether a 404 is expected in the log: a missing updates.cfg brings up the
    /// notice without one.
    /// </summary>
    [Theory]
    [InlineData("boot/config.cfg", GameLaunch.ConfigFailedMessage, true)]
    [InlineData("res/version.cfg", GameLaunch.RemoteVersionFailedMessage, true)]
    [InlineData("res/updates.cfg", GameLaunch.UpdateListFailedMessage, false)]
    public void AMissingConfigurationFileEndsStartUpWithTheFatalNotice(string missing, string message, bool errorLogged)
    {
        Builtin("1.0.0.0", 3);
        RemoteVersion("1.0.0.3");
        UpdateList("1.0.0.0-1.0.0.3\n");
        SignedArchive("1.0.0.0-1.0.0.3/update.zip", "x.txt");
        // The file is removed after a complete, working set-up, so it is the one thing wrong. No
        // installed record was written, which is why version.cfg must still be absent afterwards.
        File.Delete(Path.Combine(_www, missing));
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed);
        Assert.False(launcher.ContentUpdated);
        Assert.False(File.Exists(Data("version.cfg")));
        Assert.False(Directory.Exists(Data("AssetBundles")));
        Assert.Equal(errorLogged, _t.Errors.Any(e => e.Contains("404")));
        AssertFatal(message);
    }

    [Fact]
    public void AStartUpAddressThatIsNotSetEndsWithTheConfigurationNotice()
    {
        Builtin("1.0.0.0", 3);
        // With no address there is nothing to fetch, and the player gets the same notice as for a
        // missing config.cfg.
        ShellSettings.Current = ShellSettings.Current.With(ShellSettings.StartUpUrl, null);
        var launcher = RunStartUp();
        Assert.True(launcher.StartUpFailed);
        AssertFatal(GameLaunch.ConfigFailedMessage);
    }

    public static TheoryData<string> SignatureFaults => new() { "missing", "flipped", "other key", "short" };

    [Theory]
    [MemberData(nameof(SignatureFaults))]
    public void AnArchiveWithoutAValidSignatureIsTreatedAsAFailedDownload(string fault)
    {
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        var archive = SignedArchive("assetbundles.zip", "full.txt");
        var sig = archive + ".sig";
        switch (fault)
        {
            case "missing":
                File.Delete(sig);
                break;
            case "flipped":
                var bytes = File.ReadAllBytes(sig);
                // Flips a single bit and keeps the length, so only the verification itself can
                // notice.
                bytes[10] ^= 1;
                File.WriteAllBytes(sig, bytes);
                break;
            case "other key":
                using (var other = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    // A well-formed signature over the archive's bytes, made with a key the client
                    // was not given.
                    File.WriteAllBytes(sig, other.SignData(File.ReadAllBytes(archive), HashAlgorithmName.SHA256));
                }
                break;
            case "short":
                // Leaves 63 bytes, one short of the 64 that the two 32-byte numbers of a P-256
                // signature take.
                File.WriteAllBytes(sig, File.ReadAllBytes(sig)[..63]);
                break;
        }
        var launcher = RunStartUp();

        // Unlike a failed unpack, a refused signature does not end the update stages with a
        // notice: they finish with nothing recorded or installed.
        Assert.True(launcher.ContentUpdated);
        Assert.False(File.Exists(Data("version.cfg")));
        Assert.False(Directory.Exists(Data("AssetBundles")));
        Assert.False(File.Exists(Data("update.zip")));
        Assert.Contains(_t.Errors, e => e.Contains("signature"));
    }

    [Theory]
    [InlineData("not found")]
    [InlineData("bad signature")]
    public void AFailedArchiveStopsTheChainAndOnlyTheVersionsBeforeItAreRecorded(string fault)
    {
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.1");
        RemoteVersion("1.0.0.4");
        UpdateList("1.0.0.1-1.0.0.2\n1.0.0.2-1.0.0.3\n1.0.0.3-1.0.0.4\n");
        SignedArchive("1.0.0.1-1.0.0.2/update.zip", "a.txt");
        var second = SignedArchive("1.0.0.2-1.0.0.3/update.zip", "b.txt");
        SignedArchive("1.0.0.3-1.0.0.4/update.zip", "c.txt");
        if (fault == "not found")
        {
            File.Delete(second);
        }
        else
        {
            // 64 bytes is the right length for a signature, so the refusal comes from verification
            // and not from a length check.
            File.WriteAllBytes(second + ".sig", new byte[64]);
        }
        var launcher = RunStartUp();

        Assert.True(launcher.ContentUpdated);
        Assert.Equal("1.0.0.2", RecordedResources());
        Assert.Equal("1.0.0.2", GameConfig.localGameVersion.resourceVersion);
        Assert.True(File.Exists(Data("AssetBundles/a.txt")));
        Assert.False(File.Exists(Data("AssetBundles/b.txt")));
        Assert.False(File.Exists(Data("AssetBundles/c.txt")));
        // One error for one failure: the step after it adds none of its own.
        Assert.Single(_t.Errors);
    }

    [Fact]
    public void AnArchiveThatCannotBeUnpackedIsNotRecordedAndEndsStartUpWithTheFatalNotice()
    {
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.1");
        RemoteVersion("1.0.0.4");
        UpdateList("1.0.0.1-1.0.0.2\n1.0.0.2-1.0.0.3\n1.0.0.3-1.0.0.4\n");
        SignedArchive("1.0.0.1-1.0.0.2/update.zip", "a.txt");
        var bad = Path.Combine(Res, "1.0.0.2-1.0.0.3", "update.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(bad)!);
        File.WriteAllText(bad, "this is not an archive");
        // The broken file is properly signed, so it passes the signature check and fails in the
        // unpack. That is fatal, where a failed download merely stops the chain.
        Sign("1.0.0.2-1.0.0.3/update.zip");
        SignedArchive("1.0.0.3-1.0.0.4/update.zip", "c.txt");
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed);
        Assert.Equal("1.0.0.2", RecordedResources());
        Assert.True(File.Exists(Data("AssetBundles/a.txt")));
        Assert.False(File.Exists(Data("AssetBundles/c.txt")));
        Assert.Contains(_t.Errors, e => e.Contains("1.0.0.2-1.0.0.3"));
        AssertFatal(GameLaunch.UnpackFailedMessage);
    }

    [Fact]
    public void AnArchiveEntryLeavingTheDataFolderIsRefused()
    {
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        var path = Plain(Path.Combine(Res, "assetbundles.zip"), Entry.File("../escaped.txt", "x"));
        // With a valid signature in place, the entry's path is the reason left for refusing the
        // archive.
        Sign("assetbundles.zip");
        var launcher = RunStartUp();
        Assert.True(launcher.StartUpFailed);
        Assert.False(File.Exists(Path.Combine(_t.Root, "escaped.txt")));
        Assert.False(File.Exists(Data("version.cfg")));
        AssertFatal(GameLaunch.UnpackFailedMessage);
    }

    [Fact]
    public void ConfigurationLinesPickTheLastMatchOfTheBuildsKind()
    {
        Builtin("1.0.0.0", 3);
        // Replaces the record Builtin just wrote, whose type is dev, with a beta one. Its
        // resources already match the remote version, so no archive is needed.
        WriteText(Path.Combine(_t.PackagePath, "Resources", "version.txt"),
            "Version=1.0.0.0\nResources=1.0.0.3\nAssetBundleCount=3\nVersionType=beta\nExtends=0\n");
        // The dev line and the first beta line lead nowhere; the start-up succeeds only if the
        // last beta line wins.
        File.WriteAllText(Path.Combine(_www, "boot", "config.cfg"),
            $"dev_cdnres_path=http://127.0.0.1:1/A/\nbeta_cdnres_path=http://127.0.0.1:1/B/\nbeta_cdnres_path={_server.UrlOf("res/")}\n");
        RemoteVersion("1.0.0.3");
        var launcher = RunStartUp();
        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.Equal(_server.UrlOf("res/"), URLSetting.SERVER_RESOURCE_URL);
    }

    /// <summary>
    /// "missing" needs no branch below, because no archive is put on the server unless a case does
    /// so.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("refused")]
    [InlineData("no entries")]
    public void AFirstInstallThatGetsNoContentEndsWithTheFatalNoticeInsteadOfABlankClient(string fault)
    {
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        if (fault == "refused")
        {
            SignedArchive("assetbundles.zip", "full.txt");
            File.WriteAllBytes(Path.Combine(Res, "assetbundles.zip.sig"), new byte[64]);
        }
        else if (fault == "no entries")
        {
            // A valid archive that holds just a folder: download and unpack can succeed and still
            // bring no script to run.
            Plain(Path.Combine(Res, "assetbundles.zip"), Entry.Folder("AssetBundles"));
            Sign("assetbundles.zip");
        }
        StartScene.Register(_t.Host.Scenes);
        _t.Host.Scenes.LoadScene(StartScene.Name);
        var launcher = GameObject.FindObjectOfType<GameLaunch>()!;
        // RunStartUp would return at ContentUpdated, before the script stage. This case needs the
        // outcome of that later stage, so it waits for the whole start-up.
        _t.RunUntil(() => launcher.StartUpFinished || launcher.StartUpFailed, "the start-up ends");

        Assert.True(launcher.StartUpFailed);
        Assert.False(launcher.StartUpFinished);
        Assert.DoesNotContain(_t.Lines, l => l.Text.Contains("module 'Common.Main' not found"));
        Assert.Contains(_t.Errors, e => e.Contains("No main script to run"));
        AssertFatal(ScriptStartup.NoMainModuleMessage);
    }

    /// <summary>
    /// Two good entries come before the bad one, so files have been unpacked by the time the
    /// archive is refused, and they must go too.
    /// </summary>
    [Theory]
    [InlineData("escape")]
    [InlineData("checksum")]
    public void AnArchiveRefusedPartWayLeavesNothingOnDisk(string fault)
    {
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        var path = Path.Combine(Res, "assetbundles.zip");
        using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        {
            zip.CreateEntry("AssetBundles/");
            foreach (var (name, text) in new[] { ("AssetBundles/a.txt", "first"), ("AssetBundles/b.txt", "second"),
                         (fault == "escape" ? "../escaped.txt" : "AssetBundles/c.txt", "BROKEN-LATER") })
            {
                // Storing without compression keeps "BROKEN-LATER" readable in the file, where the
                // checksum case looks for it.
                using var w = new StreamWriter(zip.CreateEntry(name, System.IO.Compression.CompressionLevel.NoCompression).Open());
                w.Write(text);
            }
        }
        if (fault == "checksum")
        {
            var bytes = File.ReadAllBytes(path);
            var at = bytes.AsSpan().IndexOf("BROKEN-LATER"u8);
            // Changing one stored letter leaves the zip's structure whole, but the entry no longer
            // matches its recorded CRC-32. The file is signed afterwards, so the signature is
            // valid for the damaged bytes.
            bytes[at] = (byte)'X';
            File.WriteAllBytes(path, bytes);
        }
        Sign("assetbundles.zip");
        var launcher = RunStartUp();

        Assert.True(launcher.StartUpFailed);
        Assert.False(File.Exists(Data("AssetBundles/a.txt")));
        Assert.False(File.Exists(Data("AssetBundles/b.txt")));
        Assert.False(File.Exists(Path.Combine(_t.Root, "escaped.txt")));
        Assert.False(Directory.Exists(Data(StagedInstall.FolderName)));
        Assert.False(File.Exists(Data("version.cfg")));
        AssertFatal(GameLaunch.UnpackFailedMessage);
    }

    /// <summary>
    /// Installed and remote versions are equal, so no download takes place and what vanishes is
    /// removed by the start-up's own clean-up.
    /// </summary>
    [Fact]
    public void TheNextStartRemovesAStaleStagingFolderAndPartlyWrittenFiles()
    {
        Builtin("1.0.0.0", 3);
        Installed("1.0.0.3");
        RemoteVersion("1.0.0.3");
        WriteText(Data("AssetBundles/kept.txt"), "old");
        // Staged but never committed: the clean-up must drop this text and leave the "old" one in
        // place.
        WriteText(Data(".staging/files/AssetBundles/kept.txt"), "new, never committed");
        WriteText(Data(".staging/archive.zip"), "half a download");
        WriteText(Data(".staging.done0123/files/AssetBundles/x.txt"), "a finished install whose clean-up was cut short");
        // Leftovers lie in the bundle folder, in a folder below it and at the top of the data
        // folder, so the clean-up has to search at every depth.
        WriteText(Data("AssetBundles/.0123abcd.unpacking"), "cut short");
        WriteText(Data("AssetBundles/deep/.4567.unpacking"), "cut short");
        WriteText(Data(".top.unpacking"), "cut short");
        var launcher = RunStartUp();

        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.Empty(Directory.GetDirectories(_t.DataPath, ".staging*"));
        Assert.Empty(Directory.GetFiles(_t.DataPath, "*.unpacking", SearchOption.AllDirectories));
        Assert.Equal("old", File.ReadAllText(Data("AssetBundles/kept.txt")));
        Assert.Equal("1.0.0.3", RecordedResources());
    }

    [Fact]
    public void TheDownloadIsStreamedIntoTheStagingFolderAndTheUnpackRunsWhileFramesGoOn()
    {
        Builtin("1.0.0.0", 0);
        RemoteVersion("1.0.0.3");
        var entries = new List<Entry> { Entry.Folder("AssetBundles") };
        var random = new Random(3);
        // 40 files of 256 KiB make 10 MiB. Random bytes hardly compress, which keeps the download
        // and the unpack busy long enough to be observed, and the fixed seed gives repeatable
        // content.
        for (int i = 0; i < 40; i++)
        {
            var bytes = new byte[256 * 1024];
            random.NextBytes(bytes);
            entries.Add(new Entry($"AssetBundles/bulk{i}.bin", bytes));
        }
        Plain(Path.Combine(Res, "assetbundles.zip"), [.. entries]);
        Sign("assetbundles.zip");
        StartScene.Register(_t.Host.Scenes);
        _t.Host.Scenes.LoadScene(StartScene.Name);
        var launcher = GameObject.FindObjectOfType<GameLaunch>()!;
        bool sawStagedArchive = false;
        int unpackFrames = 0;
        _t.RunUntil(() =>
        {
            // The staged archive is gone by the end, so a sighting has to be caught during the
            // run; |= keeps it once seen.
            sawStagedArchive |= File.Exists(StagedInstall.ArchivePath(_t.DataPath));
            // uiLaunch may not exist yet in the first frames, hence the null-conditional access.
            // Counting here while the unpack text is showing proves that frames were not held up
            // until the unpack ended.
            if (launcher.uiLaunch?.CenterText == "Đang giải phóng tài nguyên...")
            {
                unpackFrames++;
            }
            return launcher.ContentUpdated || launcher.StartUpFailed;
        }, "the update stage ends");

        Assert.True(launcher.ContentUpdated, string.Join(" | ", _t.Errors));
        Assert.True(sawStagedArchive);
        Assert.True(unpackFrames > 0);
        Assert.Equal(40, Directory.GetFiles(Data("AssetBundles"), "bulk*.bin").Length);
        Assert.False(Directory.Exists(Data(StagedInstall.FolderName)));
        Assert.Equal("1.0.0.3", RecordedResources());
    }
}
