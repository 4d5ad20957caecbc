namespace Engine;

public enum RuntimePlatform
{
    Desktop,
    Android,
    IPhone,
}

/// <summary>What an <see cref="EngineHost"/> is created with.</summary>
public sealed class EngineOptions
{
    /// <summary>The writable data folder.</summary>
    public string DataPath { get; init; } = Path.Combine(Path.GetTempPath(), "shell-data");

    /// <summary>The read-only package folder (first bundles, built-in resources).</summary>
    public string PackagePath { get; init; } = AppContext.BaseDirectory;

    /// <summary>Folder of built-in resources addressed by path; defaults to "Resources" under the package folder.</summary>
    public string? ResourcesPath { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public IEngineClock Clock { get; init; } = new SystemClock();

    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Console output for engine log lines (null: none).</summary>
    public TextWriter? ConsoleOut { get; init; } = System.Console.Error;

    public string ProductVersion { get; init; } = "1.0.0";

    /// <summary>Makes the network client's sockets; tests inject connects that never complete.</summary>
    public ISocketFactory SocketFactory { get; init; } = SystemSocketFactory.Instance;

    /// <summary>The device's network reachability; tests inject "no network".</summary>
    public IReachabilitySource Reachability { get; init; } = SystemReachability.Instance;

    /// <summary>Local wall-clock time (log lines and daily file names); tests fix it.</summary>
    public Func<DateTime> LocalNow { get; init; } = static () => DateTime.Now;
}
