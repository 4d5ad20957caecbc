using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Shell.Launcher;

namespace Client;

/// <summary>Runs the client: an engine host, the start scene with the launcher, and the window or the headless loop.</summary>
public static class ClientApp
{
    /// <summary>Exit status of a headless run stopped by its time limit.</summary>
    public const int TimedOut = 124;

    /// <summary>Exit status when the window cannot be opened.</summary>
    public const int NoWindow = 3;

    public static EngineOptions EngineOptionsFor(ClientOptions o)
    {
        var package = Path.GetFullPath(o.PackagePath ?? AppContext.BaseDirectory);
        var data = Path.GetFullPath(o.DataPath ?? DefaultDataPath());
        return new EngineOptions
        {
            DataPath = data,
            PackagePath = package,
            ResourcesPath = Path.Combine(package, "Resources"),
            ScreenWidth = o.Width,
            ScreenHeight = o.Height,
            Clock = new SystemClock(),
        };
    }

    private static string DefaultDataPath()
    {
        var baseDir = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, "game-client");
    }

    /// <summary>Makes the host and loads the start scene (the launcher's start-up routine begins in its first frame).</summary>
    public static EngineHost CreateHost(ClientOptions o)
    {
        var host = new EngineHost(EngineOptionsFor(o));
        StartScene.Register(host.Scenes);
        host.Scenes.LoadScene(StartScene.Name);
        return host;
    }

    private static readonly TimeSpan s_frameWait = TimeSpan.FromMilliseconds(1);

    /// <summary>Runs frames as fast as possible until the application quits or the time limit passes.</summary>
    public static int RunHeadless(EngineHost host, double timeLimitSeconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!host.HasQuit)
        {
            host.RunFrame();
            if (timeLimitSeconds > 0 && watch.Elapsed.TotalSeconds > timeLimitSeconds)
            {
                EngineLog.LogError($"The headless run reached its time limit of {timeLimitSeconds} s.");
                host.Shutdown();
                return TimedOut;
            }
            // Nothing paces headless frames: wait at most a millisecond, less when another thread hands work over, not
            // at all while loads move a step a frame.
            host.WaitBetweenFrames(s_frameWait);
        }
        return host.ExitCode;
    }

    /// <summary>Exit status of a run ended by a signal: 128 plus the signal's number, as shells report it.</summary>
    public static int SignalStatus(PosixSignal signal) => 128 + signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGQUIT => 3,
        _ => 15,
    };

    /// <summary>SIGTERM, SIGINT and SIGHUP ask the host to quit through its normal path (quit hooks, log flush) instead
    /// of ending the process where it stands.</summary>
    /// <remarks>Only the first signal counts: Ctrl+C reaches both the client and the play command that started it,
    /// which hands its own copy on as well.</remarks>
    public static IDisposable[] QuitOnSignals(EngineHost host)
    {
        int signalled = 0;
        PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = true;
            if (Interlocked.Exchange(ref signalled, 1) != 0)
            {
                return;
            }
            int status = SignalStatus(context.Signal);
            host.Dispatcher.Post(() =>
            {
                EngineLog.Log($"Quitting on signal {context.Signal}.");
                Application.Quit(status);
            });
        });
        return OperatingSystem.IsWindows()
            ? [Register(PosixSignal.SIGINT), Register(PosixSignal.SIGTERM)]
            : [Register(PosixSignal.SIGTERM), Register(PosixSignal.SIGINT), Register(PosixSignal.SIGHUP)];
    }

    public static int Run(ClientOptions o)
    {
        using var host = CreateHost(o);
        var signals = QuitOnSignals(host);
        using var parent = o.ParentPid is { } pid ? ParentWatch.Start(host, pid) : null;
        var fatal = new FatalNoticeWatch(host, o.Headless);
        GameLaunch.FatalNoticeShown += fatal.Shown;
        try
        {
            int status = RunHost(host, o);
            // Closing the window over a fatal notice leaves the start failed, as its button would.
            if (fatal.Showing && status == 0)
            {
                EngineLog.Log("The window was closed over the start-up's fatal notice.");
                return GameLaunch.FatalExitCode;
            }
            return status;
        }
        finally
        {
            GameLaunch.FatalNoticeShown -= fatal.Shown;
            foreach (var s in signals)
            {
                s.Dispose();
            }
        }
    }

    /// <summary>Follows the notices whose only button ends the run: headless, nobody can press it, so the run ends at
    /// once the way the button would have ended it.</summary>
    private sealed class FatalNoticeWatch(EngineHost host, bool headless)
    {
        public bool Showing { get; private set; }

        public void Shown(string title, string message)
        {
            Showing = true;
            if (!headless)
            {
                return;
            }
            EngineLog.LogError($"Quitting: the headless run has no one to answer its fatal notice \"{title}\": {message}");
            // After the frame that showed it, so the stage that failed finishes first.
            host.Dispatcher.Post(() => Application.Quit(GameLaunch.FatalExitCode));
        }
    }

    private static int RunHost(EngineHost host, ClientOptions o)
    {
        if (o.Headless)
        {
            return RunHeadless(host, o.TimeLimitSeconds);
        }
        var window = WindowHost.TryOpen(host, new WindowOptions { Width = o.Width, Height = o.Height, Title = "Game" }, out var error);
        if (window is null)
        {
            System.Console.Error.WriteLine(error);
            System.Console.Error.WriteLine("Run with --headless to play without a window.");
            return NoWindow;
        }
        using (window)
        {
            using var scene = SceneRenderer.Attach(window);
            using var audio = RaylibAudioBackend.Install(host);
            var started = System.Diagnostics.Stopwatch.StartNew();
            bool shot = false;
            while (window.RunFrame())
            {
                if (!shot && o.ScreenshotPath is { } path && started.Elapsed.TotalSeconds >= o.ScreenshotAfterSeconds)
                {
                    window.SaveScreenshot(path);
                    shot = true;
                    EngineLog.Log($"Screenshot written to {path}");
                }
            }
        }
        return host.ExitCode;
    }
}
