using System.Collections;
using ContentBuilder;
using Engine;
using Shell.Launcher;
using Shell.Resources;
using Shell.Script;

namespace Shell.Tests.Script;

/// <summary>A host whose package holds bundles built from the given scripts; the content folder is gone before any script runs.</summary>
internal sealed class ScriptFixture : IDisposable
{
    private readonly List<(LogType Type, string Text, string Trace)> _lines = new();

    /// <param name="scripts">Script files by path under "Lua/" ("Common/Main.lua") and their text.</param>
    public ScriptFixture(IReadOnlyDictionary<string, string> scripts, Action<string>? moreContent = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-script-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Root, "content");
        foreach (var (rel, text) in scripts)
        {
            var path = Path.Combine(content, "Lua", rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        moreContent?.Invoke(content);
        Host = new EngineHost(new EngineOptions
        {
            Clock = Clock,
            DataPath = Path.Combine(Root, "data"),
            PackagePath = Path.Combine(Root, "pkg"),
            ConsoleOut = null,
        });
        Host.Log.LogMessageReceived += (text, trace, type) => _lines.Add((type, text, trace));
        URLSetting.Reset();
        Built = BundleBuilder.Build(content, Path.Combine(Root, "pkg", "AssetBundles"));
        // Nothing may be read from loose files from here on.
        Directory.Delete(content, true);
        Run(AssetBundleManager.Instance.Initialize());
    }

    public string Root { get; }

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    public IReadOnlyList<BuiltBundle> Built { get; }

    public ScriptHost Script => ScriptHost.Instance;

    public IEnumerable<string> Errors => _lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Text);

    public IEnumerable<string> Logs => _lines.Where(l => l.Type == LogType.Log).Select(l => l.Text);

    /// <summary>The launcher's script stage: the script bundle loaded whole, "Common.Main", then the hot-fix script.</summary>
    public void StartScripts() => Run(ScriptStartup.Run());

    /// <summary>Makes the script bundle resident and loads it with all its assets, as the launcher does before <see cref="ScriptHost.OnInit"/>.</summary>
    public void LoadScriptBundle()
    {
        var manager = AssetBundleManager.Instance;
        manager.SetAssetBundleResident(Script.AssetbundleName, true);
        var loader = manager.LoadAssetBundleAsync(Script.AssetbundleName, true);
        Host.RunUntil(() => loader.IsDone(), 100, what: "script bundle loaded");
        loader.Dispose();
    }

    public void Run(IEnumerator routine, int maxFrames = 200)
    {
        var r = Host.Routines.Start(routine);
        Host.RunUntil(() => r.IsDone, maxFrames, what: "routine");
        Assert.Null(r.Error);
    }

    public void Steps(int frames, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(seconds);
        }
    }

    /// <summary>A global of the running environment.</summary>
    public object? Global(string name) => Script.GetLuaEnv()![name];

    public void Dispose()
    {
        Host.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
