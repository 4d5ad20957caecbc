using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>Checks that the X display named by DISPLAY answers before the window library is asked for a window: given a
/// display it cannot open, that library ends the process inside its window set-up.</summary>
internal static class XDisplayProbe
{
    public const string Library = "libX11.so.6";

    private static string? s_opened;

    /// <summary>Whether <paramref name="display"/> can be opened through <paramref name="library"/>; when not,
    /// <paramref name="reason"/> says why.</summary>
    public static bool CanOpen(string display, out string reason, string library = Library)
    {
        if (s_opened == display && library == Library)
        {
            reason = "";
            return true;
        }
        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            // The window library opens its X connection through the same library: without it no window can be had.
            reason = $"No window: the X library {library} is not installed (install libx11-6), so DISPLAY={display} cannot be used.";
            return false;
        }
        try
        {
            unsafe
            {
                var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(handle, "XOpenDisplay");
                var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(handle, "XCloseDisplay");
                var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
                nint connection;
                fixed (byte* p = name)
                {
                    connection = open(p);
                }
                if (connection == 0)
                {
                    reason = $"No display: the X display DISPLAY={display} cannot be opened (no X server answers there, or it refuses this user); "
                        + "start a desktop session, correct DISPLAY, or run under xvfb-run.";
                    return false;
                }
                close(connection);
            }
        }
        catch (EntryPointNotFoundException e)
        {
            reason = $"No window: {library} lacks {e.Message}.";
            return false;
        }
        finally
        {
            NativeLibrary.Free(handle);
        }
        if (library == Library)
        {
            s_opened = display;
        }
        reason = "";
        return true;
    }
}
