using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>Starts a process with SIGINT at a chosen disposition: a child inherits an ignored SIGINT, so a test run started
/// from a background job would otherwise start everything with SIGINT ignored.</summary>
internal static unsafe partial class Sigint
{
    private const int Number = 2;

    /// <summary>Room for the C library's struct sigaction (152 bytes on Linux x64 and Arm64).</summary>
    private const int ActionSize = 256;

    private static readonly Lock s_lock = new();

    [LibraryImport("libc", EntryPoint = "sigaction", SetLastError = true)]
    private static partial int SigAction(int signal, byte* action, byte* old);

    /// <summary>Runs <paramref name="start"/> with SIGINT ignored or at its default action, then puts this process's
    /// own disposition back. A handler of this process is left in place for a default start (a child gets the default
    /// action in place of an inherited handler anyway).</summary>
    public static Process StartWith(bool ignored, Func<Process> start)
    {
        lock (s_lock)
        {
            byte* old = stackalloc byte[ActionSize];
            byte* wanted = stackalloc byte[ActionSize];
            new Span<byte>(old, ActionSize).Clear();
            new Span<byte>(wanted, ActionSize).Clear();
            Assert.Equal(0, SigAction(Number, null, old));
            nint current = *(nint*)old;
            bool change = ignored || current == 1;
            *(nint*)wanted = ignored ? 1 : 0;
            if (change)
            {
                Assert.Equal(0, SigAction(Number, wanted, null));
            }
            try
            {
                return start();
            }
            finally
            {
                if (change)
                {
                    SigAction(Number, old, null);
                }
            }
        }
    }
}
