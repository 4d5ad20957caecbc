namespace Engine;

/// <summary>The running application: folders, platform, quit, and the console's message callback.</summary>
public static class Application
{
    private static EngineHost H => EngineHost.Current;

    /// <summary>The writable data folder (no trailing separator).</summary>
    public static string PersistentDataPath => H.Options.DataPath.TrimEnd('/', '\\');

    /// <summary>The read-only package folder (no trailing separator).</summary>
    public static string PackagePath => H.Options.PackagePath.TrimEnd('/', '\\');

    public static RuntimePlatform Platform => H.Options.Platform;

    /// <summary>Always false: there is no editor.</summary>
    public static bool IsEditor => false;

    public static bool IsPlaying => EngineHost.HasCurrent && !H.HasQuit;

    public static string Version => H.Options.ProductVersion;

    /// <summary>Local wall-clock time; safe from any thread.</summary>
    public static DateTime LocalNow => EngineHost.HasCurrent ? H.Options.LocalNow() : DateTime.Now;

    public static int TargetFrameRate
    {
        get => H.ScreenState.TargetFrameRate;
        set => H.ScreenState.TargetFrameRate = value;
    }

    /// <summary>Main-thread console messages; see <see cref="EngineConsole.LogMessageReceived"/>.</summary>
    public static event LogCallback? LogMessageReceived
    {
        add => H.Log.LogMessageReceived += value;
        remove => H.Log.LogMessageReceived -= value;
    }

    /// <summary>Messages logged on other threads, raised on the main thread; see <see cref="EngineConsole.WorkerLogMessageReceived"/>.</summary>
    public static event LogCallback? WorkerLogMessageReceived
    {
        add => H.Log.WorkerLogMessageReceived += value;
        remove => H.Log.WorkerLogMessageReceived -= value;
    }

    /// <summary>Raised at shut-down, after OnApplicationQuit and before objects are destroyed.</summary>
    public static event Action? Quitting
    {
        add => H.Quitting += value;
        remove => H.Quitting -= value;
    }

    /// <summary>Asks the application to end after the current frame.</summary>
    public static void Quit() => H.RequestQuit(0);

    /// <summary>Asks the application to end after the current frame, with a process exit status.</summary>
    public static void Quit(int exitCode) => H.RequestQuit(exitCode);
}
