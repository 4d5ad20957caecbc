using System.Runtime.InteropServices;

namespace DevServer.Play;

/// <summary>Takes back a signal that this process inherited as ignored (a background job of a shell without job control
/// starts with SIGINT and SIGQUIT ignored, and the runtime then never reports them).</summary>
internal static unsafe partial class SignalDisposition
{
    /// <summary>Room for the C library's <c>struct sigaction</c> (152 bytes on Linux x64 and Arm64).</summary>
    private const int ActionSize = 256;

    private const nint Ignored = 1;

    [LibraryImport("libc", EntryPoint = "sigaction", SetLastError = true)]
    private static partial int SigAction(int signal, byte* action, byte* old);

    /// <summary>Whether <paramref name="signal"/> is ignored in this process.</summary>
    public static bool IsIgnored(int signal)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }
        byte* old = stackalloc byte[ActionSize];
        new Span<byte>(old, ActionSize).Clear();
        return SigAction(signal, null, old) == 0 && *(nint*)old == Ignored;
    }

    /// <summary>Puts <paramref name="signal"/> back to its default action when it is ignored; a handler is left alone.
    /// True when it was ignored.</summary>
    public static bool ResetIfIgnored(int signal)
    {
        if (!IsIgnored(signal))
        {
            return false;
        }
        byte* action = stackalloc byte[ActionSize];
        new Span<byte>(action, ActionSize).Clear(); // SIG_DFL, empty mask, no flags
        return SigAction(signal, action, null) == 0;
    }
}
