using System.Collections;
using ContentBuilder;
using Engine;
using Shell.Launcher;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>A host with its own package and data folders, content built into the package's bundle folder, and the error lines seen.</summary>
internal sealed class ResourceFixture : IDisposable
{
    public ResourceFixture(Action<string>? writeContent = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-res-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Content);
        Host = new EngineHost(new EngineOptions
        {
            Clock = new ManualClock(),
            DataPath = Path.Combine(Root, "data"),
            PackagePath = Path.Combine(Root, "pkg"),
            ConsoleOut = null,
        });
        Host.Log.LogMessageReceived += (m, _, t) =>
        {
            if (t is LogType.Error or LogType.Exception or LogType.Assert)
            {
                Errors.Add(m);
            }
        };
        URLSetting.Reset();
        (writeContent ?? WriteSample)(Content);
    }

    public string Root { get; }

    public string Content { get; }

    public EngineHost Host { get; }

    public List<string> Errors { get; } = new();

    public string PackageBundles => Path.Combine(Root, "pkg", "AssetBundles");

    public AssetBundleManager Manager => AssetBundleManager.Instance;

    /// <summary>The sample: a folder bundle of three assets, A depending on D, the scripts (resident), a sound and seven single-file bundles.</summary>
    public static void WriteSample(string content)
    {
        void Put(string rel, string text)
        {
            var path = Path.Combine(content, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        Put("bundles.json", """
            { "folders": ["Lua", "Three", "A", "D"],
              "dependencies": { "A": ["D"] },
              "resident": ["Lua"] }
            """);
        Put("Three/c.txt", "c");
        Put("Three/a.txt", "a");
        Put("Three/b.txt", "b");
        Put("A/x.txt", "x");
        Put("A/y.txt", "y");
        Put("D/d.txt", "d");
        Put("Lua/Common/Main.lua", "print('main')");
        Put("Lua/GameMain.lua", "return {}");
        Put("Config/ptcl.json", "{\"struct\":{}}");
        for (int i = 1; i <= 7; i++)
        {
            Put($"Many/m{i}.txt", "m" + i);
        }
        var wav = new byte[] { 82, 73, 70, 70, 36, 0, 0, 0, 87, 65, 86, 69 };
        Directory.CreateDirectory(Path.Combine(content, "Sounds"));
        File.WriteAllBytes(Path.Combine(content, "Sounds", "click.wav"), wav);
    }

    public IReadOnlyList<BuiltBundle> Build() => BundleBuilder.Build(Content, PackageBundles, static b => b);

    /// <summary>Builds the content and runs the manager's start-up routine to its end.</summary>
    public void BuildAndInitialize()
    {
        Build();
        Run(Manager.Initialize());
    }

    /// <summary>Runs a routine to its end; answers the frames it took.</summary>
    public int Run(IEnumerator routine, int maxFrames = 200)
    {
        var r = Host.Routines.Start(routine);
        int frames = Host.RunUntil(() => r.IsDone, maxFrames, what: "routine");
        Assert.Null(r.Error);
        return frames;
    }

    /// <summary>Frames stepped until the condition holds.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames = 200) => Host.RunUntil(condition, maxFrames);

    /// <summary>Steps frames, giving background transfers real time between them, until the condition holds.</summary>
    public void StepUntilWithRealTime(Func<bool> condition)
    {
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < limit, "condition did not hold within 20 s");
            Thread.Sleep(1);
            Host.Step();
        }
    }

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
