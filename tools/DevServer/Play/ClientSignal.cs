using System.Runtime.InteropServices;

namespace DevServer.Play;

/// <summary>Sends a POSIX signal to one process (the base library only kills).</summary>
internal static partial class ClientSignal
{
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    /// <summary>False where signals cannot be sent (Windows) or the send failed.</summary>
    public static bool Send(int pid, PosixSignal signal)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }
        int number = signal switch
        {
            PosixSignal.SIGHUP => 1,
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGQUIT => 3,
            PosixSignal.SIGTERM => 15,
            _ => 15,
        };
        return Kill(pid, number) == 0;
    }
}
