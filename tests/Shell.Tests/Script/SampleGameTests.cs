/*
 * Plays the sample game from start to finish: the constructor starts a game server, builds the
 * bundles and points the settings at the server's port, then Start runs the launcher stages and
 * opens the login screen. The tests click buttons by object path and step the host until the
 * expected text or rows appear. Engine, network and settings objects are static, so Dispose must
 * release them for the next test. Log lines gathered from the host serve both as a signal to wait
 * for and as proof that no error occurred.
 */
using System.Diagnostics;
using ContentBuilder;
using DevServer.Game;
using Engine;
using Engine.UI;
using Shell.Core;
using Shell.Launcher;
using Shell.Net;
using Shell.Protocol;
using Shell.Resources;
using Shell.Script;
using Shell.Scenes;
using Shell.Sdk;
using Shell.Tests.Net;

namespace Shell.Tests.Script;

/// <summary>The sample game built from content/ with the bundle builder, played headless against the local game server.</summary>
public sealed class SampleGameTests : IDisposable
{
    /// <summary>
    /// Real time, not host time: the server answers over a socket while the host runs on a manual
    /// clock.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "shell-game-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogType Type, string Text)> _lines = new();
    private readonly GameServer _server;
    private readonly EngineHost _host;
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the settings from before
    /// the test replaces them.
    /// </summary>
    private readonly ShellSettings _savedSettings = ShellSettings.Current;

    public SampleGameTests()
    {
        // The server comes first because its port is known only once it has started, and the
        // settings below need it.
        _server = GameServer.Start(new GameServerOptions { Responder = new SampleGameResponder(GameServerTests.SampleCodec()) });
        _host = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = Path.Combine(_root, "data"),
            PackagePath = Path.Combine(_root, "pkg"),
            ConsoleOut = null,
        });
        _host.Log.LogMessageReceived += (text, _, type) => _lines.Add((type, text));
        URLSetting.Reset();
        // Bundles go into the package folder, where the host looks for content, and must be there
        // before Start initialises the resources.
        BundleBuilder.Build(Path.Combine(GameServerTests.RepoRoot(), "content"), Path.Combine(_root, "pkg", "AssetBundles"));
        ShellSettings.Current = ShellSettings.Parse($"{GameServerSetting.Key}=127.0.0.1:{_server.Port}", null);
        Canvas.Create("UIRoot");
        EventSystem.Create();
    }

    private IEnumerable<string> Errors => _lines.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Text);

    /// <summary>
    /// Resources come before scripts, since the scripts are loaded from bundles. The protocol table
    /// and the account values are set before StartGame. An empty account is passed on as it is,
    /// which the refusal test relies on.
    /// </summary>
    private void Start(string account)
    {
        Run(ResourceStartup.InitializeResources());
        Run(ScriptStartup.Run());
        ProtocolMgr.instance.Init(File.ReadAllText(Path.Combine(GameServerTests.RepoRoot(), "content", "Config", "ptcl.json")));
        SDKValueHandle.uname = account;
        SDKValueHandle.token = "t-1";
        ScriptHost.Instance.StartGame();
    }

    /// <summary>
    /// Drives a launcher coroutine to its end within 300 frames and fails on the error it stored,
    /// which would otherwise go unseen.
    /// </summary>
    private void Run(System.Collections.IEnumerator routine)
    {
        var r = _host.Routines.Start(routine);
        _host.RunUntil(() => r.IsDone, 300, what: "routine");
        Assert.Null(r.Error);
    }

    /// <summary>
    /// Waits for something that depends on the server. Every pass advances the host by a sixtieth
    /// of a second and sleeps one real millisecond, so the server's threads get time to answer. On
    /// timeout the message carries the logged errors.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < Wait, $"{what} did not happen; errors: {string.Join(" | ", Errors)}");
            _host.Step(1.0 / 60);
            Thread.Sleep(1);
        }
    }

    private static string? TextAt(string path) => GameObject.Find(path)?.GetComponent<UIText>()?.Text;

    private static void Click(string path)
    {
        var button = GameObject.Find(path)?.GetComponent<Button>();
        Assert.NotNull(button);
        button.OnPointerClick(new PointerEventData(EventSystem.Current!) { Button = MouseButton.Left });
    }

    /// <summary>
    /// Reads the list in child order. The check that each row is active means a hidden row cannot
    /// be counted as shown.
    /// </summary>
    private static List<(string Name, string Level)> Rows()
    {
        var content = GameObject.Find("UIRoot/UIMain/List/Viewport/Content")!.Transform;
        var rows = new List<(string, string)>();
        for (int i = 0; i < content.ChildCount; i++)
        {
            var row = content.GetChild(i);
            Assert.True(row.GameObject.ActiveSelf);
            rows.Add((row.Find("Name")!.GameObject.GetComponent<UIText>()!.Text, row.Find("Level")!.GameObject.GetComponent<UIText>()!.Text));
        }
        return rows;
    }

    [Fact]
    public void The_login_screen_leads_to_the_game_screen_with_the_servers_welcome_and_its_list()
    {
        Start("tester");

        // The whole log is the failure message, because a missing login screen is usually
        // explained by an earlier line.
        Assert.True(GameObject.Find("UIRoot/UILogin") is not null, string.Join("\n", _lines.Select(l => l.Type + " " + l.Text)));
        Assert.Equal("tester", TextAt("UIRoot/UILogin/Panel/Account"));
        Assert.NotNull(GameObject.Find("UIRoot/UILogin/Panel/Enter")!.GetComponent<Image>()!.Sprite);
        // The panel names its sprite in its template: its atlas came through the late atlas request.
        Assert.Equal("panel", GameObject.Find("UIRoot/UILogin/Panel")!.GetComponent<Image>()!.Sprite?.Name);
        Assert.Null(GameObject.Find("UIRoot/UIMain"));
        RunUntil(() => _lines.Any(l => l.Text.Contains("game server time ", StringComparison.Ordinal)), "the heartbeat reply");

        Click("UIRoot/UILogin/Panel/Enter");
        // Checked with no step in between, so the click itself must start the sound.
        Assert.Contains(SoundMgr.Instance.SoundSources, s => s.IsPlaying && s.Clip?.Name == "click");
        // While the game screen does not exist the count is null, which is not equal to 10, so the
        // wait simply goes on.
        RunUntil(() => GameObject.Find("UIRoot/UIMain/List/Viewport/Content")?.Transform.ChildCount == 10, "the first page of the list");

        Assert.Null(GameObject.Find("UIRoot/UILogin"));
        Assert.Equal("welcome tester", TextAt("UIRoot/UIMain/Reply"));
        Assert.Equal("tester", TextAt("UIRoot/UIMain/Title/Text"));
        // The motto's emoji arrives with the emoji asset and animates through its frames on the sprite layer.
        var motto = GameObject.Find("UIRoot/UIMain/Motto")!.GetComponent<Shell.UI.InlineText>()!;
        RunUntil(() => motto.SpriteTagInfos.Any(r => r.IsValid), "the motto's emoji");
        Assert.Equal(["smile_0", "smile_1", "smile_2", "smile_3"], motto.SpriteTagInfos.First(r => r.IsValid).Names);
        var rows = Rows();
        Assert.Equal(("role1", "Lv 1"), rows[0]);
        Assert.Equal("role10", rows[9].Name);

        // The list grows a page at a time and stops at the server's total.
        for (int page = 2; page <= 4; page++)
        {
            // Pages 2, 3 and 4 expect 20, 25 and 25 rows. The last click adds nothing, so there is
            // no growth to wait for and the wait is skipped.
            int expected = Math.Min(25, page * 10);
            Click("UIRoot/UIMain/More");
            if (expected > Rows().Count)
            {
                RunUntil(() => GameObject.Find("UIRoot/UIMain/List/Viewport/Content")!.Transform.ChildCount == expected, "page " + page);
            }
        }
        // One more frame gives a surplus row the chance to show up before the final count.
        _host.Step(0.1);
        Assert.Equal(25, Rows().Count);
        Assert.Equal("role25", Rows()[24].Name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_refused_login_stays_on_the_login_screen_with_the_servers_reason()
    {
        Start("");

        Click("UIRoot/UILogin/Panel/Enter");
        RunUntil(() => TextAt("UIRoot/UILogin/Status") == "no account", "the refusal");

        Assert.Null(GameObject.Find("UIRoot/UIMain"));
        Assert.Empty(Errors);
    }

    public void Dispose()
    {
        // The host stops first so that no frame uses the network objects while they are released;
        // the server goes after its clients.
        _host.Dispose();
        NetSocket.instance.Dispose();
        NetSocket.Release();
        NetDataPanel.instance.Dispose();
        NetDataPanel.Release();
        ProtocolMgr.Release();
        _server.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        ShellSettings.Current = _savedSettings;
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
