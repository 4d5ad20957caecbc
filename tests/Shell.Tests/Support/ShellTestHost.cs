using Engine;

namespace Shell.Tests.Support;

/// <summary>A headless host with a manual clock, fresh temporary data and package folders, and the console's lines collected.</summary>
public sealed class ShellTestHost : IDisposable
{
    private readonly List<(LogType Type, string Text)> _lines = new();

    /// <param name="localStart">When given, local wall-clock time is this moment plus the manual clock's seconds.</param>
    /// <param name="dataPath">When given, the data folder to use (kept on dispose), so a second host can see a first one's files.</param>
    /// <param name="platform">The platform the host reports.</param>
    public ShellTestHost(string? packagePath = null, DateTime? localStart = null, string? dataPath = null,
        RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-test-" + Guid.NewGuid().ToString("N"));
        DataPath = dataPath ?? Path.Combine(Root, "data");
        PackagePath = packagePath ?? Path.Combine(Root, "package");
        Directory.CreateDirectory(PackagePath);
        Host = new EngineHost(new EngineOptions
        {
            Clock = Clock,
            DataPath = DataPath,
            PackagePath = PackagePath,
            ConsoleOut = null,
            Platform = platform,
            LocalNow = localStart is { } start ? () => start.AddSeconds(Clock.Now) : static () => DateTime.Now,
        });
        Host.Log.LogMessageReceived += (text, _, type) => _lines.Add((type, text));
    }

    public ManualClock Clock { get; } = new();

    public EngineHost Host { get; }

    /// <summary>Temporary folder holding the data and package folders; deleted on dispose.</summary>
    public string Root { get; }

    public string DataPath { get; }

    public string PackagePath { get; }

    /// <summary>Main-thread console lines so far, in order.</summary>
    public IReadOnlyList<(LogType Type, string Text)> Lines => _lines;

    public IEnumerable<string> Errors => _lines.Where(l => l.Type is LogType.Error or LogType.Exception or LogType.Assert).Select(l => l.Text);

    /// <summary>Steps frames until the condition holds, sleeping a little between frames so that transfers off the main thread can finish.</summary>
    public void RunUntil(Func<bool> condition, string what, int seconds = 30)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > limit)
            {
                throw new TimeoutException($"'{what}' did not hold within {seconds} s. Errors so far: {string.Join(" | ", Errors)}");
            }
            Thread.Sleep(1);
            Host.Step();
        }
    }

    public void Step(double seconds = 1.0 / 60) => Host.Step(seconds);

    public void Steps(int frames, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(seconds);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
