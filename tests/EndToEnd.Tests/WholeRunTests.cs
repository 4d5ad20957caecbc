/*
 * Runs the client from start-up to a playing game and checks what the player sees, what the log
 * says and what stays in the data folder. Each test takes a fresh run from the shared world,
 * changes its folders first, then calls Play, which pumps frames and, once the game has started,
 * calls the afterStart callback before each further frame until it answers true. The callbacks act
 * as small state machines and copy what they read into locals, because the host is disposed before
 * Play returns. Play also returns normally when its time limit passes, so the assertions after it
 * must prove that the callback got to its end.
 */
using DevServer.Game;
using Engine;
using Shell.Launcher;
using Shell.Script;

namespace EndToEnd.Tests;

/// <summary>Whole client runs, headless and in process, against the laid-out sample content on loopback servers.</summary>
public sealed class WholeRunTests(PlayWorld world) : IClassFixture<PlayWorld>
{
    /// <summary>
    /// Has to match the last version the sample content is laid out with; the archive path in the
    /// last case names it too.
    /// </summary>
    private const string Newest = "1.0.0.3";

    /// <summary>One run: what the data folder holds before, what the server lacks or has broken, and what must follow.</summary>
    public sealed record Case(string Name, string? Installed, string? Shipped, string? Missing, string? Corrupt,
        string? RecordAfter, string? FatalNotice, bool Downloads)
    {
        /// <summary>
        /// Gives the test runner a short case name in place of the record's list of all its values.
        /// </summary>
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases() => new()
    {
        new Case("first install through the full archive", null, null, null, null, Newest, null, true),
        new Case("installed older version updated through the chain", "1.0.0.1", null, null, null, Newest, null, true),
        new Case("shipped bundles updated through the chain", null, "1.0.0.1", null, null, Newest, null, true),
        new Case("already current", Newest, null, null, null, Newest, null, false),
        new Case("config.cfg missing", null, null, "config.cfg", null, null, GameLaunch.ConfigFailedMessage, false),
        new Case("version.cfg missing", "1.0.0.1", null, "res/version.cfg", null, "1.0.0.1", GameLaunch.RemoteVersionFailedMessage, false),
        new Case("updates.cfg missing", "1.0.0.1", null, "res/updates.cfg", null, "1.0.0.1", GameLaunch.UpdateListFailedMessage, false),
        new Case("a bad archive in the chain", "1.0.0.1", null, null, "res/1.0.0.2-1.0.0.3/update.zip", "1.0.0.2", null, true),
    };

    /// <summary>
    /// The order of the preparation matters: installing and reading the expected bundles both open
    /// the step archives, so they come before archives are deleted or damaged, and the snapshot
    /// comes last, just before the run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AWholeRun(Case c)
    {
        var run = world.NewRun(c.Shipped);
        if (c.Installed is { } installed)
        {
            run.Install(installed);
        }
        var expected = c.RecordAfter is { } v && c.FatalNotice is null
            ? (Build: run.LaidOutBundle(v, "config/build_txt.assetbundle"), Manifest: run.LaidOutBundle(v, "AssetBundles"))
            : default;
        if (!c.Downloads)
        {
            // Nothing may be downloaded: take every archive away, so that a download would fail and show in the log.
            foreach (var zip in Directory.GetFiles(run.Res, "*.zip", SearchOption.AllDirectories))
            {
                File.Delete(zip);
            }
        }
        if (c.Missing is { } missing)
        {
            File.Delete(Path.Combine(run.ServerDir, missing));
        }
        if (c.Corrupt is { } corrupt)
        {
            var path = Path.Combine(run.ServerDir, corrupt);
            var bytes = File.ReadAllBytes(path);
            // XOR with a nonzero value always changes the byte, while the archive's length stays
            // the same.
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(path, bytes);
        }
        // Taken after the installation, so that only files added or removed by the run itself make
        // a difference.
        var dataBefore = Snapshot(run.DataPath);

        run.Play();

        // Both sides are null when the data folder has no version.cfg, as after a first install
        // that failed.
        Assert.Equal(c.RecordAfter, run.RecordedVersion());
        if (c.FatalNotice is { } notice)
        {
            Assert.True(run.Failed, "the start-up went on: " + string.Join(" | ", run.Errors));
            Assert.Equal(notice, run.Notice);
            Assert.False(run.ReachedGame);
            // Nothing was written but the day's log file.
            Assert.Equal(dataBefore, Snapshot(run.DataPath).Where(f => !f.StartsWith("log-", StringComparison.Ordinal)));
            // No later stage ran.
            Assert.Contains("InitChannel use ", run.LogFile, StringComparison.Ordinal);
            // Together with the InitChannel line, this places the stop between the early start-up
            // stages and the hot-fix stage.
            Assert.DoesNotContain("HotfixMain.Start", run.LogFile, StringComparison.Ordinal);
            Assert.DoesNotContain("SDKStart", run.LogFile, StringComparison.Ordinal);
            return;
        }

        Assert.True(run.ReachedGame, "the game did not start: " + string.Join(" | ", run.Errors));
        // A downloaded archive must not stay behind, neither after a good update nor after a
        // refused one.
        Assert.False(File.Exists(Path.Combine(run.DataPath, "update.zip")));
        // The content the record names is the content on disk.
        Assert.Equal(expected.Build, File.ReadAllBytes(Path.Combine(run.DataPath, "AssetBundles", "config", "build_txt.assetbundle")));
        // The manifest is a bundle with the same name as its folder, hence the doubled
        // AssetBundles.
        Assert.Equal(expected.Manifest, File.ReadAllBytes(Path.Combine(run.DataPath, "AssetBundles", "AssetBundles")));

        // The log file holds the stages in order, the hot-fix start, the SDK start and the game start.
        string[] inOrder =
        [
            "InitLocalVersion use ", "InitChannel use ", "InitCdnUrlVersion use ", "InitRemoteVersion use ", "HotfixMain.Start",
            "ScriptHost StartHotfix use ", "SDKStart", "GameMain.Start", "connecting to 127.0.0.1:", "connect state 3", "game server time ",
        ];
        int at = 0;
        foreach (var line in inOrder)
        {
            // Each search begins where the last match ended, so a line that appears only too early
            // counts as missing. If SDKStart is found at 500, the search for GameMain.Start begins
            // at 508.
            int found = run.LogFile.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' is not in the log file after position {at}:\n{run.LogFile}");
            at = found + line.Length;
        }
        // A refused archive is expected to leave errors, so that case checks for the reason in the
        // log, and the others demand a run without errors.
        if (c.Corrupt is not null)
        {
            Assert.Contains("The archive's signature is missing or does not match", run.LogFile, StringComparison.Ordinal);
        }
        else
        {
            Assert.True(!run.Errors.Any(), string.Join("\n", run.Errors));
        }
    }

    /// <summary>
    /// A script asks for package 1 while the game runs, and the callback then waits until the
    /// configuration reports it as installed. The checks afterwards cover the unpacked file, the
    /// record, the signature file and the log.
    /// </summary>
    [Fact]
    public void AnExtensionPackageAskedForByTheScriptsIsFetchedCheckedAndInstalled()
    {
        var run = world.NewRun();
        bool asked = false;
        run.Play(afterStart: () =>
        {
            // The callback runs once a frame, so the flag keeps the request from being made again
            // while the download is under way.
            if (!asked)
            {
                asked = true;
                Shell.Script.ScriptHost.Instance.GetLuaEnv()!.Execute(
                    "DownloadExtendPackage.Get(Engine.GameObject('packages')):DownloadPackage(1)");
            }
            return GameConfig.IsExtendPackageInstall(1);
        });

        Assert.True(run.ReachedGame, "the game did not start: " + string.Join(" | ", run.Errors));
        // Asked again after the run, because Play does not tell a finished callback from one that
        // ran out of time.
        Assert.True(GameConfig.IsExtendPackageInstall(1), "not installed: " + string.Join(" | ", run.Errors));
        Assert.Equal(File.ReadAllText(Path.Combine(PlayWorld.RepoContent(), "Extensions", "1", "Extra", "readme.txt")),
            File.ReadAllText(Path.Combine(run.DataPath, "AssetBundles", "Extra", "readme.txt")));
        // Splitting first makes this a comparison of whole lines, so Extends=10 would not pass.
        Assert.Contains("Extends=1", File.ReadAllText(Path.Combine(run.DataPath, "version.cfg")).Split('\n'));
        Assert.True(File.Exists(Path.Combine(run.DataPath, "assetbundles_1.zip.sig")));
        Assert.Contains("extension package 1 downloaded", run.LogFile, StringComparison.Ordinal);
        Assert.Contains("extension package 1 installed", run.LogFile, StringComparison.Ordinal);
        Assert.True(!run.Errors.Any(), string.Join("\n", run.Errors));
    }

    /// <summary>
    /// Logs in by calling the button's click handler directly, then waits for the role list and
    /// compares the greeting with the account the login screen showed.
    /// </summary>
    [Fact]
    public void ThePlayerEntersFromTheLoginScreenAndTheGameScreenShowsTheServersWelcomeAndList()
    {
        var run = world.NewRun();
        string? account = null, reply = null, firstRow = null;
        int rows = 0;
        run.Play(afterStart: () =>
        {
            // A null account also marks that the button has not been pressed yet, so the click
            // happens once although the callback runs in every frame.
            if (account is null && Engine.GameObject.Find("UIRoot/UILogin/Panel/Enter")?.GetComponent<Engine.UI.Button>() is { } enter)
            {
                // Read before the click, while the login screen is certain to be there.
                account = Engine.GameObject.Find("UIRoot/UILogin/Panel/Account")!.GetComponent<Engine.UI.UIText>()!.Text;
                enter.OnPointerClick(new Engine.UI.PointerEventData(Engine.UI.EventSystem.Current) { Button = MouseButton.Left });
            }
            var content = Engine.GameObject.Find("UIRoot/UIMain/List/Viewport/Content")?.Transform;
            // Counts as zero while the game screen does not exist yet, which keeps the callback
            // waiting.
            rows = content?.ChildCount ?? 0;
            if (rows == 0)
            {
                return false;
            }
            reply = Engine.GameObject.Find("UIRoot/UIMain/Reply")!.GetComponent<Engine.UI.UIText>()!.Text;
            firstRow = content!.GetChild(0).Find("Name")!.GameObject.GetComponent<Engine.UI.UIText>()!.Text;
            return true;
        });

        Assert.True(run.ReachedGame, "the game did not start: " + string.Join(" | ", run.Errors));
        Assert.False(string.IsNullOrEmpty(account), "the login screen showed no account");
        Assert.Equal("welcome " + account, reply);
        // The count is from the first frame that had any row, so the list has to be filled in one
        // go.
        Assert.Equal(10, rows);
        Assert.Equal("role1", firstRow);
        Assert.Contains("game screen shows reply: welcome " + account, run.LogFile, StringComparison.Ordinal);
        // The quit closes the connection; that is no unreachable server.
        Assert.Contains("GameMain.OnApplicationQuit", run.LogFile, StringComparison.Ordinal);
        Assert.DoesNotContain("cannot be reached", run.LogFile, StringComparison.Ordinal);
        Assert.True(!run.Errors.Any(), string.Join("\n", run.Errors));
    }

    /// <summary>
    /// Follows the login screen through two failed connections and a successful one. The first
    /// attempt is the game's own, the second is a press with nothing listening, and the third is a
    /// press after a server has started on the same port.
    /// </summary>
    [Fact]
    public async Task WithTheGameServerUnreachableTheLoginScreenSaysSoAndItsButtonTriesAgain()
    {
        var run = world.NewRun();
        int port;
        // Port 0 lets the system pick a free port. Disposing the listener releases it, so
        // connections are refused until the late server takes the same port.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        // The layout was already given the shared server's address, so the test relies on this
        // appended line taking precedence.
        File.AppendAllText(Path.Combine(run.PackageDir, "settings"), $"game_server=127.0.0.1:{port}\n");
        static string? Status() => Engine.GameObject.Find("UIRoot/UILogin/Status")?.GetComponent<Engine.UI.UIText>()?.Text;
        static void Enter() => Engine.GameObject.Find("UIRoot/UILogin/Panel/Enter")!.GetComponent<Engine.UI.Button>()!
            .OnPointerClick(new Engine.UI.PointerEventData(Engine.UI.EventSystem.Current) { Button = MouseButton.Left });
        string? unreachable = null;
        const string StatusLine = "login status: ";
        // The status texts from the first failure on: that one as the screen shows it (it stays until the button is
        // pressed), every later one as the scripts set it, however short it lasts.
        var seen = new List<string?>();
        // 0 waits for the first failure, 1 for the failure after the first press, 2 for the game
        // screen.
        int step = 0;
        GameServer? late = null;
        try
        {
            // No reply can come at first, so waiting for one would use up the time limit before
            // the callback was ever called.
            run.Play(untilServerReply: false, afterStart: () =>
            {
                unreachable ??= (string?)ScriptHost.Instance.GetLuaEnv()!.Execute("return GameMain.unreachableText")[0];
                var status = Status();
                if (seen.Count > 0)
                {
                    // Everything after the first entry is rebuilt from the log in each frame, so
                    // no status is added twice. The line "login status: connecting..." becomes
                    // "connecting...".
                    seen.RemoveRange(1, seen.Count - 1);
                    seen.AddRange(run.Lines.Select(l => l.Text).Where(t => t.StartsWith(StatusLine, StringComparison.Ordinal))
                        .Select(t => t[StatusLine.Length..]));
                }
                switch (step)
                {
                    case 0 when status == unreachable:
                        seen.Add(status);
                        // Wraps SetStatus in the module table that require returns, so each later
                        // text is logged before it is shown. A status that lasts less than a frame
                        // would be missed by reading the screen alone.
                        ScriptHost.Instance.GetLuaEnv()!.Execute("""
                            local screen = require('Game.LoginScreen')
                            local set = screen.SetStatus
                            screen.SetStatus = function(text)
                                Log('login status: %s', text)
                                set(text)
                            end
                            """);
                        // Nothing listens yet: the button tries again and fails again.
                        Enter();
                        step = 1;
                        break;
                    // The old failure text may still be on screen just after the press. Waiting
                    // for three entries makes sure that the second attempt has failed too.
                    case 1 when status == unreachable && seen.Count >= 3:
                        // The server has to be listening before the press that follows, or the
                        // third attempt would fail like the others.
                        late = GameServer.Start(new GameServerOptions
                        {
                            Port = port,
                            Responder = SampleGameResponder.FromFile(Path.Combine(PlayWorld.RepoContent(), "Config", "ptcl.json")),
                        });
                        Enter();
                        step = 2;
                        break;
                    case 2 when Engine.GameObject.Find("UIRoot/UIMain") is not null:
                        return true;
                }
                return false;
            });
        }
        finally
        {
            // Stays null when the run ended before the second failure was seen.
            if (late is not null)
            {
                await late.DisposeAsync();
            }
        }

        Assert.True(run.ReachedGame, "the game did not start: " + string.Join(" | ", run.Errors));
        Assert.Equal(2, step);
        Assert.Equal("cannot reach the game server; click Enter to try again", unreachable);
        // Only the first four are compared, so a status set after the successful attempt does not
        // matter.
        Assert.Equal(new[] { unreachable, "connecting...", unreachable, "connecting..." }, seen.Take(4));
        // One attempt by the game itself and one for each of the two presses.
        Assert.Equal(3, run.Lines.Count(l => l.Text.Contains($"connecting to 127.0.0.1:{port}", StringComparison.Ordinal)));
        Assert.Contains("game screen shows reply: welcome", run.LogFile, StringComparison.Ordinal);
    }

    /// <summary>
    /// Logs in, stops the server once the role list is filled, and then expects the reconnecting
    /// panel followed by the login screen with its own message.
    /// </summary>
    [Fact]
    public void WhenTheGameServerGoesWhileTheGameScreenShowsThePanelSaysSoAndTheLoginScreenComesBack()
    {
        var run = world.NewRun();
        // A server of its own, because stopping the shared one would break the other tests of this
        // class.
        var own = GameServer.Start(new GameServerOptions
        {
            Responder = SampleGameResponder.FromFile(Path.Combine(PlayWorld.RepoContent(), "Config", "ptcl.json")),
        });
        File.AppendAllText(Path.Combine(run.PackageDir, "settings"), $"game_server=127.0.0.1:{own.Port}\n");
        const string PanelLine = "game screen: connection to the game server lost";
        static Engine.UI.UIText? Text(string path) => Engine.GameObject.Find(path)?.GetComponent<Engine.UI.UIText>();
        int step = 0;
        string? panelText = null, status = null;
        bool gameScreenAfter = true;
        try
        {
            run.Play(afterStart: () =>
            {
                switch (step)
                {
                    case 0 when Engine.GameObject.Find("UIRoot/UILogin/Panel/Enter")?.GetComponent<Engine.UI.Button>() is { } enter:
                        enter.OnPointerClick(new Engine.UI.PointerEventData(Engine.UI.EventSystem.Current) { Button = MouseButton.Left });
                        step = 1;
                        break;
                    // A missing list gives null, and null > 0 is false, so this case waits for the
                    // first row.
                    case 1 when Engine.GameObject.Find("UIRoot/UIMain/List/Viewport/Content")?.Transform.ChildCount > 0:
                        own.Dispose();
                        step = 2;
                        break;
                    // Stands before the login case, so the panel's text is read first. If the
                    // login screen came back without a panel, panelText would stay null and fail
                    // its check.
                    case 2 when panelText is null && Text("UIRoot/UIReconnecting/Text") is { } panel:
                        // Shown for a while, not a frame: read where it stands.
                        panelText = panel.Text;
                        break;
                    case 2 when Engine.GameObject.Find("UIRoot/UILogin") is not null:
                        status = Text("UIRoot/UILogin/Status")?.Text;
                        gameScreenAfter = Engine.GameObject.Find("UIRoot/UIMain") is not null || Engine.GameObject.Find("UIRoot/UIReconnecting") is not null;
                        return true;
                }
                return false;
            });
        }
        finally
        {
            // Covers a run that ended before step 1 stopped the server; after a full run this is a
            // second call.
            own.Dispose();
        }

        Assert.True(run.ReachedGame, "the game did not start: " + string.Join(" | ", run.Errors));
        Assert.Equal(2, step);
        Assert.Equal("connection to the game server lost", panelText);
        Assert.Equal("the connection to the game server was lost; click Enter to connect again", status);
        Assert.False(gameScreenAfter, "the game screen or the panel stayed");
        // In order: the game screen, the loss, the panel, the login screen.
        var texts = run.Lines.Select(l => l.Text).ToList();
        int shown = texts.FindIndex(t => t.StartsWith("game screen lists 10 roles", StringComparison.Ordinal));
        int lost = texts.FindIndex(t => t.StartsWith($"the connection to the game server 127.0.0.1:{own.Port} was lost", StringComparison.Ordinal));
        int panelAt = texts.IndexOf(PanelLine);
        // The login screen is also logged before the player enters, so the last such line is the
        // one that must follow the panel.
        int login = texts.FindLastIndex(t => t.StartsWith("login screen shows ", StringComparison.Ordinal));
        // Only the first index needs a check against -1: each later one must be greater than the
        // one before it.
        Assert.True(shown >= 0 && shown < lost && lost < panelAt && panelAt < login, string.Join("\n", texts));
        Assert.DoesNotContain("cannot be reached", run.LogFile, StringComparison.Ordinal);
        Assert.True(!run.Errors.Any(), string.Join("\n", run.Errors));
    }

    /// <summary>
    /// Runs its checks inside the started game, where the scripts' own Lua environment is
    /// available, and finishes within one callback.
    /// </summary>
    [Fact]
    public void TheRunningGamesScriptsReachEverythingTheyAreWrittenAgainst()
    {
        var run = world.NewRun();
        List<string>? missing = null;
        object?[]? used = null;
        run.Play(afterStart: () =>
        {
            var lua = Shell.Script.ScriptHost.Instance.GetLuaEnv()!;
            missing = Shell.Tests.Script.ScriptReach.Missing(lua);
            // Execute returns the script's two results: the write inside the data folder must
            // succeed, and the one that climbs out of it must be refused.
            used = lua.Execute("""
                LoggerHelper.Instance:LogToMainThread(3, 'handed over by a script')
                local b = CustomDataStruct.StreamBufferPool.GetStream(16, true, true)
                b.binaryWriter:WriteString(ColorUtil.ToColor16(ColorUtil.GetColor(255, 128, 0)))
                local saved = UtilityGame.SafeWriteAllBytes('notes/colour.bin', b:ToArray(0, b:Position()))
                CustomDataStruct.StreamBufferPool.RecycleStream(b)
                return saved, UtilityGame.SafeWriteAllText('../outside.txt', 'x')
                """);
            return true;
        });

        Assert.True(run.ReachedGame, "the game did not start: " + string.Join(" | ", run.Errors));
        Assert.True(missing is { Count: 0 }, "not reachable from Lua: " + string.Join(", ", missing ?? []));
        Assert.Equal(new object?[] { true, false }, used);
        // The leading character is the string's length as the binary writer stores it: 9 for
        // "#ff8000ff". The colour 255, 128, 0 gives ff, 80 and 00, followed by ff for the alpha.
        Assert.Equal("\u0009#ff8000ff", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(run.DataPath, "notes", "colour.bin"))));
        Assert.False(File.Exists(Path.Combine(run.DataPath, "..", "outside.txt")));
        Assert.Contains("|L|handed over by a script", run.LogFile, StringComparison.Ordinal);
        // The refused write is logged as an error, so this test looks for that message and does
        // not ask for a run without errors.
        Assert.Contains("SafeWriteAllText failed! path = ../outside.txt with err = the path is outside the data folder", run.Errors);
    }

    /// <summary>
    /// Lists relative paths with forward slashes in ordinal order, so two snapshots compare item by
    /// item on any platform. It holds names only: a file rewritten in place looks unchanged.
    /// </summary>
    private static List<string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal).ToList();
}
