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
    private ShellTestHost _t = null!;
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        _t = new ShellTestHost(localStart: new DateTime(2026, 1, 2, 3, 4, 5));
        var www = Path.Combine(_t.Root, "www");
        Write(Path.Combine(www, "res", "version.cfg"), "Version=1.0.0.0\nResources=1.0.0.1\n");
        using var key = ContentSigner.LoadOrCreateKey(Path.Combine(_t.Root, "keys"));
        ContentSigner.SignFolder(Path.Combine(www, "res"), key);
        _server = await ContentServer.StartAsync(www);
        Write(Path.Combine(www, "boot", "config.cfg"), $"dev_cdnres_path={_server.UrlOf("res/")}\n");
        Write(Path.Combine(_t.PackagePath, "Resources", "version.txt"),
            "Version=1.0.0.0\nResources=1.0.0.1\nAssetBundleCount=3\nVersionType=dev\nExtends=0\n");
        ShellSettings.Current = ShellSettings.Parse("", _t.PackagePath).With(ShellSettings.StartUpUrl, _server.UrlOf("boot").TrimEnd('/'))
            .With(ShellSettings.ContentPublicKey, ContentSigner.PublicKeyPem(key));
        SamplePackage.BuildInto(_t.PackagePath, _t.Root);
    }

    public async Task DisposeAsync()
    {
        _t.Dispose();
        await _server.DisposeAsync();
        ShellSettings.Current = ShellSettings.Parse("", null);
    }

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
        _t.RunUntil(() => launcher.StartUpFinished || launcher.StartUpFailed, "start-up ends");
        Assert.True(launcher.StartUpFinished, string.Join(" | ", _t.Errors));
        Assert.Empty(_t.Errors);
        Assert.True(ScriptHost.Instance.GetLuaEnv() is { IsClosed: false });

        // A few frames of the scripts' own loop, then past the writer's half-second flush.
        _t.Host.Step(0.6);
        var log = File.ReadAllText(LoggerHelper.Instance.FilePath!);
        int main = log.IndexOf("|L|Common.Main loaded\n", StringComparison.Ordinal);
        int hotfix = log.IndexOf("|L|HotfixMain.Start\n", StringComparison.Ordinal);
        int timing = log.IndexOf("--ScriptHost StartHotfix use ", StringComparison.Ordinal);
        Assert.True(main > 0, log);
        Assert.True(hotfix > main, log);
        Assert.True(timing > hotfix, log);
        Assert.DoesNotContain("|E|", log);
    }
}
