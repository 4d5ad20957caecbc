using System.Runtime.InteropServices;
using Engine;

namespace Client;

/// <summary>Quits the run once the process that started it is gone: a starter killed outright (SIGKILL) cannot hand a
/// signal on, and the client would stay open against servers that died with it.</summary>
/// <remarks>An orphan is given a new parent, so a parent id other than the starter's means the starter ended. A thread
/// of its own looks twice a second; the quit runs through the host's normal path, and the process ends by force if
/// that has not finished in time (a frame stuck on a dead server).</remarks>
public static partial class ParentWatch
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(500);

    /// <summary>How long the quit path may take before the process ends by force.</summary>
    private static readonly TimeSpan QuitTime = TimeSpan.FromSeconds(10);

    /// <summary>Exit status of a run whose starter is gone: as for a hang-up (SIGHUP).</summary>
    public static int Status => ClientApp.SignalStatus(PosixSignal.SIGHUP);

    [LibraryImport("libc", EntryPoint = "getppid")]
    private static partial int GetParentId();

    /// <summary>Starts watching; the answer stops the watch. Does nothing on Windows (no parent ids to ask for).</summary>
    public static IDisposable Start(EngineHost host, int parentPid)
    {
        var stop = new CancellationTokenSource();
        if (OperatingSystem.IsWindows())
        {
            return stop;
        }
        var thread = new Thread(() => Watch(host, parentPid, stop.Token)) { IsBackground = true, Name = "parent watch" };
        thread.Start();
        return stop;
    }

    private static void Watch(EngineHost host, int parentPid, CancellationToken stop)
    {
        while (!stop.WaitHandle.WaitOne(Period))
        {
            if (GetParentId() == parentPid)
            {
                continue;
            }
            host.Dispatcher.Post(() =>
            {
                EngineLog.Log($"The process that started this client ({parentPid}) is gone; quitting.");
                Application.Quit(Status);
            });
            if (!stop.WaitHandle.WaitOne(QuitTime))
            {
                Console.Error.WriteLine($"The process that started this client ({parentPid}) is gone and the quit did not finish; ending.");
                Environment.Exit(Status);
            }
            return;
        }
    }
}
