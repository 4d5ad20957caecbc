/*
 * Starts the launcher for real against a signed content folder served locally, then examines the
 * script environment it leaves behind. InitializeAsync prepares the server, the package and the
 * global ShellSettings that the launcher reads. Each test then loads the start scene and steps the
 * host until start-up finishes or fails. One test reads the order of events from the log; the
 * others run Lua chunks that must all be refused, and then confirm that the live objects and their
 * state are unchanged.
 */
using ContentBuilder;
using DevServer.Content;
using Engine;
using Shell.Core;
using Shell.Launcher;
using Shell.Script;
using Shell.Tests.Support;

namespace Shell.Tests.Script;

/// <summary>The launcher's whole start-up against the content server on loopback, with the sample scripts built into the package.</summary>
public sealed class LaunchToHotfixTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before it runs a test.
    /// </summary>
    private ShellTestHost _t = null!;
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        _t = new ShellTestHost(localStart: new DateTime(2026, 1, 2, 3, 4, 5));
        var www = Path.Combine(_t.Root, "www");
        // The version file has to exist before SignFolder runs, or the signing would not cover it.
        // It names the same versions as the package's version.txt below.
        Write(Path.Combine(www, "res", "version.cfg"), "Version=1.0.0.0\nResources=1.0.0.1\n");
        using var key = ContentSigner.LoadOrCreateKey(Path.Combine(_t.Root, "keys"));
        ContentSigner.SignFolder(Path.Combine(www, "res"), key);
        _server = await ContentServer.StartAsync(www);
        // This is written after the server has started because it holds the server's own address,
        // known only from then on.
        Write(Path.Combine(www, "boot", "config.cfg"), $"dev_cdnres_path={_server.UrlOf("res/")}\n");
        Write(Path.Combine(_t.PackagePath, "Resources", "version.txt"),
            "Version=1.0.0.0\nResources=1.0.0.1\nAssetBundleCount=3\nVersionType=dev\nExtends=0\n");
        // The launcher gets the public half of the key that signed the folder above, so the two
        // must come from the same key object.
        ShellSettings.Current = ShellSettings.Parse("", _t.PackagePath).With(ShellSettings.StartUpUrl, _server.UrlOf("boot").TrimEnd('/'))
            .With(ShellSettings.ContentPublicKey, ContentSigner.PublicKeyPem(key));
        SamplePackage.BuildInto(_t.PackagePath, _t.Root);
    }

    /// <summary>
    /// The host is disposed before the server, so the client side is gone when its server stops.
    /// ShellSettings.Current is static and is reset so that the loopback address does not carry
    /// over into other tests.
    /// </summary>
    public async Task DisposeAsync()
    {
        _t.Dispose();
        await _server.DisposeAsync();
        ShellSettings.Current = ShellSettings.Parse("", null);
    }

    /// <summary>
    /// Creates the parent folders first, since WriteAllText fails when the directory is missing.
    /// </summary>
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void StartUp_runs_Common_Main_then_HotfixMain_Start_and_the_day_log_shows_it()
    {
        StartScene.Register(_t.Host.Scenes);
        _t.Host.Scenes.LoadScene(StartScene.Name);
        var launcher = GameObject.FindObjectOfType<GameLaunch>()!;
        // Waiting for either outcome ends the loop on a failed start-up too, and the next
        // assertion can then show the collected errors instead of a timeout.
        _t.RunUntil(() => launcher.StartUpFinished || launcher.StartUpFailed, "start-up ends");
        Assert.True(launcher.StartUpFinished, string.Join(" | ", _t.Errors));
        Assert.Empty(_t.Errors);
        Assert.True(ScriptHost.Instance.GetLuaEnv() is { IsClosed: false });

        // A few frames of the scripts' own loop, then past the writer's half-second flush.
        _t.Host.Step(0.6);
        var log = File.ReadAllText(LoggerHelper.Instance.FilePath!);
        // The line break in the pattern makes the message match to its end, so a longer message
        // with the same beginning does not count.
        int main = log.IndexOf("|L|Common.Main loaded\n", StringComparison.Ordinal);
        int hotfix = log.IndexOf("|L|HotfixMain.Start\n", StringComparison.Ordinal);
        int timing = log.IndexOf("--ScriptHost StartHotfix use ", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing entry. A found message has its log prefix before it and
        // so lies above 0, and each later comparison then proves both presence and order.
        Assert.True(main > 0, log);
        Assert.True(hotfix > main, log);
        Assert.True(timing > hotfix, log);
        Assert.DoesNotContain("|E|", log);
    }

    /// <summary>A second start-up mid-game would rerun the version stages (the installed extension packages and the content
    /// address start over); no script road leads to another launcher.</summary>
    [Fact]
    public void Scripts_cannot_make_a_second_launcher_nor_run_its_stages()
    {
        StartScene.Register(_t.Host.Scenes);
        _t.Host.Scenes.LoadScene(StartScene.Name);
        var launcher = GameObject.FindObjectOfType<GameLaunch>()!;
        _t.RunUntil(() => launcher.StartUpFinished || launcher.StartUpFailed, "start-up ends");
        // Start-up must have finished, otherwise a chunk could fail merely because the scripts are
        // not ready.
        Assert.True(launcher.StartUpFinished, string.Join(" | ", _t.Errors));
        // Package 7 is a marker: a rerun of the version stages would clear it, just as it would
        // reset the content address saved below.
        GameConfig.SetExtendsPackageInstall(7);
        string? contentUrl = URLSetting.SERVER_RESOURCE_URL;
        Assert.False(string.IsNullOrEmpty(contentUrl));
        var lua = ScriptHost.Instance.GetLuaEnv()!;
        // A Lua expression that finds the live launcher, spliced into the chunks that act on the
        // existing component.
        const string Launcher = "Engine.GameObject.Find('GameLaunch'):GetComponent(GameLaunch)";
        // Each chunk is paired with a piece of the error it must give, so that a chunk failing for
        // an unrelated reason, such as a typing mistake, does not pass as a refusal.
        var attacks = new (string Chunk, string Error)[]
        {
            ("Engine.GameObject('x'):AddComponent(GameLaunch)", "GameLaunch cannot be added by type"),
            ("Engine.GameObject('x'):AddMissingComponent(GameLaunch)", "GameLaunch cannot be added by type"),
            ("LuaHelper.AddMissingComponent(Engine.GameObject('x'), GameLaunch)", "GameLaunch cannot be added by type"),
            ("Engine.EngineObject.Instantiate(Engine.GameObject.Find('GameLaunch'))", "'GameLaunch' cannot be copied"),
            ($"Engine.EngineObject.Instantiate({Launcher})", "'GameLaunch' cannot be copied"),
            ("Engine.TemplateAsset.Parse('t', '{\"name\": \"t\", \"components\": [{\"type\": \"GameLaunch\"}]}'):Instantiate()", "Parse"),
            ("GameLaunch()", "attempt to call"),
            ($"{Launcher}:StartUpdate()", "StartUpdate"),
            ($"{Launcher}:InitLocalVersion()", "InitLocalVersion"),
            ("GameLaunch.CopyDir('/etc/ssl', Engine.Application.PersistentDataPath .. '/ssl')", "CopyDir"),
            ($"{Launcher}.resText = ''", "resText"),
            ($"Engine.EngineObject.DontDestroyOnLoad({Launcher}) {Launcher}.Enabled = false", "Enabled"),
        };
        foreach (var (chunk, error) in attacks)
        {
            // DoString returns the failure instead of throwing it, and null means that the chunk
            // ran to its end.
            var failure = lua.DoString(chunk, "attack");
            Assert.True(failure is not null, chunk + " ran");
            Assert.Contains(error, failure.Message);
        }
        // These frames give any object that a chunk did manage to create the time to run its
        // start-up code before the state is compared.
        _t.Steps(10);

        Assert.Same(launcher, GameObject.FindObjectOfType<GameLaunch>());
        Assert.True(GameConfig.IsExtendPackageInstall(7));
        Assert.Equal(contentUrl, URLSetting.SERVER_RESOURCE_URL);
        Assert.True(launcher.Enabled);
        // This is the folder that the CopyDir chunk names as its target.
        Assert.False(Directory.Exists(Path.Combine(_t.DataPath, "ssl")));
        Assert.Empty(ScriptReach.Reached(lua, withInstances: true));
    }

    /// <summary>A second component singleton would run its start-up hook again over the live one's state (a second
    /// script environment, the network sink taken over); only the program's own first use makes one.</summary>
    [Fact]
    public void Scripts_cannot_make_a_second_singleton()
    {
        StartScene.Register(_t.Host.Scenes);
        _t.Host.Scenes.LoadScene(StartScene.Name);
        var launcher = GameObject.FindObjectOfType<GameLaunch>()!;
        _t.RunUntil(() => launcher.StartUpFinished || launcher.StartUpFailed, "start-up ends");
        Assert.True(launcher.StartUpFinished, string.Join(" | ", _t.Errors));
        var host = ScriptHost.Instance;
        var lua = host.GetLuaEnv()!;
        // Reading each Instance here ensures that the singleton exists before the chunks run,
        // because the first use creates it. The references also serve for the identity checks at
        // the end.
        var originals = new Component[]
        {
            host, Shell.Scenes.SoundMgr.Instance, UINoticeTip.Instance, Shell.Resources.AssetBundleManager.Instance,
            LoggerHelper.Instance, Shell.UI.InlineTextManager.Instance,
        };
        var attacks = new List<(string Chunk, string Error)>();
        // The first value is the path by which Lua reaches the type, the second the bare name used
        // in errors and for finding the object. They differ only for AssetBundleManager.
        foreach (var (type, name) in new[]
        {
            ("ScriptHost", "ScriptHost"), ("SoundMgr", "SoundMgr"), ("UINoticeTip", "UINoticeTip"),
            ("AssetBundles.AssetBundleManager", "AssetBundleManager"), ("LoggerHelper", "LoggerHelper"),
            ("InlineTextManager", "InlineTextManager"),
        })
        {
            // Four chunks for each of six singletons, plus the three added after the loop, make
            // 27.
            attacks.Add(($"Engine.GameObject('x'):AddComponent({type})", $"{name} cannot be added by type"));
            attacks.Add(($"Engine.GameObject('x'):AddMissingComponent({type})", $"{name} cannot be added by type"));
            attacks.Add(($"LuaHelper.AddMissingComponent(Engine.GameObject('x'), {type})", $"{name} cannot be added by type"));
            attacks.Add(($"Engine.EngineObject.Instantiate(Engine.GameObject.Find('{name}'))", $"'{name}' cannot be copied"));
        }
        attacks.Add(("Engine.EngineObject.Instantiate(SoundMgr.Instance)", "'SoundMgr' cannot be copied"));
        attacks.Add(("Engine.EngineObject.Instantiate(InlineTextManager.Instance)", "'InlineTextManager' cannot be copied"));
        attacks.Add(("Engine.EngineObject.Instantiate(Engine.GameObject.Find('Boot'))", "'Boot' cannot be copied"));
        foreach (var (chunk, error) in attacks)
        {
            var failure = lua.DoString(chunk, "attack");
            Assert.True(failure is not null, chunk + " ran");
            Assert.Contains(error, failure.Message);
        }
        // Content templates cannot name one either (by short or full name).
        foreach (var original in originals)
        {
            foreach (var name in new[] { original.GetType().Name, original.GetType().FullName! })
            {
                // The doubled dollar sign keeps single braces as literal JSON, and only the double
                // braces insert the name.
                var named = Assert.Throws<FormatException>(() => TemplateAsset.Parse("t", $$"""{"name": "t", "components": [{"type": "{{name}}"}]}"""));
                Assert.Contains("unknown component type", named.Message);
            }
        }
        _t.Steps(10);

        var scenes = _t.Host.Scenes;
        foreach (var original in originals)
        {
            // The search covers both scenes and inactive objects, so a hidden copy would be found
            // too. Comparing exact types leaves out derived components.
            var all = scenes.ActiveScene.RootObjects.Concat(scenes.PersistentScene.RootObjects)
                .SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: true))
                .Where(c => c.GetType() == original.GetType()).ToList();
            // The list must hold the original alone: a second instance or a replaced one fails
            // here.
            Assert.Equal([original], all);
            Assert.True(EngineObject.IsAlive(original));
        }
        Assert.Same(host, ScriptHost.Instance);
        Assert.Same(lua, ScriptHost.Instance.GetLuaEnv());
        Assert.False(lua.IsClosed);
        // Null means that the Lua assert held, so the game scripts are still marked as started in
        // the same environment.
        Assert.Null(lua.DoString("assert(ScriptHost.Instance.HasGameStart)", "check"));
    }
}
