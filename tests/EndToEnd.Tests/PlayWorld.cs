using System.IO.Compression;
using System.Runtime.CompilerServices;
using Client;
using ContentBuilder;
using DevServer.Content;
using DevServer.Game;
using DevServer.Token;
using Engine;
using Shell.Launcher;
using Shell.Script;

namespace EndToEnd.Tests;

/// <summary>The servers of the whole runs, started once on free loopback ports: the content server over a folder of
/// per-run layouts, the game server and the token service.</summary>
public sealed class PlayWorld : IAsyncLifetime
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "e2e-" + Guid.NewGuid().ToString("N"));

    public string Www => Path.Combine(Root, "www");

    public string Keys => Path.Combine(Root, "keys");

    public ContentServer Content { get; private set; } = null!;

    public GameServer Game { get; private set; } = null!;

    public TokenService Token { get; private set; } = null!;

    private int _runs;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Www);
        Content = await ContentServer.StartAsync(Www);
        Game = GameServer.Start(new GameServerOptions { Responder = SampleGameResponder.FromFile(Path.Combine(RepoContent(), "Config", "ptcl.json")) });
        Token = await TokenService.StartAsync(TokenService.DefaultSigningKey);
    }

    public async Task DisposeAsync()
    {
        await Content.DisposeAsync();
        await Game.DisposeAsync();
        await Token.DisposeAsync();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The repository's content folder, found from this file's folder.</summary>
    public static string RepoContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "content"));

    /// <summary>A fresh layout of the sample content served under its own folder, with an empty data folder beside it.</summary>
    public PlayRun NewRun(string? shipped = null, string? applicationPackage = null)
    {
        var name = "run" + Interlocked.Increment(ref _runs);
        var run = new PlayRun(this, name);
        run.Layout = ContentLayout.Build(new LayoutOptions
        {
            ContentDir = RepoContent(),
            ServerDir = run.ServerDir,
            PackageDir = run.PackageDir,
            ServerAddress = Content.UrlOf(name + "/"),
            KeysDir = Keys,
            ShippedVersion = shipped,
            ApplicationPackage = applicationPackage,
            Settings = new Dictionary<string, string>
            {
                ["game_server"] = "127.0.0.1:" + Game.Port,
                ["token_address"] = Token.Address.ToString(),
            },
        });
        Directory.CreateDirectory(run.DataPath);
        return run;
    }
}

/// <summary>One whole run of the client: its server folder, package folder and data folder, and what the run left.</summary>
public sealed class PlayRun
{
    private readonly List<(LogType Type, string Text)> _lines = new();

    internal PlayRun(PlayWorld world, string name)
    {
        World = world;
        Name = name;
        ServerDir = Path.Combine(world.Www, name);
        PackageDir = Path.Combine(world.Root, name, "package");
        DataPath = Path.Combine(world.Root, name, "data");
    }

    public PlayWorld World { get; }

    public string Name { get; }

    public string ServerDir { get; }

    public string Res => Path.Combine(ServerDir, ContentLayout.ResourceFolder);

    public string PackageDir { get; }

    public string DataPath { get; }

    public LayoutResult Layout { get; internal set; } = null!;

    public IReadOnlyList<(LogType Type, string Text)> Lines => _lines;

    public IEnumerable<string> Errors => _lines.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Text);

    public bool Failed { get; private set; }

    public bool ReachedGame { get; private set; }

    public string? Notice { get; private set; }

    /// <summary>The text of the day's log file the run wrote.</summary>
    public string LogFile { get; private set; } = "";

    /// <summary>The step archive that leads to <paramref name="version"/> ("from-to/update.zip").</summary>
    public string StepArchive(string version)
    {
        int i = Layout.Versions.ToList().IndexOf(version);
        var from = i == 0 ? ContentLayout.BaseVersion : Layout.Versions[i - 1];
        return Path.Combine(Res, from + "-" + version, "update.zip");
    }

    /// <summary>Installs a version in the data folder as a finished earlier run would have: its content and its record.</summary>
    public void Install(string version)
    {
        // Steps from the base version up to this one, each unpacked over the last.
        foreach (var v in Layout.Versions.TakeWhile(v => v != version).Append(version))
        {
            ZipFile.ExtractToDirectory(StepArchive(v), DataPath, overwriteFiles: true);
        }
        File.WriteAllText(Path.Combine(DataPath, "version.cfg"),
            $"Version=1.0.0.0\nResources={version}\nAssetBundleCount=0\nVersionType=dev\nExtends=0\n");
    }

    /// <summary>The installed record's resource version, or null without a record.</summary>
    public string? RecordedVersion()
    {
        var path = Path.Combine(DataPath, "version.cfg");
        return File.Exists(path) ? VersionRecord.Value(VersionRecord.Lines(File.ReadAllText(path)), 1) : null;
    }

    /// <summary>The bytes of a bundle as laid out for a version (from the archive of the step that produced it).</summary>
    public byte[] LaidOutBundle(string version, string bundle)
    {
        var entryName = ContentLayout.BundlesFolder + "/" + bundle;
        foreach (var v in Layout.Versions.TakeWhile(v => v != version).Append(version).Reverse())
        {
            using var zip = ZipFile.OpenRead(StepArchive(v));
            if (zip.GetEntry(entryName) is { } entry)
            {
                using var s = entry.Open();
                using var copy = new MemoryStream();
                s.CopyTo(copy);
                return copy.ToArray();
            }
        }
        throw new FileNotFoundException(entryName);
    }

    /// <summary>Runs the client headless in this process until the game has started, the start-up failed, or a limit passed.</summary>
    /// <param name="afterStart">When given, called once a frame after the game has started until it answers true (within the limit).</param>
    /// <param name="untilServerReply">Whether the game's start waits for the game server's first reply as well.</param>
    public PlayRun Play(double seconds = 30, Func<bool>? afterStart = null, bool untilServerReply = true)
    {
        using (var host = ClientApp.CreateHost(new ClientOptions { Headless = true, DataPath = DataPath, PackagePath = PackageDir }))
        {
            host.Log.LogMessageReceived += (text, _, type) => _lines.Add((type, text));
            var limit = DateTime.UtcNow.AddSeconds(seconds);
            GameLaunch? launcher = null;
            while (DateTime.UtcNow < limit && !host.HasQuit)
            {
                host.RunFrame();
                launcher ??= GameObject.FindObjectOfType<GameLaunch>();
                if (launcher is not null && launcher.StartUpFailed)
                {
                    Failed = true;
                    Notice = UINoticeTip.Instance.Content;
                    break;
                }
                // Playing: the game has started and had its first reply from the game server.
                if (ScriptHost.HasInstance && ScriptHost.Instance.HasGameStart
                    && (!untilServerReply || _lines.Any(l => l.Text.Contains("game server time ", StringComparison.Ordinal))) ||
                    _lines.Any(l => l.Type == LogType.Exception))
                {
                    break;
                }
                Thread.Sleep(1);
            }
            ReachedGame = ScriptHost.HasInstance && ScriptHost.Instance.HasGameStart;
            if (ReachedGame && afterStart is not null)
            {
                while (DateTime.UtcNow < limit && !host.HasQuit && !afterStart())
                {
                    host.RunFrame();
                    Thread.Sleep(1);
                }
            }
            // A few more frames let the log writer's half-second flush come round.
            var flushBy = DateTime.UtcNow.AddSeconds(0.6);
            while (DateTime.UtcNow < flushBy && !host.HasQuit)
            {
                host.RunFrame();
                Thread.Sleep(5);
            }
        }
        var logs = Directory.GetFiles(DataPath, "log-*.txt");
        LogFile = logs.Length == 1 ? File.ReadAllText(logs[0]) : "";
        return this;
    }
}
